/*
 * Plays seeds 1 up to the chosen count, each in a fresh temporary folder, and sums the reports
 * from Monkey.Play. The collected problems decide the exit code, 0 for none and 1 otherwise, which
 * Program.cs returns to the shell.
 */
using System.Diagnostics;
using System.Globalization;
using Dollworks.TestSupport;

namespace Dollworks.Bench;

/// <summary>Random play at length: many seeds over every scene, with the figures and any problem it met.</summary>
public static class MonkeyBench
{
    public static int Run(string[] args)
    {
        int seeds = 20, events = 10_000;
        // Arguments go in name and value pairs: a last name without a value is ignored, while an
        // unknown name is skipped, though its value must still parse as an integer.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seeds") seeds = v; else if (args[i] == "--events") events = v;
        }
        var clock = Stopwatch.StartNew();
        long totalEvents = 0, totalFrames = 0, links = 0;
        var problems = new List<string>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var dir = Directory.CreateTempSubdirectory("dollworks-monkey-").FullName;
            // The folder goes even when a play throws; the exception then ends the run before any
            // figures print.
            try
            {
                var report = Monkey.Play(dir, seed, events);
                totalEvents += report.Events;
                totalFrames += report.Frames;
                links += report.LinksOpened;
                problems.AddRange(report.Problems);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        // Game time counts 60 frames a second, so 216,000 frames print as 1.0 h.
        Console.WriteLine($"random play: {seeds} seeds, {totalEvents:N0} events, {totalFrames:N0} frames ({totalFrames / 60.0 / 3600:F1} h of game time) in {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"links opened past the grown-up gate: {links}");
        Console.WriteLine($"problems: {problems.Count}");
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        return problems.Count == 0 ? 0 : 1;
    }
}
