using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Desktop;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.TestSupport;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>Runs where a window can be had and the desktop's input can be driven from outside (xdotool).</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute() => Skip = ClickTheoryAttribute.Missing;
}

/// <summary>A click test played on each desktop there is (<see cref="WindowInputTests.Desktops"/>).</summary>
public sealed class ClickTheoryAttribute : TheoryAttribute
{
    public ClickTheoryAttribute() => Skip = Missing;

    internal static string? Missing =>
        !VirtualScreen.CanHaveDisplay ? "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)"
        : WindowInputTests.Xdotool is null ? "xdotool is not installed (apt-get install xdotool)"
        : null;
}

/// <summary>
/// Private screens for the click tests, made when first asked for: a bare one and one with a window manager, and
/// sway's Wayland desktop.
/// </summary>
public sealed class ClickScreens : IDisposable
{
    private readonly Dictionary<string, VirtualScreen> _screens = [];
    private SwayDesk? _sway;

    public SwayDesk Sway => _sway ??= new SwayDesk();

    public VirtualScreen this[string desktop]
    {
        get
        {
            if (!_screens.TryGetValue(desktop, out var screen))
                _screens[desktop] = screen = new VirtualScreen(own: true, windowManager: desktop == WindowInputTests.Managed);
            return screen;
        }
    }

    public void Dispose()
    {
        foreach (var s in _screens.Values) s.Dispose();
        _sway?.Dispose();
    }
}

/// <summary>
/// The real window in this process, clicked and keyed the way a touchpad tap or an automation tool does it: a press
/// and its release sent back to back, which both arrive between two frames. The game must see each as one tap, on
/// a bare X server, under a window manager and on a Wayland desktop (sway) alike.
/// </summary>
[Collection(RealWindows.Name)]
public partial class WindowInputTests(ClickScreens screens) : IClassFixture<ClickScreens>
{
    public const string Bare = "bare X server", Managed = "openbox", Sway = "sway";

    /// <summary>
    /// Both X desktops where a private screen can be had and openbox is installed; else one (without Xvfb, the
    /// display there is).
    /// </summary>
    public static TheoryData<string> XDesktops =>
        VirtualScreen.XvfbPath is null || VirtualScreen.OpenboxPath is null ? [Bare] : [Bare, Managed];

    /// <summary>The X desktops, and sway's where it and wtype are installed.</summary>
    public static TheoryData<string> Desktops => SwayDesk.Missing is null ? [.. XDesktops, Sway] : XDesktops;

    public static string? Xdotool => VirtualScreen.OnPath("xdotool");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private VirtualScreen _screen = null!;
    /// <summary>The Wayland desktop, while a test plays on it.</summary>
    private SwayDesk? _sway;
    /// <summary>Where the next window's play is recorded (--record), if anywhere.</summary>
    private string? _record;

    private (int Code, string Said) TryXdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _screen.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var said = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"xdotool {string.Join(' ', args)} did not finish");
        return (p.ExitCode, said.Result.Trim());
    }

    private void Xdo(params string[] args)
    {
        var (code, said) = TryXdo(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed with {code}: {said}");
    }

    /// <summary>
    /// Our window on top with the keyboard, in case another program's window opened over it; a window the screen
    /// has not shown yet is asked for again until it is there.
    /// </summary>
    private void Front()
    {
        if (_sway is { } sway) { sway.Command("[app_id=dollworks] focus"); return; }
        string[] args = ["search", "--pid", $"{Environment.ProcessId}", "--name", "^Dollworks$", "windowraise", "%@", "windowfocus", "--sync", "%1"];
        var waited = Stopwatch.StartNew();
        var (code, said) = TryXdo(args);
        for (; code != 0 && waited.Elapsed < TimeSpan.FromSeconds(30); (code, said) = TryXdo(args)) Thread.Sleep(50);
        Assert.True(code == 0, $"the window was not raised and focused on {_screen.Display} ({code}): {said}");
    }

    /// <summary>
    /// A click on an object: the pointer moves there, then button 1 goes down and up at once; with a count, that
    /// many clicks the given milliseconds apart. The window is brought to the front first, unless told not to.
    /// </summary>
    private void Click(Engine engine, Func<Vector2, (int X, int Y)> toScreen, string name, int count = 1, int apart = 0, bool front = true)
    {
        var obj = engine.FindAny(name) ?? throw new InvalidOperationException($"no '{name}'");
        var (x, y) = toScreen(engine.WorldToScreen(obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position));
        if (front) Front();
        if (_sway is { } sway) sway.Click(x, y, count, apart);
        else Xdo("mousemove", $"{x}", $"{y}", "click", "--repeat", $"{count}", "--delay", $"{apart}", "1");
    }

    /// <summary>Keys tapped on the desktop one after the other, by their X names (Tab, space, Return, Escape, KP_4).</summary>
    private void Key(params string[] names)
    {
        if (_sway is { } sway) foreach (var name in names) sway.Key(name);
        else Xdo(["key", "--delay", "80", .. names]);
    }

    /// <summary>Plays in a real window until <paramref name="step"/> says it is done (or 20 seconds of frames pass).</summary>
    private void Play(string desktop, string scene, Func<Engine, Func<Vector2, (int X, int Y)>, int, bool> step)
    {
        _sway = desktop == Sway ? screens.Sway : null;
        if (_sway is null)
        {
            _screen = screens[desktop];
            // The window library reads the display from the process's own environment.
            if (Environment.GetEnvironmentVariable("DISPLAY") != _screen.Display) SetEnv("DISPLAY", _screen.Display, 1);
        }
        var dir = Directory.CreateTempSubdirectory("dollworks-input").FullName;
        try
        {
            int frame = 0;
            bool done = false;
            var data = Path.Combine(dir, "data");
            var options = new Options { Scene = scene, Width = 960, Height = 540, DataDir = data, Record = _record };
            Func<Engine, Func<Vector2, (int X, int Y)>, bool> watch = (engine, toScreen) =>
            {
                done = step(engine, _sway is { } sway ? OnSway(sway, toScreen) : toScreen, ++frame);
                return !done && frame < 1200;
            };
            int code = _sway is { } sway ? WaylandClient.Run(sway.Compositor, options, watch) : Watched.Window(options, watch);
            // The game's own log says why a window did not open or a step was never reached.
            var log = Path.Combine(data, "dollworks.log");
            string Log() => $"on the {desktop} ({(_sway is null ? _screen.Display : "Wayland")}); the game's log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}";
            Assert.True(code == 0, $"the window ended with {code} after {frame} frames {Log()}");
            Assert.True(done, $"the game did not react within {frame} frames {Log()}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// View pixels to the output's on a Wayland desktop: a window there does not know where it stands, so the game's
    /// own account (from the window's corner) is moved to where sway shows the window's content.
    /// </summary>
    private static unsafe Func<Vector2, (int X, int Y)> OnSway(SwayDesk sway, Func<Vector2, (int X, int Y)> toScreen) => view =>
    {
        using var windows = SDL3.SDL_GetWindows();
        int wx = 0, wy = 0;
        if (windows is { Count: 1 }) SDL3.SDL_GetWindowPosition(windows[0], &wx, &wy);
        var (x, y) = toScreen(view);
        var (ox, oy) = sway.ContentOrigin();
        return (x - wx + ox, y - wy + oy);
    };

    /// <summary>One step of a played test: something done, then what the game must show before the next step.</summary>
    private sealed record Step(Action<Engine, Func<Vector2, (int X, int Y)>> Do, Func<Engine, bool> Until, Action<Engine>? Then = null);

    /// <summary>
    /// Plays the steps in turn: each is done, its condition awaited (however long a loaded machine or a window
    /// manager takes), then a quarter of a second more, so a press that came twice would have come by then.
    /// </summary>
    private void PlaySteps(string desktop, string scene, params Step[] steps)
    {
        int next = 0, settledAt = -1;
        Play(desktop, scene, (engine, toScreen, frame) =>
        {
            if (frame < 30) return false;
            if (next > 0 && settledAt < 0)
            {
                if (!steps[next - 1].Until(engine)) return false;
                settledAt = frame + 15;
            }
            if (frame < settledAt) return false;
            if (next > 0) steps[next - 1].Then?.Invoke(engine);
            if (next == steps.Length) return true;
            steps[next++].Do(engine, toScreen);
            settledAt = -1;
            return false;
        });
        Assert.Equal(steps.Length, next);
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_quick_click_on_the_menu_accepts_the_privacy_panel_and_play_opens_the_level_selection(string desktop)
    {
        int stage = 0;
        Play(desktop, "MainMenu", (engine, toScreen, frame) =>
        {
            if (stage == 0 && frame == 30) { Click(engine, toScreen, "Accept"); stage = 1; }
            else if (stage == 1 && engine.Prefs.GetInt("accept") == 10) { Click(engine, toScreen, "btnPlay"); stage = 2; }
            return stage == 2 && engine.Scenes.ActiveSceneName == "LevelSelection";
        });
    }

    [ClickTheory, MemberData(nameof(XDesktops))]
    public void The_first_click_on_the_window_after_a_click_beside_it_counts(string desktop)
    {
        static bool PanelShown(Engine e) => e.FindAny("PrivacyPanel") is { ActiveInHierarchy: true };
        PlaySteps(desktop, "MainMenu",
            new((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10 && !PanelShown(e)),
            // The desktop's far corner, well beside the 960 by 540 window in the middle of the 1280 by 800 screen:
            // a window manager takes the keyboard away from the game, and the next click gives it back.
            new((e, s) => Xdo("mousemove", "1275", "795", "click", "1"), e => true),
            new((e, s) => Click(e, s, "btnPrivacy", front: false), PanelShown));
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_quick_tap_of_escape_in_the_menu_opens_the_exit_dialog(string desktop)
    {
        int stage = 0;
        Play(desktop, "MainMenu", (engine, toScreen, frame) =>
        {
            if (stage == 0 && frame == 30) { Click(engine, toScreen, "Accept"); stage = 1; }
            else if (stage == 1 && engine.Prefs.GetInt("accept") == 10) { Front(); Key("Escape"); stage = 2; }
            return stage == 2 && engine.Records.GameManager.b_ExitDialogEnable && engine.Find("ExitDialog").Position.X < 0.5f;
        });
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_quick_click_on_a_stage_pause_button_pauses_it(string desktop)
    {
        bool clicked = false;
        Play(desktop, "Scene1", (engine, toScreen, frame) =>
        {
            if (!clicked && frame == 30) { Click(engine, toScreen, "PauseButton"); clicked = true; }
            return clicked && engine.FindAny("PausePanel") is { ActiveSelf: true } && engine.Clock.TimeScale == 0;
        });
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void Each_instant_click_on_the_effects_switch_turns_it_once_and_a_double_tap_turns_it_twice(string desktop)
    {
        // Four single clicks, then two clicks 50 ms apart, as a child's quick double tap; the state after each.
        var seen = new List<string>();
        void Look(Engine engine)
        {
            bool off = engine.Find("EffectsSwitch").FindChild("Off")!.ActiveSelf;
            seen.Add(engine.Sound.Effects == !off ? (off ? "off" : "on") : "the switch shows the wrong state");
        }
        Step Tap(bool on) => new((e, s) => Click(e, s, "EffectsSwitch"), e => e.Sound.Effects == on, Look);
        int toggles = 0;
        bool last = true;
        bool TwoToggles(Engine e)
        {
            if (e.Sound.Effects != last) (toggles, last) = (toggles + 1, e.Sound.Effects);
            return toggles >= 2;
        }
        PlaySteps(desktop, "MainMenu",
            new((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10),
            Tap(on: false), Tap(on: true), Tap(on: false), Tap(on: true),
            new((e, s) => { last = e.Sound.Effects; Click(e, s, "EffectsSwitch", count: 2, apart: 50); }, TwoToggles, Look));
        Assert.Equal(["off", "on", "off", "on", "on"], seen);
    }

    private static GrownUpGate Gate(Engine e) => e.Find("GrownUpGate").Require<GrownUpGate>();
    private static string Shown(Engine e) => Gate(e).Panel!.FindChild("Answer")!.Get<Label>()!.Text;

    /// <summary>
    /// The privacy panel accepted, then the credits sign's gate, asking a question whose answer is 147 and kept from
    /// the browser. Asked at least once here, so the link a right answer opens is always this test's, even when the
    /// sign's own question happened to be 147 already.
    /// </summary>
    private Step[] GateFor147(Action opened) =>
    [
        new((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10),
        new((e, s) => Click(e, s, "Credits"), e => Gate(e).IsAsking,
            e => { do Gate(e).Ask("https://dollworks.example.org/credits", opened); while (Gate(e).Answer != 147); }),
    ];

    [ClickTheory, MemberData(nameof(Desktops))]
    public void The_gate_pad_takes_a_three_digit_answer_and_the_tick_from_instant_clicks(string desktop)
    {
        string shownAfterFirst = "";
        bool opened = false;
        PlaySteps(desktop, "MainMenu", [.. GateFor147(() => opened = true),
            new((e, s) => Click(e, s, "Key1"), e => Shown(e) != "_ _ _", e => shownAfterFirst = Shown(e)),
            new((e, s) => Click(e, s, "Key4"), e => Shown(e) == "1 4 _"),
            new((e, s) => Click(e, s, "Key7"), e => Shown(e) == "1 4 7"),
            new((e, s) => Click(e, s, "KeyOk"), e => opened || !Gate(e).IsAsking)]);
        Assert.Equal("1 _ _", shownAfterFirst);
        Assert.True(opened, "147 typed on the pad and given with the tick did not open the link");
    }

    [ClickFact]
    public void A_window_started_in_the_menu_keeps_one_music_after_the_level_selection_and_back()
    {
        // The start scene is made ready on a worker and played on the window's thread: one game, one keeper.
        int stage = 0, backAt = 0, musics = 0;
        Play(Bare, "MainMenu", (engine, _, frame) =>
        {
            if (stage == 0 && frame == 30) { engine.Scenes.LoadScene("LevelSelection"); stage = 1; }
            else if (stage == 1 && engine.Scenes.ActiveSceneName == "LevelSelection") { engine.Scenes.LoadScene("MainMenu"); stage = 2; }
            else if (stage == 2 && engine.Scenes.ActiveSceneName == "MainMenu") (stage, backAt) = (3, frame);
            else if (stage == 3 && frame > backAt + 10)
            {
                musics = engine.AllRoots.Count(r => r.Name == "Music" && !r.IsGone);
                stage = 4;
            }
            return stage == 4;
        });
        Assert.Equal(1, musics);
    }

    /// <summary>
    /// How far the middle of the game's window, frame included, lies from the middle of the monitor's usable part,
    /// and which way round the window stands.
    /// </summary>
    private static unsafe (int Dx, int Dy, bool Upright) Placement()
    {
        using var windows = SDL3.SDL_GetWindows();
        Assert.True(windows is { Count: 1 }, "the game has not exactly one window");
        var window = windows![0];
        int x, y, w, h, top = 0, left = 0, bottom = 0, right = 0;
        SDL3.SDL_GetWindowPosition(window, &x, &y);
        SDL3.SDL_GetWindowSize(window, &w, &h);
        if (!SDL3.SDL_GetWindowBordersSize(window, &top, &left, &bottom, &right)) top = left = bottom = right = 0;
        SDL_Rect usable;
        Assert.True(SDL3.SDL_GetDisplayUsableBounds(SDL3.SDL_GetDisplayForWindow(window), &usable), SDL3.SDL_GetError());
        int cx = x - left + (left + w + right) / 2, cy = y - top + (top + h + bottom) / 2;
        return (cx - (usable.x + usable.w / 2), cy - (usable.y + usable.h / 2), h > w);
    }

    [ClickTheory, MemberData(nameof(XDesktops))]
    public void A_stage_turning_the_window_upright_and_back_centres_it_on_the_monitor(string desktop)
    {
        // A window manager places a window when it gets to it: each placement is awaited, and the last one seen kept.
        var seen = new (int Dx, int Dy, bool Upright)[2];
        bool Placed(int i, bool upright)
        {
            seen[i] = Placement();
            return seen[i].Upright == upright && Math.Abs(seen[i].Dx) <= 2 && Math.Abs(seen[i].Dy) <= 2;
        }
        int stage = 0, since = 0;
        Play(desktop, "Scene8", (engine, _, frame) =>
        {
            if (stage == 0 && (Placed(0, upright: true) || frame > 300)) { engine.Scenes.LoadScene("MainMenu"); (stage, since) = (1, frame); }
            else if (stage == 1 && frame > since + 1 && (Placed(1, upright: false) || frame > since + 300)) stage = 2;
            return stage == 2;
        });
        Assert.True(seen[0].Upright && !seen[1].Upright, $"upright, then not: {seen[0].Upright}, {seen[1].Upright}");
        foreach (var (dx, dy, _) in seen) Assert.True(Math.Abs(dx) <= 2 && Math.Abs(dy) <= 2, $"the window's middle is ({dx}, {dy}) off the monitor's on the {desktop}");
    }

    /// <summary>A finger's down, up or motion, as a touch screen sends it (places as shares of the 960 by 540 window).</summary>
    private static unsafe void Finger(SDL_EventType type, int finger, Vector2 view)
    {
        SDL_Event e = default;
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)1;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = view.X / 960f;
        e.tfinger.y = (540 - view.Y) / 540f;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_finger_tap_is_the_pointer_and_a_second_finger_meanwhile_neither_moves_nor_lets_it_go(string desktop)
    {
        int stage = 0, at = 0;
        Vector2 pause = default, held = default;
        string after = "";
        Play(desktop, "Scene1", (engine, _, frame) =>
        {
            if (stage == 0 && frame == 30)
            {
                // The first finger lands on the pause button.
                pause = engine.WorldToScreen(engine.Find("PauseButton").Get<Collider>()!.WorldCenter);
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, pause);
                (stage, at) = (1, frame);
            }
            else if (stage == 1 && frame == at + 5 && engine.Pointer.IsDown)
            {
                // A second one lands far away, slides as a drag would and lifts.
                held = engine.Pointer.ScreenPosition;
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, new Vector2(100, 100));
                Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 8, new Vector2(300, 200));
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 8, new Vector2(300, 200));
                (stage, at) = (2, frame);
            }
            else if (stage == 2 && frame == at + 5)
            {
                after = engine.Pointer.IsDown ? $"held at {engine.Pointer.ScreenPosition}" : "let go";
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, pause);
                stage = 3;
            }
            return stage == 3 && engine.FindAny("PausePanel") is { ActiveSelf: true } && engine.Clock.TimeScale == 0;
        });
        Assert.Equal($"held at {held}", after);
    }
}
