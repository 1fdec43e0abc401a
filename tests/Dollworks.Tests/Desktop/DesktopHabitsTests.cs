/*
 * Runs the start-up path of the desktop program and checks what a player or a shell sees of it:
 * parsed options, the log file, exit codes and the help text. Tests that touch storage go through
 * GameSetup.Create with a data folder of their own, which Dispose deletes. The Wayland test hands
 * in its own lookup, so the real environment of the process plays no part.
 */
using System.Text.RegularExpressions;
using Dollworks.Desktop;

namespace Dollworks.Tests.Desktop;

/// <summary>The habits of a desktop program: a version, a mute for one run, a log file that says when.</summary>
public sealed partial class DesktopHabitsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-habits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Mute_silences_this_run_only_and_the_log_file_carries_the_time()
    {
        var engine = GameSetup.Create(Options.Parse(["--mute", "--data-dir", _dir]), console: TextWriter.Null);
        Assert.True(engine.Sound.MutedThisRun);
        Assert.True(engine.Sound.Music); // the stored switches are untouched
        engine.Log.Info("hello from the test");
        // Closed before a second engine is set up on the same folder below.
        engine.Prefs.Dispose();

        // Setup may log lines of its own, so only the last one is compared.
        var line = File.ReadLines(Path.Combine(_dir, "dollworks.log")).Last();
        Assert.Matches(Stamped(), line);
        Assert.EndsWith(" hello from the test", line, StringComparison.Ordinal);

        // The same folder without --mute: a mute that had been stored would show up here.
        var unmuted = GameSetup.Create(Options.Parse(["--data-dir", _dir]), console: TextWriter.Null);
        Assert.False(unmuted.Sound.MutedThisRun);
        unmuted.Prefs.Dispose();
    }

    [Fact]
    public void Version_prints_and_quits()
    {
        Assert.True(Options.Parse(["--version"]).Version);
        Assert.Equal(0, Program.Main(["--version"]));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.GameVersion);
    }

    [Fact]
    public void Help_lists_every_option_the_parser_takes_and_each_one_parses()
    {
        var help = Options.Usage.Split(Environment.NewLine);
        Assert.All(Options.Usage, c => Assert.True(c < 128, $"'{c}' is not plain ASCII"));
        Assert.Contains(help, l => l.Contains(Options.ProgramName + " [options]", StringComparison.Ordinal));
        foreach (var option in Options.Table)
        {
            // Names of one option share a help line, so the pattern lets other names stand before
            // the one looked for, as in "-x, --example".
            foreach (var name in option.Names)
            {
                // Its line in the help, and the parser takes it (with its example value when it has one).
                Assert.Contains(help, l => Regex.IsMatch(l, $@"^\s+(-[-\w]+, )*{Regex.Escape(name)}\b"));
                Assert.True((option.Value is null) == (option.Example is null), $"{name}: a value needs an example");
                Options.Parse(option.Example is null ? [name] : [name, option.Example]);
            }
        }
        // And nothing else: every option line of the help is one of the table's.
        var listed = help.SkipWhile(l => l != "Options:").Skip(1).Where(l => l.TrimStart().StartsWith('-')).ToList();
        // One line per table entry, not per name, so aliases do not raise the count.
        Assert.Equal(Options.Table.Count, listed.Count);
        Assert.True(Options.Parse(["-h"]).Help);
        Assert.Equal(12, Options.Parse(["--seed", "12"]).Seed);
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex Stamped();

    /// <summary>
    /// A runtime folder that exists, a display given as a full path or a driver named outright is
    /// each enough to keep Wayland in.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("/no/such/folder", null, null, true)]
    [InlineData("/tmp", null, null, false)]
    [InlineData(null, "/run/user/1000/wayland-0", null, false)]
    [InlineData(null, null, "x11", false)]
    public void Wayland_is_left_out_only_where_it_could_not_connect(string? runtime, string? display, string? driver, bool skipped)
    {
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["WAYLAND_DISPLAY"] = display, ["SDL_VIDEO_DRIVER"] = driver };
        Assert.Equal(skipped, WaylandNoise.Skip(name => env.GetValueOrDefault(name)));
    }
}
