namespace Dollworks.Platform;

/// <summary>What a new game is made with; everything left out gets its headless stand-in.</summary>
public sealed class EngineOptions
{
    /// <summary>The game's scripts, and its game-wide records (<see cref="GameRecordAttribute"/>).</summary>
    public IEnumerable<Type> ScriptTypes { get; init; } = [];
    public Log? Log { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IHostServices? Host { get; init; }
    public PrefStore? Prefs { get; init; }
    public ContentLibrary? Content { get; init; }
    public int Seed { get; init; } = 12345;
}

public enum ScreenOrientation { Landscape, Portrait }
