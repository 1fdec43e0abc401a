using System.Diagnostics;
using System.Globalization;
using Dollworks.Desktop;
using Dollworks.TestSupport;
using SDL;

namespace Dollworks.Bench;

/// <summary>
/// Start-up to the first frame shown, and the peak memory by then: the game (its first scene, as a player starts
/// it, through its own program) against a bare program that opens the same window with the same library and shows
/// one cleared frame, and the same with one plain triangle drawn. Each run is a fresh process, the kinds taking
/// turns; given a published copy of this bench, its published game and bare program take their turns too, so both
/// forms are measured in one run under the same conditions. Needs a display.
/// </summary>
public static unsafe class StartBench
{
    private const int Runs = 7;

    private sealed record Kinds(List<(double Ms, double MiB)> Game, List<(double Ms, double MiB)> Bare, List<(double Ms, double MiB)> Drawn);

    public static void Run(string[] args)
    {
        var hosts = new List<ChildHost> { ChildHost.This };
        if (args is ["--published", var dir])
        {
            var published = ChildHost.Published(dir);
            if (!File.Exists(published.Bench("start-bare", []).FileName)) { Console.WriteLine($"start: no published bench in '{dir}' (see bench/README.md)"); return; }
            hosts.Add(published);
        }
        else if (args is ["--maps"]) { Maps(); return; }
        else if (args.Length > 0) { Console.WriteLine("start: usage: start [--published DIR | --maps]"); return; }
        var figures = hosts.Select(_ => new Kinds([], [], [])).ToArray();
        // The bench stays a client of the display, as a desktop's other programs are: an X server whose last client
        // leaves starts over, and the next run would wait for that.
        if (DisplayCheck.Problem() is { } noDisplay) { Console.WriteLine($"start: {noDisplay}"); return; }
        try
        {
            for (int i = 0; i < Runs + 1; i++)
            {
                for (int h = 0; h < hosts.Count; h++)
                {
                    var g = Child(hosts[h].Game("start-game", []));
                    var b = Child(hosts[h].Bench("start-bare", []));
                    var d = Child(hosts[h].Bench("start-bare-drawn", []));
                    if (g is null || b is null || d is null) { Console.WriteLine("start: a child run failed (is there a display?)"); return; }
                    if (i == 0) continue; // the first round warms the disk cache
                    figures[h].Game.Add(g.Value); figures[h].Bare.Add(b.Value); figures[h].Drawn.Add(d.Value);
                }
            }
        }
        finally { DisplayCheck.LetGo(); }
        for (int h = 0; h < hosts.Count; h++)
        {
            var (game, bare, drawn) = figures[h];
            var form = hosts[h].Form;
            double gm = ChildRun.Median(game.Select(x => x.Ms)), bm = ChildRun.Median(bare.Select(x => x.Ms));
            double gp = ChildRun.Median(game.Select(x => x.MiB)), bp = ChildRun.Median(bare.Select(x => x.MiB));
            double dp = ChildRun.Median(drawn.Select(x => x.MiB));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {form}  first frame  game {gm / 1000:0.000} s  bare {bm / 1000:0.000} s  ratio {gm / bm:0.00}  (median of {Runs} fresh processes each)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {form}  peak memory  game {gp:0.0} MiB  bare {bp:0.0} MiB  ratio {gp / bp:0.00}"));
            // Software GL compiles its first shader on the first triangle drawn, whatever draws it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {form}  peak memory  game {gp:0.0} MiB  bare with one triangle drawn {dp:0.0} MiB  ratio {gp / dp:0.00}"));
        }
    }

    private static (double Ms, double MiB)? Child(ProcessStartInfo psi) =>
        ChildRun.Figures(psi, "first-frame") is [var ms, var kib, ..] ? (ms, kib / 1024) : null;

    /// <summary>In the child: the game up to its first frame.</summary>
    public static void Game()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-startbench").FullName;
        try
        {
            string? report = null;
            // Through the game's own entry, as a player starts it: command line, display check, window.
            Watched.Program(["--data-dir", dir], (_, _) => { report = Report(); return false; });
            Console.WriteLine(report);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// In the child: the same window, one cleared frame, nothing else; or with one plain triangle drawn on it, which
    /// costs software GL the memory of its shader compiler.
    /// </summary>
    public static void Bare(bool drawn = false)
    {
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) return;
        var window = SDL3.SDL_CreateWindow("Dollworks", 1280, 720, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        var renderer = SDL3.SDL_CreateRenderer(window, (string?)null);
        SDL3.SDL_SetRenderVSync(renderer, 1);
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e)) { }
        SDL3.SDL_SetRenderDrawColor(renderer, 42, 34, 56, 255);
        SDL3.SDL_RenderClear(renderer);
        if (drawn)
        {
            var v = stackalloc SDL_Vertex[3];
            var white = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 };
            v[0] = new SDL_Vertex { position = new SDL_FPoint { x = 100, y = 100 }, color = white };
            v[1] = new SDL_Vertex { position = new SDL_FPoint { x = 600, y = 100 }, color = white };
            v[2] = new SDL_Vertex { position = new SDL_FPoint { x = 100, y = 600 }, color = white };
            SDL3.SDL_RenderGeometry(renderer, null, v, 3, null, 0);
        }
        SDL3.SDL_RenderPresent(renderer);
        var report = Report();
        SDL3.SDL_DestroyRenderer(renderer);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();
        Console.WriteLine(report);
    }

    /// <summary>
    /// Where the first frame's memory is, by mapping (a library's file, the runtime's anonymous memory, the heap): the
    /// game beside the bare program, the largest differences first.
    /// </summary>
    private static void Maps()
    {
        if (DisplayCheck.Problem() is { } noDisplay) { Console.WriteLine($"start: {noDisplay}"); return; }
        try
        {
            var game = MapsOf(ChildHost.This.Game("start-game", []));
            var bare = MapsOf(ChildHost.This.Bench("start-bare", []));
            Console.WriteLine("| mapping | game KiB | bare KiB | difference |");
            Console.WriteLine("| --- | ---: | ---: | ---: |");
            foreach (var name in game.Keys.Union(bare.Keys).OrderByDescending(n => game.GetValueOrDefault(n) - bare.GetValueOrDefault(n)).Take(25))
                Console.WriteLine($"| {name} | {game.GetValueOrDefault(name):N0} | {bare.GetValueOrDefault(name):N0} | {game.GetValueOrDefault(name) - bare.GetValueOrDefault(name):N0} |");
            Console.WriteLine($"| all | {game.Values.Sum():N0} | {bare.Values.Sum():N0} | {game.Values.Sum() - bare.Values.Sum():N0} |");
        }
        finally { DisplayCheck.LetGo(); }
    }

    private static Dictionary<string, long> MapsOf(ProcessStartInfo psi)
    {
        psi.Environment[MapsVariable] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        p.WaitForExit();
        _ = err.Result;
        var maps = new Dictionary<string, long>();
        foreach (var l in lines.Where(l => l.StartsWith("map ", StringComparison.Ordinal)))
        {
            var parts = l.Split(' ', 3);
            maps[parts[2]] = maps.GetValueOrDefault(parts[2]) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return maps;
    }

    private const string MapsVariable = "DOLLWORKS_BENCH_MAPS";

    /// <summary>The resident KiB of each mapping of this process, by the file it maps or its kind, when asked for.</summary>
    private static string MapLines()
    {
        if (Environment.GetEnvironmentVariable(MapsVariable) is null) return "";
        var rss = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 5 && f[0].Contains('-', StringComparison.Ordinal) && !f[0].EndsWith(':'))
                name = f.Length >= 6 ? Path.GetFileName(string.Join(' ', f[5..])) is { Length: > 0 } file ? file : string.Join(' ', f[5..]) : "[anonymous]";
            else if (f is ["Rss:", var kib, ..]) rss[name] = rss.GetValueOrDefault(name) + long.Parse(kib, CultureInfo.InvariantCulture);
        }
        return string.Concat(rss.Select(kv => $"\nmap {kv.Value} {kv.Key}"));
    }

    /// <summary>Milliseconds since the process started, and its peak resident memory in KiB.</summary>
    private static string Report()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var hwm = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        long kib = hwm is null ? 0 : long.Parse(hwm.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first-frame {ms:0.0} {kib}") + MapLines();
    }
}
