using System.Diagnostics;
using System.Diagnostics.Tracing;
using Dollworks.Desktop;
using Dollworks.TestSupport;

namespace Dollworks.Bench;

/// <summary>
/// What the preference saves cost in one whole game headless (plays/game.txt on a fresh data folder): saves made,
/// bytes allocated, collections, and the allocations large enough for the large-object heap.
/// </summary>
public static class SaveBench
{
    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-saves-").FullName;
        try
        {
            using var large = new LargeAllocations();
            var options = new Options { Headless = true, Script = "plays/game.txt", DataDir = dir };
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            int saves = 0;
            int exit = Watched.Headless(options, TextWriter.Null, e => saves = e.Prefs.Saves);
            clock.Stop();
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            Console.WriteLine($"whole game headless (exit {exit}) in {clock.Elapsed.TotalSeconds:F2} s: {saves} preference saves, {bytes / 1048576.0:F1} MiB allocated");
            Console.WriteLine($"collections: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; large-object allocations: {large.Count}");
        }
        finally { Directory.Delete(dir, recursive: true); }
        FrameCost();
    }

    /// <summary>
    /// What a frame that saves costs, with the folder's lock free and with it held by another copy (one stopped in
    /// its save): the end of the frame, timed over 500 frames each.
    /// </summary>
    private static void FrameCost()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-frames-").FullName;
        try
        {
            using var prefs = Dollworks.Platform.PrefStore.Open(dir, new Dollworks.Platform.Log());
            Console.WriteLine($"a frame that saves, lock free: {Frames(prefs, "free")}");
            using (var held = Dollworks.Platform.SaveLock.TryTake(dir, _ => { }, out _, out _))
                Console.WriteLine($"a frame that saves, lock held by another copy: {Frames(prefs, "held")}, still to save: {prefs.HasUnsavedChanges}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static string Frames(Dollworks.Platform.PrefStore prefs, string key)
    {
        var times = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            long start = Stopwatch.GetTimestamp();
            prefs.Hold();
            prefs.SetInt(key, i + 1);
            prefs.Release();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        return $"median {times[250]:F2} ms, 99th {times[494]:F2} ms, longest {times[^1]:F2} ms";
    }

    /// <summary>Counts the runtime's allocation ticks on the large-object heap (one for each allocation of 100 KB or more).</summary>
    private sealed class LargeAllocations : EventListener
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            int kind = e.PayloadNames.IndexOf("AllocationKind");
            if (kind >= 0 && Convert.ToInt32(e.Payload![kind], System.Globalization.CultureInfo.InvariantCulture) == 1) Interlocked.Increment(ref _count);
        }
    }
}
