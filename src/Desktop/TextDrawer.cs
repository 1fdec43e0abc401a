using System.Diagnostics;
using System.Numerics;
using Dollworks.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dollworks.Desktop;

/// <summary>
/// Text in the system's friendliest font: a rounded face where one is installed, DejaVu Sans otherwise, the
/// library's built-in font as the last resort. Loaded once at a large size and scaled down smoothly, so labels
/// stay crisp at every window size.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private const int LoadSize = 96;
    private Font _font;
    private readonly bool _own;

    public string FontName { get; }

    public TextDrawer(Log log)
    {
        var path = FontFinder.Find();
        if (path is not null)
        {
            int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2014, 0x2019, 0x2026, 0x2605, 0x2665];
            var font = LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (IsFontValid(font) && font.Texture.Id != GetFontDefault().Texture.Id)
            {
                GenTextureMipmaps(ref font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _own = true;
                FontName = Path.GetFileName(path);
                return;
            }
        }
        log.Warn("no TrueType font found (fc-match): labels use the built-in font");
        _font = GetFontDefault();
        FontName = "built-in";
    }

    public Vector2 Measure(string text, float heightPx) => MeasureTextEx(_font, text, heightPx, Spacing(heightPx));

    /// <summary>Draws text centred on a point, <paramref name="heightPx"/> high, turned clockwise by degrees on screen.</summary>
    public void DrawCentered(string text, Vector2 center, float heightPx, float rotationDeg, Color color)
    {
        if (heightPx < 1 || color.A == 0) return;
        var size = Measure(text, heightPx);
        DrawTextPro(_font, text, center, size / 2, rotationDeg, heightPx, Spacing(heightPx), color);
    }

    private static float Spacing(float heightPx) => heightPx * 0.02f;

    public void Dispose()
    {
        if (_own) UnloadFont(_font);
    }
}

/// <summary>Asks fontconfig for a font file, started with an argument list, never through a shell.</summary>
public static class FontFinder
{
    public static readonly string[] Preferred = ["Quicksand", "DejaVu Sans"];

    public static string? Find()
    {
        foreach (var family in Preferred)
        {
            var answer = Run("-f", "%{family}\n%{file}", family);
            if (answer is null) return FallbackPath();
            var lines = answer.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length < 2) continue;
            // fc-match always answers with something; take it only when it is the family asked for.
            if (!lines[0].Contains(family, StringComparison.OrdinalIgnoreCase)) continue;
            var file = lines[1].Trim();
            if (File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return file;
        }
        return FallbackPath();
    }

    private static string? FallbackPath()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    private static string? Run(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(3000) && p.ExitCode == 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
