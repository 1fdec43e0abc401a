/*
 * Damages single fields of a real font and checks that text is still measured, with the bad glyph
 * taken from the next font in the list. The helpers walk the big-endian tables of the TrueType
 * file to find the bytes to overwrite. Each damaged copy is written to a temporary folder and
 * opened by a TextDrawer, whose widths are compared with those of drawers on clean fonts. The log
 * must hold one warning at most, however many sizes are drawn.
 */
using System.Buffers.Binary;
using Dollworks.Desktop;
using Dollworks.Platform;
using static StbTrueTypeSharp.StbTrueType;

namespace Dollworks.Tests.Desktop;

/// <summary>Damaged glyph data never reaches the glyph reader: a bad glyph is drawn by the next font, warned once.</summary>
public sealed class GlyphDamageTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "scenes", "fonts");
    private static readonly string Quicksand = Path.Combine(Fonts, "Quicksand-Regular.ttf");
    private static readonly string DejaVu = Path.Combine(Fonts, "DejaVuSans.ttf");
    /// <summary>
    /// Printable ASCII and a few characters beyond it, so that measuring it asks for a wide range
    /// of glyphs at once.
    /// </summary>
    private const string Everything = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~é★—…";
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-glyphs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Quicksand-Regular.ttf")]
    [InlineData("DejaVuSans.ttf")]
    public void The_bundled_fonts_pass_every_check(string file)
    {
        var font = File.ReadAllBytes(Path.Combine(Fonts, file));
        Assert.Null(FontCheck.Problem(font));
        Assert.Equal(0, GlyphCheck.Of(font).BadCount);
    }

    private static unsafe int GlyphOf(byte[] font, int cp)
    {
        using var info = CreateFont(font, 0);
        return stbtt_FindGlyphIndex(info, cp);
    }

    /// <summary>Where a glyph's outline lies in the file.</summary>
    private static int OutlineAt(byte[] font, int glyph)
    {
        // The field at byte 50 of head tells how loca stores its offsets. Format 0 keeps them
        // halved in 16 bits: glyph 10 is read at loca + 20, and a stored 500 means 1000 bytes into
        // glyf. Otherwise they are whole, 32 bits each.
        var t = FontCheck.Tables(font);
        int format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["head"].Offset + 50));
        int loca = t["loca"].Offset;
        long at = format == 0 ? BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + glyph * 2)) * 2L : BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + glyph * 4));
        return t["glyf"].Offset + (int)at;
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so a sum too large wraps: 65000 + 30000 is stored as 29464.
    /// Glyph deltas are added modulo 65536 too, so the wrapped value still shifts the glyph by
    /// 30000.
    /// </summary>
    private static void Put16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    /// <summary>Where each format 4 map keeps what gives a character its glyph number: the segment's delta, or its place in the glyph array.</summary>
    private static List<(int At, bool Delta)> GlyphNumbersOf(byte[] font, int cp)
    {
        var found = new List<(int At, bool Delta)>();
        var cmap = FontCheck.Tables(font)["cmap"].Offset;
        // Goes through all the encoding records, 8 bytes each, so that the damage does not depend
        // on which format 4 map the reader picks.
        for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i < n; i++)
        {
            int map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + i * 8 + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) != 4) continue;
            // This field is twice the segment count, which makes it the byte length of each of the
            // four parallel arrays: ends, starts, deltas and range offsets. Two bytes of padding
            // follow the ends, hence 14 for the ends and 16 for what comes after.
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 6));
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 14 + s * 2));
                int start = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 16 + segX2 + s * 2));
                if (cp < start || cp > end) continue;
                int rangeAt = map + 16 + segX2 * 3 + s * 2, range = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rangeAt));
                // A range offset of 0 means glyph = character + delta. Any other value counts
                // bytes from the place of the offset itself to the segment's first entry in the
                // glyph array, so the second character of a segment lies 2 bytes further.
                found.Add(range == 0 ? (map + 16 + segX2 * 2 + s * 2, true) : (rangeAt + range + (cp - start) * 2, false));
            }
        }
        // Without a place to damage, the caller would go on to test a healthy font.
        Assert.NotEmpty(found);
        return found;
    }

    public static TheoryData<string> BadGlyphs => new()
    {
        "contour count huge", "points past the outline", "contour ends falling", "flags past the outline",
        "composite containing itself", "composite part past the last glyph", "character mapped past the last glyph",
    };

    [Theory]
    [MemberData(nameof(BadGlyphs))]
    public void A_bad_glyph_is_drawn_by_the_next_font_and_warned_once(string damage)
    {
        var font = File.ReadAllBytes(Quicksand);
        // Both are looked up while the font is still whole; the damage below would mislead the
        // lookup.
        int a = GlyphOf(font, 'A'), at = OutlineAt(font, a);
        int contours = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        // An outline starts with a 10-byte header, the contour count first. Then come the last
        // point number of each contour, 2 bytes each, the length of the instructions, the
        // instructions, and the point flags.
        switch (damage)
        {
            case "contour count huge": Put16(font, at, 0x7FFF); break;
            // The last contour's end gives the number of points, so 0xFFF0 claims 65521 of them.
            case "points past the outline": Put16(font, at + 10 + (contours - 1) * 2, 0xFFF0); break;
            // The first contour now ends at point 65520, above the ends that follow it.
            case "contour ends falling": Put16(font, at + 10, 0xFFF0); break;
            case "flags past the outline": Put16(font, at + 10 + contours * 2, 0xFFF0); break; // the instructions' length
            case "composite containing itself":
            case "composite part past the last glyph":
                Put16(font, at, 0xFFFF); // -1 contours: a composite
                Put16(font, at + 10, 0x0003); // word offsets, placed by x and y, no more parts
                // The part's glyph number: the glyph itself, which would recurse without end, or
                // 65534.
                Put16(font, at + 12, damage == "composite containing itself" ? a : 0xFFFE);
                break;
            case "character mapped past the last glyph":
                foreach (var (place, isDelta) in GlyphNumbersOf(font, 'A')) Put16(font, place, isDelta ? BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(place)) + 30000 : 30000);
                break;
        }
        // The file keeps its usual name because FontName and the warning are checked against it.
        var path = Path.Combine(_dir, "Quicksand-Regular.ttf");
        File.WriteAllBytes(path, font);
        var log = new Log();
        using var damaged = new TextDrawer(log, [path, DejaVu]);
        using var good = new TextDrawer(new Log(), [Quicksand, DejaVu]);
        using var fallback = new TextDrawer(new Log(), [DejaVu]);
        Assert.Equal("Quicksand-Regular.ttf", damaged.FontName);
        for (int size = 12; size <= 60; size += 16) damaged.Measure(Everything, size); // draws every sheet
        // The width of A must be the fallback's, while its neighbours b, c and d keep Quicksand's:
        // one bad glyph does not cost the whole font.
        Assert.Equal(fallback.Measure("A", 40), damaged.Measure("A", 40));
        Assert.Equal(good.Measure("bcd", 40), damaged.Measure("bcd", 40));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("the font 'Quicksand-Regular.ttf' ", warning.Text);
        Assert.Contains("U+0041", warning.Text);
    }

    [Fact]
    public void A_character_map_whose_search_steps_are_damaged_is_refused_whole()
    {
        var font = File.ReadAllBytes(Quicksand);
        var cmap = FontCheck.Tables(font)["cmap"].Offset;
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
        {
            int map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + i * 8 + 4));
            // The reader's binary search jumps by this value for any character, so a bad one
            // spoils every lookup and no single glyph can be blamed.
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) == 4) Put16(font, map + 12, 0xFFFE); // the range shift
        }
        Assert.Contains("character map", FontCheck.Problem(font));
    }

    [Fact]
    public void Random_bytes_anywhere_in_the_outlines_never_crash_the_reader()
    {
        var clean = File.ReadAllBytes(Quicksand);
        var glyf = FontCheck.Tables(clean)["glyf"];
        var path = Path.Combine(_dir, "Quicksand-Regular.ttf");
        for (int seed = 0; seed < 150; seed++)
        {
            // The seed fixes both the place and the bytes, so a failing seed can be run again by
            // itself.
            var random = new Random(seed);
            // A fresh copy each time, or the damage of earlier seeds would add up.
            var font = (byte[])clean.Clone();
            // The start is chosen so that all 256 bytes fall inside glyf; the other tables stay
            // whole and the font still opens.
            random.NextBytes(font.AsSpan(glyf.Offset + random.Next(glyf.Length - 256), 256));
            File.WriteAllBytes(path, font);
            var log = new Log();
            using var text = new TextDrawer(log, [path, DejaVu]);
            for (int size = 10; size <= 70; size += 30) Assert.True(text.Measure(Everything, size).X > 0);
            // No entry is fine too: the bytes may fall in glyphs the text does not use.
            Assert.True(log.Entries.Count <= 1, $"seed {seed}: " + string.Join("\n", log.Lines));
        }
    }
}
