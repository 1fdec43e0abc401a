using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 4: the press makes eight body parts. Turn the wheel to fill the tank, press start to bring the first
/// tray under the press, then push the lever once per part; each release sends the pressed tray away and brings
/// the next. After the eighth the next button slides in.
/// </summary>
public sealed class Scene4 : StageScript
{
    public SceneObject?[]? tray;
    public SceneObject? Wheel;
    /// <summary>0: the tank's level; 1: the mould's fill.</summary>
    public SceneObject?[]? layers;
    /// <summary>The start button's pressed look.</summary>
    public SceneObject? btn;
    /// <summary>The lever up and the lever down.</summary>
    public SceneObject?[]? liver;
    public int liver1Count;
    public int liver2Count;
    public SceneObject? LevelComplete;

    /// <summary>One row per press: what the tank drops to, and which part grows along which axis.</summary>
    private static readonly (float Level, string Part, string Axis)[] Presses =
    [
        (0.7f, "Leg", "x"),
        (0.6f, "Leg1", "x"),
        (0.5f, "chest", "x"),
        (0.4f, "Buttom", "y"),
        (0.3f, "Face", "y"),
        (0.2f, "Hand", "x"),
        (0.1f, "Hand1", "x"),
        (0f, "Neck", "y"),
    ];

    // Where the trays' parent puts a tray under the press.
    private const float PressX = 8.34f, PressY = -2.01f;

    public void wheelPress()
    {
        Tweens.RotateTo(Need(Wheel), Linear("z", -720, "time", 1));
        Destroy(Find("RArrow"));
        Tweens.ScaleTo(Need(layers, 0), TweenArgs.Hash("y", 0.8));
        Need(Wheel).Button.Enabled = false;
        Find("Button").Button.Enabled = true;
        PlaceArrow(-3.2f, 1.57f, 90);
    }

    public void btnPress()
    {
        Find("B1").SetActive(false);
        Need(btn).SetActive(true);
        Tweens.MoveTo(Need(tray, 0), IntoThePress());
        Find("Light").Animator.Enabled = true;
        Find("Fan").Require<Rotation>().Enabled = true;
        Find("Button").Button.Enabled = false;
        // The lever wakes when the first tray is under the press (trayReady), not before.
        PlaceArrow(-1.27f, 0.9f, 180);
    }

    /// <summary>A tray rides under the press; once it is there the lever may be pulled.</summary>
    private TweenArgs IntoThePress() =>
        Linear("x", PressX, "y", PressY, "islocal", true, "oncomplete", nameof(trayReady), "oncompletetarget", Self);

    /// <summary>A tray has come to rest under the press: the lever can be pulled for its part.</summary>
    public void trayReady() => Find("Liver").Button.Enabled = true;

    public void liverPress()
    {
        Need(liver, 0).SetActive(false);
        Need(liver, 1).SetActive(true);
        if (liver1Count > 7) return;

        int n = liver1Count;
        var row = Presses[n];
        Tweens.ScaleTo(Need(layers, 0), Linear("y", row.Level));
        Tweens.ScaleTo(Need(layers, 1), TweenArgs.Hash("y", 1, "delay", 0.2));
        Tweens.ScaleTo(Find(row.Part), TweenArgs.Hash(row.Axis, 1, "delay", 0.5));
        liver1Count++;
        HideArrow();
        Invoke(nameof(liverUP), 1);
        // Locked while it is down and until the next tray is under the press: a pull then only gets "not yet".
        Find("Liver").Button.Enabled = false;
        // The last part: nothing more to press, and the pointer leaves the machine.
        if (n == 7) PlaceArrow(20, 1.57f);
    }

    public void liverUP()
    {
        Need(liver, 0).SetActive(true);
        system2();
        ShowArrow();
    }

    public void system2()
    {
        if (liver2Count > 7) return;
        Tweens.ScaleTo(Need(layers, 1), TweenArgs.Hash("y", 0, "delay", 0.2));
        Tweens.MoveTo(Need(tray, liver2Count), Linear("x", 10, "delay", 0.5));
        if (liver2Count is >= 0 and <= 6)
        {
            Tweens.MoveTo(Need(tray, liver2Count + 1), IntoThePress());
            Invoke(nameof(livertime), 0.75f);
            liver2Count++;
        }
        else if (liver2Count == 7)
        {
            Invoke(nameof(livertime), 0.75f);
            SlideNextButtonIn();
        }
    }

    public void livertime() => Need(liver, 1).SetActive(false);

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
