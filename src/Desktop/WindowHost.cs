using System.Numerics;
using Dollworks.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dollworks.Desktop;

/// <summary>
/// The desktop window. Each frame: read the mouse, touches and keys → one engine step (frame time clamped) → draw
/// the scene into the letterboxed view and show it. No game rule lives here.
/// </summary>
public static class WindowHost
{
    /// <summary>A stalled or minimised window never hands the game more than this in one frame.</summary>
    public const float MaxFrameTime = 0.1f;
    private static readonly Color Bars = new(42, 34, 56, 255);

    public static int Run(Options options)
    {
        var engine = GameSetup.Create(options);
        var log = engine.Log;
        var host = new DesktopHost(log);
        engine.Host = host;

        ScriptRunner? script = null;
        if (options.Script is not null)
        {
            if (!File.Exists(options.Script)) { log.Error($"no script at '{options.Script}'"); return 1; }
            script = ScriptRunner.FromFile(engine, options.Script);
        }
        try { _ = engine.Content.Drawings; _ = engine.Content.Recipes; }
        catch (SceneDataException ex) { log.Error(ex.Message); return 1; }

        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // The library's own notes stay quiet below errors; the game logs what matters (a missing sound device once).
        SetTraceLogLevel(TraceLogLevel.Error);
        InitWindow(options.Width, options.Height, "Dollworks");
        if (!IsWindowReady())
        {
            log.Error("no window could be opened (is there a display? try --headless)");
            return 1;
        }
        var window = new Window(engine, host, options, script);
        try { return window.Loop(); }
        finally { window.Dispose(); CloseWindow(); }
    }

    private sealed class Window : IDisposable
    {
        private readonly Engine _engine;
        private readonly DesktopHost _host;
        private readonly Options _options;
        private readonly ScriptRunner? _script;
        private readonly TextDrawer _text;
        private readonly SceneRenderer _renderer;
        private readonly IAudioOutput _audio;
        private RenderTexture2D _target;
        private bool _hasTarget, _wasDown, _drewFrame;
        private Vector2 _lastPointer;
        private ScreenOrientation _appliedOrientation = ScreenOrientation.Landscape;
        private (int W, int H) _windowedSize, _landscapeSize;

        public Window(Engine engine, DesktopHost host, Options options, ScriptRunner? script)
        {
            _engine = engine;
            _host = host;
            _options = options;
            _script = script;
            SetExitKey(KeyboardKey.Null); // Escape is the game's back key, never "close"
            SetTargetFPS(60);
            SetIcon();
            _windowedSize = (options.Width, options.Height);
            _landscapeSize = _windowedSize;
            if (options.Fullscreen) ToggleFull();
            _text = new TextDrawer(engine.Log);
            _renderer = new SceneRenderer(engine.Content, _text);
            _audio = DesktopAudio.Open(engine.Content, engine.Log);
            engine.Audio = _audio;
            host.Shooter = Shoot;
            if (script is not null) script.Screenshot = Shoot;
        }

        public int Loop()
        {
            var start = GameSetup.StartScene(_engine, _options, _script);
            if (!_engine.Scenes.LoadNow(start)) return 1;
            using var steps = _script?.Frames().GetEnumerator();
            // A one-off picture without a frame count is taken after two seconds.
            int? frames = _options.Frames ?? (_options.Screenshot is not null ? 120 : null);
            int frame = 0;
            while (!WindowShouldClose() && !_host.QuitRequested)
            {
                if (IsKeyPressed(KeyboardKey.F11)) ToggleFull();
                ApplyOrientation();
                var layout = ViewLayout.Fit(GetScreenWidth(), GetScreenHeight(), _engine.MainCamera?.Aspect ?? 16f / 9f);
                _engine.ViewSize = layout.Size;

                float dt;
                if (steps is not null)
                {
                    // A script runs at the headless pace, one 60th of a second per frame, so it plays the same everywhere.
                    if (!steps.MoveNext()) break;
                    dt = 1f / 60f;
                }
                else
                {
                    ReadPointer(layout);
                    dt = Math.Clamp(GetFrameTime(), 0, MaxFrameTime);
                }
                if (steps is null) _engine.Keys.Set("escape", IsKeyDown(KeyboardKey.Escape));
                _engine.Step(dt);
                (_audio as DesktopAudio)?.Update();
                Present(layout);
                frame++;
                if (frames is { } n && steps is null && frame >= n) break;
            }
            if (_options.Screenshot is { } path && Shoot(path)) _engine.Log.Info($"shot {path}");
            return 0;
        }

        private void ReadPointer(ViewLayout layout)
        {
            var window = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
            bool down = IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
            var view = layout.WindowToView(window);
            var pointer = _engine.Pointer;
            if (down && !_wasDown)
            {
                if (!layout.Contains(window)) return; // a press on the bars touches nothing
                pointer.Down(view);
            }
            else if (down && view != _lastPointer) pointer.Move(view);
            else if (!down && _wasDown) pointer.Up(view);
            _wasDown = down;
            _lastPointer = view;
        }

        private void Present(ViewLayout layout)
        {
            if (!_hasTarget || _target.Texture.Width != layout.Width || _target.Texture.Height != layout.Height)
            {
                if (_hasTarget) UnloadRenderTexture(_target);
                _target = LoadRenderTexture(layout.Width, layout.Height);
                SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _hasTarget = true;
            }
            BeginTextureMode(_target);
            // Colours blend as usual, but the view's alpha only ever fills up: a translucent shape must not leave a
            // hole that lets the bars show through on screen or comes out see-through in a screenshot.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            BeginBlendMode(BlendMode.CustomSeparate);
            _renderer.Draw(_engine, layout.Size);
            EndBlendMode();
            EndTextureMode();

            BeginDrawing();
            ClearBackground(Bars);
            var src = new Rectangle(0, 0, layout.Width, -layout.Height);
            DrawTexturePro(_target.Texture, src, new Rectangle(layout.X, layout.Y, layout.Width, layout.Height), Vector2.Zero, 0, Color.White);
            EndDrawing();
            _drewFrame = true;
        }

        /// <summary>Writes the last shown view to a PNG.</summary>
        private bool Shoot(string path)
        {
            if (!_hasTarget || !_drewFrame) return false;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var image = LoadImageFromTexture(_target.Texture);
                ImageFlipVertical(ref image);
                bool ok = ExportImage(image, path);
                UnloadImage(image);
                if (!ok) _engine.Log.Warn($"could not write the picture '{path}'");
                return ok;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warn($"could not write the picture '{path}': {ex.Message}");
                return false;
            }
        }

        /// <summary>
        /// A windowed game turns its window to the shape asked for, from the size the player had in landscape and
        /// never taller than the monitor allows; a fullscreen one letterboxes instead.
        /// </summary>
        private void ApplyOrientation()
        {
            var wanted = _engine.Orientation;
            if (wanted == _appliedOrientation) return;
            if (_appliedOrientation == ScreenOrientation.Landscape && !IsWindowFullscreen()) _landscapeSize = (GetScreenWidth(), GetScreenHeight());
            _appliedOrientation = wanted;
            if (IsWindowFullscreen()) return;
            int m = GetCurrentMonitor();
            var (uw, uh) = WindowShape.Usable(GetMonitorWidth(m), GetMonitorHeight(m));
            var (w, h) = ViewLayout.WindowFor(wanted, _landscapeSize.W, _landscapeSize.H, uw, uh);
            if (w == GetScreenWidth() && h == GetScreenHeight()) return;
            SetWindowSize(w, h);
            // Keep the turned window on the monitor: its top edge moves up when it would reach past the usable part.
            var at = GetWindowPosition();
            int y = Math.Clamp((int)at.Y, 0, Math.Max(0, uh - h));
            if (y != (int)at.Y) SetWindowPosition((int)at.X, y);
        }

        private void ToggleFull()
        {
            if (!IsWindowFullscreen())
            {
                _windowedSize = (GetScreenWidth(), GetScreenHeight());
                int m = GetCurrentMonitor();
                SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
                ToggleFullscreen();
            }
            else
            {
                ToggleFullscreen();
                SetWindowSize(_windowedSize.W, _windowedSize.H);
                // The scene may have turned while the screen was full: the next frame turns the window to it.
                _appliedOrientation = _windowedSize.H > _windowedSize.W ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
            }
        }

        /// <summary>The window's icon, drawn here: a doll's smiling face on a pink button.</summary>
        private static void SetIcon()
        {
            var img = GenImageColor(64, 64, new Color(0, 0, 0, 0));
            ImageDrawCircle(ref img, 32, 32, 31, new Color(230, 73, 128, 255));
            ImageDrawCircle(ref img, 32, 32, 28, new Color(247, 131, 172, 255));
            ImageDrawCircle(ref img, 32, 35, 19, new Color(255, 216, 190, 255));
            ImageDrawRectangle(ref img, 14, 12, 36, 12, new Color(127, 85, 57, 255));
            ImageDrawCircle(ref img, 25, 33, 3, new Color(59, 47, 74, 255));
            ImageDrawCircle(ref img, 39, 33, 3, new Color(59, 47, 74, 255));
            ImageDrawCircle(ref img, 32, 42, 5, new Color(230, 73, 128, 255));
            ImageDrawRectangle(ref img, 26, 37, 12, 5, new Color(255, 216, 190, 255));
            SetWindowIcon(img);
            UnloadImage(img);
        }

        public void Dispose()
        {
            if (_hasTarget) UnloadRenderTexture(_target);
            _text.Dispose();
            (_audio as IDisposable)?.Dispose();
        }
    }
}
