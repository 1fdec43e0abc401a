using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Dollworks.Platform;

public enum TweenKind { Move, Scale, Rotate }
public enum LoopType { none, loop, pingPong }

/// <summary>
/// The named parameters of a tween request. Names ignore letter case; numbers are taken as 32-bit floats;
/// easing and loop names ignore letter case too.
/// Each name is matched and each value read once, when the parameters are made: a script that starts thousands of
/// tweens, or the same one again and again, pays for that once per set of parameters, not per request.
/// </summary>
public sealed class TweenArgs
{
    // The parameters as given, in the order they were given; a name given twice keeps its place and takes the later value.
    private readonly KeyValuePair<string, object?>[] _given;
    private int _count;

    // What the tweener reads, normalised.
    internal int GivenMask;
    // Parameters whose value is of the wrong sort; a request that reads one fails as it reads it.
    internal int BadMask;
    internal bool HasUnknownNames, EaseUnknown, LoopUnknown;
    internal float X, Y, Z, Time, Speed, Delay;
    internal Vector3 Position, Scale, Rotation;
    internal bool IsLocal;
    internal EaseType Ease = EaseType.easeOutExpo;
    internal LoopType Loop = LoopType.none;
    internal string OnComplete = "";
    internal SceneObject? OnCompleteTarget;

    private TweenArgs(int capacity) => _given = new KeyValuePair<string, object?>[capacity];

    /// <summary>Builds a request from name/value pairs: <c>Hash("x", -3.02, "time", 1, "easeType", "easeOutElastic")</c>.</summary>
    public static TweenArgs Hash(params object?[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("tween parameters come in name/value pairs");
        var args = new TweenArgs(pairs.Length / 2);
        for (int i = 0; i < pairs.Length; i += 2)
            args.Set(pairs[i] as string ?? throw new ArgumentException($"tween parameter name #{i / 2 + 1} is not a string"), pairs[i + 1]);
        args.Read();
        return args;
    }

    private void Set(string name, object? value)
    {
        int at = IndexOf(name);
        if (at >= 0) _given[at] = new(_given[at].Key, value);
        else _given[_count++] = new(name, value);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_given[i].Key, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public IEnumerable<string> Names => _given.Take(_count).Select(kv => kv.Key);
    public bool Has(string name) => IndexOf(name) >= 0;
    public object? this[string name] => IndexOf(name) is var at and >= 0 ? _given[at].Value : null;

    // Every parameter a request may name.
    internal enum Param { X, Y, Z, Position, Scale, Rotation, IsLocal, Time, Speed, Delay, EaseType, LoopType, OnComplete, OnCompleteTarget }

    internal static readonly string[] ParamNames =
        ["x", "y", "z", "position", "scale", "rotation", "islocal", "time", "speed", "delay", "easetype", "looptype", "oncomplete", "oncompletetarget"];

    private static readonly Dictionary<string, Param> Known =
        ParamNames.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => (Param)p.i, StringComparer.OrdinalIgnoreCase);

    private static readonly Dictionary<string, LoopType> LoopNames =
        Enum.GetValues<LoopType>().ToDictionary(l => l.ToString(), StringComparer.OrdinalIgnoreCase);

    internal bool Given(Param p) => (GivenMask & (1 << (int)p)) != 0;

    private void Read()
    {
        for (int i = 0; i < _count; i++)
        {
            var (name, value) = _given[i];
            if (!Known.TryGetValue(name, out var p)) { HasUnknownNames = true; continue; }
            GivenMask |= 1 << (int)p;
            bool ok = true;
            switch (p)
            {
                case Param.X: ok = TryFloat(value, out X); break;
                case Param.Y: ok = TryFloat(value, out Y); break;
                case Param.Z: ok = TryFloat(value, out Z); break;
                case Param.Position: ok = TryVector(value, out Position); break;
                case Param.Scale: ok = TryVector(value, out Scale); break;
                case Param.Rotation: ok = TryVector(value, out Rotation); break;
                case Param.IsLocal: ok = value is bool; IsLocal = value is true; break;
                case Param.Time: ok = TryFloat(value, out Time); break;
                case Param.Speed: ok = TryFloat(value, out Speed); break;
                case Param.Delay: ok = TryFloat(value, out Delay); break;
                case Param.EaseType:
                    if (value is null) break;
                    if (value is EaseType et) Ease = et;
                    else if (Easing.TryParse(value.ToString()!, out var parsed)) Ease = parsed;
                    else EaseUnknown = true;
                    break;
                case Param.LoopType:
                    if (value is null) break;
                    if (value is LoopType lt) Loop = lt;
                    else if (LoopNames.TryGetValue(value.ToString()!, out var parsed)) Loop = parsed;
                    else LoopUnknown = true;
                    break;
                case Param.OnComplete: OnComplete = value?.ToString() ?? ""; break;
                case Param.OnCompleteTarget: OnCompleteTarget = value as SceneObject; break;
            }
            if (!ok) BadMask |= 1 << (int)p;
        }
        Delay = Given(Param.Delay) ? MathF.Max(0, Delay) : 0;
    }

    /// <summary>The request's own words for what it cannot read, in the order a request reads its parameters.</summary>
    internal void ThrowBad(TweenKind kind)
    {
        var whole = kind switch { TweenKind.Move => Param.Position, TweenKind.Scale => Param.Scale, _ => Param.Rotation };
        foreach (var p in (ReadOnlySpan<Param>)[Param.X, Param.Y, Param.Z, whole, Param.IsLocal, Param.Time, Param.Speed, Param.Delay])
        {
            if ((BadMask & (1 << (int)p)) == 0) continue;
            string name = ParamNames[(int)p];
            object? v = this[name];
            if (p is Param.Position or Param.Scale or Param.Rotation) ToVector(name, v);
            else if (p == Param.IsLocal) throw new ArgumentException("tween parameter 'islocal' must be true or false");
            else ToFloat(name, v);
        }
    }

    /// <summary>The parameters a request of that kind reads: the whole vectors of the other kinds are not among them.</summary>
    internal static int ReadBy(TweenKind kind) => kind switch
    {
        TweenKind.Move => ~((1 << (int)Param.Scale) | (1 << (int)Param.Rotation)),
        TweenKind.Scale => ~((1 << (int)Param.Position) | (1 << (int)Param.Rotation)),
        _ => ~((1 << (int)Param.Position) | (1 << (int)Param.Scale)),
    };

    /// <summary>The whole target vector a request of that kind names, if it names one.</summary>
    internal Vector3? Whole(TweenKind kind) => kind switch
    {
        TweenKind.Move => Given(Param.Position) ? Position : null,
        TweenKind.Scale => Given(Param.Scale) ? Scale : null,
        _ => Given(Param.Rotation) ? Rotation : null,
    };

    /// <summary>The names that are no tween parameter, in the order given.</summary>
    internal IEnumerable<string> UnknownNames => Names.Where(n => !Known.ContainsKey(n));

    private static bool TryFloat(object? v, out float f)
    {
        switch (v)
        {
            case float x: f = x; return true;
            case double d: f = (float)d; return true;
            case int i: f = i; return true;
            case long l: f = l; return true;
            case decimal m: f = (float)m; return true;
            default: f = 0; return false;
        }
    }

    private static bool TryVector(object? v, out Vector3 vector)
    {
        switch (v)
        {
            case Vector3 v3: vector = v3; return true;
            case Vector2 v2: vector = new Vector3(v2, 0); return true;
            default: vector = default; return false;
        }
    }

    internal static float ToFloat(string name, object? v) =>
        TryFloat(v, out var f) ? f : throw new ArgumentException($"tween parameter '{name}' must be a number, not {v ?? "nothing"}");

    internal static Vector3 ToVector(string name, object? v) =>
        TryVector(v, out var vector) ? vector : throw new ArgumentException($"tween parameter '{name}' must be a vector");

    /// <summary>Two requests are identical when every parameter has the same value once normalised.</summary>
    internal bool SameAs(TweenArgs other)
    {
        if (_count != other._count) return false;
        for (int i = 0; i < _count; i++)
        {
            int at = other.IndexOf(_given[i].Key);
            if (at < 0 || !Same(_given[i].Value, other._given[at].Value)) return false;
        }
        return true;
    }

    private static bool Same(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (TryFloat(a, out var fa) && TryFloat(b, out var fb)) return fa == fb;
        if (a is string sa && b is string sb) return string.Equals(sa, sb, StringComparison.OrdinalIgnoreCase);
        return a.Equals(b);
    }

    public override string ToString() =>
        string.Join(", ", _given.Take(_count).Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}

/// <summary>One tween: a request on one object, waiting out its delay, running, paused or done.</summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenKind kind, TweenArgs args)
    {
        S.Target = target; S.Kind = kind; S.IsLocal = args.IsLocal; S.Ease = args.Ease; S.Loop = args.Loop;
        Args = args; DelayLeft = args.Delay;
    }

    // What every frame reads and writes, in one block: with many tweens, memory is the cost of a step.
    internal StepState S;

    public SceneObject Target => S.Target;
    public TweenKind Kind => S.Kind;
    public TweenArgs Args { get; }
    internal long CreatedFrame;

    public bool IsLocal => S.IsLocal;
    public float Delay => Args.Delay;
    public float Duration { get => S.Duration; internal set => S.Duration = value; }
    public EaseType Ease => S.Ease;
    public LoopType Loop => S.Loop;
    public string OnComplete => Args.OnComplete;
    public SceneObject? OnCompleteTarget => Args.OnCompleteTarget ?? Target;

    /// <summary>The delay has run out and the start value was taken.</summary>
    public bool Begun { get => S.Begun; internal set => S.Begun = value; }
    public bool Paused { get => S.Paused; internal set => S.Paused = value; }
    public bool Finished { get => S.Finished; internal set => S.Finished = value; }
    public Vector3 From => S.From;
    public Vector3 To { get; internal set; }
    internal double DelayLeft;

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
