using StbImageSharp;

namespace Dollworks.Tests.Desktop;

/// <summary>The game's screenshots read back as RGBA pixels, top row first.</summary>
public static class Pictures
{
    public static ImageResult Read(string path)
    {
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte R, byte G, byte B, byte A) At(this ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        var d = image.Data;
        return (d[i], d[i + 1], d[i + 2], d[i + 3]);
    }
}
