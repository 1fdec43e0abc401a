/*
 * Feeds the game oversized, malformed or misplaced input and checks that it answers with a clear
 * error instead of hanging or crashing. Scene, art and build files are written into a private copy
 * of the fixture scenes before the game first reads them; command lines, play scripts and display
 * settings are passed in directly. How a refusal shows depends on the entry point: a scene load
 * returns false and logs, the art and the build list throw SceneDataException, and a bad script
 * line is logged while the script goes on.
 */
using System.Text;
using Dollworks.Desktop;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.Reliability;

/// <summary>Game data that would hang or crash the game is refused when it loads, with its file and line.</summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// The copied scenes sit one level inside their temporary folder, which is why Dispose deletes
    /// the parent. Tests may add or overwrite files here without affecting one another.
    /// </summary>
    private readonly string _root = FixtureGame.CopyScenes("dollworks-hostile-");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    /// <summary>
    /// Opens all levels first and then closes them, so the text is built without recursion. Depth 2
    /// gives {"name": "N0", "children": [{"name": "N1", "children": []}]}.
    /// </summary>
    private static string NestedChildren(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{\"name\": \"N").Append(i).Append("\", \"children\": [");
        for (int i = 0; i < depth; i++) sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Each row holds a label for the case, the object entry and a part of the expected message.
    /// The rate 1e39 is larger than a float can hold, so it tests more than a merely high number.
    /// </summary>
    public static TheoryData<string, string, string> Scenes => new()
    {
        { "children 10,000 deep", NestedChildren(10_000), "nested more than" },
        { "arrays 100,000 deep", "{\"name\": \"A\", \"position\": " + new string('[', 100_000) + new string(']', 100_000) + "}", "nested more than" },
        { "a stream of 2e9 a second", """{"name": "Fountain", "particles": {"rate": 2e9, "loop": true, "playOnStart": true}}""", "\"rate\" must lie between" },
        { "a stream of 1e39 a second", """{"name": "Fountain", "particles": {"rate": 1e39, "loop": true}}""", "\"rate\" must lie between" },
        { "a burst of a million", """{"name": "Fountain", "particles": {"burst": 1000000}}""", "\"burst\" must lie between" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_hostile_scene_is_refused_with_its_file_and_line(string what, string objectEntry, string message)
    {
        File.WriteAllText(Path.Combine(_root, "Bad.scene.json"), "{ \"objects\": [\n" + objectEntry + "\n] }");
        var game = new TestGame(FixtureGame.Scripts, _root);
        Assert.False(game.Engine.Scenes.LoadNow("Bad"), what);
        Assert.Contains(game.Errors, e => e.StartsWith("scenes/Bad.scene.json:", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The polygon row writes 20,000 points of two numbers each, far above the 1024 named in its
    /// message.
    /// </summary>
    public static TheoryData<string, string> Drawings => new()
    {
        { """{"rays": {"shapes": [{"arc": [0, 0, 1, 0, 1e9]}]}}""", "arc sweeps" },
        { "{\"star\": {\"shapes\": [{\"poly\": [" + string.Join(", ", Enumerable.Range(0, 20_000).Select(i => $"{i % 7}, {i % 5}")) + "]}]}}", "at most 1024" },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_drawing_that_would_cost_the_whole_frame_is_refused_when_the_art_loads(string art, string message)
    {
        File.WriteAllText(Path.Combine(_root, "art", "hostile.json"), art);
        var game = new TestGame(FixtureGame.Scripts, _root);
        var ex = Assert.Throws<SceneDataException>(() => game.Engine.Content.Drawings);
        Assert.StartsWith("scenes/art/hostile.json:1: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "scenes": ["Box", "Other", "Box"] }""", "listed twice")]
    [InlineData("""{ "scenes": ["Box", "Other" """, "")]
    [InlineData("""{ "scenes": ["Box", "../../etc/Other"] }""", "plain name")]
    [InlineData("""{ "scenes": ["/tmp/Other"] }""", "plain name")]
    public void A_broken_build_list_is_one_clear_error(string build, string message)
    {
        File.WriteAllText(Path.Combine(_root, "build.json"), build);
        var game = new TestGame(FixtureGame.Scripts, _root);
        // As with the drawings, the error appears only when BuildList is read, so the file has to
        // be overwritten before that.
        var ex = Assert.Throws<SceneDataException>(() => game.Engine.Content.BuildList);
        Assert.StartsWith("scenes/build.json:1: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_asked_for_by_a_path_is_never_read()
    {
        var game = new TestGame(FixtureGame.Scripts, _root);
        Assert.False(game.Engine.Scenes.LoadNow("../scenes/Box"));
        // The name is turned down for being a path, and the error must say so rather than report a
        // missing scene.
        Assert.Contains(game.Errors, e => e.Contains("not given as a path", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stream_at_the_highest_rate_allowed_keeps_within_its_pool_each_frame()
    {
        File.WriteAllText(Path.Combine(_root, "Busy.scene.json"), """
            { "objects": [ { "name": "Fountain", "particles": { "rate": 10000, "loop": true, "playOnStart": true, "max": 500 } } ] }
            """);
        var game = new TestGame(FixtureGame.Scripts, _root);
        Assert.True(game.Engine.Scenes.LoadNow("Busy"));
        // At 10,000 a second a frame asks for about 167 particles, so a pool of 500 is full within
        // a few frames. Over 2 s some 20,000 are asked for, yet the live count must stay within
        // the pool.
        game.Run(2);
        Assert.InRange(game.Find("Fountain").Require<ParticleEmitter>().Count, 1, 500);
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--script", " ")]
    [InlineData("--scene", "")]
    [InlineData("--frames", "many")]
    [InlineData("--window", "big")]
    [InlineData("--seed", "1e999")]
    [InlineData("--bogus", "")]
    public void A_bad_command_line_is_a_message_and_a_non_zero_exit(string option, string value)
    {
        // The unknown option is parsed alone, the others together with their bad value. The
        // message has to name the option so that the user knows which one to correct.
        var ex = Assert.Throws<ArgumentException>(() => Options.Parse(value.Length == 0 && option == "--bogus" ? [option] : [option, value]));
        Assert.Contains(option, ex.Message, StringComparison.Ordinal);
        // The same input through the real entry point must end in exit code 2 and not in an
        // unhandled exception.
        Assert.Equal(2, Program.Main([option, value]));
    }

    [Theory]
    [InlineData("wait 1e308", "wait takes 0 to")]
    [InlineData("wait -1", "wait takes 0 to")]
    [InlineData("frames 999999999", "frames takes 0 to")]
    [InlineData("shot \"\"", "shot needs a file name")]
    public void A_script_line_that_would_hang_or_throw_is_an_error_on_its_line(string line, string message)
    {
        var game = new TestGame(FixtureGame.Scripts, _root);
        var runner = new ScriptRunner(game.Engine, ["scene Box", line, "echo after"]);
        runner.RunHeadless();
        Assert.Contains(game.Errors, e => e.Contains("script line 2: " + message, StringComparison.Ordinal));
        Assert.True(game.Logged("after"));
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_advice_instead_of_a_crash()
    {
        // The display rules are checked on Linux only; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // Problem takes a function that looks up environment variables, so the test can pretend
        // that none is set, that DISPLAY names an unreachable server, or that a Wayland display is
        // present. A null result means that a window may be opened.
        Assert.Contains("--headless", DisplayCheck.Problem(_ => null));
        Assert.Contains("':4242' cannot be reached", DisplayCheck.Problem(name => name == "DISPLAY" ? ":4242" : null));
        Assert.Null(DisplayCheck.Problem(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
    }
}
