/*
 * Runs the line-width command in process, once over the repository's own C#, so that a wide line
 * fails the test run, and once over a small throwaway tree that pins down its counting and report.
 */
using Dollworks.Tools;

namespace Dollworks.Tests.Tools;

public class LineWidthTests
{
    [Fact]
    public void Every_line_of_csharp_fits_the_house_width()
    {
        var report = new StringWriter();
        int code = LineWidthCommand.Run([LineWidthCommand.Root(AppContext.BaseDirectory)!], report);
        Assert.True(code == 0, report.ToString());
    }

    [Fact]
    public void The_check_names_each_wide_line_at_the_width_the_editorconfig_gives_and_skips_build_output()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-lines-").FullName;
        try
        {
            // The width of 5 under [*] must not be taken: with it, the 7 characters of "class A"
            // would be listed too.
            File.WriteAllText(Path.Combine(dir, ".editorconfig"), "[*]\nmax_line_length = 5\n\n[*.cs]\nmax_line_length = 20\n");
            // The second line has 26 characters; the third has exactly 20 and must pass, since a
            // line is wide only above the limit.
            File.WriteAllText(Path.Combine(dir, "A.cs"), "class A\n{ int aaaaaaaaaaaaaaaaa; }\n" + new string('x', 20) + "\n");
            Directory.CreateDirectory(Path.Combine(dir, "obj"));
            File.WriteAllText(Path.Combine(dir, "obj", "B.cs"), new string('x', 30));
            File.WriteAllText(Path.Combine(dir, "C.json"), new string('x', 30));
            var report = new StringWriter();
            Assert.Equal(1, LineWidthCommand.Run([dir], report));
            var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(["lines: A.cs:2: 26 characters", "lines: 1 line(s) of C# over 20 characters: wrap them"], lines);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
