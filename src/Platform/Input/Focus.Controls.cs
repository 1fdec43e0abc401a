using System.Numerics;

namespace Dollworks.Platform;

// What can take the focus, in reading order, what the arrow points at, where a carried part can go, and moving
// between them. Worked out a few times a second while the focus is live, into lists kept from frame to frame.
public sealed partial class Focus
{
    private const int RefreshFrames = 6;
    /// <summary>How far (world units) a control may lie from the arrow's aim and still be what it points at.</summary>
    private const float ArrowReach = 1.2f;
    private const float NudgeUnits = 0.5f;
    /// <summary>How long the focus waits after a step for the arrow to show the next one.</summary>
    public const float ArrowWaitSeconds = 1f;
    private double _waitUntil;
    /// <summary>Waiting for the arrow after a step: no control is offered, and the scan holds.</summary>
    private bool Waiting => _waitUntil > _engine.Clock.UnscaledTime;

    private readonly List<SceneObject> _controls = [];
    private readonly List<SceneObject> _places = [];
    private readonly List<SceneObject> _holders = [];
    private Predicate<SceneObject>? _isPlaced;
    private readonly List<(Vector2 Tip, Vector2 Dir)> _arrows = [];
    private readonly List<SceneObject> _mains = [], _mainsBefore = [];
    private SceneObject? _arrowTarget;
    // A comparison made once: sorting with a comparer object would wrap it in a new delegate each time.
    private static readonly Comparison<SceneObject> Reading = new ReadingOrder().Compare;

    /// <summary>Every control that can take the focus now, in reading order (rows top to bottom, then left to right).</summary>
    public IReadOnlyList<SceneObject> Controls => _controls;

    /// <summary>The places the carried part can be put down, the one it belongs on first.</summary>
    public IReadOnlyList<SceneObject> Places => _places;

    /// <summary>The control the bobbing arrow points at, if it shows and points at one.</summary>
    public SceneObject? ArrowTarget => _arrowTarget is { IsGone: false } t ? t : null;

    /// <summary>Works out the controls and the arrow's target now (the focus does it itself a few times a second).</summary>
    public void Refresh()
    {
        _refreshIn = RefreshFrames;
        _controls.Clear();
        _arrows.Clear();
        foreach (var obj in _engine.ActiveObjects)
        {
            if (IsArrow(obj, out var tip, out var dir)) _arrows.Add((tip, dir));
            if (IsControl(obj) && !IsOnItsWay(obj) && IsReachable(obj)) _controls.Add(obj);
        }
        _controls.RemoveAll(_isPlaced ??= IsPlaced);
        _controls.Sort(Reading);
        var opened = NewMainControl();
        var pointed = Pointed(_controls, _arrowTarget);
        bool arrowMoved = pointed != _arrowTarget;
        _arrowTarget = pointed;
        if (_carried is not null)
        {
            // Places that went away (a box closed) leave the carried part on the one that is left, or on itself.
            if (_current is not null && _current != _carried && !IsPlace(_current)) { FindPlaces(_carried); _current = _places.Count > 0 ? _places[0] : _carried; }
            _stepDone = false;
            return;
        }
        // A panel that opens (its OK, Next, Resume or No comes into reach) takes the focus.
        if (opened is not null) { _current = opened; _scanTimer = 0; _waitUntil = 0; }
        else if (pointed is not null && (arrowMoved || _stepDone || Waiting)) { _current = pointed; _scanTimer = 0; _waitUntil = 0; }
        // After a step a switch gives the arrow a moment to show the next one, and offers nothing else meanwhile:
        // one select on the wrong control costs a switch player a whole round of the scan.
        else if (_stepDone && Mode != AccessMode.Keys && (_current is null || !IsOffered(_current))) { _current = null; _waitUntil = _engine.Clock.UnscaledTime + ArrowWaitSeconds; }
        else if (!Waiting && (_current is null || !IsOffered(_current))) _current = Default();
        FollowGroups();
        _stepDone = false;
    }

    /// <summary>A main control that has come into reach since the last look, if any.</summary>
    private SceneObject? NewMainControl()
    {
        _mainsBefore.Clear();
        _mainsBefore.AddRange(_mains);
        _mains.Clear();
        SceneObject? opened = null;
        foreach (var c in _controls)
        {
            if (!c.Has(Roles.Main)) continue;
            _mains.Add(c);
            if (opened is null && !_mainsBefore.Contains(c)) opened = c;
        }
        return opened;
    }

    /// <summary>
    /// What the focus goes to by itself: the arrow's control, else the main one (a panel's, drawn over the
    /// screen's, first), else the first, never the pause button.
    /// </summary>
    private SceneObject? Default()
    {
        if (ArrowTarget is { } arrow && _controls.Contains(arrow)) return arrow;
        SceneObject? main = null;
        foreach (var c in _mains)
            if (main is null || DrawOrder(c) > DrawOrder(main)) main = c;
        if (main is not null) return main;
        foreach (var c in _controls)
            if (!c.Has(Roles.Pause)) return c;
        return null;
    }

    private static int DrawOrder(SceneObject obj) => obj.Get<Sprite>()?.Order ?? int.MinValue;

    /// <summary>
    /// The first object with the hint role, in the scene's order, that would answer now: a control in reach or a
    /// place a part can be put down, in view.
    /// </summary>
    public SceneObject? HintTarget()
    {
        foreach (var obj in _engine.ActiveObjects)
        {
            if (!obj.Has(Roles.Hint)) continue;
            if (IsControl(obj) ? IsReachable(obj) : IsPlace(obj) && InView(CentreOf(obj))) return obj;
        }
        return null;
    }

    /// <summary>Pressable or draggable, switched on, with a collider a finger can meet.</summary>
    internal static bool IsControl(SceneObject obj)
    {
        if (obj.IsGone || !obj.ActiveInHierarchy) return false;
        if (obj.Get<Collider>() is not { Enabled: true, IsRemoved: false }) return false;
        if (obj.Get<PressButton>() is { Enabled: true }) return true;
        if (obj.Get<UiButton>() is { Interactable: true }) return true;
        // A button switched off cannot be pressed yet, whatever else listens to it (a press counter, a sound).
        if (RefusedPress.IsLocked(obj)) return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Enabled: true, IsRemoved: false } b && ScriptRegistry.HandlesPointer(b.GetType())) return true;
        return false;
    }

    /// <summary>
    /// A part that lies in a place it can be put down has reached it: it is not offered again, though a finger may
    /// still drag it out. The part being carried is never placed: it is on its way.
    /// </summary>
    private bool IsPlaced(SceneObject obj)
    {
        if (obj == _carried || !IsDraggable(obj)) return false;
        _engine.Contacts.TriggersHolding(obj, _holders);
        foreach (var h in _holders)
            if (IsPlace(h)) return true;
        return false;
    }

    /// <summary>
    /// Sliding into place (a button coming in, a part carried out): a move of its own or of what carries it is
    /// under way. A press now would meet it on the way, so it is offered once it stands. Bobbing and looping moves
    /// are not on their way anywhere.
    /// </summary>
    private static bool IsOnItsWay(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (!o.IsGone && o.OwnTweens.Moving is { IsRunning: true, Loop: LoopType.none }) return true;
        return false;
    }

    private static bool IsDraggable(SceneObject obj) => HasLiveHandler(obj, ScriptRegistry.DragHandler);

    /// <summary>Whether a script of the object that is switched on takes this handler.</summary>
    private static bool HasLiveHandler(SceneObject obj, string handler)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Enabled: true, IsRemoved: false } b && ScriptRegistry.Handles(b.GetType(), handler)) return true;
        return false;
    }

    /// <summary>A control that does something when let go as well as when pressed: a handle to hold, a lever to pull.</summary>
    internal static bool IsHold(SceneObject obj)
    {
        // A part that can be carried is picked up, whatever its buttons do when pressed and let go.
        if (IsDraggable(obj)) return false;
        // A button that acts only when let go (a card chosen by a tap) is tapped, not held.
        if (obj.Get<PressButton>() is { Enabled: true } b && b.OnRelease.Count > 0 && b.OnPress.Count > 0) return true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Enabled: true, IsRemoved: false } s && ScriptRegistry.Handles(s.GetType(), ScriptRegistry.ReleaseHandler)
                && !ScriptRegistry.Handles(s.GetType(), ScriptRegistry.DragHandler)) return true;
        return false;
    }

    /// <summary>In view, and what a finger at its middle would press (not under a panel, inside its clip box).</summary>
    private bool IsReachable(SceneObject obj)
    {
        var c = CentreOf(obj);
        if (!InView(c)) return false;
        return _engine.Pointer.PickAt(new Vector2(c.X, c.Y)) == obj;
    }

    private bool InView(Vector3 world)
    {
        var s = _engine.WorldToScreen(world);
        return s.X >= 0 && s.Y >= 0 && s.X <= _engine.ViewSize.X && s.Y <= _engine.ViewSize.Y;
    }

    /// <summary>Where a control is pressed: its collider's middle, else its place.</summary>
    public static Vector3 CentreOf(SceneObject obj) => obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position;

    private bool IsArrow(SceneObject obj, out Vector2 tip, out Vector2 dir)
    {
        tip = dir = default;
        if (!obj.Has(Roles.Arrow) || obj.Get<Sprite>() is not { } sprite || sprite.Tint.A < 0.05f) return false;
        var p = obj.Position;
        if (!InView(p)) return false;
        // An arrow under a panel (something pressable drawn above it at its tip) shows nothing now.
        if (_engine.Pointer.PickAt(new Vector2(p.X, p.Y))?.Get<Sprite>() is { } above && above.Order > sprite.Order) return false;
        var down = obj.TransformPoint(new Vector3(0, -1, 0)) - p;
        var d = new Vector2(down.X, down.Y);
        if (d.LengthSquared() < 1e-8f) return false;
        tip = new Vector2(p.X, p.Y);
        dir = Vector2.Normalize(d);
        return true;
    }

    /// <summary>
    /// The one of these the arrow aims at: ahead of its tip, within reach of a point just past it, and nearest the
    /// line it points along. The one it aimed at before keeps it while nearly as good, so a bobbing arrow between
    /// two controls does not make the focus flicker.
    /// </summary>
    private SceneObject? Pointed(List<SceneObject> among, SceneObject? before = null)
    {
        SceneObject? best = null;
        float bestScore = float.PositiveInfinity, beforeScore = float.PositiveInfinity;
        foreach (var (tip, dir) in _arrows)
        {
            var aim = tip + dir * 0.3f;
            foreach (var obj in among)
            {
                if (obj.Has(Roles.Pause)) continue;
                float gap = GapTo(obj, aim);
                var c = CentreOf(obj);
                var d = new Vector2(c.X, c.Y) - tip;
                float along = Vector2.Dot(d, dir);
                // What the arrow has passed (its tip sits on its far side) is not what it shows.
                if (gap > ArrowReach || along <= 0) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                float score = gap + 0.5f * across + 0.01f * along;
                if (score < bestScore) { bestScore = score; best = obj; }
                if (obj == before && score < beforeScore) beforeScore = score;
            }
        }
        return before is not null && beforeScore < bestScore + 0.15f ? before : best;
    }

    /// <summary>How far a point lies outside the object's collider (0 inside).</summary>
    private static float GapTo(SceneObject obj, Vector2 p)
    {
        if (obj.Get<Collider>() is not { } col) return Vector2.Distance(p, new Vector2(obj.Position.X, obj.Position.Y));
        var c = col.WorldCenter; var e = col.WorldExtents;
        if (col.Shape == ColliderShape.Circle) return MathF.Max(0, Vector2.Distance(p, new Vector2(c.X, c.Y)) - e.X);
        float dx = MathF.Max(MathF.Abs(p.X - c.X) - e.X, 0), dy = MathF.Max(MathF.Abs(p.Y - c.Y) - e.Y, 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Where a part can be put down: trigger areas in view whose scripts notice what enters them and that the part's
    /// own collider can meet. The one the arrow points at comes first, then the nearest.
    /// </summary>
    private void FindPlaces(SceneObject part)
    {
        _places.Clear();
        if (part.Get<Collider>() is not { } own) return;
        foreach (var obj in _engine.ActiveObjects)
            if (IsPlace(obj) && obj.Get<Collider>()!.Is2D == own.Is2D && !obj.IsSelfOrUnder(part) && InView(CentreOf(obj))) _places.Add(obj);
        var from = CentreOf(part);
        _places.Sort((a, b) => Vector3.DistanceSquared(CentreOf(a), from).CompareTo(Vector3.DistanceSquared(CentreOf(b), from)));
        if (Pointed(_places) is { } shown && _places.IndexOf(shown) > 0) { _places.Remove(shown); _places.Insert(0, shown); }
    }

    private static bool IsPlace(SceneObject obj)
    {
        if (obj.IsGone || !obj.ActiveInHierarchy || obj.Get<Collider>() is not { Enabled: true, IsTrigger: true, IsRemoved: false }) return false;
        return HasLiveHandler(obj, ScriptRegistry.ContactHandler);
    }

    /// <summary>Tab and the scan: the next (or previous) in reading order, round the end; the places while carrying.</summary>
    private void Step(int by)
    {
        _waitUntil = 0;
        var list = _carried is not null ? _places : Grouping ? ScanList() : _controls;
        _scanTimer = 0;
        if (list.Count == 0) return;
        int at = _current is null ? -1 : list.IndexOf(_current);
        for (int tries = 0; tries < list.Count; tries++)
        {
            at = at < 0 ? (by > 0 ? 0 : list.Count - 1) : ((at + by) % list.Count + list.Count) % list.Count;
            // Scanning passes the pause button by: the back key pauses.
            if (Mode == AccessMode.Scan && list[at].Has(Roles.Pause) && list.Count > 1) continue;
            break;
        }
        _current = list[at];
        if (Grouping) CountGroupStep(list);
    }

    /// <summary>An arrow key: the nearest control that way; while carrying with nowhere to go, the part itself moves.</summary>
    private void Move(Vector2 way)
    {
        _waitUntil = 0;
        if (_carried is not null && _places.Count == 0)
        {
            var to = _engine.ScreenToWorld(new Vector3(_engine.Pointer.ScreenPosition, 0)) + new Vector3(way * NudgeUnits, 0);
            _engine.Pointer.FocusMove(_engine.WorldToScreen(to));
            return;
        }
        var list = _carried is not null ? _places : _controls;
        if (_current is null) { _current = list.Count > 0 ? list[0] : null; return; }
        var from = CentreOf(_current);
        SceneObject? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var obj in list)
        {
            if (obj == _current) continue;
            var d = CentreOf(obj) - from;
            var v = new Vector2(d.X, d.Y);
            float along = Vector2.Dot(v, way);
            if (along <= 0.05f) continue;
            float across = MathF.Abs(v.X * way.Y - v.Y * way.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = obj; }
        }
        if (best is not null) _current = best;
    }

    /// <summary>Rows a unit high from the top, then left to right.</summary>
    private sealed class ReadingOrder : IComparer<SceneObject>
    {
        public int Compare(SceneObject? a, SceneObject? b)
        {
            if (a is null || b is null) return 0;
            var pa = CentreOf(a); var pb = CentreOf(b);
            int rows = MathF.Round(pb.Y).CompareTo(MathF.Round(pa.Y));
            return rows != 0 ? rows : pa.X.CompareTo(pb.X);
        }
    }
}
