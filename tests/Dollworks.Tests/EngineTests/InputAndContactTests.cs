/*
 * Checks how presses find their object, how clip boxes limit them, how points convert between
 * screen and world, and when overlapping colliders raise enter events. Objects are built in code
 * with the Box helper or by hand, input or movement is applied, and frames are run where the
 * engine has to react. Components such as Journal write the calls they receive to the game's log,
 * and the tests compare those lines. Each test has its own game, and most expected numbers follow
 * from the sizes and positions given in it.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class InputAndContactTests
{
    /// <summary>
    /// Makes an object at height 0 with a square collider of depth 1, centred on it, and one
    /// behaviour of type T. With size 6 at x 0 it reaches from -3 to 3, which is how the press
    /// points below are chosen.
    /// </summary>
    private static SceneObject Box<T>(TestGame game, string name, float x, float z, float size, bool trigger = false, bool is2D = false)
        where T : Behaviour, new()
    {
        var obj = game.Engine.CreateObject(name);
        obj.Position = new Vector3(x, 0, z);
        obj.Add(new Collider { Size = new Vector3(size, size, 1), IsTrigger = trigger, Is2D = is2D });
        obj.Add<T>();
        return obj;
    }

    /// <summary>
    /// Keeps only the pointer calls, since the journal also records others such as Awake and
    /// Update.
    /// </summary>
    private static List<string> PointerEvents(TestGame game, string name) =>
        game.Journal(name).Where(l => l is "OnPress" or "OnDrag" or "OnRelease").ToList();

    [Fact]
    public void Press_goes_to_the_nearest_collider_drags_follow_every_frame_and_release_returns_to_the_origin()
    {
        var game = FixtureGame.Create();
        Box<Journal>(game, "Back", 0, 0, 6);
        Box<Journal>(game, "Front", 0, -1, 1);
        Box<Recorder>(game, "Zone", 0, -2, 6, trigger: true); // a drop zone that does not handle the pointer takes no press
        // The nearest of all, as a smaller z is closer to the camera, but inactive and so passed
        // over.
        Box<Journal>(game, "Hidden", 0, -3, 6).SetActive(false);

        game.DownAt(0, 0);
        game.Frames(3); // held still: a drag each frame all the same
        game.MoveTo(2, 0, frames: 4); // off the box, over the back
        game.Up();
        // Three still frames and four moving ones make 7 drags. All go to Front, which took the
        // press, even while the pointer is over Back.
        Assert.Equal(["OnPress", .. Enumerable.Repeat("OnDrag", 7), "OnRelease"], PointerEvents(game, "Front"));
        Assert.Empty(PointerEvents(game, "Back"));
        Assert.Empty(PointerEvents(game, "Hidden"));

        // Front reaches only to x 0.5, so the same press now falls through to Back.
        game.DownAt(2, 0);
        game.Up();
        Assert.Equal(["OnPress", "OnRelease"], PointerEvents(game, "Back"));
        game.DownAt(7, 0); // nothing there
        game.Up();
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Buttons_call_their_bindings_only_while_their_press_handling_is_on()
    {
        var game = FixtureGame.Create();
        var target = game.Engine.CreateObject("Target");
        // The journal on the target records which operations were called, in order and with their
        // arguments.
        target.Add<Journal>();
        var press = Box<Holder>(game, "Press", -3, 0, 1);
        var button = new PressButton();
        button.OnPress.Add(new Binding { Target = target, Operation = "Ping", Argument = 1 });
        button.OnRelease.Add(new Binding { Target = target, Operation = "Ping", Argument = 2 });
        press.Add(button);
        var ui = Box<Holder>(game, "Ui", 3, 0, 1);
        var click = new UiButton();
        click.OnClick.Add(new Binding { Target = target, Operation = "Done" });
        ui.Add(click);

        game.Tap("Press");
        game.Tap("Ui");
        // The button spans x 2.5 to 3.5, so the pointer has left it by the time of the release,
        // and a click needs both ends on the button.
        game.Down("Ui");
        game.MoveTo(0, 0, 2); // lifted off the button: no click
        game.Up();
        button.Enabled = false;
        click.Interactable = false;
        // With both switched off, these two taps must add nothing to the list below.
        game.Tap("Press");
        game.Tap("Ui");
        Assert.Equal(["Ping 1", "Ping 2", "Done"], game.Journal("Target").Where(l => l is not ("Awake" or "OnEnable" or "Start" or "Update")).ToList());
    }

    [Fact]
    public void A_clip_box_lets_its_children_be_pressed_only_inside_it_and_boxes_inside_boxes_overlap()
    {
        var game = FixtureGame.Create();
        // Lies behind everything and is 20 wide, so it catches each press that the clip boxes keep
        // from the item.
        var back = Box<Journal>(game, "Back", 0, 1, 20);
        // A frame 4 wide at x 1 (scaled 2, so its box of 2 is 4 in the world), and a strip window inside it.
        var frame = game.Engine.CreateObject("Frame");
        frame.Position = new Vector3(1, 0, 0);
        frame.LocalScale = new Vector3(2, 2, 1);
        frame.Add(new ClipBox { Size = new Vector2(2, 2) });
        var window = game.Engine.CreateObject("Window", frame);
        // The frame's scale of 2 applies here too: the window's centre is at x 1 + 0.5 * 2 = 2,
        // and its box is 4 by 2 in the world.
        window.LocalPosition = new Vector3(0.5f, 0, 0);
        window.Add(new ClipBox { Size = new Vector2(2, 1) });
        var item = game.Engine.CreateObject("Item", window);
        // In the world the item is 6 by 6 around x 2, larger than the window, so where a press
        // misses it the clipping is the reason.
        item.Add(new Collider { Size = new Vector3(3, 3, 1) });
        item.Add<Journal>();

        Assert.Equal(new WorldRect(-1, -2, 3, 2), ClipBox.For(window));
        // The window reaches from x 0 to 4 and y -1 to 1; the frame cuts it at x 3.
        Assert.Equal(new WorldRect(0, -1, 3, 1), ClipBox.For(item));
        Assert.Null(ClipBox.For(frame)); // a clip box cuts what is below it, not its own object

        (float X, float Y, string Who)[] presses = [(1, 0, "Item"), (2.9f, 0.9f, "Item"), (3.5f, 0, "Back"), (1, 1.5f, "Back"), (-0.5f, 0, "Back")];
        // The last three points lie on the item's collider but are cut: 3.5 is past the frame, 1.5
        // is above the window and -0.5 is left of it.
        foreach (var (x, y, who) in presses)
            Assert.Equal(who, game.Engine.Pointer.PickAt(new Vector2(x, y))?.Name);

        // Slid right out of its frame, the item cannot be pressed anywhere.
        window.LocalPosition = new Vector3(3, 0, 0);
        // The window now spans x 5 to 9 and the frame ends at 3, so nothing is left. The result is
        // an empty area, not null, which would mean no clipping at all.
        Assert.True(ClipBox.For(item)!.Value.IsEmpty);
        Assert.Equal("Back", game.Engine.Pointer.PickAt(new Vector2(3, 0))?.Name);
        // The item's collider covers x 4 to 10 by now, so this point lies on it and only the
        // clipping sends the press to Back.
        Assert.Same(back, game.Engine.Pointer.PickAt(new Vector2(6.5f, 0)));
    }

    [Theory]
    [InlineData(-1f, -1f, 1f, 1f, 40, 10, 20, 20)]     // the middle of a 100 by 40 view at 10 pixels a unit
    [InlineData(3f, -9f, 9f, 9f, 80, 0, 20, 40)]       // cut at the view's edges
    [InlineData(1f, 1f, 1f, 3f, 0, 0, 0, 0)]           // no width: nothing
    public void A_clip_area_turns_into_whole_view_pixels(float x0, float y0, float x1, float y1, int px, int py, int pw, int ph)
    {
        // Pixel x is 50 + 10x and pixel y is 20 - 10y. In the first row x -1 to 1 becomes 40 to 60
        // and y 1 to -1 becomes 10 to 30. In the second, x 3 to 9 becomes 80 to 140 and is cut at
        // 100.
        var worldToView = new Matrix3x2(10, 0, 0, -10, 50, 20); // y down, origin in the middle
        Assert.Equal((px, py, pw, ph), new WorldRect(x0, y0, x1, y1).ToPixels(worldToView, 100, 40));
    }

    [Fact]
    public void Screen_and_world_points_go_through_the_orthographic_camera()
    {
        var game = FixtureGame.Create();
        game.Engine.Scenes.LoadNow("Box"); // camera size 5, aspect 1.7778
        // The view's shape is 2 to 1, unlike the camera's. The right edge still comes out at 5 *
        // 1.7778 = 8.889, so the camera's aspect counts and not the view's.
        game.Engine.ViewSize = new Vector2(1000, 500);
        Assert.Equal(new Vector2(500, 250), game.Engine.WorldToScreen(Vector3.Zero));
        var corner = game.Engine.ScreenToWorld(new Vector3(1000, 500, 0));
        Assert.Equal(8.889f, corner.X, 3);
        Assert.Equal(5f, corner.Y, 3);
        var back = game.Engine.WorldToScreen(new Vector3(-4, 2, 0));
        // The way back gives z -10 although the point started at z 0, since a screen point carries
        // no depth of the object it came from.
        Assert.Equal(new Vector3(-4, 2, -10), game.Engine.ScreenToWorld(new Vector3(back, 0)), new Kit.Near(1e-4f));
    }

    [Fact]
    public void Enter_events_come_once_per_overlap_however_the_object_got_there()
    {
        var game = FixtureGame.Create();
        Box<Journal>(game, "Zone", 4, 0, 2, trigger: true);
        // Shares its place with Zone, so only the difference between 2D and 3D decides which of
        // them feels which box.
        Box<Journal>(game, "Flat", 4, 0, 2, trigger: true, is2D: true);
        var box = Box<Holder>(game, "Box", -4, 0, 1);
        var flat = Box<Holder>(game, "FlatBox", -4, 0, 1, is2D: true);

        game.Engine.Tweens.MoveTo(box, TweenArgs.Hash("x", 4, "time", 0.5, "easeType", "linear"));
        game.Run(1);
        Assert.Equal(1, game.Log.Count("Zone.OnTriggerEnter Box"));
        box.Position = new Vector3(-4, 0, 0);
        // This frame lets the engine notice that the box has left. Without it the box would seem
        // to have stayed inside, and no second enter event would come.
        game.Frame();
        box.Position = new Vector3(4.5f, 0, 0); // a script moves it back in
        flat.Position = new Vector3(4, 0, 0);
        game.Run(0.5);
        Assert.Equal(2, game.Log.Count("Zone.OnTriggerEnter Box"));
        Assert.Equal(1, game.Log.Count("Flat.OnTriggerEnter FlatBox")); // 2D meets 2D only
        Assert.False(game.Logged("Zone.OnTriggerEnter FlatBox"));
        Assert.False(game.Logged("Flat.OnTriggerEnter Box"));

        game.Find("Zone").SetActive(false);
        box.Position = new Vector3(-4, 0, 0);
        game.Frame();
        box.Position = new Vector3(4, 0, 0);
        game.Run(0.2);
        Assert.Equal(2, game.Log.Count("Zone.OnTriggerEnter Box")); // an inactive zone feels nothing
    }
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)] // well off the trigger's depth: a flat object meets it in the plane it is seen in
    public void A_flat_object_enters_a_trigger_volume_in_the_plane(float z)
    {
        var game = FixtureGame.Create();
        Box<Journal>(game, "OpenBox", 4, 0, 2, trigger: true);
        var packet = Box<Holder>(game, "Packet", -4, z, 1);
        packet.LocalScale = new Vector3(0.5f, 0.5f, 0);
        // A z scale of 0 leaves the collider without depth, and that is the condition under which
        // depth is ignored.
        Assert.Equal(0f, packet.Require<Collider>().WorldExtents.Z);

        game.Engine.Tweens.MoveTo(packet, TweenArgs.Hash("x", 4, "time", 0.5, "easeType", "linear"));
        game.Run(1);
        Assert.Equal(1, game.Log.Count("OpenBox.OnTriggerEnter Packet"));
    }

    [Fact]
    public void Objects_with_depth_still_miss_a_trigger_volume_at_another_depth()
    {
        var game = FixtureGame.Create();
        Box<Journal>(game, "OpenBox", 4, 0, 2, trigger: true);
        // The trigger fills z -0.5 to 0.5 and the crate 2.5 to 3.5, so they line up on screen but
        // do not meet. At z 0.9 the crate starts at 0.4 and they overlap by 0.1.
        var crate = Box<Holder>(game, "Crate", 4, 3, 1);
        game.Run(0.2);
        Assert.False(game.Logged("OpenBox.OnTriggerEnter Crate"));
        crate.Position = new Vector3(4, 0, 0.9f);
        game.Frame();
        Assert.Equal(1, game.Log.Count("OpenBox.OnTriggerEnter Crate"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Enter_events_of_a_crowded_field_are_those_of_every_pair_tested_in_hierarchy_order(int seed)
    {
        // Boxes and circles on a half-unit grid, so many only just touch; some turned, some flat, 2D and 3D mixed.
        var game = FixtureGame.Create();
        // A fixed seed gives the same field on each run. Every value is drawn in turn from this
        // one source, so adding, removing or moving a draw changes all that follow.
        var random = new Random(seed);
        var colliders = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var obj = game.Engine.CreateObject("C" + i);
            obj.Position = new Vector3(random.Next(-12, 12) * 0.5f, random.Next(-4, 4) * 0.5f, random.Next(0, 3) * 0.5f);
            if (random.Next(4) == 0) obj.EulerAngles = new Vector3(0, 0, random.Next(0, 8) * 45);
            if (random.Next(6) == 0) obj.LocalScale = new Vector3(1, 1, 0);
            var c = new Collider
            {
                Shape = random.Next(3) == 0 ? ColliderShape.Circle : ColliderShape.Box,
                Size = new Vector3(random.Next(1, 4) * 0.5f, random.Next(1, 4) * 0.5f, 1),
                Radius = random.Next(1, 4) * 0.25f,
                IsTrigger = random.Next(3) == 0,
                Is2D = random.Next(2) == 0,
            };
            obj.Add(c);
            // Only triggers get a journal, so each event is logged once, by the trigger that feels
            // it.
            if (c.IsTrigger) obj.Add<Journal>();
            colliders.Add(c);
        }
        // The plain way to the answer: each trigger against each other collider of its kind, in
        // order of creation. Two overlapping triggers give two lines, one from each side.
        var expected = new List<string>();
        foreach (var t in colliders.Where(c => c.IsTrigger))
            foreach (var o in colliders)
                if (o.Self != t.Self && o.Is2D == t.Is2D && t.Overlaps(o)) expected.Add($"{t.Self.Name}.OnTriggerEnter {o.Self.Name}");
        // Guards against a field without any overlap, where two empty lists would match and prove
        // nothing.
        Assert.NotEmpty(expected);

        game.Frame();
        // Compares the order as well as the content, so a faster search for pairs must still
        // report them in hierarchy order.
        Assert.Equal(expected, game.Log.Lines.Where(l => l.Contains(".OnTriggerEnter ", StringComparison.Ordinal)));
    }
}
