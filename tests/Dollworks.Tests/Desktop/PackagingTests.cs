/*
 * Checks what gets installed against the code that makes or names it. The icon is rendered in
 * memory and sampled pixel by pixel, and the Windows icon is built from two tiny made-up pictures
 * and read back field by field. The menu entry and icon files are read from the source tree's
 * packaging folder, while the version and manifest text are searched for in the raw bytes of the
 * built library. The tests share only small helpers, so their order does not matter.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Dollworks.Desktop;
using Dollworks.Platform;
using Dollworks.Tools;

namespace Dollworks.Tests.Desktop;

/// <summary>What a parent installs: the icon drawn at its real sizes, the Windows icon, the menu entry.</summary>
// The icon is drawn through the window library, which the window tests start and stop in this same process.
[Collection(RealWindows.Name)]
public class PackagingTests
{
    /// <summary>
    /// The first of these that exists is run; where neither does, the menu entry test ends early
    /// and passes on its text checks alone.
    /// </summary>
    private static readonly string[] Validators = ["/usr/bin/desktop-file-validate", "/usr/local/bin/desktop-file-validate"];

    /// <summary>
    /// The compiler fills in this source file's own path, and three folders up from Desktop is the
    /// root that holds packaging. The tests therefore need the source tree to be where it was when
    /// they were compiled.
    /// </summary>
    private static string Packaging([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "packaging"));

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_drawn_offscreen_at_its_very_size_on_a_clear_background(int size)
    {
        var log = new Log();
        var rgba = IconArt.Render(new ContentLibrary(log), log, size);
        // Four bytes a pixel with no padding between rows, which the index in At relies on: size
        // 16 gives 1024 bytes.
        Assert.Equal(size * size * 4, rgba.Length);
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * size + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(size - 1, 0).A);
        // The doll's cheek below and right of the middle, opaque and skin coloured.
        float unit = size / (2 * IconArt.HalfSide);
        // The picture spans twice HalfSide, so unit is the pixels in one unit of the drawing, and
        // the same spot of the face is sampled at each size.
        var face = At((int)(size / 2 + 0.3f * unit), (int)(size / 2 + 0.55f * unit));
        Assert.Equal(255, face.A);
        Assert.True(face.R > 200 && face.G > 170, $"the middle is {face}, not the face");
        // Soft edges keep their colour (blending onto the clear picture must not darken them): the pink rim's edge
        // along the middle row is pink, however see-through.
        var edge = Enumerable.Range(0, size / 2).Select(x => At(x, size / 2)).First(p => p.A > 0);
        Assert.True(edge.R > 180, $"the rim's soft edge is {edge}");
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_windows_icon_holds_each_size_as_a_png_and_writes_256_as_0()
    {
        // The two bodies differ in length (5 and 6 bytes) and in their last byte, so entries that
        // were swapped or given the wrong length would show.
        var ico = IconsCommand.Ico([(16, [0x89, (byte)'P', (byte)'N', (byte)'G', 1]), (256, [0x89, (byte)'P', (byte)'N', (byte)'G', 2, 2])]);
        // An icon file starts with a 6-byte header: a zero word, the type (1 for icons) at byte 2
        // and the number of pictures at byte 4. Entries of 16 bytes each follow.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // An entry's width is a single byte, which cannot hold 256, so the format writes that as
        // 0.
        Assert.Equal((16, 0), (ico[6], ico[6 + 16]));
        for (int e = 0; e < 2; e++)
        {
            var entry = ico.AsSpan(6 + 16 * e);
            // Within an entry, byte 8 holds the picture's length and byte 12 its offset from the
            // start of the file.
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(5 + e, length);
            Assert.Equal((byte)'P', ico[offset + 1]);
        }
        Assert.Equal(6 + 32 + 5 + 6, ico.Length);
    }

    [Fact]
    public void The_menu_entry_names_the_windows_class_and_the_icon_and_validates()
    {
        var dir = Packaging();
        var lines = File.ReadAllLines(Path.Combine(dir, "dollworks.desktop"));
        Assert.Contains($"StartupWMClass={WindowHost.WindowClass}", lines);
        Assert.Contains("Icon=dollworks", lines);
        Assert.Contains("Exec=@EXEC@", lines);
        foreach (var size in IconsCommand.Sizes) Assert.True(File.Exists(Path.Combine(dir, "icons", $"dollworks-{size}.png")), $"no {size} icon");
        Assert.True(File.Exists(Path.Combine(dir, "icons", "dollworks.svg")));

        // Where the desktop's own checker is installed, the entry as installed passes it.
        var validator = Validators.FirstOrDefault(File.Exists);
        if (validator is null) return;
        var temp = Directory.CreateTempSubdirectory("dollworks-entry-").FullName;
        try
        {
            var entry = Path.Combine(temp, "dollworks.desktop");
            // The path has a space in it, so it is put in quotes, as the entry's Exec line
            // requires.
            File.WriteAllLines(entry, lines.Select(l => l.Replace("@EXEC@", "\"/home/a parent/.local/share/dollworks-game/Dollworks\"", StringComparison.Ordinal)));
            using var check = Process.Start(new ProcessStartInfo(validator, entry) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var said = check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd();
            check.WaitForExit();
            // Anything the checker prints fails the test, even when it exits with 0.
            Assert.True(check.ExitCode == 0 && said.Trim().Length == 0, said);
        }
        finally { Directory.Delete(temp, recursive: true); }
    }

    [Fact]
    public void The_windows_program_names_itself_and_declares_its_screens_and_long_paths()
    {
        // The library's resources are the ones the Windows launcher is given.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"));
        // Finds the key as UTF-16 with its closing zero, so a longer name that merely begins with
        // it does not match. It then skips the zero padding and reads two bytes at a time up to
        // the next zero character. The value must not be empty, or the skip would run on into
        // whatever follows.
        string After(string key)
        {
            var k = System.Text.Encoding.Unicode.GetBytes(key + "\0");
            int at = bytes.AsSpan().IndexOf(k);
            Assert.True(at >= 0, $"no {key} in the version information");
            at += k.Length;
            while (bytes[at] == 0) at++;
            int end = at;
            while (bytes[end] != 0 || bytes[end + 1] != 0) end += 2;
            return System.Text.Encoding.Unicode.GetString(bytes, at, end - at);
        }
        Assert.Equal("Dollworks.exe", After("OriginalFilename"));
        Assert.Equal("Dollworks.exe", After("InternalName"));
        Assert.Equal(Program.GameVersion, After("ProductVersion"));
        // The manifest sits in the library as plain text, so decoding the whole file leaves it
        // searchable although the bytes around it turn to nonsense.
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Contains("<dpiAwareness xmlns=\"http://schemas.microsoft.com/SMI/2016/WindowsSettings\">PerMonitorV2</dpiAwareness>", text);
        Assert.Contains(">true</longPathAware>", text);
        Assert.Contains("name=\"Dollworks.Game\"", text);
        Assert.Contains("supportedOS Id=\"{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}\"", text);
    }
}
