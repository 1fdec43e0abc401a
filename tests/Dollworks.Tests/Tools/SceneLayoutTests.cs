/*
 * Pins down how SceneLayout rewrites scene JSON whose lines are too wide, by comparing its output
 * with exact expected text. The hand-written cases cover members, comments, nested lists and
 * number lists, then text that must come back untouched. Two further tests work on files: one
 * holds every scene in the content folder to the layout, the other runs the command's check and
 * rewrite modes on a temporary folder. Since the expected strings include indentation and bracket
 * placement, a change in the formatter's style shows up here first.
 */
using Dollworks.Platform;
using Dollworks.Tools;

namespace Dollworks.Tests.Tools;

public class SceneLayoutTests
{
    /// <summary>
    /// 120 characters in a single string, which cannot be split: beside other members it makes a
    /// line too wide, and on a line of its own it stays whole.
    /// </summary>
    private static readonly string Wide = new('x', 120);

    [Fact]
    public void A_wide_object_gets_one_member_a_line_and_keeps_its_comment_and_its_data()
    {
        // With two dollar signs a single brace is plain JSON and only the doubled braces insert a
        // value.
        var text = $$"""
            { "objects": [
                { "name": "Truck", "position": [-10, 1], "sprite": { "art": "truck", "order": 3 }, "label": "{{Wide}}" },  // drives in
                { "name": "Bucket" }
            ] }
            """;
        var laidOut = SceneLayout.Format(text);
        // A raw string ends without a line break, so the piece in the middle brings its own before
        // and after the label. The trailing comment is expected above the object, and the short
        // Bucket entry unchanged.
        Assert.Equal("""
            { "objects": [
                // drives in
                {
                  "name": "Truck",
                  "position": [-10, 1],
                  "sprite": { "art": "truck", "order": 3 },
            """ + $"\n      \"label\": \"{Wide}\"\n" + """
                },
                { "name": "Bucket" }
            ] }
            """, laidOut);
        // Returns nothing the test reads, so a difference in the data can fail the test only by an
        // exception from this call.
        SceneLayout.ProveSameData(text, laidOut, "test");
    }

    [Fact]
    public void A_line_that_is_wide_only_for_its_comment_keeps_its_data_on_one_line_under_the_comment()
    {
        // At 240 characters the note is wide by itself and still stays on one line: comments are
        // moved, not wrapped.
        var note = Wide + Wide;
        var text = "{\n  \"a\": { \"b\": 1, \"c\": 2 },  // " + note + "\n  \"d\": 3\n}";
        Assert.Equal("{\n  // " + note + "\n  \"a\": { \"b\": 1, \"c\": 2 },\n  \"d\": 3\n}", SceneLayout.Format(text));
    }

    [Fact]
    public void An_object_that_goes_on_below_its_line_gets_the_members_on_the_line_one_a_line()
    {
        // The Tray object opens on the wide line but closes two lines further down. Only the wide
        // line is taken apart; the Leg line and the closing brackets keep the indentation they
        // had.
        var text = "{ \"objects\": [\n  { \"name\": \"Tray\", \"label\": \"" + Wide
            + "\", \"tag\": \"Player\", \"children\": [\n    { \"name\": \"Leg\" }\n  ] }\n] }";
        Assert.Equal($$"""
            { "objects": [
              {
                "name": "Tray",
                "label": "{{Wide}}",
                "tag": "Player",
                "children": [
                { "name": "Leg" }
              ] }
            ] }
            """, SceneLayout.Format(text));
    }

    [Fact]
    public void A_list_holding_one_object_hugs_it_and_closing_brackets_stay_with_the_last_line()
    {
        // Breaking the outer object alone would leave a "fields" line of 168 characters, so the
        // inner object is broken as well, one step further in.
        var text = "{ \"a\": [\n    [{ \"type\": \"Holder\", \"fields\": { \"Other\": \"Truck\", \"Note\": \"" + Wide + "\" } }] ] }";
        var laidOut = SceneLayout.Format(text);
        Assert.Equal($$"""
            { "a": [
                [{
                  "type": "Holder",
                  "fields": {
                    "Other": "Truck",
                    "Note": "{{Wide}}"
                  }
                }] ] }
            """, laidOut);
    }

    [Fact]
    public void A_wide_list_of_numbers_fills_its_lines_and_entries_side_by_side_go_one_a_line()
    {
        // The invariant culture keeps the decimal point; a culture with a decimal comma would turn
        // 0.25 into two list entries.
        var numbers = string.Join(", ", Enumerable.Range(0, 80).Select(i => (i * 0.25).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var clouds = string.Join(", ", Enumerable.Range(0, 6).Select(i => $"{{ \"circle\": [{i}, 0.5, 0.4], \"fill\": \"cloud\" }}"));
        var text = $"{{ \"poly\": {{ \"shapes\": [\n  {{ \"poly\": [{numbers}], \"fill\": \"ink\" }},\n  {clouds}\n] }} }}";
        var lines = SceneLayout.Format(text).Split('\n');
        Assert.All(lines, line => Assert.True(line.Length <= SceneLayout.Width, line));
        // Counts lines that begin with a circle, so two circles left side by side would count once
        // and miss the six.
        Assert.Equal(6, lines.Count(l => l.TrimStart().StartsWith("{ \"circle\"", StringComparison.Ordinal)));
        // The numbers fill two lines rather than taking eighty.
        Assert.InRange(lines.Length, 12, 16);
        SceneLayout.ProveSameData(text, string.Join('\n', lines), "test");
    }

    /// <summary>
    /// Assert.Same compares references: Format must hand back the very string it was given, not an
    /// equal copy. The second case also has a quoted brace inside its comment, which must not be
    /// read as data.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1, // short lines stay as written\n  \"b\": [1,2,3]\n}")]
    [InlineData("{ /* a long comment that runs over several lines and is not taken apart\n" +
                "   xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" +
                "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx, \"{\" */ \"a\": 1 }")]
    [InlineData("{ \"text\": \"one string that is far too long to break, because a string cannot be split over lines, " +
        "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\" }")]
    public void What_fits_or_cannot_be_broken_is_left_exactly_as_it_was(string text) =>
        Assert.Same(text, SceneLayout.Format(text));

    [Fact]
    public void Every_scene_file_is_laid_out()
    {
        // If no scenes folder is found, the null makes the enumeration below throw, so the test
        // fails rather than passing on no files.
        var root = ContentLibrary.Locate()!;
        var wide = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(file => SceneLayout.Format(File.ReadAllText(file), file) != File.ReadAllText(file))
            .Select(file => Path.GetRelativePath(root, file));
        Assert.Empty(wide);
    }

    [Fact]
    public void The_check_lists_the_files_it_would_change_and_fails_and_the_fix_leaves_them_clean()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dollworks-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Fits.scene.json"), "{ \"objects\": [] }\n");
            // The order matters: the first check has to see the wide file before the plain run
            // rewrites it, and the last check shows that the rewritten text needs no further
            // change.
            File.WriteAllText(Path.Combine(dir, "Wide.scene.json"),
                $"{{ \"objects\": [ {{ \"name\": \"A\", \"label\": \"{Wide}\", \"tag\": \"Player\" }} ] }}\n");
            var report = new StringWriter();
            Assert.Equal(1, SceneLayoutCommand.Run(["--check", dir], report));
            Assert.Contains("Wide.scene.json", report.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("Fits.scene.json", report.ToString(), StringComparison.Ordinal);
            Assert.Equal(0, SceneLayoutCommand.Run([dir], new StringWriter()));
            Assert.Equal(0, SceneLayoutCommand.Run(["--check", dir], new StringWriter()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
