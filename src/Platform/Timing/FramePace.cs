namespace Dollworks.Platform;

/// <summary>
/// The window's frame lengths, from the wall clock's: a frame near one 60th of a second is exactly that (a script's
/// and the headless game's frame), another is kept to a tenth of a millisecond, and the time left over carries into
/// the next frame, so the game keeps to the wall clock. Most frames then read "frames N" in a recording, the game
/// steps as it does headless, and the jitter of a busy machine never reaches the game.
/// </summary>
public sealed class FramePace(float longest)
{
    /// <summary>How far from a 60th of a second a frame may be and still count as one (about 4 ms).</summary>
    public const double Slack = 1.0 / 240;

    private double _carry;

    /// <summary>The length to step for a frame that took <paramref name="wall"/> seconds.</summary>
    public float Next(double wall)
    {
        double t = Math.Max(0, wall) + _carry;
        float length = Math.Abs(t - ScriptRunner.Standard) <= Slack
            ? ScriptRunner.Standard
            : (float)(Math.Round(Math.Clamp(t, 0, longest) * 10_000) / 10_000);
        // What a stall past the longest frame lost is gone for good: the game never races to catch up.
        _carry = Math.Clamp(t - length, -Slack, Slack);
        return length;
    }
}
