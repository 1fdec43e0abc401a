using System.Globalization;

namespace Dollworks.Platform;

/// <summary>
/// The children who play on one computer, each a picture. Who they are is the computer's: keys "child.NAME" in the
/// computer's preferences, each child's place in the order it was added (0 once removed), so copies of the game
/// adding children at once merge like any other keys. Each child's own preferences live in "children/NAME/" in the
/// data folder, a store of its own with every guarantee of the computer's.
/// <para>A folder from before there were children keeps its progress in "prefs.txt". With one child that progress
/// is the child's and nothing moves, so an older copy of the game still finds it; the first time a second child is
/// added, it is copied into the first child's folder ("childrenMoved" then holds 1) and from then on every child
/// plays on its own folder. Unlocks that reach "prefs.txt" after that (an older copy of the game, or a copy that was
/// playing the one child while the second was added) still reach the first child, until that child is reset or removed.</para>
/// <para>Nothing of a child is deleted: a removed child's folder, or a reset child's old one, is kept aside as
/// "children/NAME.removed-STAMP" or "children/NAME.reset-STAMP".</para>
/// </summary>
public sealed class Family
{
    public const string KeyPrefix = "child.";
    public const string MovedKey = "childrenMoved";
    /// <summary>Which child (1 + the picture's place in <see cref="Pictures"/>) the progress in "prefs.txt" went to.</summary>
    public const string HeirKey = "childrenHeir";
    public const string FolderName = "children";
    public const int MostChildren = 6;

    /// <summary>The pictures a child can be, in the order they are offered.</summary>
    public static readonly IReadOnlyList<string> Pictures =
        ["fox", "owl", "bear", "cat", "frog", "bee", "fish", "bird", "lion", "mouse", "duck", "snail"];

    private readonly PrefStore _computer;
    private readonly Log _log;
    private readonly Func<string, bool> _neverLower;
    // Without a data folder the children's stores are kept in memory, one each for the whole run.
    private readonly Dictionary<string, PrefStore> _inMemory = new(StringComparer.Ordinal);

    public Family(PrefStore computer, Log log, Func<string, bool> neverLower)
    {
        _computer = computer;
        _log = log;
        _neverLower = neverLower;
    }

    public static bool IsPicture(string name) => Pictures.Contains(name, StringComparer.Ordinal);

    /// <summary>The keys that are the computer's and not a child's.</summary>
    public static bool IsFamilyKey(string key) => key is MovedKey or HeirKey || key.StartsWith(KeyPrefix, StringComparison.Ordinal);

    /// <summary>The children, in the order they were added.</summary>
    public IReadOnlyList<string> Children =>
        [.. Pictures.Where(p => _computer.GetInt(KeyPrefix + p) > 0).OrderBy(p => _computer.GetInt(KeyPrefix + p)).ThenBy(p => p, StringComparer.Ordinal)];

    public bool Has(string picture) => IsPicture(picture) && _computer.GetInt(KeyPrefix + picture) > 0;

    /// <summary>Whether the children play on folders of their own; before that, the one child plays on "prefs.txt".</summary>
    public bool Moved => _computer.GetInt(MovedKey) == 1;

    /// <summary>Adds a child with a free picture; false, with a line in the log, when it cannot be.</summary>
    public bool Add(string picture)
    {
        if (!IsPicture(picture)) { _log.Warn($"'{picture}' is not one of the children's pictures ({string.Join(", ", Pictures)})"); return false; }
        if (Has(picture)) return true;
        var children = Children;
        if (children.Count >= MostChildren) { _log.Warn($"a family has at most {MostChildren} children; {picture} was not added"); return false; }
        _computer.Hold();
        try
        {
            // The progress so far is the first child's: it moves into that child's folder when a second one comes.
            if (children.Count == 1 && !Moved) MoveIntoOwnFolder(children[0]);
            if (children.Count >= 1 || Moved)
            {
                KeepAside(picture, "old");
                CreateFolder(picture);
                _computer.SetInt(MovedKey, 1);
            }
            int last = children.Count == 0 ? 0 : children.Max(c => _computer.GetInt(KeyPrefix + c));
            _computer.SetInt(KeyPrefix + picture, last + 1);
        }
        finally { _computer.Release(); }
        _log.Info($"family: {picture} added");
        return true;
    }

    /// <summary>Removes a child, keeping its folder aside; the last child stays (with one, the game is as it was).</summary>
    public bool Remove(string picture)
    {
        if (!Has(picture) || Children.Count < 2) return false;
        _computer.Hold();
        try
        {
            if (!Moved) MoveIntoOwnFolder(picture);
            var aside = KeepAside(picture, "removed");
            _computer.SetInt(KeyPrefix + picture, 0);
            if (IsHeir(picture)) _computer.SetInt(HeirKey, 0);
            _log.Info($"family: {picture} removed, the progress kept as '{aside ?? "(in memory)"}'");
        }
        finally { _computer.Release(); }
        return true;
    }

    /// <summary>Starts a child's progress and settings afresh, keeping the old folder aside.</summary>
    public bool Reset(string picture)
    {
        if (!Has(picture)) return false;
        _computer.Hold();
        try
        {
            if (!Moved)
            {
                MoveIntoOwnFolder(picture);
                _computer.SetInt(MovedKey, 1);
            }
            var aside = KeepAside(picture, "reset");
            CreateFolder(picture);
            if (IsHeir(picture)) _computer.SetInt(HeirKey, 0);
            _log.Info($"family: {picture} starts afresh, the old progress kept as '{aside ?? "(in memory)"}'");
        }
        finally { _computer.Release(); }
        return true;
    }

    /// <summary>The store a child plays on, opened for the caller to keep; null for the one child still on "prefs.txt".</summary>
    public PrefStore? OpenStore(string picture)
    {
        if (!Moved) return null;
        if (FolderOf(picture) is not { } folder)
        {
            if (!_inMemory.TryGetValue(picture, out var kept)) _inMemory[picture] = kept = PrefStore.InMemory(_log);
            return kept;
        }
        var store = PrefStore.Open(folder, _log, _neverLower);
        if (IsHeir(picture)) TakeUnlocksOfBefore(store);
        return store;
    }

    private bool IsHeir(string picture) => _computer.GetInt(HeirKey) == Place(picture);

    private static int Place(string picture) => 1 + Pictures.ToList().IndexOf(picture);

    /// <summary>Unlocks written to "prefs.txt" since its progress moved; an unlock never goes down.</summary>
    private void TakeUnlocksOfBefore(PrefStore store)
    {
        store.Hold();
        foreach (var (k, v) in _computer.Values)
            if (_neverLower(k) && v == 1 && store.GetInt(k) != 1) store.SetInt(k, 1);
        store.Release();
    }

    /// <summary>A key of a child who is not playing, read without opening their store; 0 when it cannot be read.</summary>
    public int Peek(string picture, string key)
    {
        if (!Moved) return _computer.GetInt(key);
        if (FolderOf(picture) is not { } folder) return _inMemory.TryGetValue(picture, out var kept) ? kept.GetInt(key) : 0;
        var read = PrefFile.Read(Path.Combine(folder, PrefStore.FileName));
        return read.Values.GetValueOrDefault(key);
    }

    /// <summary>Whether a store is one of the run's in-memory stores, which outlive being put down.</summary>
    public bool KeepsInMemory(PrefStore store) => _inMemory.ContainsValue(store);

    public string? FolderOf(string picture) =>
        _computer.Directory is null ? null : Path.Combine(_computer.Directory, FolderName, picture);

    /// <summary>Copies the progress kept in "prefs.txt" into the child's own folder; "prefs.txt" itself keeps it too.</summary>
    private void MoveIntoOwnFolder(string picture)
    {
        var values = new Dictionary<string, int>(_computer.Values, StringComparer.Ordinal);
        // Another copy may have saved since this one last did: what is on disk comes in, an unlock never goes down.
        if (_computer.FilePath is { } path && PrefFile.Read(path) is { State: FileState.Clean } disk)
            foreach (var (k, v) in disk.Values)
                if (!values.TryGetValue(k, out var mine) || (_neverLower(k) && v == 1) || (!_neverLower(k) && mine == 0)) values[k] = v;
        var folder = CreateFolder(picture);
        var store = folder is null ? _inMemory[picture] : PrefStore.Open(folder, _log, _neverLower);
        store.Hold();
        foreach (var (k, v) in values)
            if (!Preferences.IsComputerKey(k)) store.SetInt(k, v);
        store.Release();
        if (folder is not null) store.Dispose();
        _computer.SetInt(MovedKey, 1);
        _computer.SetInt(HeirKey, Place(picture));
        _log.Info($"family: the progress so far is now {picture}'s{(folder is null ? "" : $", in '{folder}'")}");
    }

    private string? CreateFolder(string picture)
    {
        if (FolderOf(picture) is not { } folder)
        {
            _inMemory[picture] = PrefStore.InMemory(_log);
            return null;
        }
        try
        {
            // A child's folder is the user's alone, as the data folder is.
            foreach (var dir in new[] { Path.GetDirectoryName(folder)!, folder })
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the folder '{folder}' could not be made ({ex.Message}); {picture}'s progress is saved when it can be");
        }
        return folder;
    }

    /// <summary>Moves a child's folder out of the way under a name of its own, taking its lock so no save is halfway.</summary>
    private string? KeepAside(string picture, string why)
    {
        if (FolderOf(picture) is not { } folder)
        {
            _inMemory.Remove(picture);
            return null;
        }
        if (!Directory.Exists(folder)) return null;
        var stamp = folder + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 2; Directory.Exists(aside) || File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            // Under the child's lock no save of another copy is halfway; where a folder with an open file cannot
            // move, it moves once the lock is let go.
            using (var held = SaveLock.Take(folder, out _))
                if (TryMove(folder, aside)) return aside;
            Directory.Move(folder, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"{picture}'s folder '{folder}' could not be kept aside ({ex.Message})");
        }
        return null;
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            Directory.Move(from, to);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
