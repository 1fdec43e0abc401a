using System.Numerics;
using Dollworks.Platform;
using SDL;
using StbImageWriteSharp;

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
    /// Called after every frame is shown, with the game and a way from view pixels to screen pixels (a test uses it
    /// to click on an object with the desktop's own input); returning false closes the window.
    /// </summary>
    public delegate bool FrameWatch(Engine engine, Func<Vector2, (int X, int Y)> viewToScreen);

    public static int Run(Options options, FrameWatch? watch = null)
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
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, "Dollworks");
        // The window's class (X11) and app id (Wayland): what the menu entry's StartupWMClass and file name say.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_ID, WindowClass);
        SDL_Window* window = null;
        SDL_Renderer* renderer = null;
        string? problem = null;
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) problem = SDL3.SDL_GetError();
        else
        {
            // Full pixel density where the screen has more pixels than points, so text stays crisp there too.
            window = SDL3.SDL_CreateWindow("Dollworks", options.Width, options.Height,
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
        try { return game.Loop(); }
        finally
        {
            logFile?.Begin(drawnBy);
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

    /// <summary>What the worker made ready; <paramref name="Stepped"/>: the first frame's engine step is taken too.</summary>
    private sealed record Ready(Engine Engine, DesktopHost Host, ScriptRunner? Script, TextDrawer Text, SceneRenderer Scene, WaitingAudio Audio, bool Loaded, bool Stepped);

    /// <summary>
    /// The game with its data read and checked and its start scene loaded; null (with the reason logged) when it
    /// cannot start. The scene is drawn once without a renderer at the size the window is asked for, so the first
    /// frame finds its tessellations and glyph sheets made; what a different window size needs is made then.
    /// </summary>
    private static Ready? Prepare(Options options, Log log)
    {
        var content = new ContentLibrary(log);
        // The art is read and checked, and the fonts are read, while the game's scripts are found.
        var art = Task.Run(() => content.Drawings);
        // The game's log is not shared between threads: what the fonts have to say is told once they are read.
        var fonts = Task.Run(() => { var told = new Log(); return (Text: new TextDrawer(told, content), Told: told); });
        var engine = GameSetup.Create(options, log, content);
        var host = new DesktopHost(log);
        engine.Host = host;
        SceneDataException? badArt = null;
        try { art.GetAwaiter().GetResult(); }
        catch (SceneDataException ex) { badArt = ex; }

        ScriptRunner? script = null;
        if (options.Script is not null)
        {
            if (PlainFile.ScriptLines(options.Script, out var problem) is not { } lines)
            {
                log.Error($"the script '{options.Script}' cannot be played: {problem}");
                fonts.Result.Text.Dispose();
                return null;
            }
            script = new ScriptRunner(engine, lines);
        }
        try
        {
            if (badArt is not null) throw badArt;
            _ = engine.Content.Recipes;
        }
        catch (SceneDataException ex) { log.Error(ex.Message); fonts.Result.Text.Dispose(); return null; }
        var text = fonts.Result.Text;
        foreach (var e in fonts.Result.Told.Entries) log.Write(e.Level, e.Text);
        text.TellTo(log);
        var audio = new WaitingAudio();
        engine.Audio = audio;
        var scene = new SceneRenderer(engine.Content, text);
        bool loaded = engine.Scenes.LoadNow(GameSetup.StartScene(engine, options, script));
        if (!loaded) return new Ready(engine, host, script, text, scene, audio, false, false);
        var size = ViewLayout.Fit(options.Width, options.Height, engine.MainCamera?.Aspect ?? 16f / 9f).Size;
        // Without a script the first frame's step is taken here as well (one frame's time, as any frame), so the
        // window's thread only draws it; a script's frames keep their own order, actions first.
        bool step = script is null;
        if (step)
        {
            engine.ViewSize = size;
            engine.Step(1f / FramesPerSecond);
        }
        scene.Draw(engine, size);
        // What getting ready left behind (the data files' text and trees, the readers' buffers) is collected and its
        // memory given back before the first frame, when the drawing library takes the most it ever will (its shader
        // compiler); left to the collector, every page the start touched would stay the program's. The worker has
        // time to spare here: the renderer is still being made.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return new Ready(engine, host, script, text, scene, audio, true, step);
    }

    private sealed partial class Window : IDisposable
    {
        private readonly Engine _engine;
        private readonly DesktopHost _host;
        private readonly Options _options;
        private readonly ScriptRunner? _script;
        private readonly SDL_Window* _window;
        private readonly SDL_Renderer* _renderer;
        private readonly TextDrawer _text;
        private readonly SceneRenderer _scene;
        private readonly WaitingAudio _waitingAudio;
        private readonly bool _loaded;
        private bool _firstStepped;
        private readonly InputQueue _input = new();
        private readonly Gamepads _pads = new();
        private SDL_FingerID? _finger;
        private bool _closed, _drewFrame;
        private ViewLayout _layout;
        private ScreenOrientation _appliedOrientation = ScreenOrientation.Landscape;
        private (int W, int H) _windowedSize, _landscapeSize;
        private (int X, int Y) _windowedAt;
        private bool _coveringByHand;

        public FrameWatch? Watch { get; init; }
        /// <summary>Called once the first frame is on screen.</summary>
        public Action? Shown { get; init; }

        public Window(Ready ready, Options options, SDL_Window* window, SDL_Renderer* renderer)
        {
            var (engine, host, script, text, scene, audio, loaded, stepped) = ready;
            _engine = engine;
            _host = host;
            _options = options;
            _script = script;
            _window = window;
            _renderer = renderer;
            _windowedSize = _landscapeSize = (options.Width, options.Height);
            if (options.Fullscreen) ToggleFull();
            _text = text;
            _text.Attach(renderer);
            _scene = scene;
            _waitingAudio = audio;
            _loaded = loaded;
            _firstStepped = stepped;
            host.Shooter = Shoot;
            if (script is not null)
            {
                script.Screenshot = Shoot;
                script.ShotsFolder = () => ShotsFolder(options, engine.Log);
            }
        }

        public int Loop()
        {
            if (!_loaded) return 1;
            using var steps = _script?.Frames().GetEnumerator();
            // A one-off picture without a frame count is taken after two seconds.
            int? frames = _options.Frames ?? (_options.Screenshot is not null ? 120 : null);
            int frame = 0;
            ulong last = SDL3.SDL_GetTicksNS();
            const ulong framePace = 1_000_000_000UL / FramesPerSecond;
            while (!_closed && !_host.QuitRequested)
            {
                ulong frameStart = SDL3.SDL_GetTicksNS();
                PollEvents(steps is null);
                if (_closed) break;
                ApplyOrientation();
                _layout = Layout();
                _engine.ViewSize = _layout.Size;

                // The first frame's step may have been taken while the window opened; input then waits a frame.
                bool stepped = _firstStepped;
                _firstStepped = false;
                float dt = 0;
                if (steps is not null)
                {
                    // A script runs at the headless pace, one 60th of a second per frame, so it plays the same everywhere.
                    if (!steps.MoveNext()) break;
                    dt = 1f / 60f;
                }
                else if (stepped) last = SDL3.SDL_GetTicksNS();
                else
                {
                    _input.Deliver(_engine, _layout);
                    ulong now = SDL3.SDL_GetTicksNS();
                    dt = Math.Clamp((now - last) / 1e9f, 0, MaxFrameTime);
                    last = now;
                }
                if (!stepped) _engine.Step(dt);
                DrawFrame(_layout);
                SDL3.SDL_RenderPresent(_renderer);
                (_waitingAudio.Device as DesktopAudio)?.Update();
                _drewFrame = true;
                frame++;
                if (Watch is not null && !Watch(_engine, ViewToScreen)) break;
                if (frames is { } n && steps is null && frame >= n) break;
                // The icon, the sound device and the window's line in the log wait until the first frame is on
                // screen: it needs none of them.
                if (frame == 1)
                {
                    Shown?.Invoke();
                    SetIcon();
                    _engine.Log.Info($"window: {SDL3.SDL_GetCurrentVideoDriver()}, drawn by {SDL3.SDL_GetRendererName(_renderer)}");
                    _waitingAudio.Open(_engine);
                    _pads.Start(_engine.Log);
                    DisplayCheck.LetGo();
                }
                ulong spent = SDL3.SDL_GetTicksNS() - frameStart;
                if (spent < framePace) SDL3.SDL_DelayNS(framePace - spent);
            }
            if (_options.Screenshot is { } path && Shoot(path)) _engine.Log.Report($"shot {path}");
            if (steps is null && frames is null) RememberWindow();
            return 0;
        }

        /// <summary>The view inside the window, in the renderer's pixels.</summary>
        private ViewLayout Layout()
        {
            int w, h;
            SDL3.SDL_GetCurrentRenderOutputSize(_renderer, &w, &h);
            return ViewLayout.Fit(w, h, _engine.MainCamera?.Aspect ?? 16f / 9f);
        }

        private (int X, int Y) ViewToScreen(Vector2 view)
        {
            int wx, wy, ww, wh, pw, ph;
            SDL3.SDL_GetWindowPosition(_window, &wx, &wy);
            SDL3.SDL_GetWindowSize(_window, &ww, &wh);
            SDL3.SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
            float kx = pw > 0 ? ww / (float)pw : 1, ky = ph > 0 ? wh / (float)ph : 1;
            return (wx + (int)MathF.Round((_layout.X + view.X) * kx), wy + (int)MathF.Round((_layout.Y + _layout.Height - view.Y) * ky));
        }

        /// <summary>Window points to the renderer's pixels (they differ on high-density screens).</summary>
        private Vector2 ToPixels(float x, float y)
        {
            int ww, wh, pw, ph;
            SDL3.SDL_GetWindowSize(_window, &ww, &wh);
            SDL3.SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
            return new Vector2(ww > 0 ? x * pw / ww : x, wh > 0 ? y * ph / wh : y);
        }

        private void PollEvents(bool takeInput)
        {
            SDL_Event e;
            while (SDL3.SDL_PollEvent(&e))
            {
                switch ((SDL_EventType)e.type)
                {
                    case SDL_EventType.SDL_EVENT_QUIT:
                    case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                        _closed = true;
                        break;
                    // Escape is the back key; the others reach the game by name (a key skips the splash).
                    case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                        if (e.key.key == SDL_Keycode.SDLK_F11) ToggleFull();
                        else if (takeInput) _input.Key(KeyName(e.key.key), true);
                        break;
                    case SDL_EventType.SDL_EVENT_KEY_UP when e.key.key != SDL_Keycode.SDLK_F11:
                        if (takeInput) _input.Key(KeyName(e.key.key), false);
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED or SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                        _pads.Plugged(e.gdevice.which, e.type == (uint)SDL_EventType.SDL_EVENT_GAMEPAD_ADDED, _engine.Log);
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP when takeInput:
                        if (Gamepads.ButtonName((SDL_GamepadButton)e.gbutton.button) is { } button) _input.Pad(button, e.gbutton.down);
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION when takeInput:
                        _pads.Stick(e.gaxis.which, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value, _input);
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                        when takeInput && e.button.which != SDL3.SDL_TOUCH_MOUSEID && e.button.button == SDL3.SDL_BUTTON_LEFT:
                        _input.Pointer(e.button.down ? InputQueue.Kind.Down : InputQueue.Kind.Up, ToPixels(e.button.x, e.button.y));
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_MOTION when takeInput && e.motion.which != SDL3.SDL_TOUCH_MOUSEID:
                        _input.Pointer(InputQueue.Kind.Move, ToPixels(e.motion.x, e.motion.y));
                        break;
                    // The first finger on the screen is the pointer; others are ignored until it lifts.
                    case SDL_EventType.SDL_EVENT_FINGER_DOWN when takeInput && _finger is null:
                        _finger = e.tfinger.fingerID;
                        _input.Pointer(InputQueue.Kind.Down, FingerPixels(e.tfinger));
                        break;
                    case SDL_EventType.SDL_EVENT_FINGER_MOTION when takeInput && _finger == e.tfinger.fingerID:
                        _input.Pointer(InputQueue.Kind.Move, FingerPixels(e.tfinger));
                        break;
                    case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when takeInput && _finger == e.tfinger.fingerID:
                        _finger = null;
                        _input.Pointer(InputQueue.Kind.Up, FingerPixels(e.tfinger));
                        break;
                }
            }
        }

        /// <summary>The game's names for the keys it knows (the focus's and the back key); others by the library's name.</summary>
        private static string KeyName(SDL_Keycode key) => key switch
        {
            SDL_Keycode.SDLK_ESCAPE => "escape",
            SDL_Keycode.SDLK_SPACE => "space",
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => "enter",
            SDL_Keycode.SDLK_TAB => "tab",
            SDL_Keycode.SDLK_LEFT => "left",
            SDL_Keycode.SDLK_RIGHT => "right",
            SDL_Keycode.SDLK_UP => "up",
            SDL_Keycode.SDLK_DOWN => "down",
            SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => "shift",
            _ => SDL3.SDL_GetKeyName(key) is { Length: > 0 } name ? name.ToLowerInvariant() : $"key {(uint)key}",
        };

        /// <summary>A finger's place comes as a share of the window's width and height.</summary>
        private Vector2 FingerPixels(in SDL_TouchFingerEvent f)
        {
            int pw, ph;
            SDL3.SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
            return new Vector2(f.x * pw, f.y * ph);
        }

        /// <summary>Bars around the view, then the scene inside it; shown by the caller.</summary>
        private void DrawFrame(ViewLayout layout)
        {
            SDL3.SDL_SetRenderViewport(_renderer, null);
            SDL3.SDL_SetRenderClipRect(_renderer, null);
            SDL3.SDL_SetRenderDrawColor(_renderer, Bars.R, Bars.G, Bars.B, Bars.A);
            SDL3.SDL_RenderClear(_renderer);
            var view = new SDL_Rect { x = layout.X, y = layout.Y, w = layout.Width, h = layout.Height };
            SDL3.SDL_SetRenderViewport(_renderer, &view);
            var clip = new SDL_Rect { x = 0, y = 0, w = layout.Width, h = layout.Height };
            SDL3.SDL_SetRenderClipRect(_renderer, &clip);
            _scene.Draw(_engine, layout.Size, _renderer);
        }

        /// <summary>Where a script's pictures go: the --shots folder, else a fresh one of this run's own, named in the log.</summary>
        private static string ShotsFolder(Options options, Log log)
        {
            if (options.Shots is { } given) return given;
            try
            {
                var fresh = Directory.CreateTempSubdirectory("dollworks-shots-").FullName;
                log.Report($"shots: {fresh}");
                return fresh;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warn($"no fresh folder for the pictures ({ex.Message}); they go to the working folder");
                return ".";
            }
        }

        /// <summary>
        /// Writes the view as the player last saw it to a PNG: the unchanged scene is drawn once more and read back
        /// before anything is shown, so the picture never depends on what the screen kept.
        /// </summary>
        private bool Shoot(string path)
        {
            if (!_drewFrame) return false;
            if (!PlainFile.Writable(path, out var problem)) { _engine.Log.Warn($"could not write the picture '{path}': {problem}"); return false; }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                DrawFrame(_layout);
                var read = SDL3.SDL_RenderReadPixels(_renderer, null);
                if (read is null) { _engine.Log.Warn($"could not write the picture '{path}': {SDL3.SDL_GetError()}"); return false; }
                var rgba = SDL3.SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
                SDL3.SDL_DestroySurface(read);
                if (rgba is null) { _engine.Log.Warn($"could not write the picture '{path}': {SDL3.SDL_GetError()}"); return false; }
                int w = rgba->w, h = rgba->h;
                var pixels = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + y * rgba->pitch, w * 4).CopyTo(pixels.AsSpan(y * w * 4));
                SDL3.SDL_DestroySurface(rgba);
                for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255; // the view is opaque
                using (var file = File.Create(path))
                    new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, file);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warn($"could not write the picture '{path}': {ex.Message}");
                return false;
            }
        }

        public void Dispose()
        {
            _pads.Dispose();
            _text.Dispose();
            (_waitingAudio.Device as IDisposable)?.Dispose();
        }
    }
}
