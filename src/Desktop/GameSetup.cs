using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>Makes a game with the game's scripts, its data folder and its log, for the window or headless.</summary>
public static class GameSetup
{
    public static Engine Create(Options options, IAudioOutput? audio = null, IHostServices? host = null, TextWriter? console = null)
    {
        var log = new Log();
        console ??= Console.Out;
        log.AddSink(e => console.WriteLine(e.ToString()));
        var dataDir = PrefStore.DataDirectory(options.DataDir);
        TryOpenLogFile(log, dataDir);
        var engine = new Engine(new EngineOptions
        {
            ScriptTypes = GameScripts.All,
            Log = log,
            // Unlocks only ever grow, whatever another copy of the game wrote meanwhile.
            Prefs = PrefStore.Open(dataDir, log, neverLower: key => key.StartsWith("level", StringComparison.Ordinal)),
            Audio = audio,
            Host = host,
            Seed = options.Seed,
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
            // Renames and fresh files only: a link planted at either name is replaced, never written through.
            if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
            else if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            File.Delete(path);
            var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            // The file says when; standard output stays the plain lines that scripts and tests read.
            log.AddSink(e => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {e}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"no log file in '{dataDir}': {ex.Message}");
        }
    }
}
