/*
 * Drives the main menu's leave question with the back key and its Yes and No buttons. The dialog
 * rests at x = 10 and slides to x = 0 in 0.3 s, so tests that need a finished slide run for about
 * 0.4 s. While the question is open, GameManager.b_ExitDialogEnable is set and the menu's buttons
 * are disabled; No undoes both. Between two presses the tests let a frame pass with the key up.
 */
using Dollworks.Game;

namespace Dollworks.Tests.Shell;

public class ExitDialogTests
{
    private static TestGame Menu()
    {
        var game = new TestGame().WithStorePage().Load("MainMenu");
        // The privacy panel has to be closed first, because the back key does not bring the
        // question up over it.
        game.Tap("Accept");
        return game;
    }

    [Theory]
    [InlineData("Yes", "shell-leave")] // a door with the way out
    [InlineData("No", "shell-home")]   // staying home
    public void Each_answer_to_the_leave_question_carries_a_picture_beside_its_word(string answer, string art)
    {
        var game = Menu();
        var icon = game.Find("ExitDialog").FindChild(answer + "/Icon")!;
        Assert.Equal(art, icon.Sprite.Art);
        Assert.True(icon.Position.X < game.Find("ExitDialog").FindChild(answer + "/Text")!.Position.X);
    }

    [Fact]
    public void Holding_the_back_key_slides_the_dialog_in_once_and_it_stays_open()
    {
        var game = Menu();
        var dialog = game.Find("ExitDialog");

        game.Engine.Keys.Set("escape", true);
        // A linear slide would still be at about 10 × (1 − 0.2 / 0.3) = 3.3 by now, outside the
        // range checked below.
        game.Run(0.2);
        // One slide of 0.3 s: two thirds of the way in, an ease-out has covered most of the distance.
        Assert.InRange(dialog.Position.X, 0.5f, 1.6f);
        // The key has been down for many frames; a handler that acted on each of them would have
        // piled up slides.
        Assert.Equal(1, game.Engine.Tweens.CountOn(dialog));
        game.Run(0.2);
        Assert.Equal(0, dialog.Position.X, 3);

        // A second press on the open question must neither close it nor start the slide again.
        game.Engine.Keys.Set("escape", false);
        game.Frame();
        game.Engine.Keys.Set("escape", true);
        game.Run(0.3);
        Assert.Equal(0, dialog.Position.X, 3);
        Assert.True(game.Records.GameManager.b_ExitDialogEnable);
        Assert.False(game.Find("btnPlay").Button.Enabled);
        Assert.False(game.Find("btnRateUs").Button.Enabled);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void No_frees_both_buttons_even_if_something_else_locked_them_and_slides_back()
    {
        var game = Menu();
        game.Engine.Keys.Set("escape", true);
        game.Run(0.4);
        game.Engine.Keys.Set("escape", false);
        game.Frame();

        game.Tap("No");
        game.Run(0.4);

        Assert.False(game.Records.GameManager.b_ExitDialogEnable);
        Assert.True(game.Find("btnPlay").Button.Enabled);
        Assert.True(game.Find("btnRateUs").Button.Enabled);
        // Back at its resting place, where it was before the key was pressed.
        Assert.Equal(10, game.Find("ExitDialog").Position.X, 3);

        // BtnNo is called directly here, with the question already closed, to show that it enables
        // the button whatever state it finds.
        game.Find("btnRateUs").Button.Enabled = false;
        game.Script<ExitDialog>("ExitDialog").BtnNo();
        Assert.True(game.Find("btnRateUs").Button.Enabled);
    }

    /// <summary>
    /// Presses and releases the back key. The default 0.4 s outlasts the 0.3 s slide, and the last
    /// frame lets the game see the key up before another press.
    /// </summary>
    private static void Back(TestGame game, double seconds = 0.4)
    {
        game.Engine.Keys.Set("escape", true);
        game.Run(seconds);
        game.Engine.Keys.Set("escape", false);
        game.Frame();
    }

    [Fact]
    public void While_the_question_is_open_nothing_behind_it_reacts_and_No_frees_it_all()
    {
        var game = Menu();
        Back(game);
        var behind = new[] { "btnPlay", "btnRateUs", "MusicSwitch", "EffectsSwitch", "btnSettings", "btnPrivacy", "Credits" };
        // A tap that got through would show below as another scene, a turned switch, an open gate
        // or a returned privacy panel.
        foreach (var name in behind) game.Tap(name);
        game.Run(0.5);

        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
        Assert.True(game.Engine.Sound.Music && game.Engine.Sound.Effects, "a sound switch turned behind the question");
        Assert.False(game.Find("GrownUpGate").FindChild("Panel")!.ActiveSelf, "a link asked a grown-up behind the question");
        Assert.False(game.FindAny("PrivacyPanel")!.ActiveSelf, "the shield brought the privacy panel back behind the question");
        Assert.Equal(0, game.Find("ExitDialog").Position.X, 3);
        // The back key again leaves the open question open.
        Back(game);
        Assert.Equal(0, game.Find("ExitDialog").Position.X, 3);
        Assert.True(game.Records.GameManager.b_ExitDialogEnable);

        game.Tap("No");
        game.Run(0.4);
        // The same taps work once the question is gone, so it was the question that held them back
        // and not a button out of reach.
        game.Tap("EffectsSwitch");
        game.Tap("Credits");
        Assert.False(game.Engine.Sound.Effects);
        Assert.True(game.Find("GrownUpGate").FindChild("Panel")!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("the privacy panel of a first start")]
    [InlineData("the privacy panel brought back")]
    [InlineData("the grown-up gate")]
    [InlineData("the settings")]
    [InlineData("the children's list")]
    [InlineData("the grown-ups' panel")]
    public void The_back_key_over_a_panel_that_holds_the_screen_does_not_stack_the_question_on_it(string panel)
    {
        var game = new TestGame().Load("MainMenu");
        // The steps build on each other: "the children's list", for example, goes through Accept,
        // btnSettings, the gate's answer and then Children.
        if (panel != "the privacy panel of a first start") game.Tap("Accept");
        if (panel == "the privacy panel brought back") game.Tap("btnPrivacy");
        if (panel == "the grown-up gate") game.Tap("Credits");
        if (panel is "the settings" or "the children's list" or "the grown-ups' panel")
        {
            game.Tap("btnSettings");
            game.AnswerGate();
        }
        if (panel == "the children's list") game.Tap("Children");
        if (panel == "the grown-ups' panel") game.Tap("More");

        Back(game);

        // Still at x = 10 after 0.4 s, so no slide was started.
        Assert.Equal(10, game.Find("ExitDialog").Position.X, 3);
        Assert.False(game.Records.GameManager.b_ExitDialogEnable);
        // The lock on the menu's buttons belongs to the question; locking them without showing it
        // would leave no No button to free them.
        Assert.True(game.Find("btnPlay").Button.Enabled);
        Assert.True(game.Find("MusicSwitch").Button.Enabled);
    }

    [Fact]
    public void Yes_quits()
    {
        var game = Menu();
        game.Engine.Keys.Set("escape", true);
        game.Run(0.4);

        game.Tap("Yes");

        // The test host only records the request to quit, so the test goes on and can read it.
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public void A_missing_menu_button_stops_the_handler_after_the_slide_and_the_flag()
    {
        var game = Menu();
        game.Engine.Destroy(game.Find("btnRateUs"));
        game.Frame();

        game.Engine.Keys.Set("escape", true);
        // One frame is enough to run the handler, and it catches the slide while its tween is
        // still alive.
        game.Frame();

        // The handler's failure is collected in Errors rather than thrown at the test. The checks
        // after it show how far the handler came: slide, flag and btnPlay were done before the
        // missing button stopped it.
        Assert.Contains(game.Errors, e => e.Contains("btnRateUs"));
        Assert.True(game.Engine.Tweens.HasTween(game.Find("ExitDialog")));
        Assert.True(game.Records.GameManager.b_ExitDialogEnable);
        Assert.False(game.Find("btnPlay").Button.Enabled);
    }
}
