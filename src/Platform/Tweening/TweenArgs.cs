using System.Globalization;
using System.Numerics;

namespace Dollworks.Platform;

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
                    else if (EnumNames.TryParse(value.ToString()!, out LoopType parsed)) Loop = parsed;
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
