using System.Diagnostics;
using System.Globalization;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Bench;

/// <summary>
/// What play without a mouse costs: every screen headless, its frames with the focus live (it reads the scene
/// again every few frames: controls, the arrow, reading order) beside the same frames with the focus never used,
/// taking turns; one reading of the scene on its own; and the bytes a live frame allocates.
/// </summary>
public static class FocusBench
{
    private static readonly string[] Scenes = ["MainMenu", "LevelSelection", "Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6",
        "Scene7", "Scene8", "Scene9", "Scene10", "Scene11"];
    private const int Frames = 600, Rounds = 5, Readings = 2000;

    public static void Run()
    {
        Console.WriteLine("| screen | controls | frame, focus live | frame, no focus | one reading of the scene | bytes per frame, live | bytes " +
            "per frame, no focus |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var scene in Scenes)
        {
            var live = Game(scene, engaged: true);
            var plain = Game(scene, engaged: false);
            var liveTimes = new List<double>();
            var plainTimes = new List<double>();
            long bytes = 0, plainBytes = 0;
            for (int r = 0; r < Rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                liveTimes.Add(Time(live, Frames));
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                before = GC.GetAllocatedBytesForCurrentThread();
                plainTimes.Add(Time(plain, Frames));
                plainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Readings; i++) live.Focus.Refresh();
            double reading = watch.Elapsed.TotalMilliseconds * 1000 / Readings;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {scene} | {live.Focus.Controls.Count} | {Median(liveTimes):0.0} µs | {Median(plainTimes):0.0} µs | {reading:0.0} µs | " +
                    $"{bytes / (double)Frames:0.#} | {plainBytes / (double)Frames:0.#} |"));
        }
    }

    private static Engine Game(string scene, bool engaged)
    {
        var engine = new Engine(new EngineOptions { ScriptTypes = GameScripts.All, Log = new Log() });
        if (!engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"no scene {scene}");
        // Past curtains and openings, then a key: the focus is live from here on.
        for (int i = 0; i < 180; i++) engine.Step(1f / 60f);
        if (engaged)
        {
            engine.Keys.Set("shift", true);
            engine.Keys.Set("tab", true);
            engine.Step(1f / 60f);
            engine.Keys.Set("tab", false);
            engine.Keys.Set("shift", false);
        }
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        return engine;
    }

    /// <summary>Microseconds per frame over some frames.</summary>
    private static double Time(Engine engine, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
        return watch.Elapsed.TotalMilliseconds * 1000 / frames;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }
}
