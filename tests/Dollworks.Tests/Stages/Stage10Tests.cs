using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Shell;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 10 played in its real scene: packets dragged from the conveyor into the shipping box, which is sent away.</summary>
public class Stage10Tests
{
    private const float ConveyorEnd = -3.49f;
    private static readonly Vector2[] Slots = [new(0.9f, -1.48f), new(0.18f, -0.73f), new(1.51f, -0.83f)];

    /// <summary>From the level selection with nothing carried, or straight on from a finished stage 9 with a dressed doll.</summary>
    private static TestGame Enter(bool carried)
    {
        TestGame game;
        if (carried)
        {
            game = Packing.EnterStage9WithDoll();
            Packing.PlayStage9(game);
            Packing.OnThroughLevelSelection(game, "Level 10");
            Assert.Equal("Scene10", game.Scene());
        }
        else game = new TestGame().Load("Scene10");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Scene10 Stage(TestGame game) => game.Find("GameLogic").Require<Scene10>();
    private static SceneObject Packet(TestGame game, int n) => game.FindAny("Packet" + n)!;
    private static int Drags(SceneObject obj) => obj.GetAll<Drag>().Count();

    private static void AssertAt(Vector2 expected, SceneObject obj) =>
        Assert.True(Vector2.Distance(expected, new Vector2(obj.Position.X, obj.Position.Y)) < 1e-3f, $"{obj.Name} at {obj.Position}, not {expected}");

    /// <summary>Lets the game run until packet n has come to the conveyor's end and may be dragged (3 s at most).</summary>
    private static void WaitFor(TestGame game, int n)
    {
        for (int frame = 0; frame < 180 && Drags(Packet(game, n)) == 0; frame++) game.Frame();
        Assert.Equal(1, Drags(Packet(game, n)));
        AssertAt(new Vector2(ConveyorEnd, 0.2f), Packet(game, n));
    }

    /// <summary>Packet n, waiting at the conveyor's end, dragged into the box and let go: it settles in its slot.</summary>
    private static void Pack(TestGame game, int n)
    {
        WaitFor(game, n);
        game.DragOnto("Packet" + n, "OpenBox");
        game.Run(1.1);
        AssertAt(Slots[n - 1], Packet(game, n));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_packet_is_copied_three_times_with_its_doll_and_a_player_packs_closes_and_sends_the_box(bool carried)
    {
        var game = Enter(carried);
        var stage = Stage(game);
        var start = stage.postionObj!.Position;
        string[] items = (carried ? Packing.CarriedItems : Packing.StandInItems).Order().ToArray();

        Assert.Empty(Packing.Roots(game, "Packet")); // the one used and the other one are both gone
        Assert.DoesNotContain(game.Engine.Survivors, s => s.Name == "Packet");
        SceneObject[] packets = [stage.packet1!, stage.packet2!, stage.packet3!];
        for (int n = 1; n <= 3; n++)
        {
            var p = packets[n - 1];
            Assert.Equal("Packet" + n, p.Name);
            Assert.Null(p.Get<StandIn>());
            Assert.Equal(new Vector3(0.5f, 0.5f, 0), p.LocalScale);
            Assert.Equal(items, Packing.ItemsOf(p.FindChild("Character")!));
            Assert.Equal(0, Drags(p));
            Assert.Equal(0f, p.Collider.WorldExtents.Z); // flat, and still it meets the box
            if (n > 1) Assert.Equal(start, p.Position);
        }

        Assert.False(game.InView(start, -0.5f)); // the conveyor starts out of view
        Assert.All(["OpenBox", "Box", "Arrow"], name => Assert.True(game.InView(game.Find(name).Position, 0.8f), name));
        game.Run(2.9);
        Assert.True(game.InView(Packet(game, 1).Position, 0.8f));
        Pack(game, 1);
        Assert.True(game.Logged("Trigger OpenBox") && game.Logged("Trigger Packet1"));
        Pack(game, 2);
        Pack(game, 3);
        Assert.Equal(0, Drags(Packet(game, 3)));
        Assert.True(game.Find("OpenBox").Button.Enabled);
        Assert.Equal(new Vector3(0.83f, 1.17f, 0), game.Find("Arrow").LocalPosition);

        game.Tap("OpenBox");
        var box = stage.box!;
        Assert.True(box.ActiveSelf && box.Button.Enabled);
        foreach (var gone in (string[])["OpenBox", "Packet1", "Packet2", "Packet3"]) Assert.Null(game.FindAny(gone));

        game.Tap("ClosedBox");
        Assert.True(game.Find("Box").Button.Enabled);
        Assert.Equal(new Vector3(-1.71f, 1.17f, 0), game.Find("Arrow").LocalPosition);
        game.Run(1);
        Assert.Equal(1.26f, box.Position.Y, 2);
        Assert.Equal(0.85f, box.Position.X, 1); // first up, then aside
        game.Run(1.05);
        AssertAt(new(5.63f, 1.26f), box);

        game.Tap("Box");
        Assert.Equal(new Vector3(20, 1.17f, 0), game.Find("Arrow").LocalPosition);
        game.Run(2.1);
        AssertAt(new(5.63f, 1.26f), game.Find("Box"));
        Assert.Equal(4f, game.Find("NextBtn").Position.X, 3);
        Assert.True(game.InView(game.Find("NextBtn").Position, 1.05f));

        game.FinishWithNextButton("level11");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_held_packet_points_the_arrow_at_the_box_and_the_first_two_let_go_short_point_it_back_at_the_conveyor()
    {
        var game = Enter(carried: false);
        var arrow = game.Find("Arrow");
        game.Run(2.9);
        for (int n = 1; n <= 3; n++)
        {
            WaitFor(game, n);
            game.Down("Packet" + n);
            Assert.Equal(new Vector3(0.7f, 0.08f, 0), arrow.LocalPosition);
            game.MoveTo(-6, 3);
            game.Up();
            // The last packet let go short leaves the arrow where its press put it.
            Assert.Equal(n < 3 ? new Vector3(-3.42f, 1.04f, 0) : new Vector3(0.7f, 0.08f, 0), arrow.LocalPosition);
            Pack(game, n);
        }
        Assert.Empty(game.Errors);
    }

    private sealed class HeardAudio : SilentAudio
    {
        public List<string> Played { get; } = [];
        public override void Play(AudioSource source) => Played.Add(source.Sound);
    }

    [Fact]
    public void Packets_picked_up_and_set_down_and_both_boxes_pressed_are_heard()
    {
        var game = Enter(carried: false);
        var audio = new HeardAudio();
        game.Engine.Audio = audio;
        game.Run(2.9);
        WaitFor(game, 1);
        game.Down("Packet1");
        Assert.Equal(["s10-pick"], audio.Played);
        game.MoveTo(-6, 3);
        game.Up();
        Assert.Equal(["s10-pick", "s10-drop"], audio.Played);
        for (int n = 1; n <= 3; n++) Pack(game, n);
        // Each packet set down in the box, the last one too (it is held no more once it is in).
        Assert.Equal(4, audio.Played.Count(s => s == "s10-drop"));

        audio.Played.Clear();
        game.Tap("OpenBox");
        game.Tap("ClosedBox");
        Assert.Contains("whoosh", audio.Played);
        game.Run(2.1);
        audio.Played.Clear();
        game.Tap("Box");
        Assert.Equal(["whoosh"], audio.Played);
    }

    [Fact]
    public void A_packet_cannot_be_dragged_before_its_ride_to_the_conveyors_end_is_over()
    {
        var game = Enter(carried: false);
        game.Run(2.5);
        game.Down("Packet1");
        game.MoveTo(0, 3);
        game.Up();
        Assert.Equal(0, Drags(Packet(game, 1)));
        game.Run(0.6);
        Assert.Equal(ConveyorEnd, Packet(game, 1).Position.X, 3); // the ride went on regardless
        Assert.Equal(1, Drags(Packet(game, 1)));

        game.DragOnto("Packet1", "OpenBox");
        // Packet 2 is on its way (1 s wait, 1 s ride) and may not be taken yet either.
        game.Down("Packet2");
        game.MoveTo(0, 3);
        game.Up();
        Assert.Equal(0, Drags(Packet(game, 2)));
        WaitFor(game, 2);
    }

    /// <summary>Packet n taken out of the box by its top and put back in before it is let go, with some packets packed.</summary>
    [Theory]
    [InlineData(1, 1)] // the second packet waits at the conveyor's end
    [InlineData(1, 3)] // all three in the box
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    public void A_packet_taken_out_and_put_back_settles_again_and_leaves_the_others_where_they_are(int n, int packed)
    {
        var game = Enter(carried: false);
        game.Run(2.9);
        for (int k = 1; k <= packed; k++) Pack(game, k);
        if (packed < 3) WaitFor(game, packed + 1);
        var others = Enumerable.Range(1, 3).Where(k => k != n).Select(k => Packet(game, k)).ToArray();
        var before = others.Select(p => (p.Position, Drags(p))).ToArray();

        game.DownAt(Slots[n - 1].X, Slots[n - 1].Y + 0.45f);
        Assert.Same(Packet(game, n), game.Engine.Pointer.Holding);
        game.MoveTo(-1, 3);
        game.MoveTo("OpenBox");
        game.Up();
        game.Run(3);
        AssertAt(Slots[n - 1], Packet(game, n));
        Assert.Equal(2, game.Log.Count("Trigger Packet" + n));
        Assert.Equal(before, others.Select(p => (p.Position, Drags(p))).ToArray());
        Assert.Equal(packed == 3, game.Find("OpenBox").Button.Enabled);

        // The packing goes on from where it was.
        for (int k = packed + 1; k <= 3; k++) Pack(game, k);
        Assert.True(game.Find("OpenBox").Button.Enabled);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Packet_three_stays_where_it_settles_and_can_no_longer_be_dragged()
    {
        var game = Enter(carried: false);
        game.Run(2.9);
        for (int k = 1; k <= 3; k++) Pack(game, k);
        var arrow = game.Find("Arrow");
        Assert.True(arrow.Animator.Enabled); // back on, 1 s after the pointer moved to the box

        game.Down("Packet3");
        game.MoveTo(-6, 3);
        game.Up();
        AssertAt(Slots[2], Packet(game, 3));
        Assert.Equal(1, game.Log.Count("Trigger Packet3"));
    }

    /// <summary>The box closed some time after the third packet came in: the pointer, stilled meanwhile, nods again.</summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(0.6)]  // still within the second after the packet came in
    [InlineData(1.5)]
    public void The_pointer_nods_again_however_soon_the_box_is_closed(double after)
    {
        var game = Enter(carried: false);
        game.Run(2.9);
        for (int k = 1; k <= 2; k++) Pack(game, k);
        WaitFor(game, 3);
        game.DragOnto("Packet3", "OpenBox");
        var arrow = game.Find("Arrow");
        Assert.False(arrow.Animator.Enabled);
        game.Run(after);
        game.Tap("OpenBox");
        Assert.True(stageClosed(game));
        game.Run(1.5);
        Assert.True(arrow.Animator.Enabled);
        Assert.Equal(new Vector3(0.83f, 1.17f, 0), arrow.LocalPosition);
        Assert.Empty(game.Errors);

        static bool stageClosed(TestGame g) => Stage(g).box!.ActiveSelf && g.FindAny("OpenBox") is null;
    }

    [Fact]
    public void A_packet_let_go_short_of_the_box_goes_back_and_one_let_go_inside_is_carried_to_its_slot()
    {
        var game = Enter(carried: false);
        game.Run(2.9);
        game.Down("Packet1");
        game.MoveTo(-1.5f, 2.5f);
        game.Up();
        AssertAt(new(ConveyorEnd, 0.2f), Packet(game, 1));
        Assert.False(game.Logged("Trigger Packet1"));

        // Just over the box's edge, and let go at once: the return home is overridden by the ride to the slot.
        game.Down("Packet1");
        game.MoveTo(-0.7f, -0.8f, frames: 8);
        Assert.True(game.Logged("Trigger Packet1"));
        game.Up();
        game.Run(1);
        AssertAt(Slots[0], Packet(game, 1));
    }

    [Fact]
    public void Without_a_packet_the_conveyor_never_starts_and_one_error_says_what_is_missing()
    {
        var game = Packing.LoadWithout("Scene10", "Packet", "Parcel", 4);
        Assert.Null(game.FindAny("Packet1"));
        Assert.Null(Stage(game).packet1);
        Assert.Equal(new Vector3(-10.5f, 0.2f, 0), game.Find("Parcel").Position);
    }

    [Fact]
    public void Stage_nine_played_twice_leaves_one_packet_waiting_hidden_and_the_newest_reaches_the_box()
    {
        var game = Packing.EnterStage9WithDoll();
        Packing.PlayStage9(game);
        var first = Assert.Single(game.Engine.Survivors, s => s.Name == "Packet");

        // Again from the level selection: the waiting packet's doll is not taken for the dressed doll.
        Packing.OnThroughLevelSelection(game, "Level 9");
        Assert.Equal("Scene9", game.Scene());
        Assert.False(first.ActiveSelf);
        Assert.Equal(Packing.StandInItems.Order(), Packing.ItemsOf(Packing.Stage9(game).Character1!));
        Packing.PlayStage9(game);
        var second = Assert.Single(game.Engine.Survivors.Where(s => !s.IsGone), s => s.Name == "Packet");
        Assert.NotSame(first, second);
        Assert.True(first.IsGone);

        Packing.OnThroughLevelSelection(game, "Level 10");
        Assert.Equal("Scene10", game.Scene());
        for (int n = 1; n <= 3; n++)
            Assert.Equal(Packing.StandInItems.Order(), Packing.ItemsOf(Packet(game, n).FindChild("Character")!));
        Assert.True(second.IsGone);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_waiting_packet_is_not_drawn_in_the_level_selection()
    {
        var game = Packing.EnterStage9WithDoll();
        Packing.PlayStage9(game);
        game.TapPath("LevelComplete/Panel/Next");
        game.Run(1);
        Assert.Equal("LevelSelection", game.Scene());
        var waiting = Assert.Single(game.Engine.Survivors, s => s.Name == "Packet");
        Assert.False(waiting.ActiveInHierarchy);
        Assert.Null(game.Engine.TryFind("Character"));
    }

    [Fact]
    public void The_play_through_script_reaches_the_panel()
    {
        var game = TestGame.Played("stage10.txt");
        Assert.True(game.Find("LevelComplete").ActiveInHierarchy);
        Assert.True(game.Logged("pref level11=1"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_doll_dressed_in_stage_8_is_packed_in_stage_9_and_reaches_the_box_of_stage_10_in_every_packet()
    {
        var game = TestGame.Played("stage8.txt");
        Assert.Equal("Scene9", game.Scene());
        var worn = Wardrobe(game.Find("Character"));
        Assert.Equal(["Dress5", "Hair1", "Lipstick1", "Necklace2", "Shoe2"], worn.Where(w => w.Worn).Select(w => w.Name).Order());

        Packing.PlayStage9(game);
        Packing.OnThroughLevelSelection(game, "Level 10");
        Assert.Equal("Scene10", game.Scene());
        for (int n = 1; n <= 3; n++)
        {
            var doll = Packet(game, n).FindChild("Character")!;
            Assert.Equal(worn, Wardrobe(doll));
            Assert.Equal(new Vector3(0.3f, 0.3f, 0), doll.LocalScale);
        }
        Assert.DoesNotContain(game.Engine.Survivors, s => s.Name is "Packet" or "Character");

        game.Run(2.9);
        for (int n = 1; n <= 3; n++) Pack(game, n);
        Assert.Empty(game.Errors);
    }

    /// <summary>A doll's pieces by name, each with whether it is worn (shown) or only kept (hidden).</summary>
    private static (string Name, bool Worn)[] Wardrobe(SceneObject doll) =>
        doll.Children.Select(c => (c.Name, c.ActiveSelf)).OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
}
