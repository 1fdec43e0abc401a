/*
 * Loads each scene of the content library's build list in a game of its own, validates it first
 * and runs it briefly, so a broken scene fails under its own name.
 */
using Dollworks.Platform;

namespace Dollworks.Tests;

public class SceneFilesTests
{
    public static TheoryData<string> BuildList()
    {
        var data = new TheoryData<string>();
        foreach (var name in new ContentLibrary(new Log()).BuildList) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildList))]
    public void Every_scene_of_the_build_list_loads_without_errors(string scene)
    {
        var game = new TestGame();
        Assert.Empty(game.Engine.Scenes.Validate(scene));
        game.Load(scene);
        game.Run(1);
        Assert.Empty(game.Errors);
    }
}
