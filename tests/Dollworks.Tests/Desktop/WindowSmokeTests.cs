using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Dollworks.Tests.Desktop;

/// <summary>Runs only where a window can be had: a display, or Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.CanHaveDisplay)
            Skip = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>
/// The display to use: the one in DISPLAY, or a private Xvfb started for the test. A private one can have a window
/// manager (openbox), as every real desktop has: it grabs the first click on a window and replays it, which changes
/// the order in which the window hears of it.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb, _manager;
    private readonly StringBuilder _said = new();
    public string Display { get; }

    public static string? XvfbPath => OnPath("Xvfb");
    public static string? OpenboxPath => OnPath("openbox");

    public static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public static bool CanHaveDisplay =>
        OperatingSystem.IsLinux() && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null);

    public VirtualScreen() : this(own: false, windowManager: false) { }

    /// <param name="own">a private Xvfb even when DISPLAY is set (when Xvfb is installed)</param>
    /// <param name="windowManager">openbox on the private screen</param>
    public VirtualScreen(bool own, bool windowManager)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && (!own || XvfbPath is null)) { Display = current; return; }
        // The server picks a free display itself and writes its number once it takes connections: a number picked
        // here could be another server's, and the socket of a server killed earlier stays behind and refuses a
        // window that came too soon. Kept from starting over whenever the last window of the process closes.
        _xvfb = Start(XvfbPath!, null, "-displayfd", "1", "-noreset", "-screen", "0", "1280x800x24", "-nolisten", "tcp");
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(60_000) || !int.TryParse(number.Result, out int n))
            throw Failed($"Xvfb did not report a display ({(number.IsCompleted ? "it ended" : "waited 60 seconds")})");
        Display = $":{n}";
        if (!windowManager || OpenboxPath is not { } openbox) return;
        // Managing windows once it has run its start command.
        var ready = Path.Combine(Path.GetTempPath(), $"dollworks-openbox-{Environment.ProcessId}-{n}");
        File.Delete(ready);
        _manager = Start(openbox, Display, "--sm-disable", "--startup", $"touch {ready}");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(ready) && !_manager.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        if (!File.Exists(ready)) throw Failed($"openbox did not start on {Display} ({(_manager.HasExited ? "it ended" : "waited 60 seconds")})");
        File.Delete(ready);
    }

    private Process Start(string program, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // Read as it comes, so a chatty server never stalls on a full pipe, and kept to say why it failed.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_said) _said.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    private InvalidOperationException Failed(string what)
    {
        Dispose();
        lock (_said) return new InvalidOperationException($"{what}:\n{_said}");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    /// <summary>A server the test started, asked to end (SIGTERM) so it takes its socket and lock file with it.</summary>
    internal static void End(Process? p)
    {
        if (p is { HasExited: false } && (Signal(p.Id, 15) != 0 || !p.WaitForExit(5000))) { p.Kill(); p.WaitForExit(2000); }
        p?.Dispose();
    }

    public void Dispose()
    {
        End(_manager);
        End(_xvfb);
    }
}

/// <summary>Tests that open real windows take turns: on one screen, a click or key must reach the window meant.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindows
{
    public const string Name = "real window";
}

[Collection(RealWindows.Name)]
public class WindowSmokeTests
{
    internal const int W = 960, H = 540;

    /// <summary>World point of the sample scene (camera size 5, 16:9, at the origin) to a pixel of the picture.</summary>
    private static (int X, int Y) Pixel(float x, float y) =>
        ((int)((x + 5 * 16f / 9f) / (10 * 16f / 9f) * W), (int)((5 - y) / 10 * H));

    /// <summary>Runs the real program in a window of W by H on the screen, plays the script to its end, and checks it ended well.</summary>
    private static (string Stdout, string Output) PlayInWindow(VirtualScreen screen, string dir, string script, params string[] more) =>
        PlayInWindow(screen, dir, script, [], more);

    /// <summary>The same, with more of the game's environment set.</summary>
    private static (string Stdout, string Output) PlayInWindow(VirtualScreen screen, string dir, string script, (string Name, string Value)[] environment, params string[] more)
    {
        var (stdout, stderr) = PlayGame([("DISPLAY", screen.Display), .. environment.Select(e => (e.Name, (string?)e.Value))], dir, script, more);
        return (stdout, stdout + stderr);
    }

    /// <summary>
    /// Runs the real program in a window of W by H with this environment (a null value takes a variable away), plays
    /// the script to its end, and checks it ended well; what it printed on its standard output and error.
    /// </summary>
    internal static (string Stdout, string Stderr) PlayGame(IEnumerable<(string Name, string? Value)> environment, string dir, string script, params string[] more)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Dollworks.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--script", script, "--window", $"{W}x{H}", "--data-dir", Path.Combine(dir, "data") }.Concat(more))
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the game did not finish its script in time");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{stdout.Result}{stderr.Result}");
        return (stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void The_real_window_plays_a_script_and_its_screenshot_shows_the_scene()
    {
        using var screen = new VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("dollworks-window").FullName;
        try
        {
            var shot = Path.Combine(dir, "sample.png");
            var script = Path.Combine(dir, "drag.txt");
            // Pick the doll up and carry her to the left of the gear; the picture is taken while she is held.
            File.WriteAllLines(script, ["scene Sample", "wait 0.3", "down Doll", "move -2,-0.9 0.4", "wait 0.1", $"shot {shot}", "up", "wait 0.1"]);

            var (stdout, output) = PlayInWindow(screen, dir, script);
            Assert.Contains($"shot {shot}", output);
            // The game's own log goes to standard output; the sound library may complain on standard error.
            Assert.DoesNotContain(stdout.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));

            var png = Pictures.Read(shot);
            Assert.Equal((W, H), (png.Width, png.Height));

            // Not blank: a picture of the scene has many colours.
            var colours = new HashSet<int>();
            for (int y = 0; y < H; y += 7)
                for (int x = 0; x < W; x += 7) { var p = png.At(x, y); colours.Add(p.R << 16 | p.G << 8 | p.B); }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the picture looks blank");
            // Soft shadows and rims are translucent; they must blend into the view, not punch holes in it.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    Assert.True(png.At(x, y).A == 255, $"pixel ({x}, {y}) is see-through (alpha {png.At(x, y).A})");

            void Near(float wx, float wy, (int R, int G, int B) expected, string what)
            {
                var (px, py) = Pixel(wx, wy);
                var c = png.At(px, py);
                int d = Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B);
                Assert.True(d < 40, $"{what} at ({wx}, {wy}) = pixel ({px}, {py}) is ({c.R}, {c.G}, {c.B}), expected about {expected}");
            }
            Near(3.7f, -1.1f, (0xff, 0x6b, 0x6b), "the red gift box");
            Near(-7.5f, -4.4f, (0xff, 0xa9, 0x4d), "the orange table");
            Near(-2f, -1.35f, (0xf7, 0x83, 0xac), "the doll's pink dress, dragged");
            // Where the doll stood, the wall shows now.
            var (hx, hy) = Pixel(-4.6f, -1.35f);
            var home = png.At(hx, hy);
            Assert.False(Math.Abs(home.R - 0xf7) + Math.Abs(home.G - 0x83) + Math.Abs(home.B - 0xac) < 60, "the doll did not move");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void The_window_is_made_once_and_shown_once()
    {
        using var screen = new VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("dollworks-window").FullName;
        try
        {
            var script = Path.Combine(dir, "look.txt");
            File.WriteAllLines(script, ["scene Sample", "wait 0.3"]);
            // The window library's own account of its events: a window made again would be shown a second time.
            var (_, output) = PlayInWindow(screen, dir, script, [("SDL_EVENT_LOGGING", "1")]);
            Assert.Single(output.Split('\n'), l => l.Contains("SDL_EVENT_WINDOW_SHOWN", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void A_portrait_stage_turns_the_window_upright_within_the_screen_and_cuts_a_strip_at_its_frame()
    {
        using var screen = new VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("dollworks-window").FullName;
        try
        {
            var shot = Path.Combine(dir, "dressing.png");
            var script = Path.Combine(dir, "dress.txt");
            // The strip of dresses swiped up by a unit, from a card, so its top card runs past the window's top.
            File.WriteAllLines(script, ["scene Scene8", "wait 0.3", "tap Clothes", "wait 1.6", "down 2.44,2.0", "move 2.44,3.0 0.3", "up", "wait 0.2", $"shot {shot}"]);
            PlayInWindow(screen, dir, script);

            // Upright: the chosen 960 by 540 turned to 540 by 960, unless the screen is too low for it.
            var png = Pictures.Read(shot);
            Assert.True(png.Height > png.Width && png.Height <= 960, $"the view is {png.Width} by {png.Height}");
            Assert.Equal(9f / 16f, png.Width / (float)png.Height, 2);

            // Camera size 6, 9:16, at the origin: a world point to a pixel of the picture.
            (byte R, byte G, byte B, byte A) At(float x, float y) =>
                png.At((int)((x / 6.75f + 0.5f) * png.Width), (int)((0.5f - y / 12f) * png.Height));
            static bool White((byte R, byte G, byte B, byte A) c) => c.R > 245 && c.G > 245 && c.B > 245;
            // The first dress's card now reaches from 4.38 to 5.52; the box's window ends at 4.65 and cuts it there.
            Assert.True(White(At(1.95f, 4.5f)), $"the card inside the window is {At(1.95f, 4.5f)}");
            Assert.False(White(At(2.0f, 4.72f)), $"the card above the window is drawn: {At(2.0f, 4.72f)}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// A script's pictures named without a folder go into the --shots folder, else into a fresh folder of the run's
    /// own that the log names, so two runs never write over each other; a name leading out of it is refused.
    /// </summary>
    [WindowFact]
    public void A_scripts_pictures_go_into_the_shots_folder_or_a_fresh_one_named_in_the_log()
    {
        using var screen = new VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("dollworks-window").FullName;
        var fresh = new List<string>();
        try
        {
            var script = Path.Combine(dir, "shots.txt");
            File.WriteAllLines(script, ["scene Sample", "wait 0.2", "shot first.png", "shot ../out.png", "shot second.png"]);

            var given = Path.Combine(dir, "given");
            var (stdout, _) = PlayInWindow(screen, dir, script, "--shots", given);
            Assert.Equal(["first.png", "second.png"], Directory.GetFiles(given).Select(Path.GetFileName).Order());
            Assert.Contains($"shot {Path.Combine(given, "first.png")}", stdout);
            Assert.Contains("error: script line 4: shot '../out.png' leads out of the shots folder", stdout);
            Assert.False(File.Exists(Path.Combine(dir, "out.png")));

            // Without --shots, each run has a folder of its own.
            for (int run = 0; run < 2; run++)
            {
                (stdout, _) = PlayInWindow(screen, dir, script);
                var line = stdout.Split('\n').Single(l => l.StartsWith("shots: ", StringComparison.Ordinal));
                fresh.Add(line["shots: ".Length..].Trim());
                Assert.True(File.Exists(Path.Combine(fresh[^1], "second.png")), stdout);
            }
            Assert.NotEqual(fresh[0], fresh[1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            foreach (var f in fresh) Directory.Delete(f, recursive: true);
        }
    }
}
