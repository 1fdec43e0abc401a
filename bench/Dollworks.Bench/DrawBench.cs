using System.Diagnostics;
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dollworks.Bench;

/// <summary>
/// 500 toy blocks (a rounded box with outline and shadow, a knob, a triangle and a line each) drawn through the
/// host's scene drawing, then the same shapes drawn straight with the library's own calls. Needs a display
/// (under Xvfb: DISPLAY=:99). Prints frame times and their ratio.
/// </summary>
public static class DrawBench
{
    private const int Sprites = 500, Warmup = 60, Measured = 300, W = 1280, H = 720;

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
        var root = Directory.CreateTempSubdirectory("dollworks-drawbench").FullName;
        try { RunIn(root); }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static void RunIn(string root)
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
        var places = new List<(Vector2 At, float Turn)>();
        for (int i = 0; i < Sprites; i++)
        {
            var o = engine.CreateObject("Toy" + i);
            var at = new Vector2(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 9 - 4.5f);
            o.Position = new Vector3(at, 0);
            o.Add<Sprite>().Art = "bench-toy";
            places.Add((at, 0));
        }

        SetConfigFlags(0);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(W, H, "Dollworks drawing benchmark");
        if (!IsWindowReady()) { Console.WriteLine("draw: no window (set DISPLAY, e.g. under Xvfb)"); return; }
        SetTargetFPS(0);
        engine.ViewSize = new Vector2(W, H);
        var renderer = new SceneRenderer(engine.Content, null);

        var host = Measure(() => renderer.Draw(engine, new Vector2(W, H)));
        int triangles = renderer.Canvas.Triangles;
        float ppu = H / 10f;
        var bare = Measure(() => Bare(places, ppu));
        CloseWindow();

        Console.WriteLine($"draw: {Sprites} vector sprites, {W}x{H}, {Measured} frames after {Warmup} to warm up");
        Console.WriteLine($"draw: host drawing  mean {host.Mean:0.00} ms, median {host.Median:0.00} ms ({triangles} triangles a frame, soft edges)");
        Console.WriteLine($"draw: bare library  mean {bare.Mean:0.00} ms, median {bare.Median:0.00} ms");
        Console.WriteLine($"draw: ratio host / bare = {host.Median / bare.Median:0.00}");
    }

    private static (double Mean, double Median) Measure(Action draw)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < Warmup + Measured; i++)
        {
            watch.Restart();
            BeginDrawing();
            draw();
            EndDrawing();
            watch.Stop();
            if (i >= Warmup) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (times.Average(), times[times.Count / 2]);
    }

    /// <summary>The same toy block with the library's own shape calls, no soft edges.</summary>
    private static void Bare(List<(Vector2 At, float Turn)> places, float ppu)
    {
        ClearBackground(new Color(140, 204, 242, 255));
        var shadow = new Color(59, 47, 74, 64);
        var fill = new Color(77, 171, 247, 255);
        var outline = new Color(28, 126, 214, 255);
        var knob = new Color(255, 212, 59, 255);
        foreach (var (at, _) in places)
        {
            var c = new Vector2(W / 2f + at.X * ppu, H / 2f - at.Y * ppu);
            float s = 0.8f * ppu;
            var rect = new Rectangle(c.X - s / 2, c.Y - s / 2, s, s);
            DrawRectangleRounded(new Rectangle(rect.X + 0.04f * ppu, rect.Y + 0.09f * ppu, s, s), 0.5f, 8, shadow);
            DrawRectangleRounded(rect, 0.5f, 8, fill);
            DrawRectangleRoundedLinesEx(rect, 0.5f, 8, 0.06f * ppu, outline);
            DrawCircleV(c + new Vector2(0, -0.12f * ppu), 0.18f * ppu, knob);
            DrawTriangle(c + new Vector2(-0.2f, 0.25f) * ppu, c + new Vector2(0.2f, 0.25f) * ppu, c + new Vector2(0, 0.05f) * ppu, Color.White);
            DrawLineEx(c + new Vector2(-0.3f, -0.33f) * ppu, c + new Vector2(0.3f, -0.33f) * ppu, 0.04f * ppu, Color.White);
        }
    }
}
