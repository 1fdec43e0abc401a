using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// What the stages do alike: the pointing arrow ("Arrow", turned and placed; its sprite "arrow", shown or
/// hidden), the next button sliding in, steady tweens and the finish that the big next button starts.
/// </summary>
public abstract class StageScript : Behaviour
{
    /// <summary>Tween parameters that move at a steady pace.</summary>
    protected static TweenArgs Linear(params object?[] pairs) => TweenArgs.Hash([.. pairs, "easeType", "linear"]);

    protected void PlaceArrow(float x, float y) => Find("Arrow").LocalPosition = new Vector3(x, y, 0);

    protected void PlaceArrow(float x, float y, float turn)
    {
        PlaceArrow(x, y);
        Find("Arrow").EulerAngles = new Vector3(0, 0, turn);
    }

    protected void ShowArrow() => Find("arrow").Sprite.Tint = Rgba.White;

    protected void HideArrow() => Find("arrow").Sprite.Tint = Rgba.Clear;

    /// <summary>The arrow stands at a world point and swings from there to a point of its parent's and back until stopped.</summary>
    protected void SwingArrow(Vector3 from, double x, double y)
    {
        var arrow = Find("Arrow");
        arrow.Position = from;
        Tweens.MoveTo(arrow, Linear("x", x, "y", y, "islocal", true, "time", 0.8, "loopType", "pingPong"));
    }

    /// <summary>The arrow is put at a world point, out of the way, and its swing stopped.</summary>
    protected void ParkArrow(Vector3 at)
    {
        var arrow = Find("Arrow");
        arrow.Position = at;
        Tweens.Stop(arrow);
    }

    /// <summary>The next button rolls in from the right to x, after a delay.</summary>
    protected void SlideNextButtonIn(double x = 4, double delay = 1) =>
        Tweens.MoveTo(Find("NextBtn"), Linear("x", x, "delay", delay));

    /// <summary>
    /// A numbered part ("Bucket" 1 to 5, say) that reached its target is logged and taken away, and its number
    /// returned, so the stage can show its twin in place; anything else stays, and 0 is returned.
    /// </summary>
    protected int TakeNumbered(SceneObject other, string name, int last)
    {
        for (int k = 1; k <= last; k++)
        {
            if (other.Name != name + k) continue;
            Log.Info("Trigger " + other.Name);
            Destroy(other);
            return k;
        }
        return 0;
    }

    private bool _finished;

    /// <summary>
    /// The end of a stage: its end sound and particles at once, the operation <paramref name="then"/> 2 s later.
    /// It ends a stage once: the next button goes grey, so a second press gets the "not yet" shake and no
    /// second round of sound, confetti and panel.
    /// </summary>
    protected void Finish(string then)
    {
        if (_finished) return;
        _finished = true;
        Find("EndSound").Audio.Play();
        Find("EndPar").Particles.Play();
        Invoke(then, 2);
        if (Engine.TryFind("NextBtn")?.Get<PressButton>() is { } next) next.Enabled = false;
    }
}
