/*
 * Colour arithmetic here works channel by channel without clamping and returns new values; hex
 * text is widened to eight digits before it is read.
 */
using System.Globalization;

namespace Dollworks.Platform;

/// <summary>A tint colour as four floats in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    /// <summary>The hidden look of the pointer arrows: all zero.</summary>
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba Multiply(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Rgba color)
    {
        // A failed parse leaves White, which changes nothing when multiplied in.
        color = White;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        // Doubles each digit: "f80" becomes "ff8800", then gains "ff" below as opaque alpha.
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
        if (hex.Length == 6) hex += "ff";
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Red is the top byte, alpha the lowest; 0x80 gives 128/255, about 0.502.
        color = new Rgba(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }
}
