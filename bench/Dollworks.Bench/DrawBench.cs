using System.Diagnostics;
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Game;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Bench;

/// <summary>
/// Frame cost of the window host against its floor: the same triangles replayed through the bare library in the
/// same window. The host draws 500 vector sprites (a rounded box with outline and shadow, a knob, a triangle and a
/// line each), then each real stage. The two halves take turns every few frames, so both run in the same
/// conditions (warm caches, the same window, the same moment of the machine). Needs a display (Xvfb will do).
/// </summary>
public static unsafe class DrawBench
{
    private const int Batch = Canvas.Batch;
    private const int Sprites = 500, Warmup = 60, Measured = 300, Turn = 10, W = 1280, H = 720;

    private const string Art = """
        { "bench-toy": { "shapes": [
            { "rect": [0, 0, 0.8, 0.8], "fill": "#4dabf7", "radius": 0.2, "outline": "#1c7ed6", "width": 0.06, "shadow": true },
            { "circle": [0, 0.12, 0.18], "fill": "#ffd43b" },
            { "poly": [-0.2, -0.25, 0.2, -0.25, 0, -0.05], "fill": "#ffffff" },
            { "line": [-0.3, 0.33, 0.3, 0.33], "color": "#ffffff", "width": 0.04 }
        ] } }
        """;

    public static void Run()
    {
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) { Console.WriteLine($"draw: no window ({SDL3.SDL_GetError()}; set DISPLAY, e.g. under Xvfb)"); return; }
        var window = SDL3.SDL_CreateWindow("Dollworks drawing benchmark", W, H, 0);
        var renderer = SDL3.SDL_CreateRenderer(window, (string?)null);
        SDL3.SDL_SetRenderVSync(renderer, 0);
        Console.WriteLine($"draw: {W}x{H}, {SDL3.SDL_GetCurrentVideoDriver()}, renderer {SDL3.SDL_GetRendererName(renderer)}, {Measured} frames per half after {Warmup}, halves alternating every {Turn} frames");
        var root = Directory.CreateTempSubdirectory("dollworks-drawbench").FullName;
        try
        {
            SpriteBench(renderer, root);
            foreach (var scene in new[] { "MainMenu", "LevelSelection", "Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6", "Scene7", "Scene8", "Scene9", "Scene10", "Scene11" }) SceneBench(renderer, scene);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            SDL3.SDL_DestroyRenderer(renderer);
            SDL3.SDL_DestroyWindow(window);
            SDL3.SDL_Quit();
        }
    }

    private static void SpriteBench(SDL_Renderer* renderer, string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "art"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(root, "art", "bench.json"), Art);
        var log = new Log();
        var engine = new Engine(new EngineOptions { Log = log, Content = new ContentLibrary(log, root) });
        var cam = engine.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        cam.Add<Camera>();
        var rnd = new Random(3);
        for (int i = 0; i < Sprites; i++)
        {
            var o = engine.CreateObject("Toy" + i);
            o.Position = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 9 - 4.5f, 0);
            o.Add<Sprite>().Art = "bench-toy";
        }
        Compare($"{Sprites} sprites", renderer, engine, step: false);
    }

    private static void SceneBench(SDL_Renderer* renderer, string scene)
    {
        var log = new Log();
        var engine = new Engine(new EngineOptions { ScriptTypes = GameScripts.All, Log = log });
        engine.Prefs.SetInt("accept", 10); // the privacy panel has been accepted
        if (!engine.Scenes.LoadNow(scene)) { Console.WriteLine($"draw: {scene} did not load"); return; }
        engine.ViewSize = new Vector2(W, H);
        for (int i = 0; i < 120; i++) engine.Step(1f / 60f); // past the slide-ins
        Compare(scene, renderer, engine, step: true);
    }

    /// <summary>
    /// Host frames with the layers kept of what holds still, host frames drawing every triangle (the renderer as it
    /// was), bare replays of the same triangles and the floor of one full-view texture, in turns; prints medians,
    /// ratios and allocations.
    /// </summary>
    private static void Compare(string what, SDL_Renderer* renderer, Engine engine, bool step)
    {
        var text = new TextDrawer(engine.Log, engine.Content);
        text.Attach(renderer);
        var scene = new SceneRenderer(engine.Content, text);
        var whole = new SceneRenderer(engine.Content, text) { Layered = false };
        var size = new Vector2(W, H);

        // One frame recorded: that is what the bare loop replays.
        var recorded = new List<SDL_Vertex>();
        whole.Canvas.Recorder = batch => recorded.AddRange(batch);
        HostFrame(renderer, engine, whole, size, false);
        whole.Canvas.Recorder = null;
        var replay = recorded.ToArray();
        int triangles = replay.Length / 3;
        var picture = SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, W, H);

        var host = new List<double>(Measured);
        var before = new List<double>(Measured);
        var bare = new List<double>(Measured);
        var floor = new List<double>(Measured);
        var watch = new Stopwatch();
        long allocated = 0;
        for (int i = 0; i < Warmup; i++) { HostFrame(renderer, engine, scene, size, step); HostFrame(renderer, engine, whole, size, false); BareFrame(renderer, replay); }
        void Time(List<double> into, Action frame)
        {
            for (int i = 0; i < Turn; i++)
            {
                watch.Restart();
                frame();
                watch.Stop();
                into.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        for (int done = 0; done < Measured; done += Turn)
        {
            for (int i = 0; i < Turn; i++)
            {
                long was = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                HostFrame(renderer, engine, scene, size, step);
                watch.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - was;
                host.Add(watch.Elapsed.TotalMilliseconds);
            }
            // The same moment drawn whole: no step, so both halves show the same frames.
            Time(before, () => HostFrame(renderer, engine, whole, size, false));
            Time(bare, () => BareFrame(renderer, replay));
            Time(floor, () => TextureFrame(renderer, picture));
        }
        // The drawing alone, without the engine's step, allocates nothing once every size has been seen.
        long drawAlloc = 0;
        for (int i = 0; i < 600; i++)
        {
            long was = GC.GetAllocatedBytesForCurrentThread();
            HostFrame(renderer, engine, scene, size, false);
            drawAlloc += GC.GetAllocatedBytesForCurrentThread() - was;
        }
        double h = Median(host), w = Median(before), b = Median(bare), f = Median(floor);
        Console.WriteLine($"draw: {what,-16} host {h,6:0.00} ms  drawn whole {w,6:0.00} ms ({h / w:0.00} of it)  bare {b,6:0.00} ms  one texture {f,5:0.00} ms  " +
            $"({triangles} triangles, {scene.Layers} layers, {scene.Cached} tessellations kept)  " +
            $"allocated {allocated / (double)Measured:0} B/frame{(step ? " with the engine's step" : "")}, {drawAlloc / 600.0:0} B/frame drawing alone over 600 frames");
        SDL3.SDL_DestroyTexture(picture);
        scene.ForgetLayers();
        text.Dispose();
    }

    /// <summary>The layers' floor: a clear, one texture the size of the view, a present.</summary>
    private static void TextureFrame(SDL_Renderer* renderer, SDL_Texture* picture)
    {
        SDL3.SDL_SetRenderDrawColor(renderer, 140, 204, 242, 255);
        SDL3.SDL_RenderClear(renderer);
        var dst = new SDL_FRect { x = 0, y = 0, w = W, h = H };
        SDL3.SDL_RenderTexture(renderer, picture, null, &dst);
        SDL3.SDL_RenderPresent(renderer);
    }

    private static void HostFrame(SDL_Renderer* renderer, Engine engine, SceneRenderer scene, Vector2 size, bool step)
    {
        if (step) engine.Step(1f / 60f);
        SDL3.SDL_SetRenderDrawColor(renderer, 42, 34, 56, 255);
        SDL3.SDL_RenderClear(renderer);
        scene.Draw(engine, size, renderer);
        SDL3.SDL_RenderPresent(renderer);
    }

    /// <summary>The floor: a clear, the same vertices in one list, a present.</summary>
    private static void BareFrame(SDL_Renderer* renderer, SDL_Vertex[] vertices)
    {
        SDL3.SDL_SetRenderDrawColor(renderer, 140, 204, 242, 255);
        SDL3.SDL_RenderClear(renderer);
        SDL3.SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        fixed (SDL_Vertex* v = vertices)
            for (int at = 0; at < vertices.Length; at += Batch)
                SDL3.SDL_RenderGeometry(renderer, null, v + at, Math.Min(Batch, vertices.Length - at), null, 0);
        SDL3.SDL_RenderPresent(renderer);
    }

    private static double Median(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
