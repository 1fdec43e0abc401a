using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Platform;
using SDL;
using static StbTrueTypeSharp.StbTrueType;

namespace Dollworks.Desktop;

/// <summary>
/// Text from the fonts that travel with the game (scenes/fonts): Quicksand, with DejaVu Sans for any character
/// Quicksand lacks. Each pixel size gets its own glyph atlas, rasterised at that size, so labels are as crisp
/// as the font allows at every window size; the atlas becomes a texture the first time it is drawn. An atlas
/// holds the printable ASCII characters from the start (all the game's own texts), and the other characters it
/// can show join it, the atlas made again, the first time a text at that size has one.
/// </summary>
public sealed unsafe partial class TextDrawer : IDisposable
{
    public static readonly string[] FontFiles = ["Quicksand-Regular.ttf", "DejaVuSans.ttf"];

    /// <summary>Sizes above this are drawn from the largest atlas, scaled: big headings stay smooth, memory stays small.</summary>
    public const int MaxAtlasSize = 160;

    private static readonly int[] Basic = [.. Enumerable.Range(32, 95)];
    /// <summary>Characters beyond ASCII an atlas takes in when a text needs them: a sheet of every one at every size would be twice as big.</summary>
    private static readonly HashSet<int> Extra = [.. Enumerable.Range(0xA0, 0x60), 0x2014, 0x2019, 0x2026, 0x2212, 0x2605, 0x2665];

    private readonly List<Face> _faces = [];
    /// <summary>Fonts behind the leading one, read the first time a character the fonts read so far lack is needed.</summary>
    private readonly Queue<string> _fallbacks = [];
    private readonly Dictionary<int, Atlas> _atlases = [];
    private Log _log;
    private SDL_Renderer* _renderer;

    public string FontName { get; }
    public int Atlases => _atlases.Count;

    private struct Glyph
    {
        public float Advance;
        public int X0, Y0, W, H; // box from the pen on the baseline, in pixels, y down
        public Vector2 Uv0, Uv1;
    }

    private sealed class Atlas
    {
        public int Size;
        public float Ascent;
        public int Width, Height;
        /// <summary>
        /// White with the glyphs' coverage as alpha, ready for the texture, outside the collected heap so the memory
        /// goes back the moment the texture has it.
        /// </summary>
        public byte* Pixels;
        public readonly Dictionary<int, Glyph> Glyphs = [];
        /// <summary>The characters the atlas was made for, drawable or not (a character no font has is asked for once).</summary>
        public readonly HashSet<int> Covers = [];
        public Glyph Missing;
        public SDL_Texture* Texture;
    }

    /// <summary>A font file past this is not one of ours.</summary>
    public const long MaxFontBytes = 32 << 20;

    public TextDrawer(Log log, ContentLibrary? content = null) : this(log, [.. FontFiles.Select(f => Find(f, content))])
    {
    }

    /// <summary>
    /// Text from these font files, the first that loads leading. A font that is missing, damaged, empty or not a
    /// regular file is one warning and the next one serves; with none, labels are skipped with a warning. The fonts
    /// behind the leading one are read only when a text needs a character it lacks (the game's own texts never do),
    /// and a bad one is its warning then.
    /// </summary>
    public TextDrawer(Log log, IEnumerable<string> fontPaths)
    {
        _log = log;
        var failed = new List<string>();
        foreach (var path in fontPaths)
        {
            if (_faces.Count > 0) { _fallbacks.Enqueue(path); continue; }
            if (Load(path) is { } problem) failed.Add(problem);
        }
        FontName = _faces.Count > 0 ? _faces[0].Name : "none";
        foreach (var f in failed) log.Warn(_faces.Count > 0 ? $"{f}; labels are drawn with {FontName}" : $"{f}; labels are not drawn");
    }

    /// <summary>Where later warnings go (a fallback font read when first needed), once the game's log is the one to tell.</summary>
    public void TellTo(Log log) => _log = log;

    /// <summary>The renderer the atlases' textures belong to (set by the window).</summary>
    public void Attach(SDL_Renderer* renderer) => _renderer = renderer;

    /// <summary>Width and height of a line of text <paramref name="heightPx"/> high.</summary>
    public Vector2 Measure(string text, float heightPx)
    {
        if (_faces.Count == 0 || heightPx < 1) return Vector2.Zero;
        var atlas = AtlasFor(heightPx, text, out float k);
        float w = 0, spacing = Spacing(heightPx);
        for (int i = 0; i < text.Length; i++)
        {
            w += GlyphOf(atlas, text[i]).Advance * k;
            if (i > 0) w += spacing;
        }
        return new Vector2(w, heightPx);
    }

    /// <summary>Text centred on a point, <paramref name="heightPx"/> high, turned clockwise by degrees on screen.</summary>
    public void DrawCentered(Canvas canvas, string text, Vector2 center, float heightPx, float rotationDeg, Color color)
    {
        if (_faces.Count == 0 || heightPx < 1 || color.A == 0 || text.Length == 0) return;
        var atlas = AtlasFor(heightPx, text, out float k);
        if (_renderer is not null && atlas.Texture is null) Upload(atlas);
        var size = Measure(text, heightPx);
        float rad = rotationDeg * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        bool upright = MathF.Abs(sin) < 1e-4f && cos > 0;
        var origin = -size / 2;
        // Upright text at its atlas size lands on whole pixels, so every stem stays one crisp pixel.
        if (upright && k == 1) center = new Vector2(MathF.Round(center.X + origin.X) - origin.X, MathF.Round(center.Y + origin.Y) - origin.Y);
        Vector2 Place(float x, float y) => upright ? center + new Vector2(x, y) : center + new Vector2(x * cos - y * sin, x * sin + y * cos);

        canvas.UseTexture(atlas.Texture);
        var c = color.ToF();
        float spacing = Spacing(heightPx);
        float penX = origin.X, baseline = origin.Y + atlas.Ascent * k;
        for (int i = 0; i < text.Length; i++)
        {
            var g = GlyphOf(atlas, text[i]);
            if (g.W > 0 && g.H > 0)
            {
                float x0 = penX + g.X0 * k, y0 = baseline + g.Y0 * k, x1 = x0 + g.W * k, y1 = y0 + g.H * k;
                canvas.TexturedQuad(Place(x0, y0), Place(x1, y0), Place(x1, y1), Place(x0, y1), g.Uv0, g.Uv1, c);
            }
            penX += g.Advance * k + spacing;
        }
        canvas.UseTexture(null);
    }

    private static float Spacing(float heightPx) => heightPx * 0.02f;

    private static Glyph GlyphOf(Atlas atlas, char ch) => atlas.Glyphs.TryGetValue(ch, out var g) ? g : atlas.Missing;

    /// <summary>The atlas for a pixel height, holding every character of <paramref name="text"/> that a font has.</summary>
    private Atlas AtlasFor(float heightPx, string text, out float k)
    {
        int size = Math.Clamp((int)MathF.Round(heightPx), 1, MaxAtlasSize);
        k = heightPx / size;
        if (MathF.Abs(k - 1) < 1e-3f) k = 1;
        if (!_atlases.TryGetValue(size, out var atlas)) _atlases[size] = atlas = Build(size, Basic);
        List<int>? more = null;
        foreach (char ch in text)
            if (ch is not (>= ' ' and <= '~') && !atlas.Covers.Contains(ch) && Extra.Contains(ch) && !(more?.Contains(ch) ?? false)) (more ??= []).Add(ch);
        if (more is null) return atlas;
        // Made again with the newcomers; its old texture goes (any triangles drawn with it were handed over already).
        var grown = Build(size, [.. atlas.Covers, .. more]);
        Free(atlas);
        _atlases[size] = grown;
        return grown;
    }

    /// <summary>Rasterises these characters at one pixel height, packed in rows.</summary>
    private Atlas Build(int size, IEnumerable<int> codepoints)
    {
        var atlas = new Atlas { Size = size };
        var main = _faces[0].Info;
        float mainScale = stbtt_ScaleForPixelHeight(main, size);
        int ascent, descent, gap;
        stbtt_GetFontVMetrics(main, &ascent, &descent, &gap);
        atlas.Ascent = ascent * mainScale;

        var boxes = new List<(int Cp, Face Face, float Scale, int X0, int Y0, int W, int H, float Advance)>();
        foreach (int cp in codepoints)
        {
            atlas.Covers.Add(cp);
            if (FaceFor(cp) is not { } face) continue;
            // Every face is scaled to the same line height, so a borrowed glyph sits on the same baseline.
            float scale = stbtt_ScaleForPixelHeight(face.Info, size);
            int adv, lsb, x0, y0, x1, y1;
            stbtt_GetCodepointHMetrics(face.Info, cp, &adv, &lsb);
            stbtt_GetCodepointBitmapBox(face.Info, cp, scale, scale, &x0, &y0, &x1, &y1);
            boxes.Add((cp, face, scale, x0, y0, x1 - x0, y1 - y0, adv * scale));
        }
        // A near-square sheet just big enough: every renderer takes sizes that are not powers of two.
        int width = Math.Clamp(((int)MathF.Sqrt(boxes.Sum(b => (b.W + 1) * (b.H + 1)) * 1.15f) + 16) / 16 * 16, 64, 4096);
        int x = 1, y = 1, row = 0;
        var placed = new List<(int X, int Y)>();
        foreach (var b in boxes)
        {
            if (x + b.W + 1 > width) { x = 1; y += row + 1; row = 0; }
            placed.Add((x, y));
            x += b.W + 1;
            row = Math.Max(row, b.H);
        }
        int height = y + row + 1;
        // Coverage is spread into the texture's pixels here, on whatever thread builds the sheet, so the window's
        // thread only hands the finished pixels over.
        byte* px = (byte*)NativeMemory.AllocZeroed((nuint)(width * height));
        try
        {
            for (int i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                var (gx, gy) = placed[i];
                if (b.W > 0 && b.H > 0)
                    stbtt_MakeCodepointBitmap(b.Face.Info, px + gy * width + gx, b.W, b.H, width, b.Scale, b.Scale, b.Cp);
                atlas.Glyphs[b.Cp] = new Glyph
                {
                    Advance = b.Advance, X0 = b.X0, Y0 = b.Y0, W = b.W, H = b.H,
                    Uv0 = new Vector2(gx / (float)width, gy / (float)height),
                    Uv1 = new Vector2((gx + b.W) / (float)width, (gy + b.H) / (float)height),
                };
            }
            var pixels = (uint*)NativeMemory.Alloc((nuint)(width * height), sizeof(uint));
            for (int i = 0; i < width * height; i++) pixels[i] = 0x00FFFFFFu | (uint)px[i] << 24; // white, with the coverage in the alpha byte
            atlas.Pixels = (byte*)pixels;
        }
        finally { NativeMemory.Free(px); }
        atlas.Missing = atlas.Glyphs.TryGetValue('?', out var q) ? q : default;
        atlas.Width = width; atlas.Height = height;
        return atlas;
    }

    private void Upload(Atlas atlas)
    {
        var tex = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, atlas.Width, atlas.Height);
        if (tex is null) return;
        SDL3.SDL_UpdateTexture(tex, null, (IntPtr)atlas.Pixels, atlas.Width * 4);
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        atlas.Texture = tex;
        NativeMemory.Free(atlas.Pixels);
        atlas.Pixels = null;
    }

    private static void Free(Atlas a)
    {
        if (a.Texture is not null) SDL3.SDL_DestroyTexture(a.Texture);
        a.Texture = null;
        NativeMemory.Free(a.Pixels);
        a.Pixels = null;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Free(a);
        _atlases.Clear();
        foreach (var f in _faces) f.Info.Dispose();
        _faces.Clear();
        _fallbacks.Clear();
    }
}
