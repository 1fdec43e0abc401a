using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Shell;

namespace Dollworks.Tests.Stages;

/// <summary>
/// Ways into the packing stages shared by their tests: with the dressed doll carried in from the dressing room,
/// or from the level selection with nothing carried; and stage 9 played through as a child plays it.
/// </summary>
internal static class Packing
{
    /// <summary>The items of the doll a test carries in: none of them is in the stand-in's wardrobe.</summary>
    public static readonly string[] CarriedItems = ["Crown", "Necklace", "Skirt"];
    public static readonly string[] StandInItems = ["Hair", "Shoes", "Dress", "Bag"];

    /// <summary>Stage 9 as the dressing room leaves it: a dressed doll kept across the load, then "Scene9" by name.</summary>
    public static TestGame EnterStage9WithDoll(TestGame? game = null)
    {
        game ??= new TestGame();
        if (game.Engine.ActiveScene.Name == "") game.Load("MainMenu");
        var doll = game.Engine.CreateObject("Character");
        doll.Position = new Vector3(2.5f, 1.5f, 0);
        for (int i = 0; i < CarriedItems.Length; i++)
            game.Engine.CreateObject(CarriedItems[i], doll).LocalPosition = new Vector3(0, i - 1, 0);
        game.Engine.KeepOnLoad(doll);
        game.Engine.Scenes.LoadScene("Scene9");
        game.Frame(); // the load goes live at the end of this frame
        game.Frame(); // the stage's first frame
        return game;
    }

    /// <summary>The live root objects of that name, carried-over ones included.</summary>
    public static SceneObject[] Roots(TestGame game, string name) =>
        game.Engine.AllRoots.Where(r => r.Name == name && !r.IsGone).ToArray();

    public static string[] ItemsOf(SceneObject doll) => doll.Children.Where(c => !c.IsGone).Select(c => c.Name).Order().ToArray();

    public static Scene9 Stage9(TestGame game) => game.Find("GameLogic").Require<Scene9>();

    /// <summary>Start button, three pulls each once the press is back up, then the next button and its panel.</summary>
    public static void PlayStage9(TestGame game)
    {
        game.Tap("Buttons");
        game.Run(1.2);
        for (int pull = 0; pull < 3; pull++)
        {
            game.Tap("Lever");
            game.Run(pull < 2 ? 5.6 : 4.2);
        }
        game.FinishWithNextButton("level10");
    }

    /// <summary>
    /// A stage whose scene has no object of the name it looks for (its stand-in renamed, in a copy of the scenes
    /// folder), run for a while: it must say so in exactly one error line naming the object.
    /// </summary>
    public static TestGame LoadWithout(string scene, string name, string standInNow, double seconds)
    {
        var from = ContentLibrary.Locate()!;
        var to = Directory.CreateTempSubdirectory("dollworks-scenes-").FullName;
        try
        {
            foreach (var path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, path));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(path, target);
            }
            var file = Path.Combine(to, scene + ".scene.json");
            var text = File.ReadAllText(file);
            var standIn = $"\"name\": \"{name}\", \"position\"";
            Assert.Contains(standIn, text);
            File.WriteAllText(file, text.Replace(standIn, $"\"name\": \"{standInNow}\", \"position\""));
            var game = new TestGame(scenesRoot: to).Load(scene);
            game.Run(seconds);
            Assert.Contains($"'{name}'", Assert.Single(game.Errors));
            return game;
        }
        finally { Directory.Delete(to, recursive: true); }
    }

    /// <summary>From a finished stage's panel on to the level selection, and from there into a level.</summary>
    public static void OnThroughLevelSelection(TestGame game, string level)
    {
        game.TapPath("LevelComplete/Panel/Next");
        game.Frame();
        Assert.Equal("LevelSelection", game.Scene());
        game.Run(1.6);
        game.Tap(level);
        game.Run(2);
    }
}
