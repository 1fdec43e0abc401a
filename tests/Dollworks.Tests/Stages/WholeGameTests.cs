using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Shell;

namespace Dollworks.Tests.Stages;

/// <summary>
/// The whole game as a child plays it, in one run: the splash, the main menu, the level selection, and every
/// stage in order through its own ending, back on the level selection after each one to open the next.
/// </summary>
public class WholeGameTests
{
    /// <summary>The keys the stages' panels store, and the one stage 8's finish stores for level 9.</summary>
    private static readonly string[] UnlockKeys = ["level2", "level3", "level4", "level5", "level6", "level7", "level8", "level9", "level10", "level11"];

    private static void AssertFinalPanelLanded(TestGame game)
    {
        var at = game.Find("FinalPanel").Position;
        Assert.True(Vector3.DistanceSquared(new Vector3(8.76f, 0.06f, -5f), at) < 1e-6f, $"the final panel is at {at}");
    }

    /// <summary>The splash gives way to the menu; the privacy panel is accepted and Play opens the level selection.</summary>
    private static void ToLevelSelection(TestGame game)
    {
        game.Run(5.2);
        Assert.Equal("MainMenu", game.Scene());
        game.Tap("Accept");
        Assert.Equal(10, game.Engine.Prefs.GetInt("accept"));
        game.Run(1.1);
        game.Tap("btnPlay");
        game.Frame();
        Assert.Equal("LevelSelection", game.Scene());
        // The curtain lifts before a level button takes a press.
        game.Run(2);
    }

    private static SceneObject LevelButton(TestGame game, int level) => game.Find("Level " + level);

    /// <summary>A level is open when its key holds 1, its button takes presses and its padlock is gone.</summary>
    private static bool IsOpen(TestGame game, int level)
    {
        var button = LevelButton(game, level);
        string key = button.Require<LevelSelection>().index!;
        return game.Engine.Prefs.GetInt(key) == 1 && button.UiButton.Interactable && button.FindChild("Lock") is not { ActiveSelf: true };
    }

    /// <summary>Levels 1 to the highest stand open, and every one after it is still locked.</summary>
    private static void AssertOpenUpTo(TestGame game, int highest)
    {
        for (int level = 1; level <= 11; level++)
            Assert.True(IsOpen(game, level) == level <= highest, $"level {level} is {(level <= highest ? "locked" : "open")}");
    }

    /// <summary>Presses a level button on the level selection and waits for its stage to load behind the overlay.</summary>
    private static void OpenLevel(TestGame game, int level)
    {
        Assert.Equal("LevelSelection", game.Scene());
        Assert.True(IsOpen(game, level), $"level {level} is locked");
        game.Tap("Level " + level);
        game.Run(1.7);
        Assert.Equal("Scene" + level, game.Scene());
        Assert.Empty(game.Errors);
    }

    /// <summary>The level-complete panel is up and has stored the key; its next button goes back to the levels.</summary>
    private static void BackToLevels(TestGame game, string key)
    {
        var panel = game.Find("LevelComplete");
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1, game.Engine.Prefs.GetInt(key));
        var next = game.ScreenOf(panel.FindChild("Panel/Next")!);
        game.Engine.Pointer.Down(next);
        game.Frame();
        game.Engine.Pointer.Up(next);
        game.Frames(2);
        Assert.Equal("LevelSelection", game.Scene());
        game.Run(2);
    }

    // Each stage from its first frame to its ending.

    private static void Stage1(TestGame game)
    {
        for (int k = 1; k <= 5; k++)
        {
            game.DragOnto("Bucket" + k, "LoadingArea");
            game.Hold("Handle", 1.2);
        }
        game.Run(1.5);
        game.FinishWithNextButton("level2");
    }

    private static void Stage2(TestGame game)
    {
        for (int k = 1; k <= 5; k++) game.DragOnto("Bottle" + k, "Intake");
        game.Run(1.1);
        game.Tap("B1");
        game.Run(3.5);
        game.DragOnto("ColorCan", "ColorTarget");
        game.Run(4.2);
        game.Tap("B2");
        game.Run(2.2);
        foreach (var control in new[] { "Wheel1", "Lever1", "H1", "Wheel2", "Lever2", "H2" })
        {
            game.Tap(control);
            game.Run(1.1);
        }
        game.Run(1);
        game.Tap("Wheel3");
        game.Run(2.1);
        game.FinishWithNextButton("level3");
    }

    private static void Stage3(TestGame game)
    {
        foreach (int k in new[] { 5, 2, 7, 8, 1, 4, 6, 3 })
        {
            game.DragOnto("Tray" + k, "LoadingPoint");
            game.Run(0.3);
        }
        game.Run(2.2);
        game.FinishWithNextButton("level4");
    }

    private static void Stage4(TestGame game)
    {
        game.Tap("Wheel");
        game.Run(1.1);
        game.Tap("Button");
        game.Run(1.1);
        for (int k = 0; k < 8; k++)
        {
            game.Tap("Liver");
            game.Run(2.6);
        }
        game.Run(0.5);
        game.FinishWithNextButton("level5");
    }

    /// <summary>Eight trays through the cooler, each sent when the button is back on.</summary>
    private static void Stage5(TestGame game)
    {
        for (int k = 0; k < 8; k++)
        {
            game.Tap("Button");
            game.Run(4.2);
        }
        game.Run(2);
        game.FinishWithNextButton("level6");
    }

    /// <summary>
    /// Seven parts from their trays through the grinder (the legs and hands on through the drill, the chest and
    /// the bottom straight on), then the face glued and its features put on.
    /// </summary>
    private static void Stage6(TestGame game)
    {
        foreach (var start in new[] { "Center1", "Center2", "Center6", "Center7", "Center3", "Center4", "Center5" })
        {
            game.Tap(start);
            game.Run(3.1);
            game.Tap("Buttons");
            game.Run(1.05);
            if (start is "Center1" or "Center2" or "Center6" or "Center7")
            {
                game.Run(0.6);
                game.Tap("Button (1)");
                game.Tap("Buttons1");
                game.Run(1.9);
                game.Tap("Button2");
                game.Run(3.6);
            }
            else
            {
                game.Tap("Button (1)");
                if (start != "Center5") game.Run(2.9);
            }
        }
        game.Tap("Glue");
        game.Run(3.5);
        foreach (var feature in new[] { "Eyebro1", "Eyebro2", "Eye1", "Eye2", "lips2" })
        {
            game.Tap(feature);
            game.Run(1.05);
        }
        game.Run(2);
        game.FinishWithNextButton("level7");
    }

    private static void Stage7(TestGame game)
    {
        game.Run(3.1);
        foreach (var part in new[] { "Face1", "Chest1", "Bottum1", "RHand1", "LHand2", "RLeg1", "LLeg2" })
        {
            game.DragOnto(part, "AssemblyArea");
            game.Run(1.1);
        }
    }

    /// <summary>Ten different presses dress the doll; the next button carries her straight into stage 9.</summary>
    private static void Stage8(TestGame game)
    {
        game.Tap("Clothes");
        game.Run(1.5);
        game.Tap("PickDress2");
        // The strip of dresses slides up, and the fifth comes into the frame.
        game.DownAt(2.44f, 3.0f);
        game.MoveTo(2.44f, 5.0f);
        game.Up();
        game.Tap("PickDress5");
        foreach (var (box, pick) in new[] { ("Hair", "PickHair1"), ("Shoes", "PickShoe2"), ("Neckless", "PickNecklace2"), ("Lips", "PickLipstick1") })
        {
            game.Tap(box);
            game.Run(1.5);
            game.Tap(pick);
        }
        game.Run(2);
        game.Tap("NextBtn");
        game.Run(2.1);
        Assert.Equal("Scene9", game.Scene());
    }

    /// <summary>What the doll chose in the dressing room wears, wherever she has been carried.</summary>
    private static readonly string[] Worn = ["Dress5", "Hair1", "Lipstick1", "Necklace2", "Shoe2"];
    private static string[] WornBy(SceneObject doll) => doll.Children.Where(c => c.ActiveSelf).Select(c => c.Name).Order().ToArray();

    /// <summary>The packets come with the dressed doll inside; each goes into the box, then the box is closed and sent.</summary>
    private static void Stage10(TestGame game)
    {
        for (int n = 1; n <= 3; n++)
        {
            var packet = game.Find("Packet" + n);
            Assert.Equal(Worn, WornBy(packet.FindChild("Character")!));
            // Each may be taken once it has ridden to the conveyor's end.
            for (int frame = 0; frame < 240 && !packet.Has<Drag>(); frame++) game.Frame();
            game.DragOnto("Packet" + n, "OpenBox");
            game.Run(1.1);
        }
        game.Tap("OpenBox");
        game.Tap("ClosedBox");
        game.Run(2.1);
        game.Tap("Box");
        game.Run(2.1);
        game.FinishWithNextButton("level11");
    }

    /// <summary>The handle held in three pieces brings the truck to the shop, and the final panel drops in.</summary>
    private static void Stage11(TestGame game)
    {
        foreach (double hold in new[] { 0.8, 0.8, 0.6 }) game.Hold("Handle", hold);
        game.Run(1.2);
        Assert.False(game.Find("Handle").Button.Enabled);
        AssertFinalPanelLanded(game);
    }

    [Fact]
    public void A_player_goes_from_the_splash_through_every_stage_in_order_to_the_final_panel()
    {
        var game = new TestGame().Load("Splash");
        ToLevelSelection(game);
        AssertOpenUpTo(game, 1);

        (int Level, Action<TestGame> Play, string Key)[] stages =
        [
            (1, Stage1, "level2"), (2, Stage2, "level3"), (3, Stage3, "level4"), (4, Stage4, "level5"),
            (5, Stage5, "level6"), (6, Stage6, "level7"), (7, Stage7, "level8"),
        ];
        foreach (var (level, play, key) in stages)
        {
            OpenLevel(game, level);
            play(game);
            BackToLevels(game, key);
            AssertOpenUpTo(game, level + 1);
        }

        // Stage 8 shows no panel; its finish opens level 9 and stage 9's panel level 10.
        OpenLevel(game, 8);
        Stage8(game);
        Assert.Equal((1, 0), (game.Engine.Prefs.GetInt("level9"), game.Engine.Prefs.GetInt("level10")));
        Assert.Equal(Worn, WornBy(game.Find("Character")));
        Packing.PlayStage9(game);
        BackToLevels(game, "level10");
        AssertOpenUpTo(game, 10);

        OpenLevel(game, 10);
        Stage10(game);
        BackToLevels(game, "level11");
        AssertOpenUpTo(game, 11);

        OpenLevel(game, 11);
        Assert.DoesNotContain(game.Engine.Survivors, s => s.Name is "Character" or "Packet");
        Stage11(game);
        Assert.True(game.Find("EndSound").Audio.IsPlaying);
        Assert.All(UnlockKeys, key => Assert.Equal(1, game.Engine.Prefs.GetInt(key)));
        Assert.Empty(game.Errors);

        // The final panel's home button; from the menu every level stands open.
        game.Tap("HomeBtn");
        game.Frame();
        Assert.Equal("MainMenu", game.Scene());
        Assert.Null(game.Engine.TryFind("PrivacyPanel"));
        game.Run(1.1);
        game.Tap("btnPlay");
        game.Run(2);
        AssertOpenUpTo(game, 11);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_game_script_plays_from_the_splash_to_the_final_panel_opening_every_level_on_the_way()
    {
        var game = TestGame.Played("game.txt");
        Assert.Equal("Scene11", game.Scene());
        Assert.False(game.Find("Handle").Button.Enabled);
        AssertFinalPanelLanded(game);
        Assert.All(UnlockKeys, key => Assert.Contains($"pref {key}=1", game.Log.Lines));
        // Each level button is shown open on the level selection before it is pressed.
        Assert.All(Enumerable.Range(1, 11), n => Assert.Contains(game.Log.Lines, l => l.StartsWith($"dump Level {n}: active=1", StringComparison.Ordinal) && l.EndsWith("press=on", StringComparison.Ordinal)));
        Assert.Empty(game.Errors);
    }
}
