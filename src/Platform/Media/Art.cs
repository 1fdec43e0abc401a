/*
 * Turns the parsed JSON of the art library into drawings made of typed shapes, and refuses input
 * that breaks its rules. ReadAll runs every entry through Read, which hands each shape object to
 * Shape; that picks the kind, reads the geometry and then the optional members through small typed
 * readers. Only when all drawings exist does ReadAll check the includes, first that their names
 * are known and then that they form no cycle. The reader keeps no state between calls: the palette
 * is passed down, and problems leave as a SceneDataException carrying the place in the source.
 */
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>How a closed shape is painted: an optional fill, an optional outline of some width, and a soft shadow.</summary>
public readonly record struct ShapeStyle(Rgba? Fill, Rgba? Outline, float Width, bool Shadow);

/// <summary>One shape of a drawing, in the object's local units, y up.</summary>
public abstract record ArtShape;

/// <summary>
/// Sizes here are full width and height around the centre, not half extents. The constructor checks
/// nothing; the reader refuses negative sizes before it builds one.
/// </summary>
public sealed record RectShape(Vector2 Center, Vector2 Size, float Radius, ShapeStyle Style) : ArtShape;
public sealed record CircleShape(Vector2 Center, float Radius, ShapeStyle Style) : ArtShape;
public sealed record EllipseShape(Vector2 Center, Vector2 Radii, ShapeStyle Style) : ArtShape;
/// <summary>
/// The generated record equality compares the array by reference, so two polygons with the same
/// points are equal only if they share one array.
/// </summary>
public sealed record PolyShape(Vector2[] Points, ShapeStyle Style) : ArtShape;
/// <summary>An open line through two or more points.</summary>
public sealed record LineShape(Vector2[] Points, Rgba Color, float Width) : ArtShape;
/// <summary>Part of a circle's rim, from one angle to another in degrees (0 is to the right, counter-clockwise).</summary>
public sealed record ArcShape(Vector2 Center, float Radius, float FromDeg, float ToDeg, Rgba Color, float Width) : ArtShape;
/// <summary>One line of text centred on a point; <see cref="Size"/> is its height in units.</summary>
public sealed record TextShape(string Text, Vector2 At, float Size, Rgba Color) : ArtShape;
/// <summary>A rectangle shaded from one colour to another: bottom to top when vertical, left to right otherwise.</summary>
public sealed record GradientShape(Vector2 Center, Vector2 Size, Rgba From, Rgba To, bool Vertical, float Radius) : ArtShape;
/// <summary>Another drawing of the library, placed, scaled and turned.</summary>
public sealed record ArtRefShape(string Art, Vector2 At, Vector2 Scale, float RotateDeg) : ArtShape;

/// <summary>A named drawing of the art library: its shapes in the order they are drawn.</summary>
public sealed class Drawing(string name, IReadOnlyList<ArtShape> shapes, string where)
{
    public string Name { get; } = name;
    public IReadOnlyList<ArtShape> Shapes { get; } = shapes;
    /// <summary>File and line of the drawing, for messages.</summary>
    public string Where { get; } = where;
}

/// <summary>
/// Reads and checks the art library: every shape kind, member, number and colour, and that drawings which
/// include others name drawings that exist and never include themselves.
/// </summary>
internal static class ArtReader
{
    /// <summary>
    /// Used for outlines, lines and arcs when "width" is absent; a written 0 is kept as 0.
    /// </summary>
    private const float DefaultWidth = 0.05f;

    /// <summary>
    /// The member name that marks a shape's kind. A new kind also needs an entry in Allowed, or the
    /// lookup there throws, and its own case in Shape, or it would be read as an included drawing.
    /// </summary>
    private static readonly string[] Kinds = ["rect", "circle", "ellipse", "poly", "line", "arc", "text", "gradient", "art"];

    /// <summary>
    /// Members a kind may have beside the one that names it. Being listed does not make a member
    /// optional: a gradient's "from" and "to" are demanded later, in Shape.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        ["rect"] = ["fill", "outline", "width", "shadow", "radius"],
        ["circle"] = ["fill", "outline", "width", "shadow"],
        ["ellipse"] = ["fill", "outline", "width", "shadow"],
        ["poly"] = ["fill", "outline", "width", "shadow"],
        ["line"] = ["color", "width"],
        ["arc"] = ["color", "width"],
        ["text"] = ["at", "size", "color"],
        ["gradient"] = ["from", "to", "vertical", "radius"],
        ["art"] = ["at", "scale", "rotate"],
    };

    /// <summary>Every drawing of the library, checked; the first problem throws, naming its file and line.</summary>
    public static Dictionary<string, Drawing> ReadAll(IReadOnlyDictionary<string, JsonObject> art, IReadOnlyDictionary<string, Rgba> palette)
    {
        var result = new Dictionary<string, Drawing>(StringComparer.Ordinal);
        foreach (var (name, node) in art) result[name] = Read(name, node, palette);
        // All drawings are read before this loop, so one may include another that comes later in
        // the library. It must run before the cycle check, which looks includes up by name and
        // relies on finding them.
        foreach (var d in result.Values)
            foreach (var shape in d.Shapes)
                if (shape is ArtRefShape r && !result.ContainsKey(r.Art))
                    throw new SceneDataException($"{d.Where}: drawing '{d.Name}' includes '{r.Art}', which is not in the art library");
        foreach (var d in result.Values) CheckNoCycle(d, result, []);
        return result;
    }

    /// <summary>
    /// Walks the includes depth first; path holds just the drawings open between the starting one
    /// and this one. If a includes b and b includes a, path grows to a, b, then a turns up again
    /// and the message shows "a &gt; b &gt; a".
    /// </summary>
    private static void CheckNoCycle(Drawing d, Dictionary<string, Drawing> all, List<string> path)
    {
        if (path.Contains(d.Name))
            throw new SceneDataException($"{d.Where}: drawing '{d.Name}' includes itself ({string.Join(" > ", path)} > {d.Name})");
        path.Add(d.Name);
        foreach (var shape in d.Shapes)
            if (shape is ArtRefShape r) CheckNoCycle(all[r.Art], all, path);
        // Leaving the path on the way back lets a drawing include the same one twice side by side;
        // without this the second include would be reported as a cycle.
        path.RemoveAt(path.Count - 1);
    }

    /// <summary>
    /// Reads one drawing by itself, so the name in an "art" shape is not looked up here; ReadAll
    /// does that. An empty "shapes" array is accepted and gives a drawing without shapes.
    /// </summary>
    public static Drawing Read(string name, JsonObject node, IReadOnlyDictionary<string, Rgba> palette)
    {
        // Comes before the test for "shapes", so a misspelt "shape" is reported as an unknown
        // member at its own place and not as a missing list.
        foreach (var (k, v) in node.Members)
            if (k != "shapes") throw new SceneDataException($"{v.Where}: drawing '{name}': unknown member '{k}' (a drawing is {{\"shapes\": [...]}})");
        if (node["shapes"] is not JsonArray shapes)
            throw new SceneDataException($"{node.Where}: drawing '{name}' needs \"shapes\": [...]");
        var list = new List<ArtShape>();
        foreach (var item in shapes.Items)
        {
            if (item is not JsonObject o) throw new SceneDataException($"{item.Where}: drawing '{name}': a shape must be an object");
            list.Add(Shape(name, o, palette));
        }
        return new Drawing(name, list, node.Where);
    }

    /// <summary>
    /// The member that names the kind carries the geometry, the others the looks: {"circle": [0, 1,
    /// 0.5], "fill": [1, 0, 0]} becomes a circle at (0, 1) with radius 0.5, filled opaque red.
    /// </summary>
    private static ArtShape Shape(string drawing, JsonObject o, IReadOnlyDictionary<string, Rgba> palette)
    {
        // The match is case-sensitive, so "Rect" counts as no kind. Two kinds in one object are
        // refused because nothing would say which to draw.
        var kinds = o.Members.Where(m => Kinds.Contains(m.Key)).Select(m => m.Key).ToList();
        if (kinds.Count != 1)
            throw Fail(o, drawing, kinds.Count == 0
                ? $"a shape needs one of {string.Join(", ", Kinds)}"
                : $"a shape has one kind, not {string.Join(" and ", kinds)}");
        string kind = kinds[0];
        // Needs the kind first, since the same member can be right for one and wrong for another:
        // "radius" passes on a rect and fails on a circle. Refusing strays keeps a typing slip
        // from quietly falling back to a default.
        foreach (var (k, v) in o.Members)
            if (k != kind && !Allowed[kind].Contains(k))
                throw Fail(v, drawing, $"{kind}: unknown member '{k}' ({string.Join(", ", Allowed[kind])})");
        var main = o[kind]!;

        // Null means the member is absent; one that is present but unreadable throws, so a bad
        // colour never turns into the default.
        Rgba? OptColor(string key) => o[key] is { } n ? Color(n, drawing, key, palette) : null;
        float Width() => o["width"] is { } w ? NonNegative(w, drawing, "width") : DefaultWidth;
        ShapeStyle Style()
        {
            var style = new ShapeStyle(OptColor("fill"), OptColor("outline"), Width(), o["shadow"] is { } s && Bool(s, drawing, "shadow"));
            // A shadow alone does not count as something to draw.
            if (style.Fill is null && style.Outline is null) throw Fail(o, drawing, $"{kind}: draws nothing (give \"fill\", \"outline\" or both)");
            return style;
        }

        switch (kind)
        {
            case "rect":
            {
                var n = Numbers(main, drawing, kind, 4);
                var size = new Vector2(NonNeg(n[2], main, drawing), NonNeg(n[3], main, drawing));
                float radius = o["radius"] is { } r ? NonNegative(r, drawing, "radius") : 0;
                return new RectShape(new(n[0], n[1]), size, radius, Style());
            }
            case "circle":
            {
                var n = Numbers(main, drawing, kind, 3);
                return new CircleShape(new(n[0], n[1]), NonNeg(n[2], main, drawing), Style());
            }
            case "ellipse":
            {
                var n = Numbers(main, drawing, kind, 4);
                return new EllipseShape(new(n[0], n[1]), new(NonNeg(n[2], main, drawing), NonNeg(n[3], main, drawing)), Style());
            }
            case "poly":
            {
                var pts = Points(main, drawing, kind, 3);
                return new PolyShape(pts, Style());
            }
            case "line":
            {
                var pts = Points(main, drawing, kind, 2);
                return new LineShape(pts, OptColor("color") ?? Ink(palette), Width());
            }
            case "arc":
            {
                var n = Numbers(main, drawing, kind, 5);
                // Only the difference is limited, not the angles or their order: 90 to -270 sweeps
                // 360 and passes, 0 to 721 fails. The angles are stored as written.
                if (MathF.Abs(n[4] - n[3]) > MaxSweep) throw Fail(main, drawing, $"arc sweeps {MathF.Abs(n[4] - n[3])} degrees; at most {MaxSweep}");
                return new ArcShape(new(n[0], n[1]), NonNeg(n[2], main, drawing), n[3], n[4], OptColor("color") ?? Ink(palette), Width());
            }
            case "text":
            {
                if (main is not JsonString s) throw Fail(main, drawing, "text: the text must be a string");
                var at = o["at"] is { } a ? Vec(a, drawing, "at") : Vector2.Zero;
                float size = o["size"] is { } z ? Positive(z, drawing, "size") : 0.5f;
                return new TextShape(s.Value, at, size, OptColor("color") ?? Ink(palette));
            }
            case "gradient":
            {
                var n = Numbers(main, drawing, kind, 4);
                // Both colours are required; unlike lines, arcs and text, a gradient has no ink to
                // fall back on.
                var from = o["from"] is { } f ? Color(f, drawing, "from", palette) : throw Fail(o, drawing, "gradient needs \"from\" and \"to\" colours");
                var to = o["to"] is { } t ? Color(t, drawing, "to", palette) : throw Fail(o, drawing, "gradient needs \"from\" and \"to\" colours");
                bool vertical = o["vertical"] is { } v && Bool(v, drawing, "vertical");
                float radius = o["radius"] is { } r ? NonNegative(r, drawing, "radius") : 0;
                return new GradientShape(new(n[0], n[1]), new(NonNeg(n[2], main, drawing), NonNeg(n[3], main, drawing)), from, to, vertical, radius);
            }
            default:
            {
                // Just "art" gets here, as the kind was already checked against Kinds and the
                // others have their own case.
                if (main is not JsonString s || s.Value.Length == 0) throw Fail(main, drawing, "art: name a drawing of the library");
                var at = o["at"] is { } a ? Vec(a, drawing, "at") : Vector2.Zero;
                // Absent gives (1, 1), a single number such as 2 gives (2, 2), and [x, y] sets
                // each axis. The sign is not checked, so [-1, 1] passes.
                var scale = o["scale"] switch
                {
                    null => Vector2.One,
                    JsonNumber num => new Vector2((float)num.Value),
                    var other => Vec(other, drawing, "scale"),
                };
                float rotate = o["rotate"] is { } r ? Number(r, drawing, "rotate") : 0;
                return new ArtRefShape(s.Value, at, scale, rotate);
            }
        }
    }

    /// <summary>
    /// Default colour of lines, arcs and text: a palette can set it by defining "ink", otherwise it
    /// is opaque black.
    /// </summary>
    private static Rgba Ink(IReadOnlyDictionary<string, Rgba> palette) =>
        palette.TryGetValue("ink", out var ink) ? ink : new Rgba(0, 0, 0, 1);

    /// <summary>A palette name, "#rrggbb[aa]" or [r, g, b(, a)] in 0..1.</summary>
    public static bool TryColor(JsonNode node, IReadOnlyDictionary<string, Rgba> palette, out Rgba color)
    {
        color = Rgba.White;
        switch (node)
        {
            // The palette is asked first, so its names win over hex notation; a string it does not
            // know falls through to the next case.
            case JsonString s when palette.TryGetValue(s.Value, out color): return true;
            case JsonString s: return Rgba.TryParseHex(s.Value, out color);
            // Components outside 0..1 match no case, so [255, 0, 0] is no colour, while [1, 0.5,
            // 0] gets alpha 1.
            case JsonArray a when a.Items.Count is 3 or 4 && a.Items.All(i => i is JsonNumber { Value: >= 0 and <= 1 }):
                var v = a.Items.Select(i => (float)((JsonNumber)i).Value).ToArray();
                color = new Rgba(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1);
                return true;
        }
        return false;
    }

    private static Rgba Color(JsonNode n, string drawing, string key, IReadOnlyDictionary<string, Rgba> palette) =>
        TryColor(n, palette, out var c) ? c
            : throw Fail(n, drawing, $"{key}: {Show(n)} is no colour (a palette name, \"#rrggbb[aa]\" or [r, g, b, a] in 0..1)");

    private static string Show(JsonNode n) => n is JsonString s ? $"'{s.Value}'" : n.Kind;

    /// <summary>
    /// Demands the exact count but not a sign, because centres and angles may be negative; callers
    /// pass sizes and radii on through NonNeg.
    /// </summary>
    private static float[] Numbers(JsonNode n, string drawing, string kind, int count)
    {
        if (n is not JsonArray a || a.Items.Count != count || !a.Items.All(i => i is JsonNumber))
            throw Fail(n, drawing, $"{kind} takes {count} numbers {Layout(kind)}");
        return a.Items.Select(i => (float)((JsonNumber)i).Value).ToArray();
    }

    /// <summary>
    /// Takes one flat list, with min counted in points: [0, 0, 1, 0, 0, 1] is three points, enough
    /// for a poly, and a seventh number would be refused as half a pair.
    /// </summary>
    private static Vector2[] Points(JsonNode n, string drawing, string kind, int min)
    {
        if (n is not JsonArray a || a.Items.Count < 2 * min || a.Items.Count % 2 != 0 || !a.Items.All(i => i is JsonNumber))
            throw Fail(n, drawing, $"{kind} takes x, y pairs, at least {min} points");
        // Tested before the array is allocated; exactly MaxPoints still passes.
        if (a.Items.Count / 2 > MaxPoints) throw Fail(n, drawing, $"{kind} has {a.Items.Count / 2} points; a drawing's shape takes at most {MaxPoints}");
        var pts = new Vector2[a.Items.Count / 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new((float)((JsonNumber)a.Items[2 * i]).Value, (float)((JsonNumber)a.Items[2 * i + 1]).Value);
        return pts;
    }

    // Past these a shape is a slip of the pen that would cost the whole frame to draw.
    private const float MaxSweep = 720;
    private const int MaxPoints = 1024;

    /// <summary>
    /// Only feeds the error text of Numbers; a kind without an arm here just gets a message without
    /// the layout.
    /// </summary>
    private static string Layout(string kind) => kind switch
    {
        "rect" or "gradient" => "[cx, cy, w, h]",
        "circle" => "[cx, cy, r]",
        "ellipse" => "[cx, cy, rx, ry]",
        "arc" => "[cx, cy, r, fromDeg, toDeg]",
        _ => "",
    };

    private static Vector2 Vec(JsonNode n, string drawing, string key) =>
        n is JsonArray { Items: [JsonNumber x, JsonNumber y] } ? new((float)x.Value, (float)y.Value)
            : throw Fail(n, drawing, $"{key} takes [x, y]");

    private static float Number(JsonNode n, string drawing, string key) =>
        n is JsonNumber num ? (float)num.Value : throw Fail(n, drawing, $"{key} must be a number, not {n.Kind}");

    private static float NonNegative(JsonNode n, string drawing, string key)
    {
        float v = Number(n, drawing, key);
        return v >= 0 ? v : throw Fail(n, drawing, $"{key} must not be negative");
    }

    private static float Positive(JsonNode n, string drawing, string key)
    {
        float v = Number(n, drawing, key);
        return v > 0 ? v : throw Fail(n, drawing, $"{key} must be above 0");
    }

    /// <summary>
    /// For numbers already taken out of an array: the error points at the whole array, where
    /// NonNegative points at the member's own value.
    /// </summary>
    private static float NonNeg(float v, JsonNode where, string drawing) =>
        v >= 0 ? v : throw Fail(where, drawing, "sizes and radii must not be negative");

    private static bool Bool(JsonNode n, string drawing, string key) =>
        n is JsonBool b ? b.Value : throw Fail(n, drawing, $"{key} must be true or false");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// conditional expressions.
    /// </summary>
    private static SceneDataException Fail(JsonNode where, string drawing, string message) =>
        new($"{where.Where}: drawing '{drawing}': {message}");
}
