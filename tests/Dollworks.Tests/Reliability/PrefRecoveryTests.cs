/*
 * Runs PrefStore against real files in temporary folders: damaged or strange files, planted links,
 * broken locks, stale temporary files, and several stores open on one folder. The usual path is to
 * plant a state on disk, open a store, change keys with SetInt, and then open a second store on
 * the same folder, so that the last asserts see what reached the disk and not what the first store
 * holds in memory. The log is checked as closely as the values, because a clean start must stay
 * silent and a recovery must say so. xUnit builds a new instance for each case, so no case sees
 * another's folders.
 */
using System.Diagnostics;
using System.Text;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>Progress survives whatever happened to the preference file, and two copies of the game never erase each other.</summary>
public sealed class PrefRecoveryTests : IDisposable
{
    /// <summary>The files the store writes beside prefs.txt, where a link could be planted.</summary>
    private static readonly string[] Beside = [".tmp", ".bak"];
    /// <summary>
    /// Holds level1 to level3 but neither level4 nor level9, so a test can tell the backup's
    /// progress from a later save or from the contents of a linked file. It is compared as whole
    /// text, so a rewrite that changed one character would show.
    /// </summary>
    private const string GoodBackup = "# Dollworks preferences: key=value, one per line\nlevel1=1\nlevel2=1\nlevel3=1\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-recover-").FullName;
    /// <summary>
    /// Lies outside the store's folder and holds the targets of planted links. A write that
    /// followed a link would change a file here, where the tests look for it.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("dollworks-elsewhere-").FullName;
    private string Main => Path.Combine(_dir, PrefStore.FileName);
    private string Backup => Main + ".bak";

    public void Dispose()
    {
        // A recursive delete removes a planted link itself and does not follow it, so the targets
        // in the other folder play no part here.
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    /// <summary>
    /// Each name must match a case in Plant. The switch there has no default, so an unknown name
    /// would plant nothing and the test would run on a merely missing file.
    /// </summary>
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
            // The remainder is taken before the cast, so the bytes run from 0 to 250 and are the
            // same on every run: 0, 37, 74 and so on, with i = 7 giving 259 % 251 = 8.
            case "garbage": File.WriteAllBytes(Main, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251)).ToArray()); break;
            // Cut off inside the second key, with no newline. The level1 line is still readable,
            // so only the backup can supply level2 and level3.
            case "truncated": File.WriteAllText(Main, "# Dollworks preferences: key=value, one per line\nlevel1=1\nlev"); break;
            case "nul inside a line": File.WriteAllText(Main, "level1=1\nlevel2=\0\n"); break;
            case "huge":
                var sb = new StringBuilder();
                // Stops at the first line that passes the limit. The text is plain ASCII, so the
                // builder's length equals the size in bytes, and each line is well formed: the
                // size alone is wrong.
                for (int i = 0; sb.Length <= PrefStore.MaxFileBytes; i++) sb.Append("key").Append(i).Append("=1\n");
                File.WriteAllText(Main, sb.ToString());
                break;
            // Opening a pipe for reading normally waits for a writer, and none ever comes here.
            case "fifo": Run("mkfifo", Main); break;
            // Reading this device never reaches an end, so a store that read to the end of the
            // file would not return.
            case "link to a device": File.CreateSymbolicLink(Main, "/dev/zero"); break;
            case "link to a file":
                var target = Path.Combine(_elsewhere, "someone-elses.txt");
                // level9 appears in no other planted file of this switch, so reading it back as 1
                // would show that the link had been followed.
                File.WriteAllText(target, "level9=1\n");
                File.CreateSymbolicLink(Main, target);
                break;
            case "folder": Directory.CreateDirectory(Main); break;
        }
    }

    private static void Run(string program, string arg)
    {
        // ArgumentList hands the path over as one argument, so spaces in the temporary folder's
        // name need no quoting.
        using var p = Process.Start(new ProcessStartInfo(program) { ArgumentList = { arg } })!;
        p.WaitForExit();
        // Without this check a failed command would leave no file at all, and the case would pass
        // or fail for the wrong reason.
        Assert.Equal(0, p.ExitCode);
    }

    private PrefStore OpenWithin(Log log)
    {
        // A pipe or a device must never block the start; a hang fails here instead of stalling the suite.
        var opening = Task.Run(() => PrefStore.Open(_dir, log));
        // Wait gives false when the time runs out, which fails the test while the stuck task stays
        // behind on its own thread. An exception thrown by Open surfaces here too, wrapped in an
        // AggregateException.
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
            // This is the first save after the recovery, the moment when the file in place would
            // normally be turned into the backup.
            prefs.SetInt("level4", 1);
            Assert.Equal(GoodBackup, File.ReadAllText(Backup)); // a damaged file never becomes the backup
        }
        // The save above has already run, so unchanged text shows that the link was replaced and
        // not written through.
        if (damage == "link to a file") Assert.Equal("level9=1\n", File.ReadAllText(Path.Combine(_elsewhere, "someone-elses.txt")));

        // The next start reads what was put back, with nothing lost.
        if (damage == "folder") return; // a folder in the way cannot be replaced; the backup keeps serving
        using var again = PrefStore.Open(_dir, new Log());
        // level1 to level3 came from the backup and level4 from the save, so all four together
        // show that the recovered progress was written out with the new key.
        for (int k = 1; k <= 4; k++) Assert.Equal(1, again.GetInt("level" + k));
    }

    [Fact]
    public void Hand_edited_lines_with_spaces_are_read_and_the_file_stays_the_players()
    {
        File.WriteAllText(Main, " level1 = 1 \nlevel2=1\t\n\n   \n# a note\nlevel3 =1\n");
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        for (int k = 1; k <= 3; k++) Assert.Equal(1, prefs.GetInt("level" + k));
        // Stray spaces, tabs, blank lines and notes are normal input, so they must not count as
        // damage or bring in the backup.
        Assert.Empty(log.Entries);
        // Keys that really start or end with a space survive a round trip.
        prefs.SetInt(" padded ", 5);
        // The first store is still open, so the value must have reached the disk during SetInt and
        // not on Dispose.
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
        // Maps each suffix to its own victim, so .tmp points to victim.tmp and .bak to victim.bak,
        // and a write through either link is seen separately.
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
        // Reading the backup above would follow a link as well. LinkTarget is null only when the
        // path is not a link, so this shows that a real file took its place.
        Assert.Null(new FileInfo(Backup).LinkTarget);
    }

    [Fact]
    public void Two_copies_on_one_folder_both_save_at_once_and_the_one_that_quits_first_loses_nothing()
    {
        var firstLog = new Log();
        var secondLog = new Log();
        // Neither store is in a using, because the moment at which each one is disposed is what
        // the test is about.
        var first = PrefStore.Open(_dir, firstLog);
        var second = PrefStore.Open(_dir, secondLog);
        first.SetInt("level2", 1);
        // The second store was opened before level2 was saved, so writing out only what it read at
        // its start would erase that key.
        second.SetInt("level3", 1);
        first.SetInt("level5", 1);
        first.Dispose(); // quits first, right after its change
        second.SetInt("level6", 1);
        second.Dispose();
        using var after = PrefStore.Open(_dir, new Log());
        foreach (int k in new[] { 2, 3, 5, 6 }) Assert.Equal(1, after.GetInt("level" + k));
        Assert.Empty(firstLog.Entries);
        Assert.Empty(secondLog.Entries);
    }

    [Fact]
    public void Copies_saving_at_the_same_moment_in_any_order_lose_nothing()
    {
        const int copies = 8, keys = 40;
        var logs = Enumerable.Range(0, copies).Select(_ => new Log()).ToArray();
        // Holds every worker until all eight stores are open, so each begins with a memory that
        // lacks the other seven's keys and must pick them up while saving.
        using var start = new Barrier(copies);
        Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = copies }, c =>
        {
            using var prefs = PrefStore.Open(_dir, logs[c]);
            start.SignalAndWait();
            // Storing k + 1 keeps 0 out of the values. A missing key reads as 0, so a lost key0
            // would otherwise look like a stored one.
            for (int k = 0; k < keys; k++) prefs.SetInt($"copy{c}-key{k}", k + 1);
        });
        using var after = PrefStore.Open(_dir, new Log());
        for (int c = 0; c < copies; c++)
            for (int k = 0; k < keys; k++) Assert.Equal(k + 1, after.GetInt($"copy{c}-key{k}"));
        Assert.All(logs, l => Assert.Empty(l.Entries));
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".tmp*"));
    }

    [Fact]
    public async Task A_copy_starting_while_another_saves_always_finds_the_file_whole()
    {
        // Puts level2 on disk before the race begins. Each later start must see it, so a start
        // that reads a partial or absent file gives itself away.
        using (var first = PrefStore.Open(_dir, new Log())) first.SetInt("level2", 1);
        using var saver = PrefStore.Open(_dir, new Log());
        var saving = Task.Run(() =>
        {
            for (int n = 1; n <= 300; n++) saver.SetInt("plays", n);
        });
        var starts = new List<string>();
        for (int i = 0; !saving.IsCompleted; i++)
        {
            var log = new Log();
            using var starting = PrefStore.Open(_dir, log);
            // A line of any level counts as a problem, since even a successful recovery from the
            // backup would mean that the file was not found whole.
            starts.AddRange(log.Lines);
            if (starting.GetInt("level2") != 1) starts.Add($"start {i} did not see level2");
        }
        // Awaiting rethrows an exception from the saving task, which would otherwise go unnoticed.
        await saving;
        Assert.True(starts.Count == 0, string.Join("\n", starts.Distinct()));
    }

    public static TheoryData<string> BrokenLocks => new() { "folder", "read-only", "unreadable", "link to a folder" };

    [Theory]
    [MemberData(nameof(BrokenLocks))]
    public void A_lock_that_cannot_be_taken_is_one_warning_and_every_copy_still_saves_safely(string broken)
    {
        var lockPath = Path.Combine(_dir, PrefStore.LockName);
        switch (broken)
        {
            case "folder": Directory.CreateDirectory(lockPath); break;
            // Unix permissions do not bind root, and on Windows the mode is left alone, so the
            // lock may be taken after all. The check on warnings below therefore accepts none as
            // well as one.
            case "read-only": File.WriteAllText(lockPath, ""); if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(lockPath, UnixFileMode.UserRead); break;
            case "unreadable": File.WriteAllText(lockPath, ""); if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(lockPath, UnixFileMode.None); break;
            case "link to a folder": File.CreateSymbolicLink(lockPath, _elsewhere); break;
        }
        var logs = new[] { new Log(), new Log(), new Log() };
        var copies = logs.Select(l => PrefStore.Open(_dir, l)).ToArray();
        // The copies take turns, each on its own five levels: copy 0 writes 2 to 6, copy 1 writes
        // 7 to 11 and copy 2 writes 12 to 16. The order is 2, 7, 12, 3 and so on, so each save
        // follows one by another copy and must keep its keys.
        for (int k = 0; k < 5; k++)
            for (int c = 0; c < copies.Length; c++) copies[c].SetInt($"level{c * 5 + k + 2}", 1);
        foreach (var c in copies) c.Dispose();

        using var after = PrefStore.Open(_dir, new Log());
        for (int k = 2; k < 17; k++) Assert.Equal(1, after.GetInt("level" + k));
        foreach (var log in logs)
        {
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not be saved"));
            Assert.True(log.Entries.Count(e => e.Level == LogLevel.Warning) <= 1, string.Join("\n", log.Lines));
        }
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".tmp*"));
    }

    /// <summary>
    /// The columns are the value on disk, the value written and the value expected afterwards.
    /// </summary>
    public static TheoryData<int, int, int> UnlockMerges => new()
    {
        { 10, 1, 1 }, // a stray value on disk never blocks a level: finishing the stage writes 1
        { 1, 10, 1 }, // nor does one in memory
        { 0, 1, 1 },
        { 1, 0, 1 },  // unlocks never go down
        { 3, 5, 5 },  // other values: the larger
        { 5, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(UnlockMerges))]
    public void An_unlock_that_is_1_on_either_side_is_1_and_other_values_take_the_larger(int onDisk, int written, int expected)
    {
        // The last argument picks the keys that are merged as unlocks. music falls outside it, so
        // there the value this store wrote wins over the one on disk.
        using var prefs = PrefStore.Open(_dir, new Log(), key => key.StartsWith("level", StringComparison.Ordinal));
        // Written after the store was opened, so it knows these values only if its next save reads
        // the disk again.
        File.WriteAllText(Main, $"level3={onDisk}\nmusic=1\n"); // another copy or a hand wrote meanwhile
        prefs.SetInt("music", 0);
        prefs.SetInt("level3", written);
        // The same store gives back the merged value and not the one it was handed: with 5 on disk
        // and 3 written, it reads 5.
        Assert.Equal(expected, prefs.GetInt("level3"));
        using var after = PrefStore.Open(_dir, new Log());
        Assert.Equal(expected, after.GetInt("level3"));
        Assert.Equal(0, after.GetInt("music")); // a key this copy changed is its own
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_kept_aside_before_the_next_save_and_its_readable_lines_come_in()
    {
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        prefs.SetInt("level2", 1);
        prefs.SetInt("level4", 1); // the file with level2 alone is now the backup
        File.AppendAllText(Main, "this is not a line\nlevel9=1\n"); // a hand edit while the game runs
        // This save is the first to meet the damaged file. It has to copy the file aside, take in
        // level9 and leave the backup alone before it writes level3.
        prefs.SetInt("level3", 1);
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*"));
        Assert.Contains("this is not a line", File.ReadAllText(aside));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged while the game ran"));
        using var after = PrefStore.Open(_dir, new Log());
        foreach (var key in new[] { "level2", "level3", "level9" }) Assert.Equal(1, after.GetInt(key));
        Assert.Equal("level2=1", File.ReadAllLines(Backup)[^1]); // the damaged file never became the backup
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_skipped()
    {
        // The mark stands directly before the first key. Were it taken as part of the line, the
        // key would no longer equal accept and would read as 0.
        File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("accept=1\nlevel2=1\n")]);
        var log = new Log();
        using var prefs = PrefStore.Open(_dir, log);
        Assert.Equal(1, prefs.GetInt("accept"));
        Assert.Equal(1, prefs.GetInt("level2"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_game_never_writes_a_file_it_would_refuse_and_keeps_the_players_progress_in_it()
    {
        var sb = new StringBuilder("level2=1\n");
        // The loop ends with at most 40 bytes to spare. A line takes 13 characters plus the digits
        // of i, so the last one added cannot carry the file past the limit.
        for (int i = 0; sb.Length < PrefStore.MaxFileBytes - 40; i++) sb.Append("stray-key-").Append(i).Append("=1\n");
        File.WriteAllText(Main, sb.ToString());
        var log = new Log();
        using (var prefs = PrefStore.Open(_dir, log))
        {
            Assert.Empty(log.Entries); // just under the limit: read as it is
            // These lines need 83 bytes, seven of 9 and two of 10, and at most 40 are free. The
            // file cannot hold them all beside the stray keys, so the levels have to win.
            for (int k = 3; k <= 11; k++) prefs.SetInt("level" + k, 1);
        }
        Assert.True(new FileInfo(Main).Length <= PrefStore.MaxFileBytes);
        var again = new Log();
        using var after = PrefStore.Open(_dir, again);
        Assert.Empty(again.Entries); // it reads back clean
        for (int k = 2; k <= 11; k++) Assert.Equal(1, after.GetInt("level" + k));
        // Nine saves run against the limit, yet the player is told once.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("larger than"));
    }

    [Fact]
    public void A_frames_changes_are_one_save_made_as_the_frame_ends_and_a_quit_saves_what_is_held()
    {
        using (var prefs = PrefStore.Open(_dir, new Log()))
        {
            var engine = new Engine(new EngineOptions { Prefs = prefs });
            engine.CreateObject("Unlocker").Add<UnlockAll>();
            engine.Step(1f / 60f);
            engine.Step(1f / 60f); // its first update unlocks every level, one key after another
            // The update changed eight keys, level2 to level9, so a save for each change would
            // have made this 8.
            Assert.Equal(1, prefs.Saves);
            Assert.Equal(1, PrefStore.Open(_dir, new Log()).GetInt("level9")); // on disk when the frame is over

            prefs.Hold(); // a change in the middle of a frame, and the game ends before the frame does
            // While held, the change stays in memory, and no frame follows to release it. Only the
            // Dispose at the end of this block can put it on disk.
            prefs.SetInt("level10", 1);
        }
        using var after = PrefStore.Open(_dir, new Log());
        Assert.Equal(1, after.GetInt("level10"));
    }

    private sealed class UnlockAll : Behaviour
    {
        protected override void Update()
        {
            for (int k = 2; k <= 9; k++) Prefs.SetInt("level" + k, 1);
        }
    }

    [Fact]
    public void Temporary_files_left_by_a_copy_killed_while_saving_are_swept_up()
    {
        File.WriteAllText(Main + ".tmp-999-deadbeef", "level1=1\nlev");
        File.WriteAllText(Main + ".tmp", "level1=1\n");
        File.WriteAllText(Backup + ".tmp-999-deadbeef", "level1=1\n");
        using var prefs = PrefStore.Open(_dir, new Log());
        prefs.SetInt("level2", 1);
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".tmp*"));
        // The first pattern does not match names that go on with .bak, so the backup's temporary
        // files need a search of their own.
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".bak.tmp*"));
    }

    [Fact]
    public void A_save_merges_with_the_disk_so_a_copy_that_read_earlier_never_rewrites_progress_away()
    {
        // Opened before the other copy writes, so its memory knows nothing of level7 and only a
        // merge while saving can keep it.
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
