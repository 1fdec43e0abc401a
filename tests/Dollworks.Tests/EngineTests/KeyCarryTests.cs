/*
 * Picks parts up and puts them down with keys or a switch in several stages, and checks where the
 * ring goes, how a carried part is drawn and what ends the carry. A first select on a part fills
 * Focus.Carried and moves the focus to a place; a second one glides the part there and sets off
 * its trigger. The part's own position stays at home until then, and only the drawing is shifted.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.EngineTests;

/// <summary>Parts carried by keys or a switch: what is offered, what is shown while carrying, and how a carry ends.</summary>
public class KeyCarryTests
{
    /// <summary>
    /// Taps a key with one frame down and one frame up, so each call also moves the game on by two
    /// frames.
    /// </summary>
    private static void Key(TestGame game, string key) { game.Engine.Keys.Set(key, true); game.Frame(); game.Engine.Keys.Set(key, false); game.Frame(); }

    [Fact]
    public void Stage_10_by_space_alone_the_packets_in_the_box_are_not_offered_again_and_the_ring_goes_to_the_box()
    {
        var game = new TestGame().Load("Scene10");
        game.Run(3.5);
        // No Tab is pressed: after each drop the focus must reach the next packet by itself. Were
        // a packet in the box offered again, the name check in the next round would fail.
        for (int packet = 1; packet <= 3; packet++)
        {
            Key(game, "space");
            Assert.Equal("Packet" + packet, game.Engine.Focus.Carried?.Name);
            game.Run(0.3);
            Key(game, "space");
            game.Run(packet < 3 ? 2.5 : 2.0);
        }
        Assert.Equal("OpenBox", game.Engine.Focus.Current?.Name);
        // With the packets in, space on the open box is a plain press: OpenBox is gone and Box is
        // active in its place.
        Key(game, "space");
        game.Run(0.3);
        Assert.Null(game.FindAny("OpenBox"));
        Assert.True(game.Find("Box").ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(AccessMode.Scan, "space")]
    [InlineData(AccessMode.Step, "enter")]
    public void One_select_of_a_switch_picks_up_a_bucket_that_also_has_press_and_release_buttons(AccessMode mode, string select)
    {
        var game = new TestGame().Load("Scene1");
        game.Engine.Focus.Mode = mode;
        game.Run(0.3);
        if (mode == AccessMode.Step) Key(game, "tab");
        // Moves on until the ring reaches the bucket. In step mode space does the stepping; in
        // scan mode the scan does, and each tap only has to let frames pass. The limit of 300
        // keeps a missing bucket from hanging the test.
        for (int i = 0; i < 300 && game.Engine.Focus.Current?.Name != "Bucket1"; i++) Key(game, mode == AccessMode.Step ? "space" : "shift");
        Key(game, select);
        Assert.Equal("Bucket1", game.Engine.Focus.Carried?.Name);
        Key(game, select);
        game.Run(Focus.GlideSeconds + 0.1);
        Assert.True(game.Logged("Trigger Bucket1"));
    }

    [Fact]
    public void One_select_of_a_switch_picks_up_stage_2s_can_which_becomes_a_part_to_carry_only_when_pressed()
    {
        var game = new TestGame().Load("Scene2");
        // The bottles and the B1 press bring the stage to the point where the can is offered;
        // scanning is switched on only after that.
        for (int k = 1; k <= 5; k++) game.DragOnto("Bottle" + k, "Intake");
        game.Run(1.1);
        game.Tap("B1");
        game.Engine.Focus.Mode = AccessMode.Scan;
        // Only frames are run here, since the scan moves by itself.
        for (int i = 0; i < 600 && game.Engine.Focus.Current?.Name != "ColorCan"; i++) game.Frame();
        Key(game, "space");
        game.Frames(2);
        Assert.Equal("ColorCan", game.Engine.Focus.Carried?.Name);
        // One select has done both: the can was pressed, and it is already carried with the focus
        // on its target.
        Assert.Equal("ColorTarget", game.Engine.Focus.Current?.Name);
    }

    [Fact]
    public void A_part_carried_by_keys_is_drawn_lifted_over_the_place_the_ring_is_on_and_touches_nothing_until_put_down()
    {
        var game = new TestGame().Load("Scene3");
        Key(game, "tab");
        Key(game, "space");
        var tray = game.Engine.Focus.Carried!;
        var home = tray.Position;
        var place = game.Engine.Focus.Current!;
        game.Run(0.5);
        // Where the player sees the tray is its real centre plus the draw offset. That has to be
        // over the place, between 0.2 and 0.5 above its centre, while Position is still home.
        var shown = Focus.CentreOf(tray) + game.Engine.Focus.CarryDrawOffset(tray);
        var over = Focus.CentreOf(place);
        Assert.True(MathF.Abs(shown.X - over.X) < 0.05f && shown.Y > over.Y + 0.2f && shown.Y < over.Y + 0.5f, $"shown at {shown}, the place at {over}");
        Assert.Equal(home, tray.Position);
        Assert.False(game.Logged("Trigger " + tray.Name));
        Key(game, "space");
        game.Run(Focus.GlideSeconds + 0.1);
        Assert.True(game.Logged("Trigger " + tray.Name));
        Assert.Equal(System.Numerics.Vector3.Zero, game.Engine.Focus.CarryDrawOffset(tray));
    }

    [Fact]
    public void A_mouse_press_while_a_part_is_carried_by_keys_ends_the_carry_the_part_goes_home_and_the_ring_hides()
    {
        var game = new TestGame().Load("Scene3");
        Key(game, "tab");
        Key(game, "space");
        var tray = game.Engine.Focus.Carried!;
        var home = tray.LocalPosition;
        // The press ends the carry without dropping: the tray is at its old local position and the
        // pointer is up again afterwards.
        game.DownAt(0, -4.5f);
        game.Up();
        Assert.Null(game.Engine.Focus.Carried);
        Assert.False(game.Engine.Focus.Visible);
        Assert.Equal(home, tray.LocalPosition);
        Assert.False(game.Engine.Pointer.IsDown);
        Assert.Empty(game.Errors);
    }
}
