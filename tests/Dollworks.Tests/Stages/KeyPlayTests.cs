/*
 * Plays the game without a mouse, in two ways. Recorded key scripts run whole stages and the
 * shell, and the tests check where they end. In scan mode the focus ring moves by itself and the
 * space key is the only switch, so helper loops step frame by frame and press when the ring is on
 * a useful object. These loops stop at a time limit without failing, which is why the asserts
 * after them decide the result.
 */
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>
/// Every stage and the shell played without a mouse: the keyboard plays in <c>plays/keys/</c> reach their panels
/// by keys alone, and a switch that scans plays a few stages by selecting whenever the ring is on the next step.
/// </summary>
public class KeyPlayTests
{
    /// <summary>
    /// Stages 8 and 11 have tests of their own below, as they are checked by other ends: the move
    /// to Scene9, and the truck and final panel.
    /// </summary>
    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7), InlineData(9), InlineData(10)]
    public void A_stage_played_by_keys_alone_ends_on_its_level_complete_panel(int stage)
    {
        var game = TestGame.Played($"keys/stage{stage}.txt");
        Assert.Empty(game.Errors);
        Assert.Equal("Scene" + stage, game.Engine.Scenes.ActiveSceneName);
        Assert.True(game.Find("LevelComplete").ActiveInHierarchy);
        // Finishing a stage opens the next one: stage 3 must leave "level4" at 1, stage 10
        // "level11".
        Assert.Equal(1, game.Engine.Prefs.GetInt(stage == 9 ? "level10" : "level" + (stage + 1)));
        Assert.False(game.Engine.Pointer.IsDown);
    }

    [Fact]
    public void Stage_8_by_keys_dresses_the_doll_and_carries_her_on_to_the_packing_room()
    {
        var game = TestGame.Played("keys/stage8.txt");
        Assert.Empty(game.Errors);
        Assert.Equal("Scene9", game.Engine.Scenes.ActiveSceneName);
        Assert.True(game.Find("Character").Children.Count(c => c.ActiveSelf) > 1);
    }

    [Fact]
    public void Stage_11_by_keys_drives_the_truck_to_the_shop_while_space_is_held_and_the_final_panel_lands()
    {
        var game = TestGame.Played("keys/stage11.txt");
        Assert.Empty(game.Errors);
        Assert.Equal(3f, game.Find("Truck").Position.X, 3);
        // The squared distance under 1e-6 means within 0.001 of a unit.
        Assert.True(Vector3.DistanceSquared(new Vector3(8.76f, 0.06f, -5f), game.Find("FinalPanel").Position) < 1e-6f);
    }

    [Fact]
    public void The_shell_by_keys_goes_from_the_splash_through_the_menu_and_a_paused_stage_back_to_the_levels()
    {
        var game = TestGame.Played("keys/shell.txt");
        Assert.Empty(game.Errors);
        // Shortens each logged state to scene and focus: the text after "scene=" up to the next
        // space, then all that follows the last "focus=". A line with scene=MainMenu and
        // focus=Accept becomes "MainMenu:Accept".
        var focus = game.Log.Lines.Where(l => l.StartsWith("state:", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("scene=", StringComparison.Ordinal) + 6)..l.IndexOf(' ', l.IndexOf("scene=", StringComparison.Ordinal))] + ":" + l[(l.LastIndexOf("focus=", StringComparison.Ordinal) + 6)..])
            .ToList();
        Assert.Equal([
            "MainMenu:Accept", "MainMenu:btnPlay", "MainMenu:No", "MainMenu:btnPlay", "LevelSelection:Level 1",
            "Scene1:Bucket1", "Scene1:Resume", "Scene1:Bucket1", "Scene1:Home", "LevelSelection:Level 1"], focus);
        Assert.Equal(10, game.Engine.Prefs.GetInt("accept"));
        // The script had the focus on No and then went back to btnPlay, so the game must not have
        // been asked to quit.
        Assert.False(game.Engine.Host.QuitRequested);
    }

    /// <summary>A switch user's way: wait until the scanning ring is on what the arrow shows (or the offered place), then select.</summary>
    private static void ScanUntil(TestGame game, Func<bool> done, double seconds)
    {
        var focus = game.Engine.Focus;
        // The limit is in frames at 60 a second, so 240 seconds allow 14400 passes. done is asked
        // before every pass, so a finished stage gets no further press.
        for (int frame = 0; frame < seconds * 60 && !done(); frame++)
        {
            game.Frame();
            // While something is carried, the ring must be on the first offered place. With empty
            // hands it must be on the arrow's target, or on any control if there is no target.
            bool onStep = focus.Carried is not null ? focus.Places.Count > 0 && focus.Current == focus.Places[0] : focus.Current is { } c && c == (focus.ArrowTarget ?? c);
            // Looks only at every 30th pass, which leaves at least half a second between presses
            // for the stage to react.
            if (!onStep || focus.Current is null || frame % 30 != 0) continue;
            game.Engine.Keys.Set("space", true); game.Frame(); game.Engine.Keys.Set("space", false);
        }
    }

    [Theory]
    [InlineData(1), InlineData(3), InlineData(7), InlineData(10)]
    public void A_scanning_switch_plays_a_dragging_stage_to_its_panel(int stage)
    {
        var game = new TestGame().Load("Scene" + stage);
        game.Engine.Focus.Mode = AccessMode.Scan;
        ScanUntil(game, () => game.FindAny("LevelComplete")!.ActiveInHierarchy, 240);
        Assert.True(game.Find("LevelComplete").ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_scanning_switch_drives_stage_11_with_one_press_to_hold_and_the_next_to_let_go()
    {
        var game = new TestGame().Load("Scene11");
        game.Engine.Focus.Mode = AccessMode.Scan;
        game.Run(0.5);
        Assert.Equal("Handle", game.Engine.Focus.Current?.Name);
        game.Engine.Keys.Set("space", true); game.Frame(); game.Engine.Keys.Set("space", false);
        game.Run(2.5);
        Assert.Equal(3f, game.Find("Truck").Position.X, 3);
        // Space is already up, yet the pointer stays down: in scan mode one press takes hold of
        // the handle, and the second one below lets go.
        Assert.True(game.Engine.Pointer.IsDown);
        game.Engine.Keys.Set("space", true); game.Frame(); game.Engine.Keys.Set("space", false);
        game.Run(1.5);
        Assert.True(Vector3.DistanceSquared(new Vector3(8.76f, 0.06f, -5f), game.Find("FinalPanel").Position) < 1e-6f);
    }
}

/// <summary>Stage 8 by one scanning switch: the category buttons and each strip of cards are scanned as groups.</summary>
public class ScanGroupTests
{
    [Fact]
    public void Stage_8_by_one_switch_takes_at_most_four_seconds_a_card_at_the_default_pace()
    {
        var game = new TestGame().Load("Scene8");
        var focus = game.Engine.Focus;
        focus.Mode = AccessMode.Scan;
        var chosen = new HashSet<SceneObject>();
        int picked = 0, presses = 0;
        double seconds = 0;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            game.Frame();
            // The tenth different press brings the next button.
            if (game.Logged("Hello")) { seconds = frame / 60.0; break; }
            if (focus.Current is not { } c || frame % 6 != 0) continue;
            // Every card of the strip that is open, then the next category; a group is gone into when it holds what is wanted.
            var cards = focus.Controls.Where(k => Under(k, "Window") && k.Get<PressButton>() is not null).ToList();
            bool wantCard = cards.Any(k => !chosen.Contains(k));
            // A group is entered if it is Window while a card is wanted, or another group while
            // none is. With unchosen cards left, Window gives true == true and is pressed,
            // Categories false == true and is passed by. Inside, a card is pressed once, and a
            // category only when the open strip is used up.
            bool press = c.Has(Roles.Group) ? (c.Name == "Window") == wantCard
                : cards.Contains(c) ? !chosen.Contains(c)
                : Under(c, "Categories") && !wantCard && !chosen.Contains(c);
            if (!press) continue;
            // Entering a group is not a choice, so it counts neither as a press nor as a card.
            if (!c.Has(Roles.Group)) { chosen.Add(c); presses++; if (Under(c, "Window")) picked++; }
            game.Engine.Keys.Set("space", true); game.Frame(); game.Engine.Keys.Set("space", false);
        }
        Assert.True(seconds > 0, $"no next button after {presses} presses");
        // The allowance grows with cards alone: 8 cards allow 32 seconds, and the category presses
        // must fit into that too.
        Assert.True(seconds <= 4 * picked, $"ten presses ({picked} of them cards) took {seconds:0.0} s");
        Assert.Empty(game.Errors);
    }

    private static bool Under(SceneObject obj, string name)
    {
        // Starts at the parent, so an object does not count as being under itself.
        for (var o = obj.Parent; o is not null; o = o.Parent) if (o.Name == name) return true;
        return false;
    }
}
