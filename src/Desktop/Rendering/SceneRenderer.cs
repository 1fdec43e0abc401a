using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Platform;
using SDL;
using Mesh = Dollworks.Platform.Mesh;

namespace Dollworks.Desktop;

/// <summary>
/// Draws the engine's scene into the letterboxed view: sprites from the art library, labels, particles and meshes,
/// back to front. A drawing is tessellated once per size it is seen at (sizes in steps of about 9 %) and kept;
/// each frame only moves and tints its triangles. Only drawing happens here; the game's state is read, never changed.
/// </summary>
public sealed unsafe partial class SceneRenderer(ContentLibrary content, TextDrawer? text)
{
    /// <summary>Size steps per doubling: a drawing seen at a new size within a step reuses the triangles it has.</summary>
    public const int StepsPerOctave = 8;

    private readonly DrawList _list = new();
    private readonly Canvas _canvas = new();
    private readonly Canvas _builder = new();
    private readonly List<Vector2> _local = [];
    private readonly List<Vector2> _screen = [];
    private readonly List<Color> _colors = [];
    private readonly List<Part> _parts = [];
    private Rgba? _shadow;

    public Canvas Canvas => _canvas;
    public int Drawn { get; private set; }

    /// <summary>Pixels per world unit of the last frame, and the world-to-view transform.</summary>
    public float PixelsPerUnit { get; private set; }
    public Matrix3x2 WorldToView { get; private set; }

    public void Draw(Engine engine, Vector2 viewSize, SDL_Renderer* renderer = null)
    {
        var bg = SetView(engine, viewSize);
        _shadow ??= content.Palette.TryGetValue("shadow", out var sh) ? sh : new Rgba(0.23f, 0.18f, 0.29f, 0.25f);

        _canvas.Begin(renderer);
        _frame++;
        Drawn = 0;
        _scissor = null;
        var items = _list.Collect(engine);
        if (renderer is not null && Layered) DrawLayered(items, Vector2Int.Of(viewSize), bg, renderer);
        else
        {
            if (renderer is not null) FillBackdrop(renderer, Vector2Int.Of(viewSize), bg);
            for (int i = 0; i < items.Count; i++) DrawOne(items[i], viewSize, renderer);
        }
        Clip(null, viewSize, renderer);
        DrawFocusRing(engine, viewSize);
        _canvas.End();
        Trim();
    }

    private void DrawOne(in DrawItem item, Vector2 viewSize, SDL_Renderer* renderer)
    {
        if (!Clip(ClipBox.For(item.Object), viewSize, renderer)) return;
        Drawn++;
        switch (item.Part)
        {
            case Sprite s: DrawSprite(item.Object, s); break;
            case Label l: DrawLabel(item.Object, l); break;
            case ParticleEmitter p: DrawParticles(p); break;
            case MeshHolder m: DrawMesh(item.Object, m.Mesh); break;
        }
    }

    /// <summary>The camera's view onto <paramref name="viewSize"/> pixels; returns the backdrop's colour.</summary>
    private Rgba SetView(Engine engine, Vector2 viewSize)
    {
        var cam = engine.MainCamera;
        float size = cam?.Size ?? 5;
        var camPos = cam?.Self.Position ?? Vector3.Zero;
        float ppu = viewSize.Y / (2 * MathF.Max(size, 1e-3f));
        PixelsPerUnit = ppu;
        WorldToView = new Matrix3x2(ppu, 0, 0, -ppu, viewSize.X / 2 - camPos.X * ppu, viewSize.Y / 2 + camPos.Y * ppu);
        return cam?.Background ?? new Rgba(0.55f, 0.8f, 0.95f, 1);
    }

    private (int X, int Y, int W, int H)? _scissor;

    /// <summary>Cuts drawing to a clip box's pixels (false when none of them are in view); null cuts to the view.</summary>
    private bool Clip(WorldRect? area, Vector2 viewSize, SDL_Renderer* renderer)
    {
        (int, int, int, int)? want = area?.ToPixels(WorldToView, (int)viewSize.X, (int)viewSize.Y);
        if (want is (_, _, <= 0, _) or (_, _, _, <= 0)) return false;
        if (want == _scissor) return true;
        _canvas.Flush();
        _scissor = want;
        if (renderer is null) return true;
        var (x, y, w, h) = want ?? (0, 0, (int)viewSize.X, (int)viewSize.Y);
        var rect = new SDL_Rect { x = x, y = y, w = w, h = h };
        SDL3.SDL_SetRenderClipRect(renderer, &rect);
        return true;
    }

    /// <summary>The object's local units to view pixels (its world matrix, flattened onto the view).</summary>
    public Matrix3x2 LocalToView(SceneObject obj)
    {
        var w = obj.WorldMatrix;
        // A refused press shakes what is drawn, never the object itself; a part carried by keys is drawn where the
        // ring is.
        var shake = obj.Engine.Refusals.DrawOffset(obj) + obj.Engine.Focus.CarryDrawOffset(obj);
        return new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41 + shake.X, w.M42 + shake.Y) * WorldToView;
    }

    /// <summary>Controls whose press handling is off are drawn washed out, so a child sees they do nothing now.</summary>
    public static bool IsGreyed(SceneObject obj) =>
        obj.Get<PressButton>() is { Enabled: false } || obj.Get<UiButton>() is { Interactable: false };

    private void DrawSprite(SceneObject obj, Sprite s)
    {
        if (!content.Drawings.TryGetValue(s.Art, out var drawing)) return;
        DrawDrawing(drawing, LocalToView(obj), s.Tint, IsGreyed(obj));
    }

    private void DrawLabel(SceneObject obj, Label l)
    {
        var m = LocalToView(obj);
        DrawText(l.Text, Vector2.Zero, l.Size, Paint(l.Color, Rgba.White, IsGreyed(obj)), m);
    }

    /// <summary>
    /// A drawing placed by a matrix (drawing units to view pixels), multiplied by a tint. <paramref name="whole"/>
    /// draws it from triangles made at whole octaves of size, for what is drawn at ever-changing sizes (particles).
    /// </summary>
    public void DrawDrawing(Drawing drawing, Matrix3x2 m, Rgba tint, bool greyed, bool whole = false)
    {
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (!(scale > 1e-4f) || !float.IsFinite(scale)) return;
        int step = (int)MathF.Round(MathF.Log2(scale) * StepsPerOctave);
        if (whole) step = (int)MathF.Round(step / (float)StepsPerOctave) * StepsPerOctave;
        int ppuStep = (int)MathF.Round(MathF.Log2(MathF.Max(PixelsPerUnit, 1e-3f)) * StepsPerOctave);
        var tess = Find(drawing, greyed, step, ppuStep);

        // The triangles were made at the step's size: scale them to the exact one.
        var place = Matrix3x2.CreateScale(1 / tess.Scale) * m;
        float tr = tint.R, tg = tint.G, tb = tint.B, ta = tint.A;
        foreach (ref readonly var part in tess.Parts.AsSpan())
        {
            if (part.Text is { } t)
            {
                DrawText(t.Text, t.At, t.Size, Paint(t.Color, tint, greyed), part.Local * m);
                continue;
            }
            var src = tess.Vertices.AsSpan(part.Start, part.Count);
            var dst = _canvas.Reserve(part.Count);
            var offset = part.Shadow ? ShadowOffset(part.LocalScale * scale) : Vector2.Zero;
            for (int i = 0; i < src.Length; i++)
            {
                ref readonly var s = ref src[i];
                ref var d = ref dst[i];
                var p = Vector2.Transform(new Vector2(s.position.x, s.position.y), place) + offset;
                d.position.x = p.X; d.position.y = p.Y;
                d.color.r = part.Shadow ? s.color.r : s.color.r * tr;
                d.color.g = part.Shadow ? s.color.g : s.color.g * tg;
                d.color.b = part.Shadow ? s.color.b : s.color.b * tb;
                d.color.a = s.color.a * ta;
                d.tex_coord = default;
            }
        }
    }

    private void DrawText(string s, Vector2 at, float sizeUnits, Color color, Matrix3x2 m)
    {
        if (text is null) return;
        var center = Vector2.Transform(at, m);
        var up = Vector2.TransformNormal(new Vector2(0, 1), m);
        var right = Vector2.TransformNormal(new Vector2(1, 0), m);
        float heightPx = sizeUnits * up.Length();
        float rotation = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        text.DrawCentered(_canvas, s, center, heightPx, rotation, color);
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
                var local = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(particle.Spin * MathF.Tau + particle.Age * 2) * Matrix3x2.CreateTranslation(particle.Position);
                // Each particle has a size of its own that changes as it lives: whole octaves serve them all.
                DrawDrawing(art, local * WorldToView, color, false, whole: true);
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
        // Both windings are drawn (the renderer culls nothing), so a mesh turned inside out still shows.
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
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

    private static ReadOnlySpan<Vector2> Span(List<Vector2> list) => CollectionsMarshal.AsSpan(list);

    /// <summary>A colour of the art, washed out when greyed, then multiplied by the sprite's tint.</summary>
    public static Color Paint(Rgba c, Rgba tint, bool greyed) => ToColor((greyed ? Grey(c) : c).Multiply(tint));

    public static Rgba Grey(Rgba c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        float g = 0.45f * l + 0.42f;
        return Rgba.Lerp(c, new Rgba(g, g, g, c.A), 0.85f);
    }

    public static Color ToColor(Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
