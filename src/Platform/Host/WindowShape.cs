namespace Dollworks.Platform;

/// <summary>
/// The shape of a windowed game: turned upright for a portrait scene, on its side for a landscape one, and
/// scaled down, shape kept, so it never reaches past the part of the monitor a window may use.
/// </summary>
public static class WindowShape
{
    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> is the size the player chose (either way round); the
    /// result is that size turned to the orientation and fitted into the usable area.
    /// </summary>
    public static (int Width, int Height) Turned(ScreenOrientation orientation, int width, int height, int usableWidth = int.MaxValue,
        int usableHeight = int.MaxValue)
    {
        int longSide = Math.Max(1, Math.Max(width, height)), shortSide = Math.Max(1, Math.Min(width, height));
        var (w, h) = orientation == ScreenOrientation.Portrait ? (shortSide, longSide) : (longSide, shortSide);
        double scale = Math.Min(1.0, Math.Min(Math.Max(1, usableWidth) / (double)w, Math.Max(1, usableHeight) / (double)h));
        return (Math.Max(1, (int)Math.Floor(w * scale)), Math.Max(1, (int)Math.Floor(h * scale)));
    }

    /// <summary>What a window may use of a monitor: all but a band for the title bar and the desktop's panels.</summary>
    public static (int Width, int Height) Usable(int monitorWidth, int monitorHeight) =>
        (Math.Max(1, monitorWidth), Math.Max(1, monitorHeight - Math.Max(64, monitorHeight / 12)));
}
