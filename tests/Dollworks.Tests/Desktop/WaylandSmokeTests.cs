using Dollworks.Desktop;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// The game on a Wayland desktop (weston's headless backend): the window opens through Wayland and draws what it
/// draws on X, goes fullscreen and back, and turns for the portrait stage and back.
/// </summary>
[Collection(RealWindows.Name)]
public class WaylandSmokeTests
{
    [WestonFact]
    public void The_menu_on_wayland_is_the_picture_it_is_on_x_and_the_terminal_hears_only_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-wayland").FullName;
        try
        {
            var script = Path.Combine(dir, "menu.txt");
            File.WriteAllLines(script, ["scene MainMenu", "wait 1", "shot menu.png"]);
            // The picture, and what the terminal heard (the game's own lines but for the picture's name).
            string Shoot(string where, IEnumerable<(string, string?)> environment, out string said)
            {
                var shots = Path.Combine(dir, where);
                var (stdout, stderr) = WindowSmokeTests.PlayGame(environment, Path.Combine(dir, where), script, "--shots", shots);
                said = string.Join("\n", stdout.Split('\n').Where(l => !l.StartsWith("shot ", StringComparison.Ordinal))) + stderr;
                return Path.Combine(shots, "menu.png");
            }

            using (var desk = Compositor.Weston())
            {
                // A desktop with Wayland alone: no X server beside it.
                var wayland = Shoot("wayland", [("DISPLAY", null), .. desk.ClientEnvironment.Select(e => (e.Name, (string?)e.Value))], out var said);
                Assert.Contains("window: wayland", File.ReadAllText(Path.Combine(dir, "wayland", "data", "dollworks.log")));
                if (!VirtualScreen.CanHaveDisplay) return;
                using var screen = new VirtualScreen(own: true, windowManager: false);
                var x11 = Shoot("x11", [("DISPLAY", screen.Display), ("WAYLAND_DISPLAY", null)], out var saidOnX);
                // What the libraries under the game have to say goes to its log, never to the terminal: it hears
                // the same on either desktop (here the warning that there is no sound device).
                Assert.Equal(saidOnX, said);
                Assert.Contains("window: x11", File.ReadAllText(Path.Combine(dir, "x11", "data", "dollworks.log")));
                Assert.True(Alike(Pictures.Read(wayland), Pictures.Read(x11), out var how), how);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The same picture but for the edges' anti-aliasing: a few pixels a little off, none far off in bulk.</summary>
    internal static bool Alike(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, out string how)
    {
        how = $"{a.Width}x{a.Height} against {b.Width}x{b.Height}";
        if ((a.Width, a.Height) != (b.Width, b.Height)) return false;
        long total = 0;
        int off = 0, pixels = a.Width * a.Height;
        for (int i = 0; i < a.Data.Length; i += 4)
        {
            int d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            total += d;
            if (d > 60) off++;
        }
        how = $"{off} of {pixels} pixels differ, on average by {total / (double)pixels:0.00}";
        return off < pixels / 200 && total < pixels * 3L;
    }

    private static unsafe void Press(SDL_Keycode key)
    {
        foreach (var down in new[] { true, false })
        {
            SDL_Event e = default;
            e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
            e.key.key = key;
            e.key.down = down;
            Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
        }
    }

    /// <summary>The game's one window: its size and whether it covers the screen.</summary>
    internal static unsafe (int W, int H, bool Full) Shape()
    {
        using var windows = SDL3.SDL_GetWindows();
        Assert.True(windows is { Count: 1 }, "the game has not exactly one window");
        int w, h;
        SDL3.SDL_GetWindowSize(windows![0], &w, &h);
        return (w, h, (SDL3.SDL_GetWindowFlags(windows[0]) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0);
    }

    /// <summary>
    /// Plays in a window on a fresh weston desktop: each step waits for the window to take its shape (however long
    /// a loaded machine takes the compositor to answer), then does its part.
    /// </summary>
    private static void PlaySteps(Options options, params (string What, Func<(int W, int H, bool Full), bool> Reached, Action<Engine> Then)[] steps)
    {
        using var desk = Compositor.Weston();
        var seen = new List<string>();
        int stage = 0, frame = 0;
        string driver = "";
        var last = (W: 0, H: 0, Full: false);
        int code = WaylandClient.Run(desk, options, (engine, _) =>
        {
            if (++frame == 1) driver = SDL3.SDL_GetCurrentVideoDriver() ?? "";
            var shape = last = Shape();
            if (frame > 30 && stage < steps.Length && steps[stage].Reached(shape))
            {
                seen.Add($"{steps[stage].What}: {shape}");
                steps[stage++].Then(engine);
            }
            return stage < steps.Length && frame < 1200;
        });
        Assert.True(code == 0, $"the window ended with {code}");
        Assert.Equal("wayland", driver);
        if (stage < steps.Length) Assert.Fail($"after {frame} frames the window is {last}; it never became {steps[stage].What} (seen: {string.Join("; ", seen)})");
    }

    private static void Done(Engine engine) { }

    [WestonFact]
    public void F11_covers_the_screen_and_back_and_the_portrait_stage_turns_the_window_and_the_next_turns_it_back()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-wayland").FullName;
        try
        {
            PlaySteps(new Options { Scene = "Scene8", Width = 960, Height = 540, DataDir = Path.Combine(dir, "data") },
                ("upright for the dressing stage", s => !s.Full && s.H > s.W, _ => Press(SDL_Keycode.SDLK_F11)),
                ("the whole screen", s => s.Full && (s.W, s.H) == (Compositor.Width, Compositor.Height), _ => Press(SDL_Keycode.SDLK_F11)),
                ("upright again in a window", s => !s.Full && s.H > s.W, e => e.Scenes.LoadScene("Scene9")),
                ("back as it was chosen for the next stage", s => !s.Full && (s.W, s.H) == (960, 540), Done));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WestonFact]
    public void The_remembered_size_and_fullscreen_hold_on_wayland()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-wayland").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            WindowMemory.Remember(Options.Parse([]), data, 1000, 600, fullscreen: true);
            PlaySteps(new Options { Scene = "MainMenu", DataDir = data },
                ("the whole screen, as it was left", s => s.Full && (s.W, s.H) == (Compositor.Width, Compositor.Height), _ => Press(SDL_Keycode.SDLK_F11)),
                ("the remembered window", s => !s.Full && (s.W, s.H) == (1000, 600), Done));
            Assert.Equal((1000, 600, false), WindowMemory.Read(data));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
