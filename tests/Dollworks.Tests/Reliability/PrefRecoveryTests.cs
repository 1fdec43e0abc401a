using System.Diagnostics;
using System.Text;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>Progress survives whatever happened to the preference file, and two copies of the game never erase each other.</summary>
public sealed class PrefRecoveryTests : IDisposable
{
    /// <summary>The files the store writes beside prefs.txt, where a link could be planted.</summary>
    private static readonly string[] Beside = [".tmp", ".bak"];
    private const string GoodBackup = "# Dollworks preferences: key=value, one per line\nlevel1=1\nlevel2=1\nlevel3=1\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-recover-").FullName;
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("dollworks-elsewhere-").FullName;
    private string Main => Path.Combine(_dir, PrefStore.FileName);
    private string Backup => Main + ".bak";

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "empty", "nuls", "garbage", "truncated", "nul inside a line", "huge", "fifo", "link to a device", "link to a file", "folder",
    };

    private void Plant(string damage)
    {
        switch (damage)
        {
            case "empty": File.WriteAllText(Main, ""); break;
            case "nuls": File.WriteAllBytes(Main, new byte[4096]); break;
            case "garbage": File.WriteAllBytes(Main, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251)).ToArray()); break;
            case "truncated": File.WriteAllText(Main, "# Dollworks preferences: key=value, one per line\nlevel1=1\nlev"); break;
            case "nul inside a line": File.WriteAllText(Main, "level1=1\nlevel2=\0\n"); break;
            case "huge":
                var sb = new StringBuilder();
                for (int i = 0; sb.Length <= PrefStore.MaxFileBytes; i++) sb.Append("key").Append(i).Append("=1\n");
                File.WriteAllText(Main, sb.ToString());
                break;
            case "fifo": Run("mkfifo", Main); break;
            case "link to a device": File.CreateSymbolicLink(Main, "/dev/zero"); break;
            case "link to a file":
                var target = Path.Combine(_elsewhere, "someone-elses.txt");
                File.WriteAllText(target, "level9=1\n");
                File.CreateSymbolicLink(Main, target);
                break;
            case "folder": Directory.CreateDirectory(Main); break;
        }
    }

    private static void Run(string program, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(program) { ArgumentList = { arg } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private PrefStore OpenWithin(Log log)
    {
        // A pipe or a device must never block the start; a hang fails here instead of stalling the suite.
        var opening = Task.Run(() => PrefStore.Open(_dir, log));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the preferences did not return");
        return opening.Result;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_strange_file_starts_the_game_with_the_backups_progress_and_leaves_the_backup_intact(string damage)
    {
        File.WriteAllText(Backup, GoodBackup);
        Plant(damage);
        var log = new Log();

        using (var prefs = OpenWithin(log))
        {
            for (int k = 1; k <= 3; k++) Assert.Equal(1, prefs.GetInt("level" + k));
            Assert.Equal(0, prefs.GetInt("level9")); // a linked file's contents are never taken in
            Assert.Contains(log.Lines, l => l.StartsWith("warning: preferences", StringComparison.Ordinal) && l.Contains("backup"));
            Assert.Equal(GoodBackup, File.ReadAllText(Backup));
            prefs.SetInt("level4", 1);
            Assert.Equal(GoodBackup, File.ReadAllText(Backup)); // a damaged file never becomes the backup
        }
        if (damage == "link to a file") Assert.Equal("level9=1\n", File.ReadAllText(Path.Combine(_elsewhere, "someone-elses.txt")));

        // The next start reads what was put back, with nothing lost.
        if (damage == "folder") return; // a folder in the way cannot be replaced; the backup keeps serving
        using var again = PrefStore.Open(_dir, new Log());
        for (int k = 1; k <= 4; k++) Assert.Equal(1, again.GetInt("level" + k));
    }

    [Fact]
    public void Hand_edited_lines_with_spaces_are_read_and_the_file_stays_the_players()
    {
        File.WriteAllText(Main, " level1 = 1 \nlevel2=1\t\n\n   \n# a note\nlevel3 =1\n");
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        for (int k = 1; k <= 3; k++) Assert.Equal(1, prefs.GetInt("level" + k));
        Assert.Empty(log.Entries);
        // Keys that really start or end with a space survive a round trip.
        prefs.SetInt(" padded ", 5);
        using var again = PrefStore.Open(_dir, new Log());
        Assert.Equal(5, again.GetInt(" padded "));
    }

    [Fact]
    public void A_file_missing_after_an_interrupted_save_is_taken_from_the_backup()
    {
        File.WriteAllText(Backup, GoodBackup);
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        Assert.Equal(1, prefs.GetInt("level3"));
        Assert.Contains(log.Lines, l => l.Contains("missing") && l.Contains("backup"));
    }

    [Fact]
    public void Links_planted_beside_the_file_are_replaced_never_written_through()
    {
        var victims = Beside.ToDictionary(s => s, s => Path.Combine(_elsewhere, "victim" + s));
        foreach (var (suffix, victim) in victims)
        {
            File.WriteAllText(victim, "precious");
            File.CreateSymbolicLink(Main + suffix, victim);
        }
        using (var prefs = PrefStore.Open(_dir, new Log()))
        {
            prefs.SetInt("level2", 1);
            prefs.SetInt("level3", 1); // the second save makes the first file the backup
        }
        foreach (var victim in victims.Values) Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Contains("level2=1", File.ReadAllText(Backup));
        Assert.Null(new FileInfo(Backup).LinkTarget);
    }

    [Fact]
    public void Two_copies_on_one_folder_never_lose_an_unlock()
    {
        var first = PrefStore.Open(_dir, new Log());
        var secondLog = new Log();
        var second = PrefStore.Open(_dir, secondLog);

        first.SetInt("level2", 1);
        second.SetInt("level3", 1); // the first copy writes this folder: the second keeps its change in memory
        Assert.False(second.Writable);
        Assert.Single(secondLog.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("another copy"));
        second.SetInt("level4", 1);
        Assert.Single(secondLog.Entries, e => e.Level == LogLevel.Warning); // one warning, not one a press
        first.SetInt("level5", 1);

        first.Dispose(); // the first copy quits: the second writes again, merged with what the first left
        second.SetInt("level6", 1);
        second.Dispose();
        using var after = PrefStore.Open(_dir, new Log());
        for (int k = 2; k <= 6; k++) Assert.Equal(1, after.GetInt("level" + k));
    }

    [Fact]
    public void A_save_merges_with_the_disk_so_a_copy_that_read_earlier_never_rewrites_progress_away()
    {
        var early = PrefStore.Open(_dir, new Log(), key => key.StartsWith("level", StringComparison.Ordinal));
        using (var other = PrefStore.Open(_dir, new Log()))
        {
            other.SetInt("level7", 1);
            other.SetInt("music", 0);
        }
        early.SetInt("level2", 1);
        early.SetInt("music", 1); // a key this copy changed is its own
        early.Dispose();
        using var after = PrefStore.Open(_dir, new Log());
        Assert.Equal(1, after.GetInt("level7"));
        Assert.Equal(1, after.GetInt("level2"));
        Assert.Equal(1, after.GetInt("music"));
    }
}
