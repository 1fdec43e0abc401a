/*
 * Checks how progress is kept as whole numbers under the keys level1 to level12, and how the level
 * selection shows it. Most cases store keys first and then load LevelSelection, reading the result
 * from each button's Interactable, its Lock and its Done star. The others load a stage and follow
 * its end, by panel, handle or NextBtn, to the key it stores. ScriptsBelow, at the end, finds the
 * LevelComplete scripts anywhere under a scene's roots.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

public class LevelProgressTests
{
    [Fact]
    public void First_visit_opens_exactly_level_one()
    {
        var game = new TestGame().Load("LevelSelection");

        Assert.Equal(1, game.Engine.Prefs.GetInt("level1"));
        // The whole key list is compared, so a first visit that stored a second key fails even if
        // every button looks right.
        Assert.Equal(["level1"], game.Engine.Prefs.Values.Keys);
        for (int n = 1; n <= 11; n++)
        {
            var button = game.Find($"Level {n}");
            Assert.Equal(n == 1, button.UiButton.Interactable);
            // A button without a Lock child counts as not locked, which passes for level 1 alone;
            // for levels 2 to 11 a missing Lock fails.
            Assert.Equal(n != 1, button.FindChild("Lock")?.ActiveSelf ?? false);
        }
    }

    /// <summary>
    /// The value must be exactly 1: 10, 2 and -1 all leave the button locked. Level 9 opens by
    /// either of two keys, level9 or level10, while level9 alone leaves level 10 shut.
    /// </summary>
    [Theory]
    [InlineData("level5", 1, "Level 5", true)]
    [InlineData("level5", 10, "Level 5", false)]
    [InlineData("level5", 2, "Level 5", false)]
    [InlineData("level5", -1, "Level 5", false)]
    [InlineData("level10", 1, "Level 9", true)]   // progress kept before stage 8 stored a key: still open
    [InlineData("level10", 1, "Level 10", true)]
    [InlineData("level9", 1, "Level 9", true)]    // stage 8's finish stores it
    [InlineData("level9", 1, "Level 10", false)]
    public void A_level_opens_only_when_its_key_holds_one(string key, int value, string button, bool open)
    {
        var game = new TestGame();
        game.Engine.Prefs.SetInt(key, value);
        game.Load("LevelSelection");

        Assert.Equal(open, game.Find(button).UiButton.Interactable);
        Assert.Equal(!open, game.Find(button).FindChild("Lock")!.ActiveSelf);
    }

    [Fact]
    public void A_level_played_to_its_end_shows_a_star_and_the_others_none()
    {
        var game = new TestGame();
        // Stages 1 to 3 finished (level 4 open), and 9 to 11 (a progress file with a gap).
        foreach (var key in (string[])["level2", "level3", "level4", "level10", "level11", "level12"]) game.Engine.Prefs.SetInt(key, 1);
        // The star of level n goes by key n+1, so level4 gives level 3 its star and only opens
        // level 4. Level 8 gets none here: level10 opens level 9 but does not count as stage 8
        // finished.
        game.Load("LevelSelection");
        for (int n = 1; n <= 11; n++)
            Assert.Equal(n is <= 3 or >= 9, game.FindAny($"Level {n}")!.FindChild("Done")!.ActiveSelf);
    }

    [Fact]
    public void The_final_panel_stores_level_elevens_star()
    {
        var game = new TestGame().Load("Scene11");
        // The key must be there as soon as the hold ends, with no further frames run.
        game.Hold("Handle", 2.2);
        Assert.Equal(1, game.Engine.Prefs.GetInt("level12"));
    }

    /// <summary>
    /// Scene N names level N+1. Scene8 has no such panel and Scene11 ends with its own, so both are
    /// tested apart.
    /// </summary>
    [Theory]
    [InlineData("Scene1", "level2")]
    [InlineData("Scene2", "level3")]
    [InlineData("Scene3", "level4")]
    [InlineData("Scene4", "level5")]
    [InlineData("Scene5", "level6")]
    [InlineData("Scene6", "level7")]
    [InlineData("Scene7", "level8")]
    [InlineData("Scene9", "level10")]
    [InlineData("Scene10", "level11")]
    public void Each_stage_panel_unlocks_the_key_of_the_next_level_button(string stage, string key)
    {
        var game = new TestGame().Load(stage);
        var panels = game.Engine.AllRoots.SelectMany(r => r.ScriptsBelow<LevelComplete>()).ToList();

        // Fails on two panels as well as on none, since a second one could unlock another key.
        var panel = Assert.Single(panels);
        Assert.Equal(key, panel.ToUnlockPrefName);
    }

    [Fact]
    public void Stage_eight_has_no_panel_and_its_button_goes_on_to_stage_nine()
    {
        var game = new TestGame();
        game.Engine.Prefs.SetInt("level8", 1);
        game.Load("Scene8");
        Assert.Empty(game.Engine.AllRoots.SelectMany(r => r.ScriptsBelow<LevelComplete>()));

        game.Tap("NextBtn");
        // Open from the press on, so a child who leaves during stage 9 need not dress a doll again.
        Assert.Equal((1, 0), (game.Engine.Prefs.GetInt("level9"), game.Engine.Prefs.GetInt("level10")));
        // The key is stored with the press, but the scene changes only later, so time must pass
        // before Scene9 is expected.
        game.Run(2.1);

        Assert.Equal("Scene9", game.Scene());
    }

    [Fact]
    public void Showing_the_panel_puts_the_next_level_on_disk_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-shell-").FullName;
        var game = new TestGame(prefs: PrefStore.Open(dir, new Log())).Load("Scene4");

        game.FindAny("LevelComplete")!.SetActive(true);
        // One frame after the panel is shown is all its script gets to store the key.
        game.Frame();
        // As if the player quit here: a new start reads the key from disk.
        Assert.Equal(1, PrefStore.Open(dir, new Log()).GetInt("level5"));

        game.TapPath("LevelComplete/Panel/Home");
        game.Frame();
        Assert.Equal("MainMenu", game.Scene());
        Assert.Equal(1, PrefStore.Open(dir, new Log()).GetInt("level5"));
        Assert.Empty(game.Errors);
    }
}

internal static class ObjectTreeExtensions
{
    /// <summary>
    /// Evaluated lazily: the tree is walked when the caller enumerates the result, and again on
    /// each new enumeration.
    /// </summary>
    public static IEnumerable<T> ScriptsBelow<T>(this SceneObject root) where T : class =>
        root.SelfAndDescendants().SelectMany(o => o.GetAll<T>());
}
