using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 9: the dressed doll is shrunk and copied three times; the start button brings the first copy under the
/// press, and each pull of the lever presses a packet round a doll, which then rides away to the right. After the
/// third doll the next button slides in; the first packet, doll inside, is carried on to the shipping box.
/// </summary>
public sealed class Scene9 : StageScript
{
    public SceneObject? MainCharacter;
    public SceneObject? Character1;
    public SceneObject? Character2;
    public SceneObject? Character3;
    /// <summary>Where the copies wait, on the left of the belt.</summary>
    public SceneObject? PostionObj;
    /// <summary>The fan, whose <see cref="Rotation"/> the start button switches on.</summary>
    public SceneObject? fan;
    /// <summary>The start button's looks: entry 0 pressed in, entry 1 waiting.</summary>
    public SceneObject?[]? btn;
    /// <summary>The lever's looks: entry 0 up, entry 1 down.</summary>
    public SceneObject?[]? liver;
    public int liverCount;
    /// <summary>The count lamps; lamp k lights at the pull made while the count is k.</summary>
    public SceneObject?[]? num;
    public SceneObject? Machine;
    public SceneObject?[]? packet;
    public SceneObject? LevelComplete;

    protected override void Awake()
    {
        Engine.Orientation = ScreenOrientation.Landscape;
        Find("BackGround").Audio.Volume = 1;
        MainCharacter = Find("Character");
    }

    protected override void Update() => Engine.Orientation = ScreenOrientation.Landscape;

    protected override void Start()
    {
        // With no doll found at creation there is nothing to pack; that lookup has already said so.
        if (MainCharacter is not { } doll) return;
        doll.LocalScale = new Vector3(0.3f, 0.3f, 0);
        var at = Need(PostionObj).Position;
        Character1 = Engine.Instantiate(doll, at);
        Character2 = Engine.Instantiate(doll, at);
        Character3 = Engine.Instantiate(doll, at);
        Destroy(doll);
    }

    public void btnpress()
    {
        Need(btn, 0).SetActive(true);
        Need(btn, 1).SetActive(false);
        Need(fan).Require<Rotation>().Enabled = true;
        Tweens.MoveTo(Need(Character1), Linear("x", 0.12));
        Find("Lever").Button.Enabled = true;
        Find("Buttons").Button.Enabled = false;
        PlaceArrow(0.16f, 1.62f);
    }

    public void liverPress()
    {
        Need(liver, 0).SetActive(false);
        Need(liver, 1).SetActive(true);
        int k = liverCount;
        if (k is < 0 or > 2) return;
        Tweens.MoveTo(Need(Machine), Linear("y", 0.6));
        Need(num, k).SetActive(true);
        Find("Lever").Button.Enabled = false;
        if (k == 2) SlideNextButtonIn();
        Invoke(k switch { 0 => nameof(moveUP), 1 => nameof(moveUP1), _ => nameof(moveUP2) }, 3);
        liverCount++;
        HideArrow();
    }

    public void moveUP() => PackAndBringNext(0, Character1, Character2);

    public void moveUP1() => PackAndBringNext(1, Character2, Character3);

    /// <summary>The press goes back up round doll k+1, whose packet rides away; the next doll comes under the press.</summary>
    private void PackAndBringNext(int k, SceneObject? doll, SceneObject? next)
    {
        LeverUp();
        Pack(k, doll);
        Tweens.MoveTo(Need(next), Linear("x", 0.12, "delay", 1.5));
        Find("Lever").Button.Enabled = true;
        ShowArrow();
    }

    public void moveUP2()
    {
        LeverUp();
        Pack(2, Character3);
        ShowArrow();
        PlaceArrow(20, 20);
        SlideNextButtonIn();
    }

    private void LeverUp()
    {
        Need(liver, 1).SetActive(false);
        Need(liver, 0).SetActive(true);
    }

    /// <summary>Shows packet k round the doll, lifts the press and sends the packet off to the right.</summary>
    private void Pack(int k, SceneObject? doll)
    {
        var box = Need(packet, k);
        box.SetActive(true);
        Need(doll).SetParent(box);
        Tweens.MoveTo(Need(Machine), Linear("y", 3.28));
        Tweens.MoveTo(box, Linear("x", 20, "time", 2, "delay", 1));
    }

    public void nextBtn() => Finish(nameof(nxtBtn));

    public void nxtBtn()
    {
        var first = Need(packet, 0);
        // A packet kept from an earlier round of this stage makes way, so only the newest waits for the box.
        foreach (var root in Engine.Survivors)
            if (root.Name == first.Name && root != first) Destroy(root);
        Engine.KeepOnLoad(first);
        // It waits hidden, so no scene between shows it and its doll is not taken for another stage's doll.
        first.SetActive(false);
        Need(LevelComplete).SetActive(true);
    }
}
