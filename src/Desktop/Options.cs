/*
 * Turns the command-line arguments into one immutable record of run settings. Parsing starts from
 * the property defaults and walks the arguments left to right, replacing the record with a changed
 * copy for each option, so a repeated option keeps its last value. Options that take a value pull
 * it through a local helper that moves the loop on, and the text then goes through a check that
 * throws ArgumentException naming the option. Nullable properties stay null when their option is
 * absent, which keeps "not given" apart from a real value.
 */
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
    /// <summary>
    /// Parse sets this only together with Fullscreen; there is no option that asks for a windowed
    /// run.
    /// </summary>
    public bool FullscreenGiven { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means no count was given, which differs from 0.
    /// </summary>
    public int? Frames { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Silent for this run, leaving the stored sound switches as they are.</summary>
    public bool Mute { get; init; }
    /// <summary>Play without a mouse in this mode for this run (else the parent's stored choice).</summary>
    public AccessMode? Access { get; init; }
    /// <summary>Seconds between the steps of scanning for this run (else the stored choice).</summary>
    public float? ScanInterval { get; init; }

    /// <summary>
    /// The sizes, ranges and defaults in this text are typed by hand, so a change to Width, Height
    /// or the scan limits has to be repeated here.
    /// </summary>
    public const string Usage = """
        Dollworks — a toy-factory game.
          dotnet run --project src/Desktop [-- options]
        Options:
          --headless            no window and no sound; 60 steps per game second, as fast as the machine goes
          --script FILE         play a script of player actions (see README)
          --scene NAME          start in that scene instead of the splash
          --data-dir DIR        keep preferences and the log in DIR (also DOLLWORKS_DATA_DIR)
          --seed N              seed of the game's random numbers
          --window WxH          window size (default 1280x720)
          --fullscreen          start in fullscreen (F11 toggles)
          --screenshot FILE     write a PNG after --frames N frames and quit
          --frames N            run N frames and quit
          --mute                no sound for this run (the menu's sound switches are kept as they are)
          --access MODE         play without a mouse: keys (the default), scan (one switch) or step (two)
          --scan-interval S     seconds between the focus's steps when scanning (0.5 to 5, default 1.5)
          --version             print the version and quit
        """;

    /// <summary>
    /// Names match exactly, case included. The first bad argument throws and no partial result
    /// comes back; an empty list gives the defaults.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // the next argument whatever it looks like: "--seed -5" gives -5. At the end of the
            // list the index has not moved, so the message still names the option.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--script": o = o with { Script = NotEmpty(Next(), "--script") }; break;
                case "--scene": o = o with { Scene = NotEmpty(Next(), "--scene") }; break;
                case "--data-dir": o = o with { DataDir = NotEmpty(Next(), "--data-dir") }; break;
                case "--seed": o = o with { Seed = Int(Next(), "--seed") }; break;
                case "--fullscreen": o = o with { Fullscreen = true, FullscreenGiven = true }; break;
                case "--screenshot": o = o with { Screenshot = NotEmpty(Next(), "--screenshot") }; break;
                // A negative count becomes 0 instead of an error.
                case "--frames": o = o with { Frames = Math.Max(0, Int(Next(), "--frames")) }; break;
                case "--window":
                {
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException("--window takes WIDTHxHEIGHT, for example 1280x720");
                    // Numbers out of range are pulled in, not refused: "100x99999" gives 160 by
                    // 16384. A missing side, as in "x720", fails in Int.
                    o = o with { Width = Math.Clamp(Int(parts[0], "--window"), 160, 16384), Height = Math.Clamp(Int(parts[1], "--window"), 120, 16384), WindowGiven = true };
                    break;
                }
                // Parsing goes on after this, so a bad option later in the line still throws.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--access":
                {
                    var mode = Next();
                    o = o with { Access = mode switch { "keys" => AccessMode.Keys, "scan" => AccessMode.Scan, "step" => AccessMode.Step, _ => throw new ArgumentException($"--access takes keys, scan or step, not '{mode}'") } };
                    break;
                }
                case "--scan-interval":
                {
                    var text = Next();
                    // "NaN" parses as a float and compares false with both limits, so only the
                    // finite check stops it. The invariant culture keeps the decimal point a dot
                    // on every system.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds)
                        || seconds < Focus.MinScanInterval || seconds > Focus.MaxScanInterval)
                        throw new ArgumentException($"--scan-interval takes seconds from 0.5 to 5, not '{text}'");
                    o = o with { ScanInterval = seconds };
                    break;
                }
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    // An empty value would quietly mean something else (the real user folder, no file at all).
    private static string NotEmpty(string s, string option) =>
        s.Trim().Length > 0 ? s : throw new ArgumentException($"{option} needs a value, not an empty one");

    /// <summary>
    /// Accepts a leading sign and surrounding spaces; "1.5", empty text and values beyond 32 bits
    /// such as 3000000000 are refused.
    /// </summary>
    private static int Int(string s, string option) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{option} takes a whole number, not '{s}'");
}
