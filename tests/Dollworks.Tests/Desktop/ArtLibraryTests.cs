/*
 * Checks how drawings written as JSON become typed shapes, and how mistakes in them are reported.
 * Two tests pass text through Parse and then ArtReader.ReadAll with the shared Palette: one
 * expects every shape to read, the other a SceneDataException for each bad shape. The last test
 * works from real files in a temporary folder, where a failed load returns false and the reason is
 * looked for in the game's log.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

public class ArtLibraryTests
{
    /// <summary>
    /// The line shape below names no colour yet must equal the ink entry, so removing ink breaks
    /// more than the outline that names it.
    /// </summary>
    private static readonly Dictionary<string, Rgba> Palette = new() { ["ink"] = new(0.2f, 0.2f, 0.3f, 1), ["red"] = new(1, 0.4f, 0.4f, 1) };

    /// <summary>
    /// Gives the reader parsed drawings by name without touching the disk; the path is only a
    /// label, which the error test expects back in its messages.
    /// </summary>
    private static Dictionary<string, JsonObject> Parse(string text)
    {
        var root = (JsonObject)JsonReader.Parse(text, "art/test.json");
        return root.Members.ToDictionary(m => m.Key, m => (JsonObject)m.Value);
    }

    [Fact]
    public void Every_shape_kind_reads_with_its_palette_colours_and_defaults()
    {
        // The wheel is there so that the last shape has a drawing to include; the checks below go
        // by position, so new shapes belong at the end.
        var art = ArtReader.ReadAll(Parse("""
            {
              "wheel": { "shapes": [ { "circle": [0, 0, 0.5], "fill": "red" } ] },
              "all": { "shapes": [
                { "rect": [1, 2, 3, 4], "fill": "#00ff00", "radius": 0.2, "outline": "ink", "width": 0.1, "shadow": true },
                { "ellipse": [0, 0, 2, 1], "outline": [0, 0, 1, 0.5] },
                { "poly": [0, 0, 1, 0, 0, 1], "fill": "red" },
                { "line": [0, 0, 1, 1, 2, 0] },
                { "arc": [0, 0, 1, 0, 90], "color": "red" },
                { "text": "Play", "at": [0, 1] },
                { "gradient": [0, 0, 2, 2], "from": "red", "to": "ink", "vertical": true },
                { "art": "wheel", "at": [1, 1], "scale": 0.5, "rotate": 30 }
              ] }
            }
            """), Palette);
        var s = art["all"].Shapes;
        var rect = Assert.IsType<RectShape>(s[0]);
        Assert.Equal(new Rgba(0, 1, 0, 1), rect.Style.Fill);
        Assert.Equal(Palette["ink"], rect.Style.Outline);
        Assert.True(rect.Style.Shadow);
        // An outline alone is enough to draw, and the fill then stays null; a circle with neither
        // is refused in the error test.
        Assert.Null(Assert.IsType<EllipseShape>(s[1]).Style.Fill);
        // Six numbers are read as x, y pairs, giving three points, the fewest a poly may have.
        Assert.Equal(3, Assert.IsType<PolyShape>(s[2]).Points.Length);
        Assert.Equal(Palette["ink"], Assert.IsType<LineShape>(s[3]).Color); // lines default to ink
        Assert.Equal(90, Assert.IsType<ArcShape>(s[4]).ToDeg);
        // The text gives no size, so 0.5 is the default.
        Assert.Equal(0.5f, Assert.IsType<TextShape>(s[5]).Size);
        Assert.True(Assert.IsType<GradientShape>(s[6]).Vertical);
        var inner = Assert.IsType<ArtRefShape>(s[7]);
        // The single number 0.5 scales both axes.
        Assert.Equal(new System.Numerics.Vector2(0.5f), inner.Scale);
    }

    /// <summary>
    /// The row that includes 'bad' is a cycle because the test names its drawing 'bad'.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 1], "fill": "red" }""", "rect takes 4 numbers")]
    [InlineData("""{ "rect": [0, 0, 1, 1], "fill": "red", "colour": "red" }""", "unknown member 'colour'")]
    [InlineData("""{ "rect": [0, 0, 1, 1], "circle": [0, 0, 1], "fill": "red" }""", "not rect and circle")]
    [InlineData("""{ "fill": "red" }""", "a shape needs one of")]
    [InlineData("""{ "circle": [0, 0, 1], "fill": "rosy" }""", "'rosy' is no colour")]
    [InlineData("""{ "circle": [0, 0, 1] }""", "draws nothing")]
    [InlineData("""{ "circle": [0, 0, -1], "fill": "red" }""", "must not be negative")]
    [InlineData("""{ "poly": [0, 0, 1, 1], "fill": "red" }""", "at least 3 points")]
    [InlineData("""{ "text": 5 }""", "text must be a string")]
    [InlineData("""{ "art": "nowhere" }""", "includes 'nowhere'")]
    [InlineData("""{ "art": "bad" }""", "includes itself")]
    public void A_bad_shape_is_an_error_naming_file_line_and_drawing(string shape, string expected)
    {
        var text = "{\n  \"bad\": { \"shapes\": [\n    " + shape + "\n  ] }\n}";
        var ex = Assert.Throws<SceneDataException>(() => ArtReader.ReadAll(Parse(text), Palette));
        Assert.Contains("art/test.json:", ex.Message);
        Assert.Contains("drawing 'bad'", ex.Message);
        Assert.Contains(expected, ex.Message);
        // Shape errors point at the shape's own line; library-wide ones at the drawing.
        Assert.Matches(@"art/test\.json:[23]:", ex.Message);
    }

    [Fact]
    public void A_bad_drawing_or_recipe_stops_the_scene_loading_with_its_file_and_line()
    {
        var root = Directory.CreateTempSubdirectory("dollworks-art").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "art"));
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["One"] }""");
            // The one object uses both the drawing and the sound, so either being bad can stop
            // this scene.
            File.WriteAllText(Path.Combine(root, "One.scene.json"), """
                { "objects": [ { "name": "Box", "sprite": "box", "audio": { "sound": "beep" } } ] }
                """);
            File.WriteAllText(Path.Combine(root, "art", "shapes.json"),
                "{\n  \"box\": { \"shapes\": [\n    { \"rect\": [0, 0, 1, 1], \"fill\": \"nocolour\" }\n  ] }\n}");
            File.WriteAllText(Path.Combine(root, "sounds", "fx.json"),
                "{\n  \"beep\": { \"length\": 0.1, \"layers\": [ { \"wave\": \"sine\", \"freq\": 440 } ] }\n}");

            var game = new TestGame(scenesRoot: root);
            Assert.False(game.Engine.Scenes.LoadNow("One"));
            Assert.Contains(game.Log.Lines, l => l.Contains("art/shapes.json:3") && l.Contains("'nocolour' is no colour"));

            // With the drawing mended, the second failure has to come from the sound.
            File.WriteAllText(Path.Combine(root, "art", "shapes.json"), """{ "box": { "shapes": [ { "rect": [0, 0, 1, 1], "fill": "#fff" } ] } }""");
            File.WriteAllText(Path.Combine(root, "sounds", "fx.json"),
                "{\n  \"beep\": { \"length\": 0.1,\n    \"layers\": [ { \"wave\": \"hum\", \"freq\": 440 } ] }\n}");
            // A new game is made over the changed files, and the last check searches its log
            // instead of the first game's.
            game = new TestGame(scenesRoot: root);
            Assert.False(game.Engine.Scenes.LoadNow("One"));
            Assert.Contains(game.Log.Lines, l => l.Contains("sounds/fx.json:3") && l.Contains("sound 'beep'"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
