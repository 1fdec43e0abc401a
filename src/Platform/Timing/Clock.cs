namespace Dollworks.Platform;

/// <summary>The game clock: real frame time scaled by the time scale. Time scale 0 stops everything that runs on it.</summary>
public sealed class Clock
{
    private float _timeScale = 1;

    public float TimeScale { get => _timeScale; set => _timeScale = MathF.Max(0, value); }
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the game started; double so that long sessions keep their precision.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long Frame { get; private set; }

    internal void Advance(float unscaled)
    {
        unscaled = MathF.Max(0, unscaled);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        Frame++;
    }
}
