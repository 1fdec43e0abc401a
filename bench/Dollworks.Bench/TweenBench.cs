using System.Diagnostics;
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Bench;

/// <summary>
/// How the tweener's cost grows: for 1k, 10k, 30k and 100k objects, each with one endless tween of a kind, what making
/// the parameters and the requests cost, the frame in which they all begin together, then the running cost per tween
/// per frame beside the floor (the same number of eased Vector3 lerps writing into plain structs), and the bytes
/// allocated per request and per running frame.
/// </summary>
public static class TweenBench
{
    private const float Dt = 1f / 60f;
    private const EaseType Ease = EaseType.easeInOutSine;
    // "rotate, read": a turn is made from its angles when it is read, as drawing does once a frame; this kind reads it.
    private static readonly string[] Kinds = ["move", "scale", "rotate", "rotate, read", "mixed"];

    public static void Run(string[] sizes)
    {
        int[] counts = sizes.Length > 0 ? sizes.Select(int.Parse).ToArray() : [1_000, 10_000, 30_000, 100_000];
        Console.WriteLine("tweens: root objects, one endless pingPong tween each (easeInOutSine), 60 frames a second; medians");
        Console.WriteLine("| tweens | kind | making the parameters | starting: the requests | of which collecting | ns a request, collecting aside " +
            "| bytes per request | minor page faults per 1,000 requests | ns a request again, the tweener warm | starting: the frame they begin in " +
            "| a frame of the scene, none beginning | ns a tween beginning | running: ns per tween per frame | floor: ns per lerp | × floor | " +
            "bytes per running frame |");
        Console.WriteLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        // One quiet pass first, so every figure comes from fully compiled code.
        foreach (var kind in Kinds) { StartFrame(2_000, kind); Running(2_000, kind); }
        Thread.Sleep(500);
        foreach (int n in counts)
        {
            foreach (var kind in Kinds)
            {
                var starts = Repeat(n >= 100_000 ? 3 : 7, () => StartFrame(n, kind));
                double making = MedianOf(starts.Select(s => s.Making).ToArray()), requests = MedianOf(starts.Select(s => s.Requests).ToArray());
                double collecting = MedianOf(starts.Select(s => s.Collecting).ToArray());
                double perRequest = MedianOf(starts.Select(s => s.BytesPerRequest).ToArray()), frame = MedianOf(starts.Select(s => s.Frame).ToArray());
                double faults = MedianOf(starts.Select(s => s.Faults).ToArray()), again = MedianOf(starts.Select(s => s.Again).ToArray());
                double idle = MedianOf(starts.Select(s => s.Idle).ToArray());
                double eachBeginning = MedianOf(starts.Select(s => (s.Frame - s.Idle) * 1e6 / n).ToArray());
                var (perTween, floor, ratio, bytes) = Running(n, kind);
                double eachRequest = MedianOf(starts.Select(s => (s.Requests - s.Collecting) * 1e6 / n).ToArray());
                Console.WriteLine($"| {n:N0} | {kind} | {making:0.0} ms | {requests:0.0} ms | {collecting:0.0} ms | {eachRequest:0} | " +
                    $"{perRequest:0} | {faults:0.0} | {again:0} | {frame:0.0} ms | {idle:0.0} ms | {eachBeginning:0} | {perTween:0.0} | " +
                    $"{floor:0.0} | {ratio:0.00} | {bytes:0.##} |");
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

    private static (TweenKind Kind, TweenArgs Args) Args(SceneObject obj, int i, string kind)
    {
        double time = 0.5 + i % 97 / 97.0;
        int k = kind switch { "move" => 0, "scale" => 1, "mixed" => i % 3, _ => 2 };
        var p = obj.Position;
        return k switch
        {
            0 => (TweenKind.Move, TweenArgs.Hash("x", p.X + 1, "y", p.Y - 1, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
            1 => (TweenKind.Scale, TweenArgs.Hash("x", 1.2, "y", 0.9, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
            _ => (TweenKind.Rotate, TweenArgs.Hash("z", -90, "time", time, "easeType", "easeInOutSine", "loopType", "pingPong")),
        };
    }

    /// <summary>
    /// Milliseconds for making n sets of parameters as scripts make them, for the n requests (their parameters made
    /// beforehand), the garbage collector's pauses among them and the bytes each request allocates, and for the frame
    /// in which all of them begin, beside a frame of the same scene with none beginning: the engine's own walk of the
    /// scene, which a frame pays for every object whether or not it has a tween, is the rest of that frame. The minor
    /// page faults are the memory the process takes for the first time, which the kernel hands over a page at a time;
    /// the same requests again, once those tweens have ended, run on memory the process already holds.
    /// </summary>
    private static (double Making, double Requests, double Collecting, double BytesPerRequest, double Faults, double Again, double Frame,
        double Idle) StartFrame(int n, string kind)
    {
        var engine = Scene(n, out var objects);
        // A game's scene was loaded long before its scripts start tweens: its objects are old by then, and a collection
        // that falls among the requests carries only what is new, the parameters and the tweens.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var args = new (TweenKind Kind, TweenArgs Args)[n];
        long began = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) args[i] = Args(objects[i], i, kind);
        var making = Stopwatch.GetElapsedTime(began);
        engine.Step(Dt);
        began = Stopwatch.GetTimestamp();
        engine.Step(Dt);
        var idle = Stopwatch.GetElapsedTime(began);
        long faulted = MinorFaults();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var paused = GC.GetTotalPauseDuration();
        began = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) engine.Tweens.Add(objects[i], args[i].Kind, args[i].Args);
        var requests = Stopwatch.GetElapsedTime(began);
        var collecting = GC.GetTotalPauseDuration() - paused;
        double perRequest = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        double faults = (MinorFaults() - faulted) * 1000.0 / n;
        began = Stopwatch.GetTimestamp();
        engine.Step(Dt);
        var frame = Stopwatch.GetElapsedTime(began);
        if (engine.Tweens.Count != n) throw new InvalidOperationException($"{engine.Tweens.Count} of {n} tweens running");
        for (int i = 0; i < n; i++) engine.Tweens.StopAll(objects[i]);
        engine.Step(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        paused = GC.GetTotalPauseDuration();
        began = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) engine.Tweens.Add(objects[i], args[i].Kind, args[i].Args);
        double again = (Stopwatch.GetElapsedTime(began) - (GC.GetTotalPauseDuration() - paused)).TotalNanoseconds / n;
        return (making.TotalMilliseconds, requests.TotalMilliseconds, collecting.TotalMilliseconds, perRequest, faults, again,
            frame.TotalMilliseconds, idle.TotalMilliseconds);
    }

    /// <summary>
    /// The tweener's own share of a running frame, per tween, beside the floor, and what a frame of tweens allocates.
    /// Batches of the two take turns, so a machine that speeds up or slows down moves both alike.
    /// </summary>
    private static (double Ns, double Floor, double Ratio, double Bytes) Running(int n, string kind)
    {
        var engine = Scene(n, out var objects);
        for (int i = 0; i < n; i++)
        {
            var (k, a) = Args(objects[i], i, kind);
            engine.Tweens.Add(objects[i], k, a);
        }
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        bool read = kind == "rotate, read";
        // Reading the turns back costs the floor what it costs the objects: the turn made from the angle, and read.
        var floor = new Floor(n, read);
        floor.Batch(60);
        int frames = Math.Max(20, 2_000_000 / n);
        const int Pairs = 9;
        float turns = 0;
        double[] tweens = new double[Pairs], floors = new double[Pairs], ratios = new double[Pairs];
        var bytes = new double[Pairs];
        for (int b = 0; b < Pairs; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long began = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                engine.Tweens.Tick(Dt);
                if (read) foreach (var obj in objects) turns += obj.LocalRotation.W;
            }
            tweens[b] = Stopwatch.GetElapsedTime(began).TotalNanoseconds / frames / n;
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            floors[b] = floor.Batch(frames);
            ratios[b] = tweens[b] / floors[b];
        }
        if (engine.Tweens.Count != n || float.IsNaN(turns)) throw new InvalidOperationException($"{engine.Tweens.Count} of {n} tweens running");
        return (MedianOf(tweens), MedianOf(floors), MedianOf(ratios), MedianOf(bytes));
    }

    /// <summary>
    /// The same number of eased Vector3 lerps written into plain structs, pingPong kept as the tweens keep it; for
    /// "rotate, read", each also made into a turn about z and read back, as the objects' turns are.
    /// </summary>
    private sealed class Floor
    {
        private struct Lerp
        {
            public Vector3 From, Delta;
            public double Elapsed;
            public float Duration;
            public bool Reverse;
        }

        private struct Body { public Vector3 Position; }

        private readonly Lerp[] _lerps;
        private readonly Body[] _bodies;
        private readonly bool _read;
        private float _turns;

        public Floor(int n, bool read)
        {
            _read = read;
            _lerps = new Lerp[n];
            _bodies = new Body[n];
            for (int i = 0; i < n; i++)
                _lerps[i] = new Lerp { From = new Vector3(i, 0, 0), Delta = new Vector3(1, -1, 0), Duration = 0.5f + i % 97 / 97f };
        }

        /// <summary>Nanoseconds per lerp over that many frames.</summary>
        public double Batch(int frames)
        {
            var lerps = _lerps;
            var bodies = _bodies;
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
                if (!_read) continue;
                float turns = 0;
                for (int i = 0; i < bodies.Length; i++) turns += Angles.FromEuler(new Vector3(0, 0, bodies[i].Position.X)).W;
                _turns += turns;
            }
            var ns = Stopwatch.GetElapsedTime(began).TotalNanoseconds / frames / lerps.Length;
            if (float.IsNaN(_turns)) throw new InvalidOperationException("no turn");
            return ns;
        }
    }

    /// <summary>The process's minor page faults so far, where the system counts them (Linux); 0 elsewhere.</summary>
    private static long MinorFaults()
    {
        if (!File.Exists("/proc/self/stat")) return 0;
        // The fields after the command's name, which is in brackets and may hold spaces: minflt is the 8th of them.
        var stat = File.ReadAllText("/proc/self/stat");
        return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[7], System.Globalization.CultureInfo.InvariantCulture);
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
