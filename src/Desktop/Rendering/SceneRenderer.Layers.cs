using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

// Cached layers: a run of things drawn one after the other that has not moved or changed for a while (the sky, the
// hills, the walls, machines at rest) is drawn once into a texture of the view's size and then shown from it, frame
// after frame, until something in it moves, changes or comes or goes, or the view's size changes. What moves is
// drawn as before, between the layers, so the order back to front stays what it was. The lowest layer holds the
// backdrop's colour and is copied as it is; the others are kept premultiplied and laid over what is below, which
// gives the same picture as drawing their triangles straight onto it.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>False draws every triangle every frame, as a bench or a comparison wants.</summary>
    public bool Layered { get; set; } = true;

    // Frames a thing must hold still before it goes into a layer: past the size a changing drawing settles at, so a
    // layer never keeps a borrowed tessellation.
    private const int StillFrames = 30;
    // What moves now and then (a button that pulses, a face that blinks) would have its layers painted again each
    // time: a thing that moved again within this many frames waits as long before it goes into one.
    private const int RestlessFrames = 300;
    // A run shorter than this is drawn as it is: a layer's copy costs a full view of pixels.
    private const int MinRunItems = 2;
    // ...and so is one of fewer vertices than this: fewer triangles are drawn sooner than a view of pixels is copied.
    private const int MinRunVertices = 6000;
    // A layer laid over others is worth its copy only when its triangles are many for the pixels it covers: below
    // this many vertices a pixel, they are drawn as they are.
    private const float OverVerticesPerPixel = 0.03f;
    // At most this many layers, of the view's size each; one not shown for this many frames is let go of.
    private const int MaxLayers = 4, LayerKeepFrames = 120;

    private sealed class Layer
    {
        public SDL_Texture* Texture;
        public int W, H, Count;
        public ulong Look;
        public bool Bottom;
        public long Shown;
        // The part of the view its triangles reach: only that much is copied each frame.
        public SDL_FRect Reach;
        // Painted, found too thin for its copy: its run is drawn as it is while it looks the same.
        public bool Thin;
        public readonly List<Tessellation> Drew = [];
    }

    private readonly List<Layer> _layers = [];
    // By place in the order, kept from frame to frame and brought up to date in place: what stood there, how it
    // looked, for how many frames it has looked so, whether it moved again soon after it last moved, and the
    // vertices it took when it was last drawn as it is.
    private Component?[] _placed = [];
    private ulong[] _looks = [];
    private int[] _still = [], _weight = [];
    private bool[] _restless = [];
    private int _count;
    // Every thing of the last frame drawn had held still long enough to be left as it is.
    private bool _allStill;
    private bool _layersFailed;
    private System.Numerics.Vector2 _lastView;
    private Reach _reach;

    /// <summary>Layers held now (a bench and the tests read it).</summary>
    public int Layers => _layers.Count;

    /// <summary>Layers painted so far.</summary>
    public int Painted { get; private set; }

    /// <summary>Lets go of every layer: the renderer's textures were lost, or the renderer goes.</summary>
    public void ForgetLayers()
    {
        foreach (var l in _layers)
            if (l.Texture is not null) SDL3.SDL_DestroyTexture(l.Texture);
        _layers.Clear();
    }

    /// <summary>
    /// Draws the frame's things back to front, runs that have held still from their layers; the backdrop's colour is
    /// filled here unless the lowest layer holds it.
    /// </summary>
    private void DrawLayered(IReadOnlyList<DrawItem> items, Vector2Int view, Rgba backdrop, SDL_Renderer* renderer)
    {
        int n = items.Count;
        _lastView = view.AsVector();
        Look(items, backdrop);
        int i = 0;
        if (!(n > 0 && RunEnd(0, n) > 0)) FillBackdrop(renderer, view, backdrop);
        while (i < n)
        {
            if (IsStill(i) && RunEnd(i, n) is var end && end > i && ShowLayer(items, i, end, view, backdrop, renderer))
            {
                i = end;
                continue;
            }
            DrawWeighed(items, i, view, renderer);
            i++;
        }

        foreach (var l in _layers)
            if (_frame - l.Shown > LayerKeepFrames)
            {
                if (l.Texture is not null) SDL3.SDL_DestroyTexture(l.Texture);
                l.Texture = null;
                l.Thin = false;
            }
        _layers.RemoveAll(static l => l.Texture is null && !l.Thin);
    }

    /// <summary>Where the run of still things from <paramref name="from"/> ends, when it is worth a layer; else <paramref name="from"/>.</summary>
    private int RunEnd(int from, int n)
    {
        int end = from, vertices = 0;
        while (end < n && IsStill(end)) vertices += _weight[end++];
        // The lowest layer is copied in place of the backdrop's fill, which a frame pays for anyway: any run will do.
        return from == 0 && end > 0 || end - from >= MinRunItems && vertices >= MinRunVertices ? end : from;
    }

    private bool IsStill(int i) => _still[i] >= (_restless[i] ? RestlessFrames : StillFrames);

    private int Vertices => _canvas.Triangles * 3 + _canvas.Count;

    private void DrawWeighed(IReadOnlyList<DrawItem> items, int i, Vector2Int view, SDL_Renderer* renderer)
    {
        int before = Vertices;
        DrawOne(items[i], view.AsVector(), renderer);
        _weight[i] = Vertices - before;
    }

    private static void FillBackdrop(SDL_Renderer* renderer, Vector2Int view, Rgba backdrop)
    {
        var c = ToColor(backdrop with { A = 1 });
        SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL3.SDL_SetRenderDrawColor(renderer, c.R, c.G, c.B, 255);
        var all = new SDL_FRect { x = 0, y = 0, w = view.X, h = view.Y };
        SDL3.SDL_RenderFillRect(renderer, &all);
        SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    /// <summary>Shows the run from its layer, drawing the layer first when none holds it; false when no layer can be had.</summary>
    private bool ShowLayer(IReadOnlyList<DrawItem> items, int from, int end, Vector2Int view, Rgba backdrop, SDL_Renderer* renderer)
    {
        if (_layersFailed) return false;
        ulong look = 1469598103934665603UL;
        for (int i = from; i < end; i++) look = Mix(look, _looks[i]);
        bool bottom = from == 0;
        Layer? layer = null;
        foreach (var l in _layers)
            if (l.Look == look && l.Count == end - from && l.Bottom == bottom && l.W == view.X && l.H == view.Y) { layer = l; break; }
        _canvas.Flush();
        if (layer is null)
        {
            layer = Make(view, renderer);
            if (layer is null) return false;
            layer.Look = look;
            layer.Count = end - from;
            layer.Bottom = bottom;
            Paint(layer, items, from, end, view, backdrop, renderer);
            int vertices = 0;
            for (int i = from; i < end; i++) vertices += _weight[i];
            layer.Thin = !bottom && vertices < OverVerticesPerPixel * layer.Reach.w * layer.Reach.h;
            if (layer.Thin)
            {
                // Shown this once, since it is painted; then its texture goes.
                Blit(layer, bottom, view, renderer);
                SDL3.SDL_DestroyTexture(layer.Texture);
                layer.Texture = null;
                layer.Shown = _frame;
                return true;
            }
        }
        else if (layer.Thin)
        {
            layer.Shown = _frame;
            return false;
        }
        layer.Shown = _frame;
        foreach (var t in layer.Drew) t.Used = _frame;
        Blit(layer, bottom, view, renderer);
        return true;
    }

    private void Blit(Layer layer, bool bottom, Vector2Int view, SDL_Renderer* renderer)
    {
        Clip(null, view.AsVector(), renderer);
        if (layer.Reach.w <= 0 || layer.Reach.h <= 0) return;
        var reach = layer.Reach;
        SDL3.SDL_SetTextureBlendMode(layer.Texture, bottom ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL3.SDL_RenderTexture(renderer, layer.Texture, &reach, &reach);
    }

    /// <summary>A texture of the view's size: a fresh one, or the one shown longest ago when there are enough.</summary>
    private Layer? Make(Vector2Int view, SDL_Renderer* renderer)
    {
        Layer? oldest = null;
        int held = 0;
        foreach (var l in _layers)
        {
            if (l.Texture is null) continue;
            held++;
            if (oldest is null || l.Shown < oldest.Shown) oldest = l;
        }
        if (held >= MaxLayers && oldest is not null)
        {
            if (oldest.Shown == _frame) return null;
            _layers.Remove(oldest);
            if (oldest.W == view.X && oldest.H == view.Y)
            {
                var again = new Layer { Texture = oldest.Texture, W = view.X, H = view.Y };
                _layers.Add(again);
                return again;
            }
            SDL3.SDL_DestroyTexture(oldest.Texture);
        }
        var texture = SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, view.X, view.Y);
        if (texture is null)
        {
            // A renderer without drawable textures draws every frame whole, as before.
            _layersFailed = true;
            return null;
        }
        SDL3.SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        var layer = new Layer { Texture = texture, W = view.X, H = view.Y };
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Draws the run into the layer: over the backdrop's colour for the lowest, else over nothing.</summary>
    private void Paint(Layer layer, IReadOnlyList<DrawItem> items, int from, int end, Vector2Int view, Rgba backdrop, SDL_Renderer* renderer)
    {
        var windowClip = _scissor;
        SDL3.SDL_SetRenderTarget(renderer, layer.Texture);
        _scissor = null;
        SDL3.SDL_SetRenderClipRect(renderer, null);
        if (layer.Bottom) FillBackdrop(renderer, view, backdrop);
        else
        {
            SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL3.SDL_SetRenderDrawColor(renderer, 0, 0, 0, 0);
            SDL3.SDL_RenderClear(renderer);
            SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        }
        Painted++;
        layer.Drew.Clear();
        _painting = layer.Drew;
        var recorder = _canvas.Recorder;
        _reach = layer.Bottom ? new Reach(0, 0, view.X, view.Y) : Reach.None;
        _canvas.Recorder = batch => { recorder?.Invoke(batch); _reach = _reach.Grown(batch); };
        for (int i = from; i < end; i++) DrawWeighed(items, i, view, renderer);
        _canvas.Flush();
        _canvas.Recorder = recorder;
        _painting = null;
        layer.Reach = _reach.Within(view);
        SDL3.SDL_SetRenderTarget(renderer, null);
        _scissor = windowClip;
    }
}
