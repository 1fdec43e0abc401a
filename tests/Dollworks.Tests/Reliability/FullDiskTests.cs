using System.Diagnostics;
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>A data folder on a small tmpfs filled to its last page: the game plays, and what the disk refused is saved once there is room.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("dollworks-full-").FullName;
    private readonly bool _mounted;

    public FullDiskTests()
    {
        if (!GameProcess.IsRoot) return;
        GameProcess.Run("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", _mount);
        _mounted = true;
    }

    public void Dispose()
    {
        if (_mounted) GameProcess.Run("umount", "-l", _mount);
        Directory.Delete(_mount, recursive: true);
    }

    private string Data => Path.Combine(_mount, "data");
    private string Filler => Path.Combine(_mount, "filler");

    /// <summary>Writes until the disk refuses another byte.</summary>
    private void Fill()
    {
        using var fs = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var page = new byte[4096];
        try
        {
            while (true) fs.Write(page);
        }
        catch (IOException) { }
        try
        {
            while (true) fs.Write(page, 0, 1);
        }
        catch (IOException) { }
    }

    [RootFact]
    public void A_save_the_full_disk_refused_stays_pending_and_is_made_once_there_is_room_or_at_quit()
    {
        var log = new Log();
        var prefs = PrefStore.Open(Data, log);
        prefs.SetInt("level2", 1);
        Fill();
        prefs.SetInt("level3", 1);
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be saved") && e.Text.Contains("tried again"));
        File.Delete(Filler);
        // Nothing else changes: the frames alone try it again.
        var waited = Stopwatch.StartNew();
        while (prefs.HasUnsavedChanges && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            prefs.Hold();
            prefs.Release();
            Thread.Sleep(20);
        }
        Assert.Equal(1, PrefStore.Open(Data, new Log()).GetInt("level3"));

        Fill();
        prefs.SetInt("level4", 1);
        File.Delete(Filler);
        prefs.Dispose(); // the game quits at once: tried once more
        Assert.Equal(1, PrefStore.Open(Data, new Log()).GetInt("level4"));
    }

    [RootFact]
    public async Task A_completely_full_disk_at_start_plays_on_with_one_warning_for_the_log()
    {
        Directory.CreateDirectory(Data);
        Fill();
        var (exit, output) = await GameProcess.PlayAsync(1, Data);
        Assert.Equal(0, exit);
        Assert.Single(output.Split('\n'), l => l.Contains("log file"));
        Assert.Contains("pref level2=1", output); // the game played to its end, the unlock in memory
        Assert.DoesNotContain("Unhandled", output);
    }
}
