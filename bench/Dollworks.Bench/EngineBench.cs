using System.Diagnostics;
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Bench;

/// <summary>
/// A busy factory floor without a window: 2,000 objects with sprites, some colliders and triggers, a few scripts
/// that run every frame, a few animation players, and 1,000 tweens that never end. Prints the mean frame time
/// and the bytes allocated per frame in the steady state.
/// </summary>
public static class EngineBench
{
    private const int Objects = 2000, Tweens = 1000, Warmup = 600, Measured = 3000;

    public static void Run()
    {
        var engine = Build();
        for (int i = 0; i < Warmup; i++) engine.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) engine.Step(1f / 60f);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"engine: {Objects} objects, {engine.Tweens.Count} running tweens, {Measured} frames after {Warmup} to warm up");
        Console.WriteLine($"engine: mean frame {watch.Elapsed.TotalMilliseconds * 1000 / Measured:0.0} µs");
        Console.WriteLine($"engine: allocated {allocated / (double)Measured:0.##} bytes per frame ({allocated} in all, " +
            $"{GC.CollectionCount(0) - gen0} gen-0 collections)");
        Console.WriteLine($"engine: {engine.Log.Entries.Count(e => e.Level != LogLevel.Info)} warnings or errors");
    }

    private static Engine Build()
    {
        var engine = new Engine(new EngineOptions { ScriptTypes = [typeof(Wobble), typeof(Counter)] });
        var cam = engine.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        cam.Add(new Camera { Size = 5, Aspect = 16f / 9f });
        var random = new Random(7);
        int tweens = 0;
        for (int i = 0; i < Objects; i++)
        {
            // Every tenth object holds the next nine as children, as machines hold their parts.
            var parent = i % 10 == 0 ? null : engine.ActiveScene.Roots[^1];
            var obj = engine.CreateObject($"Part {i}", parent);
            obj.LocalPosition = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 8 - 4, 0);
            obj.Add(new Sprite { Art = "box", Order = i % 5 });
            if (i % 7 == 0) obj.Add(new Collider { Size = new Vector3(0.5f, 0.5f, 1), Is2D = true });
            if (i % 100 == 0) obj.Add(new Collider { Size = new Vector3(1, 1, 1), Is2D = true, IsTrigger = true });
            if (i % 50 == 0) obj.Add<Wobble>();
            if (i % 100 == 1) obj.Add<Counter>();
            if (i % 200 == 0) obj.Add(Bobbing());
            if (tweens < Tweens && i % 2 == 1)
            {
                tweens++;
                var args = TweenArgs.Hash("x", obj.LocalPosition.X + 1, "y", obj.LocalPosition.Y - 1, "time", 0.5 + random.NextDouble(),
                    "easeType", "easeInOutSine", "loopType", "pingPong", "islocal", true);
                switch (i % 3)
                {
                    case 0: engine.Tweens.MoveTo(obj, args); break;
                    case 1:
                        engine.Tweens.ScaleTo(obj, TweenArgs.Hash("x", 1.2, "y", 0.9, "time", 0.7, "loopType", "pingPong", "easeType", "easeOutElastic"));
                        break;
                    default: engine.Tweens.RotateTo(obj, TweenArgs.Hash("z", -1080, "speed", 45, "loopType", "loop", "easeType", "linear")); break;
                }
            }
        }
        return engine;
    }

    private static Animator Bobbing()
    {
        var clip = new AnimationClip { Name = "bob", Length = 1, Loop = true };
        clip.Curves.Add(new Curve { Path = "", Property = AnimatedProperty.ScaleY, Keys = [new(0, 1), new(0.5f, 1.1f), new(1, 1)] });
        clip.Curves.Add(new Curve { Path = "Part 1/../Part 2", Property = AnimatedProperty.PositionY, Keys = [new(0, 0), new(1, 1)] });
        clip.Curves.Add(new Curve { Path = "Missing", Property = AnimatedProperty.TintA, Keys = [new(0, 0), new(1, 1)] });
        var animator = new Animator { DefaultState = "bob" };
        animator.States["bob"] = clip;
        return animator;
    }

    /// <summary>Turns its object a little every frame, as a fan does.</summary>
    private sealed class Wobble : Behaviour
    {
        protected override void Update() => Self.Rotate(new Vector3(0, 0, 30 * Time.DeltaTime));
    }

    /// <summary>Reads the pointer and looks an object up by name every frame, as stage scripts do.</summary>
    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            Frames++;
            _ = Pointer.WorldPosition;
            _ = Engine.TryFind("Part 1999");
        }
    }
}
