using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Dollworks.Platform;

public enum TweenKind { Move, Scale, Rotate }
public enum LoopType { none, loop, pingPong }

/// <summary>
/// The named parameters of a tween request. Names ignore letter case; numbers are taken as 32-bit floats;
/// easing and loop names ignore letter case too.
/// </summary>
public sealed class TweenArgs
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Builds a request from name/value pairs: <c>Hash("x", -3.02, "time", 1, "easeType", "easeOutElastic")</c>.</summary>
    public static TweenArgs Hash(params object?[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("tween parameters come in name/value pairs");
        var args = new TweenArgs();
        for (int i = 0; i < pairs.Length; i += 2)
            args._values[pairs[i] as string ?? throw new ArgumentException($"tween parameter name #{i / 2 + 1} is not a string")] = pairs[i + 1];
        return args;
    }

    public IEnumerable<string> Names => _values.Keys;
    public bool Has(string name) => _values.ContainsKey(name);
    public object? this[string name] => _values.GetValueOrDefault(name);

    internal static float ToFloat(string name, object? v) => v switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        decimal m => (float)m,
        _ => throw new ArgumentException($"tween parameter '{name}' must be a number, not {v ?? "nothing"}"),
    };

    internal static Vector3 ToVector(string name, object? v) => v switch
    {
        Vector3 v3 => v3,
        Vector2 v2 => new Vector3(v2, 0),
        _ => throw new ArgumentException($"tween parameter '{name}' must be a vector"),
    };

    /// <summary>The parameters as given, in the order they were given.</summary>
    internal Dictionary<string, object?> Given => _values;

    /// <summary>Two requests are identical when every parameter has the same value once normalised.</summary>
    internal bool SameAs(TweenArgs other)
    {
        if (_values.Count != other._values.Count) return false;
        foreach (var (k, v) in _values)
        {
            if (!other._values.TryGetValue(k, out var o)) return false;
            if (!Same(v, o)) return false;
        }
        return true;
    }

    private static bool Same(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (IsNumber(a) && IsNumber(b)) return ToFloat("", a) == ToFloat("", b);
        if (a is string sa && b is string sb) return string.Equals(sa, sb, StringComparison.OrdinalIgnoreCase);
        return a.Equals(b);
    }

    private static bool IsNumber(object o) => o is float or double or int or long or decimal;

    public override string ToString() =>
        string.Join(", ", _values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}

/// <summary>One tween: a request on one object, waiting out its delay, running, paused or done.</summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenKind kind, TweenArgs args, long seq)
    {
        S.Target = target; S.Kind = kind; S.Ease = EaseType.easeOutExpo; Args = args; Seq = seq;
    }

    // What every frame reads and writes, in one block: with many tweens, memory is the cost of a step.
    internal StepState S;

    public SceneObject Target => S.Target;
    public TweenKind Kind => S.Kind;
    public TweenArgs Args { get; }
    internal long Seq { get; }
    internal long CreatedFrame;

    public bool IsLocal { get => S.IsLocal; internal set => S.IsLocal = value; }
    public float Delay { get; internal set; }
    public float Duration { get => S.Duration; internal set => S.Duration = value; }
    public EaseType Ease { get => S.Ease; internal set => S.Ease = value; }
    public LoopType Loop { get => S.Loop; internal set => S.Loop = value; }
    public string OnComplete { get; internal set; } = "";
    public SceneObject? OnCompleteTarget { get; internal set; }

    /// <summary>The delay has run out and the start value was taken.</summary>
    public bool Begun { get => S.Begun; internal set => S.Begun = value; }
    public bool Paused { get => S.Paused; internal set => S.Paused = value; }
    public bool Finished { get => S.Finished; internal set => S.Finished = value; }
    public Vector3 From => S.From;
    public Vector3 To { get; internal set; }
    internal double DelayLeft;
    internal float? TimeArg, SpeedArg;
    internal float? X, Y, Z;
    internal Vector3? Whole;

    // The object's other tweens, in the order they were asked for.
    internal TargetTweens? Owner;
    internal Tween? PrevOnTarget, NextOnTarget;

    public override string ToString() => $"{Kind} '{Target.Name}' ({Args})";

    internal struct StepState
    {
        public SceneObject Target;
        public Vector3 From;
        // To − From, kept so a step is one multiply-add.
        public Vector3 Delta;
        // Seconds in double: a spin of minutes summed in 32-bit steps drifts by degrees.
        public double Elapsed;
        public float Duration;
        public EaseType Ease;
        public LoopType Loop;
        public TweenKind Kind;
        public bool IsLocal, Reverse, Begun, Paused, Finished;
    }
}

/// <summary>What one object has: its tweens in request order, and the one of each kind that has begun.</summary>
internal sealed class TargetTweens
{
    public SceneObject? Target;
    public Tween? First, Last;
    public int Count;
    public Tween? Moving, Scaling, Turning;

    /// <summary>The tween of that kind that has begun and not ended, if any.</summary>
    public ref Tween? Running(TweenKind kind)
    {
        if (kind == TweenKind.Move) return ref Moving;
        if (kind == TweenKind.Scale) return ref Scaling;
        return ref Turning;
    }
}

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
    private long _seq;
    private int _live, _dead;

    public int Count => _live;
    public IEnumerable<Tween> All => _tweens.Where(t => !t.Finished);

    public Tween? MoveTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Move, args);
    public Tween? ScaleTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Scale, args);
    public Tween? RotateTo(SceneObject target, TweenArgs args) => Add(target, TweenKind.Rotate, args);

    public Tween? Add(SceneObject target, TweenKind kind, TweenArgs args)
    {
        if (target.IsGone) return null;
        var t = new Tween(target, kind, args, ++_seq) { CreatedFrame = engine.Clock.Frame };
        Configure(t);
        _tweens.Add(t);
        _live++;
        Link(t);
        return t;
    }

    private void Link(Tween t)
    {
        if (!_byTarget.TryGetValue(t.Target, out var on))
        {
            on = _spare.Count > 0 ? _spare.Pop() : new TargetTweens();
            on.Target = t.Target;
            _byTarget.Add(t.Target, on);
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

    // Every parameter a request may name, in the order they are read.
    private enum Param { X, Y, Z, Position, Scale, Rotation, IsLocal, Time, Speed, Delay, EaseType, LoopType, OnComplete, OnCompleteTarget }

    private static readonly string[] ParamNames =
        ["x", "y", "z", "position", "scale", "rotation", "islocal", "time", "speed", "delay", "easetype", "looptype", "oncomplete", "oncompletetarget"];

    private static readonly Dictionary<string, Param> Known =
        ParamNames.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => (Param)p.i, StringComparer.OrdinalIgnoreCase);

    // One look-up per parameter given, then each read from here: starting thousands of tweens at once is mostly this.
    private readonly object?[] _given = new object?[ParamNames.Length];
    private int _givenMask;

    private bool Given(Param p) => (_givenMask & (1 << (int)p)) != 0;
    private object? Value(Param p) => Given(p) ? _given[(int)p] : null;
    private float? Float(Param p) => Given(p) ? TweenArgs.ToFloat(ParamNames[(int)p], _given[(int)p]) : null;

    private void Configure(Tween t)
    {
        Array.Clear(_given);
        _givenMask = 0;
        foreach (var (name, value) in t.Args.Given)
        {
            if (Known.TryGetValue(name, out var p))
            {
                _given[(int)p] = value;
                _givenMask |= 1 << (int)p;
            }
            else engine.Log.Warn($"tween on '{t.Target.Name}': unknown parameter '{name}' ignored");
        }
        t.X = Float(Param.X);
        t.Y = Float(Param.Y);
        t.Z = Float(Param.Z);
        var whole = t.Kind switch { TweenKind.Move => Param.Position, TweenKind.Scale => Param.Scale, _ => Param.Rotation };
        t.Whole = Given(whole) ? TweenArgs.ToVector(ParamNames[(int)whole], _given[(int)whole]) : null;
        t.IsLocal = Value(Param.IsLocal) is bool b && b;
        if (Given(Param.IsLocal) && Value(Param.IsLocal) is not bool) throw new ArgumentException("tween parameter 'islocal' must be true or false");
        t.TimeArg = Float(Param.Time);
        t.SpeedArg = Float(Param.Speed);
        t.Delay = MathF.Max(0, Float(Param.Delay) ?? 0);
        t.DelayLeft = t.Delay;
        if (Value(Param.EaseType) is { } ease)
        {
            if (ease is EaseType et) t.Ease = et;
            else if (Easing.TryParse(ease.ToString()!, out var parsed)) t.Ease = parsed;
            else engine.Log.Warn($"tween on '{t.Target.Name}': unknown easeType '{ease}', using easeOutExpo");
        }
        if (Value(Param.LoopType) is { } loop)
        {
            if (loop is LoopType lt) t.Loop = lt;
            else if (EnumNames.TryParse<LoopType>(loop.ToString()!, out var parsed)) t.Loop = parsed;
            else engine.Log.Warn($"tween on '{t.Target.Name}': unknown loopType '{loop}', using none");
        }
        t.OnComplete = Value(Param.OnComplete)?.ToString() ?? "";
        t.OnCompleteTarget = Value(Param.OnCompleteTarget) as SceneObject ?? t.Target;
        Array.Clear(_given); // holds no script's objects past the request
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
        var end = t.Whole ?? new Vector3(t.X ?? start.X, t.Y ?? start.Y, t.Z ?? start.Z);
        if (t.Kind == TweenKind.Rotate)
            end = new Vector3(NearTurn(start.X, end.X), NearTurn(start.Y, end.Y), NearTurn(start.Z, end.Z));
        t.S.From = start;
        t.To = end;
        t.S.Delta = end - start;
        t.Duration = t.SpeedArg is { } speed && speed > 0
            ? Vector3.Distance(start, end) / speed
            : MathF.Max(0, t.TimeArg ?? 1f);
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
