using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>Makes a game with the game's scripts, its data folder and its log, for the window or headless.</summary>
public static class GameSetup
{
    public static Engine Create(Options options, IAudioOutput? audio = null, IHostServices? host = null, TextWriter? console = null) =>
        Create(options, NewLog(options, console), content: null, audio, host);

    /// <summary>
    /// The game's log: the log file in the data folder keeps every line; the terminal shows warnings, errors and a
    /// script's reports, and the rest too with --verbose. The file's first line waits for <see cref="LogFile.Begin"/>.
    /// </summary>
    public static Log NewLog(Options options, TextWriter? console = null)
    {
        var log = NewLog(options, console, out var file);
        file?.Begin("none (headless)");
        return log;
    }

    public static Log NewLog(Options options, TextWriter? console, out LogFile? file)
    {
        var log = new Log();
        console ??= Console.Out;
        bool verbose = options.Verbose;
        log.AddSink(e => { if (verbose || e.Level != LogLevel.Info) console.WriteLine(e.ToString()); });
        file = LogFile.TryOpen(log, PrefStore.DataDirectory(options.DataDir));
        return log;
    }

    /// <summary>A game on a log of <see cref="NewLog"/> and, when given, a content library already made on it.</summary>
    public static Engine Create(Options options, Log log, ContentLibrary? content, IAudioOutput? audio = null, IHostServices? host = null)
    {
        var dataDir = PrefStore.DataDirectory(options.DataDir);
        var prefs = PrefStore.Open(dataDir, log, Preferences.Unlocks);
        // A script's start is what was played: it goes before the command line's.
        var start = options.Start;
        start?.ApplyPrefs(prefs, log);
        var engine = new Engine(new EngineOptions
        {
            ScriptTypes = GameScripts.All,
            Log = log,
            Prefs = prefs,
            Audio = audio,
            Host = host,
            Seed = start?.Seed ?? options.Seed,
            ChanceSeed = start?.Chance,
            Content = content,
        });
        if (options.Mute) engine.Sound.MuteThisRun();
        // A script or a test plays as this child, made if new.
        if ((start?.Profile ?? options.Profile) is { } profile && !engine.Prefs.AddAndChoose(profile))
            log.Warn($"--profile {profile}: the family is full ({Family.MostChildren} children), so the children's picker shows as usual");
        AccessSettings.Apply(engine, start?.Access ?? options.Access, start?.ScanInterval ?? options.ScanInterval);
        if (start?.View is { } view) engine.ViewSize = view;
        return engine;
    }

    /// <summary>A script's lines, read as a regular file of sane size; null, and the reason logged, when it cannot be played.</summary>
    public static string[]? ScriptLines(Options options, Log log)
    {
        if (options.Script is null) return null;
        if (PlainFile.ScriptLines(options.Script, out var problem) is { } lines) return lines;
        log.Error($"the script '{options.Script}' cannot be played: {problem}");
        return null;
    }

    /// <summary>The scene to start in: the script's, the command line's, or the first of the build list.</summary>
    public static string StartScene(Engine engine, Options options, ScriptRunner? script) =>
        script?.StartScene ?? options.Scene ?? (engine.Content.BuildList is [var first, ..] ? first : "");
}
