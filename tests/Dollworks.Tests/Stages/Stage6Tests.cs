using System.Diagnostics;
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;
using Dollworks.Tests.Desktop;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 6 played in its real scene: seven parts ground, drilled and handed over, then the face finished.</summary>
[Collection(RealWindows.Name)] // one of its tests opens the real window
public partial class Stage6Tests
{
    [Fact]
    public void A_player_machines_all_seven_parts_finishes_the_face_and_reaches_the_level_complete_panel()
    {
        var game = Start();
        foreach (var c in new[] { "Center1", "Center2", "Center3", "Center4", "Center5", "Center6", "Center7" })
            Assert.True(Pressable(game, c), c);
        foreach (var c in new[] { "Buttons", "Button (1)", "Buttons1", "Button2", "Glue", "Eyebro1", "Eyebro2", "Eye1", "Eye2", "lips2" })
            Assert.False(Pressable(game, c), c);
        AssertInPlace(game, "T1", "MA1");
        foreach (var arm in new[] { "MA2", "MA3", "MA4", "MA5", "MA6", "MA7" }) Assert.False(InView(game, game.Find(arm).Position), arm);
        Assert.False(InView(game, game.Find("Eye1").Position));

        PlayToGlue(game);
        Assert.Equal(7, Stage(game).btnCount);
        Assert.True(game.Logged("working") && game.Logged("working......") && game.Logged("work") && game.Logged("Grinding2"));

        game.Tap("Glue");
        AssertPointsAt(game, "Eyebro1");
        game.Run(3.5);
        foreach (var mark in new[] { "GlueEb1", "GlueEb2", "GlueEye1", "GlueEye2", "GlueLips", "Gloss" })
            Assert.True(game.FindAny(mark)!.ActiveSelf, mark);

        foreach (var (name, _, target, next) in Features)
        {
            Assert.True(Pressable(game, name), name);
            game.Tap(name);
            if (next is not null)
            {
                AssertPointsAt(game, next);
                Assert.True(Pressable(game, next));
            }
            game.Run(1.05);
            AssertNear(target, game.Find(name).LocalPosition);
        }
        // After the lips: the face's arm leaves, the pointer goes away, the next button arrives 3 s after the press.
        Assert.False(InView(game, game.Find("Arrow").Position));
        game.Run(1.8);
        Assert.NotEqual(4, game.Find("NextBtn").Position.X, 0.05f);
        game.Run(0.2);
        Assert.Equal(4, game.Find("NextBtn").Position.X, 0.01f);
        AssertGone(game, "MA5");
        Assert.True(InView(game, game.Find("NextBtn").Position));

        game.FinishWithNextButton("level7");
        foreach (var arm in new[] { "MA1", "MA2", "MA3", "MA4", "MA5", "MA6", "MA7" }) AssertGone(game, arm);
        Assert.Equal(7, Stage(game).btnCount);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Scene6", "btnPress", 7)]
    [InlineData("Scene6", "grindingButton1", 0)]
    [InlineData("Scene6", "grindingButton1", 8)]
    [InlineData("Scene6", "grindingButton2", 0)]
    [InlineData("Scene6", "grindingButton2", 8)]
    [InlineData("Scene6", "drillMachine1", 0)]
    [InlineData("Scene6", "drillMachine1", 5)]
    [InlineData("Scene6", "movement", 0)]
    [InlineData("Scene6", "movement", 5)]
    [InlineData("AnimatorScript", "Grinding1", 0)]
    [InlineData("AnimatorScript", "Grinding1", 5)]
    [InlineData("AnimatorScript", "Grinding1", 7)]
    [InlineData("AnimatorScript", "Grinding2", 4)]
    [InlineData("AnimatorScript", "Grinding2", 7)]
    [InlineData("AnimatorScript", "movement", 1)]
    [InlineData("AnimatorScript", "movement", 7)]
    [InlineData("AnimatorScript", "Grinding3", 4)]
    [InlineData("AnimatorScript", "Grinding3", 6)]
    public void An_operation_at_a_part_count_outside_its_range_changes_nothing(string script, string operation, int count)
    {
        var game = Start();
        Stage(game).btnCount = count;
        var before = Snapshot(game);
        object target = script == "Scene6" ? Stage(game) : Grinder(game);
        target.GetType().GetMethod(operation)!.Invoke(target, null);
        Assert.Equal(before, Snapshot(game));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_drills_second_button_outside_the_legs_and_hands_only_lifts_the_drill(int count)
    {
        var game = Start();
        var stage = Stage(game);
        stage.btnCount = count;
        var button = game.Find("Button2").Button;
        button.Enabled = true;
        int tweens = game.Engine.Tweens.Count, calls = game.Engine.Scheduler.Count;

        stage.drillMachine2();
        var drill = game.Find("Acceossries").Animator;
        Assert.True(drill.Enabled);
        Assert.Equal("DrillMachine2", drill.Current);
        Assert.True(stage.btns![3]!.ActiveSelf);
        Assert.True(button.Enabled);
        Assert.Equal((tweens, calls), (game.Engine.Tweens.Count, game.Engine.Scheduler.Count));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_first_leg_leaves_its_tray_only_while_it_is_the_part_being_taken(int count, bool stillOnTray)
    {
        var game = Start();
        Stage(game).btnCount = count;
        Stage(game).Anim();
        Assert.Equal(stillOnTray, game.FindAny("Leg")!.ActiveSelf);
    }

    [Fact]
    public void A_second_start_press_within_half_a_second_leaves_the_first_leg_on_its_tray()
    {
        var game = Start();
        // The second tray, brought into reach early.
        game.Find("T2").Position = new Vector3(-5, 3.8f, 0);
        game.Tap("Center1");
        game.Tap("Center2");
        Assert.Equal(2, Stage(game).btnCount);
        game.Run(1);
        Assert.True(game.FindAny("Leg")!.ActiveSelf);
        Assert.False(game.FindAny("Legs1")!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Any_start_button_takes_the_part_the_count_names_and_disables_that_parts_button()
    {
        var game = Start();
        game.Find("T5").Position = new Vector3(-5, 3.8f, 0);
        game.Tap("Center5");
        Assert.Equal(1, Stage(game).btnCount);
        Assert.False(Pressable(game, "Center1"));
        Assert.True(Pressable(game, "Center5"));
        Assert.True(game.Find("MA1").Animator.Enabled);
        Assert.False(game.Find("MA5").Animator.Enabled);
        Assert.Contains(game.Engine.Tweens.On(game.Find("T1")), t => t.Kind == TweenKind.Move);
        Assert.Empty(game.Engine.Tweens.On(game.Find("T5")));
    }

    public static TheoryData<string, int, int> Swaps => new()
    {
        // operation, which array (0 legs, 1 hands, 2 chests, 3 btm, 4 faces), machined entry, raw entry follow below
        { "newleg", 0, 0 }, { "newleg1", 0, 7 }, { "hand1", 1, 0 }, { "hand2", 1, 7 }, { "chest", 2, 0 }, { "Bouttom", 3, 7 },
        { "newface", 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_swap_shows_the_machined_look_and_hides_the_raw_one_whatever_the_count(string operation, int part, int count)
    {
        var game = Start();
        Stage(game).btnCount = count;
        var a = Grinder(game);
        var (machined, raw) = part switch
        {
            0 => operation == "newleg" ? (a.legs![0]!, a.legs[1]!) : (a.legs![3]!, a.legs[2]!),
            1 => operation == "hand1" ? (a.hands![0]!, a.hands[1]!) : (a.hands![3]!, a.hands[2]!),
            2 => (a.chests![1]!, a.chests[0]!),
            3 => (a.btm![1]!, a.btm[0]!),
            _ => (a.faces![1]!, a.faces[0]!),
        };
        typeof(AnimatorScript).GetMethod(operation)!.Invoke(a, null);
        Assert.True(machined.ActiveSelf);
        Assert.Equal(Rgba.Clear, raw.Sprite.Tint);
        if (part == 1)
        {
            var arm = Stage(game).MA![operation == "hand1" ? 5 : 6]!;
            game.Run(1.05);
            Assert.False(arm.Has<Animator>());
            Assert.Equal(37.64f, arm.LocalPosition.X, 0.01f);
        }
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1, -66.41f)]
    [InlineData(4, -57.13f)]
    public void The_machined_part_is_turned_mirrored_before_it_shows_and_reads_back_as_the_same_turn(int count, float z)
    {
        var game = Start();
        Stage(game).btnCount = count;
        var part = count == 1 ? Grinder(game).legs![0]! : Grinder(game).hands![3]!;
        Grinder(game).Grinding1();
        Assert.False(part.ActiveSelf);

        // Read back in [0, 360), the same turn as asked for: a half turn about y, then the tilt.
        var e = part.EulerAngles;
        AssertNear(new Vector3(0, 180, 360 + z), e, 0.01f);
        Assert.True(MathF.Abs(Quaternion.Dot(Angles.FromEuler(new Vector3(0, -180, z)), part.Rotation)) > 0.99999f);
        // Mirrored: the part's x axis points left on screen, y still up.
        var m = part.WorldMatrix;
        Assert.True(m.M11 * m.M22 - m.M12 * m.M21 < 0);
        Assert.True(m.M22 > 0);

        // A rotate request made later starts from those angles and takes the short way, staying mirrored.
        game.Engine.Tweens.RotateTo(part, TweenArgs.Hash("z", 0, "time", 1, "easeType", "linear"));
        game.Run(0.5);
        Assert.Equal(360 + z / 2, part.EulerAngles.Z, 1.5f);
        Assert.Equal(180, part.EulerAngles.Y, 0.01f);
        game.Run(0.6);
        Assert.Equal(0, Angles.DeltaAngle(0, part.EulerAngles.Z), 0.01f);
        Assert.Equal(180, part.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The grinder's bar pressed within the second after its round button: the pointer goes on to the next
    /// control and stays there, never back to the bar.
    /// </summary>
    [Theory]
    [InlineData(1, "Buttons1")]
    [InlineData(4, "Buttons1")]
    [InlineData(5, "Center4")]
    [InlineData(6, "Center5")]
    [InlineData(7, "Glue")]
    public void The_bar_pressed_soon_after_the_round_button_sends_the_pointer_on_for_good(int k, string next)
    {
        var game = Start();
        PlayParts(game, k - 1);
        game.Tap(Rows[k - 1].Start);
        game.Run(3.1);
        game.Tap("Buttons");
        game.Run(0.3);
        game.Tap("Button (1)");
        game.Run(3.6); // past the first button's pointer move and, for the chest and bottom, the next tray's arrival
        AssertPointsAt(game, next);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_glue_answers_not_yet_until_the_face_has_been_ground_and_the_arm_holds_the_ground_face()
    {
        var game = Start();
        PlayParts(game, 6);
        var (raw, machined) = (Grinder(game).faces![0]!, Grinder(game).faces![1]!);
        var glue = game.Find("Glue").Animator;
        void AssertNotYet(int refusals)
        {
            game.Tap("Glue");
            Assert.Equal(refusals, game.Engine.Refusals.Count);
            Assert.False(glue.Enabled);
            Assert.False(Pressable(game, "Eyebro1"));
        }

        // The face has slid in with the glue, but nothing has been ground.
        game.Tap("Center5");
        game.Run(3.1);
        Assert.True(InView(game, game.Find("Glue").Collider.WorldCenter));
        AssertNotYet(1);
        Assert.True(raw.ActiveInHierarchy && raw.Sprite.Tint == Rgba.White && !machined.ActiveSelf);

        // Grinding: a second after the wheel touches, the arm holds the machined face.
        game.Tap("Buttons");
        game.Run(0.5);
        AssertNotYet(2);
        game.Run(0.6);
        Assert.True(machined.ActiveSelf);
        Assert.Equal(Rgba.Clear, raw.Sprite.Tint);

        game.Tap("Button (1)");
        Assert.True(Pressable(game, "Glue"));
        game.Tap("Glue");
        Assert.Equal(2, game.Engine.Refusals.Count);
        Assert.True(glue.Enabled);
        Assert.True(Pressable(game, "Eyebro1"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_placed_feature_pressed_again_stays_put_and_sends_the_pointer_back_to_its_next_step()
    {
        var game = Start();
        PlayToGlue(game);
        game.Tap("Glue");
        game.Tap("Eyebro1");
        game.Tap("Eyebro1"); // while it slides: the identical request is dropped
        game.Frame();
        Assert.Equal(1, game.Engine.Tweens.CountOn(game.Find("Eyebro1")));
        game.Run(1.05);
        game.Tap("Eyebro2");
        game.Run(1.05);

        game.Tap("Eyebro1");
        AssertNear(new Vector3(-0.05f, -1.11f, 0), game.Find("Arrow").LocalPosition);
        Assert.True(Pressable(game, "Eyebro2"));
        game.Run(1.05);
        AssertNear(Features[0].Target, game.Find("Eyebro1").LocalPosition);

        // The lips twice: the arm has no player the second time, and everything else runs again.
        game.Tap("Eye1");
        game.Tap("Eye2");
        game.Tap("lips2");
        game.Run(1.05);
        game.Tap("lips2");
        game.Run(3.1);
        AssertGone(game, "MA5");
        Assert.Equal(4, game.Find("NextBtn").Position.X, 0.01f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_grinders_bar_pressed_out_of_turn_never_leaves_the_stage_without_a_control_to_press()
    {
        var game = Start();
        PlayParts(game, 4);
        var grinder = game.Find("Acceossries1").Animator;

        // The chest: the bar pressed straight after the round button, before the wheel has ground anything.
        // The grinding event has come all the same, so the chest is machined and handed over.
        game.Tap("Center3");
        game.Run(3.1);
        game.Tap("Buttons");
        game.Tap("Button (1)");
        Assert.Equal("grindingMachine1", grinder.Current);
        game.Run(3.6);
        Assert.True(Grinder(game).chests![1]!.ActiveSelf);
        AssertGone(game, "MA3");
        AssertInPlace(game, "T4", "MA4");

        // The bar pressed once more: the grinder lifts again and the pointer stays at the next tray.
        game.Tap("Button (1)");
        Assert.True(grinder.Time < 0.05f);
        AssertPointsAt(game, "Center4");

        // The bottom started, then the bar pressed instead of the round button: the pointer moves on to a tray
        // that is not there yet, but the round button still brings the grinder on and the stage goes on.
        game.Tap("Center4");
        game.Tap("Button (1)");
        Assert.True(Pressable(game, "Buttons"));
        game.Run(3.1);
        game.Tap("Buttons");
        game.Run(4);
        AssertGone(game, "MA4");
        AssertInPlace(game, "T5", "MA5");
        Assert.Equal(Rgba.Clear, Grinder(game).btm![0]!.Sprite.Tint);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_missing_object_stops_an_operation_at_its_step_and_keeps_the_steps_before()
    {
        var game = Start();
        game.Tap("Center1");
        game.Run(3.1);
        game.FindAny("DrillSound")!.SetActive(false);
        game.Tap("Buttons");
        Assert.Contains(game.Errors, e => e.Contains("'DrillSound'"));
        // Done before the sound: the grinder runs, its bar is live and the pointer is hidden; the pointer's
        // return, scheduled after the sound, never comes.
        Assert.Equal("grindingMachine", game.Find("Acceossries1").Animator.Current);
        Assert.True(Pressable(game, "Button (1)"));
        game.Run(1.1);
        Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
    }

    [Fact]
    public void The_pause_panel_stops_the_machines_mid_grind()
    {
        var game = Start();
        game.Tap("Center1");
        game.Run(3.1);
        game.Tap("Buttons");
        game.Tap("PauseButton");
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        var head = game.FindAny("Head")!.LocalPosition;
        game.Run(2);
        Assert.Equal(head, game.FindAny("Head")!.LocalPosition);
        Assert.False(Grinder(game).legs![0]!.ActiveSelf);
    }

    [WindowFact]
    public void The_mirrored_machined_leg_is_drawn_in_the_real_window()
    {
        const int W = 960, H = 540;
        using var screen = new VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("dollworks-stage6").FullName;
        try
        {
            var shot = Path.Combine(dir, "leg.png");
            var script = Path.Combine(dir, "leg.txt");
            File.WriteAllLines(script, ["scene Scene6", "wait 0.3", "tap Center1", "wait 3.2", "tap Buttons", "wait 1.8", $"shot {shot}"]);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--script", script, "--window", $"{W}x{H}",
                "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(120_000), "the game did not finish its script in time");
            Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);

            var png = Pictures.Read(shot);
            // Inside the machined leg, which stands in the gripper at about (-0.3, 0.1): its skin colour.
            int px = (int)((-0.4f + 5 * 16f / 9f) / (10 * 16f / 9f) * W), py = (int)((5 - 0.0f) / 10 * H);
            var c = png.At(px, py);
            int d = Math.Abs(c.R - 0xff) + Math.Abs(c.G - 0xd8) + Math.Abs(c.B - 0xbe);
            Assert.True(d < 40, $"pixel ({px}, {py}) is ({c.R}, {c.G}, {c.B}), not the machined leg's skin");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
