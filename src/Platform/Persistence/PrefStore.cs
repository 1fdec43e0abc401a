using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// Whole numbers under string keys that survive restarts; a key never written reads as 0.
/// Each change is saved at once (a frame's changes together, at the end of the frame), safely and under the
/// folder's lock, held for that save alone: take the lock, read and merge what is on disk, write a temporary
/// file of this save's own, flush it to disk, rename it over the old file (whose bytes, if they read clean, are
/// first put in place as the backup the same way), let go. Any number of copies of the game can save in any order,
/// and none loses another's unlocks. A damaged, empty or unreadable file falls back to the backup and the game goes on.
/// </summary>
public sealed class PrefStore : IDisposable
{
    public const string FileName = "prefs.txt";
    public const string LockName = "dollworks.lock";
    /// <summary>A preference file is a few hundred bytes; anything past this is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;
    private const string Header = "# Dollworks preferences: key=value, one per line\n";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Keys this copy changed: on a save they win over the disk, every other key is taken from the disk.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<string, bool> _neverLower;
    private bool _writeFailed, _lockWarned, _tooLargeWarned, _swept;
    // A file that exists but cannot be read is never overwritten: it may still hold the player's progress.
    private bool _protectFile;
    // Saves asked for while held are made once, when the hold ends.
    private int _holds;
    private bool _pending;

    private PrefStore(string? directory, Log log, Func<string, bool>? neverLower)
    {
        Directory = directory;
        _log = log;
        _neverLower = neverLower ?? (_ => false);
    }

    /// <summary>The folder the store lives in, or null for a store kept in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public IReadOnlyDictionary<string, int> Values => _values;
    /// <summary>How many times this store wrote its file.</summary>
    public int Saves { get; private set; }

    public static PrefStore InMemory(Log log) => new(null, log, null);

    /// <summary>
    /// Opens the store of a folder. For keys where <paramref name="neverLower"/> holds (unlocks), a 1 on either side
    /// of a merge is kept, and otherwise the larger value.
    /// </summary>
    public static PrefStore Open(string directory, Log log, Func<string, bool>? neverLower = null)
    {
        var store = new PrefStore(directory, log, neverLower);
        store.Load();
        return store;
    }

    public int GetInt(string key) => _values.GetValueOrDefault(key);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && !_writeFailed) return;
        _values[key] = value;
        _changed.Add(key);
        if (_holds > 0) _pending = true;
        else Save();
    }

    /// <summary>Holds saves back until <see cref="Release"/>: the engine holds them over a frame, so a burst of changes is one save.</summary>
    public void Hold() => _holds++;

    /// <summary>Ends a hold; the changes made during it are saved now.</summary>
    public void Release()
    {
        if (_holds > 0) _holds--;
        if (_holds == 0 && _pending) Save();
    }

    /// <summary>Saves what is still held back; a game that quits loses nothing.</summary>
    public void Dispose()
    {
        _holds = 0;
        if (_pending) Save();
    }

    private void Load()
    {
        var path = FilePath!;
        var main = PrefFile.Read(path);
        if (main.State == FileState.Clean)
        {
            Take(main.Values);
            return;
        }
        if (main.State == FileState.Missing && !File.Exists(BackupPath) && !DataFile.IsLink(BackupPath!)) return;

        var backup = PrefFile.Read(BackupPath!);
        bool fromBackup = backup.State == FileState.Clean;
        if (fromBackup) Take(backup.Values);
        // The readable lines of a damaged file are newer than the backup.
        if (main.State == FileState.Damaged) Take(main.Values);

        string source = fromBackup ? $"using the backup '{BackupPath}' ({backup.Values.Count} value(s))" : "no clean backup to use";
        switch (main.State)
        {
            case FileState.Missing:
                if (fromBackup) _log.Warn($"preferences in '{path}' were missing; {source}");
                return;
            case FileState.Unreadable:
                _log.Warn($"preferences in '{path}' could not be read ({main.Problem}); {source}, and the file is left untouched this session");
                _protectFile = true;
                return;
            case FileState.Refused or FileState.TooLarge:
                _log.Warn($"preferences in '{path}' were refused ({main.Problem}); {source}");
                break;
            case FileState.Damaged:
                _log.Warn($"preferences in '{path}' were damaged ({main.Problem}); kept {_values.Count} value(s), {source}, the damaged file is kept as '{KeepAside(path) ?? "(could not be kept)"}'");
                break;
        }
        // Put a clean file back at once; the backup is left as it is.
        if (_values.Count > 0) Save(force: true);
    }

    private void Take(IReadOnlyDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>Moves a file that no longer reads clean out of the way under a name of its own, before anything is written over it.</summary>
    private static string? KeepAside(string path)
    {
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 100; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside) || DataFile.IsLink(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { break; }
        }
        return null;
    }

    private void Save(bool force = false)
    {
        _pending = false;
        if (Directory is null || _protectFile) return;
        var path = FilePath!;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using var held = SaveLock.Take(Directory, out var problem);
            if (held is null && !_lockWarned)
            {
                _log.Warn($"the lock '{Path.Combine(Directory, LockName)}' could not be taken ({problem}); saving without it, through a file of this save's own");
                _lockWarned = true;
            }
            if (held is not null && !_swept) SweepTemporaries(path);
            if (!MergeWithDisk(path, out var backup)) return;
            // The file is never moved away to become the backup: a copy starting now must always find it whole.
            DataFile.Replace(path, Serialize(), backup is null ? null : () => DataFile.Replace(BackupPath!, backup));
            _writeFailed = false;
            Saves++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed || force) _log.Warn($"preferences could not be saved to '{path}' ({ex.Message}); progress is kept for this session");
            _writeFailed = true;
        }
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
    private bool MergeWithDisk(string path, out byte[]? backup)
    {
        var disk = PrefFile.Read(path);
        // Only a file that read clean becomes the backup.
        backup = disk.State == FileState.Clean ? disk.Bytes : null;
        switch (disk.State)
        {
            case FileState.Unreadable:
                if (!_writeFailed) _log.Warn($"preferences in '{path}' could not be read before saving ({disk.Problem}); it is left untouched and this change is kept for this session");
                _writeFailed = true;
                return false;
            case FileState.Damaged:
            case FileState.TooLarge:
                var aside = KeepAside(path);
                if (aside is null)
                {
                    // What cannot be kept aside is not written over either.
                    if (!_writeFailed) _log.Warn($"preferences in '{path}' were damaged while the game ran ({disk.Problem}) and could not be kept aside; it is left untouched and this change is kept for this session");
                    _writeFailed = true;
                    return false;
                }
                _log.Warn($"preferences in '{path}' were damaged while the game ran ({disk.Problem}); kept as '{aside}' before saving");
                break;
        }
        foreach (var (k, v) in disk.Values)
        {
            bool have = _values.TryGetValue(k, out var mine);
            if (have && _neverLower(k) && (mine == 1 || v == 1)) _values[k] = 1;
            else if (!have || !_changed.Contains(k)) _values[k] = v;
            else if (_neverLower(k) && v > mine) _values[k] = v;
        }
        return true;
    }

    /// <summary>
    /// The file's bytes, never more than the reader takes: past the limit, the keys this copy changed are kept
    /// first, then the shortest lines, and the rest stays in memory for this session (and in the backup).
    /// </summary>
    private byte[] Serialize()
    {
        var lines = new List<(string Key, string Line)>(_values.Count);
        long size = Header.Length;
        foreach (var (k, v) in _values)
        {
            var line = PrefFile.Escape(k) + "=" + v.ToString(CultureInfo.InvariantCulture) + "\n";
            lines.Add((k, line));
            size += Encoding.UTF8.GetByteCount(line);
        }
        if (size > MaxFileBytes)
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
        var sb = new StringBuilder(Header, (int)size);
        foreach (var (_, line) in lines) sb.Append(line);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The game's data folder: --data-dir, else DOLLWORKS_DATA_DIR, else the user's application-data folder.</summary>
    public static string DataDirectory(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        var env = (environment ?? Environment.GetEnvironmentVariable)("DOLLWORKS_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "dollworks");
    }
}
