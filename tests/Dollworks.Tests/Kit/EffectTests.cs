/*
 * Checks the small scripts that animate or react without a finger: tweened effects, the scrolling
 * strip, the blinking light and the zone that removes what enters it. Most tests attach a script
 * to a fresh object in the Plain scene and run one frame so that it starts, then run the game for
 * a set time and read the transform, the tint or the log. The engine's tween and scheduler counts
 * show whether a motion is still alive after its script is disabled or removed, or its object is
 * switched off.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using static Dollworks.Tests.Kit.KitFixture;

namespace Dollworks.Tests.Kit;

public class EffectTests
{
    /// <summary>A fresh object at (1, 2, 3) carrying the effect, started (its first frame has run).</summary>
    private static (TestGame, SceneObject) Started(string effect)
    {
        // The script is picked by type name from GameScripts.All, and Single throws if the name is
        // missing or occurs twice. The uneven start (1, 2, 3) lets a test tell which axis an
        // effect changes, such as DownArrowEffect taking z from 3 to 0.
        var game = Load("Plain");
        var obj = game.Engine.CreateObject("Thing");
        obj.LocalPosition = new Vector3(1, 2, 3);
        obj.Add(GameScripts.All.Single(t => t.Name == effect));
        game.Frame();
        return (game, obj);
    }

    // Samples of each motion after the given seconds: what is read, and its value.
    [Theory]
    [InlineData("ArrowEffect", 0.1, "scale.x", 0.99)]
    [InlineData("ArrowEffect", 0.2, "scale.x", 0.98)]
    [InlineData("ArrowEffect", 0.4, "scale.x", 1.0)]
    [InlineData("ArrowEffect", 0.2, "scale.y", 1.0)]
    [InlineData("ScaleBtnEffect", 0.5, "scale.x", 1.1)]
    [InlineData("ScaleBtnEffect", 0.5, "scale.y", 1.1)]
    [InlineData("ScaleBtnEffect", 1.0, "scale.x", 1.0)]
    [InlineData("DownArrowEffect", 0.5, "position.y", 1.8)]
    [InlineData("DownArrowEffect", 0.5, "position.z", 0.0)]
    [InlineData("DownArrowEffect", 1.0, "position.y", 2.0)]
    [InlineData("LeftArrowEffect", 0.5, "position.x", 1.2)]
    [InlineData("LeftArrowEffect", 0.5, "position.y", 2.0)]
    [InlineData("LeftArrowEffect", 1.0, "position.x", 1.0)]
    [InlineData("ButtonEffect", 0.0, "angle", 5.0)]
    [InlineData("ButtonEffect", 1 / 9.0, "angle", 0.0)]
    [InlineData("ButtonEffect", 2 / 9.0, "angle", -5.0)]
    [InlineData("ButtonEffect", 4 / 9.0, "angle", 5.0)]
    [InlineData("LoopRotate", 2.0, "angle", -90.0)]
    [InlineData("LoopRotate", 15.0, "angle", -675.0)]
    [InlineData("LoopRotate", 17.0, "angle", -45.0)]
    [InlineData("Rotation", 0.0, "angle", 5.0)]
    [InlineData("Rotation", 1.0, "angle", -95.0)]
    [InlineData("Rotation", 150.0, "angle", -14640.0)]
    public void Each_effect_moves_its_object_as_designed(string effect, double seconds, string what, double expected)
    {
        // LoopRotate turns at -45° a second, so 17 s is -765°, the same angle as the expected
        // -45°. Rotation starts at 5° and turns at -100° a second, which would give -14995° after
        // 150 s; the expected -14640° is where it has already stopped.
        var (game, obj) = Started(effect);
        game.Run(seconds);
        float actual = what switch
        {
            "scale.x" => obj.LocalScale.X,
            "scale.y" => obj.LocalScale.Y,
            "position.x" => obj.Position.X,
            "position.y" => obj.Position.Y,
            "position.z" => obj.Position.Z,
            _ => obj.EulerAngles.Z,
        };
        // Angles are compared by their shortest difference because whole turns do not matter:
        // -675° and 45° are the same. At 45° a second and 60 frames a second, one frame turns
        // 0.75°, just inside the 0.8° allowed.
        if (what == "angle") Assert.InRange(Angles.DeltaAngle((float)expected, actual), -0.8f, 0.8f); // within a frame's turn
        else Assert.Equal(expected, actual, 3);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_long_spin_ends_by_itself_and_the_endless_one_does_not()
    {
        var (game, spin) = Started("Rotation");
        var fan = game.Engine.CreateObject("Fan");
        fan.Add<LoopRotate>();
        // From 5° to -14640° is 14645°, which at 100° a second takes 146.45 s. The spin must
        // therefore still run after 146.3 s and be gone 0.3 s later, while the fan's tween goes
        // on.
        game.Run(146.3);
        Assert.True(game.Engine.Tweens.HasTween(spin));
        game.Run(0.3);
        Assert.False(game.Engine.Tweens.HasTween(spin));
        Assert.True(game.Engine.Tweens.HasTween(fan));
    }

    [Fact]
    public void An_effect_disabled_in_the_scene_starts_once_when_first_enabled_and_disabling_leaves_its_motion_running()
    {
        var game = Load("Plain");
        var spinner = game.Find("Spinner");
        var rotation = spinner.Require<Rotation>();
        game.Run(1);
        Assert.False(game.Engine.Tweens.HasTween(spinner));
        Assert.Equal(0, spinner.EulerAngles.Z);

        rotation.Enabled = true;
        game.Frame();
        Assert.Equal(5, spinner.EulerAngles.Z, 2);
        // The spin goes on through the disabled frame, and enabling the script again must not add
        // a second tween. Two frames at 100° a second take the angle from 5° to about 1.67°.
        rotation.Enabled = false;
        game.Frame();
        rotation.Enabled = true;
        game.Frame();
        Assert.Equal(1, game.Engine.Tweens.CountOn(spinner));
        Assert.Equal(5 - 100 * 2 / 60f, Angles.DeltaAngle(0, spinner.EulerAngles.Z), 1); // two frames of the one spin
    }

    [Theory]
    [InlineData("ButtonEffect")]
    [InlineData("ScaleBtnEffect")]
    public void Removing_a_button_effect_leaves_its_motion_running(string effect)
    {
        var (game, button) = Started(effect);
        // The effect is the only Behaviour on the button, so asking for the base type finds it.
        // The tween belongs to the object and outlives the script that started it.
        game.Engine.Destroy(button.Get<Behaviour>());
        game.Run(1);
        Assert.Null(button.Get<Behaviour>());
        Assert.True(game.Engine.Tweens.HasTween(button));
    }

    [Theory]
    [InlineData(0f, -3f, 0f)]
    [InlineData(90f, 0f, -3f)]
    [InlineData(180f, 3f, 0f)]
    public void The_strip_scrolls_three_units_a_second_along_its_own_negative_x(float turned, float dx, float dy)
    {
        var game = Load("Plain");
        var strip = game.Engine.CreateObject("Strip");
        strip.EulerAngles = new Vector3(0, 0, turned);
        strip.Add<ScrollScript>();
        game.Frame(); // starts it
        // Read after the starting frame, so that the distance measured covers exactly the one
        // second that follows. Turned by 90°, the strip's own negative x points down, hence (0,
        // -3).
        var from = strip.Position;
        game.Run(1);
        AssertNear(from + new Vector3(dx, dy, 0), strip.Position, 1e-3f);

        // With the time scale at zero, frames still run but the strip must not move.
        game.Engine.Clock.TimeScale = 0; // the pause panel stops it
        game.Run(1);
        AssertNear(from + new Vector3(dx, dy, 0), strip.Position, 1e-3f);
    }

    [Fact]
    public void A_light_blinks_off_and_on_for_random_phases_and_stays_still_once_switched_off()
    {
        var game = Load("Plain");
        var light = game.Engine.CreateObject("Light");
        var sprite = light.Add<Sprite>();
        var blink = light.Add<BlinkEffect>();
        game.Frame();

        var phases = new List<(float alpha, float length)>();
        for (int i = 0; i < 600; i++)
        {
            // A new phase is recorded when the alpha differs from the last one seen, together with
            // the length the script holds at that moment. Exact comparison works because the alpha
            // is only ever 0 or 1, as checked below.
            if (phases.Count == 0 || phases[^1].alpha != sprite.Tint.A) phases.Add((sprite.Tint.A, blink.time));
            game.Frame();
        }
        // 600 frames are 10 s, and no phase lasts longer than 1 s, so more than six changes leaves
        // a wide margin.
        Assert.True(phases.Count > 6);
        Assert.Equal(0f, phases[0].alpha);
        Assert.All(phases, p => Assert.InRange(p.length, 0f, 1f));
        Assert.All(phases, p => Assert.True(p.alpha is 0f or 1f));
        // Blinking changes only the alpha; the colour stays white.
        Assert.Equal(new Rgba(1, 1, 1, sprite.Tint.A), sprite.Tint);

        // Switching the object off ends the blinking for good: after it is switched on again the
        // tint stays as it was, and no job is left in the scheduler.
        light.SetActive(false);
        var frozen = sprite.Tint;
        game.Run(3);
        light.SetActive(true);
        game.Run(3);
        Assert.Equal(frozen, sprite.Tint);
        Assert.Equal(0, game.Engine.Scheduler.Count);
    }

    [Fact]
    public void A_blink_without_a_sprite_fails_naming_the_object()
    {
        var game = Load("Plain");
        game.Engine.CreateObject("Bulb").Add<BlinkEffect>();
        // Two seconds are longer than any phase, so a failure that came back with each phase would
        // show up as more than one error.
        game.Run(2);
        Assert.Single(game.Errors, e => e.Contains("'Bulb'"));
    }

    [Fact]
    public void The_zone_swallows_what_enters_it()
    {
        var game = Load("Plain");
        var zone = game.Engine.CreateObject("Zone");
        // Centred on the origin and 2 wide, the zone reaches to x = 1. The ball of radius 0.3 is
        // well outside at x = 5 and overlaps at x = 0.5.
        zone.Add(new Collider { Size = new Vector3(2, 2, 1), IsTrigger = true, Is2D = true });
        zone.Add<CollisionScript>();
        var ball = game.Engine.CreateObject("Ball");
        ball.Position = new Vector3(5, 0, 0);
        ball.Add(new Collider { Shape = ColliderShape.Circle, Radius = 0.3f, Is2D = true });
        game.Frame();
        Assert.False(ball.IsGone);

        ball.Position = new Vector3(0.5f, 0, 0);
        game.Frame();
        Assert.True(ball.IsGone);
        // Entering is logged once for each of the two objects, the zone first, and the ball is
        // gone within that same frame.
        Assert.Equal(["Trigger Zone", "Trigger Ball"], game.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("Trigger ", StringComparison.Ordinal)));
    }
}
