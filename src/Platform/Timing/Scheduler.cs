/*
 * Keeps waiting calls in one unsorted list, each with the game-clock time it falls due. RunDue
 * moves the due ones into a second list, sorts them by time and then by order of request, and
 * hands each to the engine's dispatcher. A call scheduled meanwhile joins the waiting list, so it
 * runs at the next RunDue at the earliest.
 */
namespace Dollworks.Platform;

/// <summary>Calls of a script's own operations by name after a delay on the game clock.</summary>
public sealed class Scheduler(Engine engine)
{
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private long _seq;

    private readonly record struct Entry(Behaviour Target, string Operation, double Due, long Seq);

    public int Count => _entries.Count;

    public void Schedule(Behaviour target, string operation, float delay)
    {
        _entries.Add(new Entry(target, operation, engine.Clock.Time + Math.Max(0, delay), ++_seq));
    }

    public bool IsScheduled(Behaviour target, string operation) =>
        _entries.Exists(e => e.Target == target && e.Operation == operation);

    public void Cancel(Behaviour target) => _entries.RemoveAll(e => e.Target == target);

    /// <summary>Drops the target's waiting calls of one operation; how many there were.</summary>
    public int Cancel(Behaviour target, string operation) => _entries.RemoveAll(e => e.Target == target && e.Operation == operation);
    internal void CancelObject(SceneObject obj) => _entries.RemoveAll(e => e.Target.Self == obj);

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        // The margin lets a call run when rounding leaves the clock just short: due at 0.5, it
        // runs at 0.49999995.
        double now = engine.Clock.Time + 1e-7;
        _due.Clear();
        // Backwards, so RemoveAt shifts only entries already looked at; the sort below restores
        // the order.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Due <= now) { _due.Add(_entries[i]); _entries.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _due)
        {
            // An earlier call in this batch may have removed this target.
            if (e.Target.IsRemoved || e.Target.Self.IsGone) continue;
            engine.Dispatcher.CallOn(e.Target, e.Operation, null, "scheduled call");
        }
    }
}
