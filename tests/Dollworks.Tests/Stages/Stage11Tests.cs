/*
 * Plays Scene11 by holding and releasing the handle for measured times, and reads the outcome from
 * positions, wheel angles and the state of button and sound. The truck's drive takes it from x
 * −0.8 to 3 in 2 s of holding, and the time adds up over separate presses, so the hold lengths are
 * chosen to end short of that sum or past it. The finish comes with a release once the truck has
 * arrived: the handle locks, the end sound starts and the panel slides in. AssertFinished
 * therefore belongs directly after that last release.
 */
using System.Numerics;
using Dollworks.Game;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 11 played in its real scene: the handle held in pieces, the truck at the shop, the final panel.</summary>
public class Stage11Tests
{
    private static readonly Vector3 PanelTarget = new(8.76f, 0.06f, -5f);

    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene11");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Vector3 Truck(TestGame game) => game.Find("Truck").Position;
    private static float Angle(TestGame game, string name) => game.Find(name).EulerAngles.Z;
    private static Vector3 Panel(TestGame game) => game.Find("FinalPanel").Position;
    /// <summary>
    /// Compares squared distances, so 1e-8 lets the panel be up to 0.0001 units off its target; a
    /// panel still sliding in does not pass.
    /// </summary>
    private static bool PanelLanded(TestGame game) => Vector3.DistanceSquared(Panel(game), PanelTarget) < 1e-8f;

    private static void Hold(TestGame game, double seconds) => game.Hold("Handle", seconds);

    /// <summary>
    /// Lock and sound are checked before the clock runs on, because both come with the release
    /// itself. The panel needs time to slide, so its place is read only after a further 1.1 s.
    /// </summary>
    private static void AssertFinished(TestGame game)
    {
        Assert.False(game.Find("Handle").Button.Enabled);
        Assert.True(game.Find("EndSound").Audio.IsPlaying);
        game.Run(1.1);
        Assert.True(PanelLanded(game), $"the panel is at {Panel(game)}");
    }

    [Fact]
    public void The_stage_opens_with_the_car_under_way_the_truck_waiting_and_the_panel_out_of_view()
    {
        var game = Start();
        Assert.Equal(new Vector3(-0.8f, -1.04f, 0), Truck(game));
        Assert.True(game.Find("Handle").Button.Enabled);
        Assert.True(game.InView(game.Find("Handle").Collider.WorldCenter, 0.5f));
        Assert.True(game.InView(game.Find("Body").Position, 0.5f));
        Assert.True(game.InView(game.Find("Bay").Position, 0.5f));
        // Looks at a point 4.6 below the panel's position, so a lower edge hanging into view would
        // fail the test even with the panel's middle out of sight.
        Assert.False(game.InView(Panel(game) + new Vector3(0, -4.6f, 0)));
        Assert.Null(game.FindAny("LevelComplete"));
        Assert.True(game.Find("PauseButton").ActiveInHierarchy);
        // The car covers 35.5 units in 20 s, about 1.78 in the second that follows, which leaves a
        // little room over the 1.5 asked for. The truck must not move at all in that time, as
        // nobody holds the handle.
        float car = game.Find("Car").Position.X, wheel = Angle(game, "CarWheel1");
        game.Run(1);
        Assert.True(game.Find("Car").Position.X < car - 1.5f);
        Assert.NotEqual(wheel, Angle(game, "CarWheel1"));
        Assert.Equal(-0.8f, Truck(game).X);
    }

    [Fact]
    public void Holding_in_pieces_drives_the_truck_to_the_shop_and_the_last_release_brings_the_final_panel()
    {
        var game = Start();
        // At 3.8 units in 2 s the truck makes 1.9 units a second: 0.7 s brings it from −0.8 to
        // about 0.53, and the second 0.7 s to about 1.86. The ranges leave room for a few frames
        // more or less.
        Hold(game, 0.7);
        float first = Truck(game).X;
        Assert.InRange(first, 0.3f, 0.8f);
        // The motor object is active only while the handle is held, so it is looked up with
        // FindAny, which also returns inactive objects.
        Assert.False(game.FindAny("Motor")!.ActiveSelf);

        // Let go short of the shop: the truck and its wheels stand still and nothing else happens.
        float wheel = Angle(game, "TruckWheel1");
        game.Run(0.8);
        Assert.Equal(first, Truck(game).X);
        Assert.Equal(wheel, Angle(game, "TruckWheel1"));
        Assert.True(game.Find("Handle").Button.Enabled);
        Assert.False(game.Find("EndSound").Audio.IsPlaying);

        game.Down("Handle");
        Assert.True(game.FindAny("Motor")!.ActiveSelf);
        game.Run(0.7);
        game.Up();
        Assert.InRange(Truck(game).X, 1.6f, 2.2f);

        // The third piece takes the truck past its 2 s in all: it stands at the shop, wheels still turning.
        game.Down("Handle");
        game.Run(0.75);
        Assert.Equal(new Vector3(3, -1.04f, 0), Truck(game));
        // The wheels follow the press and not the drive: one more frame turns them although the
        // truck already stands at x 3. Only the release stops them, as the check after the finish
        // shows.
        wheel = Angle(game, "TruckWheel1");
        game.Frame();
        Assert.NotEqual(wheel, Angle(game, "TruckWheel1"));
        game.Up();

        AssertFinished(game);
        Assert.True(game.InView(Panel(game)));
        wheel = Angle(game, "TruckWheel1");
        game.Run(0.5);
        Assert.Equal(wheel, Angle(game, "TruckWheel1"));
        Assert.False(game.FindAny("Motor")!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Letting_go_a_moment_early_waits_for_one_more_press_and_release()
    {
        var game = Start();
        // 1.9 s of holding leaves the truck at about 2.81. Waiting does not make up the rest,
        // because the drive stands still while the handle is up; the later 0.2 s takes the sum to
        // 2.1 s, and that release finishes the stage.
        Hold(game, 1.9);
        Assert.True(Truck(game).X < 3f);
        game.Run(2);
        Assert.True(game.Find("Handle").Button.Enabled);
        Assert.False(game.Find("EndSound").Audio.IsPlaying);
        Assert.False(PanelLanded(game));

        Hold(game, 0.2);
        Assert.Equal(3f, Truck(game).X);
        AssertFinished(game);
    }

    [Fact]
    public void The_handle_never_pauses_the_car()
    {
        var game = Start();
        var car = game.Find("Car");
        float start = car.Position.X;
        // Four holds of 0.4 s add up to 1.6 s, short of the truck's 2 s, so the stage is not
        // finished while the car is being watched. Each release pauses the truck's drive, and the
        // car must be untouched by it.
        for (int i = 0; i < 4; i++)
        {
            Hold(game, 0.4);
            game.Run(0.3);
        }
        float wheel = Angle(game, "CarWheel2");
        game.Run(0.2);
        Assert.NotEqual(wheel, Angle(game, "CarWheel2"));
        // A steady 35.5 units in 20 s, as if the handle had never been touched.
        float elapsed = (float)game.Engine.Clock.Time - 1f / 60f;
        Assert.Equal(start - 35.5f / 20f * elapsed, car.Position.X, 1);
        // About 23 s have now passed, more than the car's 20 s ride, so it stands exactly at its
        // end: 15.5 − 35.5 = −20.
        game.Run(20);
        Assert.Equal(-20f, car.Position.X);
    }

    [Fact]
    public void After_the_finish_the_handle_no_longer_reacts()
    {
        var game = Start();
        Hold(game, 2.1);
        AssertFinished(game);
        var handle = game.Find("Handle");
        // The panel lands over the handle and its arrow, so a child is not pointed at a handle that is done.
        var board = game.Find("Board").Collider;
        // The middle of the handle and the arrow's position must lie within 3.2 units sideways and
        // 4.55 up or down of the board's centre, which is read after the panel has landed.
        foreach (var p in new[] { handle.Collider.WorldCenter, game.Find("arrow").Position })
            Assert.True(Math.Abs(p.X - board.WorldCenter.X) < 3.2f && Math.Abs(p.Y - board.WorldCenter.Y) < 4.55f, $"{p} shows beside the panel");

        // Even with the panel taken off it, the handle stays locked.
        game.Find("FinalPanel").Position = new Vector3(30, 0, -5);
        float wheel = Angle(game, "TruckWheel1");
        game.Down("Handle");
        game.Run(0.5);
        Assert.Equal(wheel, Angle(game, "TruckWheel1"));
        Assert.False(game.FindAny("Motor")!.ActiveSelf);
        game.Up();
        Assert.False(handle.Button.Enabled);
        Assert.Equal(3f, Truck(game).X);
    }

    /// <summary>
    /// The arrival test reads the truck's local position while the drive moves its world x: the truck only
    /// arrives when it has no offset from a parent and stands at local y −1.04, z 0.
    /// </summary>
    [Theory]
    [InlineData(-1.04f, 0f, null, true)]
    [InlineData(-1.04f, 0f, 0f, true)]
    [InlineData(-1.04f, 0f, 0.5f, false)]
    [InlineData(-1.0f, 0f, null, false)]
    [InlineData(-1.04f, 0.5f, null, false)]
    // Closer than about 0.00001 counts as there; a tenth of a thousandth off does not.
    [InlineData(-1.040005f, 0f, null, true)]
    [InlineData(-1.0401f, 0f, null, false)]
    public void The_truck_arrives_only_at_its_local_destination(float y, float z, float? parentX, bool arrives)
    {
        var game = Start();
        var truck = game.Find("Truck");
        // The pattern matches any value but null, so 0 still creates a parent, only one without an
        // offset. That case shows that having a parent does no harm by itself; with the parent at
        // 0.5 the truck reaches world x 3 but local x 2.5, and does not arrive.
        if (parentX is { } px)
        {
            var road = game.Engine.CreateObject("Lane");
            road.Position = new Vector3(px, 0, 0);
            truck.SetParent(road);
        }
        truck.LocalPosition = truck.LocalPosition with { Y = y, Z = z };
        // The hold outlasts the 2 s drive in each case, so world x is 3 whether or not the truck
        // counts as arrived. The handle and the end sound tell the two outcomes apart.
        Hold(game, 2.1);
        Assert.Equal(3f, truck.Position.X, 5);
        Assert.Equal(!arrives, game.Find("Handle").Button.Enabled);
        Assert.Equal(arrives, game.Find("EndSound").Audio.IsPlaying);
    }

    [Fact]
    public void A_press_after_the_drive_has_ended_leaves_the_truck_where_it_is()
    {
        var game = Start();
        var truck = game.Find("Truck");
        // Off its lane the truck never counts as arrived, so the handle stays pressable after the drive ends.
        truck.LocalPosition = truck.LocalPosition with { Y = -1.2f };
        Hold(game, 2.2);
        Assert.Equal(3f, truck.Position.X);
        float wheel = Angle(game, "TruckWheel1");

        // The press turns the wheels again but must not start a second drive or carry the truck
        // beyond x 3. Releasing it brings no finish either, since local y is still −1.2.
        game.Down("Handle");
        game.Run(0.6);
        Assert.Equal(3f, truck.Position.X);
        Assert.NotEqual(wheel, Angle(game, "TruckWheel1"));
        game.Up();
        Assert.Equal(new Vector3(3, -1.2f, 0), truck.Position);
        Assert.True(game.Find("Handle").Button.Enabled);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("HomeBtn", "MainMenu")]
    [InlineData("ReloadBtn", "Scene11")]
    public void Each_panel_button_loads_its_scene(string button, string scene)
    {
        var game = Start();
        Hold(game, 2.1);
        AssertFinished(game);
        game.Tap(button);
        Assert.Equal(scene, game.Engine.Scenes.ActiveSceneName);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Missing_car_wheels_stop_the_scene_start_after_the_car_has_set_off()
    {
        var game = new TestGame();
        // LoadNow is used without the Start helper so that the wheel array can be shortened before
        // the first frame, in which the scene's start code runs and fails on index 3.
        Assert.True(game.Engine.Scenes.LoadNow("Scene11"));
        var stage = game.Find("GameLogic").Require<Scene11>();
        stage.tyers = stage.tyers![..3];
        game.Frame();
        Assert.Contains(game.Errors, e => e.Contains("tyers[3]"));
        float angle = Angle(game, "CarWheel1");
        game.Run(0.5);
        // The car set off before the failure and goes on from 15.5, reaching about 14.6 after half
        // a second. The first wheel turns, while the second was not reached and keeps its angle of
        // 0.
        Assert.True(game.Find("Car").Position.X < 15f);
        Assert.NotEqual(angle, Angle(game, "CarWheel1"));
        Assert.Equal(0f, Angle(game, "CarWheel2"));
    }

    [Fact]
    public void A_missing_end_sound_stops_the_finish_after_the_panel_and_the_lock()
    {
        var game = Start();
        // One frame passes after the destruction so that the sound is gone before the handle is
        // pressed. The finish looks it up last, so the error leaves the lock and the panel's slide
        // in place.
        game.Engine.Destroy(game.Find("EndSound"));
        game.Frame();
        Hold(game, 2.1);
        Assert.Contains(game.Errors, e => e.Contains("no active object named 'EndSound'"));
        Assert.False(game.Find("Handle").Button.Enabled);
        game.Run(1.1);
        Assert.True(PanelLanded(game), $"the panel is at {Panel(game)}");
    }

    [Fact]
    public void The_play_through_script_ends_on_the_final_panel()
    {
        var game = TestGame.Played("stage11.txt");
        Assert.True(PanelLanded(game), $"the panel is at {Panel(game)}");
        Assert.False(game.Find("Handle").Button.Enabled);
        Assert.Empty(game.Errors);
    }
}
