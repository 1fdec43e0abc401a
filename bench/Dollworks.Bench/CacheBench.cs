using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Bench;

/// <summary>
/// What the window's tessellation cache holds, beside its floor: a window resized through many sizes, and a game that
/// loads scene after scene, against a fresh renderer that has drawn only the last screen; and what the splash's
/// growing logo allocates a frame, against a steady frame. Drawn without a window (the triangles are gathered, not
/// shown), so it runs anywhere.
/// </summary>
public static unsafe class CacheBench
{
    private const float Dt = 1f / 60f;
    private static readonly string[] Tour =
        ["MainMenu", "LevelSelection", "Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6", "Scene7", "Scene8", "Scene9", "Scene10", "Scene11"];

    public static void Run()
    {
        Console.WriteLine("caches: the tessellation cache without a window; heap after a full collection, with the scene loaded");
        Console.WriteLine("| what | tessellations kept | managed heap | floor: kept | floor: heap | × floor (heap) |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        Resized();
        Loads();
        Splash();
    }

    private static Engine Game(string scene)
    {
        var engine = new Engine(new EngineOptions { ScriptTypes = GameScripts.All, Log = new Log() });
        engine.Prefs.SetInt("accept", 10); // the privacy panel has been accepted
        if (!engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"{scene} did not load");
        return engine;
    }

    private static void Frames(Engine engine, SceneRenderer renderer, Vector2 size, int frames, bool step = true)
    {
        for (int i = 0; i < frames; i++)
        {
            if (step) engine.Step(Dt);
            renderer.Draw(engine, size);
        }
    }

    private static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    /// <summary>
    /// What the renderer holds after a run, beside a fresh one that has drawn only the same last screen (once at the
    /// run's largest size first, when it had one, since the vertex buffers keep the size of the largest frame).
    /// </summary>
    private static void Report(string what, Func<(Engine Engine, SceneRenderer Renderer, Vector2 Size)> run, Vector2? largest = null)
    {
        var (engine, kept, heap, size) = Measure(run);
        var fresh = new SceneRenderer(engine.Content, null);
        if (largest is { } big) Frames(engine, fresh, big, 1, step: false);
        Frames(engine, fresh, size, SceneRenderer.KeepFrames + 60, step: false);
        long floor = Heap();
        Console.WriteLine($"| {what} | {kept:N0} | {heap / 1048576.0:0.0} MB | {fresh.Cached:N0} | {floor / 1048576.0:0.0} MB | {heap / (double)floor:0.00} |");
        GC.KeepAlive(fresh);
    }

    // The run's renderer is let go of before the floor is drawn: only what it returns lives on.
    private static (Engine, int, long, Vector2) Measure(Func<(Engine Engine, SceneRenderer Renderer, Vector2 Size)> run)
    {
        var (engine, renderer, size) = run();
        return (engine, renderer.Cached, Heap(), size);
    }

    /// <summary>Stage 1 drawn at 60 window sizes from 640×360 to 1920×1080, 10 frames each, then held at 1280×720.</summary>
    private static void Resized()
    {
        var size = new Vector2(1280, 720);
        (Engine, SceneRenderer, Vector2) Sweep(int settle)
        {
            var engine = Game("Scene1");
            var renderer = new SceneRenderer(engine.Content, null);
            for (int i = 0; i < 60; i++)
            {
                float w = 640 + i * (1920 - 640) / 59f;
                Frames(engine, renderer, new Vector2(MathF.Round(w), MathF.Round(w * 9 / 16)), 10);
            }
            Frames(engine, renderer, size, settle);
            return (engine, renderer, size);
        }
        var largest = new Vector2(1920, 1080);
        Report("stage 1 resized through 60 sizes, just after", () => Sweep(1), largest);
        Report("the same, then 6 s at 1280×720", () => Sweep(360), largest);
    }

    /// <summary>20 scene loads touring every screen, 3 s of play each, at 1280×720.</summary>
    private static void Loads()
    {
        Report($"20 scene loads, 3 s each, the last {Tour[19 % Tour.Length]}", () =>
        {
            var engine = Game(Tour[0]);
            var renderer = new SceneRenderer(engine.Content, null);
            var size = new Vector2(1280, 720);
            for (int i = 0; i < 20; i++)
            {
                if (i > 0 && !engine.Scenes.LoadNow(Tour[i % Tour.Length])) throw new InvalidOperationException($"{Tour[i % Tour.Length]} did not load");
                Frames(engine, renderer, size, 180);
            }
            return (engine, renderer, size);
        });
    }

    /// <summary>Bytes the drawing allocates a frame while the splash's logo grows in, beside a steady frame.</summary>
    private static void Splash()
    {
        var engine = Game("Splash");
        var renderer = new SceneRenderer(engine.Content, null);
        var size = new Vector2(1280, 720);
        long most = 0, total = 0;
        int growing = 0;
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(engine, size);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            most = Math.Max(most, bytes);
            total += bytes;
            if (bytes > 0) growing++;
        }
        long steady = 0;
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(engine, size);
            steady += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine();
        Console.WriteLine("| splash, first second | frames that allocate | most in a frame | all of them | floor: a steady frame |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        Console.WriteLine($"| drawing the growing logo | {growing} | {most / 1024.0:0.0} KB | {total / 1024.0:0.0} KB | {steady / 60.0:0} B |");
    }
}
