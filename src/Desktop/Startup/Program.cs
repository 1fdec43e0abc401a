using System.Reflection;
using Dollworks.Platform;

namespace Dollworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.Borrow();
        return Run(args);
    }

    /// <summary>The game from its command line.</summary>
    public static int Run(string[] args) => Run(args, null);

    /// <summary>As a player's run, with <paramref name="watch"/> seeing every frame of a window (a bench's way in).</summary>
    internal static int Run(string[] args, WindowHost.FrameWatch? watch)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (options.Version) { Console.WriteLine($"Dollworks {GameVersion}"); return 0; }
        // A pipe or a device named for the picture would hold the game at its last frame for ever.
        if (options.Screenshot is { } shot && !PlainFile.Writable(shot, out var notWritable))
        {
            Console.Error.WriteLine($"error: --screenshot '{shot}': {notWritable}; give a new file or a regular one");
            return 1;
        }
        // The picture goes into a folder that is there: none is made for it.
        if (options.Screenshot is { } into && Path.GetDirectoryName(Path.GetFullPath(into)) is { } folder && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"error: --screenshot '{into}': its folder '{folder}' does not exist");
            return 1;
        }
        // A recording is of a player's own play; a script is a recording already.
        if (options.Record is not null && (options.Headless || options.Script is not null))
            Console.Error.WriteLine("warning: --record writes down a player's play in the window; with --headless or --script nothing is recorded");
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"error: {noDisplay}");
            return 1;
        }
        try { return options.Headless ? RunHeadless(options) : WindowHost.Run(options, watch); }
        catch (SceneDataException ex)
        {
            // Broken game data is one clear message, never a stack trace.
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    public static string GameVersion =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>No window, no sound: fixed 60 steps per game second, as fast as the machine goes.</summary>
    public static int RunHeadless(Options options, TextWriter? console = null) => RunHeadless(options, console, null);

    /// <summary>As a headless run, with <paramref name="ended"/> seeing the game once it has played.</summary>
    internal static int RunHeadless(Options options, TextWriter? console, Action<Engine>? ended)
    {
        var log = GameSetup.NewLog(options, console);
        // The script is read first: how it starts (its seeds, its preferences) makes the game.
        string[]? lines = GameSetup.ScriptLines(options, log);
        if (options.Script is not null && lines is null) return 1;
        if (lines is not null) options = options with { Start = ScriptStart.Read(lines) };
        var engine = GameSetup.Create(options, log, content: null);
        // The art and the sounds are checked once, so one bad recipe is one message.
        _ = engine.Content.Drawings;
        _ = engine.Content.Recipes;
        var script = lines is null ? null : new ScriptRunner(engine, lines);
        var start = GameSetup.StartScene(engine, options, script);
        if (!engine.Scenes.LoadNow(start)) return 1;
        if (script is not null) script.RunHeadless();
        else
        {
            for (int i = 0, n = options.Frames ?? 300; i < n && !engine.Host.QuitRequested; i++) engine.Step(1f / 60f);
        }
        if (options.Screenshot is not null) engine.Log.Report($"shot {options.Screenshot}: skipped (no window)");
        // A save still waiting for another copy's lock, or for the disk, is made or kept for the next start.
        engine.Prefs.Dispose();
        ended?.Invoke(engine);
        return 0;
    }
}
