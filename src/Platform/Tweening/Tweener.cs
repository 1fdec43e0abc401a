using System.Globalization;
using System.Numerics;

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

    internal float? Float(string name) => _values.TryGetValue(name, out var v) ? ToFloat(name, v) : null;

    internal static float ToFloat(string name, object? v) => v switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        decimal m => (float)m,
        _ => throw new ArgumentException($"tween parameter '{name}' must be a number, not {v ?? "nothing"}"),
    };

    internal Vector3? Vector(string name) => _values.TryGetValue(name, out var v)
        ? v switch
        {
            Vector3 v3 => v3,
            Vector2 v2 => new Vector3(v2, 0),
            _ => throw new ArgumentException($"tween parameter '{name}' must be a vector"),
        }
        : null;

    internal string? Text(string name) => _values.TryGetValue(name, out var v) ? v?.ToString() : null;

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
        Target = target; Kind = kind; Args = args; Seq = seq;
    }

    public SceneObject Target { get; }
    public TweenKind Kind { get; }
    public TweenArgs Args { get; }
    internal long Seq { get; }
    internal long CreatedFrame;

    public bool IsLocal { get; internal set; }
    public float Delay { get; internal set; }
    public float Duration { get; internal set; }
    public EaseType Ease { get; internal set; } = EaseType.easeOutExpo;
    public LoopType Loop { get; internal set; } = LoopType.none;
    public string OnComplete { get; internal set; } = "";
    public SceneObject? OnCompleteTarget { get; internal set; }

    /// <summary>The delay has run out and the start value was taken.</summary>
    public bool Begun { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    // Seconds in double: a spin of minutes summed in 32-bit steps drifts by degrees.
    internal double Elapsed;
    internal double DelayLeft;
    internal bool Reverse;
    internal float? TimeArg, SpeedArg;
    internal float?[] Axes = new float?[3];
    internal Vector3? Whole;

    public override string ToString() => $"{Kind} '{Target.Name}' ({Args})";
}

/// <summary>
/// Runs move, scale and rotate tweens on the game clock.
/// Conflicts: when a tween begins while another of the same kind runs on the same object, the running one stops,
/// unless both requests are identical, in which case the new one is dropped. Stopped tweens never call their completion;
/// removals made during a tick take effect after it, and completions are called after the tick.
/// </summary>
public sealed class Tweener(Engine engine)
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _completed = [];
    private long _seq;

    public int Count => _tweens.Count(t => !t.Finished);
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
        return t;
    }

    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "x", "y", "z", "position", "scale", "rotation", "islocal", "time", "speed", "delay",
        "easetype", "looptype", "oncomplete", "oncompletetarget",
    };

    private void Configure(Tween t)
    {
        var a = t.Args;
        foreach (var name in a.Names)
            if (!Known.Contains(name)) engine.Log.Warn($"tween on '{t.Target.Name}': unknown parameter '{name}' ignored");
        for (int i = 0; i < 3; i++) t.Axes[i] = a.Float("xyz"[i].ToString());
        t.Whole = a.Vector(t.Kind switch { TweenKind.Move => "position", TweenKind.Scale => "scale", _ => "rotation" });
        t.IsLocal = a["islocal"] is bool b && b;
        if (a.Has("islocal") && a["islocal"] is not bool) throw new ArgumentException("tween parameter 'islocal' must be true or false");
        t.TimeArg = a.Float("time");
        t.SpeedArg = a.Float("speed");
        t.Delay = MathF.Max(0, a.Float("delay") ?? 0);
        t.DelayLeft = t.Delay;
        if (a["easetype"] is { } ease)
        {
            if (ease is EaseType et) t.Ease = et;
            else if (Easing.TryParse(ease.ToString()!, out var parsed)) t.Ease = parsed;
            else engine.Log.Warn($"tween on '{t.Target.Name}': unknown easeType '{ease}', using easeOutExpo");
        }
        if (a["looptype"] is { } loop)
        {
            if (loop is LoopType lt) t.Loop = lt;
            else if (EnumNames.TryParse<LoopType>(loop.ToString()!, out var parsed)) t.Loop = parsed;
            else engine.Log.Warn($"tween on '{t.Target.Name}': unknown loopType '{loop}', using none");
        }
        t.OnComplete = a.Text("oncomplete") ?? "";
        t.OnCompleteTarget = a["oncompletetarget"] as SceneObject ?? t.Target;
    }

    // ---- per-object control ----------------------------------------------------------------

    private Tween? First(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj && !t.Finished) return t;
        return null;
    }

    /// <summary>Tweens on the object, a tween still waiting out its delay included.</summary>
    public int CountOn(SceneObject obj)
    {
        int n = 0;
        foreach (var t in _tweens) if (t.Target == obj && !t.Finished) n++;
        return n;
    }

    public bool HasTween(SceneObject obj) => First(obj) is not null;
    public IEnumerable<Tween> On(SceneObject obj) => _tweens.Where(t => t.Target == obj && !t.Finished);

    /// <summary>Stops the first tween on the object.</summary>
    public void Stop(SceneObject obj) { if (First(obj) is { } t) t.Finished = true; }
    public void StopAll(SceneObject obj) { foreach (var t in _tweens) if (t.Target == obj) t.Finished = true; }
    /// <summary>Pauses the first tween on the object; it keeps its progress.</summary>
    public void Pause(SceneObject obj) { if (First(obj) is { } t) t.Paused = true; }
    public void PauseAll(SceneObject obj) { foreach (var t in _tweens) if (t.Target == obj && !t.Finished) t.Paused = true; }
    public void Resume(SceneObject obj) { foreach (var t in _tweens) if (t.Target == obj) t.Paused = false; }

    internal void Forget(SceneObject obj) => StopAll(obj);

    // ---- the tick --------------------------------------------------------------------------

    internal void Tick(float dt)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Finished || t.Paused) continue;
            if (t.Target.IsGone) { t.Finished = true; continue; }
            if (!t.Begun)
            {
                if (t.CreatedFrame != engine.Clock.Frame) t.DelayLeft -= dt;
                if (t.DelayLeft > 1e-6) continue;
                Begin(t);
                if (t.Finished) continue;
                Apply(t, 0);
                if (t.Duration > 0) continue;
            }
            else t.Elapsed += dt;
            Advance(t);
        }
        _tweens.RemoveAll(static t => t.Finished);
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
        foreach (var other in _tweens)
        {
            if (other == t || other.Finished || !other.Begun || other.Target != t.Target || other.Kind != t.Kind) continue;
            if (other.Args.SameAs(t.Args)) { t.Finished = true; return; }
            other.Finished = true;
        }
        t.Begun = true;
        var start = Read(t);
        var end = t.Whole ?? start;
        if (t.Whole is null)
            end = new Vector3(t.Axes[0] ?? start.X, t.Axes[1] ?? start.Y, t.Axes[2] ?? start.Z);
        if (t.Kind == TweenKind.Rotate)
            end = new Vector3(NearTurn(start.X, end.X), NearTurn(start.Y, end.Y), NearTurn(start.Z, end.Z));
        t.From = start;
        t.To = end;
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

    private void Advance(Tween t)
    {
        if (t.Duration <= 0 || t.Elapsed >= t.Duration)
        {
            switch (t.Loop)
            {
                case LoopType.none:
                    Apply(t, 1);
                    t.Finished = true;
                    _completed.Add(t);
                    return;
                case LoopType.loop:
                    Apply(t, 1);
                    t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                    break;
                case LoopType.pingPong:
                    Apply(t, t.Reverse ? 0 : 1);
                    t.Reverse = !t.Reverse;
                    t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                    break;
            }
            if (t.Duration <= 0) return;
        }
        float p = (float)Math.Clamp(t.Elapsed / t.Duration, 0, 1);
        Apply(t, t.Reverse ? 1 - p : p);
    }

    private Vector3 Read(Tween t) => t.Kind switch
    {
        TweenKind.Move => t.IsLocal ? t.Target.LocalPosition : t.Target.Position,
        TweenKind.Scale => t.Target.LocalScale,
        _ => t.IsLocal ? t.Target.LocalEulerAngles : t.Target.EulerAngles,
    };

    private static void Apply(Tween t, float progress)
    {
        float f = Easing.Apply(t.Ease, progress);
        var v = t.From + (t.To - t.From) * f;
        var obj = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Move when t.IsLocal: obj.LocalPosition = v; break;
            case TweenKind.Move: obj.Position = v; break;
            case TweenKind.Scale: obj.LocalScale = v; break;
            case TweenKind.Rotate when t.IsLocal: obj.LocalEulerAngles = v; break;
            default: obj.EulerAngles = v; break;
        }
    }
}
