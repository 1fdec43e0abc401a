using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// Trigger enter events: 3D trigger volumes meet 3D colliders, 2D trigger areas meet 2D colliders.
/// An enter event is sent when an overlap begins, however the object got there (a drag, a tween, a script),
/// to the enabled scripts of the trigger's object, with the other object.
/// </summary>
internal sealed class ContactSystem(Engine engine)
{
    private HashSet<(int, int)> _current = [];
    private HashSet<(int, int)> _next = [];
    private readonly List<Placed> _all = [];
    private readonly List<long> _hits = [];
    private readonly List<(Collider Trigger, Collider Other)> _enters = [];
    private readonly List<(Collider Trigger, Collider Other)> _overlaps = [];
    // The colliders' spans along x: the starts sorted (with the colliders in that order), the ends by collider.
    private float[] _low = [], _high = [];
    private int[] _order = [];

    /// <summary>A collider with its world bounds, worked out once per frame.</summary>
    private readonly record struct Placed(Collider Collider, Vector3 Center, Vector3 Extents);

    internal void Tick()
    {
        _all.Clear();
        var live = engine.ActiveObjects;
        bool anyTrigger = false;
        for (int o = 0; o < live.Count; o++)
        {
            var comps = live[o].ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider { Enabled: true, IsRemoved: false } c) continue;
                _all.Add(new Placed(c, c.WorldCenter, c.WorldExtents));
                anyTrigger |= c.IsTrigger;
            }
        }
        _next.Clear();
        _enters.Clear();
        _overlaps.Clear();
        if (anyTrigger) FindOverlaps();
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

    /// <summary>
    /// Every trigger against every collider whose span along x meets its own (a sweep over the sorted spans),
    /// the overlaps taken in the order of the triggers and then of the colliders in the hierarchy.
    /// </summary>
    private void FindOverlaps()
    {
        int n = _all.Count;
        if (_order.Length < n) { _order = new int[n * 2]; _low = new float[n * 2]; _high = new float[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var p = _all[i];
            // A little wider than the shapes, so a touch the exact test counts is never cut off by rounding here.
            float pad = (MathF.Abs(p.Center.X) + p.Extents.X) * 1e-5f;
            _low[i] = p.Center.X - p.Extents.X - pad;
            _high[i] = p.Center.X + p.Extents.X + pad;
            _order[i] = i;
        }
        Array.Sort(_low, _order, 0, n);
        _hits.Clear();
        for (int a = 0; a < n; a++)
        {
            int ia = _order[a];
            float high = _high[ia];
            for (int b = a + 1; b < n && _low[b] <= high; b++)
            {
                int ib = _order[b];
                Test(ia, ib);
                Test(ib, ia);
            }
        }
        _hits.Sort();
        foreach (long hit in _hits)
        {
            var tc = _all[(int)(hit >> 32)].Collider;
            var c = _all[(int)(hit & 0xffffffff)].Collider;
            var key = (tc.Id, c.Id);
            _next.Add(key);
            _overlaps.Add((tc, c));
            if (!_current.Contains(key)) _enters.Add((tc, c));
        }
    }

    private void Test(int trigger, int other)
    {
        var t = _all[trigger];
        var o = _all[other];
        var tc = t.Collider;
        var c = o.Collider;
        if (!tc.IsTrigger || c.Self == tc.Self || c.Is2D != tc.Is2D) return;
        if (Collider.Overlap(tc.Shape, t.Center, t.Extents, c.Shape, o.Center, o.Extents, tc.Is2D))
            _hits.Add(((long)trigger << 32) | (uint)other);
    }

    /// <summary>The triggers the object's colliders lie in now (as of the last contact pass).</summary>
    internal void TriggersHolding(SceneObject obj, List<SceneObject> into)
    {
        into.Clear();
        foreach (var (trigger, other) in _overlaps)
            if (other.Self == obj && !trigger.Self.IsGone) into.Add(trigger.Self);
    }

    internal void Forget(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider col) Forget(col);
    }

    internal void Forget(Collider c) => _current.RemoveWhere(k => k.Item1 == c.Id || k.Item2 == c.Id);
}
