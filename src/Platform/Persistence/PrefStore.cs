using System.Diagnostics;

namespace Dollworks.Platform;

/// <summary>
/// Whole numbers under string keys that survive restarts; a key never written reads as 0.
/// Each change is saved at once (a frame's changes together, at the end of the frame), safely and under the
/// folder's lock, held for that save alone: take the lock, read and merge what is on disk, write a temporary
/// file of this save's own, flush it to disk, rename it over the old file (whose bytes, if they read clean, are
/// first put in place as the backup the same way), let go. Any number of copies of the game can save in any order,
/// and none loses another's unlocks. A damaged, empty or unreadable file falls back to the backup and the game goes on.
/// The lock is only ever tried, never waited for, so a save never stops a frame: a save that cannot have it, or
/// that the disk refuses, keeps its changes and is tried again; at quit the game waits a little, and what still
/// could not be saved is kept in a session file beside the preferences that the next start takes in.
/// </summary>
public sealed partial class PrefStore : IDisposable
{
    public const string FileName = "prefs.txt";
    public const string LockName = "dollworks.lock";
    /// <summary>A preference file is a few hundred bytes; anything past this is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>How long a copy waits for another at quit before keeping its changes in a session file.</summary>
    public static readonly TimeSpan DefaultQuitWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan BusyRetry = TimeSpan.FromMilliseconds(100), FailedRetry = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Keys this copy changed: on a save they win over the disk, every other key is taken from the disk.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<string, bool> _neverLower;
    // Saves asked for while held are made once, when the hold ends.
    private int _holds;
    private bool _pending, _disposed;
    // When a pending save that failed is next tried (a stopwatch timestamp); a new change is tried at once.
    private long _due;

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
    /// <summary>Changes made that are not on disk yet: the lock was held by another copy, or the disk refused them.</summary>
    public bool HasUnsavedChanges => _pending;
    /// <summary>How long the store waits at quit for a lock another copy holds.</summary>
    public TimeSpan QuitWait { get; set; } = DefaultQuitWait;

    public static PrefStore InMemory(Log log) => new(null, log, null);

    /// <summary>
    /// Opens the store of a folder. For keys where <paramref name="neverLower"/> holds (unlocks), a 1 on either side
    /// of a merge is kept, and otherwise the larger value.
    /// </summary>
    public static PrefStore Open(string directory, Log log, Func<string, bool>? neverLower = null)
    {
        var store = new PrefStore(directory, log, neverLower);
        store.Load();
        if (store._pending) store.TrySave();
        return store;
    }

    public int GetInt(string key) => _values.GetValueOrDefault(key);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _changed.Add(key);
        _pending = true;
        _due = 0;
        if (_holds == 0) TrySave();
    }

    /// <summary>Holds saves back until <see cref="Release"/>: the engine holds them over a frame, so a burst of changes is one save.</summary>
    public void Hold() => _holds++;

    /// <summary>Ends a hold; the changes made during it, or a save that must be tried again, are saved now.</summary>
    public void Release()
    {
        if (_holds > 0) _holds--;
        if (_holds == 0 && _pending && Stopwatch.GetTimestamp() >= _due) TrySave();
    }

    /// <summary>
    /// Saves what is still held back, a game that quits losing nothing: a lock held by another copy is waited
    /// for a little, a refused save is tried once more, and what still could not be saved goes to a session file.
    /// </summary>
    public void Dispose() => Close(QuitWait);

    /// <summary>
    /// Lets the store go in the middle of play (another child chosen) without stopping the frame: what is still to
    /// save is tried once and otherwise kept in a session file, which the store's next opening takes in.
    /// </summary>
    public void LetGo() => Close(TimeSpan.Zero);

    private void Close(TimeSpan wait)
    {
        if (_disposed) return;
        _disposed = true;
        _holds = 0;
        if (!_pending) return;
        long giveUp = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (!TrySave() && _lastOutcome == SaveOutcome.Busy && Stopwatch.GetTimestamp() < giveUp) Thread.Sleep(20);
        if (_pending) KeepSession();
    }

    private void RetryAfter(TimeSpan wait) => _due = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);

    private void Take(IReadOnlyDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>A value from elsewhere against ours: an unlock that is 1 on either side is 1, otherwise the larger; else <paramref name="theirsWins"/> decides.</summary>
    private void Merge(string key, int theirs, bool theirsWins)
    {
        bool have = _values.TryGetValue(key, out var mine);
        if (have && _neverLower(key) && (mine == 1 || theirs == 1)) _values[key] = 1;
        else if (!have || theirsWins) _values[key] = have && _neverLower(key) ? Math.Max(mine, theirs) : theirs;
        else if (_neverLower(key) && theirs > mine) _values[key] = theirs;
    }

    /// <summary>How many unlocks a set of values holds: a poorer file never becomes the backup.</summary>
    private int Unlocks(IReadOnlyDictionary<string, int> values) => values.Count(kv => _neverLower(kv.Key) && kv.Value > 0);

    /// <summary>Whether a clean file holds less than another: no keys where it has some, or fewer unlocks.</summary>
    private bool Poorer(IReadOnlyDictionary<string, int> file, IReadOnlyDictionary<string, int> than) =>
        (file.Count == 0 && than.Count > 0) || Unlocks(file) < Unlocks(than);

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
