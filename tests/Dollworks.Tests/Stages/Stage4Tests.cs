using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 4 played in its real scene: the wheel, the start button and eight pulls of the press lever.</summary>
public class Stage4Tests
{
    /// <summary>The parts in the order the presses make them, with the axis each grows along.</summary>
    private static readonly (string Part, char Axis)[] Parts =
        [("Leg", 'x'), ("Leg1", 'x'), ("chest", 'x'), ("Buttom", 'y'), ("Face", 'y'), ("Hand", 'x'), ("Hand1", 'x'), ("Neck", 'y')];
    private static readonly float[] Levels = [0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f];
    private static readonly Vector2 UnderThePress = new(2, -2);

    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene4");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Scene4 Stage(TestGame game) => game.Find("GameLogic").Require<Scene4>();
    private static bool Pressable(TestGame game, string name) => game.FindAny(name)!.Button.Enabled;
    private static SceneObject Tray(TestGame game, int k) => game.FindAny("Tray" + (k + 1))!;
    private static bool LeverUp(TestGame game) => game.FindAny("LiverUp")!.ActiveSelf;
    private static bool LeverDown(TestGame game) => game.FindAny("LiverDown")!.ActiveSelf;
    private static float Grown(TestGame game, int k)
    {
        var s = game.FindAny(Parts[k].Part)!.LocalScale;
        return Parts[k].Axis == 'x' ? s.X : s.Y;
    }

    private static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertAt(Vector2 expected, SceneObject obj, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(obj.Position.X, obj.Position.Y)) <= tolerance,
            $"'{obj.Name}' at {obj.Position}, expected {expected}");

    private static bool InView(TestGame game, Vector3 p) => game.InView(p, 0.2f);

    /// <summary>Wheel and start button, and the first tray settled under the press.</summary>
    private static TestGame Running()
    {
        var game = Start();
        game.Tap("Wheel");
        game.Tap("Button");
        game.Run(1.1);
        return game;
    }

    [Fact]
    public void A_player_turns_the_wheel_starts_the_press_and_presses_eight_parts_through_to_the_level_complete_panel()
    {
        var game = Start();
        Assert.True(Pressable(game, "Wheel"));
        Assert.False(Pressable(game, "Button"));
        Assert.False(Pressable(game, "Liver"));
        Assert.True(LeverUp(game));
        Assert.False(LeverDown(game));
        Assert.False(game.FindAny("BtnDown")!.ActiveSelf);
        Assert.False(game.Find("Light").Animator.Enabled);
        Assert.False(game.Find("Fan").Require<Rotation>().Enabled);
        Assert.False(InView(game, game.Find("Arrow").Position));
        Assert.True(InView(game, game.Find("RArrow").Position));
        for (int k = 0; k < 8; k++)
        {
            Assert.Equal(0, Grown(game, k));
            Assert.True(InView(game, Tray(game, k).Position), $"tray {k} waits out of view");
        }

        // The wheel fills the tank and hands over to the start button.
        game.Tap("Wheel");
        Assert.Null(game.FindAny("RArrow"));
        Assert.False(Pressable(game, "Wheel"));
        Assert.True(Pressable(game, "Button"));
        game.AssertArrowPointsAt("Button");
        game.Run(1.1);
        AssertNear(0.8f, game.Find("Level").LocalScale.Y);
        AssertNear(0, Angles.DeltaAngle(0, game.Find("Wheel").EulerAngles.Z), 0.5f);

        // The start button wakes the machine and brings the first tray under the press.
        game.Tap("Button");
        Assert.False(game.FindAny("B1")!.ActiveSelf);
        Assert.True(game.Find("BtnDown").ActiveSelf);
        Assert.True(game.Find("Light").Animator.Enabled);
        Assert.True(game.Find("Fan").Require<Rotation>().Enabled);
        Assert.False(Pressable(game, "Button"));
        game.AssertArrowPointsAt("Liver");
        // The lever waits for the first tray to be under the press: a pull before then is "not yet".
        Assert.False(Pressable(game, "Liver"));
        game.Run(0.5);
        game.Tap("Liver");
        Assert.Equal(1, game.Engine.Refusals.Count);
        Assert.Equal(0, Stage(game).liver1Count);
        game.Run(0.6);
        AssertAt(UnderThePress, Tray(game, 0));
        Assert.True(Pressable(game, "Liver"));

        for (int k = 0; k < 8; k++)
        {
            game.Tap("Liver");
            Assert.True(LeverDown(game) && !LeverUp(game));
            Assert.False(Pressable(game, "Liver"));
            Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
            game.Run(1.0); // the release falls due 1 s after the press
            Assert.True(LeverUp(game));
            Assert.False(Pressable(game, "Liver"), "the next tray is still on its way");
            Assert.True(LeverDown(game), "the lever's down look stays until the tray change settles");
            Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
            game.Run(1.6); // the finished tray has ridden off, the next one has arrived
            Assert.False(LeverDown(game));
            // Exactly this press's part has grown, in order.
            for (int j = 0; j < 8; j++) AssertNear(j <= k ? 1 : 0, Grown(game, j));
            AssertNear(Levels[k], game.Find("Level").LocalScale.Y);
            Assert.True(Tray(game, k).Position.X >= 10 - 0.001f && !InView(game, Tray(game, k).Position), $"tray {k} has not left");
            Assert.Equal(k < 7, Pressable(game, "Liver"));
            if (k < 7)
            {
                AssertAt(UnderThePress, Tray(game, k + 1));
                game.AssertArrowPointsAt("Liver");
            }
        }

        Assert.Equal(8, Stage(game).liver1Count);
        Assert.Equal(7, Stage(game).liver2Count);
        Assert.False(Pressable(game, "Liver"));
        // The picture is shown again, but the pointer itself waits off screen.
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
        Assert.False(InView(game, game.Find("Arrow").Position));
        game.Run(0.5);
        var next = game.Find("NextBtn");
        AssertNear(4, next.Position.X);
        Assert.True(InView(game, next.Position));

        game.FinishWithNextButton("level5");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Two pulls of the lever a gap apart: while the lever is down, and after it has come up until the next tray
    /// is under the press, a pull is answered "not yet" and does nothing; once the tray is there it presses the
    /// next part. Whenever the pulls come, one of the lever's pictures shows.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]  // the lever is down
    [InlineData(0.9, false)]
    [InlineData(1.2, false)]  // up again, the next tray still riding in
    [InlineData(1.9, false)]
    [InlineData(2.1, true)]   // the next tray is under the press
    [InlineData(3.0, true)]
    public void A_pull_counts_only_with_the_lever_up_and_the_next_tray_under_the_press(double gap, bool counts)
    {
        var game = Running();
        var stage = Stage(game);
        var t0 = game.Engine.Clock.Time;
        double Since() => game.Engine.Clock.Time - t0;
        bool leverShown = true;
        void RunUntil(double t)
        {
            while (Since() < t) { leverShown &= LeverUp(game) || LeverDown(game); game.Frame(); }
        }

        game.Tap("Liver");
        RunUntil(gap);
        Assert.Equal(counts, Pressable(game, "Liver"));
        int refused = game.Engine.Refusals.Count;
        game.Tap("Liver");
        Assert.Equal(counts ? 2 : 1, stage.liver1Count);
        Assert.Equal(counts ? refused : refused + 1, game.Engine.Refusals.Count);
        Assert.Equal(counts, game.Engine.Tweens.HasTween(game.Find("Leg1")));
        RunUntil(gap + 3);

        Assert.True(leverShown, "both lever pictures were hidden at once");
        Assert.True(LeverUp(game) && !LeverDown(game));
        // Each counted pull had its own release and tray change, and nothing more happened.
        Assert.Equal(counts ? 2 : 1, stage.liver2Count);
        AssertNear(10, Tray(game, counts ? 1 : 0).Position.X);
        AssertAt(UnderThePress, Tray(game, counts ? 2 : 1));
        AssertNear(counts ? 1 : 0, Grown(game, 1));
        Assert.True(Pressable(game, "Liver"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_eighth_pull_switches_the_lever_off_and_a_ninth_call_only_swaps_its_pictures()
    {
        var game = Running();
        var stage = Stage(game);
        for (int k = 0; k < 8; k++) { game.Tap("Liver"); game.Run(2.1); }
        Assert.False(Pressable(game, "Liver"));
        game.Tap("Liver");
        Assert.Equal(8, stage.liver1Count);
        game.Run(2.5);
        Assert.Equal(7, stage.liver2Count);
        Assert.False(Pressable(game, "Liver"), "no tray comes after the last, so the lever stays off");
        for (int k = 0; k < 8; k++) AssertNear(1, Grown(game, k));

        // Called anyway, the operation flips the lever down and does nothing else.
        var tweens = game.Engine.Tweens.Count;
        stage.liverPress();
        Assert.True(LeverDown(game) && !LeverUp(game));
        Assert.Equal(8, stage.liver1Count);
        Assert.Equal(tweens, game.Engine.Tweens.Count);
        Assert.False(game.Engine.Scheduler.IsScheduled(stage, nameof(Scene4.liverUP)));
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Wheel")]
    [InlineData("Button")]
    public void The_wheel_and_the_start_button_each_act_once(string control)
    {
        var game = Start();
        game.Tap("Wheel");
        if (control == "Button") game.Tap("Button");
        var arrow = game.Find("Arrow").LocalPosition;
        var tweens = game.Engine.Tweens.Count;

        game.Tap(control);
        Assert.False(Pressable(game, control));
        Assert.Equal(tweens, game.Engine.Tweens.Count);
        Assert.Equal(arrow, game.Find("Arrow").LocalPosition);
        game.Run(1.1);
        Assert.Equal(control == "Button", Pressable(game, "Liver"));
        Assert.Empty(game.Errors);
    }

    public static TheoryData<string, string, Func<TestGame, bool>, Func<TestGame, bool>> MissingObjects => new()
    {
        // The wheel has begun to turn, but the tank does not fill and the start button stays off.
        { "RArrow", "Wheel", g => g.Engine.Tweens.HasTween(g.Find("Wheel")),
            g => g.Engine.Tweens.HasTween(g.Find("Level")) || Pressable(g, "Button") },
        // The start button shows pressed and the first tray rolls in; the light and lever stay asleep.
        { "Light", "Button", g => g.Find("BtnDown").ActiveSelf && g.Engine.Tweens.HasTween(Tray(g, 0)),
            g => Pressable(g, "Liver") || !Pressable(g, "Button") },
    };

    [Theory]
    [MemberData(nameof(MissingObjects))]
    public void A_missing_object_stops_the_operation_at_its_step(string missing, string control,
        Func<TestGame, bool> stepsBefore, Func<TestGame, bool> stepsAfter)
    {
        var game = Start();
        if (control == "Button") game.Tap("Wheel");
        game.Engine.Destroy(game.Find(missing));
        game.Frame();

        game.Tap(control);
        Assert.Single(game.Errors, e => e.Contains($"'{missing}'"));
        Assert.True(stepsBefore(game));
        Assert.False(stepsAfter(game));
    }

    [Fact]
    public void A_short_tray_list_stops_the_tray_change_it_cannot_make_and_the_pointer_stays_hidden()
    {
        var game = Running();
        var stage = Stage(game);
        stage.tray = stage.tray![..7];
        for (int k = 0; k < 7; k++) { game.Tap("Liver"); game.Run(2); }
        game.Run(0.6);
        Assert.Single(game.Errors, e => e.Contains("tray[7]"));
        // Before the missing step: the fill sank and the seventh tray left.
        AssertNear(0, game.Find("Pour").LocalScale.Y);
        AssertNear(10, Tray(game, 6).Position.X);
        // After it: no count, no tidy-up of the lever, no pointer.
        Assert.Equal(6, stage.liver2Count);
        Assert.True(LeverDown(game));
        Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
    }
}
