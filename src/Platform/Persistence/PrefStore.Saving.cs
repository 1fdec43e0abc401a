using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

public sealed partial class PrefStore
{
    private const string Header = "# Dollworks preferences: key=value, one per line\n";

    private enum SaveOutcome { Saved, Busy, Failed }

    private SaveOutcome _lastOutcome = SaveOutcome.Saved;
    private string _lastProblem = "";
    private bool _failWarned, _busyNoted, _tooLargeWarned, _swept;
    private long _busySince;

    /// <summary>One try at saving, never waiting: true when the changes are on disk.</summary>
    private bool TrySave()
    {
        if (Directory is null)
        {
            _pending = false;
            return true;
        }
        _lastOutcome = SaveOnce(out _lastProblem);
        switch (_lastOutcome)
        {
            case SaveOutcome.Saved:
                if (_failWarned) _log.Info($"preferences saved to '{FilePath}' again");
                _pending = _failWarned = _busyNoted = false;
                _busySince = 0;
                RemoveSessionFiles();
                return true;
            case SaveOutcome.Busy:
                if (_busySince == 0) _busySince = System.Diagnostics.Stopwatch.GetTimestamp();
                else if (!_busyNoted && System.Diagnostics.Stopwatch.GetElapsedTime(_busySince) > TimeSpan.FromSeconds(5))
                {
                    _log.Info($"another copy of the game has held the lock '{Path.Combine(Directory, LockName)}' for 5 s; this copy's changes wait for it");
                    _busyNoted = true;
                }
                RetryAfter(BusyRetry);
                return false;
            default:
                if (!_failWarned) _log.Warn($"preferences could not be saved to '{FilePath}' ({_lastProblem}); the changes are kept and tried again");
                _failWarned = true;
                RetryAfter(FailedRetry);
                return false;
        }
    }

    private SaveOutcome SaveOnce(out string problem)
    {
        var path = FilePath!;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            using var held = SaveLock.TryTake(Directory!, m => _log.Warn(m), out var locked, out problem, brief: _busySince == 0);
            if (held is null) return locked == SaveLock.Outcome.Busy ? SaveOutcome.Busy : SaveOutcome.Failed;
            if (!_swept) SweepTemporaries(path);
            var disk = PrefFile.Read(path);
            if (!MergeWithDisk(path, disk, out problem)) return SaveOutcome.Failed;
            var backup = BackupCandidate(disk);
            // The file is never moved away to become the backup: a copy starting now must always find it whole.
            DataFile.Replace(path, Serialize(_values, limit: true), backup is null ? null : () => DataFile.Replace(BackupPath!, backup));
            Saves++;
            return SaveOutcome.Saved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return SaveOutcome.Failed;
        }
    }

    /// <summary>The bytes that become the backup: the file on disk, when it read clean and holds no less than the backup does.</summary>
    private byte[]? BackupCandidate(PrefRead disk)
    {
        if (disk.State != FileState.Clean) return null;
        var backup = PrefFile.Read(BackupPath!);
        return backup.State == FileState.Clean && Poorer(disk.Values, backup.Values) ? null : disk.Bytes;
    }

    private void RemoveSessionFiles()
    {
        foreach (var file in _sessionFiles) DataFile.TryDelete(file);
        _sessionFiles.Clear();
    }

    /// <summary>Temporary files left by a copy killed in the middle of a save; under the lock no save is writing one.</summary>
    private void SweepTemporaries(string path)
    {
        _swept = true;
        try
        {
            foreach (var of in new[] { path, BackupPath! })
                foreach (var tmp in System.IO.Directory.EnumerateFiles(Directory!, Path.GetFileName(of) + ".tmp*")) DataFile.TryDelete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Another copy, or a hand, may have written since we read: its keys come in and ours win, except that an unlock
    /// that is 1 on either side stays 1 and otherwise takes the larger value. False when the file must not be written.
    /// </summary>
    private bool MergeWithDisk(string path, PrefRead disk, out string problem)
    {
        problem = "";
        switch (disk.State)
        {
            case FileState.Unreadable:
                problem = $"'{path}' could not be read before saving ({disk.Problem}) and is left untouched";
                return false;
            case FileState.Damaged:
            case FileState.TooLarge:
                var aside = DamagedFiles.KeepAside(path);
                if (aside is null)
                {
                    // What cannot be kept aside is not written over either.
                    problem = $"'{path}' was damaged while the game ran ({disk.Problem}) and could not be kept aside, so it is left untouched";
                    return false;
                }
                _log.Warn($"preferences in '{path}' were damaged while the game ran ({disk.Problem}); kept as '{aside}' before saving");
                break;
        }
        foreach (var (k, v) in disk.Values) Merge(k, v, theirsWins: !_changed.Contains(k));
        return true;
    }

    /// <summary>
    /// The file's bytes, never more than the reader takes: past the limit, the keys this copy changed are kept
    /// first, then the shortest lines, and the rest stays in memory for this session (and in the backup).
    /// </summary>
    private byte[] Serialize(Dictionary<string, int> values, bool limit)
    {
        var lines = new List<(string Key, string Line)>(values.Count);
        long size = Header.Length;
        foreach (var (k, v) in values)
        {
            var line = PrefFile.Escape(k) + "=" + v.ToString(CultureInfo.InvariantCulture) + "\n";
            lines.Add((k, line));
            size += Encoding.UTF8.GetByteCount(line);
        }
        if (limit && size > MaxFileBytes)
        {
            var kept = new List<(string Key, string Line)>();
            size = Header.Length;
            foreach (var entry in lines.OrderBy(e => _changed.Contains(e.Key) ? 0 : 1).ThenBy(e => e.Line.Length))
            {
                int bytes = Encoding.UTF8.GetByteCount(entry.Line);
                if (size + bytes > MaxFileBytes) continue;
                kept.Add(entry);
                size += bytes;
            }
            if (!_tooLargeWarned) _log.Warn($"preferences would be larger than {MaxFileBytes} bytes; {lines.Count - kept.Count} value(s) are kept for this session only");
            _tooLargeWarned = true;
            lines = kept;
        }
        lines.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder(Header, (int)Math.Min(size, int.MaxValue / 2));
        foreach (var (_, line) in lines) sb.Append(line);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
