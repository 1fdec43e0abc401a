using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Kit;
using Dollworks.Tests.Shell;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 9 played in its real scene: the dressed doll copied three times and pressed into packets.</summary>
public class Stage9Tests
{
    /// <summary>
    /// World X at which the doll in work stands once it has been moved below the press.
    /// </summary>
    private const float UnderPress = 0.12f;
    /// <summary>
    /// Tints expected on the "arrow" picture: the pointer disappears by going fully transparent, so
    /// its tint is compared and not its active state.
    /// </summary>
    private static readonly Rgba Hidden = new(0, 0, 0, 0);
    private static readonly Rgba Shown = new(1, 1, 1, 1);

    /// <summary>
    /// Both ways end with start handlers already run, so the three copies exist on return. Loading
    /// errors fail here, before a test's own checks.
    /// </summary>
    private static TestGame Enter(bool carried)
    {
        var game = carried ? Packing.EnterStage9WithDoll() : new TestGame().Load("Scene9");
        Assert.Empty(game.Errors);
        return game;
    }

    /// <summary>
    /// Order matters: the doll at index k is the one pressed into packet k.
    /// </summary>
    private static SceneObject[] Dolls(Scene9 s) => [s.Character1!, s.Character2!, s.Character3!];
    private static SceneObject Packet(Scene9 s, int k) => s.packet![k]!;
    private static bool LeverOn(TestGame game) => game.Find("Lever").Button.Enabled;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_doll_is_shrunk_and_copied_three_times_at_the_start_and_one_doll_only_is_used(bool carried)
    {
        var game = Enter(carried);
        var stage = Packing.Stage9(game);
        var at = stage.PostionObj!.Position;
        string[] items = carried ? Packing.CarriedItems : Packing.StandInItems;

        Assert.True(stage.MainCharacter!.IsGone);
        // Tells which doll was used: only the carried one was marked to survive a scene load.
        Assert.Equal(carried, stage.MainCharacter.KeepOnLoad);
        // The three copies are the only dolls left: neither the doll used nor the other one stays behind.
        Assert.Equal(Dolls(stage).ToHashSet(), Packing.Roots(game, "Character").ToHashSet());
        foreach (var doll in Dolls(stage))
        {
            Assert.Null(doll.Get<StandIn>());
            Assert.Equal(at, doll.Position);
            Assert.Equal(new Vector3(0.3f, 0.3f, 0), doll.LocalScale);
            Assert.Equal(items.Order(), Packing.ItemsOf(doll));
        }
        // The set comparison above would hide one object sitting in two of the fields, so distinct
        // objects are counted too.
        Assert.Equal(3, Dolls(stage).Distinct().Count());
        Assert.Equal(ScreenOrientation.Landscape, game.Engine.Orientation);
        Assert.Equal(1f, game.Find("BackGround").Audio.Volume);
        Assert.False(LeverOn(game));
        // The margin of 0.5 demands a centre at least half a unit inside the screen edges; the
        // name is passed so that a failure says which control is off.
        Assert.All(["Buttons", "Lever", "PostionObj", "Machine"], name => Assert.True(game.InView(game.Find(name).Position, 0.5f), name));
        Assert.False(game.InView(game.Find("NextBtn").Position));
        Assert.All(stage.packet!, p => Assert.False(p!.ActiveSelf));
        Assert.False(stage.fan!.Require<Rotation>().Enabled);
    }

    [Fact]
    public void A_carried_doll_makes_the_stand_in_hide_before_the_stage_looks()
    {
        var game = new TestGame().Load("MainMenu");
        var doll = game.Engine.CreateObject("Character");
        game.Engine.KeepOnLoad(doll);
        Assert.True(game.Engine.Scenes.LoadNow("Scene9"));
        // Creation handlers have run, no frame yet: the stand-in is hidden and on its way out.
        var standIn = game.Engine.ActiveScene.Roots.Single(r => r.Name == "Character");
        Assert.False(standIn.ActiveSelf);
        Assert.Same(doll, Packing.Stage9(game).MainCharacter);
        game.Frame();
        Assert.True(standIn.IsGone);
        Assert.True(doll.IsGone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_presses_start_pulls_the_lever_three_times_and_reaches_the_panel(bool carried)
    {
        var game = Enter(carried);
        var stage = Packing.Stage9(game);
        var dolls = Dolls(stage);

        game.Tap("Buttons");
        Assert.True(stage.btn![0]!.ActiveSelf);
        Assert.False(stage.btn[1]!.ActiveSelf);
        Assert.True(stage.fan!.Require<Rotation>().Enabled);
        Assert.True(LeverOn(game));
        Assert.False(game.Find("Buttons").Button.Enabled);
        Assert.Equal(new Vector3(0.16f, 1.62f, 0), game.Find("Arrow").LocalPosition);
        // Time for the first doll to travel to the press before the lever is pulled.
        game.Run(1.2);
        Assert.Equal(UnderPress, dolls[0].Position.X, 3);

        // One round runs 1.1 + 1.9 + 2.6 + 0.5 = 6.1 s after the pull: press down, packet shown at
        // 3 s, press back at rest and next doll in place by 5.6 s, packed doll gone by the end.
        for (int k = 0; k < 3; k++)
        {
            game.Tap("Lever");
            Assert.Equal(k + 1, stage.liverCount);
            // The lever is two objects shown in turn: index 0 at rest, index 1 pulled down.
            Assert.False(stage.liver![0]!.ActiveSelf);
            Assert.True(stage.liver[1]!.ActiveSelf);
            Assert.True(stage.num![k]!.ActiveSelf);
            Assert.False(LeverOn(game));
            Assert.Equal(Hidden, game.Find("arrow").Sprite.Tint);
            game.Run(1.1);
            Assert.Equal(0.6f, stage.Machine!.Position.Y, 3);
            // The press is already down at 0.6, yet the packet must stay hidden until it rises.
            Assert.False(Packet(stage, k).ActiveSelf);

            game.Run(1.9); // 3 s after the pull the press goes back up round the doll
            var packet = Packet(stage, k);
            Assert.True(packet.ActiveSelf);
            Assert.Same(packet, dolls[k].Parent);
            Assert.True(stage.liver[0]!.ActiveSelf);
            Assert.False(stage.liver[1]!.ActiveSelf);
            Assert.Equal(Shown, game.Find("arrow").Sprite.Tint);
            // The lever comes back after the first and second pulls (k = 0 and 1) but stays off
            // after the third, when no doll is left.
            Assert.Equal(k < 2, LeverOn(game));
            // The doll sits inside its packet's window, where it was pressed.
            Assert.Equal(new Vector3(0, -0.1f, 0), dolls[k].LocalPosition, new Near(1e-3f));

            game.Run(2.6);
            Assert.Equal(3.28f, stage.Machine.Position.Y, 3);
            // The last round has no next doll, and dolls[3] would be out of range.
            if (k < 2) Assert.Equal(UnderPress, dolls[k + 1].Position.X, 3);
            game.Run(0.5);
            Assert.Equal(20f, packet.Position.X, 3);
            Assert.Equal(20f, dolls[k].Position.X, 3);
        }
        Assert.Equal(new Vector3(20, 20, 0), game.Find("Arrow").LocalPosition);
        Assert.Equal(4f, game.Find("NextBtn").Position.X, 3);
        Assert.True(game.InView(game.Find("NextBtn").Position, 1.05f));
        // A negative margin widens the view by one unit on each side, so a packet's centre must
        // lie beyond that wider frame.
        Assert.All(stage.packet!, p => Assert.False(game.InView(p!.Position, -1f))); // wholly off to the right

        game.FinishWithNextButton("level10");
        // The first packet waits, hidden, to be carried on, its doll and clothes inside.
        var kept = Packet(stage, 0);
        Assert.Equal([kept], game.Engine.Survivors.Where(s => s.Name == "Packet"));
        Assert.False(kept.ActiveSelf);
        Assert.Equal((carried ? Packing.CarriedItems : Packing.StandInItems).Order(), Packing.ItemsOf(kept.FindChild("Character")!));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// 3 is the first count with no doll left; 8 shows that counts well past it behave the same.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_pull_with_the_count_used_up_only_shows_the_lever_down(int count)
    {
        var game = Enter(carried: false);
        var stage = Packing.Stage9(game);
        stage.liverCount = count;
        // The lever starts disabled and start is not pressed here, so it is switched on by hand to
        // let the tap through.
        game.Find("Lever").Button.Enabled = true;
        game.Tap("Lever");
        // Longer than the 3 s a normal pull takes to show its packet, so a round started by
        // mistake would be seen.
        game.Run(3.5);

        Assert.True(stage.liver![1]!.ActiveSelf);
        Assert.False(stage.liver[0]!.ActiveSelf);
        Assert.Equal(count, stage.liverCount);
        Assert.Equal(3.28f, stage.Machine!.Position.Y, 3);
        Assert.All(stage.num!, n => Assert.False(n!.ActiveSelf));
        Assert.All(stage.packet!, p => Assert.False(p!.ActiveSelf));
        Assert.True(LeverOn(game));
        Assert.Equal(Shown, game.Find("arrow").Sprite.Tint);
        // 12 is where the next button waits off screen; a finished stage brings it to 4.
        Assert.Equal(12f, game.Find("NextBtn").Position.X);
    }

    [Fact]
    public void A_pull_as_soon_as_the_press_starts_back_up_brings_it_down_at_once_and_packs_the_next_doll_on_time()
    {
        var game = Enter(carried: true);
        var stage = Packing.Stage9(game);
        game.Tap("Buttons");
        game.Run(1.2);
        game.Tap("Lever");
        // 2.95 s falls just short of the 3 s mark and the next 0.05 s reaches it, which pins down
        // when the lever comes back.
        game.Run(2.95);
        Assert.False(LeverOn(game));
        game.Run(0.05);
        Assert.True(LeverOn(game)); // the press has just started back up
        game.Tap("Lever");
        Assert.Equal(2, stage.liverCount);
        // The same 1.1 s as an ordinary pull, although the press had only begun to rise.
        game.Run(1.1);
        Assert.Equal(0.6f, stage.Machine!.Position.Y, 3);

        // 1.1 + 1.85 = 2.95 s after the second pull is still too early; 0.1 s more passes 3 s, so
        // the delay counts from this pull and not from the first.
        game.Run(1.85);
        Assert.False(Packet(stage, 1).ActiveSelf);
        game.Run(0.1);
        Assert.True(Packet(stage, 1).ActiveSelf);
        Assert.Same(Packet(stage, 1), stage.Character2!.Parent);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Without_a_doll_no_copies_are_made_and_one_error_says_what_is_missing()
    {
        var game = Packing.LoadWithout("Scene9", "Character", "NoDoll", 0.5);
        // Copies would bear the name "Character" as well, so an empty list shows that none was
        // made.
        Assert.Empty(Packing.Roots(game, "Character"));
        Assert.Null(Packing.Stage9(game).Character1);
        Assert.NotNull(game.FindAny("NoDoll")); // the scene's own doll, under another name, is left alone
    }

    [Fact]
    public void The_play_through_script_packs_three_dolls_and_goes_on_with_the_packet_into_stage_10()
    {
        // The script has run to its end when this returns, so the checks see the final scene and
        // the whole log.
        var game = TestGame.Played("stage9.txt");
        Assert.True(game.Logged("pref level10=1"));
        Assert.Equal("Scene10", game.Scene());
        Assert.Equal(Packing.StandInItems.Order(), Packing.ItemsOf(game.Find("Packet1").FindChild("Character")!));
        Assert.Empty(game.Errors);
    }
}
