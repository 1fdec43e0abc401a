using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Desktop;
using Dollworks.Game;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>Runs where a window can be had and the desktop's input can be driven from outside (xdotool).</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute()
    {
        if (!VirtualScreen.CanHaveDisplay) Skip = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
        else if (WindowInputTests.Xdotool is null) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>
/// The real window in this process, clicked and keyed the way a touchpad tap or an automation tool does it: a press
/// and its release sent back to back, which both arrive between two frames. The game must see each as a tap.
/// </summary>
[Collection(RealWindows.Name)]
public partial class WindowInputTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    public static string? Xdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    /// <summary>Our window on top with the keyboard, in case another program's window opened over it.</summary>
    private void Front() =>
        Xdo("search", "--pid", $"{Environment.ProcessId}", "--name", "^Dollworks$", "windowraise", "%@", "windowfocus", "--sync", "%1");

    /// <summary>A click on an object: the pointer moves there, then button 1 goes down and up at once.</summary>
    private void Click(Engine engine, Func<Vector2, (int X, int Y)> toScreen, string name)
    {
        var obj = engine.FindAny(name) ?? throw new InvalidOperationException($"no '{name}'");
        var (x, y) = toScreen(engine.WorldToScreen(obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position));
        Front();
        Xdo("mousemove", $"{x}", $"{y}", "click", "1");
    }

    /// <summary>Plays in a real window until <paramref name="step"/> says it is done (or 20 seconds of frames pass).</summary>
    private void Play(string scene, Func<Engine, Func<Vector2, (int X, int Y)>, int, bool> step)
    {
        // The window library reads the display from the process's own environment.
        if (Environment.GetEnvironmentVariable("DISPLAY") != screen.Display) SetEnv("DISPLAY", screen.Display, 1);
        var dir = Directory.CreateTempSubdirectory("dollworks-input").FullName;
        try
        {
            int frame = 0;
            bool done = false;
            var options = new Options { Scene = scene, Width = 960, Height = 540, DataDir = Path.Combine(dir, "data") };
            int code = WindowHost.Run(options, (engine, toScreen) =>
            {
                done = step(engine, toScreen, ++frame);
                return !done && frame < 1200;
            });
            Assert.Equal(0, code);
            Assert.True(done, $"the game did not react within {frame} frames");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [ClickFact]
    public void A_quick_click_on_the_menu_accepts_the_privacy_panel_and_play_opens_the_level_selection()
    {
        int stage = 0;
        Play("MainMenu", (engine, toScreen, frame) =>
        {
            if (stage == 0 && frame == 30) { Click(engine, toScreen, "Accept"); stage = 1; }
            else if (stage == 1 && engine.Prefs.GetInt("accept") == 10) { Click(engine, toScreen, "btnPlay"); stage = 2; }
            return stage == 2 && engine.Scenes.ActiveSceneName == "LevelSelection";
        });
    }

    [ClickFact]
    public void A_quick_tap_of_escape_in_the_menu_opens_the_exit_dialog()
    {
        int stage = 0;
        Play("MainMenu", (engine, toScreen, frame) =>
        {
            if (stage == 0 && frame == 30) { Click(engine, toScreen, "Accept"); stage = 1; }
            else if (stage == 1 && engine.Prefs.GetInt("accept") == 10) { Front(); Xdo("key", "Escape"); stage = 2; }
            return stage == 2 && GameManager.Instance.b_ExitDialogEnable && engine.Find("ExitDialog").Position.X < 0.5f;
        });
    }

    [ClickFact]
    public void A_quick_click_on_a_stage_pause_button_pauses_it()
    {
        bool clicked = false;
        Play("Scene1", (engine, toScreen, frame) =>
        {
            if (!clicked && frame == 30) { Click(engine, toScreen, "PauseButton"); clicked = true; }
            return clicked && engine.FindAny("PausePanel") is { ActiveSelf: true } && engine.Clock.TimeScale == 0;
        });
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

    [ClickFact]
    public void A_finger_tap_is_the_pointer_and_a_second_finger_meanwhile_is_ignored()
    {
        int stage = 0, pressedAt = 0;
        Vector2 pause = default;
        bool heldThrough = false;
        Play("Scene1", (engine, _, frame) =>
        {
            if (stage == 0 && frame == 30)
            {
                pause = engine.WorldToScreen(engine.Find("PauseButton").Get<Collider>()!.WorldCenter);
                // The first finger lands on the pause button; a second one lands far away and lifts at once.
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, pause);
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, new Vector2(100, 100));
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 8, new Vector2(100, 100));
                (stage, pressedAt) = (1, frame);
            }
            else if (stage == 1 && frame == pressedAt + 5)
            {
                // The second finger's lifting let nothing go: the first still holds the pointer.
                heldThrough = engine.Pointer.IsDown;
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, pause);
                stage = 2;
            }
            return stage == 2 && engine.FindAny("PausePanel") is { ActiveSelf: true } && engine.Clock.TimeScale == 0;
        });
        Assert.True(heldThrough, "the second finger released the first one's press");
    }
}
