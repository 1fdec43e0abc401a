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
            Prefs = PrefStore.Open(dataDir, log),
            Audio = audio,
            Host = host,
            Seed = options.Seed,
        });
        return engine;
    }

    /// <summary>The scene to start in: the script's, the command line's, or the first of the build list.</summary>
    public static string StartScene(Engine engine, Options options, ScriptRunner? script) =>
        script?.StartScene ?? options.Scene ?? engine.Content.BuildList.FirstOrDefault() ?? "";

    private static void TryOpenLogFile(Log log, string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "dollworks.log");
            if (File.Exists(path)) File.Copy(path, path + ".1", overwrite: true);
            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            log.AddSink(e => writer.WriteLine(e.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"no log file in '{dataDir}': {ex.Message}");
        }
    }
}
