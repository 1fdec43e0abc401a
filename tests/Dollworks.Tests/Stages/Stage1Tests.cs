/*
 * Drives the first stage through simulated pointer input and checks the round it is built on: a
 * bucket dropped on the loading area raises bucketCount and switches the handle on, and holding
 * the handle moves the truck. The count, not the bucket's own number, picks the stop and the arrow
 * that lights next. Tests load a fresh scene through Start, then alternate Deliver and Drive, in
 * that order, because the handle stays off until a bucket has arrived. Some set bucketCount
 * directly to reach states that ordinary play does not give.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 1 played in its real scene: buckets dragged onto the truck, the handle held and let go.</summary>
public class Stage1Tests
{
    /// <summary>
    /// Truck X after a full drive, indexed by bucketCount - 1: with three buckets delivered the
    /// truck halts at Stops[2], which is -0.05.
    /// </summary>
    private static readonly float[] Stops = [-7.99f, -3.76f, -0.05f, 4.09f, 7.97f];

    private static TestGame Start()
    {
        // The error check right after loading keeps a broken scene from showing up later as a
        // puzzling failure in the play itself.
        var game = new TestGame().Load("Scene1");
        Assert.Empty(game.Errors);
        return game;
    }

    private static CollisionScriptScene1 Area(TestGame game) => game.Find("LoadingArea").Require<CollisionScriptScene1>();
    private static float TruckX(TestGame game) => game.Find("Truck").Position.X;
    /// <summary>
    /// Goes through FindAny because Find looks for active objects only. Arrows are shown and hidden
    /// by tint, white or clear, so the tests read the colour and not ActiveSelf.
    /// </summary>
    private static Rgba Tint(TestGame game, string name) => game.FindAny(name)!.Sprite.Tint;

    private static void Deliver(TestGame game, int bucket) => game.DragOnto("Bucket" + bucket, "LoadingArea");

    /// <summary>
    /// A hold of 1.2 s is long enough to reach the next stop; tests that want the truck halted part
    /// way pass a shorter time.
    /// </summary>
    private static void Drive(TestGame game, double seconds = 1.2) => game.Hold("Handle", seconds);

    private static bool InView(TestGame game, SceneObject obj) => game.InView(obj.Position, 0.5f);

    [Fact]
    public void Scene_starts_with_the_first_bucket_pointed_at_and_the_handle_off()
    {
        var game = Start();
        Assert.False(game.Find("Handle").Button.Enabled);
        Assert.False(game.FindAny("Bc")!.ActiveSelf);
        for (int k = 1; k <= 5; k++) Assert.False(game.FindAny("Load" + k)!.ActiveSelf);
        Assert.Equal(Rgba.White, Tint(game, "arrow1"));
        foreach (var name in new[] { "arrow", "arrow2", "arrow3", "arrow4", "arrow5" }) Assert.Equal(Rgba.Clear, Tint(game, name));
        // A bucket at rest on its dock must not already touch the loading area.
        game.Run(1);
        // The logged trigger is the evidence of contact, so its absence after a second shows that
        // the docked bucket does not overlap the area.
        Assert.False(game.Logged("Trigger LoadingArea"));
        Assert.True(InView(game, game.Find("Bucket1")));
    }

    [Fact]
    public void A_player_fetches_all_five_buckets_and_reaches_the_level_complete_panel()
    {
        var game = Start();
        for (int k = 1; k <= 5; k++)
        {
            Assert.True(InView(game, game.Find("Bucket" + k)), $"bucket {k} is out of view");
            game.Down("Bucket" + k);
            Assert.True(game.Find("Bc").ActiveSelf);
            Assert.Equal(Rgba.White, Tint(game, "arrow"));
            Assert.Equal(Rgba.Clear, Tint(game, "arrow" + k));
            game.MoveTo("LoadingArea");
            game.Up();

            // Even FindAny, which also sees inactive objects, comes back empty: the delivered
            // bucket is removed, and its LoadN counterpart on the truck is shown instead.
            Assert.Null(game.FindAny("Bucket" + k));
            Assert.True(game.Find("Load" + k).ActiveSelf);
            Assert.Equal(k, Area(game).bucketCount);
            Assert.Equal(Rgba.Clear, Tint(game, "arrow"));
            Assert.False(game.FindAny("Bc")!.ActiveSelf);
            var handle = game.Find("Handle");
            Assert.True(handle.Button.Enabled);
            Assert.True(handle.Has<ButtonEffect>());

            game.Down("Handle");
            Assert.True(game.Find("TruckSound").Audio.IsPlaying);
            // Taken just after the press and compared 0.3 s later, while the handle is still held.
            // With the further 0.9 s the hold adds up to the 1.2 s of a normal Drive.
            float tyreAngle = game.Find("Tyre1").EulerAngles.Z;
            game.Run(0.3);
            Assert.NotEqual(tyreAngle, game.Find("Tyre1").EulerAngles.Z);
            game.Run(0.9);
            game.Up();

            Assert.Equal(Stops[k - 1], TruckX(game), 3);
            Assert.False(game.Find("TruckSound").Audio.IsPlaying);
            Assert.False(handle.Button.Enabled);
            Assert.False(handle.Has<ButtonEffect>());
            // There is no arrow after the fifth, so the last round skips this check.
            if (k < 5) Assert.Equal(Rgba.White, Tint(game, "arrow" + (k + 1)));
        }

        game.Run(1.5);
        var next = game.Find("NextBtn");
        // The button waits at X 22, out of view, and has slid to 13.38 by now.
        Assert.Equal(13.38f, next.Position.X, 3);
        Assert.True(InView(game, next));
        game.FinishWithNextButton("level2");
        // One contact per bucket: the wobbling handle and the panels never brush the loading area.
        Assert.Equal(5, game.Log.Entries.Count(e => e.Text == "Trigger LoadingArea"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Buckets_may_come_in_any_order()
    {
        var game = Start();
        Deliver(game, 3);
        // The load shown follows the bucket's number, here 3, while the stop and the next arrow
        // below follow the count, here 1.
        Assert.True(game.Find("Load3").ActiveSelf);
        Assert.False(game.FindAny("Load1")!.ActiveSelf);
        Assert.Equal(1, Area(game).bucketCount);
        Drive(game);
        Assert.Equal(-7.99f, TruckX(game), 3);
        Assert.Equal(Rgba.White, Tint(game, "arrow2"));
    }

    /// <summary>
    /// Played out of turn (digits load that bucket, "d" drives on): every bucket wanted is in view when it is
    /// wanted, the lit arrow stands over a bucket after each drive, and the stage can always be finished.
    /// </summary>
    [Theory]
    [InlineData("3d4d2d5d1d")]
    [InlineData("2d1d3d4d5d")]
    [InlineData("13d2d45d")]
    [InlineData("23d1d45d")]
    [InlineData("1d3d2d5d4d")]
    public void Buckets_taken_out_of_turn_never_leave_the_truck_stuck(string play)
    {
        var game = Start();
        // In "13d2d45d" the first drive comes with two buckets aboard, so the truck goes to the
        // second stop and arrow3 must be lit.
        foreach (char step in play)
        {
            if (step != 'd')
            {
                var bucket = game.Find("Bucket" + step);
                Assert.True(InView(game, bucket), $"bucket {step} is out of view at {bucket.Position}");
                // Subtracting the character '0' turns the digit into its number: '3' becomes 3.
                Deliver(game, step - '0');
                continue;
            }
            Drive(game);
            int count = Area(game).bucketCount;
            // With all five delivered no further arrow exists to look up.
            if (count == 5) break;
            var arrow = game.Find("arrow" + (count + 1));
            Assert.Equal(Rgba.White, arrow.Sprite.Tint);
            game.Run(1);
            // Delivered buckets come back as null and are passed over. One remaining bucket within
            // 0.05 of the arrow's X is enough, whichever number it has.
            Assert.Contains(Enumerable.Range(1, 5).Select(k => game.FindAny("Bucket" + k)),
                b => b is not null && MathF.Abs(b.Position.X - arrow.Position.X) < 0.05f && InView(game, b));
        }
        Assert.Equal(5, Area(game).bucketCount);
        game.Run(2.1);
        Assert.True(InView(game, game.Find("NextBtn")));
        game.FinishWithNextButton("level2");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Two_buckets_before_one_drive_skip_a_stop_and_leave_one_wobble_on_the_handle()
    {
        var game = Start();
        Deliver(game, 1);
        Deliver(game, 2);
        var handle = game.Find("Handle");
        Assert.Equal(2, Area(game).bucketCount);
        // Each delivery adds its own ButtonEffect, while a drive takes only one off, so one of the
        // two is left after the drive below.
        Assert.Equal(2, handle.GetAll<ButtonEffect>().Count());

        Drive(game);
        // The count is already 2 at the press, so the truck heads straight for the second stop and
        // passes -7.99 without halting.
        Assert.Equal(-3.76f, TruckX(game), 3);
        Assert.Equal(Rgba.White, Tint(game, "arrow3"));
        Assert.Single(handle.GetAll<ButtonEffect>());
        Assert.False(handle.Button.Enabled);
    }

    [Fact]
    public void A_drive_cut_short_waits_part_way_and_the_next_drive_catches_up()
    {
        var game = Start();
        Deliver(game, 1);
        Drive(game, 0.4);
        float stopped = TruckX(game);
        // The truck sets out from -12.2 towards -7.99, so this range means it has moved but not
        // arrived.
        Assert.InRange(stopped, -12f, -8.5f);
        game.Run(1);
        // Exact equality is meant: with the handle released the truck must not creep at all.
        Assert.Equal(stopped, TruckX(game));

        Deliver(game, 2);
        Assert.Equal(2, Area(game).bucketCount);
        Drive(game, 1.1);
        Assert.Equal(-3.76f, TruckX(game), 3);
    }

    [Fact]
    public void A_bucket_let_go_away_from_the_truck_goes_home_and_keeps_the_truck_arrow()
    {
        var game = Start();
        var home = game.Find("Bucket1").LocalPosition;
        game.Down("Bucket1");
        game.MoveTo(-15, 3.5f);
        game.Up();
        Assert.Equal(home, game.Find("Bucket1").LocalPosition);
        Assert.False(game.FindAny("Bc")!.ActiveSelf);
        // Letting go short puts the bucket back and hides Bc, but does not undo the arrow change
        // made by the press.
        Assert.Equal(Rgba.White, Tint(game, "arrow"));
        Assert.Equal(Rgba.Clear, Tint(game, "arrow1"));
        Assert.Equal(0, Area(game).bucketCount);
        Assert.False(game.Find("Handle").Button.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_handle_outside_the_counts_only_resumes_and_sounds(int count)
    {
        // Counts 0 and 6 lie just outside the valid 1 to 5. A short real drive comes first, so
        // that there is an unfinished movement to resume.
        var game = Start();
        Deliver(game, 1);
        Drive(game, 0.3);
        float paused = TruckX(game);
        Area(game).bucketCount = count;
        var handle = game.Find("Handle");
        // Letting go of the handle switched it off, so it is put back on by hand to allow a press
        // without a new delivery.
        handle.Button.Enabled = true;

        game.Down("Handle");
        Assert.True(game.Find("TruckSound").Audio.IsPlaying);
        game.Run(0.2);
        game.Up();
        // The old drive to the second bucket went on a little; nothing new was asked for.
        Assert.InRange(TruckX(game), paused + 0.1f, -7.99f);
        Assert.False(game.Find("TruckSound").Audio.IsPlaying);
        Assert.Equal(Rgba.Clear, Tint(game, "arrow3"));
        // 22 is the button's starting place, so the final step was not set off either.
        Assert.Equal(22f, game.Find("NextBtn").Position.X);
        float after = TruckX(game);
        game.Run(0.5);
        Assert.Equal(after, TruckX(game));
    }

    [Fact]
    public void Letting_go_during_the_last_drive_still_brings_the_next_button_into_view()
    {
        var game = Start();
        for (int k = 1; k <= 4; k++) { Deliver(game, k); Drive(game); }
        Deliver(game, 5);
        // Only 0.1 s of the last drive is played, which leaves the truck short of its stop at
        // 7.97. The button must come in all the same, so it cannot depend on the truck's arrival.
        Drive(game, 0.1);
        game.Run(2.5);
        var next = game.Find("NextBtn");
        Assert.Equal(13.38f, next.Position.X, 3);
        Assert.True(TruckX(game) < 7f);
        Assert.True(InView(game, next));
    }

    [Fact]
    public void Picking_up_a_bucket_after_the_fifth_only_shows_the_hint()
    {
        var game = Start();
        // Set directly, with no bucket delivered, so arrow1 is still lit from the start and must
        // stay so after the press.
        Area(game).bucketCount = 5;
        game.Down("Bucket2");
        Assert.True(game.Find("Bc").ActiveSelf);
        Assert.Equal(Rgba.Clear, Tint(game, "arrow"));
        Assert.Equal(Rgba.White, Tint(game, "arrow1"));
    }

    [Fact]
    public void Anything_but_a_bucket_entering_the_loading_area_is_only_logged()
    {
        var game = Start();
        // The stone has a collider and overlaps the area, but its name is not a bucket's. The area
        // logs the contact and changes neither count nor handle.
        var stone = game.Engine.CreateObject("Stone");
        stone.Add<Collider>();
        stone.Position = game.Find("LoadingArea").Position;
        game.Frames(2);
        Assert.True(game.Logged("Trigger LoadingArea"));
        Assert.False(game.Logged("Trigger Stone"));
        Assert.NotNull(game.FindAny("Stone"));
        Assert.Equal(0, Area(game).bucketCount);
        Assert.False(game.Find("Handle").Button.Enabled);
    }

    [Fact]
    public void A_missing_engine_sound_stops_the_drive_after_resuming()
    {
        var game = Start();
        Deliver(game, 1);
        game.Engine.Destroy(game.Find("TruckSound"));
        game.Frame();
        Drive(game);
        // The failed lookup ends the press at that point: the truck is still at its start of -12.2
        // and the next arrow stays dark.
        Assert.Contains(game.Errors, e => e.Contains("no active object named 'TruckSound'"));
        Assert.Equal(-12.2f, TruckX(game), 3);
        Assert.Equal(Rgba.Clear, Tint(game, "arrow2"));
    }

    [Fact]
    public void The_play_through_script_reaches_the_panel()
    {
        // Replays the stored play instead of the helpers above, so it also notices when the script
        // no longer fits the scene.
        var game = TestGame.Played("stage1.txt");
        Assert.True(game.Find("LevelComplete").ActiveInHierarchy);
        Assert.True(game.Logged("pref level2=1"));
        Assert.Empty(game.Errors);
    }
}
