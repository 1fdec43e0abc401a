using System.Numerics;
using SDL;

namespace Dollworks.Desktop;

/// <summary>A colour of the picture, 0-255 per channel, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A)
{
    public static readonly Color White = new(255, 255, 255, 255);

    public SDL_FColor ToF() => new() { r = R / 255f, g = G / 255f, b = B / 255f, a = A / 255f };
}

/// <summary>
/// Coloured triangles in view pixels (top left origin, y down), gathered into one vertex list and handed to the
/// renderer in as few calls as the textures allow. Every filled edge gets a one-pixel ring fading to clear, which
/// is what keeps curves smooth without multisampling.
/// </summary>
public sealed unsafe class Canvas(int batch = Canvas.Batch)
{
    /// <summary>Vertices handed over in one call at most (whole triangles, so a batch never splits one).</summary>
    public const int Batch = 65535;

    public delegate void BatchHandler(ReadOnlySpan<SDL_Vertex> vertices);

    public const float Feather = 1f;
    private readonly List<int> _tris = [];
    private readonly List<Vector2> _normals = [];
    private readonly List<Vector2> _disc = [];
    private SDL_Vertex[] _v = new SDL_Vertex[1 << 14];
    private int _count;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;

    /// <summary>When set, sees every batch handed to the renderer (the benchmark records them to replay).</summary>
    public BatchHandler? Recorder { get; set; }

    /// <summary>Triangles handed to the renderer since <see cref="Begin"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>Vertices gathered and not yet drawn; tessellation for the cache reads and cuts them back.</summary>
    public int Count => _count;
    public ReadOnlySpan<SDL_Vertex> Pending(int from) => _v.AsSpan(from, _count - from);

    /// <summary>Starts a frame on a renderer (or none: then triangles are only gathered, as tests and tessellation do).</summary>
    public void Begin(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        _texture = null;
        _count = 0;
        Triangles = 0;
    }

    /// <summary>Draws what has been gathered with the current texture.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        Triangles += _count / 3;
        Recorder?.Invoke(_v.AsSpan(0, _count));
        if (_renderer is not null)
            fixed (SDL_Vertex* v = _v)
                SDL3.SDL_RenderGeometry(_renderer, _texture, v, _count, null, 0);
        _count = 0;
    }

    public void End() => Flush();

    /// <summary>The texture for the triangles that follow (null: plain colour); a change draws what came before.</summary>
    public void UseTexture(SDL_Texture* texture)
    {
        if (texture == _texture) return;
        Flush();
        _texture = texture;
    }

    /// <summary>Room for <paramref name="n"/> more vertices (whole triangles); returns where they go.</summary>
    public Span<SDL_Vertex> Reserve(int n)
    {
        // Batches stay under a size every renderer takes in one go; only tessellation (no renderer) gathers more.
        if (_count > 0 && _count + n > batch && (_renderer is not null || Recorder is not null)) Flush();
        if (_count + n > _v.Length) Array.Resize(ref _v, Math.Max(_v.Length * 2, _count + n));
        var span = _v.AsSpan(_count, n);
        _count += n;
        return span;
    }

    private static void Set(ref SDL_Vertex v, Vector2 p, SDL_FColor c, Vector2 uv = default)
    {
        v.position.x = p.X; v.position.y = p.Y;
        v.color = c;
        v.tex_coord.x = uv.X; v.tex_coord.y = uv.Y;
    }

    // Whole triangles only: a batch handed over in the middle of one would be refused.
    public void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        var v = Reserve(3);
        Set(ref v[0], a, ca.ToF()); Set(ref v[1], b, cb.ToF()); Set(ref v[2], c, cc.ToF());
    }

    private void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }

    /// <summary>A textured rectangle (a glyph): four corners clockwise from the top left, with their atlas points.</summary>
    public void TexturedQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uv0, Vector2 uv1, SDL_FColor c)
    {
        var v = Reserve(6);
        Set(ref v[0], tl, c, uv0); Set(ref v[1], tr, c, new(uv1.X, uv0.Y)); Set(ref v[2], br, c, uv1);
        Set(ref v[3], tl, c, uv0); Set(ref v[4], br, c, uv1); Set(ref v[5], bl, c, new(uv0.X, uv1.Y));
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
        bool hairline = half < 0.5f;
        if (hairline) { color = color with { A = (byte)(color.A * half * 2) }; half = 0.5f; }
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
        // A hairline's ends are narrower than their own soft edge: a round cap there would only add triangles.
        if (!closed && !hairline)
        {
            Disc(pts[0], half, color);
            Disc(pts[n - 1], half, color);
        }
    }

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
