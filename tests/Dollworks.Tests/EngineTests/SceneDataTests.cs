/*
 * Checks how scene files become live objects: what the loader refuses and how it reports it, what
 * the JSON reader accepts, and how orientation, prefabs and build indices behave. Tests that need
 * their own data write it into a private copy of the fixture scenes and start a TestGame on that
 * folder; the reader tests parse text directly, and the build index test runs on the shared
 * fixtures. Errors are read back from the game's log, so their wording, file name and line number
 * are part of what is checked.
 */
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public sealed class SceneDataTests : IDisposable
{
    private readonly string _root = FixtureGame.CopyScenes("dollworks-scenes-");

    /// <summary>
    /// CopyScenes returns the inner "scenes" folder; its parent carries the unique name, so
    /// deleting the parent removes the whole copy.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    /// <summary>
    /// Puts the given text on the third line of Bad.scene.json, after the opening line and the
    /// Truck line, which is why the errors are expected at ":3:". A faulty object must therefore
    /// stay on one line. Truck (a Holder) and its child Tyre (a Journal) are there as targets for
    /// references and bindings.
    /// </summary>
    private TestGame WithScene(string line3)
    {
        File.WriteAllText(Path.Combine(_root, "Bad.scene.json"), $$"""
            { "objects": [
              { "name": "Truck", "scripts": ["Holder"], "children": [ { "name": "Tyre", "scripts": ["Journal"] } ] },
              {{line3}}
            ] }
            """);
        return new TestGame(FixtureGame.Scripts, _root);
    }

    /// <summary>
    /// Each row is one object with a single fault and the part of the error that names it. The rest
    /// of the object has to be valid, or another error could come first: in the "Press" row the
    /// release binding is good, because Truck/Tyre is a Journal with Ping(int), and only the click
    /// fails. The 'Truck' has no Journal row also shows that a script reference does not search
    /// children, since Tyre has one.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Car", "colour": "red" }""", "object 'Car': unknown member 'colour'")]
    [InlineData("""{ "name": "Car", "children": [ { "name": "Door", "sprite": { "art": "box", "shine": 1 } } ] }""", "object 'Car/Door': sprite: unknown member 'shine'")]
    [InlineData("""{ "name": "Car", "scripts": ["Engine"] }""", "object 'Car': unknown script type 'Engine'")]
    [InlineData("""{ "name": "Car", "scripts": [ { "type": "Holder", "fields": { "Speeed": 3 } } ] }""", "object 'Car': script Holder has no field 'Speeed'")]
    [InlineData("""{ "name": "Car", "scripts": [ { "type": "Holder", "fields": { "Count": "many" } } ] }""", "object 'Car': Holder.Count must be a whole number")]
    [InlineData("""{ "name": "Car", "scripts": [ { "type": "Holder", "fields": { "Other": "Truck/Wheel" } } ] }""", "object 'Car': no object at path 'Truck/Wheel'")]
    [InlineData("""{ "name": "Car", "scripts": [ { "type": "Holder", "fields": { "Script": "Truck" } } ] }""", "object 'Car': Holder.Script: 'Truck' has no Journal")]
    [InlineData("""{ "name": "Car", "button": { "press": "Holder.Jump" } }""", "object 'Car': binding 'Holder.Jump': 'Car' has no Holder script")]
    [InlineData("""{ "name": "Car", "button": { "press": { "call": "Holder.Jump", "target": "Truck" } } }""", "object 'Car': binding 'Holder.Jump': Holder has no operation 'Jump'")]
    [InlineData("""{ "name": "Car", "button": { "release": { "call": "Ping", "target": "Truck/Tyre", "arg": 2 } }, "uibutton": { "click": "Press" } }""", "object 'Car': binding 'Press': no script on 'Car' has an operation 'Press'")]
    [InlineData("""{ "name": "Car", "scripts": ["Journal"], "animator": { "clips": [ { "name": "go", "length": 1, "events": [ { "time": 1, "call": "Vroom" } ] } ] } }""", "object 'Car': animation event 'Vroom' of clip 'go'")]
    [InlineData("""{ "name": "Car", "prefab": "Pannel" }""", "no prefab named 'Pannel'")]
    [InlineData("""{ "name": "Car", "clip": { "size": [2, 1] } }""", "object 'Car': clip: unknown member 'size'")]
    [InlineData("""{ "name": "Car", "roles": "arrow" }""", "object 'Car': \"roles\" must be a list")]
    [InlineData("""{ "name": "Car", "roles": ["exit"] }""", "object 'Car': unknown role 'exit' (expected one of arrow, main, pause, hint, group)")]
    [InlineData("""{ "name": "Car", "roles": ["stage"] }""", "object 'Car': \"stage\" is a role of the scene")]
    [InlineData("""{ "name": "Car", "roles": ["arrow"], "collider": { "box": [1, 1] } }""", "object 'Car': the arrow role needs a \"sprite\"")]
    [InlineData("""{ "name": "Car", "roles": ["main"], "sprite": "box" }""", "object 'Car': the main role needs a \"collider\"")]
    [InlineData("""{ "name": "Car", "roles": ["pause"], "collider": { "box": [1, 1] }, "children": [ { "name": "Door", "roles": ["pause"], "collider": { "box": [1, 1] } } ] }""", "object 'Car/Door': a second pause button")]
    public void A_scene_with_a_fault_is_not_loaded_and_the_error_names_file_line_and_object(string line3, string message)
    {
        var game = WithScene(line3);
        // A good scene goes first, so there is an active scene for the failed load to leave in
        // place.
        Assert.True(game.Engine.Scenes.LoadNow("Other"));
        Assert.False(game.Engine.Scenes.LoadNow("Bad"));
        Assert.Equal("Other", game.Engine.Scenes.ActiveSceneName); // the game stays where it was
        // Exactly one error may carry the message; the "was not loaded" line is a separate entry
        // in the log.
        var error = Assert.Single(game.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith("scenes/Bad.scene.json:3: ", error, StringComparison.Ordinal);
        Assert.Contains("scene 'Bad' was not loaded", game.Errors);
    }

    [Theory]
    [InlineData("[1,\n 01]", 2, "'01' is not a number as JSON writes it")]
    [InlineData("[1.]", 1, "'1.' is not a number as JSON writes it")]
    [InlineData("[.5]", 1, "unexpected '.'")]
    [InlineData("[1e]", 1, "'1e' is not a number")]
    [InlineData("[-]", 1, "'-' is not a number")]
    [InlineData("[0x10]", 1, "'0x10' is not a number")]
    [InlineData("[\n\n 1e400]", 3, "'1e400' is too large")]
    [InlineData("{ \"a\": \"one\ttwo\" }", 1, "raw control character (U+0009)")]
    [InlineData("[1,\u00a02]", 1, "unexpected")]
    public void The_reader_refuses_what_json_does_not_allow_on_its_line(string text, int line, string message)
    {
        var ex = Assert.Throws<SceneDataException>(() => JsonReader.Parse(text, "t.json"));
        Assert.StartsWith($"t.json:{line}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_reader_takes_json_with_comments_and_trailing_commas()
    {
        var root = (JsonObject)JsonReader.Parse("""
            // a scene that explains itself
            { "n": [0, -0.5, 12, 1e-3, 2E+2, -0], /* the rest */ "s": "a\tb\u00e9",
              "t": true, "f": false, "z": null, }
            """, "t.json");
        Assert.Equal([0, -0.5, 12, 0.001, 200, 0], ((JsonArray)root["n"]!).Items.Select(i => ((JsonNumber)i).Value));
        Assert.Equal("a\tbé", ((JsonString)root["s"]!).Value);
        Assert.Equal(3, root["t"]!.Line);
    }

    [Fact]
    public void Each_scene_load_sets_the_orientation_its_data_states_and_landscape_when_it_says_nothing()
    {
        File.WriteAllText(Path.Combine(_root, "Tall.scene.json"), """{ "orientation": "Portrait", "objects": [ { "name": "Doll" } ] }""");
        // Enum parsing in .NET accepts numeric text, so "1" would pass as an orientation unless
        // the loader checks for the names. "Portrait" above, against "portrait" in the error text,
        // shows that case does not matter.
        File.WriteAllText(Path.Combine(_root, "Odd.scene.json"), """{ "orientation": "1", "objects": [] }""");
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Box", "Other", "Tall", "Odd"] }""");
        var game = new TestGame(FixtureGame.Scripts, _root);
        var engine = game.Engine;

        Assert.True(engine.Scenes.LoadNow("Tall"));
        Assert.Equal(ScreenOrientation.Portrait, engine.Orientation);
        // A landscape scene after it turns the screen back, whoever turned it last.
        Assert.True(engine.Scenes.LoadNow("Box"));
        Assert.Equal(ScreenOrientation.Landscape, engine.Orientation);
        // Turned by hand this time, and the next scene is requested through LoadScene, which takes
        // effect in the following frame, so the reset is checked on that path as well as on
        // LoadNow.
        engine.Orientation = ScreenOrientation.Portrait;
        engine.Scenes.LoadScene("Other");
        game.Frame();
        Assert.Equal("Other", engine.Scenes.ActiveSceneName);
        Assert.Equal(ScreenOrientation.Landscape, engine.Orientation);

        // Only the names count: a number is an error in the data, and the scene stays unloaded.
        Assert.False(engine.Scenes.LoadNow("Odd"));
        Assert.Contains(game.Errors, e => e.Contains("Odd.scene.json:1:") && e.Contains("\"orientation\" is \"landscape\" or \"portrait\""));
        // The refused scene must not have touched the orientation either.
        Assert.Equal(ScreenOrientation.Landscape, engine.Orientation);
    }

    [Fact]
    public void Prefabs_merge_the_scene_overrides_and_point_into_their_own_copy()
    {
        // The text closes the first object and opens a second, which the added " }" completes. The
        // scene thus has two copies of the same prefab: one renamed Pause with overrides, and one
        // left plain for comparison.
        var game = WithScene("""
            { "prefab": "Panel", "name": "Pause", "active": true, "children": [
                { "name": "Next", "scripts": [ { "type": "Holder", "fields": { "Count": 2 } } ] },
                { "name": "Home", "button": { "press": "SetActive" } } ] }, { "prefab": "Panel"
            """ + " }");
        game.Load("Bad");
        Assert.Empty(game.Errors);
        var pause = game.Find("Pause");
        // The override gives no position, so the 5 can only come from the prefab.
        Assert.Equal(5f, pause.Position.Y);
        var next = pause.FindChild("Next")!.Get<Holder>()!;
        // Count is 2 from the scene while Text keeps the prefab's "next": overriding one field
        // does not discard the script's others.
        Assert.Equal((2, "next"), (next.Count, next.Text)); // fields merged by name
        Assert.Same(pause, next.Other);
        Assert.NotNull(pause.FindChild("Title")!.Get<Sprite>());
        Assert.NotNull(pause.FindChild("Home"));
        // This copy stays inactive as the prefab has it, so it is fetched with FindAny, whereas
        // Pause was switched on by its override.
        var plain = game.FindAny("Panel")!;
        Assert.False(plain.ActiveSelf);
        Assert.Same(plain, plain.FindChild("Next")!.Get<Holder>()!.Other);
        // Still the prefab's own 1: the 2 given to Pause must not leak into the shared prefab
        // data.
        Assert.Equal(1, plain.FindChild("Next")!.Get<Holder>()!.Count);
    }

    [Fact]
    public void Loading_by_build_index_and_by_unknown_names_or_indices()
    {
        var game = FixtureGame.Create();
        game.Load("Box");
        game.Engine.Scenes.LoadScene(2);
        game.Frame();
        Assert.Equal(("Life", 2), (game.Engine.Scenes.ActiveSceneName, game.Engine.Scenes.ActiveSceneIndex));
        // Both bad requests are made before a single frame, and the count of 2 shows that neither
        // hides the other. Life stays active throughout.
        game.Engine.Scenes.LoadScene(99);
        game.Engine.Scenes.LoadScene("Nowhere");
        game.Frame();
        Assert.Equal("Life", game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(2, game.Errors.Count());
    }
}
