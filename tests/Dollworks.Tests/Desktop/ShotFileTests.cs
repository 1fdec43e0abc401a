/*
 * Plants symbolic links and names missing folders under a temporary directory, asks the game for
 * screenshots at those paths, and then looks at the disk to see what was written. The test
 * framework builds a new instance for each case, so the constructor's folders and the precious
 * file start fresh and Dispose removes them. One test plays a script through
 * WindowSmokeTests.PlayGame, the other calls Program.Run in this process and reads its exit code.
 */
using Dollworks.Desktop;

namespace Dollworks.Tests.Desktop;

/// <summary>Pictures are written only as new files or over regular ones, never through a link, and folders only inside the shots folder.</summary>
[Collection(RealWindows.Name)]
public sealed class ShotFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-shotfiles-").FullName;
    private string Shots => Path.Combine(_dir, "shots");
    private string Elsewhere => Path.Combine(_dir, "elsewhere");

    public ShotFileTests()
    {
        Directory.CreateDirectory(Shots);
        Directory.CreateDirectory(Elsewhere);
        File.WriteAllText(Path.Combine(Elsewhere, "precious.txt"), "precious");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Victim => Path.Combine(Elsewhere, "precious.txt");

    [WindowFact]
    public void A_scripts_shots_never_write_through_links_nor_make_folders_outside_the_shots_folder()
    {
        // Both links must stand before the game starts. By its text out/x.png lies inside the
        // shots folder, yet the link would carry the picture into Elsewhere.
        File.CreateSymbolicLink(Path.Combine(Shots, "start.png"), Victim);
        File.CreateSymbolicLink(Path.Combine(Shots, "out"), Elsewhere);
        File.WriteAllText(Path.Combine(Shots, "again.png"), "an older picture");
        var missing = Path.Combine(_dir, "missing", "deeper", "x.png");
        var script = Path.Combine(_dir, "shots.txt");
        File.WriteAllLines(script, ["scene Sample", "wait 0.2", "shot start.png", "shot out/x.png", $"shot {missing}", "shot sub/ok.png", "shot again.png"]);

        using var screen = new VirtualScreen();
        var (stdout, _) = WindowSmokeTests.PlayGame([("DISPLAY", screen.Display)], _dir, script, "--shots", Shots);

        Assert.Equal("precious", File.ReadAllText(Victim));
        // Unchanged text alone would also pass if the picture had replaced the link itself, so the
        // link must still be there and point to the same file.
        Assert.Equal(Victim, new FileInfo(Path.Combine(Shots, "start.png")).LinkTarget);
        Assert.Equal(["precious.txt"], Directory.GetFiles(Elsewhere).Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
        foreach (var refused in new[] { Path.Combine(Shots, "start.png"), Path.Combine(Shots, "out", "x.png"), missing })
            Assert.Contains($"shot {refused}: not written", stdout);
        // Inside the shots folder a folder is made, and a regular file is replaced by the new picture.
        foreach (var written in new[] { Path.Combine(Shots, "sub", "ok.png"), Path.Combine(Shots, "again.png") })
            Assert.Equal(WindowSmokeTests.W, Pictures.Read(written).Width);
        Assert.Empty(Directory.GetFiles(Shots, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("missing folder")]
    public void A_one_off_screenshot_into_a_link_or_a_missing_folder_is_refused_before_the_game_starts(string kind)
    {
        // The link case uses a folder that exists, which leaves the link as the only reason to
        // refuse; the other case has no link, only a missing parent.
        var path = kind == "missing folder" ? Path.Combine(_dir, "missing", "x.png") : Path.Combine(_dir, "x.png");
        if (kind == "link to a file") File.CreateSymbolicLink(path, Victim);
        Assert.Equal(1, Program.Run(["--screenshot", path, "--data-dir", Path.Combine(_dir, "data")]));
        Assert.Equal("precious", File.ReadAllText(Victim));
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
    }
}
