namespace Dollworks.Platform;

/// <summary>
/// Runs move, scale and rotate tweens on the game clock.
/// Conflicts: when a tween begins while another of the same kind runs on the same object, the running one stops,
/// unless both requests are identical, in which case the new one is dropped. Stopped tweens never call their completion;
/// removals made during a tick take effect after it, and completions are called after the tick.
/// Every object with tweens has its own list of them, so a request, a stop or a pause never looks through the others.
/// </summary>
public sealed partial class Tweener(Engine engine)
{
    private readonly List<Tween> _completed = [];
    private int _live;

    public int Count => _live;

    public IEnumerable<Tween> All
    {
        get
        {
            for (int i = 0; i < _count; i++)
                if (HandleAt(i) is { } t) yield return t;
        }
    }

    public Tween? MoveTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Move, args);
    public Tween? ScaleTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Scale, args);
    public Tween? RotateTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Rotate, args);

    public Tween? Add(SceneObject target, TweenKind kind, TweenArgs args)
    {
        if (target.IsGone) return null;
        // An object of another game is kept in that game's store, and tweens on its clock.
        if (target.Engine != engine) return target.Engine.Tweens.Add(target, kind, args);
        if (args.HasUnknownNames)
            foreach (var name in args.UnknownNames) engine.Log.Warn($"tween on '{target.Name}': unknown parameter '{name}' ignored");
        if ((args.BadMask & TweenArgs.ReadBy(kind)) != 0) args.ThrowBad(kind);
        if (args.EaseUnknown) engine.Log.Warn($"tween on '{target.Name}': unknown easeType '{args["easeType"]}', using easeOutExpo");
        if (args.LoopUnknown) engine.Log.Warn($"tween on '{target.Name}': unknown loopType '{args["loopType"]}', using none");
        var t = new Tween(this, target, kind, args, _count);
        NewRow(t, args);
        _live++;
        Link(t);
        return t;
    }

    private static void Link(Tween t)
    {
        ref var on = ref t.Target.OwnTweens;
        t.PrevOnTarget = on.Last;
        if (on.Last is null) on.First = t;
        else on.Last.NextOnTarget = t;
        on.Last = t;
        on.Count++;
    }

    /// <summary>Ends a tween for good and takes it off its object; its row is let go of after the tick.</summary>
    private void Finish(Tween t)
    {
        int slot = t.Slot;
        if (slot < 0) return;
        ref var row = ref At(slot);
        t.Keep(row);
        row.Flags |= Ended;
        HandleAt(slot) = null;
        _live--;
        _dead++;
        ref var on = ref t.Target.OwnTweens;
        ref var running = ref TargetTweens.Running(ref on, t.Kind);
        if (running == t) running = null;
        if (t.PrevOnTarget is null) on.First = t.NextOnTarget;
        else t.PrevOnTarget.NextOnTarget = t.NextOnTarget;
        if (t.NextOnTarget is null) on.Last = t.PrevOnTarget;
        else t.NextOnTarget.PrevOnTarget = t.PrevOnTarget;
        t.PrevOnTarget = t.NextOnTarget = null;
        on.Count--;
    }

    // ---- per-object control ----------------------------------------------------------------

    // An object of another game has no tweens here.
    private bool Mine(SceneObject obj) => obj.Engine == engine;

    private Tween? First(SceneObject obj) => Mine(obj) ? obj.OwnTweens.First : null;

    /// <summary>Tweens on the object, a tween still waiting out its delay included.</summary>
    public int CountOn(SceneObject obj) => Mine(obj) ? obj.OwnTweens.Count : 0;

    public bool HasTween(SceneObject obj) => CountOn(obj) > 0;

    public IEnumerable<Tween> On(SceneObject obj)
    {
        for (var t = First(obj); t is not null; t = t.NextOnTarget) yield return t;
    }

    /// <summary>Stops the first tween on the object.</summary>
    public void Stop(SceneObject obj) { if (First(obj) is { } t) Finish(t); }

    public void StopAll(SceneObject obj)
    {
        for (var t = First(obj); t is not null;)
        {
            var next = t.NextOnTarget;
            Finish(t);
            t = next;
        }
    }

    /// <summary>Pauses the first tween on the object; it keeps its progress.</summary>
    public void Pause(SceneObject obj) { if (First(obj) is { } t) Hold(t, true); }
    public void PauseAll(SceneObject obj) { for (var t = First(obj); t is not null; t = t.NextOnTarget) Hold(t, true); }
    public void Resume(SceneObject obj) { for (var t = First(obj); t is not null; t = t.NextOnTarget) Hold(t, false); }

    private void Hold(Tween t, bool held)
    {
        ref var row = ref At(t.Slot);
        row.Flags = held ? (ushort)(row.Flags | Held) : (ushort)(row.Flags & ~Held);
    }

    internal void Forget(SceneObject obj) => StopAll(obj);

    /// <summary>Calls the completions of the tweens that ended on their own in the tick just run, in the order they ended.</summary>
    private void Complete()
    {
        if (_completed.Count == 0) return;
        var done = _completed.ToArray();
        _completed.Clear();
        foreach (var t in done)
        {
            if (t.OnComplete.Length == 0 || t.OnCompleteTarget is not { IsGone: false } target) continue;
            if (engine.Dispatcher.Send(target, t.OnComplete, null, null, "tween completion", requireReceiver: false) == 0)
                engine.Log.Warn($"tween completion: no script on '{target.Path}' has an operation '{t.OnComplete}'");
        }
    }
}
