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
        engine.Prefs.Dispose();

        var line = File.ReadLines(Path.Combine(_dir, "dollworks.log")).Last();
        Assert.Matches(Stamped(), line);
        Assert.EndsWith(" hello from the test", line, StringComparison.Ordinal);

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

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex Stamped();
}
