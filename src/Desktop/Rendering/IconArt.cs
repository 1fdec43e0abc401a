using System.Numerics;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// The game's icon: the menu's mascot drawn by the game's own renderer, offscreen (no window, so any size, down to
/// 16 pixels), on a clear background. The window's icon and the packaged icons (packaging/icons) come from here.
/// </summary>
public static unsafe class IconArt
{
    public const string Art = "shell-logo";
    /// <summary>Half the icon's side in the drawing's units: the mascot, its shadow and a little room.</summary>
    public const float HalfSide = 1.85f;

    /// <summary>The square icon at <paramref name="size"/> pixels, as RGBA with straight alpha, top row first.</summary>
    public static byte[] Render(ContentLibrary content, Log log, int size)
    {
        var triangles = Triangles(content, log, size);
        var surface = SDL3.SDL_CreateSurface(size, size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (surface is null) throw new InvalidOperationException($"no picture of {size} pixels: {SDL3.SDL_GetError()}");
        try
        {
            var renderer = SDL3.SDL_CreateSoftwareRenderer(surface);
            if (renderer is null) throw new InvalidOperationException($"no software renderer: {SDL3.SDL_GetError()}");
            SDL3.SDL_SetRenderDrawColor(renderer, 0, 0, 0, 0);
            SDL3.SDL_RenderClear(renderer);
            SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            fixed (SDL_Vertex* v = triangles)
                SDL3.SDL_RenderGeometry(renderer, null, v, triangles.Length, null, 0);
            SDL3.SDL_FlushRenderer(renderer);
            var rgba = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                new ReadOnlySpan<byte>((byte*)surface->pixels + y * surface->pitch, size * 4).CopyTo(rgba.AsSpan(y * size * 4));
            SDL3.SDL_DestroyRenderer(renderer);
            Unpremultiply(rgba);
            return rgba;
        }
        finally { SDL3.SDL_DestroySurface(surface); }
    }

    /// <summary>The mascot's triangles at that size, as the window would draw them.</summary>
    private static SDL_Vertex[] Triangles(ContentLibrary content, Log log, int size)
    {
        var engine = new Engine(new EngineOptions { Log = log, Content = content });
        var cam = engine.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        var camera = cam.Add<Camera>();
        camera.Size = HalfSide;
        camera.Aspect = 1;
        engine.CreateObject("Logo").Add<Sprite>().Art = Art;
        var scene = new SceneRenderer(content, null);
        var triangles = new List<SDL_Vertex>();
        scene.Canvas.Recorder = batch => { foreach (var v in batch) triangles.Add(v); };
        scene.Draw(engine, new Vector2(size, size));
        return [.. triangles];
    }

    /// <summary>Blending onto a clear picture leaves each colour multiplied by its coverage; a PNG wants it straight.</summary>
    private static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }
}
