namespace Dollworks.Platform;

/// <summary>
/// The preferences as the game reads them: the computer's store ("prefs.txt": the privacy acceptance, who the
/// children are) and the chosen child's own store (unlocks, sound switches, the access mode and pace). A key goes
/// to the store it belongs to; with no child chosen, or the one child still on "prefs.txt", every key is the
/// computer's, exactly as before there were children.
/// </summary>
public sealed class Preferences : IDisposable
{
    private PrefStore? _child;
    private int _holds;

    public Preferences(PrefStore computer, Log log)
    {
        Computer = computer;
        Family = new Family(computer, log, Unlocks);
        var children = Family.Children;
        if (children.Count == 1) Choose(children[0]);
    }

    /// <summary>An unlock never goes down, whatever another copy of the game wrote meanwhile.</summary>
    public static bool Unlocks(string key) => key.StartsWith("level", StringComparison.Ordinal);

    public static bool IsComputerKey(string key) => key == "accept" || Family.IsFamilyKey(key);

    public PrefStore Computer { get; }
    public Family Family { get; }
    /// <summary>The chosen child's picture, or null before one is chosen.</summary>
    public string? Profile { get; private set; }
    /// <summary>The store the chosen child's keys go to.</summary>
    public PrefStore ChildStore => _child ?? Computer;
    /// <summary>With two or more children, one is picked before the menu.</summary>
    public bool MustPick => Profile is null && Family.Children.Count >= 2;

    /// <summary>What the game plays with: the computer's keys and the chosen child's, without who the children are.</summary>
    public IReadOnlyDictionary<string, int> Values
    {
        get
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in Computer.Values)
                if (!Family.IsFamilyKey(k) && (IsComputerKey(k) || _child is null)) values[k] = v;
            if (_child is not null) foreach (var (k, v) in _child.Values) values[k] = v;
            return values;
        }
    }

    /// <summary>How many times the computer's store and the chosen child's wrote their files.</summary>
    public int Saves => Computer.Saves + (_child?.Saves ?? 0);

    /// <summary>Called after the chosen child, or where its keys live, changed.</summary>
    public event Action? ChildChanged;

    public int GetInt(string key) => StoreOf(key).GetInt(key);
    public bool HasKey(string key) => StoreOf(key).HasKey(key);
    public void SetInt(string key, int value) => StoreOf(key).SetInt(key, value);

    private PrefStore StoreOf(string key) => IsComputerKey(key) ? Computer : ChildStore;

    /// <summary>Plays on as this child; false when it is not one of the family.</summary>
    public bool Choose(string picture)
    {
        if (!Family.Has(picture)) return false;
        PutDownChild();
        Profile = picture;
        TakeUpChild();
        ChildChanged?.Invoke();
        return true;
    }

    /// <summary>The child as the picker found them: none chosen (or the only one, when one is left).</summary>
    public void ChooseNone()
    {
        PutDownChild();
        Profile = null;
        var children = Family.Children;
        if (children.Count == 1) Choose(children[0]);
        else ChildChanged?.Invoke();
    }

    /// <summary>Adds a child (made if new) and plays on as them.</summary>
    public bool AddAndChoose(string picture) => Add(picture) && Choose(picture);

    /// <summary>Adds a child; the first one added is the child playing, with the progress so far.</summary>
    public bool Add(string picture)
    {
        if (!Family.Add(picture)) return false;
        if (Profile is null) { if (Family.Children.Count == 1) Choose(picture); }
        // The first child's progress may just have moved into its own folder.
        else if (_child is null) Choose(Profile);
        return true;
    }

    public bool Remove(string picture)
    {
        if (picture == Profile) PutDownChild();
        bool removed = Family.Remove(picture);
        if (picture == Profile) { if (removed) ChooseNone(); else Choose(picture); }
        return removed;
    }

    public bool Reset(string picture)
    {
        bool mine = picture == Profile;
        if (mine) PutDownChild();
        bool reset = Family.Reset(picture);
        if (mine) Choose(picture);
        return reset;
    }

    public void Hold()
    {
        _holds++;
        Computer.Hold();
        _child?.Hold();
    }

    public void Release()
    {
        if (_holds > 0) _holds--;
        _child?.Release();
        Computer.Release();
    }

    public void Dispose()
    {
        PutDownChild(quitting: true);
        Computer.Dispose();
    }

    private void TakeUpChild()
    {
        _child = Family.OpenStore(Profile!);
        for (int i = 0; i < _holds; i++) _child?.Hold();
    }

    /// <summary>Saves what the child's store still holds back and lets it go.</summary>
    private void PutDownChild(bool quitting = false)
    {
        if (_child is null) return;
        for (int i = 0; i < _holds; i++) _child.Release();
        // In play a child's store is let go without waiting for a lock another copy holds; at quit it may wait a little.
        if (!Family.KeepsInMemory(_child))
        {
            if (quitting) _child.Dispose();
            else _child.LetGo();
        }
        _child = null;
    }
}
