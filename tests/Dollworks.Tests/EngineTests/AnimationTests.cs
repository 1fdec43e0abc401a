/*
 * Checks how an Animator plays clips: curves move a child found by its path, and events call
 * methods by name on the animated object. Machine() builds a fresh scene for each test, which then
 * advances game time with Run or Frame and reads the arm's local transform, the log or the
 * journal. Played time adds up across those calls, so their lengths decide which events have
 * fired.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class AnimationTests
{
    private static (TestGame Game, SceneObject Machine, SceneObject Arm, Animator Anim) Machine()
    {
        var game = FixtureGame.Create();
        var machine = game.Engine.CreateObject("Machine");
        var arm = game.Engine.CreateObject("Arm", machine);
        machine.Add<Journal>();
        var bob = new AnimationClip { Name = "bob", Length = 1, Loop = true };
        // Up to 1 at half a second and back to 0 at the end, so 0.25 s in the arm is at about 0.5.
        bob.Curves.Add(new Curve { Path = "Arm", Property = AnimatedProperty.PositionY, Keys = [new(0, 0), new(0.5f, 1), new(1, 0)] });
        bob.Events.Add(new ClipEvent(0.5f, "Ping", 3));
        var once = new AnimationClip { Name = "once", Length = 1 };
        once.Curves.Add(new Curve { Path = "Arm", Property = AnimatedProperty.RotationZ, Keys = [new(0, 0), new(1, 90)] });
        once.Events.Add(new ClipEvent(1, "Done", null));
        var anim = new Animator { DefaultState = "bob" };
        anim.States["bob"] = bob;
        anim.States["once"] = once;
        machine.Add(anim);
        return (game, machine, arm, anim);
    }

    [Fact]
    public void Clips_move_the_children_and_call_their_events_as_they_pass()
    {
        var (game, machine, arm, _) = Machine();
        machine.Position = new Vector3(2, 0, 0); // scripts still place the animated object
        game.Run(0.25);
        Assert.Equal(0.5f, arm.LocalPosition.Y, 1);
        Assert.Equal(2f, machine.Position.X);
        game.Run(1.5);
        // 0.25 + 1.5 = 1.75 s of play passes the event at 0.5 s and again at 1.5 s.
        Assert.Equal(2, game.Log.Count("Machine.Ping 3"));
    }

    [Fact]
    public void A_looping_clip_ends_its_cycle_before_it_begins_the_next()
    {
        var (game, _, _, anim) = Machine();
        anim.States["bob"].Events.Insert(0, new ClipEvent(0, "Ping", 0));
        anim.States["bob"].Events.Add(new ClipEvent(1, "Ping", 1));
        game.Run(1.6);
        // 1.6 s is one full cycle plus 0.6 s; at the seam the old cycle's event at 1 must precede
        // the new cycle's event at 0.
        Assert.Equal(["Ping 0", "Ping 3", "Ping 1", "Ping 0", "Ping 3"], game.Journal("Machine").Where(l => l.StartsWith("Ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_disabled_player_freezes_and_play_does_not_restart_a_playing_state()
    {
        var (game, _, arm, anim) = Machine();
        game.Run(0.2);
        anim.Enabled = false;
        float y = arm.LocalPosition.Y;
        game.Run(1);
        Assert.Equal(y, arm.LocalPosition.Y);
        Assert.False(game.Logged("Machine.Ping 3"));
        anim.Enabled = true;
        anim.Play("bob");
        game.Run(0.3); // 0.2 + 0.3: just at the event
        Assert.True(game.Logged("Machine.Ping 3"));

        anim.Play("once");
        game.Run(0.5);
        anim.Play("once");
        game.Run(0.6);
        // 0.5 + 0.6 s runs past the end at 1 s; had the second Play restarted the clip, only 0.6 s
        // would have played and Done would be missing.
        Assert.Equal(1, game.Log.Count("Machine.Done"));
        Assert.Equal(90f, arm.LocalEulerAngles.Z, 2);
        anim.PlayFromStart("once");
        game.Frame();
        Assert.Equal(1.5f, arm.LocalEulerAngles.Z, 0); // back near the beginning
    }

    [Fact]
    public void A_removed_player_leaves_the_object_where_its_animation_left_it()
    {
        var (game, machine, arm, anim) = Machine();
        game.Run(0.25);
        game.Engine.Destroy(anim);
        // A second Destroy before the frame runs must do no harm; the player is checked as gone
        // after that frame.
        game.Engine.Destroy(anim);
        game.Frame();
        float y = arm.LocalPosition.Y;
        Assert.Null(machine.Get<Animator>());
        game.Run(1);
        Assert.Equal(y, arm.LocalPosition.Y);
        game.Engine.Destroy(machine.Get<Animator>()); // nothing left to remove
        game.Frame();
        Assert.Empty(game.Errors);
    }
}
