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
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _all = [];
    private readonly List<(Collider Trigger, Collider Other)> _enters = [];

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
                _all.Add(c);
                if (c.IsTrigger) _triggers.Add(c);
            }
        }
        _next.Clear();
        _enters.Clear();
        foreach (var t in _triggers)
        {
            foreach (var c in _all)
            {
                if (c == t || c.Self == t.Self || c.Is2D != t.Is2D) continue;
                if (!t.Overlaps(c)) continue;
                var key = (t.Id, c.Id);
                _next.Add(key);
                if (!_current.Contains(key)) _enters.Add((t, c));
            }
        }
        (_current, _next) = (_next, _current);
        foreach (var (trigger, other) in _enters)
        {
            var obj = trigger.Self;
            if (obj.IsGone || !obj.ActiveInHierarchy || other.Self.IsGone) continue;
            foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
                if (b.IsActiveAndEnabled) engine.Call(b, Engine.Handler.OnTriggerEnter, other.Self);
        }
    }

    internal void Forget(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider col) Forget(col);
    }

    internal void Forget(Collider c) => _current.RemoveWhere(k => k.Item1 == c.Id || k.Item2 == c.Id);
}
