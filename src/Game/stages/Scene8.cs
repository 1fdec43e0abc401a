using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 8: the finished doll is dressed, in portrait. The category buttons open selection boxes; choosing an
/// item puts it on the doll, with a sound and sparkles, in place of the item of that category worn before.
/// Clothes come first: the first piece of clothing unlocks the other nine categories. Ten distinct counted
/// presses of this visit bring the next button, which carries the dressed doll on to the packing room.
/// </summary>
public sealed class Scene8 : StageScript
{
    /// <summary>One box per category button; the button that passes n opens entry n−1.</summary>
    public SceneObject?[]? selectionBox;
    public SceneObject?[]? clothesSelect;
    public SceneObject?[]? trouzersSelect;
    public SceneObject?[]? hairsSelect;
    public SceneObject?[]? earRingsSelect;
    public SceneObject?[]? lensSelect;
    public SceneObject?[]? lipstickSelect;
    public SceneObject?[]? necklessSelect;
    public SceneObject?[]? bagSelect;
    public SceneObject?[]? glassessSelect;
    public SceneObject?[]? shoeSelect;
    /// <summary>The hair category button.</summary>
    public SceneObject? hair;
    /// <summary>The doll: chosen items become its children, and it is carried into the next scene.</summary>
    public SceneObject? doll;
    public AudioSource? audiotask;
    /// <summary>The key that opens level 9: stage 8 has no panel, so its finish stores it.</summary>
    public string? ToUnlockPrefName;
    public ParticleEmitter? partask;

    protected override void Awake()
    {
        Find("BackGround").Audio.Volume = 0.3f;
        Engine.Orientation = ScreenOrientation.Portrait;
        // The count outlives scenes; presses of an earlier visit must not bring the next button early.
        Engine.Records.ClickCount = 0;
    }

    protected override void Update()
    {
        Engine.Orientation = ScreenOrientation.Portrait;
        if (Engine.Records.ClickCount == 10)
        {
            Log.Info("Hello");
            SlideNextButtonIn(-2.46, 2);
            Engine.Records.ClickCount = 0;
        }
    }

    public void selectionsBox(int n)
    {
        var boxes = Need(selectionBox);
        for (int i = 0; i < boxes.Length; i++)
            Tweens.MoveTo(Need(boxes, i, nameof(selectionBox)), Linear("x", 4.58, "islocal", true, "time", 0.3));
        Tweens.MoveTo(Need(boxes, n - 1, nameof(selectionBox)), Linear("x", 2.44, "islocal", true, "time", 1, "delay", 0.4));
    }

    public void clothSelect(int n) => Wear(clothesSelect, n, nameof(clothesSelect), unlocks: true);
    public void thighsSelection(int n) => Wear(trouzersSelect, n, nameof(trouzersSelect));
    public void hairSelection(int n) => Wear(hairsSelect, n, nameof(hairsSelect));
    public void earRingSelect(int n) => Wear(earRingsSelect, n, nameof(earRingsSelect));
    public void lenssSelect(int n) => Wear(lensSelect, n, nameof(lensSelect));
    public void lipstickSelection(int n) => Wear(lipstickSelect, n, nameof(lipstickSelect));
    public void necklessSelection(int n) => Wear(necklessSelect, n, nameof(necklessSelect));
    public void bagsSelect(int n) => Wear(bagSelect, n, nameof(bagSelect));
    public void glassesSelection(int n) => Wear(glassessSelect, n, nameof(glassessSelect));
    public void shoeSelection(int n) => Wear(shoeSelect, n, nameof(shoeSelect));

    /// <summary>Item n of a category goes on the doll, in place of whatever of that category it wore.</summary>
    private void Wear(SceneObject?[]? items, int n, string field, bool unlocks = false)
    {
        var all = items ?? throw new EmptyFieldException(field);
        for (int i = 0; i < all.Length; i++) Need(all, i, field).SetActive(false);
        var item = Need(all, n - 1, field);
        item.SetActive(true);
        Need(audiotask).Play();
        Need(partask).Play();
        if (unlocks) Buttons();
        item.SetParent(Need(doll));
    }

    public void Buttons()
    {
        var clothes = Find("Clothes");
        Destroy(clothes.Get<ScaleBtnEffect>());
        Tweens.Stop(clothes);
        Find("Traouzers").Button.Enabled = true;
        Need(hair).Button.Enabled = true;
        foreach (var name in (string[])["Lips", "Glasess", "Lens", "earRings", "Bags", "Shoes", "Neckless"])
            Find(name).Button.Enabled = true;
    }

    /// <summary>The dressed doll is done: level 9 stays open from now on, even if the child leaves during stage 9.</summary>
    public void nextBtn()
    {
        Finish(nameof(nxtBtn));
        Prefs.SetInt(Need(ToUnlockPrefName), 1);
    }

    public void nxtBtn()
    {
        Engine.KeepOnLoad(Need(doll));
        Scenes.LoadScene("Scene9");
    }
}
