using System.Diagnostics;
using System.Globalization;
using Dollworks.TestSupport;

namespace Dollworks.Bench;

/// <summary>
/// A long play in the window: every menu and stage in turn, loaded by a script (`scene X`, then a wait), through the
/// game's own program, with the process's resident memory and the collector's heap read after a full collection
/// every 20 loads. Growth from load 20 on is what a long play keeps. Needs a display.
/// </summary>
public static class TourBench
{
    private static readonly string[] Screens =
        ["MainMenu", "LevelSelection", "Profiles", "Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6", "Scene7", "Scene8", "Scene9",
            "Scene10", "Scene11"];

    public static void Run(string[] args)
    {
        int loads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        string wait = args.Length > 1 ? args[1] : "1";
        var dir = Directory.CreateTempSubdirectory("dollworks-tour").FullName;
        try
        {
            var script = Path.Combine(dir, "tour.txt");
            File.WriteAllLines(script, Enumerable.Range(0, loads).SelectMany(i => new[] { $"scene {Screens[i % Screens.Length]}", $"wait {wait}" }));
            var psi = ChildHost.This.Game("tour-game", ["--data-dir", Path.Combine(dir, "data"), "--script", script]);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            Console.WriteLine($"tour: {loads} scene loads in a window, each screen in turn ({Screens.Length} of them), `wait {wait}` after each; " +
                $"after a full collection");
            Console.WriteLine("| load | RSS | managed heap |");
            Console.WriteLine("| ---: | ---: | ---: |");
            string? line;
            var rss = new Dictionary<int, double>();
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith("tour ", StringComparison.Ordinal)) continue;
                var f = line.Split(' ')[1..].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                rss[(int)f[0]] = f[1];
                Console.WriteLine($"| {f[0]:0} | {f[1]:0.0} MiB | {f[2]:0.0} MiB |");
            }
            p.WaitForExit();
            _ = err.Result;
            if (rss.TryGetValue(20, out var first) && rss.TryGetValue(loads, out var last))
                Console.WriteLine($"RSS from load 20 to load {loads}: {last - first:+0.0;-0.0} MiB");
            else Console.WriteLine($"tour: the game ended before load {loads} (exit {p.ExitCode})");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>In the child, the game's own program: a line for every 20th load, taken on the frame after it.</summary>
    public static void Game(string[] args)
    {
        int loads = 0;
        string? last = null;
        Watched.Program(args, (engine, _) =>
        {
            var name = engine.Scenes.ActiveSceneName;
            if (name == last) return true;
            last = name;
            if (++loads % 20 != 0) return true;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tour {loads} {Rss() / 1024.0:0.0} {GC.GetTotalMemory(false) / 1048576.0:0.0}"));
            return true;
        });
    }

    /// <summary>Resident kB, from /proc/self/status.</summary>
    private static double Rss()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
