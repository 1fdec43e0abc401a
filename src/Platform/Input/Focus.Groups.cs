using System.Numerics;

namespace Dollworks.Platform;

// Scanning in groups: where the scene gathers controls under an object with the group role, the scan offers the
// group as one step, a select goes into it, and the scan then steps its controls until it has gone round them
// once without a select. A group that comes into reach after a press (the strip of cards a category opens) is
// gone into at once.
public sealed partial class Focus
{
    private readonly List<SceneObject> _scanList = [];
    private readonly List<SceneObject> _groups = [], _groupsBefore = [];
    private SceneObject? _group;
    private int _groupSteps;
    private double _pressedAt = double.NegativeInfinity;
    /// <summary>How long after a press a group that comes into reach is gone into at once.</summary>
    private const double GroupFollowSeconds = 3;

    /// <summary>The group the scan is inside, if any.</summary>
    public SceneObject? Group => _group;

    /// <summary>The nearest object above it with the group role, if any.</summary>
    public static SceneObject? GroupOf(SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.Has(Roles.Group)) return o;
        return null;
    }

    private bool Grouping => Mode == AccessMode.Scan && _carried is null;

    /// <summary>What the scan steps through now: the controls of the group it is in, else groups and lone controls.</summary>
    private List<SceneObject> ScanList()
    {
        _scanList.Clear();
        if (_group is not null)
        {
            foreach (var c in _controls)
                if (GroupOf(c) == _group) _scanList.Add(c);
            if (_scanList.Count > 0) return _scanList;
            _group = null;
        }
        foreach (var c in _controls)
        {
            var g = GroupOf(c);
            var entry = g ?? c;
            if (!_scanList.Contains(entry)) _scanList.Add(entry);
        }
        return _scanList;
    }

    /// <summary>Whether the focus may rest on this: a control offered now, or a group with one.</summary>
    private bool IsOffered(SceneObject obj)
    {
        if (_controls.Contains(obj)) return true;
        if (!obj.Has(Roles.Group)) return false;
        foreach (var c in _controls)
            if (GroupOf(c) == obj) return true;
        return false;
    }

    /// <summary>After a look at the scene: a group newly in reach after a press is gone into; the arrow's control takes its group.</summary>
    private void FollowGroups()
    {
        // The strip a category opens comes in a moment after the press.
        bool afterPress = _engine.Clock.UnscaledTime - _pressedAt < GroupFollowSeconds;
        _groupsBefore.Clear();
        _groupsBefore.AddRange(_groups);
        _groups.Clear();
        foreach (var c in _controls)
            if (GroupOf(c) is { } g && !_groups.Contains(g)) _groups.Add(g);
        if (!Grouping) { _group = null; return; }
        if (afterPress)
            foreach (var g in _groups)
            {
                if (_groupsBefore.Contains(g)) continue;
                _pressedAt = double.NegativeInfinity;
                _group = g;
                _groupSteps = 0;
                var list = ScanList();
                if (list.Count > 0) { _current = list[0]; _scanTimer = 0; }
                return;
            }
        if (_current is { } cur && _controls.Contains(cur) && GroupOf(cur) is { } mine && mine != _group) { _group = mine; _groupSteps = 0; }
    }

    /// <summary>A select on a group goes into it: the scan steps its controls from the first.</summary>
    private bool EnterGroup()
    {
        if (!Grouping || _current is not { } g || !g.Has(Roles.Group)) return false;
        _group = g;
        _groupSteps = 0;
        var list = ScanList();
        _current = list.Count > 0 ? list[0] : null;
        _scanTimer = 0;
        return true;
    }

    /// <summary>A step inside a group; once round it without a select, and the scan comes out to the group again.</summary>
    private void CountGroupStep(List<SceneObject> list)
    {
        if (_group is null || list.Count == 0) return;
        if (++_groupSteps < list.Count) return;
        _current = _group;
        _group = null;
        _groupSteps = 0;
    }

    /// <summary>The box the ring goes round: a control's collider, or all of a group's controls.</summary>
    public (Vector3 Centre, Vector3 Half)? BoundsOf(SceneObject obj)
    {
        if (obj.Get<Collider>() is { } col) return (col.WorldCenter, col.WorldExtents);
        if (!obj.Has(Roles.Group)) return null;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var c in _controls)
        {
            if (GroupOf(c) != obj || c.Get<Collider>() is not { } cc) continue;
            lo = Vector3.Min(lo, cc.WorldCenter - cc.WorldExtents);
            hi = Vector3.Max(hi, cc.WorldCenter + cc.WorldExtents);
        }
        return lo.X > hi.X ? null : ((lo + hi) / 2, (hi - lo) / 2);
    }
}
