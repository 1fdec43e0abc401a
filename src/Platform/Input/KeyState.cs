namespace Dollworks.Platform;

/// <summary>Keys held down, by name ("escape" is the back key); presses and releases also reach the focus.</summary>
public sealed class KeyState
{
    private readonly Focus? _focus;
    private readonly IdleHelp? _idle;
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _down = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _pressed = [];
    private readonly HashSet<string> _kept = [];

    internal KeyState(Focus? focus = null, IdleHelp? idle = null) => (_focus, _idle) = (focus, idle);

    /// <summary>A key a script reads for itself while it is kept (the gate's Return): the focus does not press with it.</summary>
    public void Keep(string key, bool kept)
    {
        if (kept) _kept.Add(key); else _kept.Remove(key);
    }

    /// <summary>
    /// A key went down or up; <paramref name="shifted"/> says a Shift came with it (by the key event's own word),
    /// else a Shift held now counts.
    /// </summary>
    public void Set(string key, bool down, bool shifted = false)
    {
        key = key.ToLowerInvariant();
        // Only changes count: a key held down is pressed once.
        if (down ? !_down.Add(key) : !_down.Remove(key)) return;
        _idle?.Input();
        if (_focus is not null && !_kept.Contains(key) && !_focus.Key(key, down, shifted || IsHeld(KeyNames.Shift)) && down) return;
        if (down) { _held.Add(key); _pressed.Add(key); }
        else _held.Remove(key);
    }

    /// <summary>The keys that went down for this frame, in the order they were typed (several may come in one frame).</summary>
    public IReadOnlyList<string> PressedThisFrame => _pressed;

    internal void EndFrame() => _pressed.Clear();

    public bool IsHeld(string key) => _held.Contains(key);

    /// <summary>Whether any key at all is down.</summary>
    public bool AnyHeld => _held.Count > 0;

    /// <summary>The device's back key.</summary>
    public bool BackHeld => IsHeld(KeyNames.Escape);
}
