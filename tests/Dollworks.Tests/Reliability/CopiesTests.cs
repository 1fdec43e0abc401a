using System.Diagnostics;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>Real copies of the game, each playing a stage to its end on one data folder, as one child or several: every copy's unlock is kept.</summary>
public sealed class CopiesTests : IDisposable
{
    // The stages that end with the level-complete panel, and the unlock each one stores.
    private static readonly (int Stage, string Unlock)[] Stages =
        [(1, "level2"), (2, "level3"), (3, "level4"), (4, "level5"), (5, "level6"), (6, "level7"), (7, "level8"), (9, "level10"), (10, "level11")];

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with an empty folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, false)]   // all at once
    [InlineData(100, false)] // 100 ms apart, the last stage first
    [InlineData(0, true)]    // with the runtime's own file locking switched off
    public async Task Copies_of_the_game_finishing_stages_on_one_folder_all_keep_their_unlocks(int apartMs, bool lockingOff)
    {
        var order = apartMs == 0 ? Stages : Stages.Reverse().ToArray();
        await PlayAtOnce(order.Select(s => (s.Stage, (string?)null)), apartMs, lockingOff);
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        Assert.True(log.Entries.Count == 0, "reading the folder afterwards logged:\n" + string.Join("\n", log.Lines));
        Assert.All(Stages, s => Assert.Equal(1, prefs.GetInt(s.Unlock)));
        NoTemporariesIn(_dir);
    }

    [Fact]
    public async Task Copies_playing_two_children_at_once_keep_each_childs_unlocks_and_only_theirs()
    {
        // The family is made first; then copies play the two children, several the same child, all at once.
        await PlayAtOnce([(0, "fox")], 0);
        await PlayAtOnce([(0, "owl")], 0);
        await PlayAtOnce(Stages.Select((s, i) => (s.Stage, (string?)(i % 2 == 0 ? "fox" : "owl"))), 0);
        for (int child = 0; child < 2; child++)
        {
            var folder = Path.Combine(_dir, Family.FolderName, child == 0 ? "fox" : "owl");
            var log = new Log();
            using var prefs = PrefStore.Open(folder, log);
            Assert.True(log.Entries.Count == 0, "reading a child's folder afterwards logged:\n" + string.Join("\n", log.Lines));
            for (int i = 0; i < Stages.Length; i++) Assert.Equal(i % 2 == child ? 1 : 0, prefs.GetInt(Stages[i].Unlock));
            NoTemporariesIn(folder);
        }
    }

    /// <summary>Starts a copy per stage (stage 0: a moment on the menu), as the child given, and waits for all to end cleanly.</summary>
    private async Task PlayAtOnce(IEnumerable<(int Stage, string? Profile)> copies, int apartMs, bool lockingOff = false)
    {
        var runs = new List<(Process Process, Task<string> Output)>();
        var menu = Path.Combine(_dir, "menu.txt");
        File.WriteAllLines(menu, ["scene MainMenu", "wait 0.1"]);
        foreach (var (stage, profile) in copies)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--headless",
                    "--script", stage == 0 ? menu : TestGame.PlayScriptPath($"stage{stage}.txt"), "--data-dir", _dir,
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (profile is not null) { start.ArgumentList.Add("--profile"); start.ArgumentList.Add(profile); }
            if (lockingOff) start.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
            var p = Process.Start(start)!;
            runs.Add((p, p.StandardOutput.ReadToEndAsync()));
            if (apartMs > 0) await Task.Delay(apartMs);
        }
        foreach (var (p, output) in runs)
        {
            var text = await output.WaitAsync(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            var warnings = text.Split('\n').Where(l => l.Contains("warning: ")).ToArray();
            Assert.True(warnings.Length == 0, "a copy warned:\n" + string.Join("\n", warnings));
            p.Dispose();
        }
    }

    private static void NoTemporariesIn(string folder)
    {
        Assert.Empty(Directory.GetFiles(folder, PrefStore.FileName + ".tmp*"));
        Assert.Empty(Directory.GetFiles(folder, PrefStore.FileName + ".bak.tmp*"));
    }

    [Fact]
    public async Task A_copy_killed_right_after_a_stage_unlocks_the_next_level_has_already_saved_it()
    {
        // Stage 4 to its panel, then the copy plays on (a day of waiting) until it is killed.
        var script = Path.Combine(_dir, "stage4-then-wait.txt");
        // The long wait keeps the copy from reaching a normal exit, so a save made only on
        // shutdown could not make this test pass.
        File.WriteAllLines(script, [.. File.ReadAllLines(TestGame.PlayScriptPath("stage4.txt")), "wait 86400"]);
        var data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--headless", "--script", script, "--data-dir", data },
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var main = Path.Combine(data, PrefStore.FileName);
        var waited = Stopwatch.StartNew();
        // Polls until the unlock is on disk, but gives up after 60 s or when the copy exits by
        // itself. Giving up is not reported here; the final assertion then fails on the missing
        // unlock.
        while (!(File.Exists(main) && File.ReadAllText(main).Contains("level5=1")) && waited.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
            await Task.Delay(5);
        p.Kill();
        // Kill does not wait for the process to end, so this must finish before the folder is
        // opened.
        await p.WaitForExitAsync();
        using var prefs = PrefStore.Open(data, new Log());
        Assert.Equal(1, prefs.GetInt("level5"));
    }
}
