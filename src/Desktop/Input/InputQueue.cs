using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The window's pointer and key events in the order they came, handed to the engine at most one press or release
/// per frame: a press and its release that arrive between two frames (a quick click, a touchpad tap, a remote
/// desktop) become a press in this frame and a release in the next, so the game sees the tap. Positions come in
/// window pixels from the top left.
/// </summary>
internal sealed class InputQueue
{
    public enum Kind : byte { Down, Move, Up }

    private readonly record struct PointerEvent(Kind Kind, Vector2 Window);
    /// <summary>A key, or a pad's button (named as the engine's pad names them).</summary>
    private readonly record struct KeyEvent(string Key, bool Down, bool Pad = false, bool Shifted = false);

    private readonly List<PointerEvent> _pointer = [];
    private readonly List<KeyEvent> _keys = [];
    private readonly List<string> _changed = [];
    private bool _down;
    private Vector2 _last;

    public int Pending => _pointer.Count + _keys.Count;

    public void Pointer(Kind kind, Vector2 window)
    {
        // Many moves in a row only need the last one.
        if (kind == Kind.Move && _pointer.Count > 0 && _pointer[^1].Kind == Kind.Move) _pointer[^1] = new(kind, window);
        else _pointer.Add(new(kind, window));
    }

    /// <summary>A key, and whether a Shift was down with it by the event's own word.</summary>
    public void Key(string key, bool down, bool shifted = false) => _keys.Add(new(key, down, Shifted: shifted));

    public void Pad(string button, bool down) => _keys.Add(new(button, down, Pad: true));

    /// <summary>This frame's share of the events; what follows a second press or release waits for the next frame.
    /// The recorder, when there is one, writes down each as it reaches the game.</summary>
    public void Deliver(Engine engine, ViewLayout layout, PlayRecorder? record = null)
    {
        int changes = 0, i = 0;
        for (; i < _pointer.Count; i++)
        {
            var e = _pointer[i];
            if (e.Kind != Kind.Move && changes++ == 1) break;
            var view = layout.WindowToView(e.Window);
            switch (e.Kind)
            {
                case Kind.Down when !_down:
                    if (!layout.Contains(e.Window)) break; // a press on the bars touches nothing
                    engine.Pointer.Down(view);
                    record?.Pointer("down", view);
                    _down = true;
                    break;
                // Only a real movement counts: the system also sends motion that goes nowhere.
                case Kind.Move when view != _last:
                    if (_down) engine.Pointer.Move(view);
                    else engine.Pointer.Hover(view);
                    record?.Pointer(_down ? "move" : "hover", view);
                    break;
                case Kind.Up when _down:
                    engine.Pointer.Up(view);
                    record?.Pointer("up", view);
                    _down = false;
                    break;
            }
            _last = view;
        }
        _pointer.RemoveRange(0, i);

        // Keys the same way, each key on its own: a tap of Escape is held for one frame.
        _changed.Clear();
        int kept = 0;
        for (int k = 0; k < _keys.Count; k++)
        {
            var e = _keys[k];
            // A pad's button is the key it stands for: the same key pressed on both waits a frame.
            string name = e.Pad ? Focus.PadKey(e.Key) ?? e.Key : e.Key;
            if (_changed.Contains(name)) { _keys[kept++] = e; continue; }
            _changed.Add(name);
            if (e.Pad) { engine.Focus.Pad(e.Key, e.Down); record?.Pad(e.Key, e.Down); }
            else { engine.Keys.Set(e.Key, e.Down, e.Shifted); record?.Key(e.Key, e.Down, e.Shifted); }
        }
        _keys.RemoveRange(kept, _keys.Count - kept);
    }
}
