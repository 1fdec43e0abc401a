using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

// Tessellating a drawing: its shapes turned into triangles once per size step, with their shadows and soft rims,
// and kept, so that a frame only moves and tints them.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// One run of a tessellated drawing: triangles (a shadow's move with the screen, not with the drawing), or a text
    /// shape, which is laid out at draw time. <see cref="Local"/> is where a nested drawing sits in the outer one.
    /// </summary>
    private readonly record struct Part(int Start, int Count, bool Shadow, TextShape? Text, Matrix3x2 Local, float LocalScale);

    private sealed class Tessellation(SDL_Vertex[] vertices, Part[] parts, float scale)
    {
        public readonly SDL_Vertex[] Vertices = vertices;
        public readonly Part[] Parts = parts;
        /// <summary>Pixels per drawing unit the triangles were made at.</summary>
        public readonly float Scale = scale;
        /// <summary>The last frame that drew it.</summary>
        public int Used;
    }

    /// <summary>A soft shadow falls down and a little right on screen, whatever way the object is turned.</summary>
    private float ShadowUnit(float scale) => PixelsPerUnit * Math.Clamp(scale / MathF.Max(PixelsPerUnit, 1e-3f), 0.4f, 2f);

    private Vector2 ShadowOffset(float scale) => new Vector2(0.04f, 0.09f) * ShadowUnit(scale);

    /// <summary>The drawing's triangles at <paramref name="scale"/> pixels per unit, y up, untinted.</summary>
    private Tessellation Tessellate(Drawing drawing, bool greyed, float scale)
    {
        _builder.Begin(null);
        _parts.Clear();
        int open = 0;
        Shapes(drawing, Matrix3x2.Identity, scale, greyed, 0, ref open);
        Close(ref open, shadow: false, Matrix3x2.Identity, 1);
        var vertices = _builder.Pending(0).ToArray();
        return new Tessellation(vertices, [.. _parts], scale);
    }

    /// <summary>Ends the run of triangles gathered since <paramref name="open"/> as one part.</summary>
    private void Close(ref int open, bool shadow, Matrix3x2 local, float localScale)
    {
        if (_builder.Count > open) _parts.Add(new Part(open, _builder.Count - open, shadow, null, local, localScale));
        open = _builder.Count;
    }

    private void Shapes(Drawing drawing, Matrix3x2 local, float scale, bool greyed, int depth, ref int open)
    {
        if (depth > 16) return;
        // Points go from the drawing's units into pixels at the tessellation's size.
        var m = local * Matrix3x2.CreateScale(scale);
        float localScale = MathF.Sqrt(MathF.Abs(local.GetDeterminant()));
        float px = localScale * scale;
        var white = Rgba.White;
        foreach (var shape in drawing.Shapes)
        {
            switch (shape)
            {
                case RectShape r:
                    _local.Clear();
                    Geometry.RoundedRect(_local, r.Center, r.Size, r.Radius, Math.Max(2, Geometry.Segments(r.Radius * px, 90)));
                    Closed(r.Style, m, px, localScale, local, greyed, ref open);
                    break;
                case CircleShape c:
                    _local.Clear();
                    Geometry.Ellipse(_local, c.Center, c.Radius, c.Radius, Geometry.Segments(c.Radius * px));
                    Closed(c.Style, m, px, localScale, local, greyed, ref open);
                    break;
                case EllipseShape e:
                    _local.Clear();
                    Geometry.Ellipse(_local, e.Center, e.Radii.X, e.Radii.Y, Geometry.Segments(MathF.Max(e.Radii.X, e.Radii.Y) * px));
                    Closed(e.Style, m, px, localScale, local, greyed, ref open);
                    break;
                case PolyShape p:
                    _local.Clear();
                    _local.AddRange(p.Points);
                    Closed(p.Style, m, px, localScale, local, greyed, ref open);
                    break;
                case LineShape l:
                    ToView(l.Points, m);
                    _builder.Stroke(Span(_screen), false, l.Width * px, Paint(l.Color, white, greyed));
                    break;
                case ArcShape a:
                    _local.Clear();
                    Geometry.Arc(_local, a.Center, a.Radius, a.FromDeg, a.ToDeg, Geometry.Segments(a.Radius * px, a.ToDeg - a.FromDeg));
                    ToView(Span(_local), m);
                    _builder.Stroke(Span(_screen), false, a.Width * px, Paint(a.Color, white, greyed));
                    break;
                case TextShape t:
                    Close(ref open, shadow: false, local, localScale);
                    _parts.Add(new Part(0, 0, false, t, local, localScale));
                    break;
                case GradientShape g:
                    Gradient(g, m, px, greyed);
                    break;
                case ArtRefShape a when content.Drawings.TryGetValue(a.Art, out var inner):
                    var nested = Matrix3x2.CreateScale(a.Scale) * Matrix3x2.CreateRotation(a.RotateDeg * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.At);
                    Shapes(inner, nested * local, scale, greyed, depth + 1, ref open);
                    break;
            }
        }
    }

    private void Closed(ShapeStyle style, Matrix3x2 m, float px, float localScale, Matrix3x2 local, bool greyed, ref int open)
    {
        ToView(Span(_local), m);
        var pts = Span(_screen);
        var white = Rgba.White;
        if (style.Shadow)
        {
            Close(ref open, shadow: false, local, localScale);
            float unit = ShadowUnit(px);
            var shade = ToColor(_shadow!.Value);
            _builder.FillPolygon(pts, shade, default, MathF.Max(1, 0.07f * unit));
            Close(ref open, shadow: true, local, localScale);
        }
        float outline = style.Outline is { A: > 0 } ? style.Width * px : 0;
        // An outline at least two pixels wide covers the fill's soft rim: that rim would only cost triangles.
        if (style.Fill is { } fill) _builder.FillPolygon(pts, Paint(fill, white, greyed), default, outline >= 2 * Canvas.Feather ? 0 : Canvas.Feather);
        if (style.Outline is { } o) _builder.Stroke(pts, true, outline, Paint(o, white, greyed));
    }

    private void Gradient(GradientShape g, Matrix3x2 m, float px, bool greyed)
    {
        _local.Clear();
        Geometry.RoundedRect(_local, g.Center, g.Size, g.Radius, Math.Max(2, Geometry.Segments(g.Radius * px, 90)));
        _colors.Clear();
        float lo = g.Vertical ? g.Center.Y - g.Size.Y / 2 : g.Center.X - g.Size.X / 2;
        float span = MathF.Max(g.Vertical ? g.Size.Y : g.Size.X, 1e-6f);
        foreach (var p in _local)
        {
            float t = Math.Clamp(((g.Vertical ? p.Y : p.X) - lo) / span, 0, 1);
            _colors.Add(Paint(Rgba.Lerp(g.From, g.To, t), Rgba.White, greyed));
        }
        ToView(Span(_local), m);
        _builder.FillPolygon(Span(_screen), default, CollectionsMarshal.AsSpan(_colors));
    }
}
