using System.Buffers.Binary;

namespace Dollworks.Desktop;

/// <summary>
/// Checks a font file before the glyph reader sees it: the reader trusts every offset it finds, so a truncated or
/// damaged file would make it read past the bytes and end the program. Every table the reader uses must lie within
/// the file, and the tables that point into others (glyph locations, metrics, character maps) must point inside them.
/// </summary>
public static class FontCheck
{
    /// <summary>Null for a font the reader can use, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length == 0) return "it is empty";
        if (font.Length < 12) return "it is too short to be a font";
        uint version = U32(font, 0);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) return "it is not a TrueType or OpenType font";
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
        string[] needed = version == 0x4F54544Fu ? ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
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
        if (version != 0x4F54544Fu && LocaProblem(font, tables, glyphs, U16(head, 50)) is { } loca) return loca;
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
        }
        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) t) => font.Slice(t.Offset, t.Length);
    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
