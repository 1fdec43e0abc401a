using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

/// <summary>What the focus and the idle help know of a screen comes from the roles in its data, never from names.</summary>
public sealed class RolesTests : IDisposable
{
    private readonly string _root = FixtureGame.CopyScenes("dollworks-roles-");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    // A stage of names of its own: a main control that is not first in reading order, an arrow over the left
    // control (hidden at first) and two hint targets.
    private TestGame Workshop()
    {
        File.WriteAllText(Path.Combine(_root, "Workshop.scene.json"), """
            { "roles": ["stage"], "camera": { "size": 5, "aspect": 1.7778 }, "objects": [
              { "name": "Left", "position": [-4, 0], "collider": { "box": [1, 1] }, "uibutton": { "click": "SetActive" } },
              { "name": "Go", "roles": ["main"], "position": [4, 0], "collider": { "box": [1, 1] }, "uibutton": { "click": "SetActive" } },
              { "name": "Bin", "roles": ["hint"], "position": [0, -3], "collider": { "box": [1, 1] }, "uibutton": { "click": "SetActive" } },
              { "name": "Shelf", "roles": ["hint"], "position": [0, 3], "collider": { "box": [1, 1] }, "uibutton": { "click": "SetActive" } },
              { "name": "Pointer", "roles": ["arrow"], "position": [-4, 1.2], "sprite": { "art": "box", "tint": [1, 1, 1, 0] } }
            ] }
            """);
        var game = new TestGame(FixtureGame.Scripts, _root);
        return game.Load("Workshop");
    }

    private static string[] Hints(TestGame game) => [.. game.Log.Lines.Where(l => l.StartsWith("hint ", StringComparison.Ordinal))];

    [Fact]
    public void A_screen_with_names_of_its_own_gets_its_main_control_arrow_and_hints_from_its_roles()
    {
        var game = Workshop();
        game.Engine.Keys.Set("tab", true); game.Frame(); game.Engine.Keys.Set("tab", false); game.Frame();
        Assert.Equal("Go", game.Engine.Focus.Current?.Name);

        // No arrow shows: the first hint target that answers now.
        game.Run(IdleHelp.IdleSeconds + 0.1);
        Assert.Equal(["hint Bin"], Hints(game));
        game.Find("Bin").Get<UiButton>()!.Interactable = false;
        game.Run(IdleHelp.IdleSeconds);
        Assert.Equal(["hint Bin", "hint Shelf"], Hints(game));

        // The arrow shows: what it points at.
        game.Find("Pointer").Sprite.Tint = Rgba.White;
        game.Run(IdleHelp.IdleSeconds);
        Assert.Equal("hint Left", Hints(game)[^1]);
    }

    [Fact]
    public void Without_the_stage_role_a_scene_named_like_a_stage_gives_no_hints()
    {
        File.WriteAllText(Path.Combine(_root, "Scene99.scene.json"), """
            { "objects": [ { "name": "Bin", "roles": ["hint"], "collider": { "box": [1, 1] }, "uibutton": { "click": "SetActive" } } ] }
            """);
        var game = new TestGame(FixtureGame.Scripts, _root).Load("Scene99");
        game.Run(IdleHelp.IdleSeconds * 2);
        Assert.Empty(Hints(game));
    }
}
