/*
 * Exercises PrefStore on real files in a temporary folder with a fresh name per test, since xUnit
 * builds a new instance for every case and disposes it afterwards. The tests change values through
 * one store and open a second on the same folder to play the part of a restart, so they check what
 * reached the disk, not what is in memory. The log passed to the first store is evidence too:
 * ordinary use must leave it empty, and damage must leave a warning.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.EngineTests;

public sealed class PrefStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dollworks-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the calls below are written
    /// out in full.
    /// </summary>
    private string File => Path.Combine(_dir, PrefStore.FileName);

    public void Dispose()
    {
        // A case that only computes a path leaves no folder behind, and Directory.Delete would
        // throw on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_are_written_at_once_safely_and_read_back_after_a_restart()
    {
        var prefs = PrefStore.Open(_dir, _log);
        Assert.Equal(0, prefs.GetInt("level2"));
        prefs.SetInt("level2", 1);
        Assert.True(System.IO.File.Exists(File));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        // The key holds the separator, spaces and a '#', so splitting the line at its first '='
        // would lose it. This second save also produces the .bak checked next.
        prefs.SetInt("odd = key # 1", -7);
        Assert.True(System.IO.File.Exists(File + ".bak")); // the file before the last change
        Assert.Contains("level2=1", System.IO.File.ReadAllText(File + ".bak"));

        var again = PrefStore.Open(_dir, _log);
        Assert.Equal(1, again.GetInt("level2"));
        Assert.Equal(-7, again.GetInt("odd = key # 1"));
        Assert.Equal(0, again.GetInt("accept"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_its_readable_lines_survive()
    {
        Directory.CreateDirectory(_dir);
        // Only level1 and level3 are whole; the others have control characters, no '=' or a
        // cut-off end. Hence the count of 2 on reopening.
        System.IO.File.WriteAllText(File, "level1=1\nlevel2=\u0000\u0001garbage\nnot a line\nlevel3=1\nlev");
        var prefs = PrefStore.Open(_dir, _log);
        Assert.Equal(1, prefs.GetInt("level1"));
        Assert.Equal(1, prefs.GetInt("level3"));
        Assert.Equal(0, prefs.GetInt("level2"));
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*"));
        Assert.Contains("not a line", System.IO.File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.StartsWith("warning: preferences", StringComparison.Ordinal) && l.Contains("damaged"));
        Assert.Equal(2, PrefStore.Open(_dir, new Log()).Values.Count); // rewritten clean
    }

    [Fact]
    public void A_file_another_program_holds_locked_is_still_read_and_saved_over()
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, "level5=1\n");
        using (new FileStream(File, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // an OS lock held by another program
        {
            using var prefs = PrefStore.Open(_dir, _log);
            Assert.Equal(1, prefs.GetInt("level5"));
            prefs.SetInt("level1", 1);
            // Checked while the lock is still held, so the save cannot have waited for its
            // release.
            Assert.False(prefs.HasUnsavedChanges);
        }
        Assert.Empty(_log.Entries);
        Assert.Equal(1, PrefStore.Open(_dir, new Log()).GetInt("level1"));
    }

    [Theory]
    [InlineData("/tmp/from-option", "/tmp/from-env", "/tmp/from-option")]
    [InlineData(null, "/tmp/from-env", "/tmp/from-env")]
    [InlineData("", "  ", null)]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_the_user_folder(string? option, string? env, string? expected)
    {
        // The environment comes in as a function, so no process-wide variable is changed. Empty
        // and blank values count as unset.
        var dir = PrefStore.DataDirectory(option, name => name == "DOLLWORKS_DATA_DIR" ? env : null);
        if (expected is not null) Assert.Equal(expected, dir);
        else Assert.Equal("dollworks", Path.GetFileName(dir));
    }
}
