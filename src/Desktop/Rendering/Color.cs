using SDL;

namespace Dollworks.Desktop;

/// <summary>A colour of the picture, 0-255 per channel, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A)
{
    public static readonly Color White = new(255, 255, 255, 255);

    public SDL_FColor ToF() => new() { r = R / 255f, g = G / 255f, b = B / 255f, a = A / 255f };
}
