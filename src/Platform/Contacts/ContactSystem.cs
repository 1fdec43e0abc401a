using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// Trigger enter events: 3D trigger volumes meet 3D colliders, 2D trigger areas meet 2D colliders.
/// An enter event is sent when an overlap begins, however the object got there (a drag, a tween, a script),
/// to the enabled scripts of the trigger's object, with the other object.
/// </summary>
public sealed class ContactSystem(Engine engine)
{
    private HashSet<(int, int)> _current = [];
    private HashSet<(int, int)> _next = [];
    private readonly List<SceneObject> _walk = [];
    private readonly List<Placed> _triggers = [];
    private readonly List<Placed> _all = [];
    private readonly List<(Collider Trigger, Collider Other)> _enters = [];

    /// <summary>A collider with its world bounds, worked out once per frame.</summary>
    private readonly record struct Placed(Collider Collider, Vector3 Center, Vector3 Extents);

    internal void Tick()
    {
        engine.CollectActive(_walk);
        _triggers.Clear(); _all.Clear();
        foreach (var obj in _walk)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider { Enabled: true, IsRemoved: false } c) continue;
                var placed = new Placed(c, c.WorldCenter, c.WorldExtents);
                _all.Add(placed);
                if (c.IsTrigger) _triggers.Add(placed);
            }
        }
        _next.Clear();
        _enters.Clear();
        foreach (var t in _triggers)
        {
            var tc = t.Collider;
            foreach (var o in _all)
            {
                var c = o.Collider;
                if (c == tc || c.Self == tc.Self || c.Is2D != tc.Is2D) continue;
                if (!Collider.Overlap(tc.Shape, t.Center, t.Extents, c.Shape, o.Center, o.Extents, tc.Is2D)) continue;
                var key = (tc.Id, c.Id);
                _next.Add(key);
                if (!_current.Contains(key)) _enters.Add((tc, c));
            }
        }
        (_current, _next) = (_next, _current);
        foreach (var (trigger, other) in _enters)
        {
            var obj = trigger.Self;
            if (obj.IsGone || !obj.ActiveInHierarchy || other.Self.IsGone) continue;
            // Removals wait for the end of the frame, so the list only grows while handlers run.
            var comps = obj.Components;
            for (int i = 0, n = comps.Count; i < n; i++)
                if (comps[i] is Behaviour b && b.IsActiveAndEnabled) engine.Call(b, Engine.Handler.OnTriggerEnter, other.Self);
        }
    }

    internal void Forget(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider col) Forget(col);
    }

    internal void Forget(Collider c) => _current.RemoveWhere(k => k.Item1 == c.Id || k.Item2 == c.Id);
}
