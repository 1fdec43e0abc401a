using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 6: seven moulded parts are machined one after the other. A start button on each tray hands the part
/// to its robot arm; the grinder's two buttons grind it, and for the legs and hands the drill's two buttons set
/// its screw and bring the next tray and arm in. The face is finished last (see the face half of this class).
/// </summary>
public sealed partial class Scene6 : StageScript
{
    /// <summary>Parts taken so far; the machining steps look at it to know which part they work on.</summary>
    public int btnCount;
    /// <summary>The robot arms "MA1" … "MA7", in that order.</summary>
    public SceneObject?[]? MA;
    /// <summary>The lamps of the machine buttons: 0 and 1 on the grinder, 2 and 3 on the drill.</summary>
    public SceneObject?[]? btns;
    /// <summary>The face, slid into place for the seventh part.</summary>
    public SceneObject? facePart;
    public SceneObject? LevelComplete;

    /// <summary>One part in the order the stage takes them: its arm, tray, start button, hiding step and screw.</summary>
    private sealed record Part(int Arm, string Tray, string Start, string Hide, float HideDelay, string? Screw);

    private static readonly Part[] Parts =
    [
        new(0, "T1", "Center1", nameof(Anim), 0.5f, "Screw"),
        new(1, "T2", "Center2", nameof(Anim1), 0.7f, "Screw1"),
        new(5, "T6", "Center6", nameof(Anim2), 0.5f, "Screw2"),
        new(6, "T7", "Center7", nameof(Anim3), 0.7f, "Screw3"),
        new(2, "T3", "Center3", nameof(Anim4), 0.5f, null),
        new(3, "T4", "Center4", nameof(Anim5), 0.5f, null),
        new(4, "T5", "Center5", nameof(Anim6), 0.7f, null),
    ];

    /// <summary>What the drill's second button brings in after a leg or hand, and the arm it then sends away.</summary>
    private static readonly (string Tray, int Arm, int OldArm, string OldName)[] HandOver =
    [
        ("T2", 1, 0, "MA1"),
        ("T6", 5, 1, "MA2"),
        ("T7", 6, 5, "MA6"),
        ("T3", 2, 6, "MA7"),
    ];

    private void ShowArrow(float x, float y, float turn)
    {
        ShowArrow();
        PlaceArrow(x, y, turn);
    }

    public void btnPress()
    {
        int k = btnCount + 1;
        if (k is < 1 or > 7) return;
        var part = Parts[k - 1];
        Need(MA, part.Arm).Animator.Enabled = true;
        Invoke(part.Hide, part.HideDelay);
        Tweens.MoveTo(Find(part.Tray), Linear("x", 20, "delay", 2));
        Find("Buttons").Button.Enabled = true;
        if (k == 1) Find("Center1").Button.Enabled = false;
        btnCount++;
        if (k == 7) Tweens.MoveTo(Need(facePart), Linear("x", -0.84, "delay", 2, "islocal", true));
        PlaceArrow(2.81f, -1.13f);
        Find(part.Start).Button.Enabled = false;
    }

    // The arm has lifted the raw part off its tray.
    public void Anim()
    {
        if (btnCount == 1) Find("Leg").SetActive(false);
    }

    public void Anim1()
    {
        Log.Info("working");
        Find("Legs1").SetActive(false);
    }

    public void Anim2() => Find("Hands").SetActive(false);
    public void Anim3() => Find("Hands1").SetActive(false);
    public void Anim4() => Find("chests").SetActive(false);
    public void Anim5() => Find("Buttoms").SetActive(false);
    public void Anim6() => Find("Faces").SetActive(false);

    public void grindingButton1()
    {
        int k = btnCount;
        if (k is < 1 or > 7) return;
        if (k == 2) Log.Info("working......");
        Need(btns, 0).SetActive(true);
        Need(btns, 1).SetActive(false);
        var grinder = Find("Acceossries1").Animator;
        switch (k)
        {
            case 1:
                grinder.Enabled = true;
                grinder.Play("grindingMachine");
                break;
            case <= 4: grinder.PlayFromStart("grindingMachine"); break;
            case 5: grinder.Play("Remainning Body Parts"); break;
            case 6: grinder.PlayFromStart("Remainning Body Parts"); break;
            default: grinder.Play("For Face"); break;
        }
        Find("Buttons").Button.Enabled = false;
        Find("Button (1)").Button.Enabled = true;
        HideArrow();
        Find("DrillSound").Audio.Play();
        Invoke(k <= 4 ? nameof(Arrow1) : k <= 6 ? nameof(Arrow3) : nameof(Arrow4), 1);
    }

    public void Arrow1() => ShowArrow(2.45f, 1.18f, 0);
    public void Arrow2() => ShowArrow(-2.21f, -0.38f, -90);
    public void Arrow3() => ShowArrow(0.94f, 0.83f, 0);
    public void Arrow4() => ShowArrow(0.71f, 1.05f, 0);

    public void grindingButton2()
    {
        int k = btnCount;
        if (k is < 1 or > 7) return;
        Need(btns, 1).SetActive(true);
        var grinder = Find("Acceossries1").Animator;
        grinder.Enabled = true;
        if (k == 1) grinder.Play("grindingMachine1");
        else grinder.PlayFromStart("grindingMachine1");
        if (k <= 4) Find("Buttons1").Button.Enabled = true;
        // The face has been ground: the glue may be used now, and answers "not yet" before.
        if (k == 7) Find("Glue").Button.Enabled = true;
        // The bar came within the second after the round button: the pointer move still waiting from there is
        // made now (it shows and turns the pointer), so this step's move below is the one that stays.
        if (CancelInvoke(nameof(Arrow1))) Arrow1();
        if (CancelInvoke(nameof(Arrow3))) Arrow3();
        if (CancelInvoke(nameof(Arrow4))) Arrow4();
        switch (k)
        {
            case 1: PlaceArrow(-3.66f, 0.6f, -90); break;
            case <= 4: PlaceArrow(-3.66f, -0.01f, -90); break;
            case <= 6: PlaceArrow(-1.13f, 1.62f, 90); break;
            default: PlaceArrow(-2.1f, -1.07f); break;
        }
        Find("DrillSound").Audio.Stop();
    }

    public void drillMachine1()
    {
        int k = btnCount;
        if (k is < 1 or > 4) return;
        Need(btns, 2).SetActive(true);
        Need(btns, 3).SetActive(false);
        var drill = Find("Acceossries").Animator;
        drill.Enabled = true;
        if (k == 1) drill.Play("DrillMachine");
        else drill.PlayFromStart("DrillMachine");
        Tweens.ScaleTo(Find(Parts[k - 1].Screw!), TweenArgs.Hash("y", 1, "delay", 0.8));
        Find("Buttons1").Button.Enabled = false;
        Find("Button2").Button.Enabled = true;
        Find("Button (1)").Button.Enabled = false;
        HideArrow();
        Find("DrillSound").Audio.Play();
        Invoke(nameof(Arrow2), 1);
    }

    public void drillMachine2()
    {
        Need(btns, 3).SetActive(true);
        var drill = Find("Acceossries").Animator;
        drill.Enabled = true;
        drill.Play("DrillMachine2");
        int k = btnCount;
        if (k is < 1 or > 4) return;
        Invoke(nameof(movement), 2);
        var next = HandOver[k - 1];
        Tweens.MoveTo(Find(next.Tray), Linear("x", 8.67, "delay", 2.5, "islocal", true));
        Tweens.MoveTo(Need(MA, next.Arm), Linear("x", 38.23, "y", 0.55, "delay", 2.5, "islocal", true));
        Find("Button2").Button.Enabled = false;
        Find("DrillSound").Audio.Stop();
    }

    public void movement()
    {
        int k = btnCount;
        if (k is < 1 or > 4) return;
        if (k == 2) Log.Info("work");
        var old = HandOver[k - 1];
        // A hand's arm has already let its player go; removing it again does nothing.
        Destroy(Need(MA, old.OldArm).Get<Animator>());
        Tweens.MoveTo(Find(old.OldName), Linear("x", 50, "islocal", true));
        PlaceArrow(-1.13f, 1.62f, 90);
    }
}
