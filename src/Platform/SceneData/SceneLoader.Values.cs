/*
 * Turns JSON nodes into typed values for the loader's member readers. A node of the wrong kind
 * makes a reader throw SceneDataException through Bad; BuildObject catches it per member and keeps
 * its message, so that member ends there while the object's others are still read. Error adds to
 * the same list without throwing. InRange, Vec2 and OneOrTwo build on the simpler readers and
 * share their messages.
 */
using System.Numerics;

namespace Dollworks.Platform;

// Values and the messages for values that are wrong: each names the file, the line, the object and what was expected.
internal sealed partial class SceneLoader
{
    /// <summary>
    /// Records the message and returns, so the caller must leave the bad value itself. Pass null
    /// where no object exists yet, as for the root or a top-level entry.
    /// </summary>
    private void Error(JsonNode at, SceneObject? obj, string message) =>
        _errors.Add(obj is null ? $"{at.Where}: {message}" : $"{at.Where}: object '{obj.Path}': {message}");

    private static float InRange(JsonNode v, SceneObject obj, string what, float min, float max)
    {
        float f = Float(v, obj, what);
        if (f < min || f > max) throw new SceneDataException($"{v.Where}: {what} must lie between {min} and {max}, not {f} (object '{obj.Path}')");
        return f;
    }

    private static SceneDataException Bad(JsonNode v, SceneObject obj, string what, string expected) =>
        new($"{v.Where}: object '{obj.Path}': {what} must be {expected}, not {v.Kind}");

    private static JsonObject Obj(JsonNode v, SceneObject obj, string what) => v as JsonObject ?? throw Bad(v, obj, what, "an object");
    private static string Str(JsonNode v, SceneObject obj, string what) => v is JsonString s ? s.Value : throw Bad(v, obj, what, "a string");
    private static bool Bool(JsonNode v, SceneObject obj, string what) => v is JsonBool b ? b.Value : throw Bad(v, obj, what, "true or false");
    private static float Float(JsonNode v, SceneObject obj, string what) => v is JsonNumber n ? (float)n.Value : throw Bad(v, obj, what, "a number");

    /// <summary>
    /// Takes 3.0 but not 3.5. The size limit keeps the cast from overflowing and also refuses
    /// -2147483648, whose magnitude is one above int.MaxValue.
    /// </summary>
    private static int Int(JsonNode v, SceneObject obj, string what) =>
        v is JsonNumber n && n.Value == Math.Floor(n.Value) && Math.Abs(n.Value) <= int.MaxValue ? (int)n.Value : throw Bad(v, obj, what, "a whole number");

    /// <summary>
    /// Two numbers leave Z to defaultZ: [2, 3] becomes (2, 3, 0) as a position but (2, 3, 1) as a
    /// scale.
    /// </summary>
    private static Vector3 Vec3(JsonNode v, SceneObject obj, string what, float defaultZ)
    {
        if (v is JsonArray a && a.Items.Count is 2 or 3 && a.Items.All(i => i is JsonNumber))
        {
            var n = a.Items.Select(i => (float)((JsonNumber)i).Value).ToArray();
            return new Vector3(n[0], n[1], n.Length == 3 ? n[2] : defaultZ);
        }
        throw Bad(v, obj, what, "[x, y] or [x, y, z]");
    }

    /// <summary>A number for both ends of a range, or [from, to].</summary>
    private static (float From, float To) OneOrTwo(JsonNode v, SceneObject obj, string what)
    {
        if (v is JsonNumber n) return ((float)n.Value, (float)n.Value);
        var r = Vec3(v, obj, what, 0);
        return (r.X, r.Y);
    }

    private static Vector2 Vec2(JsonNode v, SceneObject obj, string what)
    {
        var v3 = Vec3(v, obj, what, 0);
        return new Vector2(v3.X, v3.Y);
    }

    private Rgba Color(JsonNode v, SceneObject obj, string what) =>
        _content.TryColor(v, out var c) ? c : throw Bad(v, obj, what, "a palette name, \"#rrggbb[aa]\" or [r, g, b, a]");
}
