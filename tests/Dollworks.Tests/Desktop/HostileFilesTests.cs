/*
 * Feeds the program files that are broken, endless, or not files at all, and checks that each ends
 * in a message or a warning. Damaged and Script build the bad path for a named case inside a
 * temporary folder, and the theories run over those names. Calls that could block on a pipe or a
 * device run on another thread with a time limit. The last test checks PlainFile.Read directly, at
 * and around its size limit.
 */
using System.Diagnostics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

/// <summary>Damaged fonts and hostile script or picture paths: one clear message, never an abort or a hang.</summary>
public sealed class HostileFilesTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "scenes", "fonts");
    private static readonly string Quicksand = Path.Combine(Fonts, "Quicksand-Regular.ttf");
    private static readonly string DejaVu = Path.Combine(Fonts, "DejaVuSans.ttf");
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the system's mkfifo command, so the cases that use it need a Unix system. A failed
    /// command fails the test, since a missing pipe would test something else.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The result always carries Quicksand's file name, whatever lies there, so a test can make
    /// only one damaged font in its folder.
    /// </summary>
    private string Damaged(string damage)
    {
        var path = Path.Combine(_dir, "Quicksand-Regular.ttf");
        var font = File.ReadAllBytes(Quicksand);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_dir, "gone.ttf")); break;
            // This device never ends, so a read that waits for the end of the file would not
            // return.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "not a font": File.WriteAllText(path, "<html>this is a web page</html>"); break;
            case "tables pointing outside":
                // The first table of the directory is said to lie far past the end of the file.
                var broken = (byte[])font.Clone();
                // The directory follows a 12-byte header, and each record holds a tag, a checksum,
                // an offset and a length of 4 bytes each. Bytes 20 to 23 are thus the first
                // table's offset, which becomes 0xFFFFFFFF.
                for (int i = 20; i < 24; i++) broken[i] = 0xFF;
                File.WriteAllBytes(path, broken);
                break;
            // Any other name is the fraction of the file to keep: "0.5" leaves the first half. It
            // is parsed with the invariant culture, as DamagedFonts wrote it, so a system with
            // decimal commas reads the same number.
            default: File.WriteAllBytes(path, font[..(int)(font.Length * double.Parse(damage, System.Globalization.CultureInfo.InvariantCulture))]); break;
        }
        return path;
    }

    public static TheoryData<string> DamagedFonts()
    {
        var cases = new TheoryData<string> { "empty", "dangling link", "link to a device", "folder", "not a font", "tables pointing outside" };
        // Cut short anywhere, as a broken download or a full disk leaves it.
        foreach (var cut in new[] { 0.001, 0.01, 0.05, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 0.95, 0.99, 0.999 })
            cases.Add(cut.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_one_warning_and_the_other_font_draws_the_text(string damage)
    {
        var log = new Log();
        using var text = new TextDrawer(log, [Damaged(damage), DejaVu]);
        Assert.Equal("DejaVuSans.ttf", text.FontName);
        Assert.True(text.Measure("Play 123 é★", 40).X > 40); // every glyph sheet is made from the good font
        // Counts only the matching warnings.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be read"));
    }

    [Fact]
    public void The_fallback_font_is_read_when_a_text_first_needs_a_character_the_leading_one_lacks()
    {
        var log = new Log();
        using var text = new TextDrawer(log, [Quicksand, Damaged("not a font")]);
        float ascii = text.Measure("Play 123 ?", 40).X;
        Assert.Empty(log.Entries); // the game's own texts never need it, so it is never read for them
        Assert.Equal(text.Measure("?", 40), text.Measure("\u2605", 40)); // the star, which Quicksand lacks: the missing mark
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be read")
            && e.Text.EndsWith("labels are drawn with Quicksand-Regular.ttf", StringComparison.Ordinal));
        // Trying the fallback must leave the widths measured before it unchanged.
        Assert.Equal(ascii, text.Measure("Play 123 ?", 40).X);

        using var good = new TextDrawer(log, [Quicksand, DejaVu]);
        Assert.NotEqual(good.Measure("?", 40), good.Measure("\u2605", 40)); // the star comes from DejaVu Sans
        // The log is shared with the first drawer, so the single entry is still the earlier
        // warning and the good pair added none.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void With_neither_font_labels_are_skipped_with_a_warning()
    {
        var log = new Log();
        // The two bad files take the names of the two fonts, so they can lie in one folder.
        var empty = Damaged("empty");
        var dangling = Path.Combine(_dir, "DejaVuSans.ttf");
        File.CreateSymbolicLink(dangling, Path.Combine(_dir, "nowhere.ttf"));
        using var text = new TextDrawer(log, [empty, dangling]);
        Assert.Equal("none", text.FontName);
        Assert.Equal(0, text.Measure("Play", 40).X);
        // One warning for each font.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.EndsWith("labels are not drawn", StringComparison.Ordinal)));
    }

    public static TheoryData<string> HostileScripts => new()
    {
        "missing", "folder", "fifo", "/dev/zero", "/dev/urandom", "/proc/self/mem", "huge sparse file", "binary", "dangling link",
    };

    /// <summary>
    /// Makes the bad file for a case and returns its path. Names that are themselves system paths,
    /// such as /dev/zero, fall to the default and are returned as they are; "missing" returns a
    /// path where nothing was made.
    /// </summary>
    private string Script(string kind)
    {
        var path = Path.Combine(_dir, "script.txt");
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Mkfifo(path); break;
            case "huge sparse file":
                // 3 GiB, more than an int can count or one byte array can hold. Only the length is
                // set, so a file system with sparse files uses hardly any disk for it.
                using (var fs = File.Create(path)) fs.SetLength(3L << 30);
                break;
            // A readable command followed by three zero bytes, so the start alone does not give it
            // away.
            case "binary": File.WriteAllBytes(path, [.. "scene Sample\n"u8, 0, 0, 0]); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_dir, "gone.txt")); break;
            default: return kind;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(HostileScripts))]
    public async Task A_script_that_is_not_a_small_regular_file_is_one_message_and_exit_1(string kind)
    {
        var path = Script(kind);
        var output = new StringWriter();
        // On a thread of its own, because opening a pipe that nobody writes to can block for good.
        var run = Task.Run(() => Program.RunHeadless(new Options { Headless = true, Script = path, DataDir = _dir }, output));
        Assert.Equal(1, await run.WaitAsync(TimeSpan.FromSeconds(20))); // a hang fails here instead of stalling the suite
        Assert.Contains($"error: the script '{path}' cannot be played", output.ToString());
    }

    public static TheoryData<string> EndlessMoves => new() { "1e9", "Infinity", "NaN", "-1" };

    [Theory]
    [MemberData(nameof(EndlessMoves))]
    public void A_move_is_capped_as_a_wait_is(string seconds)
    {
        var log = new Log();
        var engine = new Engine(new EngineOptions { Log = log });
        // Frames are produced on demand, and Take stops an endless move after 100 of them. Zero
        // shows that the move is refused outright rather than shortened, and the echo after it
        // still runs.
        var frames = new ScriptRunner(engine, [$"move 1,1 {seconds}", "echo after"]).Frames().Take(100).Count();
        Assert.Equal(0, frames);
        Assert.Contains(log.Lines, l => l.Contains("move takes 0 to"));
        Assert.Contains("after", log.Lines);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("dangling link")]
    public async Task A_picture_is_never_written_into_a_pipe_a_folder_or_through_a_dangling_link(string kind)
    {
        // The cases are borrowed from the scripts, but here the path is where the picture should
        // go. Opening a pipe for writing can block when nobody reads it, hence the time limit.
        var path = Script(kind);
        var run = Task.Run(() => Program.Run(["--headless", "--screenshot", path, "--data-dir", _dir]));
        Assert.Equal(1, await run.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_file_is_read_whole_and_no_further_than_its_limit()
    {
        var font = File.ReadAllBytes(Quicksand);
        Assert.Equal(font, PlainFile.Read(Quicksand, TextDrawer.MaxFontBytes, out _));
        // A limit one byte below the file's size is enough to refuse it: the result is null and
        // the out value says why.
        Assert.Null(PlainFile.Read(Quicksand, font.Length - 1, out var big));
        Assert.Contains("more than", big);
        // A file of the system says it is empty and holds more: it is read to its end, and stopped at the limit.
        var status = PlainFile.Read("/proc/self/status", 1 << 20, out _);
        Assert.StartsWith("Name:", System.Text.Encoding.ASCII.GetString(status!));
        // The limit has to hold while reading, since the stated size of 0 would let this file
        // through.
        Assert.Null(PlainFile.Read("/proc/self/status", 64, out var held));
        Assert.Contains("holds more than", held);
        var empty = Path.Combine(_dir, "empty");
        File.WriteAllBytes(empty, []);
        // An empty file gives an empty array; null is kept for a refusal.
        Assert.Empty(PlainFile.Read(empty, 10, out _)!);
    }
}
