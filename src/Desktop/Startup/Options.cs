using System.Globalization;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>The command line: how to run, where the data lives, what to show.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 12345;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Whether the command line set the window for this run (else the remembered one is used).</summary>
    public bool WindowGiven { get; init; }
    public bool FullscreenGiven { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The folder for a script's pictures named without a folder; else a fresh one per run.</summary>
    public string? Shots { get; init; }
    public int? Frames { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Silent for this run, leaving the stored sound switches as they are.</summary>
    public bool Mute { get; init; }
    /// <summary>Every triangle drawn every frame, without the layers kept of what holds still (to compare pictures).</summary>
    public bool DrawAll { get; init; }
    /// <summary>Play without a mouse in this mode for this run (else the parent's stored choice).</summary>
    public AccessMode? Access { get; init; }
    /// <summary>Seconds between the steps of scanning for this run (else the stored choice).</summary>
    public float? ScanInterval { get; init; }
    /// <summary>Play this run as the child with this picture, made if new.</summary>
    public string? Profile { get; init; }

    /// <summary>The game's own running commentary on the terminal too, not only in the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>Write the window's play to this file as a script that replays it.</summary>
    public string? Record { get; init; }
    /// <summary>How the script asks the game to start (its seeds, access, preferences), read before the game is made.</summary>
    public ScriptStart? Start { get; init; }

    /// <summary>One option: its names, the word its value is shown as (none for a switch), what it does, an example
    /// value, and how it changes the options. The parser and <see cref="Usage"/> both read <see cref="Table"/>.</summary>
    public sealed record Option(string[] Names, string? Value, string Help, string? Example, Func<Options, string, Options> Apply);

    public static readonly IReadOnlyList<Option> Table =
    [
        new(["--headless"], null, "no window and no sound; 60 steps per game second, as fast as the machine goes", null,
            (o, _) => o with { Headless = true }),
        new(["--script"], "FILE", "play a script of player actions (see README)", "plays/stage1.txt",
            (o, v) => o with { Script = NotEmpty(v, "--script") }),
        new(["--scene"], "NAME", "start in that scene instead of the splash", "Sample",
            (o, v) => o with { Scene = NotEmpty(v, "--scene") }),
        new(["--data-dir"], "DIR", "keep preferences and the log in DIR (also DOLLWORKS_DATA_DIR)", "/tmp/dollworks",
            (o, v) => o with { DataDir = NotEmpty(v, "--data-dir") }),
        new(["--seed"], "N", "seed of the game's random numbers (default 12345)", "7",
            (o, v) => o with { Seed = Int(v, "--seed") }),
        new(["--window"], "WxH", "window size for this run (default: as it was left, else 1280x720)", "1600x900", WindowSize),
        new(["--fullscreen"], null, "start in fullscreen for this run (F11 toggles)", null,
            (o, _) => o with { Fullscreen = true, FullscreenGiven = true }),
        new(["--screenshot"], "FILE", "write a PNG after --frames N frames and quit", "/tmp/shot.png",
            (o, v) => o with { Screenshot = NotEmpty(v, "--screenshot") }),
        new(["--shots"], "DIR", "put a script's pictures (its shot lines) in DIR (default: a fresh folder, named in the log; headless takes none)",
            "/tmp/shots", (o, v) => o with { Shots = NotEmpty(v, "--shots") }),
        new(["--record"], "FILE", "write the window's play to FILE as a script that replays it (see README, Recordings)", "/tmp/play.txt",
            (o, v) => o with { Record = NotEmpty(v, "--record") }),
        new(["--frames"], "N", "run N frames and quit", "60",
            (o, v) => o with { Frames = Math.Max(0, Int(v, "--frames")) }),
        new(["--mute"], null, "no sound for this run (the menu's sound switches are kept as they are)", null,
            (o, _) => o with { Mute = true }),
        new(["--draw-all"], null, "draw every triangle every frame, keeping no layers of what holds still (to compare pictures)", null,
            (o, _) => o with { DrawAll = true }),
        new(["--access"], "MODE", "play without a mouse: keys (the default), scan (one switch) or step (two); else as a parent chose", "scan",
            (o, v) => o with { Access = AccessMode(v) }),
        new(["--scan-interval"], "S", "seconds between the focus's steps when scanning (0.5 to 5, default 1.5)", "2",
            (o, v) => o with { ScanInterval = ScanSeconds(v) }),
        new(["--profile"], "NAME", "play as the child with this picture, made if new: " + string.Join(", ", Family.Pictures), "fox",
            (o, v) => o with { Profile = Picture(v) }),
        new(["--verbose"], null, "print the game's whole log on the terminal (else only warnings, errors and a script's reports)", null,
            (o, _) => o with { Verbose = true }),
        new(["--version"], null, "print the version and quit", null, (o, _) => o with { Version = true }),
        new(["--help", "-h"], null, "print this help and quit", null, (o, _) => o with { Help = true }),
    ];

    /// <summary>The help, made from <see cref="Table"/>, under the name the program was started by; plain ASCII, which
    /// every console shows right whatever its code page.</summary>
    public static string Usage
    {
        get
        {
            var lines = new List<string> { "Dollworks - a toy-factory game.", $"  {ProgramName} [options]", "Options:" };
            var left = Table.Select(t => string.Join(", ", t.Names) + (t.Value is null ? "" : " " + t.Value)).ToList();
            int width = left.Max(l => l.Length) + 2;
            for (int i = 0; i < Table.Count; i++) lines.Add("  " + left[i].PadRight(width) + Table[i].Help);
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>How this program was started: its own executable, else the host running its library.</summary>
    public static string ProgramName
    {
        get
        {
            var path = Environment.ProcessPath;
            var name = path is null ? "" : Path.GetFileNameWithoutExtension(path);
            if (name.Length == 0) return "Dollworks";
            return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? "dotnet Dollworks.dll" : name;
        }
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = Table.FirstOrDefault(t => t.Names.Contains(name, StringComparer.Ordinal))
                ?? throw new ArgumentException($"unknown option '{name}'");
            string value = "";
            if (option.Value is not null)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
                value = args[++i];
            }
            o = option.Apply(o, value);
        }
        return o;
    }

    private static Options WindowSize(Options o, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2) throw new ArgumentException("--window takes WIDTHxHEIGHT, for example 1280x720");
        return o with
        {
            Width = Math.Clamp(Int(parts[0], "--window"), 160, 16384),
            Height = Math.Clamp(Int(parts[1], "--window"), 120, 16384),
            WindowGiven = true,
        };
    }

    private static AccessMode AccessMode(string v) => v switch
    {
        "keys" => Platform.AccessMode.Keys,
        "scan" => Platform.AccessMode.Scan,
        "step" => Platform.AccessMode.Step,
        _ => throw new ArgumentException($"--access takes keys, scan or step, not '{v}'"),
    };

    private static string Picture(string v) =>
        Family.IsPicture(v) ? v : throw new ArgumentException($"--profile takes one of {string.Join(", ", Family.Pictures)}, not '{v}'");

    private static float ScanSeconds(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= Focus.MinScanInterval && s <= Focus.MaxScanInterval
            ? s : throw new ArgumentException($"--scan-interval takes seconds from 0.5 to 5, not '{v}'");

    // An empty value would quietly mean something else (the real user folder, no file at all).
    private static string NotEmpty(string s, string option) =>
        s.Trim().Length > 0 ? s : throw new ArgumentException($"{option} needs a value, not an empty one");

    private static int Int(string s, string option) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{option} takes a whole number, not '{s}'");
}
