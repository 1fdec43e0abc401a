using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using static Dollworks.Tests.Kit.KitFixture;

namespace Dollworks.Tests.Kit;

public class DragRotationTests
{
    /// <summary>Puts or moves the finger at an angle, radius 1, around the knob at the origin.</summary>
    private static (float, float) At(float degrees) =>
        (MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    private static float TurnAfter(TestGame game, float[] fingerAngles)
    {
        var knob = game.Find("Knob");
        foreach (var a in fingerAngles) { var (x, y) = At(a); game.Slide(x, y); }
        return knob.EulerAngles.Z;
    }

    // The knob rests at 0 and is grabbed at finger angle 0; each row is the path of the finger, then the knob's angle.
    [Theory]
    [InlineData(new[] { -10f, -30f, -60f }, 0f)]          // clockwise only: unturned
    [InlineData(new[] { 20f, 40f }, 40f)]                 // counter-clockwise: follows
    [InlineData(new[] { 20f, 40f, 25f, 10f }, 40f)]       // then back: stands still
    [InlineData(new[] { 20f, 40f, 25f, 35f }, 40f)]       // coming round again but not yet past
    [InlineData(new[] { 20f, 40f, 25f, 35f, 50f }, 50f)]  // past the angle where it stopped: moves again
    [InlineData(new[] { 90f, 180f, 270f }, 270f)]         // a full way round, step by step
    public void The_knob_turns_only_counter_clockwise(float[] path, float expected)
    {
        var game = Load("Knob");
        game.Press(1, 0);
        Assert.Equal(expected, TurnAfter(game, path), 2);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Grabbing_at_another_point_keeps_the_angle_between_finger_and_knob()
    {
        var game = Load("Knob");
        var knob = game.Find("Knob");
        knob.EulerAngles = new Vector3(0, 0, 30);
        var (x, y) = At(120);
        game.Press(x, y);
        Assert.Equal(90, knob.Require<DragRotation>().baseAngle, 2);
        Assert.Equal(45, TurnAfter(game, [120, 135]), 2);
    }

    [Fact]
    public void A_tilted_knob_loses_its_tilt_at_the_first_applied_turn()
    {
        var game = Load("Knob");
        var knob = game.Find("Knob");
        knob.EulerAngles = new Vector3(20, 10, 0);
        game.Press(1, 0);
        TurnAfter(game, [-20]);
        Assert.Equal(new Vector3(20, 10, 0), knob.EulerAngles, new Near(0.05f));
        TurnAfter(game, [30]);
        Assert.Equal(new Vector3(0, 0, 30), knob.EulerAngles, new Near(0.05f));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Letting_go_stops_the_tweens_on_Selection_if_there_are_any(bool selectionShown, bool tweening)
    {
        var game = Load("Knob");
        var selection = game.Find("Selection");
        if (tweening)
        {
            game.Engine.Tweens.ScaleTo(selection, TweenArgs.Hash("x", 2, "time", 1, "loopType", "pingPong"));
            game.Engine.Tweens.MoveTo(selection, TweenArgs.Hash("y", 2, "time", 1, "delay", 5));
        }
        selection.SetActive(selectionShown);
        int ups = 0;
        game.Find("Knob").Require<DragRotation>().ActionUpEvent += () => ups++;

        game.Press(1, 0);
        game.Up();

        Assert.Equal(1, ups);
        Assert.Equal(selectionShown ? 0 : (tweening ? 2 : 0), game.Engine.Tweens.CountOn(selection));
        Assert.Empty(game.Errors);
    }
}
