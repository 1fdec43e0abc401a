namespace Dollworks.Platform;

public sealed partial class PrefStore
{
    /// <summary>A file that reads damaged may be in the middle of an editor's rewrite: it is read again this often before it counts.</summary>
    private const int SettleReads = 5;
    // Session files taken in at the start: removed once a save holds what they kept.
    private readonly List<string> _sessionFiles = [];

    /// <summary>The prefix of the files that keep a session's changes a save could not write.</summary>
    public string? SessionPrefix => FilePath is null ? null : FilePath + ".session-";

    private void Load()
    {
        try { DataFolder.Prepare(Directory!, _log); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the data folder '{Directory}' could not be made ({ex.Message}); progress is kept for this session");
        }
        LoadFiles();
        TakeInSessions();
    }

    /// <summary>Reads the file, and again a few times while it reads damaged: an editor saving in place leaves it cut for a moment.</summary>
    private static PrefRead ReadSettled(string path)
    {
        var read = PrefFile.Read(path);
        for (int i = 1; i < SettleReads && Unsettled(read); i++)
        {
            Thread.Sleep(10 * i);
            read = PrefFile.Read(path);
        }
        return read;
    }

    private static bool Unsettled(PrefRead read) =>
        read.State == FileState.Damaged || (read.State == FileState.Unreadable && read.Problem == PrefFile.Grew);

    private void LoadFiles()
    {
        var path = FilePath!;
        var main = ReadSettled(path);
        if (main.State == FileState.Missing && !File.Exists(BackupPath) && !DataFile.IsLink(BackupPath!)) return;
        var backup = PrefFile.Read(BackupPath!);
        bool fromBackup = backup.State == FileState.Clean;
        if (main.State == FileState.Clean)
        {
            // A clean file that holds less than the backup lost something: the backup's unlocks come back.
            if (fromBackup && Poorer(main.Values, backup.Values))
            {
                Take(backup.Values);
                foreach (var (k, v) in main.Values) Merge(k, v, theirsWins: true);
                _log.Warn($"preferences in '{path}' held less than the backup '{BackupPath}' ({main.Values.Count} value(s), {Unlocks(main.Values)} unlock(s) against {backup.Values.Count} and {Unlocks(backup.Values)}); the backup's are taken in");
                _pending = true;
                return;
            }
            Take(main.Values);
            return;
        }
        if (fromBackup) Take(backup.Values);
        // The readable lines of a damaged file are newer than the backup.
        if (main.State == FileState.Damaged) foreach (var (k, v) in main.Values) Merge(k, v, theirsWins: true);

        string source = fromBackup ? $"using the backup '{BackupPath}' ({backup.Values.Count} value(s))" : "no clean backup to use";
        switch (main.State)
        {
            case FileState.Missing:
                if (fromBackup) _log.Warn($"preferences in '{path}' were missing; {source}");
                return;
            case FileState.Unreadable:
                _log.Warn($"preferences in '{path}' could not be read ({main.Problem}); {source}, and the file is left untouched");
                return;
            case FileState.Refused or FileState.TooLarge:
                _log.Warn($"preferences in '{path}' were refused ({main.Problem}); {source}");
                break;
            case FileState.Damaged:
                _log.Warn($"preferences in '{path}' were damaged ({main.Problem}); kept {_values.Count} value(s), {source}, the damaged file is kept as '{DamagedFiles.KeepAside(path) ?? "(could not be kept)"}'");
                break;
        }
        // Put a clean file back at once; the backup is left as it is.
        if (_values.Count > 0) _pending = true;
    }

    /// <summary>Changes an earlier session could not save come in as this session's own, to be saved with the first save.</summary>
    private void TakeInSessions()
    {
        List<string> found;
        try { found = [.. System.IO.Directory.EnumerateFiles(Directory!, Path.GetFileName(SessionPrefix!) + "*").Where(f => !f.Contains(".tmp-", StringComparison.Ordinal)).Order(StringComparer.Ordinal)]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in found)
        {
            var read = PrefFile.Read(file);
            if (read.State is not (FileState.Clean or FileState.Damaged)) continue;
            foreach (var (k, v) in read.Values)
            {
                Merge(k, v, theirsWins: true);
                _changed.Add(k);
            }
            _sessionFiles.Add(file);
            _log.Info($"took in {read.Values.Count} change(s) an earlier session kept in '{file}'");
        }
        if (_sessionFiles.Count > 0) _pending = true;
    }

    /// <summary>At quit, what could not be saved is written to a file of its own beside the preferences, and said plainly.</summary>
    private void KeepSession()
    {
        var kept = SessionPrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Environment.ProcessId;
        var reason = _lastProblem.Length > 0 ? _lastProblem : "it could not be saved";
        try
        {
            DataFile.Replace(kept, Serialize(_changed.Where(_values.ContainsKey).ToDictionary(k => k, k => _values[k], StringComparer.Ordinal), limit: false));
            _log.Warn($"this session's changes could not be saved to '{FilePath}' ({reason}); they are kept in '{kept}', and the next start takes them in");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"this session's changes could not be saved to '{FilePath}' ({reason}) nor kept in '{kept}' ({ex.Message}); they are lost");
        }
    }
}
