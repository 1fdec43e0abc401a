/*
 * Checks how PrefStore behaves when the folder's lock file is held by another process or cannot
 * serve as a lock at all. Each test plants the lock first, drives one or more stores through
 * frames, a quit or LetGo, and then opens the folder again to see what survived. Changes that
 * cannot be saved wait in memory while the store is in play, or go to a session file that the next
 * opening takes in. Lock holders are stopped in finally blocks, so a failed assertion does not
 * leave one running.
 */
using System.Diagnostics;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>A save never writes without the folder's lock and never waits for it: a held lock keeps the changes for later.</summary>
public sealed class SaveLockTests : IDisposable
{
    private const int OtherUser = 4242;
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-lock-").FullName;
    private string LockPath => Path.Combine(_dir, PrefStore.LockName);
    private string Main => Path.Combine(_dir, PrefStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Ends frames (a hold and its release) until the store has saved everything.</summary>
    private static void FramesUntilSaved(PrefStore prefs)
    {
        // The 20 s limit turns a store that never saves into a failed test instead of an endless
        // loop. The sleep in each pass gives the lock time to come free between tries.
        var waited = Stopwatch.StartNew();
        while (prefs.HasUnsavedChanges)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the changes were never saved");
            prefs.Hold();
            prefs.Release();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_lock_another_copy_holds_keeps_the_changes_unwritten_until_it_lets_go()
    {
        // The lock file is made before any store opens, so that the holder and the store contend
        // for the same file.
        File.WriteAllText(LockPath, "");
        var holder = GameProcess.HoldLock(LockPath); // a copy stopped in its save
        var log = new Log();
        try
        {
            using var prefs = PrefStore.Open(_dir, log);
            // One change comes before the hold and one inside it; both have to stay in memory and
            // both are read back at the end.
            prefs.SetInt("level2", 1);
            prefs.Hold(); // a frame's change, tried as the frame ends
            prefs.SetInt("level3", 1);
            prefs.Release();
            Assert.True(prefs.HasUnsavedChanges);
            Assert.False(File.Exists(Main)); // nothing was written without the lock
            // On the passing path the finally block stops the same holder again, so Stop has to
            // accept a process that has already ended.
            GameProcess.Stop(holder);
            FramesUntilSaved(prefs);
        }
        finally { GameProcess.Stop(holder); }
        using var after = PrefStore.Open(_dir, new Log());
        Assert.Equal(1, after.GetInt("level2"));
        Assert.Equal(1, after.GetInt("level3"));
        // Waiting for a busy lock is ordinary play, so it may log at Info level but must not warn.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public async Task A_copy_that_quits_while_the_lock_is_held_keeps_its_changes_in_a_named_file_the_next_start_takes_in()
    {
        File.WriteAllText(LockPath, "");
        var holder = GameProcess.HoldLock(LockPath);
        try
        {
            // The exit code is 0 although the save failed: changes kept in a session file count as
            // a normal quit.
            var (exit, output) = await GameProcess.PlayAsync(1, _dir);
            Assert.Equal(0, exit);
            // Assert.Single hands back the one match, so the messages below can be checked against
            // its exact path.
            var kept = Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".session-*"));
            Assert.Contains($"this session's changes could not be saved to '{Main}' (", output);
            Assert.Contains($"they are kept in '{kept}', and the next start takes them in", output);
            Assert.False(File.Exists(Main));
        }
        finally { GameProcess.Stop(holder); }

        var log = new Log();
        // The store is disposed at the end of this statement, before the folder is searched for
        // leftover session files.
        using (var next = PrefStore.Open(_dir, log)) Assert.Equal(1, next.GetInt("level2"));
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".session-*")); // saved, so no longer needed
        // With the session file gone, this opening reads level2 from what the one before it saved.
        Assert.Equal(1, PrefStore.Open(_dir, new Log()).GetInt("level2"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_store_let_go_in_play_while_the_lock_is_held_keeps_its_changes_for_its_next_opening_without_waiting()
    {
        File.WriteAllText(LockPath, "");
        var holder = GameProcess.HoldLock(LockPath);
        try
        {
            var prefs = PrefStore.Open(_dir, new Log());
            prefs.SetInt("level4", 1);
            // An hour makes the difference plain: a LetGo that used this wait would stall the test
            // rather than pass a little late.
            prefs.QuitWait = TimeSpan.FromHours(1); // a quit would wait; letting go in play never does
            prefs.LetGo();
            Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".session-*"));
        }
        finally { GameProcess.Stop(holder); }
        // Opening is enough to take the session file in and remove it; no change or frame is
        // needed in between.
        Assert.Equal(1, PrefStore.Open(_dir, new Log()).GetInt("level4"));
        Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".session-*"));
    }

    public static TheoryData<string> UnusableLocks => new()
    {
        "folder", "fifo", "device", "link to a folder", "another user's file", "held by another user",
    };

    /// <summary>
    /// The mknod, chown and setpriv steps need root rights, which a plain Theory would not ask for.
    /// </summary>
    [RootTheory]
    [MemberData(nameof(UnusableLocks))]
    public void An_unusable_lock_is_moved_aside_and_made_anew_and_copies_saving_at_once_lose_nothing(string plant)
    {
        Process? holder = null;
        switch (plant)
        {
            case "folder": Directory.CreateDirectory(LockPath); break;
            case "fifo": GameProcess.Run("mkfifo", LockPath); break;
            case "device": GameProcess.Run("mknod", LockPath, "c", "1", "3"); break;
            case "link to a folder": File.CreateSymbolicLink(LockPath, Path.GetTempPath()); break;
            case "another user's file":
                File.WriteAllText(LockPath, "");
                GameProcess.Run("chown", $"{OtherUser}:{OtherUser}", LockPath);
                break;
            case "held by another user":
                File.WriteAllText(LockPath, "");
                // Opened while it was open to everyone, and locked by that user's process.
                holder = GameProcess.StartTool("bash", "-c", $"exec setpriv --reuid={OtherUser} --regid={OtherUser} --clear-groups perl -e 'use Fcntl qw(:flock); flock(STDIN, LOCK_EX) or die; sleep 600' < '{LockPath}'");
                // The tool may still be starting when StartTool returns; without this wait the
                // copies could find the lock free and the case would prove nothing.
                GameProcess.WaitUntilLocked(holder);
                break;
        }
        try
        {
            // Four copies with 25 keys each give 100 differently named values, so a copy that
            // saved over another's work shows up as a missing key.
            const int copies = 4, keys = 25;
            var logs = Enumerable.Range(0, copies).Select(_ => new Log()).ToArray();
            using var start = new Barrier(copies);
            // A pipe or a device must never hold a save: a hang fails here instead of stalling the suite.
            var saving = Task.Run(() => Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = copies }, c =>
            {
                using var prefs = PrefStore.Open(_dir, logs[c]);
                // No copy writes until all four have opened their store, so the saves contend and
                // none starts from another's finished file.
                start.SignalAndWait();
                for (int k = 0; k < keys; k++)
                {
                    prefs.Hold();
                    prefs.SetInt($"copy{c}-key{k}", k + 1);
                    prefs.Release();
                }
            }));
            // Wait gives false only when time runs out; an exception inside a copy is thrown from
            // here instead.
            Assert.True(saving.Wait(TimeSpan.FromSeconds(60)), "saving did not return");

            using var after = PrefStore.Open(_dir, new Log());
            for (int c = 0; c < copies; c++)
                for (int k = 0; k < keys; k++) Assert.Equal(k + 1, after.GetInt($"copy{c}-key{k}"));
            var warnings = logs.SelectMany(l => l.Entries).Where(e => e.Level != LogLevel.Info).ToList();
            // One warning over all four logs means that one copy mended the lock and the others
            // simply used the new one.
            var mended = Assert.Single(warnings);
            Assert.Contains($"the lock '{LockPath}' could not be used (", mended.Text);
            Assert.Contains("moved aside", mended.Text);
            // FileInfo.Exists is false for a folder and LinkTarget is set for a link, so neither
            // of those can pass as the new lock.
            Assert.True(new FileInfo(LockPath) is { LinkTarget: null, Exists: true, UnixFileMode: DataFolder.PrivateFile });
            // The search covers files and folders, because what was moved aside may be a folder.
            Assert.Single(Directory.GetFileSystemEntries(_dir, PrefStore.LockName + ".damaged-*"));
            Assert.Empty(Directory.GetFiles(_dir, PrefStore.FileName + ".session-*"));
        }
        finally
        {
            if (holder is not null) GameProcess.Stop(holder);
        }
    }
}
