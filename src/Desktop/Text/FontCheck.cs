using System.Buffers.Binary;

namespace Dollworks.Desktop;

/// <summary>
/// Checks a font file before the glyph reader sees it: the reader trusts every offset it finds, so a truncated or
/// damaged file would make it read past the bytes and end the program. Every table the reader uses must lie within
/// the file, and the tables that point into others (glyph locations, metrics, character maps) must point inside them,
/// the character maps' own search tables too. The outlines themselves are <see cref="GlyphCheck"/>'s.
/// </summary>
public static class FontCheck
{
    /// <summary>Null for a font the reader can use, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length == 0) return "it is empty";
        if (font.Length < 12) return "it is too short to be a font";
        uint version = U32(font, 0);
        if (version == 0x4F54544Fu /* OTTO */) return "its outlines are not TrueType (OpenType with CFF outlines is not read)";
        if (version is not (0x00010000u or 0x74727565u /* true */)) return "it is not a TrueType font";
        int count = U16(font, 4);
        if (12 + count * 16 > font.Length) return "its table directory is cut short";
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            uint offset = U32(font, rec + 8), length = U32(font, rec + 12);
            if ((ulong)offset + length > (ulong)font.Length) return $"its '{tag}' table lies past the end of the file (cut short?)";
            tables[tag] = ((int)offset, (int)length);
        }
        string[] needed = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        foreach (var tag in needed)
            if (!tables.ContainsKey(tag)) return $"it has no '{tag}' table";

        var head = Table(font, tables["head"]);
        var maxp = Table(font, tables["maxp"]);
        var hhea = Table(font, tables["hhea"]);
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36) return "its header tables are cut short";
        int glyphs = U16(maxp, 4);
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "its metrics do not match its glyphs";
        if (tables["hmtx"].Length < 4L * metrics + 2L * (glyphs - metrics)) return "its 'hmtx' table is cut short";
        if (LocaProblem(font, tables, glyphs, U16(head, 50)) is { } loca) return loca;
        return CmapProblem(Table(font, tables["cmap"]));
    }

    private static string? LocaProblem(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables, int glyphs, int format)
    {
        if (format > 1) return "its glyph locations have an unknown format";
        var loca = Table(font, tables["loca"]);
        int entry = format == 0 ? 2 : 4;
        if (loca.Length < (long)(glyphs + 1) * entry) return "its 'loca' table is cut short";
        long glyf = tables["glyf"].Length, previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            long at = format == 0 ? U16(loca, i * 2) * 2L : U32(loca, i * 4);
            if (at < previous || at > glyf) return "its glyph locations point outside the 'glyf' table";
            previous = at;
        }
        return null;
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is cut short";
        int count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length) return "its 'cmap' table is cut short";
        for (int i = 0; i < count; i++)
        {
            uint offset = U32(cmap, 4 + i * 8 + 4);
            if (offset + 4L > cmap.Length) return "a character map lies outside the 'cmap' table";
            int format = U16(cmap, (int)offset);
            // Formats 8 and up give their length in 32 bits, the older ones in 16.
            long length = format >= 8 ? (offset + 8L <= cmap.Length ? U32(cmap, (int)offset + 4) : long.MaxValue) : U16(cmap, (int)offset + 2);
            if (offset + length > cmap.Length) return "a character map lies outside the 'cmap' table";
            if (!MapSound(cmap.Slice((int)offset, (int)length), format)) return $"a character map (format {format}) is damaged inside";
        }
        return null;
    }

    /// <summary>
    /// The inside of a character map of a format the reader looks characters up in: its arrays within it, and a
    /// format 4 map's search steps those its segment count gives, since the reader steps by them.
    /// </summary>
    private static bool MapSound(ReadOnlySpan<byte> map, int format)
    {
        switch (format)
        {
            case 0: return map.Length >= 6 + 256;
            case 6: return map.Length >= 10 && 10 + 2L * U16(map, 8) <= map.Length;
            case 12 or 13: return map.Length >= 16 && 16 + 12L * U32(map, 12) <= map.Length;
            case 4:
                if (map.Length < 14) return false;
                int segX2 = U16(map, 6), segs = segX2 / 2;
                if (segs == 0 || segX2 % 2 != 0 || 16 + 4L * segX2 > map.Length) return false;
                int range = 2;
                while (range * 2 <= segs * 2 && range * 2 <= 0x8000) range *= 2;
                if (U16(map, 8) != range || U16(map, 10) != (int)Math.Log2(range / 2) || U16(map, 12) != segX2 - range) return false;
                int ends = 14, starts = 16 + segX2, offsets = 16 + 3 * segX2;
                for (int i = 0; i < segs; i++)
                {
                    int end = U16(map, ends + i * 2), start = U16(map, starts + i * 2), rangeOffset = U16(map, offsets + i * 2);
                    if (rangeOffset == 0 || start > end) continue;
                    // The glyph numbers of a segment with a range offset lie in the map, for its last character too.
                    if (offsets + i * 2 + rangeOffset + 2L * (end - start) + 2 > map.Length) return false;
                }
                return true;
            default: return true; // formats the reader does not look in
        }
    }

    /// <summary>Where each table lies, for a font whose directory <see cref="Problem"/> passed.</summary>
    public static Dictionary<string, (int Offset, int Length)> Tables(ReadOnlySpan<byte> font)
    {
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0, count = U16(font, 4); i < count; i++)
        {
            int rec = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4))] = ((int)U32(font, rec + 8), (int)U32(font, rec + 12));
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) t) => font.Slice(t.Offset, t.Length);
    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
