namespace Dollworks.Platform;

/// <summary>The one uniform random source of the game; seedable so replays and tests repeat.</summary>
public sealed class GameRandom(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value() => (float)(_random.Next(0, 16_777_217) / 16_777_216.0);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public int Next(int min, int max) => _random.Next(min, max);
}
