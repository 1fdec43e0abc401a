namespace Dollworks.Platform;

/// <summary>
/// The shape of a windowed game: turned upright for a portrait scene, on its side for a landscape one, and
/// scaled down, shape kept, so it never reaches past the part of the monitor a window may use. However odd the
/// size stored or asked for, the window is never a sliver: it is never more stretched than
/// <see cref="MostStretched"/> to one, and its short side is never under <see cref="ShortestSide"/> where the
/// monitor has the room.
/// </summary>
public static class WindowShape
{
    public const double MostStretched = 2.5;
    /// <summary>The short side below which a child's finger no longer finds the buttons.</summary>
    public const int ShortestSide = 270;

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> is the size the player chose (either way round); the
    /// result is that size turned to the orientation and fitted into the usable area.
    /// </summary>
    public static (int Width, int Height) Turned(ScreenOrientation orientation, int width, int height, int usableWidth = int.MaxValue, int usableHeight = int.MaxValue)
    {
        int longSide = Math.Max(1, Math.Max(width, height)), shortSide = Math.Max(1, Math.Min(width, height));
        var (w, h) = orientation == ScreenOrientation.Portrait ? (shortSide, longSide) : (longSide, shortSide);
        return Fitted(w, h, usableWidth, usableHeight);
    }

    /// <summary>
    /// The size, made no more stretched than <see cref="MostStretched"/> and no smaller than a child can use, then
    /// scaled down, shape kept, into the usable area. A usable area of nothing is a monitor that said nothing: no limit.
    /// </summary>
    public static (int Width, int Height) Fitted(int width, int height, int usableWidth = int.MaxValue, int usableHeight = int.MaxValue)
    {
        double w = Math.Max(1, width), h = Math.Max(1, height);
        if (w > h * MostStretched) h = w / MostStretched;
        else if (h > w * MostStretched) w = h / MostStretched;
        double grow = Math.Max(1.0, ShortestSide / Math.Min(w, h));
        w *= grow; h *= grow;
        double uw = usableWidth > 0 ? usableWidth : int.MaxValue, uh = usableHeight > 0 ? usableHeight : int.MaxValue;
        double scale = Math.Min(1.0, Math.Min(uw / w, uh / h));
        return (Math.Max(1, (int)Math.Floor(w * scale)), Math.Max(1, (int)Math.Floor(h * scale)));
    }

    /// <summary>What a window may use of a monitor: all but a band for the title bar and the desktop's panels.</summary>
    public static (int Width, int Height) Usable(int monitorWidth, int monitorHeight) =>
        (Math.Max(1, monitorWidth), Math.Max(1, monitorHeight - Math.Max(64, monitorHeight / 12)));
}
