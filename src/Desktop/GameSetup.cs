using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>Makes a game with the game's scripts, its data folder and its log, for the window or headless.</summary>
public static class GameSetup
{
    public static Engine Create(Options options, IAudioOutput? audio = null, IHostServices? host = null, TextWriter? console = null) =>
        Create(options, NewLog(options, console), content: null, audio, host);

    /// <summary>The game's log: standard output and the log file in the data folder.</summary>
    public static Log NewLog(Options options, TextWriter? console = null)
    {
        var log = new Log();
        console ??= Console.Out;
        log.AddSink(e => console.WriteLine(e.ToString()));
        TryOpenLogFile(log, PrefStore.DataDirectory(options.DataDir));
        return log;
    }

    /// <summary>A game on a log of <see cref="NewLog"/> and, when given, a content library already made on it.</summary>
    public static Engine Create(Options options, Log log, ContentLibrary? content, IAudioOutput? audio = null, IHostServices? host = null)
    {
        var dataDir = PrefStore.DataDirectory(options.DataDir);
        var engine = new Engine(new EngineOptions
        {
            ScriptTypes = GameScripts.All,
            Log = log,
            // Unlocks only ever grow, whatever another copy of the game wrote meanwhile.
            Prefs = PrefStore.Open(dataDir, log, neverLower: key => key.StartsWith("level", StringComparison.Ordinal)),
            Audio = audio,
            Host = host,
            Seed = options.Seed,
            Content = content,
        });
        if (options.Mute) engine.Sound.MuteThisRun();
        return engine;
    }

    /// <summary>The scene to start in: the script's, the command line's, or the first of the build list.</summary>
    public static string StartScene(Engine engine, Options options, ScriptRunner? script) =>
        script?.StartScene ?? options.Scene ?? (engine.Content.BuildList is [var first, ..] ? first : "");

    private static void TryOpenLogFile(Log log, string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "dollworks.log");
            // Renames and fresh files only: a link planted at any of the names is replaced, never written through.
            try { if (File.Exists(path) && !DataFile.IsLink(path)) File.Move(path, path + ".1", overwrite: true); }
            catch (FileNotFoundException) { } // another copy starting at this moment moved it first
            // Made under a name of its own and renamed into place, so copies starting together never collide.
            var fresh = DataFile.TemporaryPrefix(path) + Environment.ProcessId;
            var stream = DataFile.CreateFresh(fresh, FileShare.Read | FileShare.Delete);
            File.Move(fresh, path, overwrite: true);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            // The file says when; standard output stays the plain lines that scripts and tests read.
            log.AddSink(e => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {e}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"no log file in '{dataDir}': {ex.Message}");
        }
    }
}
