using System.Diagnostics;
using System.Globalization;
using Dollworks.Desktop;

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
        var game = new List<(double Ms, double GameSeconds)>();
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: whole game  {gm / 1000:0.000} s for {seconds:0} game s ({seconds / (gm / 1000):0} game s per s)  floor (start, print the version) {fm / 1000:0.000} s  (median of {Runs} fresh processes each)"));
    }

    private static string? Play()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "plays", "game.txt"))) return Path.Combine(dir.FullName, "plays", "game.txt");
        return null;
    }

    private static (double Ms, double GameSeconds)? Child(string mode, string play) =>
        ChildRun.GameFigures(mode, "ended", play) is [var ms, var seconds, ..] ? (ms, seconds) : null;

    /// <summary>In the child: the whole play, its log kept quiet, in a fresh data folder.</summary>
    public static void Game(string play)
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-headlessbench").FullName;
        try
        {
            double seconds = 0;
            Dollworks.Desktop.Program.RunHeadless(Options.Parse(["--headless", "--script", play, "--data-dir", dir]), TextWriter.Null, e => seconds = e.Clock.UnscaledTime);
            Console.WriteLine(Report(seconds));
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
