using System.Numerics;

namespace Dollworks.Desktop;

/// <summary>
/// Where the camera's view sits in the window: the largest rectangle of the camera's shape, centred, with bars
/// around it (never stretched). Mouse positions come in window pixels from the top left and go to the engine in
/// view pixels from the bottom left, y up.
/// </summary>
public readonly record struct ViewLayout(int X, int Y, int Width, int Height)
{
    public static ViewLayout Fit(int windowWidth, int windowHeight, float aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        int w = windowWidth, h = (int)MathF.Round(windowWidth / aspect);
        if (h > windowHeight) { h = windowHeight; w = (int)MathF.Round(windowHeight * aspect); }
        w = Math.Max(1, w); h = Math.Max(1, h);
        return new ViewLayout((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 Size => new(Width, Height);

    public Vector2 WindowToView(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>The window shape for an orientation: a windowed game turns its window rather than its picture.</summary>
    public static (int Width, int Height) WindowFor(Platform.ScreenOrientation orientation, int width, int height, int usableWidth = int.MaxValue,
        int usableHeight = int.MaxValue) =>
        Platform.WindowShape.Turned(orientation, width, height, usableWidth, usableHeight);
}
