using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 2: pour five bottles into the mixer, run it, colour the mix from the can, stop it, then pan to the
/// moulding line and work its wheels, levers and handles in turn until the next button slides in.
/// </summary>
public sealed class Scene2 : StageScript, IHoldGuide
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

    private const float Upright = 0, Sideways = 90;

    /// <summary>Whatever is held, the arrow stops bobbing, shows above it and swings to the mixer's intake.</summary>
    public void Held(SceneObject part)
    {
        Find("Arrow").Animator.Enabled = false;
        ShowArrow();
        var p = part.Position;
        SwingArrow(new Vector3(p.X, p.Y + 0.8f, 0), -3, 2.1);
    }

    /// <summary>Let go short of the intake: the arrow waits out of sight to the left.</summary>
    public void LetGo(SceneObject part) => ParkArrow(new Vector3(-12.8f, 2.1f, 0));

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

    // The moulding line's two stations work alike: wheel i wakes lever i, which fills its mould and wakes its
    // handle, which lights the station and wakes the next wheel. The arrow then points at what is next.
    public void wheel1() => TurnWheel(0, 1.81f, 1.07f);
    public void lever1() => PullLever(0, "Water", "H1", 3.44f, -0.35f);
    public void handlePress() => PullHandle(0, "H1", "H1b", "Light1", 3.54f, -0.71f, Sideways);
    public void wheel2() => TurnWheel(1, 5.43f, 1.05f);
    public void lever2() => PullLever(1, "Water1", "H2", 7.01f, -0.31f);
    public void handlePress1() => PullHandle(1, "H2", "H2b", "Light2", 8.03f, -0.02f, Upright);

    private void Turn(int i) => Tweens.RotateTo(Need(wheel, i), Linear("z", -720, "time", 1));

    private void TurnWheel(int i, float arrowX, float arrowY)
    {
        Turn(i);
        Need(levers, i).Button.Enabled = true;
        PlaceArrow(arrowX, arrowY, Sideways);
    }

    private void PullLever(int i, string water, string handleButton, float arrowX, float arrowY)
    {
        Tweens.RotateTo(Need(levers, i), Linear("z", 78.92));
        Tweens.ScaleTo(Find(water), Linear("y", 1, "delay", 1));
        Find(handleButton).Button.Enabled = true;
        PlaceArrow(arrowX, arrowY, Upright);
    }

    private void PullHandle(int i, string handleButton, string waiting, string light, float arrowX, float arrowY, float turn)
    {
        Need(handle, i).SetActive(true);
        Find(waiting).SetActive(false);
        Find(light).Animator.Enabled = true;
        Need(wheel, i + 1).Button.Enabled = true;
        PlaceArrow(arrowX, arrowY, turn);
        // Pulled for good: a second pull gets the "not yet" shake.
        Find(handleButton).Button.Enabled = false;
    }

    public void wheel3()
    {
        Turn(2);
        // Out of sight: the next button needs no pointing at.
        PlaceArrow(20, -0.02f);
        SlideNextButtonIn(8.73);
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
