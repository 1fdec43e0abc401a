using System.Numerics;
using System.Runtime.InteropServices;

namespace Dollworks.Platform;

/// <summary>
/// Runs move, scale and rotate tweens on the game clock.
/// Conflicts: when a tween begins while another of the same kind runs on the same object, the running one stops,
/// unless both requests are identical, in which case the new one is dropped. Stopped tweens never call their completion;
/// removals made during a tick take effect after it, and completions are called after the tick.
/// Every object with tweens has its own list of them, so a request, a stop or a pause never looks through the others.
/// </summary>
public sealed class Tweener(Engine engine)
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _completed = [];
    private readonly Dictionary<SceneObject, TargetTweens> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TargetTweens> _spare = new();
    private int _live, _dead;

    public int Count => _live;
    public IEnumerable<Tween> All => _tweens.Where(t => !t.Finished);

    public Tween? MoveTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Move, args);
    public Tween? ScaleTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Scale, args);
    public Tween? RotateTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Rotate, args);

    public Tween? Add(SceneObject target, TweenKind kind, TweenArgs args)
    {
        if (target.IsGone) return null;
        if (args.HasUnknownNames)
            foreach (var name in args.UnknownNames) engine.Log.Warn($"tween on '{target.Name}': unknown parameter '{name}' ignored");
        if ((args.BadMask & TweenArgs.ReadBy(kind)) != 0) args.ThrowBad(kind);
        if (args.EaseUnknown) engine.Log.Warn($"tween on '{target.Name}': unknown easeType '{args["easeType"]}', using easeOutExpo");
        if (args.LoopUnknown) engine.Log.Warn($"tween on '{target.Name}': unknown loopType '{args["loopType"]}', using none");
        var t = new Tween(target, kind, args) { CreatedFrame = engine.Clock.Frame };
        _tweens.Add(t);
        _live++;
        Link(t);
        return t;
    }

    private void Link(Tween t)
    {
        ref var on = ref CollectionsMarshal.GetValueRefOrAddDefault(_byTarget, t.Target, out _);
        if (on is null)
        {
            on = _spare.Count > 0 ? _spare.Pop() : new TargetTweens();
            on.Target = t.Target;
        }
        t.Owner = on;
        t.PrevOnTarget = on.Last;
        if (on.Last is null) on.First = t;
        else on.Last.NextOnTarget = t;
        on.Last = t;
        on.Count++;
    }

    /// <summary>Ends a tween for good and takes it off its object; the tick list lets go of it after the tick.</summary>
    private void Finish(Tween t)
    {
        if (t.Finished) return;
        t.Finished = true;
        _live--;
        _dead++;
        var on = t.Owner!;
        ref var running = ref on.Running(t.Kind);
        if (running == t) running = null;
        if (t.PrevOnTarget is null) on.First = t.NextOnTarget;
        else t.PrevOnTarget.NextOnTarget = t.NextOnTarget;
        if (t.NextOnTarget is null) on.Last = t.PrevOnTarget;
        else t.NextOnTarget.PrevOnTarget = t.PrevOnTarget;
        t.PrevOnTarget = t.NextOnTarget = null;
        t.Owner = null;
        if (--on.Count > 0) return;
        _byTarget.Remove(on.Target!);
        on.Target = null;
        _spare.Push(on);
    }

    // ---- per-object control ----------------------------------------------------------------

    private Tween? First(SceneObject obj) => _byTarget.TryGetValue(obj, out var on) ? on.First : null;

    /// <summary>Tweens on the object, a tween still waiting out its delay included.</summary>
    public int CountOn(SceneObject obj) => _byTarget.TryGetValue(obj, out var on) ? on.Count : 0;

    public bool HasTween(SceneObject obj) => _byTarget.ContainsKey(obj);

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
    public void Pause(SceneObject obj) { if (First(obj) is { } t) t.Paused = true; }
    public void PauseAll(SceneObject obj) { for (var t = First(obj); t is not null; t = t.NextOnTarget) t.Paused = true; }
    public void Resume(SceneObject obj) { for (var t = First(obj); t is not null; t = t.NextOnTarget) t.Paused = false; }

    internal void Forget(SceneObject obj) => StopAll(obj);

    // ---- the tick --------------------------------------------------------------------------

    internal void Tick(float dt)
    {
        long frame = engine.Clock.Frame;
        // Nothing is added or taken out of the list while it is walked: scripts run only after the walk.
        foreach (var t in CollectionsMarshal.AsSpan(_tweens))
        {
            ref var s = ref t.S;
            if (s.Finished || s.Paused) continue;
            if (s.Target.IsGone) { Finish(t); continue; }
            if (!s.Begun)
            {
                if (t.CreatedFrame != frame) t.DelayLeft -= dt;
                if (t.DelayLeft > 1e-6) continue;
                Begin(t);
                if (s.Finished) continue;
                Apply(ref s, 0);
                if (s.Duration > 0) continue;
            }
            else s.Elapsed += dt;
            Advance(t, ref s);
        }
        if (_dead > 0)
        {
            _tweens.RemoveAll(static t => t.Finished);
            _dead = 0;
        }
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

    private void Begin(Tween t)
    {
        ref var running = ref t.Owner!.Running(t.Kind);
        if (running is { } other)
        {
            if (other.Args.SameAs(t.Args)) { Finish(t); return; }
            Finish(other);
        }
        running = t;
        t.Begun = true;
        var start = Read(t);
        var a = t.Args;
        var end = a.Whole(t.Kind) ?? new Vector3(
            a.Given(TweenArgs.Param.X) ? a.X : start.X, a.Given(TweenArgs.Param.Y) ? a.Y : start.Y, a.Given(TweenArgs.Param.Z) ? a.Z : start.Z);
        if (t.Kind == TweenKind.Rotate)
            end = new Vector3(NearTurn(start.X, end.X), NearTurn(start.Y, end.Y), NearTurn(start.Z, end.Z));
        t.S.From = start;
        t.To = end;
        t.S.Delta = end - start;
        t.Duration = a.Given(TweenArgs.Param.Speed) && a.Speed > 0
            ? Vector3.Distance(start, end) / a.Speed
            : MathF.Max(0, a.Given(TweenArgs.Param.Time) ? a.Time : 1f);
    }

    /// <summary>A target more than half a turn away is moved once by a full turn towards the start.</summary>
    private static float NearTurn(float start, float target)
    {
        float d = target - start;
        if (d < -180) return target + 360;
        if (d > 180) return target - 360;
        return target;
    }

    private void Advance(Tween t, ref Tween.StepState s)
    {
        if (s.Duration <= 0 || s.Elapsed >= s.Duration)
        {
            switch (s.Loop)
            {
                case LoopType.none:
                    Apply(ref s, 1);
                    Finish(t);
                    _completed.Add(t);
                    return;
                case LoopType.loop:
                    Apply(ref s, 1);
                    s.Elapsed = s.Duration > 0 ? s.Elapsed - s.Duration : 0;
                    break;
                case LoopType.pingPong:
                    Apply(ref s, s.Reverse ? 0 : 1);
                    s.Reverse = !s.Reverse;
                    s.Elapsed = s.Duration > 0 ? s.Elapsed - s.Duration : 0;
                    break;
            }
            if (s.Duration <= 0) return;
        }
        float p = (float)Math.Clamp(s.Elapsed / s.Duration, 0, 1);
        Apply(ref s, s.Reverse ? 1 - p : p);
    }

    private static Vector3 Read(Tween t) => t.Kind switch
    {
        TweenKind.Move => t.IsLocal ? t.Target.LocalPosition : t.Target.Position,
        TweenKind.Scale => t.Target.LocalScale,
        _ => t.IsLocal ? t.Target.LocalEulerAngles : t.Target.EulerAngles,
    };

    private static void Apply(ref Tween.StepState s, float progress)
    {
        var v = s.From + s.Delta * Easing.Apply(s.Ease, progress);
        var obj = s.Target;
        // At the root, world and local are one: the short way skips the parent's matrix.
        bool local = s.IsLocal || obj.Parent is null;
        switch (s.Kind)
        {
            case TweenKind.Move when local: obj.LocalPosition = v; break;
            case TweenKind.Move: obj.Position = v; break;
            case TweenKind.Scale: obj.LocalScale = v; break;
            case TweenKind.Rotate when local: obj.LocalEulerAngles = v; break;
            default: obj.EulerAngles = v; break;
        }
    }
}
