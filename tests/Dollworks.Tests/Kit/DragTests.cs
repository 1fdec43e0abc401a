/*
 * Tests dragging by pressing, sliding and releasing a simulated finger in the fixture's small
 * scenes, then comparing positions, notifications and logged errors. Those scenes map pointer
 * coordinates one to one onto world units, so the numbers given to Press and Slide are world
 * points. Each test loads its own game, and Press and Slide each run one frame. The cases go from
 * a free object, through strips bound to a rail, to the guides of Scene2 and Scene3, which move an
 * arrow while something is held.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using static Dollworks.Tests.Kit.KitFixture;

namespace Dollworks.Tests.Kit;

public class DragTests
{
    /// <summary>Counts the three notifications: down, move, up.</summary>
    private static Func<(int, int, int)> Count(Drag drag)
    {
        // The handlers and the returned function share these locals, so each call reads the totals
        // so far. Events raised before Count subscribes are missed.
        int d = 0, m = 0, u = 0;
        drag.ActionDownEvent += () => d++;
        drag.ActionMoveEvent += () => m++;
        drag.ActionUpEvent += () => u++;
        return () => (d, m, u);
    }

    [Fact]
    public void Held_off_centre_the_grabbed_point_stays_under_the_finger_in_the_plane_z0_and_release_restores_the_local_position()
    {
        var game = Load("Plain");
        var box = game.Find("Box");
        var events = Count(box.Require<Drag>());
        Assert.Equal(new Vector3(1.5f, 1.5f, 5), box.Position);

        game.Press(1.8f, 1.3f); // 0.3 right of and 0.2 below the centre
        foreach (var (x, y) in new[] { (2.8f, 1.3f), (-3f, 4f), (0.5f, -2f) })
        {
            game.Slide(x, y);
            // The press offset is kept: the finger at (2.8, 1.3) puts the centre at (2.5, 1.5),
            // with world z brought from 5 to 0.
            AssertNear(new Vector3(x - 0.3f, y + 0.2f, 0), box.Position);
        }
        Assert.Equal((1, 3, 0), events());

        game.Engine.Pointer.Up(new Vector2(0.5f, -2f));
        game.Frame();
        Assert.Equal(new Vector3(0.5f, 0.5f, 3), box.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 3), box.Require<Drag>().POS);
        Assert.Equal((1, 3, 1), events());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Removing_the_drag_while_held_ends_the_hold_where_the_object_is_without_a_release()
    {
        var game = Load("Plain");
        var box = game.Find("Box");
        var drag = box.Require<Drag>();
        var events = Count(drag);

        // Pressing the exact centre leaves no offset, so the box lands on the finger's point and
        // can be compared exactly.
        game.Press(1.5f, 1.5f);
        game.Slide(-2f, 3f);
        game.Engine.Destroy(drag);
        game.Slide(4f, 4f);
        game.Up();

        Assert.Equal(new Vector3(-2f, 3f, 0), box.Position);
        Assert.Equal((1, 1, 0), events());
    }

    [Fact]
    public void A_drag_added_during_a_tween_records_where_the_object_is_when_it_starts()
    {
        var game = Load("Plain");
        var crate = game.Engine.CreateObject("Crate");
        game.Engine.Tweens.MoveTo(crate, TweenArgs.Hash("x", 6, "time", 1, "easeType", "linear"));
        game.Run(0.5);
        var added = crate.Add<Drag>();
        // Read before the next frame, because that frame moves the tween on; the last assertion
        // needs the two positions to differ, to show that POS is not simply the current one.
        var when = crate.LocalPosition;
        game.Frame();
        Assert.Equal(when, added.POS);
        Assert.NotEqual(crate.LocalPosition, added.POS);
    }

    public static TheoryData<string, float> RailTops()
    {
        var data = new TheoryData<string, float>();
        foreach (var (name, top) in Rails) data.Add(name, top);
        return data;
    }

    [Theory, MemberData(nameof(RailTops))]
    public void A_rail_object_slides_at_x_2_44_between_1_4_and_its_top_and_otherwise_stays_put(string name, float top)
    {
        var game = Load("Plain");
        var item = game.Find(name);
        var home = item.Position;
        // Pressed at its centre, so the finger's y becomes the object's y without an offset.
        game.Press(home.X, home.Y);

        game.Slide(-7f, 2f); // finger far to the side: x is forced onto the rail anyway
        Assert.Equal(new Vector3(2.44f, 2f, 0), item.Position);
        Assert.True(game.Logged("position 2") && game.Logged("inside "));

        game.Slide(0, top);
        Assert.Equal(new Vector3(2.44f, top, 0), item.Position);
        game.Slide(0, MathF.BitIncrement(top));
        Assert.Equal(top, item.Position.Y);

        game.Slide(0, MathF.BitIncrement(1.4f)); // the first float above 1.4 is inside
        Assert.Equal(MathF.BitIncrement(1.4f), item.Position.Y);
        // 2.5 lies under every top (the lowest is 3), so it suits each row; the 1.4 that follows
        // is ignored rather than clamped, leaving 2.5.
        game.Slide(0, 2.5f);
        game.Slide(0, 1.4f); // the float nearest 1.4 lies below it
        Assert.Equal(2.5f, item.Position.Y);

        game.Up();
        // Unlike a free object, a rail object is not sent home on release.
        Assert.Equal(new Vector3(2.44f, 2.5f, 0), item.Position);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Stage_3s_guide_swings_the_arrow_from_whatever_is_held_and_hides_and_stills_it_on_release()
    {
        var game = Load("Scene3");
        var arrow = game.Find("Arrow");
        var tray = game.Find("Tray");

        game.Press(2, -1);
        Assert.Equal(new Vector3(2, -1, 1), arrow.Position);
        game.Run(0.8);
        // Local to Guide at (1, 1): the swing starts at local (1, -2), takes 0.8 seconds out, then
        // 0.8 back to the world point of the press.
        AssertNear(new Vector3(-0.51f, -1.88f, 1), arrow.LocalPosition, 1e-3f); // z is kept from the press
        game.Run(0.8);
        AssertNear(new Vector3(2, -1, 1), arrow.Position, 1e-3f);

        game.Up();
        Assert.Equal(new Vector3(-10, -10, 0), arrow.Position);
        Assert.False(game.Engine.Tweens.HasTween(arrow));
        Assert.Equal(new Vector3(2, -1, 1), tray.LocalPosition);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Stage_2s_guide_stops_the_arrows_animation_shows_it_above_whatever_is_held_and_swings_it()
    {
        var game = Load("Scene2");
        var arrow = game.Find("Arrow");

        game.Press(2, -1);
        Assert.False(arrow.Animator.Enabled);
        // Case tells the two apart: 'Arrow' carries the animator, its child 'arrow' the sprite,
        // whose tint starts as (0, 0, 0, 0).
        Assert.Equal(new Rgba(1, 1, 1, 1), game.Find("arrow").Sprite.Tint);
        // 0.8 above the tray's y of -1, and at z 0 instead of the tray's 1.
        AssertNear(new Vector3(2, -0.2f, 0), arrow.Position);
        game.Run(0.8);
        AssertNear(new Vector3(-3, 2.1f, 0), arrow.LocalPosition, 1e-3f);

        game.Up();
        Assert.Equal(new Vector3(-12.8f, 2.1f, 0), arrow.Position);
        Assert.False(game.Engine.Tweens.HasTween(arrow));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Scene2")]
    [InlineData("Scene3")]
    public void When_the_guide_finds_no_arrow_the_object_still_goes_home_but_no_notification_is_raised(string scene)
    {
        var game = Load(scene);
        game.Find("Arrow").SetActive(false);
        var tray = game.Find("Tray");
        var events = Count(tray.Require<Drag>());

        game.Press(2, -1);
        game.Slide(-3, 3);
        Assert.Equal(new Vector3(-3, 3, 0), tray.Position);
        game.Up();

        Assert.Equal(new Vector3(2, -1, 1), tray.LocalPosition);
        // Press and release are the two missing notifications, matched by two errors below; the
        // slide is still counted.
        Assert.Equal((0, 1, 0), events());
        Assert.Equal(2, game.Errors.Count(e => e.Contains("no active object named 'Arrow'")));
    }
}
