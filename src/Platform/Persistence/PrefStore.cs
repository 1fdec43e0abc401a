using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// Whole numbers under string keys that survive restarts; a key never written reads as 0.
/// Each change is written at once, safely: a temporary file is flushed to disk and renamed over the old one,
/// and the previous file, if it read back clean, is kept as the backup. A damaged, empty or unreadable file
/// falls back to the backup and the game goes on. Only one copy of the game writes a data folder at a time
/// (a lock file), and every write merges with what is on disk, so two copies never erase each other's unlocks.
/// </summary>
public sealed class PrefStore : IDisposable
{
    public const string FileName = "prefs.txt";
    public const string LockName = "dollworks.lock";
    /// <summary>A preference file is a few hundred bytes; anything past this is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Keys this copy changed: on a save they win over the disk, every other key is taken from the disk.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<string, bool> _neverLower;
    private bool _writeFailed, _lockRefused;
    // A file that exists but cannot be read is never overwritten: it may still hold the player's progress.
    private bool _protectFile;
    // Whether prefs.txt on disk read back clean, so that it may become the backup.
    private bool _mainClean;
    private FileStream? _lock;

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
    /// <summary>False once another copy of the game was found writing this folder: changes stay in memory.</summary>
    public bool Writable => !_lockRefused;

    public static PrefStore InMemory(Log log) => new(null, log, null);

    /// <summary>Opens the store of a folder. Keys for which <paramref name="neverLower"/> holds (unlocks) only grow when merged.</summary>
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
        Save();
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private void Load()
    {
        var path = FilePath!;
        var main = PrefFile.Read(path);
        if (main.State == FileState.Clean)
        {
            Take(main.Values);
            _mainClean = true;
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
            case FileState.Refused:
                _log.Warn($"preferences in '{path}' were refused ({main.Problem}); {source}");
                break;
            case FileState.Damaged:
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try { File.Move(path, aside, overwrite: false); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { aside = "(could not be kept)"; }
                _log.Warn($"preferences in '{path}' were damaged ({main.Problem}); kept {_values.Count} value(s), {source}, the damaged file is kept as '{aside}'");
                break;
        }
        // Put a clean file back at once; the backup is left as it is.
        if (_values.Count > 0) Save(force: true);
    }

    private void Take(IReadOnlyDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private void Save(bool force = false)
    {
        if (Directory is null || _protectFile) return;
        if (!TakeLock()) return;
        var path = FilePath!;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            MergeWithDisk(path);
            var sb = new StringBuilder("# Dollworks preferences: key=value, one per line\n");
            foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                sb.Append(PrefFile.Escape(k)).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            var tmp = DataFile.WriteTemporary(path, Encoding.UTF8.GetBytes(sb.ToString()));
            // Only a file that read clean becomes the backup.
            if (_mainClean && File.Exists(path) && !DataFile.IsLink(path)) File.Move(path, BackupPath!, overwrite: true);
            File.Move(tmp, path, overwrite: true);
            _mainClean = true;
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed || force) _log.Warn($"preferences could not be saved to '{path}' ({ex.Message}); progress is kept for this session");
            _writeFailed = true;
        }
    }

    /// <summary>Another copy may have written since we read: its keys come in, ours win, unlocks never go down.</summary>
    private void MergeWithDisk(string path)
    {
        var disk = PrefFile.Read(path);
        // Whatever is on disk now decides whether it may become the backup.
        _mainClean = disk.State == FileState.Clean;
        if (!_mainClean) return;
        foreach (var (k, v) in disk.Values)
        {
            if (!_values.TryGetValue(k, out var mine) || !_changed.Contains(k)) _values[k] = v;
            else if (_neverLower(k) && v > mine) _values[k] = v;
        }
    }

    /// <summary>The first write takes the folder's lock for the rest of the run; a copy refused it stays read-only.</summary>
    private bool TakeLock()
    {
        if (_lock is not null) return true;
        if (_lockRefused)
        {
            // The other copy may have quit since.
            if (!TryLock()) return false;
            _lockRefused = false;
            _log.Info($"preferences in '{Directory}' are written by this copy again");
            return true;
        }
        if (TryLock()) return true;
        _lockRefused = true;
        _log.Warn($"another copy of the game is writing '{Directory}'; this copy's progress is kept for this session only");
        return false;
    }

    private bool TryLock()
    {
        var lockPath = Path.Combine(Directory!, LockName);
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            if (DataFile.IsLink(lockPath)) File.Delete(lockPath);
            _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException)
        {
            // A folder we may not lock is one we may not write either; the save reports it.
            return true;
        }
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
