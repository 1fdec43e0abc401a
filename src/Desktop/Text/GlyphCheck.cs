using System.Buffers.Binary;

namespace Dollworks.Desktop;

/// <summary>
/// Every glyph outline of a TrueType font, checked before the glyph reader may draw it: the reader follows the
/// contour counts, point counts, flags and composite references it finds without looking at the bytes' end, so a
/// damaged outline would make it read past them. A glyph that fails is marked bad and its characters are drawn by
/// the next font; so is a glyph number past the font's last glyph.
/// </summary>
public sealed class GlyphCheck
{
    /// <summary>Composite glyphs nest a few levels in real fonts; deeper, or a glyph that contains itself, is damage.</summary>
    public const int MaxDepth = 8;

    private readonly bool[] _bad;

    private GlyphCheck(bool[] bad) => _bad = bad;

    public int Glyphs => _bad.Length;
    public int BadCount => _bad.Count(b => b);

    /// <summary>Whether the reader may draw this glyph: one of the font's, with a sound outline.</summary>
    public bool Drawable(int glyph) => glyph >= 0 && glyph < _bad.Length && !_bad[glyph];

    /// <summary>The check of a font that <see cref="FontCheck.Problem"/> passed: its tables lie within the file and its glyph locations within 'glyf'.</summary>
    public static GlyphCheck Of(ReadOnlySpan<byte> font)
    {
        var tables = FontCheck.Tables(font);
        int glyphs = U16(font.Slice(tables["maxp"].Offset), 4);
        int format = U16(font.Slice(tables["head"].Offset), 50);
        var loca = font.Slice(tables["loca"].Offset, tables["loca"].Length);
        var glyf = font.Slice(tables["glyf"].Offset, tables["glyf"].Length);
        var state = new byte[glyphs]; // 0 unknown, 1 being checked, 2 sound, 3 bad
        for (int g = 0; g < glyphs; g++) Check(g, glyf, loca, format, state, 0);
        return new GlyphCheck([.. state.Select(s => s == 3)]);
    }

    private static ReadOnlySpan<byte> Outline(int g, ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int format)
    {
        long start = format == 0 ? U16(loca, g * 2) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]);
        long end = format == 0 ? U16(loca, g * 2 + 2) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4 + 4)..]);
        return glyf.Slice((int)start, (int)(end - start));
    }

    private static bool Check(int g, ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int format, byte[] state, int depth)
    {
        if (state[g] is 2 or 3) return state[g] == 2;
        // A glyph met again while its own parts are checked contains itself.
        if (state[g] == 1 || depth > MaxDepth) return false;
        state[g] = 1;
        var outline = Outline(g, glyf, loca, format);
        bool sound = outline.Length == 0 || (outline.Length >= 10 && (short)U16(outline, 0) switch
        {
            >= 0 and var contours => Simple(outline, contours),
            _ => Composite(outline, glyf, loca, format, state, depth),
        });
        state[g] = sound ? (byte)2 : (byte)3;
        return sound;
    }

    /// <summary>Contour ends that rise, then instructions, flags and coordinates for every point, all within the outline.</summary>
    private static bool Simple(ReadOnlySpan<byte> o, int contours)
    {
        int at = 10;
        if (at + contours * 2 + 2 > o.Length) return false;
        int points = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(o, at + c * 2);
            if (c > 0 && end < points) return false;
            points = end + 1;
        }
        at += contours * 2;
        at += 2 + U16(o, at);
        if (at > o.Length) return false;
        // Flags, a repeat count after a flag that says so; then how many bytes each point's x and y take.
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= o.Length) return false;
            byte flag = o[at++];
            int times = 1;
            if ((flag & 8) != 0)
            {
                if (at >= o.Length) return false;
                times += o[at++];
            }
            times = Math.Min(times, points - p);
            xBytes += times * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
            yBytes += times * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            p += times;
        }
        return at + xBytes + yBytes <= o.Length;
    }

    /// <summary>Parts that lie within the outline, each a sound glyph of the font, placed by offsets (point matching is refused).</summary>
    private static bool Composite(ReadOnlySpan<byte> o, ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int format, byte[] state, int depth)
    {
        int at = 10;
        for (int part = 0; ; part++)
        {
            if (at + 4 > o.Length || part > 1000) return false;
            int flags = U16(o, at), glyph = U16(o, at + 2);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > o.Length || (flags & 2) == 0 || glyph >= state.Length) return false;
            if (!Check(glyph, glyf, loca, format, state, depth + 1)) return false;
            if ((flags & 0x20) == 0) return true;
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
}
