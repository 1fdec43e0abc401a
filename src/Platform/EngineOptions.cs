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
    /// <summary>
    /// The seed of what must differ from run to run (the grown-up gate's questions); a fresh one each run unless
    /// given, so a recording can keep it and its replay ask the same questions.
    /// </summary>
    public int? ChanceSeed { get; init; }
}
