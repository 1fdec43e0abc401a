using System.Diagnostics;
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Bench;

/// <summary>
/// How the tweener's cost grows: for 1k, 10k and 100k objects, each with one endless tween of a kind, the frame in
/// which they all begin together, then the running cost per tween per frame beside the floor (the same number of
/// eased Vector3 lerps writing into plain structs), and the bytes allocated per running frame.
/// </summary>
public static class TweenBench
{
    private const float Dt = 1f / 60f;
    private const EaseType Ease = EaseType.easeInOutSine;
    private static readonly string[] Kinds = ["move", "scale", "rotate", "mixed"];

    public static void Run(string[] sizes)
    {
        int[] counts = sizes.Length > 0 ? sizes.Select(int.Parse).ToArray() : [1_000, 10_000, 100_000];
        Console.WriteLine("tweens: root objects, one endless pingPong tween each (easeInOutSine), 60 frames a second; medians");
        Console.WriteLine("| tweens | kind | start: requests + first frame | running: ns per tween per frame | floor: ns per lerp | × floor | bytes per running frame |");
        Console.WriteLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: |");
        // One quiet pass first, so every figure comes from fully compiled code.
        Floor(2_000);
        foreach (var kind in Kinds) { StartFrame(2_000, kind); Running(2_000, kind); }
        Thread.Sleep(500);
        foreach (int n in counts)
        {
            double floor = Floor(n);
            foreach (var kind in Kinds)
            {
                var starts = Repeat(n >= 100_000 ? 3 : 7, () => StartFrame(n, kind));
                double start = MedianOf(starts.Select(s => s.Both).ToArray()), requests = MedianOf(starts.Select(s => s.Requests).ToArray());
                var (perTween, bytes) = Running(n, kind);
                Console.WriteLine($"| {n:N0} | {kind} | {start:0.0} ms ({requests:0.0} + {start - requests:0.0}) | {perTween:0.0} | {floor:0.0} | {perTween / floor:0.00} | {bytes:0.##} |");
            }
        }
    }

    private static Engine Scene(int n, out SceneObject[] objects)
    {
        var engine = new Engine(new EngineOptions());
        objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var obj = engine.CreateObject($"Part {i}");
            obj.Position = new Vector3(i % 100 * 0.1f, i / 100 * 0.1f, 0);
            obj.EulerAngles = new Vector3(0, 0, i % 360);
            objects[i] = obj;
        }
        return engine;
    }

    private static void Request(Engine engine, SceneObject obj, int i, string kind)
    {
        double time = 0.5 + i % 97 / 97.0;
        int k = kind switch { "move" => 0, "scale" => 1, "rotate" => 2, _ => i % 3 };
        var p = obj.Position;
        _ = k switch
        {
            0 => engine.Tweens.MoveTo(obj, TweenArgs.Hash("x", p.X + 1, "y", p.Y - 1, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
            1 => engine.Tweens.ScaleTo(obj, TweenArgs.Hash("x", 1.2, "y", 0.9, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
            _ => engine.Tweens.RotateTo(obj, TweenArgs.Hash("z", -90, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
        };
    }

    /// <summary>Milliseconds for n requests and the frame in which all of them begin, and for the requests alone.</summary>
    private static (double Both, double Requests) StartFrame(int n, string kind)
    {
        var engine = Scene(n, out var objects);
        engine.Step(Dt);
        long began = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) Request(engine, objects[i], i, kind);
        var requests = Stopwatch.GetElapsedTime(began);
        engine.Step(Dt);
        var both = Stopwatch.GetElapsedTime(began);
        if (engine.Tweens.Count != n) throw new InvalidOperationException($"{engine.Tweens.Count} of {n} tweens running");
        return (both.TotalMilliseconds, requests.TotalMilliseconds);
    }

    /// <summary>The tweener's own share of a running frame, per tween, and what a frame of it allocates.</summary>
    private static (double Ns, double Bytes) Running(int n, string kind)
    {
        var engine = Scene(n, out var objects);
        for (int i = 0; i < n; i++) Request(engine, objects[i], i, kind);
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        int frames = Math.Max(20, 2_000_000 / n);
        var batches = new double[7];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches.Length; b++)
        {
            long began = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++) engine.Tweens.Tick(Dt);
            batches[b] = Stopwatch.GetElapsedTime(began).TotalNanoseconds / frames / n;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (engine.Tweens.Count != n) throw new InvalidOperationException($"{engine.Tweens.Count} of {n} tweens running");
        return (MedianOf(batches), bytes / (double)(frames * batches.Length));
    }

    private struct Lerp
    {
        public Vector3 From, Delta;
        public double Elapsed;
        public float Duration;
        public bool Reverse;
    }

    private struct Body { public Vector3 Position; }

    /// <summary>Nanoseconds per eased Vector3 lerp written into a plain struct, pingPong kept as the tweens keep it.</summary>
    private static double Floor(int n)
    {
        var lerps = new Lerp[n];
        var bodies = new Body[n];
        for (int i = 0; i < n; i++)
            lerps[i] = new Lerp { From = new Vector3(i, 0, 0), Delta = new Vector3(1, -1, 0), Duration = 0.5f + i % 97 / 97f };
        int frames = Math.Max(20, 2_000_000 / n);
        var batches = new double[7];
        for (int b = -1; b < batches.Length; b++)
        {
            long began = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < lerps.Length; i++)
                {
                    ref var l = ref lerps[i];
                    l.Elapsed += Dt;
                    if (l.Elapsed >= l.Duration) { l.Elapsed -= l.Duration; l.Reverse = !l.Reverse; }
                    float p = (float)(l.Elapsed / l.Duration);
                    bodies[i].Position = l.From + l.Delta * Easing.Apply(Ease, l.Reverse ? 1 - p : p);
                }
            }
            if (b >= 0) batches[b] = Stopwatch.GetElapsedTime(began).TotalNanoseconds / frames / n;
        }
        GC.KeepAlive(bodies);
        return MedianOf(batches);
    }

    private static T[] Repeat<T>(int runs, Func<T> run)
    {
        var figures = new T[runs];
        for (int i = 0; i < runs; i++) figures[i] = run();
        return figures;
    }

    private static double MedianOf(double[] figures)
    {
        var sorted = figures.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
