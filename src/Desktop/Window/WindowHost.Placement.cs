using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

// Where the window stands: remembered for the next start, turned to the orientation the scene asks for,
// fullscreen and back; and its icon.
public static unsafe partial class WindowHost
{
    private sealed partial class Window
    {
        private void RememberWindow()
        {
            var size = IsFullscreen ? _windowedSize : _appliedOrientation == ScreenOrientation.Landscape ? WindowSize() : _landscapeSize;
            if (size.H > size.W) size = _landscapeSize;
            WindowMemory.Remember(_options, PrefStore.DataDirectory(_options.DataDir), size.W, size.H, IsFullscreen);
        }

        private bool IsFullscreen => _coveringByHand || (SDL3.SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

        /// <summary>
        /// A windowed game turns its window to the shape asked for, from the size the player had in landscape and
        /// never taller than the monitor allows; a fullscreen one letterboxes instead.
        /// </summary>
        private void ApplyOrientation()
        {
            var wanted = _engine.Orientation;
            if (wanted == _appliedOrientation) return;
            if (_appliedOrientation == ScreenOrientation.Landscape && !IsFullscreen) _landscapeSize = WindowSize();
            _appliedOrientation = wanted;
            if (IsFullscreen) return;
            var display = SDL3.SDL_GetDisplayForWindow(_window);
            var (usable, uw, uh) = Room(display);
            var (w, h) = ViewLayout.WindowFor(wanted, _landscapeSize.W, _landscapeSize.H, uw, uh);
            if ((w, h) != WindowSize()) SDL3.SDL_SetWindowSize(_window, w, h);
            if (display != 0 && !CompositorPlaces) CentreOn(usable, w, h);
        }

        /// <summary>
        /// The room a window has on a monitor: the part a window may use, and the size that leaves for it (the same
        /// room as anywhere else for a title bar and panels, and never more than the desktop says is free). A
        /// monitor that says nothing sets no limit.
        /// </summary>
        internal static (SDL_Rect Usable, int Width, int Height) Room(SDL_DisplayID display)
        {
            SDL_Rect bounds, usable;
            if (display == 0 || !SDL3.SDL_GetDisplayBounds(display, &bounds)) bounds = new SDL_Rect { w = int.MaxValue, h = int.MaxValue };
            if (display == 0 || !SDL3.SDL_GetDisplayUsableBounds(display, &usable)) usable = bounds;
            var (uw, uh) = WindowShape.Usable(bounds.w, bounds.h);
            return (usable, Math.Min(uw, usable.w), Math.Min(uh, usable.h));
        }

        /// <summary>
        /// The window as it opens and as it comes back from fullscreen: fitted to the monitor's room, shape kept,
        /// and in the middle of it (where the compositor does not place windows itself).
        /// </summary>
        private void FitAndCentre()
        {
            var display = SDL3.SDL_GetDisplayForWindow(_window);
            var (usable, uw, uh) = Room(display);
            var (w, h) = WindowSize();
            (w, h) = WindowShape.Fitted(w, h, uw, uh);
            if ((w, h) != WindowSize()) SDL3.SDL_SetWindowSize(_window, w, h);
            if (display != 0 && !CompositorPlaces) CentreOn(usable, w, h);
        }

        /// <summary>
        /// On Wayland the compositor places windows: a window can neither move itself nor learn where it stands,
        /// so the game never asks, and its fullscreen is always the compositor's.
        /// </summary>
        private static bool CompositorPlaces => SDL3.SDL_GetCurrentVideoDriver() == "wayland";

        /// <summary>
        /// The turned window, frame and title bar included, in the middle of the part of the monitor a window may
        /// use; never with its title bar above that part.
        /// </summary>
        private void CentreOn(SDL_Rect usable, int w, int h)
        {
            int top = 0, left = 0, bottom = 0, right = 0;
            // Without a window manager there is no frame, and the library says so by failing.
            if (!SDL3.SDL_GetWindowBordersSize(_window, &top, &left, &bottom, &right)) top = left = bottom = right = 0;
            int x = usable.x + Math.Max(0, (usable.w - (left + w + right)) / 2) + left;
            int y = usable.y + Math.Max(0, (usable.h - (top + h + bottom)) / 2) + top;
            SDL3.SDL_SetWindowPosition(_window, x, y);
        }

        private (int W, int H) WindowSize()
        {
            int w, h;
            SDL3.SDL_GetWindowSize(_window, &w, &h);
            return (w, h);
        }

        private void ToggleFull()
        {
            if (!IsFullscreen)
            {
                _windowedSize = WindowSize();
                if (CompositorPlaces) { SDL3.SDL_SetWindowFullscreen(_window, true); return; }
                SDL3.SDL_SetWindowFullscreen(_window, true);
                SDL3.SDL_SyncWindow(_window);
                var bounds = DisplayBounds();
                if (bounds is { } b && WindowSize() != (b.w, b.h))
                {
                    // No window manager took the request (a bare X server): cover the display by hand instead.
                    SDL3.SDL_SetWindowFullscreen(_window, false);
                    SDL3.SDL_SetWindowBordered(_window, false);
                    SDL3.SDL_SetWindowPosition(_window, b.x, b.y);
                    SDL3.SDL_SetWindowSize(_window, b.w, b.h);
                    _coveringByHand = true;
                }
                return;
            }
            if (_coveringByHand)
            {
                _coveringByHand = false;
                SDL3.SDL_SetWindowBordered(_window, true);
                SDL3.SDL_SetWindowSize(_window, _windowedSize.W, _windowedSize.H);
            }
            else
            {
                SDL3.SDL_SetWindowFullscreen(_window, false);
                SDL3.SDL_SyncWindow(_window);
            }
            // Back as it was, fitted to the monitor and in its middle, never where a too large window hung off it.
            FitAndCentre();
            // The scene may have turned while the screen was full: the next frame turns the window to it.
            _appliedOrientation = _windowedSize.H > _windowedSize.W ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        }

        private SDL_Rect? DisplayBounds()
        {
            SDL_Rect r;
            var display = SDL3.SDL_GetDisplayForWindow(_window);
            return display != 0 && SDL3.SDL_GetDisplayBounds(display, &r) ? r : null;
        }

        /// <summary>The window's icon: the game's icon, drawn offscreen from the mascot's art.</summary>
        /// <summary>The sizes the desktop picks the window's icon from: a title bar's, a task bar's, a switcher's.</summary>
        internal static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

        private Task<List<(int Size, byte[] Rgba)>>? _iconDrawn;

        /// <summary>
        /// The icon is drawn at every size on a worker once the first frame is shown (a few tens of milliseconds,
        /// which the window's frames need not wait for), from its own reading of the data.
        /// </summary>
        private void DrawIcon() => _iconDrawn = Task.Run(() =>
        {
            var log = new Log();
            var content = new ContentLibrary(log, _engine.Content.Root);
            return IconSizes.Select(size => (size, IconArt.Render(content, log, size))).ToList();
        });

        /// <summary>
        /// Gives the window its icon once drawn: on X the whole list of sizes goes to the window; elsewhere the
        /// library takes the 64-pixel picture with the others beside it for screens scaled up or down.
        /// </summary>
        private void SetIconWhenDrawn()
        {
            if (_iconDrawn is not { IsCompleted: true } drawn) return;
            _iconDrawn = null;
            if (drawn.IsFaulted) { _engine.Log.Warn($"no window icon: {drawn.Exception!.InnerException!.Message}"); return; }
            var pictures = drawn.Result;
            if (SDL3.SDL_GetCurrentVideoDriver() == "x11" && X11Icon.Set(_window, pictures)) return;
            var surfaces = new List<nint>();
            try
            {
                foreach (var (size, rgba) in pictures.OrderBy(p => p.Size == 64 ? 0 : 1))
                {
                    var surface = SDL3.SDL_CreateSurface(size, size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
                    if (surface is null) continue;
                    surfaces.Add((nint)surface);
                    for (int y = 0; y < size; y++)
                        rgba.AsSpan(y * size * 4, size * 4).CopyTo(new Span<byte>((byte*)surface->pixels + y * surface->pitch, size * 4));
                    if (surfaces.Count > 1) SDL3.SDL_AddSurfaceAlternateImage((SDL_Surface*)surfaces[0], surface);
                }
                if (surfaces.Count == 0 || SDL3.SDL_SetWindowIcon(_window, (SDL_Surface*)surfaces[0])) return;
                // Most Wayland compositors take no icon from a window: the dock shows the menu entry's, found by
                // the app id, so that is no fault worth a warning.
                if (CompositorPlaces) _engine.Log.Info($"window icon: the compositor takes none ({SDL3.SDL_GetError()}); the desktop shows the menu entry's");
                else _engine.Log.Warn($"no window icon: {SDL3.SDL_GetError()}");
            }
            finally
            {
                foreach (var s in surfaces) SDL3.SDL_DestroySurface((SDL_Surface*)s);
            }
        }
    }
}
