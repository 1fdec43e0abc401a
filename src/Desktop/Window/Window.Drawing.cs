using Dollworks.Platform;
using SDL;
using StbImageWriteSharp;

namespace Dollworks.Desktop;

// A frame drawn into the letterboxed view, and the pictures taken of it.
public static unsafe partial class WindowHost
{
    private sealed partial class Window
    {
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
        private string ShotsFolder(Options options, Log log)
        {
            if (options.Shots is { } given) return _shots = given;
            try
            {
                var fresh = Directory.CreateTempSubdirectory("dollworks-shots-").FullName;
                log.Report($"shots: {fresh}");
                return _shots = fresh;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warn($"no fresh folder for the pictures ({ex.Message}); they go to the working folder");
                return _shots = ".";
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
                if (PictureFile.TryWrite(path, file => new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, file), _shots, out problem)) return true;
                _engine.Log.Warn($"could not write the picture '{path}': {problem}");
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warn($"could not write the picture '{path}': {ex.Message}");
                return false;
            }
        }
    }
}
