/*
 * Checks that `PrefStore` keeps progress when its main file is poorer than the `.bak` beside it,
 * half-written or damaged. The tests write to those paths directly, behind the store's back, then
 * open or save through the store and look at the values, the log and the files left over. xUnit
 * builds a new instance for each test case, so each works in its own temporary folder, which
 * Dispose removes.
 */
using System.Text;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>The backup only ever gets richer, damaged copies never pile up, and the folder is the player's alone.</summary>
public sealed class BackupAndDamageTests : IDisposable
{
    private const string Header = "# Dollworks preferences: key=value, one per line\n";
    private const string FourUnlocks = Header + "level2=1\nlevel3=1\nlevel4=1\nlevel5=1\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-backup-").FullName;
    private string Main => Path.Combine(_dir, PrefStore.FileName);
    private string Backup => Main + ".bak";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PrefStore Open(Log log) => PrefStore.Open(_dir, log, key => key.StartsWith("level", StringComparison.Ordinal));

    /// <summary>
    /// Range takes a start and a count, so this covers level2 to level5 and gives 4 at most.
    /// </summary>
    private static int Unlocks(PrefStore prefs) => Enumerable.Range(2, 4).Count(k => prefs.GetInt("level" + k) == 1);

    public static TheoryData<string, string> PoorerFiles => new()
    {
        { "no keys", Header },
        { "fewer unlocks", Header + "level2=1\nmusic=0\n" },
    };

    [Theory]
    [MemberData(nameof(PoorerFiles))]
    public void A_clean_file_poorer_than_the_backup_never_replaces_it_and_the_backups_unlocks_come_back(string _, string poorer)
    {
        File.WriteAllText(Backup, FourUnlocks);
        File.WriteAllText(Main, poorer);
        var log = new Log();
        using (var prefs = Open(log))
        {
            Assert.Equal(4, Unlocks(prefs));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("held less than the backup"));
            // Forces a save after the recovery, so the backup is checked below after a write as
            // well as after a read.
            prefs.SetInt("music", 1);
        }
        using var after = Open(new Log());
        Assert.Equal(4, Unlocks(after));
        var backup = File.ReadAllText(Backup); // replaced only by a file as rich
        Assert.All(Enumerable.Range(2, 4), k => Assert.Contains($"level{k}=1\n", backup));
    }

    [Fact]
    public async Task Starts_raced_with_an_editor_rewriting_the_file_in_place_never_come_up_without_the_progress()
    {
        using (var first = Open(new Log()))
        {
            for (int k = 2; k <= 5; k++) first.SetInt("level" + k, 1);
            first.SetInt("music", 1); // the file with the four unlocks is now the backup too
        }
        var content = Encoding.UTF8.GetBytes(FourUnlocks + "music=1\n");
        using var stop = new CancellationTokenSource();
        var editor = Task.Run(() =>
        {
            // Truncate, then write a few bytes at a time, into whatever file stands at the name now.
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Sharing for read, write and delete lets the store read or replace the file
                    // while it is open here, and having no buffer makes each small write visible
                    // at once.
                    using var fs = new FileStream(Main, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                    fs.SetLength(0);
                    // The 93 bytes go out in six writes, the last of 13; after 80 bytes a reader
                    // finds level2 to level4 and a cut-off 'leve', so three unlocks.
                    for (int at = 0; at < content.Length; at += 16) fs.Write(content, at, Math.Min(16, content.Length - at));
                }
                catch (IOException) { }
            }
        });
        // Failures are collected instead of asserted, so that the editor is stopped first and the
        // message shows each bad start with its log.
        var lost = new List<string>();
        for (int start = 0; start < 100; start++)
        {
            var log = new Log();
            using var prefs = Open(log);
            if (Unlocks(prefs) != 4) lost.Add($"start {start}: {Unlocks(prefs)} unlock(s); {string.Join(" | ", log.Lines)}");
        }
        // The token is read only between passes, so awaiting the editor lets it end its last
        // rewrite before the files are checked.
        await stop.CancelAsync();
        await editor;
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.Equal(4, Unlocks(PrefStore.Open(_dir, new Log(), key => key.StartsWith("level", StringComparison.Ordinal))));
        Assert.Contains("level5=1", File.ReadAllText(Backup));
        Assert.True(Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*").Length <= 5);
    }

    [Fact]
    public void Damage_after_damage_while_the_game_runs_keeps_only_the_newest_few_copies_and_every_save_goes_through()
    {
        var log = new Log();
        // One line without '=', just over 300 KB; 120 of them come to about 36 MB, far beyond the
        // 4 MiB allowed for the kept copies below.
        var garbage = new string('x', 300_000) + "\n";
        using (var prefs = Open(log))
        {
            for (int n = 0; n < 120; n++)
            {
                File.AppendAllText(Main, garbage); // well within one second for most of them
                prefs.SetInt("key" + n, n + 1);
            }
        }
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("could not be", StringComparison.Ordinal));
        var kept = Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*");
        Assert.InRange(kept.Length, 1, 5);
        Assert.True(kept.Sum(f => new FileInfo(f).Length) <= 4 << 20);
        using var after = Open(new Log());
        // Values start at 1 because a missing key reads as 0, which would otherwise let a lost
        // key0 pass.
        for (int n = 0; n < 120; n++) Assert.Equal(n + 1, after.GetInt("key" + n));
    }
}
