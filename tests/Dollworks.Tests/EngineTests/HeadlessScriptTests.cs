/*
 * Plays text scripts against the engine and compares the lines they log, first inside the test
 * process and then by starting the built program with --headless. Play serves the in-process tests
 * on the small fixture scenes. PlayIn starts the program under a given locale and brings back its
 * output, saved preferences and log. Exact lines are compared, so a change to the wording or
 * number format of a report shows up here.
 */
using System.Diagnostics;
using System.Globalization;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class HeadlessScriptTests
{
    /// <summary>
    /// Loads the scene the script names, if any, then runs the script and returns only the lines
    /// logged by the run. Without a scene line the script plays on in the scene already loaded.
    /// </summary>
    private static List<string> Play(TestGame game, string script)
    {
        var runner = new ScriptRunner(game.Engine, script.Split('\n'));
        if (runner.StartScene is { } scene) Assert.True(game.Engine.Scenes.LoadNow(scene));
        // Counted after the load, so what the scene logs while loading is skipped below.
        int before = game.Log.Entries.Count;
        runner.RunHeadless();
        return game.Log.Lines.Skip(before).ToList();
    }

    [Fact]
    public void A_script_drags_the_box_into_the_zone_and_prints_what_it_is_asked()
    {
        var game = FixtureGame.Create();
        // Set before the script runs, so that its pref and state lines have something to report:
        // level2=1 and Carried=doll.
        game.Engine.Prefs.SetInt("level2", 1);
        game.Engine.Record<FixtureRecord>().Carried = "doll";
        var lines = Play(game, """
            scene Box
            # press the box, carry it over, let go
            down Box
            move Zone 0.5
            up
            dump Box
            dump Zone
            dump "No Such"
            tap "No Such"
            nonsense here
            pref level2
            pref never
            key escape down
            state
            shot /tmp/never.png
            echo all done
            """);
        // Error numbers count every line of the script from 1, the scene line and the comment
        // included: tap "No Such" is the ninth and the nonsense the tenth. An error does not end
        // the script.
        Assert.Equal(
        [
            "zone: pressed",
            "Trigger Box",
            "dump Box: active=1 world=4,0,0 local=4,0,0 euler=0,0,0 scale=1,1,1 tint=1,1,1,1 press=on",
            "dump Zone: active=1 world=4,0,0 local=4,0,0 euler=0,0,0 scale=1,1,1 tint=0,1,0,1",
            "dump No Such: missing",
            "error: script line 9: no object named 'No Such'",
            "error: script line 10: unknown or malformed command 'nonsense here'",
            "pref level2=1",
            "pref never=0",
            "state: scene=Box timescale=1 Carried=doll",
            "shot /tmp/never.png: skipped (no window)",
            "all done",
        ], lines);
        // The script presses escape and never lets go, so the key is still held after the run.
        Assert.True(game.Engine.Keys.BackHeld);
    }

    /// <summary>
    /// A player touches only what the camera shows (here 8.89 either side and 5 up and down): a press, drag or
    /// tap on anything else is an error on its line, as a wrong name is, and reaches nothing. Lines are split at '|'.
    /// </summary>
    [Theory]
    [InlineData(12, "tap Box", "'Box' (at 12,0) is outside the camera's view")]
    [InlineData(12, "down Box", "'Box' (at 12,0) is outside the camera's view")]
    [InlineData(-4, "tap 0,5.5", "the point 0,5.5 is outside the camera's view")]
    [InlineData(-4, "down -9,0", "the point -9,0 is outside the camera's view")]
    [InlineData(-4, "down Box|move 12,1 0.2", "the point 12,1 is outside the camera's view")] // the box is not dragged off
    public void A_press_drag_or_tap_outside_the_view_is_an_error_on_its_line(float boxX, string script, string error)
    {
        var game = FixtureGame.Create();
        game.Load("Box");
        game.Find("Box").Position = new(boxX, 0, 0);
        // The added up and dump show the state after the error: the box must still be where the
        // test put it.
        var lines = Play(game, script.Replace('|', '\n') + "\nup\ndump Box");
        Assert.Equal(
            [$"error: script line {script.Split('|').Length}: {error}",
                $"dump Box: active=1 world={boxX},0,0 local={boxX},0,0 euler=0,0,0 scale=1,1,1 tint=1,1,1,1 press=on"],
            lines.Where(l => l != "zone: pressed"));
        // Only the case that starts with a good press reaches the box; the others must not log a
        // press at all.
        Assert.Equal(script.StartsWith("down Box|", StringComparison.Ordinal), game.Logged("zone: pressed"));

        // Just inside the edge still counts.
        game.Find("Box").Position = new(8.8f, 4.9f, 0);
        // 8.8 is under 8.89 and 4.9 under 5, so the tap lands on the box just moved there.
        Assert.Equal(["zone: pressed"], Play(game, "tap 8.8,4.9"));
    }

    [Fact]
    public void Dumps_show_inactive_objects_rounded_numbers_and_switched_off_parts()
    {
        var game = FixtureGame.Create();
        game.Load("Box");
        var box = game.Find("Box");
        // Chosen for the rounding to four decimals: 1.23456 becomes 1.2346, and -0.00001 becomes 0
        // with no minus sign. The angle of -90 below is printed as 270.
        box.Position = new(1.23456f, -0.00001f, 2);
        box.EulerAngles = new(0, 0, -90);
        box.Button.Enabled = false;
        box.SetActive(false);
        game.Engine.Clock.TimeScale = 0;
        var lines = Play(game, "dump Box\nstate\nwait 1\nframes 3\n");
        Assert.Equal(["dump Box: active=0 world=1.2346,0,2 local=1.2346,0,2 euler=0,0,270 scale=1,1,1 tint=1,1,1,1 press=off",
            "state: scene=Box timescale=0 Carried="], lines);
        // A wait of 1 is 60 frames and frames 3 adds three, on top of a single other frame, 64 in
        // all.
        Assert.Equal(1 + 60 + 3, game.Engine.Clock.Frame); // frames run whatever the time scale
    }

    [Theory]
    [InlineData(false, new[] { "dump Box: missing", "error: script line 6: unknown or malformed command 'bogus'", "done" })]
    [InlineData(true, new[] { "Trigger Zone", "Trigger Box", "dump Box: missing", "error: script line 6: unknown or malformed command 'bogus'", "done" })]
    public void The_headless_program_plays_a_script_and_prints_its_reports_and_with_verbose_the_whole_log(bool verbose, string[] expected)
    {
        // One temporary directory holds the script and serves as the data directory, so the log is
        // found there and everything goes in the finally block.
        var dir = Directory.CreateTempSubdirectory("dollworks-headless-").FullName;
        try
        {
            var script = Path.Combine(dir, "demo.txt");
            File.WriteAllText(script, "scene Demo\ndown Box\nmove Zone 0.5\nup\ndump Box\nbogus\necho done\n");
            // Uses the dotnet host named in the environment if there is one, else the dotnet found
            // on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--headless", "--script", script, "--data-dir", dir },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment = { ["DOLLWORKS_SCENES"] = FixtureGame.Root },
            };
            if (verbose) start.ArgumentList.Add("--verbose");
            using var run = Process.Start(start)!;
            // Read to the end before waiting: a child that fills the output pipe blocks until
            // someone reads, and would then never exit.
            var output = run.StandardOutput.ReadToEnd();
            run.WaitForExit(60_000);
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(expected, output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // The log file has every line either way, under a first line that says what ran.
            var log = File.ReadAllLines(Path.Combine(dir, "dollworks.log"));
            // The first line names the version, the system and the renderer and carries no time
            // stamp.
            Assert.Matches(@"^Dollworks \d+\.\d+\.\d+ on \S+-\S+ \(.+\), renderer: none \(headless\)$", log[0]);
            Assert.Contains(log, l => l.EndsWith(" Trigger Zone", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
    /// <summary>
    /// The game as a player in another country starts it: the same reports, the same saved file and a log stamped in
    /// the same calendar and separators as under a plain locale.
    /// </summary>
    [Theory]
    [InlineData("th_TH.UTF-8")] // counts the years from another era
    [InlineData("da_DK.UTF-8")] // puts '.' between hours and minutes
    [InlineData("fi_FI.UTF-8")] // writes minus as U+2212
    [InlineData("tr_TR.UTF-8")] // has a dotted and a dotless i
    [InlineData("de_DE.UTF-8")] // writes a decimal comma
    public void The_program_reads_and_writes_the_same_in_every_locale(string locale)
    {
        // The plain run is the measure; output and preferences must match it exactly, the log
        // apart from its time stamps.
        var plain = PlayIn("C.UTF-8");
        var there = PlayIn(locale);
        Assert.Equal(plain.Output, there.Output);
        Assert.Equal(plain.Prefs, there.Prefs);
        Assert.Equal(plain.Log.Select(Unstamped), there.Log.Select(Unstamped));
        foreach (var line in there.Log.Skip(1))
        {
            // Plain digits, dashes, colons and a dot whatever the locale; the first line is
            // skipped as it has no stamp.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", line);
            // The year before is allowed too, for a run that crosses New Year. The Thai calendar
            // counts 543 years ahead and would fall far outside.
            Assert.InRange(int.Parse(line[..4], CultureInfo.InvariantCulture), DateTime.Now.Year - 1, DateTime.Now.Year);
        }
    }

    /// <summary>
    /// Cuts the time stamp: ten characters of date, a space, twelve of time and a space make 24.
    /// The first log line starts with a letter and is kept whole.
    /// </summary>
    private static string Unstamped(string line) => line.Length > 24 && char.IsAsciiDigit(line[0]) ? line[24..] : line;

    private static (string Output, string Prefs, string[] Log) PlayIn(string locale)
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-locale-").FullName;
        try
        {
            // LC_ALL overrides the other locale variables, so the child's locale does not depend
            // on the machine running the test.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--headless", "--script", TestGame.PlayScriptPath("stage1.txt"), "--data-dir", dir },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment = { ["LC_ALL"] = locale, ["LANG"] = locale },
            };
            using var run = Process.Start(start)!;
            var output = run.StandardOutput.ReadToEnd();
            run.WaitForExit(60_000);
            Assert.Equal(0, run.ExitCode);
            // The files are read into memory here because the finally block deletes the directory.
            return (output, File.ReadAllText(Path.Combine(dir, PrefStore.FileName)), File.ReadAllLines(Path.Combine(dir, "dollworks.log")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
