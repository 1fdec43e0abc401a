using System.Diagnostics;
using System.Globalization;
using Dollworks.Desktop;
using Dollworks.TestSupport;

namespace Dollworks.Bench;

/// <summary>
/// The whole game headless (plays/game.txt, from the splash to the final panel), start-up included, as fresh
/// processes through the game's own headless entry, beside the floor: the same program started only to print its
/// version. Each run is a fresh process of this program, the two taking turns.
/// </summary>
public static class HeadlessBench
{
    private const int Runs = 7;

    public static void Run()
    {
        if (Play() is not { } play) { Console.WriteLine("headless: no plays/game.txt above this folder or the current one"); return; }
        var game = new List<(double Ms, double GameSeconds, double First, double Second)>();
        var floor = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            var g = Child("headless-game", play);
            var f = Child("headless-floor", play);
            if (g is null || f is null) { Console.WriteLine("headless: a child run failed"); return; }
            if (i == 0) continue; // the first pair warms the disk cache
            game.Add(g.Value); floor.Add(f.Value.Ms);
        }
        double gm = ChildRun.Median(game.Select(x => x.Ms)), fm = ChildRun.Median(floor), seconds = game[0].GameSeconds;
        double first = ChildRun.Median(game.Select(x => x.First)), second = ChildRun.Median(game.Select(x => x.Second));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: whole game  {gm / 1000:0.000} s for {seconds:0} game s ({seconds / (gm / 1000):0} game s per s)  floor (start, print the version) {fm / 1000:0.000} s  (median of {Runs} fresh processes each)"));
        // The first play pays for what is done once (code compiled, scripts bound); a second in the same process does not.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: in one process, the first play {first / 1000:0.000} s, a second play {second / 1000:0.000} s: {(first - second) / 1000:0.000} s done once"));
    }

    private static string? Play()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "plays", "game.txt"))) return Path.Combine(dir.FullName, "plays", "game.txt");
        return null;
    }

    private static (double Ms, double GameSeconds, double First, double Second)? Child(string mode, string play) =>
        ChildRun.GameFigures(mode, "ended", play) is [var ms, var seconds, .. var passes]
            ? (ms, seconds, passes.ElementAtOrDefault(0), passes.ElementAtOrDefault(1)) : null;

    /// <summary>
    /// In the child: the whole play, its log kept quiet, in a fresh data folder; reported as soon as it ends, then
    /// played once more in another fresh folder to tell the first play's one-time costs apart.
    /// </summary>
    public static void Game(string play)
    {
        double seconds = 0;
        var first = Pass(play, e => seconds = e);
        var ended = Report(seconds);
        var second = Pass(play, _ => { });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ended} {first:0.0} {second:0.0}"));
    }

    private static double Pass(string play, Action<double> played)
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-headlessbench").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            Watched.Headless(Options.Parse(["--headless", "--script", play, "--data-dir", dir]), TextWriter.Null, e => played(e.Clock.UnscaledTime));
            return clock.Elapsed.TotalMilliseconds;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>In the child: the same program, which only prints its version.</summary>
    public static void Floor()
    {
        var quiet = Console.Out;
        Console.SetOut(TextWriter.Null);
        Dollworks.Desktop.Program.Run(["--version"]);
        Console.SetOut(quiet);
        Console.WriteLine(Report(0));
    }

    private static string Report(double gameSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"ended {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0.0} {gameSeconds:0.0}");
}
