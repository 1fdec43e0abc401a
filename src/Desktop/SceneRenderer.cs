/*
 * Turns one frame of the scene into canvas calls in view pixels. Draw first fixes the frame's
 * camera transform, scale and shadow colour, then walks the collected items, setting the scissor
 * for each and handing its part to the matching method. Vector art passes through DrawDrawing,
 * which builds points in local units, maps them to pixels and fills or strokes them; meshes and
 * plain particle dots skip that step. Those methods rely on what Draw stored, so Draw has to run
 * before DrawDrawing is called from outside. The point and colour lists are shared between shapes,
 * so each shape must be done with them before the next begins.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Mesh = Dollworks.Platform.Mesh;

namespace Dollworks.Desktop;

/// <summary>
/// Draws the engine's scene into the current target, which is the letterboxed view: sprites from the art library,
/// labels, particles and meshes, back to front. Only drawing happens here; the game's state is read, never changed.
/// </summary>
public sealed class SceneRenderer(ContentLibrary content, TextDrawer? text)
{
    private readonly DrawList _list = new();
    private readonly Canvas _canvas = new();
    private readonly List<Vector2> _local = [];
    private readonly List<Vector2> _screen = [];
    private readonly List<Color> _colors = [];
    private Rgba? _shadow;

    public Canvas Canvas => _canvas;
    /// <summary>
    /// Counts the items of the last frame that got past clipping, including a sprite whose art is
    /// not in the library and so puts nothing on screen.
    /// </summary>
    public int Drawn { get; private set; }

    /// <summary>Pixels per world unit of the last frame, and the world-to-view transform.</summary>
    public float PixelsPerUnit { get; private set; }
    public Matrix3x2 WorldToView { get; private set; }

    public void Draw(Engine engine, Vector2 viewSize)
    {
        var cam = engine.MainCamera;
        // Without a camera the frame still draws, centred on the world's origin with a half-height
        // of 5 units.
        var bg = cam?.Background ?? new Rgba(0.55f, 0.8f, 0.95f, 1);
        ClearBackground(ToColor(bg with { A = 1 }));
        float size = cam?.Size ?? 5;
        var camPos = cam?.Self.Position ?? Vector3.Zero;
        // The camera's size is half the view's height in world units; the floor keeps a zero or
        // negative size from dividing by zero or flipping the picture.
        float ppu = viewSize.Y / (2 * MathF.Max(size, 1e-3f));
        PixelsPerUnit = ppu;
        // The y scale is negative because world y goes up and pixels go down. With a 1280 by 720
        // view, size 5 and the camera at the origin, ppu is 72 and world (1, 1) lands on pixel
        // (712, 288).
        WorldToView = new Matrix3x2(ppu, 0, 0, -ppu, viewSize.X / 2 - camPos.X * ppu, viewSize.Y / 2 + camPos.Y * ppu);
        // Looked up in the palette once and kept for the renderer's life, so a later palette
        // change does not reach the shadows.
        _shadow ??= content.Palette.TryGetValue("shadow", out var sh) ? sh : new Rgba(0.23f, 0.18f, 0.29f, 0.25f);

        _canvas.Begin();
        Drawn = 0;
        _scissor = null;
        foreach (var item in _list.Collect(engine))
        {
            if (!Clip(ClipBox.For(item.Object), viewSize)) continue;
            Drawn++;
            switch (item.Part)
            {
                case Sprite s: DrawSprite(item.Object, s); break;
                case Label l: DrawLabel(item.Object, l); break;
                case ParticleEmitter p: DrawParticles(p); break;
                case MeshHolder m: DrawMesh(item.Object, m.Mesh); break;
            }
        }
        // Ends a scissor the last item may have left on, while the canvas is still open, so it
        // cannot cut what is drawn after this frame's scene.
        Clip(null, viewSize);
        _canvas.End();
    }

    /// <summary>
    /// The scissor now in force, null for none. It changes only together with raylib's own scissor
    /// mode, which lets neighbouring items with the same box skip the switch.
    /// </summary>
    private (int X, int Y, int W, int H)? _scissor;

    /// <summary>Cuts drawing to a clip box's pixels (false when none of them are in view); null cuts nothing.</summary>
    private bool Clip(WorldRect? area, Vector2 viewSize)
    {
        (int, int, int, int)? want = area?.ToPixels(WorldToView, (int)viewSize.X, (int)viewSize.Y);
        // A null box matches neither pattern and goes on. An empty box returns before the scissor
        // is touched, so _scissor still tells the truth for the next item.
        if (want is (_, _, <= 0, _) or (_, _, _, <= 0)) return false;
        if (want == _scissor) return true;
        // The scissor calls go straight to raylib, so the canvas is paused around them; the old
        // mode ends before a new one starts.
        _canvas.Pause();
        if (_scissor is not null) EndScissorMode();
        if (want is var (x, y, w, h)) BeginScissorMode(x, y, w, h);
        _canvas.Resume();
        _scissor = want;
        return true;
    }

    /// <summary>The object's local units to view pixels (its world matrix, flattened onto the view).</summary>
    public Matrix3x2 LocalToView(SceneObject obj)
    {
        var w = obj.WorldMatrix;
        // A refused press shakes what is drawn, never the object itself.
        var shake = obj.Engine.Refusals.DrawOffset(obj);
        // Row vectors apply left to right, so the shake is added in world units before the
        // camera's scaling. Leaving out the matrix's z terms gives a flat view with no
        // perspective.
        return new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41 + shake.X, w.M42 + shake.Y) * WorldToView;
    }

    /// <summary>Controls whose press handling is off are drawn washed out, so a child sees they do nothing now.</summary>
    public static bool IsGreyed(SceneObject obj) =>
        obj.Get<PressButton>() is { Enabled: false } || obj.Get<UiButton>() is { Interactable: false };

    private void DrawSprite(SceneObject obj, Sprite s)
    {
        if (!content.Drawings.TryGetValue(s.Art, out var drawing)) return;
        DrawDrawing(drawing, LocalToView(obj), s.Tint, IsGreyed(obj), 0);
    }

    private void DrawLabel(SceneObject obj, Label l)
    {
        var m = LocalToView(obj);
        // The label's colour goes in as the art colour with a white tint, so greying acts on it in
        // full.
        DrawText(l.Text, Vector2.Zero, l.Size, Paint(l.Color, Rgba.White, IsGreyed(obj)), m);
    }

    public void DrawDrawing(Drawing drawing, Matrix3x2 m, Rgba tint, bool greyed, int depth)
    {
        // Art can refer to other art, even in a circle; this stops the recursion after 17 nested
        // levels, 0 to 16.
        if (depth > 16) return;
        // One pixels-per-unit figure for widths and segment counts, taken from the area scale. The
        // absolute value is needed because the y flip makes the determinant negative; an object
        // stretched 4 times one way and 1 the other counts as 2.
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        foreach (var shape in drawing.Shapes)
        {
            switch (shape)
            {
                case RectShape r:
                    _local.Clear();
                    Geometry.RoundedRect(_local, r.Center, r.Size, r.Radius, Math.Max(2, Geometry.Segments(r.Radius * scale, 90)));
                    Closed(r.Style, m, scale, tint, greyed);
                    break;
                case CircleShape c:
                    _local.Clear();
                    Geometry.Ellipse(_local, c.Center, c.Radius, c.Radius, Geometry.Segments(c.Radius * scale));
                    Closed(c.Style, m, scale, tint, greyed);
                    break;
                case EllipseShape e:
                    _local.Clear();
                    Geometry.Ellipse(_local, e.Center, e.Radii.X, e.Radii.Y, Geometry.Segments(MathF.Max(e.Radii.X, e.Radii.Y) * scale));
                    Closed(e.Style, m, scale, tint, greyed);
                    break;
                case PolyShape p:
                    _local.Clear();
                    _local.AddRange(p.Points);
                    Closed(p.Style, m, scale, tint, greyed);
                    break;
                case LineShape l:
                    ToView(l.Points, m);
                    _canvas.Stroke(Span(_screen), false, l.Width * scale, Paint(l.Color, tint, greyed));
                    break;
                case ArcShape a:
                    _local.Clear();
                    Geometry.Arc(_local, a.Center, a.Radius, a.FromDeg, a.ToDeg, Geometry.Segments(a.Radius * scale, a.ToDeg - a.FromDeg));
                    ToView(Span(_local), m);
                    _canvas.Stroke(Span(_screen), false, a.Width * scale, Paint(a.Color, tint, greyed));
                    break;
                case TextShape t:
                    DrawText(t.Text, t.At, t.Size, Paint(t.Color, tint, greyed), m);
                    break;
                case GradientShape g:
                    DrawGradient(g, m, scale, tint, greyed);
                    break;
                case ArtRefShape a when content.Drawings.TryGetValue(a.Art, out var inner):
                    // Scaled and turned about its own origin before being moved to its place in
                    // the parent. The nested call overwrites the shared lists, which this case
                    // holds nothing in. A reference to unknown art fails the case's condition and
                    // is skipped.
                    var local = Matrix3x2.CreateScale(a.Scale) * Matrix3x2.CreateRotation(a.RotateDeg * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.At);
                    DrawDrawing(inner, local * m, tint, greyed, depth + 1);
                    break;
            }
        }
    }

    private void Closed(ShapeStyle style, Matrix3x2 m, float scale, Rgba tint, bool greyed)
    {
        // The points in _local must already be filled by the caller. Shadow, fill and outline then
        // go down in that order, each covering the one before.
        ToView(Span(_local), m);
        var pts = Span(_screen);
        if (style.Shadow)
        {
            // A soft shadow falls down and a little right on screen, whatever way the object is turned.
            float unit = PixelsPerUnit * Math.Clamp(scale / MathF.Max(PixelsPerUnit, 1e-3f), 0.4f, 2f);
            // The clamp keeps shadows of tiny or huge art readable: at 72 pixels per unit, art
            // scaled by 3 is held to 2, so unit is 144 and the offset about (5.8, 13) pixels.
            var offset = new Vector2(0.04f, 0.09f) * unit;
            // Only the tint's alpha is used, so a fading sprite fades its shadow without colouring
            // it.
            var shade = ToColor(_shadow!.Value with { A = _shadow.Value.A * tint.A });
            // A separate array, because pts looks into _screen and the fill and outline still need
            // the unmoved points.
            var moved = new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) moved[i] = pts[i] + offset;
            _canvas.FillPolygon(moved, shade, default, MathF.Max(1, 0.07f * unit));
        }
        if (style.Fill is { } fill) _canvas.FillPolygon(pts, Paint(fill, tint, greyed));
        if (style.Outline is { } outline) _canvas.Stroke(pts, true, style.Width * scale, Paint(outline, tint, greyed));
    }

    private void DrawGradient(GradientShape g, Matrix3x2 m, float scale, Rgba tint, bool greyed)
    {
        _local.Clear();
        Geometry.RoundedRect(_local, g.Center, g.Size, g.Radius, Math.Max(2, Geometry.Segments(g.Radius * scale, 90)));
        _colors.Clear();
        // Measured in local units, so the gradient turns with the object. For a vertical one
        // centred on 0 and 2 high, lo is -1 and a point at y 0.5 gets t 0.75.
        float lo = g.Vertical ? g.Center.Y - g.Size.Y / 2 : g.Center.X - g.Size.X / 2;
        float span = MathF.Max(g.Vertical ? g.Size.Y : g.Size.X, 1e-6f);
        foreach (var p in _local)
        {
            float t = Math.Clamp(((g.Vertical ? p.Y : p.X) - lo) / span, 0, 1);
            // One colour is added per point in the order of _local, and ToView keeps that order,
            // so the two lists stay matched.
            _colors.Add(Paint(Rgba.Lerp(g.From, g.To, t), tint, greyed));
        }
        ToView(Span(_local), m);
        _canvas.FillPolygon(Span(_screen), default, CollectionsMarshal.AsSpan(_colors));
    }

    /// <summary>
    /// Text is not mapped point by point: only its centre, height and angle are taken from the
    /// matrix, so a shear does not slant it. Size 0.5 at 72 pixels per unit is 36 pixels high, and
    /// a quarter turn anticlockwise in the world gives -90 degrees, as y points down here. Without
    /// a text drawer nothing is drawn.
    /// </summary>
    private void DrawText(string s, Vector2 at, float sizeUnits, Color color, Matrix3x2 m)
    {
        var center = Vector2.Transform(at, m);
        var up = Vector2.TransformNormal(new Vector2(0, 1), m);
        var right = Vector2.TransformNormal(new Vector2(1, 0), m);
        float heightPx = sizeUnits * up.Length();
        float rotation = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        if (text is null)
        {
            return;
        }
        _canvas.Pause();
        text.DrawCentered(s, center, heightPx, rotation, color);
        _canvas.Resume();
    }

    private void DrawParticles(ParticleEmitter p)
    {
        var live = p.Live;
        Drawing? art = p.Art.Length > 0 && content.Drawings.TryGetValue(p.Art, out var d) ? d : null;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var particle = ref live[i];
            var color = p.ColorAt(particle);
            float size = p.SizeAt(particle);
            if (art is not null)
            {
                // Spin counts whole turns, to which age adds 2 radians per unit. Positions are
                // taken as world coordinates, so the emitter's own matrix plays no part.
                var local = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(particle.Spin * MathF.Tau + particle.Age * 2) * Matrix3x2.CreateTranslation(particle.Position);
                DrawDrawing(art, local * WorldToView, color, false, 0);
                continue;
            }
            var c = Vector2.Transform(particle.Position, WorldToView);
            float r = size * PixelsPerUnit / 2;
            // A soft dot: a solid core with a wide fading rim, like a little glow.
            _canvas.Disc(c, r * 0.7f, ToColor(color), MathF.Max(1, r * 0.6f));
        }
    }

    private void DrawMesh(SceneObject obj, Mesh mesh)
    {
        var w = obj.WorldMatrix;
        var color = ToColor(mesh.Color);
        var verts = mesh.Vertices;
        // Both windings are drawn (no back-face culling), so a mesh turned inside out still shows.
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                // The cast turns a negative index into a huge number, so one comparison catches
                // both ends of the range; a bad triangle is dropped and the rest still draw.
                if ((uint)sub[i] >= verts.Length || (uint)sub[i + 1] >= verts.Length || (uint)sub[i + 2] >= verts.Length) continue;
                var a = Project(verts[sub[i]], w); var b = Project(verts[sub[i + 1]], w); var c = Project(verts[sub[i + 2]], w);
                _canvas.Triangle(a, color, b, color, c, color);
            }
    }

    private Vector2 Project(Vector3 v, Matrix4x4 world)
    {
        var p = Vector3.Transform(v, world);
        return Vector2.Transform(new Vector2(p.X, p.Y), WorldToView);
    }

    private void ToView(ReadOnlySpan<Vector2> local, Matrix3x2 m)
    {
        _screen.Clear();
        foreach (var p in local) _screen.Add(Vector2.Transform(p, m));
    }

    private void ToView(Vector2[] local, Matrix3x2 m) => ToView(local.AsSpan(), m);

    /// <summary>
    /// Looks straight into the list's storage without copying, so the list must not be added to or
    /// cleared while the span is in use.
    /// </summary>
    private static ReadOnlySpan<Vector2> Span(List<Vector2> list) => CollectionsMarshal.AsSpan(list);

    /// <summary>A colour of the art, washed out when greyed, then multiplied by the sprite's tint.</summary>
    public static Color Paint(Rgba c, Rgba tint, bool greyed) => ToColor((greyed ? Grey(c) : c).Multiply(tint));

    public static Rgba Grey(Rgba c)
    {
        // Brightness l is squeezed into 0.42 to 0.87, so black and white both end up near mid
        // grey, and 15 percent of the old colour stays. Pure red has l 0.3 and g 0.555, and comes
        // out near (0.62, 0.47, 0.47) with its alpha kept.
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        float g = 0.45f * l + 0.42f;
        return Rgba.Lerp(c, new Rgba(g, g, g, c.A), 0.85f);
    }

    public static Color ToColor(Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Values outside 0 to 1 are clamped rather than wrapped: 1.2 becomes 306 and then 255, where a
    /// bare byte cast would give 50.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
