/*
 * Plays Scene3 through a TestGame, dragging trays to the loading point or putting the loading
 * point's script into a chosen state, then checking the arrow, the belt and the next button.
 * Contact with LoadingPoint swaps a rack tray for its LoadedTray twin, which rides along the belt,
 * and trays 1 to 7 raise trayCount. At seven the script asks for the next button to slide in, and
 * each request leaves a "Working" line that Slides counts. Every test starts its own game, so the
 * tests can run in any order.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 3 played in its real scene: trays dragged from the racks onto the belt's loading point.</summary>
public class Stage3Tests
{
    /// <summary>
    /// Where the arrow is put when it has nothing to show; tests compare with it exactly.
    /// </summary>
    private static readonly Vector3 Parked = new(-10, -10, 0);
    private const float NextOffScreen = 12f;

    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene3");
        Assert.Empty(game.Errors);
        return game;
    }

    /// <summary>
    /// Tests both read and overwrite this script's trayCount and tray list, which saves delivering
    /// trays to reach a given count.
    /// </summary>
    private static CollisionScriptScene3 Point(TestGame game) => game.Find("LoadingPoint").Require<CollisionScriptScene3>();
    private static SceneObject Arrow(TestGame game) => game.Find("Arrow");
    private static float NextX(TestGame game) => game.Find("NextBtn").Position.X;
    /// <summary>
    /// Counts requests, not movement: a request made when the button is already in place still adds
    /// a line. The capital W matters.
    /// </summary>
    private static int Slides(TestGame game) => game.Log.Lines.Count(l => l == "Working");

    private static void Deliver(TestGame game, int tray) => game.DragOnto("Tray" + tray, "LoadingPoint");

    /// <summary>
    /// Looks at the object's centre only and wants it more than 0.5 inside the camera's edges.
    /// </summary>
    private static bool InView(TestGame game, SceneObject obj)
    {
        var cam = game.Engine.MainCamera!;
        var c = cam.Self.Position;
        var p = obj.Position;
        return Math.Abs(p.X - c.X) < cam.HalfWidth - 0.5f && Math.Abs(p.Y - c.Y) < cam.Size - 0.5f;
    }

    /// <summary>A stone (anything that is not a tray) dropped into the loading point.</summary>
    private static void DropStone(TestGame game)
    {
        var stone = game.Engine.CreateObject("Stone");
        stone.Add<Collider>();
        stone.Position = game.Find("LoadingPoint").Position;
        // The frames let the overlap be noticed; the stone is placed there, not dragged.
        game.Frames(2);
    }

    [Fact]
    public void The_stage_starts_with_full_racks_an_empty_belt_and_the_next_button_away()
    {
        var game = Start();
        // Leaves time for a stray contact or an unwanted slide to show before the checks.
        game.Run(1.5);
        for (int k = 1; k <= 8; k++)
        {
            Assert.True(InView(game, game.Find("Tray" + k)), $"tray {k} is out of view");
            Assert.True(game.Find("Tray" + k).Has<Drag>());
            Assert.False(game.FindAny("LoadedTray" + k)!.ActiveSelf);
        }
        // Start's Arrow finds nothing delivered and asks for no slide.
        Assert.Equal(0, Slides(game));
        Assert.Equal(NextOffScreen, NextX(game));
        Assert.False(InView(game, game.Find("NextBtn")));
        // Trays at rest must not touch the loading point.
        Assert.False(game.Logged("Trigger LoadingPoint"));
        Assert.Equal(0, Point(game).trayCount);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_player_loads_every_tray_in_any_order_and_reaches_the_level_complete_panel()
    {
        var game = Start();
        // Tray 8 comes fifth on purpose: the count runs 1, 2, 3, 4, 4, 5, 6, 7, so the slide is
        // due only with the last tray, 3.
        int[] order = [5, 2, 7, 1, 8, 4, 6, 3];
        int counted = 0;
        foreach (int k in order)
        {
            var tray = game.Find("Tray" + k);
            var trayAt = tray.Position;
            game.Down("Tray" + k);
            var arrow = Arrow(game);
            Assert.True(game.Engine.Tweens.HasTween(arrow));
            if (k == 5)
            {
                // The pointer swings from the held tray to the loading point and back.
                Assert.True(Vector3.Distance(trayAt, arrow.Position) < 0.01f);
                // One swing takes about 1.6 s, so 0.8 s finds the arrow near the loading point and
                // another 0.8 s back at the tray.
                game.Run(0.8);
                Assert.True(Vector2.Distance(Flat(arrow.Position), Flat(game.Find("LoadingPoint").Position)) < 0.5f,
                    $"arrow at {arrow.Position}");
                game.Run(0.8);
                Assert.True(Vector2.Distance(Flat(arrow.Position), Flat(trayAt)) < 0.1f);
            }

            // Delivery happens on contact, while the pointer is still down; the checks before Up
            // depend on that.
            game.MoveTo("LoadingPoint");
            Assert.Null(game.FindAny("Tray" + k));
            var loaded = game.Find("LoadedTray" + k);
            Assert.True(game.Find("TraySound").Audio.IsPlaying);
            Assert.Equal(Parked, arrow.Position);
            Assert.False(game.Engine.Tweens.HasTween(arrow));
            // The held tray no longer exists by now, and letting go must cause no error.
            game.Up();

            // Tray 8 is delivered like the others but never counted.
            if (k != 8) counted++;
            Assert.Equal(counted, Point(game).trayCount);
            game.Run(1.6);
            Assert.Equal(8f, loaded.Position.X, 3);
            // Skipped once the seventh is counted, because by then the button is already moving.
            if (counted < 7) Assert.Equal(NextOffScreen, NextX(game));
        }

        Assert.Equal(1, Slides(game));
        // With the 1.6 s above, this makes 2.1 s since the last delivery, enough for the slide to
        // end.
        game.Run(0.5);
        var next = game.Find("NextBtn");
        Assert.Equal(4.17f, next.Position.X, 3);
        Assert.True(InView(game, next));

        game.FinishWithNextButton("level4");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Drops Z, so that only the distance on screen is compared.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_eighth_tray_first_slides_in_but_never_counts_and_its_later_check_does_nothing()
    {
        var game = Start();
        Deliver(game, 8);
        Assert.True(game.Find("LoadedTray8").ActiveSelf);
        Assert.Equal(0, Point(game).trayCount);
        // Runs past the check that tray 8 schedules for one second later, which finds a count of 0
        // and asks for nothing.
        game.Run(1.2);
        Assert.Equal(0, Slides(game));
        game.Run(1.5);
        Assert.Equal(NextOffScreen, NextX(game));
        Assert.Equal(8f, game.Find("LoadedTray8").Position.X, 3);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_eighth_tray_after_the_seventh_asks_again_for_a_slide_that_changes_nothing()
    {
        var game = Start();
        for (int k = 1; k <= 7; k++) Deliver(game, k);
        Assert.Equal(1, Slides(game));
        game.Run(2.5);
        Assert.Equal(4.17f, NextX(game), 3);

        Deliver(game, 8);
        // Once at the contact, once a second later from its scheduled check.
        Assert.Equal(2, Slides(game));
        game.Run(1.1);
        Assert.Equal(3, Slides(game));
        game.Run(2);
        Assert.Equal(4.17f, NextX(game), 3);
        // The extra requests came without a change in the count.
        Assert.Equal(7, Point(game).trayCount);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Anything_else_in_the_loading_point_parks_the_arrow_and_at_seven_asks_for_the_slide(int count, bool slides)
    {
        var game = Start();
        Point(game).trayCount = count;
        // Gives the arrow a five-second tween, far too long to end by itself in two frames, so its
        // absence below shows that the contact removed it.
        game.Engine.Tweens.MoveTo(Arrow(game), TweenArgs.Hash("x", 3, "time", 5));
        DropStone(game);

        Assert.True(game.Logged("Trigger LoadingPoint"));
        Assert.False(game.Logged("Trigger Stone"));
        // Unlike a delivered tray, the stone is neither destroyed nor logged under its own name.
        Assert.NotNull(game.FindAny("Stone"));
        Assert.Equal(Parked, Arrow(game).Position);
        Assert.False(game.Engine.Tweens.HasTween(Arrow(game)));
        Assert.Equal(count, Point(game).trayCount);
        Assert.Equal(slides ? 1 : 0, Slides(game));
        game.Run(2.2);
        Assert.Equal(slides ? 4.17f : NextOffScreen, NextX(game), 3);
    }

    [Fact]
    public void The_stage_scripts_check_slides_in_the_next_button_only_after_eight_counted()
    {
        var game = Start();
        var stage = game.Find("GameLogic").Require<Scene3>();
        // This check has its own threshold: seven, enough for the loading point, does nothing
        // here. The count is set by hand because delivered trays bring it only to seven.
        Point(game).trayCount = 7;
        stage.Arrow();
        Assert.Equal(0, Slides(game));
        Point(game).trayCount = 8;
        stage.Arrow();
        Assert.Equal(1, Slides(game));
        game.Run(2.2);
        Assert.Equal(4.17f, NextX(game), 3);
    }

    [Fact]
    public void A_tray_let_go_away_from_the_belt_goes_home_and_the_arrow_hides()
    {
        var game = Start();
        var home = game.Find("Tray3").LocalPosition;
        game.Down("Tray3");
        // An empty spot away from the loading point, so the release counts as a failed drop.
        game.MoveTo(-1, 1);
        game.Up();
        Assert.Equal(home, game.Find("Tray3").LocalPosition);
        Assert.Equal(Parked, Arrow(game).Position);
        Assert.False(game.Engine.Tweens.HasTween(Arrow(game)));
        Assert.Equal(0, Point(game).trayCount);
        Assert.False(game.FindAny("LoadedTray3")!.ActiveSelf);
    }

    [Fact]
    public void A_missing_tray_sound_stops_the_arrival_after_the_tray_appears()
    {
        var game = Start();
        game.Engine.Destroy(game.Find("TraySound"));
        game.Frame();
        Deliver(game, 3);
        Assert.Contains(game.Errors, e => e.Contains("no active object named 'TraySound'"));
        Assert.Null(game.FindAny("Tray3"));
        Assert.True(game.Find("LoadedTray3").ActiveSelf);
        // The arrival breaks off at the sound: removing the rack tray and showing its twin come
        // before it, counting and the ride come after. The twin therefore stays at X 1.4 and does
        // not reach 8.
        Assert.Equal(0, Point(game).trayCount);
        game.Run(2);
        Assert.Equal(1.4f, game.Find("LoadedTray3").Position.X, 3);
    }

    [Fact]
    public void A_short_belt_list_stops_the_arrival_of_the_tray_it_lacks()
    {
        var game = Start();
        var point = Point(game);
        // Keeps indexes 0 to 6. Tray 8 needs index 7, so its arrival fails after the rack tray is
        // gone but before a twin is shown.
        point.tray = point.tray![..7];
        Deliver(game, 8);
        Assert.Contains(game.Errors, e => e.Contains("tray[7]"));
        Assert.Null(game.FindAny("Tray8"));
        Assert.False(game.FindAny("LoadedTray8")!.ActiveSelf);
        Assert.Equal(0, Slides(game));
    }

    [Fact]
    public void The_loading_points_own_next_goes_to_build_index_four()
    {
        var game = Start();
        Point(game).nextBtn();
        // The scene change is checked after a frame has run, not straight after the call.
        game.Frame();
        Assert.Equal(4, game.Engine.Scenes.ActiveSceneIndex);
    }
}
