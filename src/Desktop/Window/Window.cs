using System.Numerics;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

public static unsafe partial class WindowHost
{
    private sealed partial class Window : IDisposable
    {
        private readonly Engine _engine;
        private readonly NativeHeap _heap = new();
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
        private readonly Recording? _recording;
        private readonly FramePace _pace = new(MaxFrameTime);
        private readonly Gamepads _pads = new();
        private SDL_FingerID? _finger;
        private bool _closed, _drewFrame;
        // Something happened to the window itself (shown, uncovered, resized, moved): the next frame is drawn.
        private bool _windowChanged;
        // The shots folder a script's pictures went to, once named: folders are made only inside it.
        private string? _shots;
        private ViewLayout _layout;
        private ScreenOrientation _appliedOrientation = ScreenOrientation.Landscape;
        private (int W, int H) _windowedSize, _landscapeSize;
        private bool _coveringByHand;

        public FrameWatch? Watch { get; init; }
        /// <summary>Called once the first frame is on screen.</summary>
        public Action? Shown { get; init; }

        public Window(Ready ready, Options options, SDL_Window* window, SDL_Renderer* renderer)
        {
            var (engine, host, script, text, scene, audio, loaded, stepped, recording) = ready;
            _recording = recording;
            _engine = engine;
            _host = host;
            _options = options;
            _script = script;
            _window = window;
            _renderer = renderer;
            // A stored or asked size larger than the monitor is fitted to it, and the window stands in its middle.
            FitAndCentre();
            _windowedSize = _landscapeSize = WindowSize();
            if (options.Fullscreen) ToggleFull();
            _text = text;
            _text.Attach(renderer);
            _scene = scene;
            _waitingAudio = audio;
            _loaded = loaded;
            _firstStepped = stepped;
            host.Shooter = Shoot;
            host.Covering = () => IsFullscreen;
            host.Cover = on => { if (on != IsFullscreen) ToggleFull(); };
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
                // A replay keeps to the view it was recorded in: its pointer lines are in those pixels.
                _engine.ViewSize = _script?.View ?? _layout.Size;

                // The first frame's step may have been taken while the window opened; input then waits a frame.
                bool stepped = _firstStepped;
                _firstStepped = false;
                float dt = 0;
                if (steps is not null)
                {
                    // A script's frames are as long as it says (a 60th of a second, or as recorded), so it plays the
                    // same everywhere.
                    if (!steps.MoveNext()) break;
                    dt = steps.Current;
                }
                else if (stepped) last = SDL3.SDL_GetTicksNS();
                else
                {
                    _input.Deliver(_engine, _layout, _recording?.Recorder);
                    ulong now = SDL3.SDL_GetTicksNS();
                    dt = _pace.Next((now - last) / 1e9);
                    last = now;
                    _recording?.Recorder.Frame(dt);
                }
                if (!stepped) _engine.Step(dt);
                _recording?.Tick();
                // A screen where nothing moved is left as it is: nothing is drawn or shown.
                if (_windowChanged || !_drewFrame || !_scene.Unchanged(_engine, _layout.Size))
                {
                    DrawFrame(_layout);
                    SDL3.SDL_RenderPresent(_renderer);
                }
                _windowChanged = false;
                _heap.Drawn(_engine.ActiveScene);
                (_waitingAudio.Device as DesktopAudio)?.Update();
                SetIconWhenDrawn();
                _drewFrame = true;
                frame++;
                if (Watch is not null && !Watch(_engine, ViewToScreen)) break;
                if (frames is { } n && steps is null && frame >= n) break;
                // The icon, the sound device and the window's line in the log wait until the first frame is on
                // screen: it needs none of them.
                if (frame == 1)
                {
                    Shown?.Invoke();
                    DrawIcon();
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

        /// <summary>The play's recording ends: its state line, and the play kept after an error.</summary>
        public void EndRecording(bool failed) => _recording?.End(failed);

        public void Dispose()
        {
            // The icon's worker draws through the library too: it is done before the library shuts down.
            try { _iconDrawn?.Wait(); }
            catch (AggregateException) { }
            // What a save could not write yet is written, or kept for the next start, before the window goes.
            _engine.Prefs.Dispose();
            _recording?.Dispose();
            _pads.Dispose();
            _text.Dispose();
            (_waitingAudio.Device as IDisposable)?.Dispose();
        }
    }
}
