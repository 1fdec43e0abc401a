using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 2: pour five bottles into the mixer, run it, colour the mix from the can, stop it, then pan to the
/// moulding line and work its wheels, levers and handles in turn until the next button slides in.
/// </summary>
public sealed class Scene2 : Behaviour
{
    /// <summary>The mixer's four fans, each with a spin that waits until the mixer starts.</summary>
    public SceneObject?[]? fan;
    /// <summary>The poured bottles standing on the mixer; they empty while it runs.</summary>
    public SceneObject?[]? bottles;
    /// <summary>The two mixture layers behind the mixer's window.</summary>
    public SceneObject?[]? layers;
    /// <summary>0: the mixer's intake; 1: the colour target, live only while the can is held.</summary>
    public SceneObject?[]? colliders;
    public SceneObject? camera;
    public SceneObject?[]? wheel;
    public SceneObject?[]? levers;
    /// <summary>The handles in their pulled look.</summary>
    public SceneObject?[]? handle;
    public SceneObject? LevelComplete;

    private static readonly Vector3 Upright = new(0, 0, 0);
    private static readonly Vector3 Sideways = new(0, 0, 90);

    private void PlaceArrow(float x, float y) => Find("Arrow").LocalPosition = new Vector3(x, y, 0);

    private void PlaceArrow(float x, float y, Vector3 rotation)
    {
        PlaceArrow(x, y);
        Find("Arrow").EulerAngles = rotation;
    }

    private static TweenArgs Linear(params object?[] pairs) => TweenArgs.Hash([.. pairs, "easeType", "linear"]);

    public void onbtn()
    {
        for (int i = 0; i < 4; i++) Need(fan, i).Require<Rotation>().Enabled = true;

        for (int i = 0; i < 5; i++) Tweens.ScaleTo(Need(bottles, i), Linear("y", 0, "delay", 2));
        // The mix rises, the second layer follows, then the first sinks again once it has finished rising.
        Tweens.ScaleTo(Need(layers, 0), Linear("y", 1, "delay", 2));
        Tweens.ScaleTo(Need(layers, 1), Linear("y", 1, "delay", 3));
        Tweens.ScaleTo(Need(layers, 0), Linear("y", 0, "delay", 4));

        Need(colliders, 1).SetActive(false);
        Find("ColorCan").Button.Enabled = true;
        PlaceArrow(-9.07f, 0);
        Find("MachineSound").Audio.Play();
    }

    public void canPress()
    {
        Need(colliders, 0).SetActive(false);
        Need(colliders, 1).SetActive(true);
        // A can let go short keeps its drag; a second one would outlive the colour target's removal and
        // carry the can home while it pours.
        var can = Find("ColorCan");
        if (!can.Has<Drag>()) can.Add<Drag>();
        PlaceArrow(-2.94f, 2.4f);
    }

    public void canUP()
    {
        Need(colliders, 1).SetActive(false);
        PlaceArrow(-9.07f, 0);
    }

    public void offbtn()
    {
        Invoke(nameof(MoveCamera), 1);
        for (int i = 0; i < 4; i++) Need(fan, i).Require<Rotation>().Enabled = false;
        // Disabling the spin does not stop a tween already turning the fan.
        for (int i = 0; i < 4; i++) Tweens.Stop(Need(fan, i));
        PlaceArrow(0.48f, -0.12f);
        Find("MachineSound").Audio.Stop();
    }

    public void MoveCamera()
    {
        Need(wheel, 0).Button.Enabled = true;
        Tweens.MoveTo(Need(camera), Linear("x", 4.73));
    }

    public void wheel1()
    {
        Tweens.RotateTo(Need(wheel, 0), Linear("z", -720, "time", 1));
        Need(levers, 0).Button.Enabled = true;
        PlaceArrow(1.81f, 1.07f, Sideways);
    }

    public void lever1()
    {
        Tweens.RotateTo(Need(levers, 0), Linear("z", 78.92));
        Tweens.ScaleTo(Find("Water"), Linear("y", 1, "delay", 1));
        Find("H1").Button.Enabled = true;
        PlaceArrow(3.44f, -0.35f, Upright);
    }

    public void handlePress()
    {
        Need(handle, 0).SetActive(true);
        Find("H1b").SetActive(false);
        Find("Light1").Animator.Enabled = true;
        Need(wheel, 1).Button.Enabled = true;
        PlaceArrow(3.54f, -0.71f, Sideways);
    }

    public void wheel2()
    {
        Tweens.RotateTo(Need(wheel, 1), Linear("z", -720, "time", 1));
        Need(levers, 1).Button.Enabled = true;
        PlaceArrow(5.43f, 1.05f, Sideways);
    }

    public void lever2()
    {
        Tweens.RotateTo(Need(levers, 1), Linear("z", 78.92));
        Tweens.ScaleTo(Find("Water1"), Linear("y", 1, "delay", 1));
        Find("H2").Button.Enabled = true;
        PlaceArrow(7.01f, -0.31f, Upright);
    }

    public void handlePress1()
    {
        Need(handle, 1).SetActive(true);
        Find("H2b").SetActive(false);
        Find("Light2").Animator.Enabled = true;
        Need(wheel, 2).Button.Enabled = true;
        PlaceArrow(8.03f, -0.02f, Upright);
    }

    public void wheel3()
    {
        Tweens.RotateTo(Need(wheel, 2), Linear("z", -720, "time", 1));
        // Out of sight: the next button needs no pointing at.
        PlaceArrow(20, -0.02f);
        Tweens.MoveTo(Find("NextBtn"), Linear("x", 8.73, "delay", 1));
    }

    public void nextBtn()
    {
        Find("EndSound").Audio.Play();
        Find("EndPar").Particles.Play();
        Invoke(nameof(next), 2);
    }

    public void next() => Need(LevelComplete).SetActive(true);
}
