using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// The answer of a control that cannot be pressed yet (a locked level, a grey handle): a small shake and a soft
/// "not yet" sound, and nothing else. The shake is drawn, never written into the object, so no tween, contact or
/// position the game relies on is touched.
/// </summary>
public sealed class RefusedPress
{
    public const string SoundName = "not-yet";
    public const float ShakeSeconds = 0.4f;
    /// <summary>How far the first swing goes, in world units (about 15 px in a 720 px high view of 10 units).</summary>
    private const float ShakeWidth = 0.2f;
    /// <summary>Swings per second: three and a bit in the shake, each easy to follow with the eye.</summary>
    private const float ShakeSwings = 8f;

    private readonly Engine _engine;
    /// <summary>A hint's wiggle: longer and gentler than a refusal's shake.</summary>
    public const float WiggleSeconds = 0.9f;
    private const float WiggleWidth = 0.06f;
    private readonly List<(SceneObject Obj, double At, bool Wiggle)> _shakes = [];
    private readonly SceneObject _voice;

    internal RefusedPress(Engine engine)
    {
        _engine = engine;
        // An object of no scene: it only lends the sound a source.
        _voice = new SceneObject(engine, "not yet");
        _voice.Add(new AudioSource { Sound = SoundName, Volume = 0.6f });
    }

    /// <summary>How many refused presses were answered (for tests and the log).</summary>
    public int Count { get; private set; }

    internal static bool IsLocked(SceneObject obj)
    {
        var press = obj.Get<PressButton>();
        var ui = obj.Get<UiButton>();
        if (press is null && ui is null) return false;
        return press is not { Enabled: true } && ui is not { Interactable: true };
    }

    /// <summary>Shakes the object (and its children) and plays the "not yet" sound.</summary>
    public void Answer(SceneObject obj)
    {
        Count++;
        Shake(obj, wiggle: false);
        if (_engine.Content.HasSound(SoundName)) _voice.Get<AudioSource>()!.Play();
    }

    /// <summary>A control wiggles to say "here": drawn only, like a shake, and with no sound of its own.</summary>
    internal void Wiggle(SceneObject obj) => Shake(obj, wiggle: true);

    private void Shake(SceneObject obj, bool wiggle)
    {
        _shakes.RemoveAll(s => s.Obj == obj || _engine.Clock.UnscaledTime - s.At > WiggleSeconds);
        _shakes.Add((obj, _engine.Clock.UnscaledTime, wiggle));
    }

    /// <summary>How far to draw an object (and so its children) off its place while it shakes; zero almost always.</summary>
    public Vector3 DrawOffset(SceneObject obj)
    {
        if (_shakes.Count == 0) return Vector3.Zero;
        double now = _engine.Clock.UnscaledTime;
        // The newest shake is the last; once every one has faded, every object is drawn in place again at no cost.
        if (now - _shakes[^1].At > WiggleSeconds) { _shakes.Clear(); return Vector3.Zero; }
        var offset = Vector3.Zero;
        foreach (var (shaken, at, wiggle) in _shakes)
        {
            float t = (float)(now - at);
            if (wiggle)
            {
                if (t > WiggleSeconds || !obj.IsSelfOrUnder(shaken)) continue;
                float gentle = 1 - t / WiggleSeconds;
                offset.X += MathF.Sin(t * 24f) * WiggleWidth * gentle;
                offset.Y += MathF.Abs(MathF.Sin(t * 12f)) * WiggleWidth * gentle;
                continue;
            }
            if (t > ShakeSeconds || !obj.IsSelfOrUnder(shaken)) continue;
            // Strong for most of the shake, then quickly still.
            float fade = 1 - t * t / (ShakeSeconds * ShakeSeconds);
            offset.X += MathF.Sin(t * ShakeSwings * MathF.Tau) * ShakeWidth * fade;
        }
        return offset;
    }
}
