using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// What the game keeps beyond its scenes, one for each game: the music keeper, the count of buttons pressed, the
/// shared game record, the grown-up gate's wrong answers and rest, and the way to and from the stages. Made with
/// the game and gone with it, so a fresh game starts empty and a game keeps one of each whatever thread it runs on.
/// </summary>
[GameRecord]
public sealed class GameRecords : IShownRecord
{
    /// <summary>The one surviving background-music keeper (<see cref="BgSoundController.Instance"/>).</summary>
    public BgSoundController? MusicKeeper;
    /// <summary>The number of distinct buttons pressed at least once (<see cref="ButtonClick"/>).</summary>
    public int ClickCount;
    private GameManager? _manager;
    /// <summary>The gate's wrong answers since the last right one or the last rest: a child cannot start over by coming back.</summary>
    public int WrongAnswers;
    /// <summary>Until when (unscaled game time) the gate rests after three wrong answers.</summary>
    public double RestUntil;
    /// <summary>How long the rest now under way is, in seconds, and how many rests came since the last right answer.</summary>
    public double RestLength;
    public int Rests;
    /// <summary>True when the level-selection screen is entered from a stage; a level button clears it.</summary>
    public bool FromGamePlay;
    /// <summary>The stage the last level button asked for.</summary>
    public string? SceneToLoad = "";

    /// <summary>The shared game record, made the first time it is asked for.</summary>
    public GameManager GameManager => _manager ??= new GameManager();

    public IEnumerable<(string Name, object? Value)> Shown =>
    [
        ("instance", MusicKeeper), ("ClickCount", ClickCount), ("Record", _manager), ("wrongAnswers", WrongAnswers),
        ("restUntil", RestUntil), ("FromGamePlay", FromGamePlay), ("SceneToLoad", SceneToLoad),
    ];
}

/// <summary>The game's records as the scripts reach them.</summary>
public static class GameRecordsOfEngine
{
    extension(Engine engine)
    {
        /// <summary>This game's records.</summary>
        public GameRecords Records => engine.Record<GameRecords>();
    }
}
