using System.Numerics;

namespace Dollworks.Platform;

/// <summary>How a player without a mouse moves the focus: keys (or a pad), a switch that scans, or two switches.</summary>
public enum AccessMode { Keys, Scan, Step }

/// <summary>
/// Play without a mouse. One control at a time has the focus (the window draws a ring round it); keys, a pad or
/// switches move it and press it, and the press travels the finger's own path to the object, so every rule of the
/// scene applies as it does to a finger. What can be focused is read from the scene: pressable buttons and
/// objects whose scripts take presses or drags, in view and not covered; after each step the focus follows what
/// the bobbing arrow points at. A draggable part is picked up by one press and put down by the next on one of the
/// places it can go, the one the arrow shows first; it glides there as a finger would carry it.
/// Nothing here runs until a key, a pad or a switch mode is used, so mouse and touch play is untouched.
/// </summary>
public sealed partial class Focus
{
    /// <summary>How long a part glides to where it is put down.</summary>
    public const float GlideSeconds = 0.4f;
    public const float MinScanInterval = 0.5f, MaxScanInterval = 5f, DefaultScanInterval = 1.5f;

    private readonly Engine _engine;
    private readonly List<(string Key, bool Down, bool Shifted)> _events = [];
    private Scene? _scene;
    private SceneObject? _current;
    private SceneObject? _pressed;      // the object the focus holds a press on
    private string? _pressedBy;         // the key that pressed it, whose release lets go (keys mode)
    private bool _releaseNextFrame;     // a tap from a switch: down this frame, up the next
    private bool _latched;              // a hold control held by one switch press until the next
    private SceneObject? _carried;
    private int _glideFrame = -1, _glideFrames;
    private Vector2 _glideFrom, _glideTo;
    private bool _stepDone, _escapeSwallowed;
    private Vector3 _carryShown;
    /// <summary>How high a carried part is lifted over the place it is shown on, in world units.</summary>
    private static readonly Vector3 Lift = new(0, 0.35f, 0);
    private int _refreshIn;
    private double _scanTimer;
    private float _scanInterval = DefaultScanInterval;

    internal Focus(Engine engine) => _engine = engine;

    /// <summary>Keys (the default), automatic scanning, or two switches (step and select).</summary>
    public AccessMode Mode { get; set; }
    /// <summary>The command line's mode and pace, which hold for the whole run whichever child plays.</summary>
    public AccessMode? ModeThisRun { get; internal set; }
    public float? IntervalThisRun { get; internal set; }

    /// <summary>Seconds between the steps of automatic scanning, kept to 0.5–5.</summary>
    public float ScanInterval
    {
        get => _scanInterval;
        set => _scanInterval = float.IsFinite(value) ? Math.Clamp(value, MinScanInterval, MaxScanInterval) : DefaultScanInterval;
    }

    /// <summary>Whether a key, a pad or a switch mode has been used, so the focus is live.</summary>
    public bool Engaged { get; private set; }

    /// <summary>Whether to draw the ring: the focus is live and the mouse was not used since the last key.</summary>
    public bool Visible { get; private set; }

    /// <summary>The focused control (or, while a part is carried, the place it would be put down), if any.</summary>
    public SceneObject? Current => Engaged && _current is { IsGone: false, ActiveInHierarchy: true } c ? c : null;

    /// <summary>The control a switch holds down until its next select (stage 11's handle), if any.</summary>
    public SceneObject? Latched => _latched && _pressed is { IsGone: false } p ? p : null;

    /// <summary>
    /// How far to draw an object off its place while the focus carries it: the part is shown lifted over the place
    /// the ring is on, as a finger would hold it there, though it stays where it is (and touches nothing) until it
    /// is put down.
    /// </summary>
    public Vector3 CarryDrawOffset(SceneObject obj)
    {
        if (_carried is not { IsGone: false } c || !obj.IsSelfOrUnder(c)) return Vector3.Zero;
        // While it glides in from where it was picked up, the drawing comes down from where it was shown.
        return _glideFrame < 0 ? _carryShown : _carryShown * (1 - _glideFrame / (float)_glideFrames);
    }

    /// <summary>The part picked up and not yet put down.</summary>
    public SceneObject? Carried => _carried is { IsGone: false } c ? c : null;

    /// <summary>
    /// A key changed (space, enter, tab, shift, escape, the arrows). Returns false when the key is the focus's
    /// alone and the game's held keys should not see it (the back key that puts a carried part back).
    /// </summary>
    internal bool Key(string key, bool down, bool shifted = false)
    {
        if (key is KeyNames.Escape && (_escapeSwallowed || (down && _carried is not null)))
        {
            _escapeSwallowed = down;
            _events.Add((key, down, shifted));
            return false;
        }
        if (key is KeyNames.Space or KeyNames.Enter or KeyNames.Tab or KeyNames.Left or KeyNames.Right or KeyNames.Up or KeyNames.Down)
        {
            // A key that moves the focus first only shows it where it is; a press acts at once.
            bool reveal = !Visible && key is not (KeyNames.Space or KeyNames.Enter);
            if (!Engaged) Engage();
            Visible = true;
            if (!reveal) _events.Add((key, down, shifted));
        }
        return true;
    }

    /// <summary>A pad button: the D-pad and stick move the focus, A presses, B is the back key, Start pauses.</summary>
    public void Pad(string button, bool down)
    {
        _engine.Idle.Input();
        if (PadKey(button) is { } key) _engine.Keys.Set(key, down);
        else if (button == "start" && down)
        {
            if (!Engaged) Engage();
            _events.Add(("start", true, false));
        }
    }

    /// <summary>The key a pad button stands for: A is enter, B the back key, the D-pad the arrows; none for Start.</summary>
    public static string? PadKey(string button) => button switch
    {
        "a" => KeyNames.Enter,
        "b" => KeyNames.Escape,
        "left" or "right" or "up" or "down" => button,
        _ => null,
    };

    /// <summary>The mouse or a finger pressed: the ring hides until the next key (switch modes keep it).</summary>
    internal void PointerUsed()
    {
        MouseMoved();
        // The finger takes over what the focus held.
        _pressed = null; _latched = false; _releaseNextFrame = false;
        _carried = null; _glideFrame = -1;
        _places.Clear();
        _carryShown = Vector3.Zero;
    }

    /// <summary>The mouse moved: the ring hides until the next key, and nothing the focus holds changes.</summary>
    internal void MouseMoved()
    {
        if (Mode == AccessMode.Keys) Visible = false;
    }

    private void Engage()
    {
        Engaged = true;
        Visible = true;
        _refreshIn = 0;
    }

    /// <summary>Runs before the pointer in each frame, so what the focus presses is handled in the same frame.</summary>
    internal void Process()
    {
        if (!Engaged)
        {
            if (Mode == AccessMode.Keys) return;
            Engage();
        }
        if (_scene != _engine.ActiveScene) NewScene();
        if (Glide()) { _events.Clear(); return; }
        if (_releaseNextFrame) { _releaseNextFrame = false; LetGo(); }
        // A hold that made its control a part to carry (stage 2's can) is a pick-up: the next select puts it down.
        if (_latched && _pressed is { } held && IsDraggable(held)) { _latched = false; LetGo(); }
        if (_events.Count > 0 || --_refreshIn <= 0 || _stepDone) Refresh();
        for (int i = 0; i < _events.Count; i++) Handle(_events[i].Key, _events[i].Down, _events[i].Shifted);
        _events.Clear();
        ShowCarried();
        Scan();
    }

    private void NewScene()
    {
        _scene = _engine.ActiveScene;
        // A press that changed the screen is let go in the new one, as a finger lifted there would be.
        if (_engine.Pointer.HeldByFocus) _engine.Pointer.FocusUp(_engine.Pointer.ScreenPosition);
        _current = null; _pressed = null; _carried = null; _arrowTarget = null; _group = null;
        _groups.Clear();
        _mains.Clear();
        _latched = false; _releaseNextFrame = false; _glideFrame = -1;
        _scanTimer = 0;
        _waitUntil = 0;
        _refreshIn = 0;
    }

    private void Handle(string key, bool down, bool shifted)
    {
        switch (key)
        {
            case "tab" when down: Step(shifted ? -1 : 1); break;
            case "left" when down: Move(new Vector2(-1, 0)); break;
            case "right" when down: Move(new Vector2(1, 0)); break;
            case "up" when down: Move(new Vector2(0, 1)); break;
            case "down" when down: Move(new Vector2(0, -1)); break;
            case "space" when Mode == AccessMode.Step:
                if (down) Step(1);
                break;
            case "space" or "enter":
                if (Mode == AccessMode.Keys) { if (down) SelectDown(key); else SelectUp(key); }
                else if (down) Select();
                break;
            case "escape" when down && _carried is not null: PutBack(); break;
            case "start": PressPauseButton(); break;
        }
    }

    /// <summary>A key went down on the focus: press it, or put the carried part down where the focus is.</summary>
    private void SelectDown(string key)
    {
        if (_carried is not null) { PutDown(); return; }
        if (_pressed is not null || Current is not { } target || _engine.Pointer.IsDown) return;
        Press(target);
        _pressedBy = key;
    }

    /// <summary>The key came up: let go, or keep a part that can be dragged and offer its places.</summary>
    private void SelectUp(string key)
    {
        if (_pressed is null || _pressedBy != key) return;
        LetGo();
    }

    /// <summary>A switch selected: a tap, or the first or second half of a hold, or picking up and putting down.</summary>
    private void Select()
    {
        if (_carried is not null) { PutDown(); return; }
        if (_latched) { _latched = false; LetGo(); return; }
        if (EnterGroup()) return;
        if (_pressed is not null || Current is not { } target || _engine.Pointer.IsDown) return;
        bool hold = IsHold(target);
        Press(target);
        if (hold) _latched = true;
        else _releaseNextFrame = true;
    }

    private void Press(SceneObject target)
    {
        _pressed = target;
        _pressedAt = _engine.Clock.UnscaledTime;
        _groupSteps = 0;
        _engine.Pointer.FocusDown(target, _engine.WorldToScreen(CentreOf(target)));
    }

    /// <summary>Ends the press; a part that can now be dragged stays held and is carried instead.</summary>
    private void LetGo()
    {
        var held = _pressed;
        _pressed = null;
        if (held is null || !_engine.Pointer.HeldByFocus) return;
        if (held is { IsGone: false, ActiveInHierarchy: true } && _engine.Pointer.Holding == held && IsDraggable(held))
        {
            _carried = held;
            FindPlaces(held);
            _current = _places.Count > 0 ? _places[0] : held;
            _scanTimer = 0;
            return;
        }
        _engine.Pointer.FocusUp(_engine.Pointer.ScreenPosition);
        _stepDone = true;
    }

    /// <summary>The carried part glides to the focused place and is let go there; with no place, it is let go where it is.</summary>
    private void PutDown()
    {
        if (Current is { } place && place != _carried && _places.Contains(place))
        {
            _glideFrom = _engine.Pointer.ScreenPosition;
            _glideTo = _engine.WorldToScreen(CentreOf(place));
            _glideFrames = Math.Max(1, (int)MathF.Round(GlideSeconds * 60));
            _glideFrame = 0;
            return;
        }
        EndCarry();
    }

    /// <summary>The back key while carrying: let go where it is, and the part goes home as it would for a finger.</summary>
    private void PutBack() => EndCarry();

    private void EndCarry()
    {
        _carried = null;
        _carryShown = Vector3.Zero;
        _places.Clear();
        if (_engine.Pointer.HeldByFocus) _engine.Pointer.FocusUp(_engine.Pointer.ScreenPosition);
        _stepDone = true;
    }

    /// <summary>One frame of a glide; true while it lasts. It ends early when the part is taken away on the way.</summary>
    private bool Glide()
    {
        if (_glideFrame < 0) return false;
        if (!_engine.Pointer.HeldByFocus) { _glideFrame = -1; _carried = null; _stepDone = true; return false; }
        if (_glideFrame >= _glideFrames || _engine.Pointer.Holding is null)
        {
            _glideFrame = -1;
            EndCarry();
            return true;
        }
        _glideFrame++;
        float t = _glideFrame / (float)_glideFrames;
        _engine.Pointer.FocusMove(Vector2.Lerp(_glideFrom, _glideTo, t));
        return true;
    }

    /// <summary>The carried part's drawing eases towards the place the ring is on (lifted where it is, with none).</summary>
    private void ShowCarried()
    {
        if (_carried is not { IsGone: false } part) { _carryShown = Vector3.Zero; return; }
        if (_glideFrame >= 0) return;
        var to = Current is { } place && place != part ? CentreOf(place) - CentreOf(part) + Lift : Lift;
        to.Z = 0;
        _carryShown = Vector3.Lerp(_carryShown, to, 0.25f);
    }

    /// <summary>Start presses the scene's pause button, wherever the focus is.</summary>
    private void PressPauseButton()
    {
        if (_pressed is not null || _engine.Pointer.IsDown || PauseButton() is not { } pause) return;
        Press(pause);
        _releaseNextFrame = true;
    }

    private SceneObject? PauseButton()
    {
        foreach (var obj in _engine.ActiveObjects)
            if (obj.Has(Roles.Pause) && IsControl(obj)) return obj;
        return null;
    }

    /// <summary>Automatic scanning: the focus steps by itself, except while a hold is kept or a part glides.</summary>
    private void Scan()
    {
        if (Mode != AccessMode.Scan || _latched || _pressed is not null || Waiting) return;
        _scanTimer += _engine.Clock.UnscaledDeltaTime;
        if (_scanTimer < _scanInterval) return;
        _scanTimer = 0;
        Step(1);
    }
}
