using System.Globalization;
using System.Numerics;

namespace Dollworks.Platform;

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
