using System.Diagnostics;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>Real copies of the game, each playing a stage to its end on one data folder: every copy's unlock is kept.</summary>
public sealed class CopiesTests : IDisposable
{
    // The stages that end with the level-complete panel, and the unlock each one stores.
    private static readonly (int Stage, string Unlock)[] Stages =
        [(1, "level2"), (2, "level3"), (3, "level4"), (4, "level5"), (5, "level6"), (6, "level7"), (7, "level8"), (9, "level10"), (10, "level11")];

    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, false)]   // all at once
    [InlineData(100, false)] // 100 ms apart, the last stage first
    [InlineData(0, true)]    // with the runtime's own file locking switched off
    public async Task Copies_of_the_game_finishing_stages_on_one_folder_all_keep_their_unlocks(int apartMs, bool lockingOff)
    {
        var order = apartMs == 0 ? Stages : Stages.Reverse().ToArray();
        var env = lockingOff ? new Dictionary<string, string> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" } : null;
        var runs = new List<Task<(int Exit, string Output)>>();
        foreach (var (stage, _) in order)
        {
            runs.Add(GameProcess.PlayAsync(stage, _dir, env));
            if (apartMs > 0) await Task.Delay(apartMs);
        }
        foreach (var (exit, text) in await Task.WhenAll(runs))
        {
            Assert.Equal(0, exit);
            var warnings = text.Split('\n').Where(l => l.Contains("warning: ")).ToArray();
            Assert.True(warnings.Length == 0, "a copy warned:\n" + string.Join("\n", warnings));
        }
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        Assert.True(log.Entries.Count == 0, "reading the folder afterwards logged:\n" + string.Join("\n", log.Lines));
        Assert.All(Stages, s => Assert.Equal(1, prefs.GetInt(s.Unlock)));
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".tmp*"));
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".bak.tmp*"));
    }

    [Fact]
    public async Task A_copy_killed_right_after_a_stage_unlocks_the_next_level_has_already_saved_it()
    {
        // Stage 4 to its panel, then the copy plays on (a day of waiting) until it is killed.
        var script = Path.Combine(_dir, "stage4-then-wait.txt");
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
        while (!(File.Exists(main) && File.ReadAllText(main).Contains("level5=1")) && waited.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
            await Task.Delay(5);
        p.Kill();
        await p.WaitForExitAsync();
        using var prefs = PrefStore.Open(data, new Log());
        Assert.Equal(1, prefs.GetInt("level5"));
    }
}
