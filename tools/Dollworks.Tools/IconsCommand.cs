/*
 * Draws the game's icon at each size, packs the smaller images into one Windows icon and writes
 * the same drawing again as SVG. Run does the file writing; Ico and Svg only build and return
 * their content. Svg hands the drawing to Shapes, which walks its shapes in order and calls itself
 * for art placed inside other art. Closed shapes pass through as unfinished elements: Rect or the
 * caller writes the tag and its geometry, ending in a space, and the paint and closing follow.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Dollworks.Desktop;
using Dollworks.Platform;
using StbImageWriteSharp;

namespace Dollworks.Tools;

/// <summary>
/// <c>icons [DIR]</c> writes the game's icon from its own art into DIR (default packaging/icons): a PNG at every size
/// the desktop's icon theme has, drawn at that very size offscreen; the Windows icon holding the sizes up to 256; and
/// the scalable form, the same drawing written as SVG shapes.
/// </summary>
public static class IconsCommand
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    /// <summary>
    /// Each size here must also be in Sizes, because Run looks its PNG up among those already drawn
    /// and a missing one throws. 512 is left out: a size byte in the icon format reaches no further
    /// than 256.
    /// </summary>
    private static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Run(string[] args, TextWriter output)
    {
        var dir = args.Length > 0 ? args[0] : Path.Combine("packaging", "icons");
        Directory.CreateDirectory(dir);
        // Loading the content and drawing share this log, so problems from both are printed at the
        // end.
        var log = new Log();
        var content = new ContentLibrary(log);
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes)
        {
            var png = Png(IconArt.Render(content, log, size), size);
            pngs[size] = png;
            File.WriteAllBytes(Path.Combine(dir, $"dollworks-{size}.png"), png);
        }
        File.WriteAllBytes(Path.Combine(dir, "dollworks.ico"), Ico([.. WindowsSizes.Select(s => (s, pngs[s]))]));
        File.WriteAllText(Path.Combine(dir, "dollworks.svg"), Svg(content, IconArt.Art, IconArt.HalfSide));
        foreach (var e in log.Entries.Where(e => e.Level != LogLevel.Info)) output.WriteLine(e);
        output.WriteLine($"icons: {string.Join(", ", Sizes)} pixels, dollworks.ico and dollworks.svg written to {dir}");
        return 0;
    }

    /// <summary>
    /// Takes four bytes per pixel in the order red, green, blue, alpha, for a square image: 16
    /// pixels a side need 1024 bytes.
    /// </summary>
    private static byte[] Png(byte[] rgba, int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A Windows icon whose images are PNGs, one entry per size (256 is written as 0, as the format asks).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var stream = new MemoryStream();
        // One buffer serves first for the 6-byte header (reserved 0, type 1 for an icon, image
        // count) and then for each 16-byte entry.
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        stream.Write(b[..6]);
        // The images start after the header and all the entries: with seven sizes the first lies
        // at 6 + 16 * 7 = 118.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // Bytes 2 and 3, palette size and reserved, are not set below and must be 0; without
            // this the header's type would leave a 1 in byte 2 of the first entry.
            b.Clear();
            b[0] = (byte)(size >= 256 ? 0 : size);
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            stream.Write(b);
            offset += png.Length;
        }
        // Same order as the entries, since their offsets were added up that way.
        foreach (var (_, png) in images) stream.Write(png);
        return stream.ToArray();
    }

    /// <summary>
    /// The drawing as SVG: the same shapes in the drawing's units (y up, turned over once for SVG), the soft shadow
    /// as a blurred copy falling down and a little right, as the window draws it.
    /// </summary>
    public static string Svg(ContentLibrary content, string art, float halfSide)
    {
        var svg = new StringBuilder();
        // The view box is centred on the origin: a half side of 1.5 gives "-1.5 -1.5 3 3".
        string side = N(2 * halfSide), min = N(-halfSide);
        svg.AppendLine(CultureInfo.InvariantCulture,
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="{min} {min} {side} {side}">""");
        var shadow = content.Palette.TryGetValue("shadow", out var sh) ? sh : new Rgba(0.23f, 0.18f, 0.29f, 0.25f);
        svg.AppendLine(
            """  <defs><filter id="soft" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="0.035"/></filter></defs>""");
        svg.AppendLine("""  <g transform="scale(1,-1)">""");
        // Passed by reference through nested art, so each gradient gets an id of its own even when
        // one drawing is placed twice.
        var gradients = 0;
        Shapes(content.Drawings[art], content, svg, shadow, ref gradients, 0);
        svg.AppendLine("  </g>");
        svg.AppendLine("</svg>");
        return svg.ToString();
    }

    private static void Shapes(Drawing drawing, ContentLibrary content, StringBuilder svg, Rgba shadow, ref int gradients, int depth)
    {
        // Ends the recursion for art that refers to itself, directly or in a ring; the group
        // around the cut-off drawing is still closed.
        if (depth > 16) return;
        foreach (var shape in drawing.Shapes)
        {
            switch (shape)
            {
                case RectShape r: Closed(svg, Rect(r.Center, r.Size, r.Radius), r.Style, shadow); break;
                case CircleShape c: Closed(svg, $"""<circle cx="{N(c.Center.X)}" cy="{N(c.Center.Y)}" r="{N(c.Radius)}" """, c.Style, shadow); break;
                case EllipseShape e:
                    Closed(svg, $"""<ellipse cx="{N(e.Center.X)}" cy="{N(e.Center.Y)}" rx="{N(e.Radii.X)}" ry="{N(e.Radii.Y)}" """, e.Style, shadow);
                    break;
                case PolyShape p: Closed(svg, $"""<polygon points="{Points(p.Points)}" """, p.Style, shadow); break;
                case LineShape l:
                    svg.Append(CultureInfo.InvariantCulture, $"""    <polyline points="{Points(l.Points)}" fill="none" {Paint("stroke", l.Color)} """);
                    svg.AppendLine(CultureInfo.InvariantCulture, $"""stroke-width="{N(l.Width)}" stroke-linecap="round" stroke-linejoin="round"/>""");
                    break;
                case ArcShape a:
                {
                    var from = Around(a.Center, a.Radius, a.FromDeg);
                    var to = Around(a.Center, a.Radius, a.ToDeg);
                    // SVG needs to be told which of the possible arcs is meant: 0° to 270° gives
                    // large 1 and sweep 1, 90° to 0° gives 0 and 0.
                    int large = Math.Abs(a.ToDeg - a.FromDeg) > 180 ? 1 : 0, sweep = a.ToDeg >= a.FromDeg ? 1 : 0;
                    svg.Append(CultureInfo.InvariantCulture,
                        $"""    <path d="M {N(from.X)} {N(from.Y)} A {N(a.Radius)} {N(a.Radius)} 0 {large} {sweep} {N(to.X)} {N(to.Y)}" fill="none" """);
                    svg.AppendLine(CultureInfo.InvariantCulture, $"""{Paint("stroke", a.Color)} stroke-width="{N(a.Width)}" stroke-linecap="round"/>""");
                    break;
                }
                case GradientShape g:
                {
                    string id = $"g{gradients++}";
                    // Bottom to top when vertical: in the drawing's units y grows upwards, as the gradient does here.
                    var (x2, y2) = g.Vertical ? ("0", "1") : ("1", "0");
                    // The end points are fractions of the painted rectangle's box, SVG's default,
                    // so 0 and 1 suit any size.
                    svg.Append(CultureInfo.InvariantCulture, $"""    <linearGradient id="{id}" x1="0" y1="0" x2="{x2}" y2="{y2}">""");
                    svg.AppendLine(CultureInfo.InvariantCulture, $"""<stop offset="0" {Stop(g.From)}/><stop offset="1" {Stop(g.To)}/></linearGradient>""");
                    svg.AppendLine(CultureInfo.InvariantCulture, $"""    {Rect(g.Center, g.Size, g.Radius)}fill="url(#{id})"/>""");
                    break;
                }
                case TextShape t:
                    // The second flip undoes the outer one, which would leave the letters upside
                    // down. The translation comes first in the list so that the position itself is
                    // not mirrored.
                    svg.Append(CultureInfo.InvariantCulture,
                        $"""    <text transform="translate({N(t.At.X)},{N(t.At.Y)}) scale(1,-1)" font-family="Quicksand, sans-serif" """);
                    svg.Append(CultureInfo.InvariantCulture, $"""font-size="{N(t.Size)}" text-anchor="middle" dominant-baseline="central" """);
                    // Escaping keeps an ampersand or angle bracket in the text from breaking the
                    // XML.
                    svg.AppendLine(CultureInfo.InvariantCulture, $"""{Paint("fill", t.Color)}>{System.Security.SecurityElement.Escape(t.Text)}</text>""");
                    break;
                // Art with an unknown name matches no case and draws nothing, whereas an unknown
                // top drawing throws in Svg.
                case ArtRefShape r when content.Drawings.TryGetValue(r.Art, out var inner):
                    // The inner art is scaled, then turned, then moved; as y points up here, a
                    // positive angle turns it anticlockwise on screen.
                    svg.AppendLine(CultureInfo.InvariantCulture,
                        $"""    <g transform="translate({N(r.At.X)},{N(r.At.Y)}) rotate({N(r.RotateDeg)}) scale({N(r.Scale.X)},{N(r.Scale.Y)})">""");
                    Shapes(inner, content, svg, shadow, ref gradients, depth + 1);
                    svg.AppendLine("    </g>");
                    break;
            }
        }
    }

    private static void Closed(StringBuilder svg, string element, ShapeStyle style, Rgba shadow)
    {
        // Written before the shape itself, because SVG paints later elements on top. The negative
        // y moves the shadow down, as y grows upwards inside the flipped group.
        if (style.Shadow)
            svg.AppendLine(CultureInfo.InvariantCulture, $"""    {element}transform="translate(0.04,-0.09)" {Paint("fill", shadow)} filter="url(#soft)"/>""");
        // A one-line raw string cannot end with a quote right before its closing quotes, hence the
        // extra space and TrimEnd, here and in the helpers below.
        var fill = style.Fill is { } f ? Paint("fill", f) : """fill="none" """.TrimEnd();
        var outline = style.Outline is { } o ? $""" {Paint("stroke", o)} stroke-width="{N(style.Width)}" stroke-linejoin="round" """.TrimEnd() : "";
        svg.AppendLine(CultureInfo.InvariantCulture, $"""    {element}{fill}{outline}/>""");
    }

    /// <summary>
    /// SVG places a rectangle by its corner of least x and y: centre (1, 2) and size (4, 2) give x
    /// -1 and y 1.
    /// </summary>
    private static string Rect(Vector2 c, Vector2 size, float radius) =>
        $"""<rect x="{N(c.X - size.X / 2)}" y="{N(c.Y - size.Y / 2)}" width="{N(size.X)}" height="{N(size.Y)}" rx="{N(radius)}" """;

    /// <summary>
    /// Degrees count from the positive x axis towards positive y, so 90 gives the point straight
    /// above the centre.
    /// </summary>
    private static Vector2 Around(Vector2 c, float r, float deg) =>
        c + r * new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));

    private static string Points(Vector2[] points) => string.Join(' ', points.Select(p => $"{N(p.X)},{N(p.Y)}"));

    /// <summary>
    /// The opacity attribute is written only for a colour that is not fully opaque.
    /// </summary>
    private static string Paint(string what, Rgba c) =>
        c.A >= 1 ? $"""{what}="{Hex(c)}" """.TrimEnd() : $"""{what}="{Hex(c)}" {what}-opacity="{N(c.A)}" """.TrimEnd();

    private static string Stop(Rgba c) => $"""stop-color="{Hex(c)}" stop-opacity="{N(c.A)}" """.TrimEnd();

    private static string Hex(Rgba c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}");

    /// <summary>
    /// Without the clamp a channel of 1.2 would become 306, three hex digits, and spoil the colour;
    /// 0.23 gives 59, written 3b.
    /// </summary>
    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>
    /// Four decimals at most, no trailing zeros and a point in every culture; a decimal comma would
    /// run into the commas between coordinates.
    /// </summary>
    private static string N(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
