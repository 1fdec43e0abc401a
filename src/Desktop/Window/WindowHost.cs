using System.Numerics;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// The desktop window. Each frame: take the events that came since the last one (every click, touch and key, in
/// order) → one engine step (frame time clamped) → draw the scene straight into the letterboxed view and show it.
/// No game rule lives here.
/// </summary>
public static unsafe partial class WindowHost
{
    /// <summary>A stalled or minimised window never hands the game more than this in one frame.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>Frames are paced to this even where the display does not wait for its refresh (a virtual screen).</summary>
    public const int FramesPerSecond = 60;
    private static readonly Color Bars = new(42, 34, 56, 255);
    /// <summary>The window's class; packaging/dollworks.desktop names it as its StartupWMClass.</summary>
    public const string WindowClass = "dollworks";

    /// <summary>
    /// Called after every frame is shown, with the game and a way from view pixels to screen pixels; returning false
    /// closes the window. The player's program has none: the tests and the benches watch through the test support.
    /// </summary>
    internal delegate bool FrameWatch(Engine engine, Func<Vector2, (int X, int Y)> viewToScreen);

    public static int Run(Options options) => Run(options, null);

    internal static int Run(Options options, FrameWatch? watch)
    {
        // A player's own run opens the window as it was left; scripted and one-off runs use what they were given.
        bool playerRun = options.Script is null && options.Frames is null && options.Screenshot is null;
        if (playerRun) options = WindowMemory.Apply(options, PrefStore.DataDirectory(options.DataDir));
        // The game gets ready on a worker while the window opens (its data, fonts, start scene and that scene's
        // drawings); neither waits for the other.
        var log = GameSetup.NewLog(options, null, out var logFile);
        var preparing = Task.Run(() => Prepare(options, log));

        // Fingers arrive as finger events only; the library's copies of them as mouse clicks would press twice.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        // On X the library listens to the buttons of every pointer device, the master pointer's and each device's
        // own, so one click comes in as two presses: on a bare server they overlap and the second is dropped, but
        // a window manager's click-to-focus replays them one after the other. The core pointer reports each click
        // once (a touch screen's first finger included, which the X server turns into the pointer).
        SDL3.SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0");
        // A click on the window while another had the focus (or the desktop beside it) is a press like any other:
        // by default the library keeps the click that focused the window to itself, on X and on Wayland.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, "Dollworks");
        WaylandNoise.Quiet();
        // The window's class (X11) and app id (Wayland): what the menu entry's StartupWMClass and file name say.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_ID, WindowClass);
        SDL_Window* window = null;
        SDL_Renderer* renderer = null;
        string? problem = null;
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) problem = SDL3.SDL_GetError();
        else
        {
            // Made no larger than the monitor's room: a huge window would open mostly off the screen.
            var (_, roomW, roomH) = Window.Room(SDL3.SDL_GetPrimaryDisplay());
            var (width, height) = WindowShape.Fitted(options.Width, options.Height, roomW, roomH);
            // Full pixel density where the screen has more pixels than points, so text stays crisp there too.
            window = SDL3.SDL_CreateWindow("Dollworks", width, height,
                SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | DrawingSurface());
            renderer = window is null ? null : SDL3.SDL_CreateRenderer(window, (string?)null);
            if (renderer is null) problem = SDL3.SDL_GetError();
        }
        string drawnBy = renderer is null ? $"none ({problem})" : $"{SDL3.SDL_GetRendererName(renderer)} on {SDL3.SDL_GetCurrentVideoDriver()}";

        var ready = preparing.GetAwaiter().GetResult();
        if (ready is null || problem is not null)
        {
            logFile?.Begin(drawnBy);
            if (ready is not null) ready.Engine.Log.Error($"no window could be opened ({problem}; is there a display? try --headless)");
            ready?.Text.Dispose();
            DisplayCheck.LetGo();
            if (renderer is not null) SDL3.SDL_DestroyRenderer(renderer);
            if (window is not null) SDL3.SDL_DestroyWindow(window);
            SDL3.SDL_Quit();
            return 1;
        }
        SDL3.SDL_SetRenderVSync(renderer, 1);
        // The log file's first line, and the lines that waited for it, are written once the first frame is shown.
        var game = new Window(ready, options, window, renderer) { Watch = watch, Shown = () => logFile?.Begin(drawnBy) };
        bool failed = true;
        try
        {
            int code = game.Loop();
            failed = code != 0;
            return code;
        }
        finally
        {
            logFile?.Begin(drawnBy);
            game.EndRecording(failed);
            game.Dispose();
            DisplayCheck.LetGo();
            SDL3.SDL_DestroyRenderer(renderer);
            SDL3.SDL_DestroyWindow(window);
            SDL3.SDL_Quit();
        }
    }

    /// <summary>
    /// The kind of surface the renderer that is tried first draws on. A window made without it would be made again
    /// by the renderer, destroyed and created anew a moment after it opened, and a desktop tool that found the first
    /// one would hold a dead window.
    /// </summary>
    private static SDL_WindowFlags DrawingSurface()
    {
        var wanted = SDL3.SDL_GetHint(SDL3.SDL_HINT_RENDER_DRIVER);
        var first = string.IsNullOrWhiteSpace(wanted) ? SDL3.SDL_GetRenderDriver(0) : wanted.Split(',')[0].Trim();
        return first switch
        {
            "opengl" or "opengles2" => SDL_WindowFlags.SDL_WINDOW_OPENGL,
            "vulkan" => SDL_WindowFlags.SDL_WINDOW_VULKAN,
            "metal" => SDL_WindowFlags.SDL_WINDOW_METAL,
            _ => 0,
        };
    }
}
