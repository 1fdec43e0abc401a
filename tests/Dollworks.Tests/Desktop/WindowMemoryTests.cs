/*
 * Checks how window size and fullscreen state carry over between runs. Remember stores them in a
 * file inside a data folder, Read returns what is stored, and Apply merges it into parsed options,
 * where values from the command line win. xUnit builds a new instance for every test case, so each
 * starts with an empty temporary folder and removes it in Dispose.
 */
using Dollworks.Desktop;

namespace Dollworks.Tests.Desktop;

/// <summary>The window opens as the player left it; the command line overrides it for one run only.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new string[0], 1600, 900, true)]
    [InlineData(new[] { "--window", "800x600" }, 800, 600, true)]
    [InlineData(new[] { "--fullscreen" }, 1600, 900, true)]
    public void A_run_opens_the_remembered_window_unless_told_otherwise(string[] args, int width, int height, bool full)
    {
        WindowMemory.Remember(Options.Parse([]), _dir, 1600, 900, fullscreen: true);
        var o = WindowMemory.Apply(Options.Parse(args), _dir);
        Assert.Equal((width, height, full), (o.Width, o.Height, o.Fullscreen));
    }

    [Fact]
    public void What_the_command_line_set_for_one_run_is_not_remembered()
    {
        WindowMemory.Remember(Options.Parse([]), _dir, 1600, 900, fullscreen: false);
        // Size and fullscreen both come from the command line here, so this second call must leave
        // the stored 1600, 900, false as it was.
        WindowMemory.Remember(Options.Parse(["--window", "640x480", "--fullscreen"]), _dir, 640, 480, fullscreen: true);
        Assert.Equal((1600, 900, false), WindowMemory.Read(_dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("width=abc\nheight=\n")]
    [InlineData("\0\0\0")]
    public void A_missing_or_damaged_memory_keeps_the_defaults(string content)
    {
        // With zero-length content no file is written, which makes that case the missing memory.
        if (content.Length > 0) File.WriteAllText(Path.Combine(_dir, WindowMemory.FileName), content);
        var o = WindowMemory.Apply(Options.Parse([]), _dir);
        Assert.Equal((1280, 720, false), (o.Width, o.Height, o.Fullscreen));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_memory_leaves_no_temporary_file_behind()
    {
        // A folder holding the file's name blocks the write, and Remember must neither throw nor
        // leave extra entries over three tries.
        Directory.CreateDirectory(Path.Combine(_dir, WindowMemory.FileName));
        for (int i = 0; i < 3; i++) WindowMemory.Remember(Options.Parse([]), _dir, 1600, 900, fullscreen: false);
        Assert.Equal([WindowMemory.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }
}
