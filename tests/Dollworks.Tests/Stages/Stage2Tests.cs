/*
 * Plays the second stage through simulated pointer input, from the bottles to the button that
 * opens the next level. The steps form a chain in which one action enables the next: five bottles
 * in order, B1, the colour can, B2, then the wheels, levers and handles of the line. PourBottles
 * and PlayMixer bring a fresh scene to a later point, and the waits in them matter because
 * controls come alive only after timed movements. One long test checks the whole chain, and the
 * others repeat, interrupt or misuse single steps.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 2 played in its real scene: bottles into the mixer, the colour can, the pan and the moulding line.</summary>
public class Stage2Tests
{
    private static readonly string[] Fans = ["Fan1", "Fan2", "Fan3", "Fan4"];
    private static readonly string[] Poured = ["Poured1", "Poured2", "Poured3", "Poured4", "Poured5"];
    /// <summary>
    /// Local position given to whatever enters the colour target. Its Z is checked again once the
    /// can has been set down, since only X and Y change on that way.
    /// </summary>
    private static readonly Vector3 Snap = new(-4.08f, 1.71f, 0.3554688f);

    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene2");
        Assert.Empty(game.Errors);
        return game;
    }

    /// <summary>
    /// Finds inactive objects too, which Find does not. The object must still exist: a bottle that
    /// has been poured is gone and would give null here.
    /// </summary>
    private static SceneObject Obj(TestGame game, string name) => game.FindAny(name)!;
    private static bool Pressable(TestGame game, string name) => Obj(game, name).Button.Enabled;
    /// <summary>
    /// Compares whole log lines, so "Trigger B2" does not count a longer line that merely starts
    /// the same way.
    /// </summary>
    private static int Count(TestGame game, string line) => game.Log.Lines.Count(l => l == line);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static bool InView(TestGame game, Vector3 p)
    {
        // Measured from the camera's present position, so the answer changes with the pan: a
        // button at X 8.73 is 4 units from the centre once the camera rests at 4.73. The 0.2
        // margin keeps a point on the very edge from counting as visible.
        var cam = game.Engine.MainCamera!;
        var at = cam.Self.Position;
        return MathF.Abs(p.X - at.X) < cam.HalfWidth - 0.2f && MathF.Abs(p.Y - at.Y) < cam.Size - 0.2f;
    }

    private static void PourBottles(TestGame game)
    {
        // The order is fixed: a bottle gets its Drag only when the one before it has arrived.
        for (int k = 1; k <= 5; k++) game.DragOnto("Bottle" + k, "Intake");
        game.Run(1.1);
    }

    /// <summary>Everything up to the camera resting on the line, played by the book.</summary>
    private static void PlayMixer(TestGame game)
    {
        PourBottles(game);
        game.Tap("B1");
        game.DragOnto("ColorCan", "ColorTarget");
        // B2 is still off 4.1 s after the can is dropped, so a shorter wait would make the next
        // tap do nothing.
        game.Run(5.1);
        game.Tap("B2");
        // Covers the camera's pan to the line, after which Wheel1 can be tapped.
        game.Run(2.2);
    }

    [Fact]
    public void A_player_mixes_colours_and_works_the_line_through_to_the_level_complete_panel()
    {
        var game = Start();
        foreach (var name in new[] { "B1", "B2", "ColorCan", "Wheel1", "Wheel2", "Wheel3", "Lever1", "Lever2", "H1", "H2" })
            Assert.False(Pressable(game, name), name);
        Assert.All(Fans, f => Assert.False(Obj(game, f).Require<Rotation>().Enabled));
        Assert.False(Obj(game, "Light1").Animator.Enabled);
        Assert.False(Obj(game, "ColorTarget").ActiveSelf);
        game.AssertArrowPointsAt("Bottle1");

        // The bottles, one after the other; each arrival brings the next one alive.
        for (int k = 1; k <= 5; k++)
        {
            Assert.True(game.Find("Bottle" + k).Has<Drag>());
            // Checked before the drop, to show that it is the arrival of bottle k that frees
            // bottle k + 1.
            if (k < 5) Assert.False(game.Find("Bottle" + (k + 1)).Has<Drag>());
            game.DragOnto("Bottle" + k, "Intake");
            Assert.Null(game.FindAny("Bottle" + k));
            Assert.True(Obj(game, Poured[k - 1]).ActiveSelf);
            Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
            Assert.True(game.Logged("Trigger Bottle" + k));
        }
        Assert.True(Pressable(game, "B1"));
        game.Run(1.1);
        Assert.True(game.Logged("working"));
        Assert.True(game.Find("Arrow").Animator.Enabled);
        game.AssertArrowPointsAt("B1");

        // The mixer runs: fans spin, the bottles empty, the mix rises and the can may be taken.
        game.Tap("B1");
        // The spin is a tween on each fan, so a running tween is the sign that it turns.
        Assert.All(Fans, f => Assert.True(game.Engine.Tweens.HasTween(game.Find(f))));
        Assert.True(game.Find("MachineSound").Audio.IsPlaying);
        game.AssertArrowPointsAt("ColorCan");
        game.Run(3.5);
        Assert.All(Poured, p => AssertNear(0, game.Find(p).LocalScale.Y));
        AssertNear(1, game.Find("Layer1").LocalScale.Y);
        // The layers rise in turn: at this moment the first is full and the second about half way,
        // hence the wider tolerance.
        AssertNear(0.5f, game.Find("Layer2").LocalScale.Y, 0.05f);

        // The can: picked up, the colour target wakes; dropped onto it, it snaps, tilts, pours and goes away.
        game.Down("ColorCan");
        Assert.True(game.Find("ColorTarget").ActiveSelf);
        Assert.False(Obj(game, "Intake").ActiveSelf);
        game.AssertArrowPointsAt("ColorTarget");
        game.MoveTo("ColorTarget");
        game.Up();
        var can = game.Find("ColorCan");
        Assert.True(game.Logged("Trigger ColorCan"));
        // Losing both Drag and PressButton on contact means the can cannot be picked up again
        // while it pours, and that letting go does not send it home.
        Assert.False(can.Has<Drag>());
        Assert.False(can.Has<PressButton>());
        AssertNear(Snap, can.LocalPosition);
        Assert.False(Pressable(game, "B1"));
        game.Run(2.1);
        // DeltaAngle brings the reading into a signed range: a tilt reported as 259.39 degrees is
        // compared as -100.61.
        AssertNear(-100.61f, Angles.DeltaAngle(0, can.EulerAngles.Z), 0.5f);
        Assert.True(game.Find("ColorPour").Particles.IsPlaying);
        game.Run(2);
        AssertNear(0, Angles.DeltaAngle(0, can.EulerAngles.Z), 0.5f);
        // The first "working" came after the fifth bottle, the second after the can has poured.
        Assert.Equal(2, Count(game, "working"));
        game.AssertArrowPointsAt("B2");
        // The arrow moves to B2 ahead of time; the button itself comes on only during the next 2.1
        // s.
        Assert.False(Pressable(game, "B2"));
        game.Run(2.1);
        Assert.True(Pressable(game, "B2"));
        AssertNear(new Vector3(-9.04f, -1.96f, Snap.Z), can.Position);
        AssertNear(1, game.Find("SkinLayer").LocalScale.Y, 0.05f);

        // Stop, and the camera pans to the line.
        game.Tap("B2");
        Assert.False(game.Find("MachineSound").Audio.IsPlaying);
        // Stopping must remove the fans' tweens, not merely silence the machine.
        Assert.All(Fans, f => Assert.False(game.Engine.Tweens.HasTween(game.Find(f))));
        game.Run(1.05);
        Assert.True(Pressable(game, "Wheel1"));
        game.Run(1.1);
        AssertNear(4.73f, game.Find("Main Camera").Position.X);
        game.AssertArrowPointsAt("Wheel1");

        // The line, each control bringing the next.
        (string Control, string Next)[] chain =
            [("Wheel1", "Lever1"), ("Lever1", "H1"), ("H1", "Wheel2"), ("Wheel2", "Lever2"), ("Lever2", "H2"), ("H2", "Wheel3")];
        // The next control must be usable at once after the tap, before the tapped one has
        // finished moving. Wheel3 has no successor and is therefore tapped separately below.
        foreach (var (control, next) in chain)
        {
            game.Tap(control);
            Assert.True(Pressable(game, next), next);
            game.AssertArrowPointsAt(next);
            game.Run(1.1);
        }
        game.Run(1);
        AssertNear(1, game.Find("Water").LocalScale.Y);
        AssertNear(1, game.Find("Water1").LocalScale.Y);
        Assert.Null(game.Engine.TryFind("H1b"));
        Assert.True(game.Find("H2Pulled").ActiveInHierarchy);
        Assert.True(game.Find("Light1").Animator.Enabled && game.Find("Light2").Animator.Enabled);

        game.Tap("Wheel3");
        // With no step left to point at, the arrow is sent out of the camera's view.
        Assert.False(InView(game, game.Find("Arrow").Position));
        game.Run(2.1);
        AssertNear(8.73f, game.Find("NextBtn").Position.X);
        Assert.True(InView(game, game.Find("NextBtn").Position));

        game.FinishWithNextButton("level3");
        // The colour target stays awake after the can; the panel's dimmer must not reach it.
        Assert.Equal(1, Count(game, "Trigger ColorTarget"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_pause_panel_opens_over_the_mixer_without_touching_its_intake()
    {
        var game = Start();
        game.Tap("PauseButton");
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        // Contacts are noticed as frames run, so a few are played with time stopped to give a
        // wrong contact the chance to be logged.
        game.Frames(3);
        Assert.False(game.Logged("Trigger Intake"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Turning_the_mixer_valve_stops_the_glow_of_its_ring()
    {
        var game = Start();
        var valve = game.Find("Valve");
        Assert.True(game.Engine.Tweens.HasTween(game.Find("Selection")));
        var c = valve.Position;
        // Drags a quarter circle of radius about 0.2 round the valve's centre, through 0, 45 and
        // 90 degrees. The valve should follow to about 90, and 60 to 120 is accepted.
        game.DownAt(c.X + 0.2f, c.Y);
        game.MoveTo(c.X + 0.14f, c.Y + 0.14f, 4);
        game.MoveTo(c.X, c.Y + 0.2f, 4);
        game.Up();
        Assert.InRange(valve.EulerAngles.Z, 60, 120);
        Assert.False(game.Engine.Tweens.HasTween(game.Find("Selection")));
    }

    [Fact]
    public void Anything_else_reaching_the_colour_target_snaps_tilts_and_pours_but_the_stage_goes_no_further()
    {
        var game = Start();
        PourBottles(game);
        game.Tap("B1");
        game.Down("ColorCan"); // holding the can keeps the target awake
        var stray = game.Find("B2");
        // Moving B2 straight onto the target causes the contact without a drag. The target treats
        // it like the can as far as snap, tilt and pour.
        stray.Position = game.Find("ColorTarget").Position;
        game.Frame();

        Assert.True(game.Logged("Trigger ColorTarget"));
        Assert.True(game.Logged("Trigger B2"));
        Assert.False(stray.Has<PressButton>());
        AssertNear(Snap, stray.LocalPosition);
        game.Run(2.1);
        AssertNear(-100.61f, Angles.DeltaAngle(0, stray.EulerAngles.Z), 0.5f);
        Assert.True(game.Find("ColorPour").Particles.IsPlaying);

        game.Run(4);
        // The can would be upright again by now. The stray object keeps its tilt, and the steps
        // that follow a real can, such as the second "working" and the rising skin layer, do not
        // happen.
        AssertNear(-100.61f, Angles.DeltaAngle(0, stray.EulerAngles.Z), 0.5f);
        AssertNear(Snap, stray.LocalPosition);
        Assert.True(Pressable(game, "B1"));
        Assert.Equal(1, Count(game, "working"));
        AssertNear(0, game.Find("SkinLayer").LocalScale.Y);
        var can = game.Find("ColorCan");
        Assert.True(can.Has<Drag>() && can.Has<PressButton>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_can_let_go_short_and_picked_up_again_pours_over_the_funnel_like_a_clean_drag()
    {
        var game = Start();
        PourBottles(game);
        game.Tap("B1");
        var can = game.Find("ColorCan");
        var home = can.Position;
        game.DragOnto("ColorCan", "Shelf"); // dropped beside the target: home again
        AssertNear(home, can.Position);
        // Going home also puts the target back to sleep, so the next press has to wake it again.
        Assert.False(Obj(game, "ColorTarget").ActiveSelf);

        game.Down("ColorCan");
        // The second press must not leave an extra Drag behind, as one left over could still move
        // the can after the snap.
        Assert.Single(can.GetAll<Drag>());
        game.MoveTo("ColorTarget");
        game.Up();
        Assert.False(can.Has<Drag>());
        Assert.False(can.Has<PressButton>());
        AssertNear(Snap, can.LocalPosition);
        game.Run(2.1);
        AssertNear(-100.61f, Angles.DeltaAngle(0, can.EulerAngles.Z), 0.5f);
        AssertNear(Snap, can.LocalPosition);
        Assert.True(game.Find("ColorPour").Particles.IsPlaying);
        // Together with the 2.1 s above this makes 6.2 s from the drop, the same point at which
        // the full play finds B2 enabled.
        game.Run(4.1);
        AssertNear(0, Angles.DeltaAngle(0, can.EulerAngles.Z), 0.5f);
        AssertNear(new Vector3(-9.04f, -1.96f, Snap.Z), can.Position);
        Assert.True(Pressable(game, "B2"));
        Assert.Equal(1, Count(game, "Trigger ColorCan"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Pressing_the_start_button_again_repeats_the_mixer_start_without_doubling_what_runs()
    {
        var game = Start();
        PourBottles(game);
        var sound = game.Find("MachineSound").Audio;
        game.Tap("B1");
        double firstStart = sound.StartedAt;
        game.Run(0.5);
        game.Tap("B1");
        // A later start time shows that the sound was begun anew, unlike the tweens, which must
        // not double.
        Assert.True(sound.StartedAt > firstStart);
        game.Run(2.2);
        // The second round's requests meet identical ones still running and are dropped.
        Assert.All(Poured, p => Assert.Equal(1, game.Engine.Tweens.CountOn(game.Find(p))));
        Assert.All(Fans, f => Assert.Equal(1, game.Engine.Tweens.CountOn(game.Find(f))));

        // Pressed once more after the first layer has sunk, it rises and sinks again.
        var layer = game.Find("Layer1");
        game.Run(2.4); // 5.1 s after the first press
        AssertNear(0, layer.LocalScale.Y);
        game.Tap("B1");
        // Three seconds into the new round the layer is full again, and two seconds later it is
        // empty, so a finished tween does not block a repeat.
        game.Run(3);
        AssertNear(1, layer.LocalScale.Y, 0.05f);
        game.Run(2);
        AssertNear(0, layer.LocalScale.Y, 0.05f);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Each row gives a control, then the arrow's local position and turn for the control that
    /// follows it: pressing Wheel1 points at Lever1.
    /// </summary>
    [Theory]
    [InlineData("Wheel1", 1.81f, 1.07f, 90f)]
    [InlineData("Lever1", 3.44f, -0.35f, 0f)]
    [InlineData("Wheel2", 5.43f, 1.05f, 90f)]
    [InlineData("Lever2", 7.01f, -0.31f, 0f)]
    public void A_line_control_pressed_again_sends_the_arrow_back_to_its_own_next_step(string control, float x, float y, float turn)
    {
        var game = Start();
        PlayMixer(game);
        // The line is worked to its end first, so the arrow is out of view and must be brought
        // back by the repeated press.
        foreach (var c in new[] { "Wheel1", "Lever1", "H1", "Wheel2", "Lever2", "H2", "Wheel3" })
        {
            game.Tap(c);
            game.Run(1.1);
        }
        var turns = game.Engine.Tweens.CountOn(game.Find(control));

        game.Tap(control);
        AssertNear(new Vector3(x, y, 0), game.Find("Arrow").LocalPosition);
        AssertNear(turn, game.Find("Arrow").EulerAngles.Z);
        // Unlike the mixer's start, a repeated press here adds one more tween to the control.
        Assert.Equal(turns + 1, game.Engine.Tweens.CountOn(game.Find(control)));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("H1")]
    [InlineData("H2")]
    public void A_handle_pulled_again_only_says_not_yet_and_leaves_the_arrow(string pulled)
    {
        var game = Start();
        PlayMixer(game);
        foreach (var c in new[] { "Wheel1", "Lever1", "H1", "Wheel2", "Lever2", "H2" })
        {
            game.Tap(c);
            game.Run(1.1);
            // Stopping right after the handle under test leaves the arrow on the following
            // control, the place it must keep.
            if (c == pulled) break;
        }
        var arrow = game.Find("Arrow").LocalPosition;
        int refused = game.Engine.Refusals.Count;

        game.Tap(pulled);
        // The second pull is recorded as a refusal and not as an error, which the empty error list
        // below confirms.
        Assert.Equal(refused + 1, game.Engine.Refusals.Count);
        Assert.Equal(arrow, game.Find("Arrow").LocalPosition);
        Assert.True(game.Find(pulled + "Pulled").ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_next_bottle_points_at_itself_once_it_may_be_carried()
    {
        var game = Start();
        // Reads the bottle's own child, which may be inactive, so each bottle's cue is checked
        // apart from the others.
        bool Cue(int k) => Obj(game, "Bottle" + k).FindChild("Cue")!.ActiveSelf;
        Assert.False(Cue(2));
        game.DragOnto("Bottle1", "Intake");
        Assert.True(Cue(2));
        Assert.False(Cue(3));
        game.Down("Bottle2");
        Assert.False(Cue(2));
        // Let go away from the intake, the bottle is not poured, and its cue has to return so that
        // it can be found again.
        game.MoveTo(-2, -2);
        game.Up();
        Assert.True(Cue(2));
    }
}
