/*
 * Plays the splash, the menu, the level selection and the stage panels in a simulated game, then
 * checks the active scene, the preferences and the shared records. Every test builds its own
 * TestGame, moves time on with Run and Frame, and presses objects by name or by path. A scene
 * chosen by a press goes live on a later frame, hence the Frame calls between a tap and a scene
 * check. The 1.6 second runs outlast the loading cover, which has to be gone before the level
 * buttons take presses.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

public class ScreenFlowTests
{
    [Fact]
    public void Splash_starts_the_ads_and_goes_to_the_menu_after_five_seconds()
    {
        var game = new TestGame().Load("Splash");
        Assert.True(game.Engine.Ads.Initialized);

        // The two runs bracket the five seconds: still the splash at 4.8 s, the menu by 5.1 s.
        game.Run(4.8);
        Assert.Equal("Splash", game.Scene());
        game.Run(0.3);
        Assert.Equal("MainMenu", game.Scene());
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("key")]
    [InlineData("held")]
    public void A_tap_or_a_key_on_the_splash_goes_to_the_menu_at_once_and_one_held_from_before_does_not(string how)
    {
        var game = new TestGame();
        // The key goes down before the load, so the splash finds it already held; set after the
        // load, it would be the "key" case.
        if (how == "held") game.Engine.Keys.Set("space", true);
        game.Load("Splash");
        game.Run(1);
        Assert.Equal("Splash", game.Scene());
        if (how == "tap") game.DownAt(3, -4);
        if (how == "key") { game.Engine.Keys.Set("space", true); game.Frame(); }
        game.Frame();
        Assert.Equal(how == "held" ? "Splash" : "MainMenu", game.Scene());
        // The menu is the menu: the scheduled load of the splash does not come again.
        game.Up();
        // One second before and five after pass the five-second mark. After a tap or a key, a
        // leftover load would fire in this time; in the held case it is the timer itself that
        // brings the menu.
        game.Run(5);
        Assert.Equal("MainMenu", game.Scene());
    }

    [Fact]
    public void Menu_springs_its_title_accepts_the_policy_and_opens_its_pages()
    {
        var game = new TestGame().WithStorePage().Load("MainMenu");
        Assert.True(game.Find("PrivacyPanel").ActiveSelf);

        game.Tap("Accept");
        Assert.Equal(10, game.Engine.Prefs.GetInt("accept"));
        // Accepting only hides the panel: TryFind does not see it now, yet btnPrivacy shows it
        // again further down.
        Assert.Null(game.Engine.TryFind("PrivacyPanel"));

        game.Run(1.1);
        var title = game.Find("Tittle").Position;
        Assert.Equal(-3.02f, title.X, 3);
        Assert.Equal(1.51f, title.Y, 3);

        // Each page opens once a grown-up has answered the gate; the privacy page is read from the panel.
        game.Tap("btnRateUs");
        Assert.Empty(game.Host.OpenedUrls);
        game.AnswerGate();
        game.Tap("btnPrivacy");
        Assert.True(game.Find("PrivacyPanel").ActiveSelf);
        game.Tap("Read");
        game.AnswerGate();
        // The gate was answered twice but only the store page left the game; the privacy page
        // opens inside it.
        Assert.Equal([TestGame.StorePage], game.Host.OpenedUrls);
        Assert.True(game.Find("PrivacyPage").FindChild("Page")!.ActiveSelf);
        game.TapPath("PrivacyPage/Page/Back");

        // Accepted once, the panel no longer stands in the way of the menu.
        game.Load("MainMenu");
        Assert.Null(game.Engine.TryFind("PrivacyPanel"));
    }

    [Fact]
    public void FromGamePlay_follows_the_way_the_player_came()
    {
        var game = new TestGame();
        // The same preference that finishing stage 3 writes, so that Level 4 can be chosen below.
        game.Engine.Prefs.SetInt("level4", 1);

        // A paused stage left by its home button: level selection, from a stage, with the clock running.
        game.Load("Scene4");
        game.Tap("PauseButton");
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        game.TapPath("Pause/PausePanel/Home");
        game.Frame();
        Assert.Equal(("LevelSelection", true, 1f), (game.Scene(), game.Records.FromGamePlay, game.Engine.Clock.TimeScale));

        game.Run(1.6);
        game.Tap("Home");
        game.Frame();
        Assert.Equal("MainMenu", game.Scene());
        game.Tap("Accept");
        game.Tap("btnPlay");
        game.Frame();
        // The flag set on leaving the stage survives the trip through the menu; choosing a level
        // is what clears it, as the next tap shows.
        Assert.Equal(("LevelSelection", true), (game.Scene(), game.Records.FromGamePlay));

        game.Run(1.6);
        game.Tap("Level 4");
        // The flag falls at the press itself, while the scene changes only after the overlay has
        // run its time.
        Assert.False(game.Records.FromGamePlay);
        Assert.True(game.Find("Loading").ActiveSelf);
        Assert.True(game.Logged("i am calling"));
        game.Run(1.6);
        Assert.Equal("Scene4", game.Scene());

        game.FindAny("LevelComplete")!.SetActive(true); // as the stage does when it is finished
        game.Run(1);
        game.TapPath("LevelComplete/Panel/Next");
        game.Frame();
        Assert.Equal(("LevelSelection", true), (game.Scene(), game.Records.FromGamePlay));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void The_back_key_on_the_level_selection_goes_home_as_the_home_button_does_and_asks_nothing_there(int framesHeld)
    {
        var game = new TestGame().Load("MainMenu");
        game.Tap("Accept");
        game.AtLevelSelection();

        // Held for 1 frame or for 20, the key must not leave the screen while it is down; the menu
        // comes after the release. Otherwise the menu could take the same press as its own and
        // open the exit dialog, which the last two checks rule out.
        game.Engine.Keys.Set("escape", true);
        game.Frames(framesHeld);
        Assert.Equal("LevelSelection", game.Scene());
        game.Engine.Keys.Set("escape", false);
        game.Run(0.5);

        Assert.Equal("MainMenu", game.Scene());
        Assert.False(game.Records.GameManager.b_ExitDialogEnable);
        Assert.Equal(10, game.Find("ExitDialog").Position.X, 3);
    }

    [Fact]
    public void Two_level_buttons_before_the_overlay_ends_load_the_last_one()
    {
        var game = new TestGame();
        game.Engine.Prefs.SetInt("level5", 1);
        game.AtLevelSelection();

        // LoadLevel is called on the script, so the second choice gets through whatever the
        // overlay does with presses. Both calls write the one SceneToLoad record, and the overlay
        // loads what it holds at the end: 0.5 s and 1.2 s make 1.7 s from the first choice.
        game.Script<LevelSelection>("Level 4").LoadLevel();
        game.Run(0.5);
        game.Script<LevelSelection>("Level 5").LoadLevel();
        Assert.Equal("Scene5", game.Records.SceneToLoad);
        game.Run(1.2);

        Assert.Equal("Scene5", game.Scene());
    }

    [Fact]
    public void Overlay_entered_from_a_stage_only_hides_itself_each_time_it_is_shown()
    {
        var game = new TestGame().AtLevelSelection();
        game.Records.FromGamePlay = true;
        var loading = game.FindAny("Loading")!;

        // The second round proves that the overlay's timer starts afresh on every activation and
        // not just on the first.
        for (int shown = 0; shown < 2; shown++)
        {
            loading.SetActive(true);
            game.Run(1.6);
            Assert.False(loading.ActiveSelf);
            Assert.Equal("LevelSelection", game.Scene());
        }
    }

    public static TheoryData<string, Action<SceneObject>> BrokenButtons => new()
    {
        { "no click sound", button => button.Engine.Destroy(button.Get<AudioSource>()) },
        { "no overlay", button => button.Require<LevelSelection>().Loading = null },
    };

    [Theory]
    [MemberData(nameof(BrokenButtons))]
    public void A_broken_level_button_shows_no_overlay_and_chooses_no_scene(string why, Action<SceneObject> breakIt)
    {
        var game = new TestGame().AtLevelSelection();
        // Set to true first, so that the handler clearing it can be seen.
        game.Records.FromGamePlay = true;
        var button = game.Find("Level 1");
        breakIt(button);
        game.Frame();

        game.Tap("Level 1");

        // The checks follow the handler's order: the flag is cleared and the line logged before
        // the missing part stops it with one error, so the overlay stays hidden and SceneToLoad
        // stays empty.
        Assert.False(game.Records.FromGamePlay, why);
        Assert.True(game.Logged("i am calling"));
        Assert.Single(game.Errors);
        Assert.False(game.FindAny("Loading")!.ActiveSelf);
        Assert.Equal("", game.Records.SceneToLoad);
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_starts_it_again()
    {
        var game = new TestGame().Load("Scene4");
        var spinner = game.Engine.CreateObject("Spinner");
        // A linear turn of 180 degrees in 5 s moves 36 degrees a second, so even the 0.2 s after
        // resuming gives a clearly different angle.
        game.Engine.Tweens.RotateTo(spinner, TweenArgs.Hash("z", 180, "time", 5, "easeType", "linear"));
        game.Frame();
        game.Tap("PauseButton");
        var angle = spinner.EulerAngles;
        game.Run(0.5);
        Assert.Equal(angle, spinner.EulerAngles);
        Assert.Equal(0, game.Engine.Clock.TimeScale);

        game.TapPath("Pause/PausePanel/Resume");
        Assert.Equal(1, game.Engine.Clock.TimeScale);
        game.Run(0.2);
        Assert.NotEqual(angle, spinner.EulerAngles);
    }

    [Fact]
    public void The_panel_swallows_presses_meant_for_the_stage_behind_it()
    {
        var game = new TestGame().Load("Scene4");
        game.FindAny("LevelComplete")!.SetActive(true);
        game.Run(1);

        // The press lands where the pause button is, but the finished panel lies over it; the
        // clock still at 1 shows that no pause began.
        game.Tap("PauseButton");

        Assert.False(game.FindAny("PausePanel")!.ActiveSelf);
        Assert.Equal(1, game.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Kill_removes_the_character_and_an_empty_field_is_an_error()
    {
        var game = new TestGame().Load("Scene4");
        var panel = game.FindAny("LevelComplete")!.Require<LevelComplete>();
        var doll = game.Engine.CreateObject("Character");
        panel.Character = doll;

        panel.Kill();
        game.Frame();
        Assert.True(doll.IsGone);

        // An unset Character must fail loudly with its own exception type and not pass as if there
        // were nothing to remove.
        panel.Character = null;
        Assert.Throws<EmptyFieldException>(panel.Kill);
    }
}
