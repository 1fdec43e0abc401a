using System.Numerics;
using Raylib_cs;

namespace Dollworks.Desktop;

/// <summary>
/// Coloured triangles in view pixels (top left origin, y down), batched by the drawing library.
/// Every filled edge gets a one-pixel ring fading to clear, which is what keeps curves smooth without
/// depending on the graphics driver's multisampling.
/// </summary>
public sealed class Canvas
{
    public const float Feather = 1f;
    private readonly List<int> _tris = [];
    private readonly List<Vector2> _normals = [];
    private Color _last;
    private bool _open;

    public int Triangles { get; private set; }

    public void Begin()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        _open = true;
        _last = new Color(0, 0, 0, 0);
        Rlgl.Color4ub(0, 0, 0, 0);
        Triangles = 0;
    }

    /// <summary>Closes the batch so something else (text) can draw, then opens it again.</summary>
    public void Pause()
    {
        if (!_open) return;
        Rlgl.End();
        // Text draws quads; switching the batch to quads here keeps its first letter from losing the font texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    public void Resume()
    {
        if (_open) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(_last.R, _last.G, _last.B, _last.A);
        _open = true;
    }

    /// <summary>Flushes while culling is still off: the batch draws later, and every winding must show.</summary>
    public void End()
    {
        Pause();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void V(Vector2 p, Color c)
    {
        if (c.R != _last.R || c.G != _last.G || c.B != _last.B || c.A != _last.A)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _last = c;
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        V(a, ca); V(b, cb); V(c, cc);
        Triangles++;
    }

    private void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }

    /// <summary>A filled simple polygon, one colour or one colour per point, with a soft rim <paramref name="feather"/> wide.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Color color, ReadOnlySpan<Color> perPoint = default, float feather = Feather)
    {
        int n = pts.Length;
        if (n < 3 || color.A == 0 && perPoint.IsEmpty) return;
        _tris.Clear();
        Geometry.Triangulate(pts, _tris);
        bool each = perPoint.Length == n;
        for (int i = 0; i + 2 < _tris.Count; i += 3)
        {
            int a = _tris[i], b = _tris[i + 1], c = _tris[i + 2];
            Triangle(pts[a], each ? perPoint[a] : color, pts[b], each ? perPoint[b] : color, pts[c], each ? perPoint[c] : color);
        }
        if (feather <= 0) return;
        Normals(pts, closed: true);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ci = each ? perPoint[i] : color;
            var cj = each ? perPoint[j] : color;
            Quad(pts[i], ci, pts[j], cj, pts[j] + _normals[j] * feather, Clear(cj), pts[i] + _normals[i] * feather, Clear(ci));
        }
    }

    /// <summary>A line of some width along the points, closed into a ring or open with round ends.</summary>
    public void Stroke(ReadOnlySpan<Vector2> pts, bool closed, float width, Color color)
    {
        int n = pts.Length;
        if (n < 2 || color.A == 0 || width <= 0) return;
        // Hairlines stay one pixel wide and fade instead, so thin outlines do not flicker.
        float half = width / 2;
        if (half < 0.5f) { color = color with { A = (byte)(color.A * half * 2) }; half = 0.5f; }
        Normals(pts, closed);
        var clear = Clear(color);
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            Vector2 a = pts[i], b = pts[j], na = _normals[i], nb = _normals[j];
            Vector2 ai = a - na * half, ao = a + na * half, bi = b - nb * half, bo = b + nb * half;
            Quad(ai, color, ao, color, bo, color, bi, color);
            Quad(ao, color, ao + na * Feather, clear, bo + nb * Feather, clear, bo, color);
            Quad(ai, color, bi, color, bi - nb * Feather, clear, ai - na * Feather, clear);
        }
        if (!closed)
        {
            Disc(pts[0], half, color);
            Disc(pts[n - 1], half, color);
        }
    }

    private readonly List<Vector2> _disc = [];

    public void Disc(Vector2 center, float radius, Color color, float feather = Feather)
    {
        if (radius <= 0 || color.A == 0) return;
        _disc.Clear();
        Geometry.Ellipse(_disc, center, radius, radius, Geometry.Segments(radius));
        FillPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_disc), color, default, feather);
    }

    /// <summary>Per point, the outward direction (mitred at corners, not longer than 2.5 times the width).</summary>
    private void Normals(ReadOnlySpan<Vector2> pts, bool closed)
    {
        int n = pts.Length;
        _normals.Clear();
        // Outward depends on winding; in y-down pixels a positive area runs clockwise on screen.
        float side = Geometry.SignedArea2(pts) >= 0 ? 1 : -1;
        if (!closed) side = 1;
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            var prev = hasPrev ? EdgeNormal(pts[(i - 1 + n) % n], pts[i], side) : Vector2.Zero;
            var next = hasNext ? EdgeNormal(pts[i], pts[(i + 1) % n], side) : Vector2.Zero;
            if (!hasPrev) { _normals.Add(next); continue; }
            if (!hasNext) { _normals.Add(prev); continue; }
            var m = prev + next;
            float len = m.Length();
            if (len < 1e-4f) { _normals.Add(next); continue; }
            m /= len;
            float cos = Vector2.Dot(m, next);
            float scale = cos > 0.4f ? 1 / cos : 2.5f;
            _normals.Add(m * scale);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) / len * side;
    }

    private static Color Clear(Color c) => c with { A = 0 };
}
