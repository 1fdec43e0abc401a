/*
 * Drives the Scene5 cooler through taps and stepped game time, checking what the scene shows as
 * well as the stage's own counter and scheduled calls. Each test loads a fresh game through Start,
 * so nothing carries over between them. A press turns the button off and starts a run of about 4
 * s, and a test must wait for the button to return before the next press can count. The tests
 * cover the full eight-tray run, ignored presses, the timing after the last press, pausing, and a
 * start that fails midway.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Shell;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 5 played in its real scene: one press of the cooler's button per tray, eight trays through.</summary>
public class Stage5Tests
{
    private static readonly Vector2 Inside = new(2.8f, -2.01f);

    /// <summary>
    /// Loading must leave no errors, so any error a test finds later comes from what that test did.
    /// </summary>
    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene5");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Scene5 Stage(TestGame game) => game.Find("GameLogic").Require<Scene5>();
    /// <summary>
    /// k counts from zero while the object names count from one: k = 0 finds "Tray1" and k = 7
    /// finds "Tray8".
    /// </summary>
    private static SceneObject Tray(TestGame game, int k) => game.FindAny("Tray" + (k + 1))!;
    private static bool Pressable(TestGame game) => game.Find("Button").Button.Enabled;
    /// <summary>
    /// Reads the alpha of the tray's "Cold" sprite: 0 is still warm, 1 is fully cooled.
    /// </summary>
    private static float Cold(TestGame game, int k) => Tray(game, k).FindChild("Cold")!.Sprite.Tint.A;

    private static bool InView(TestGame game, Vector3 p) => game.InView(p, 0.2f);

    /// <summary>
    /// Compares X and Y only; a tray's depth is checked separately against its starting Z.
    /// </summary>
    private static void AssertAt(Vector2 expected, SceneObject obj, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(obj.Position.X, obj.Position.Y)) <= tolerance,
            $"'{obj.Name}' at {obj.Position}, expected {expected}");

    /// <summary>Everything that shows whether the machine runs, read at once; true is running.</summary>
    private static void AssertRunning(TestGame game, bool running)
    {
        Assert.Equal(running, game.FindAny("BtnRun")!.ActiveSelf);
        Assert.Equal(!running, game.FindAny("BtnWait")!.ActiveSelf);
        Assert.Equal(running, game.Find("Lights").Animator.Enabled);
        Assert.Equal(running, game.Find("Rooler").Animator.Enabled);
        Assert.Equal(running, game.Find("Steam").Particles.IsPlaying);
        Assert.Equal(running, game.Find("CoolerSound").Audio.IsPlaying);
    }

    /// <summary>Frames until the machine is waiting again (the button is on), at most a few seconds.</summary>
    private static void WaitForTheButton(TestGame game)
    {
        // At 60 frames a second, 300 frames is 5 s, enough for a 4 s run. The loop also ends when
        // the frames run out, so the assert afterwards tells the two endings apart.
        for (int i = 0; i < 300 && !Pressable(game); i++) game.Frame();
        Assert.True(Pressable(game), "the button never came back");
    }

    [Fact]
    public void A_player_sends_all_eight_trays_through_the_cooler_and_reaches_the_level_complete_panel()
    {
        var game = Start();
        var stage = Stage(game);
        AssertRunning(game, false);
        Assert.True(Pressable(game));
        game.AssertArrowPointsAt("Button");
        Assert.False(InView(game, game.Find("NextBtn").Position));
        // Depths are recorded before anything moves, so the later checks can demand exactly the
        // same Z after the ride.
        var z = Enumerable.Range(0, 8).Select(k => Tray(game, k).Position.Z).ToArray();
        for (int k = 0; k < 8; k++) Assert.True(InView(game, Tray(game, k).Position), $"tray {k} waits out of view");

        for (int k = 0; k < 8; k++)
        {
            game.Tap("Button");
            AssertRunning(game, true);
            Assert.False(Pressable(game));
            Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
            // The eighth press does not raise the counter: k = 6 gives 7, and k = 7 gives Min(8,
            // 7) = 7.
            Assert.Equal(Math.Min(k + 1, 7), stage.btnCount);
            // Inside the cabinet from 2 s to 3 s, and gone past the right edge at 4 s.
            game.Run(2.5);
            AssertAt(Inside, Tray(game, k));
            // 2.5 + 1.55 puts the check at 4.05 s, just after the tray is due past the right edge.
            game.Run(1.55);
            Assert.True(Tray(game, k).Position.X >= 20 - 0.001f, $"tray {k} at {Tray(game, k).Position}");
            Assert.Equal(z[k], Tray(game, k).Position.Z);
            // It came out cold, and the next one is still warm: the conveyor's clock counts the runs.
            Assert.Equal(1, Cold(game, k), 2);
            if (k < 7) Assert.Equal(0, Cold(game, k + 1), 2);
            // After the eighth tray the button stays off, so waiting for it there would fail.
            if (k < 7)
            {
                WaitForTheButton(game);
                AssertRunning(game, false);
                game.AssertArrowPointsAt("Button");
            }
        }

        game.Run(0.1);
        AssertRunning(game, false);
        Assert.False(Pressable(game));
        Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
        Assert.False(InView(game, game.Find("Arrow").Position));
        // Brings the time since the last press to about 6.15 s, past the 6 s at which the next
        // button has arrived.
        game.Run(2);
        var next = game.Find("NextBtn");
        Assert.Equal(4, next.Position.X, 3);
        Assert.True(InView(game, next.Position));
        for (int k = 0; k < 8; k++)
        {
            Assert.True(Tray(game, k).Position.X >= 20 - 0.001f);
            Assert.Equal(z[k], Tray(game, k).Position.Z);
        }

        game.FinishWithNextButton("level6");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Presses_while_the_machine_runs_do_nothing()
    {
        var game = Start();
        var stage = Stage(game);
        game.Tap("Button");
        // The extra taps land at roughly 0.7, 1.4, 2.1, 2.8 and 3.5 s, all before the run ends at
        // 4 s.
        for (int i = 0; i < 5; i++) { game.Run(0.7); game.Tap("Button"); }
        Assert.Equal(1, stage.btnCount);
        // The next tray still waits where it stood.
        Assert.False(game.Engine.Tweens.HasTween(Tray(game, 1)));
        // The sum is -1.32, which is 1.02 to the left of where the first tray starts.
        Assert.Equal(-5.53f + 5.23f - 1.02f, Tray(game, 1).Position.X, 3);
        // Checking again once the button is back shows that the ignored taps were not kept and
        // played later.
        WaitForTheButton(game);
        Assert.Equal(1, stage.btnCount);
    }

    [Fact]
    public void The_eighth_press_moves_the_pointer_away_and_the_next_button_comes_five_to_six_seconds_later()
    {
        var game = Start();
        var stage = Stage(game);
        for (int k = 0; k < 7; k++) { game.Tap("Button"); WaitForTheButton(game); }
        Assert.Equal(7, stage.btnCount);
        var next = game.Find("NextBtn");
        var waiting = next.Position;

        game.Tap("Button");
        Assert.Equal(new Vector3(20, 1.57f, 0), game.Find("Arrow").LocalPosition);
        Assert.Equal(7, stage.btnCount);
        // Stops just short of 5 s, when the next button must not have moved yet.
        game.Run(4.95);
        Assert.Equal(waiting, next.Position);
        Assert.False(Pressable(game));
        game.Run(0.55); // half way
        // At 5.5 s it must be clear of both ends by at least 0.5, which proves that it slides and
        // does not jump.
        Assert.InRange(next.Position.X, 4.5f, waiting.X - 0.5f);
        game.Run(0.55);
        Assert.Equal(4, next.Position.X, 3);

        // The button stays off: no ninth press, and a call anyway only runs the opening again.
        game.Tap("Button");
        Assert.Equal(7, stage.btnCount);
        // The counter still holds 7, the value the eighth press started from, so it is raised to 8
        // to reach the case beyond the last tray. Calling btnPress directly bypasses the disabled
        // button.
        stage.btnCount = 8;
        stage.btnPress();
        Assert.True(game.Find("BtnRun").ActiveSelf && game.Find("Lights").Animator.Enabled && game.Find("Steam").Particles.IsPlaying);
        Assert.False(game.Find("CoolerSound").Audio.IsPlaying);
        Assert.Equal(8, stage.btnCount);
        Assert.False(game.Engine.Scheduler.IsScheduled(stage, nameof(Scene5.btnUP)));
        Assert.False(game.Engine.Scheduler.IsScheduled(stage, nameof(Scene5.btnUP1)));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Pausing_holds_the_trays_and_the_machines_return()
    {
        var game = Start();
        game.Tap("Button");
        // The tap has already moved the clock on, so one frame is taken off to get the moment of
        // the press.
        double pressed = game.Engine.Clock.Time - 1f / 60f; // the press came in the tap's first frame
        game.Run(1.5);
        var tray = Tray(game, 0);
        game.Tap("PauseButton");
        var at = tray.Position;
        // Ten seconds is far longer than a whole run, so a tray or timer that ignored the pause
        // would show up here.
        game.Run(10);
        Assert.Equal(at, tray.Position);
        Assert.False(Pressable(game));
        Assert.True(game.Find("BtnRun").ActiveSelf);

        // Resumed, the run ends 4 s of game time after the press, not of the wall clock.
        game.TapPath("Pause/PausePanel/Resume");
        while (game.Engine.Clock.Time - pressed < 3.95) game.Frame();
        // The checks at 3.95 and 4.05 s bracket the return of the button to within about three
        // frames either side of 4 s.
        Assert.False(Pressable(game));
        while (game.Engine.Clock.Time - pressed < 4.05) game.Frame();
        Assert.True(Pressable(game));
        Assert.True(tray.Position.X >= 20 - 0.001f);
    }

    [Fact]
    public void A_failing_opening_after_the_button_went_off_leaves_the_stage_stuck_with_one_error()
    {
        var game = Start();
        var stage = Stage(game);
        game.Engine.Destroy(game.Find("Steam"));
        game.Frame();

        game.Tap("Button");
        Assert.Single(game.Errors);
        Assert.Contains("'Steam'", game.Errors.Single());
        // The steps before the missing one are done, none after it.
        Assert.True(game.Find("BtnRun").ActiveSelf);
        Assert.True(game.Find("Rooler").Animator.Enabled);
        // The pointer is hidden and the press counted only after the steam step, so both keep
        // their old values here.
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
        Assert.Equal(0, stage.btnCount);
        // Waits longer than a normal run, so a return that had been scheduled despite the error
        // would have turned the button on.
        game.Run(6);
        Assert.False(Pressable(game));
        Assert.Equal(-5.53f + 5.23f, Tray(game, 0).Position.X, 3);
        Assert.Single(game.Errors);
    }
}
