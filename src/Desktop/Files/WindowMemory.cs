using System.Globalization;
using System.Text;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The window as the player left it, size and fullscreen, kept in the data folder ("window.txt") for the next
/// run. --window and --fullscreen override it for one run without changing it. Read defensively, like the
/// preferences: only a small regular file, anything odd is ignored.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.txt";

    public static Options Apply(Options options, string dataDir)
    {
        if (Read(dataDir) is not { } saved) return options;
        if (!options.WindowGiven) options = options with { Width = saved.Width, Height = saved.Height };
        if (!options.FullscreenGiven) options = options with { Fullscreen = saved.Fullscreen };
        return options;
    }

    /// <summary>Remembers the window; what the command line set for this run stays as it was stored.</summary>
    public static void Remember(Options options, string dataDir, int width, int height, bool fullscreen)
    {
        var before = Read(dataDir);
        if (options.WindowGiven && before is { } b) (width, height) = (b.Width, b.Height);
        if (options.FullscreenGiven) fullscreen = before?.Fullscreen ?? false;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var text = string.Create(CultureInfo.InvariantCulture, $"width={width}\nheight={height}\nfullscreen={(fullscreen ? 1 : 0)}\n");
            DataFile.Replace(path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The window size is a comfort, not progress: a folder we cannot write just forgets it.
        }
    }

    public static (int Width, int Height, bool Fullscreen)? Read(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || DataFile.IsLink(path) || info.Length is 0 or > 4096) return null;
            int? w = null, h = null;
            bool full = false;
            foreach (var line in File.ReadLines(path))
            {
                var parts = line.Split('=', 2, StringSplitOptions.TrimEntries);
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
                switch (parts[0])
                {
                    case "width": w = v; break;
                    case "height": h = v; break;
                    case "fullscreen": full = v == 1; break;
                }
            }
            if (w is not { } width || h is not { } height) return null;
            return (Math.Clamp(width, 160, 16384), Math.Clamp(height, 120, 16384), full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
