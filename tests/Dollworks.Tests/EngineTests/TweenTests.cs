/*
 * Pins down how move, scale and rotate tweens behave over time: their length and path, delays,
 * replacement, pausing, completion calls, name parsing and easing curves. Most tests take a new
 * game and object from Fresh, make tweens through Request, and then advance the game by frames or
 * seconds before reading the object. A tween without a delay begins on the first frame after its
 * request, where it takes its start value, and it moves from the next frame on. That is why many
 * tests run a single frame before they measure or interfere. The easing tests call Easing directly
 * and need no game.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class TweenTests
{
    /// <summary>
    /// A new game for each call keeps clock, log and tweens of one test out of another.
    /// </summary>
    private static (TestGame Game, SceneObject Obj) Fresh(string name = "Thing")
    {
        var game = FixtureGame.Create();
        return (game, game.Engine.CreateObject(name));
    }

    /// <summary>
    /// Any kind other than "move" or "scale" makes a rotation. IsType turns a request that gave no
    /// tween into a failure here rather than later.
    /// </summary>
    private static Tween Request(TestGame game, SceneObject obj, string kind, params object?[] args)
    {
        var tweens = game.Engine.Tweens;
        var t = kind switch
        {
            "move" => tweens.MoveTo(obj, TweenArgs.Hash(args)),
            "scale" => tweens.ScaleTo(obj, TweenArgs.Hash(args)),
            _ => tweens.RotateTo(obj, TweenArgs.Hash(args)),
        };
        return Assert.IsType<Tween>(t);
    }

    /// <summary>
    /// The kit's effects: start, request, seconds per leg, the far end of a leg, and how it repeats.
    /// Angles are what the object reads back, in [0, 360).
    /// </summary>
    public static TheoryData<string, string, float, object[], double, float> Figures() => new()
    {
        { "arrow pulse", "scale", 1f, ["x", 0.98, "loopType", "pingPong", "speed", 0.1, "easeType", "linear"], 0.2, 0.98f },
        { "button swing", "rotate", 5f, ["z", -5, "loopType", "pingPong", "speed", 45, "easeType", "linear"], 2.0 / 9, -5f },
        { "endless spin", "rotate", 0f, ["z", -1080, "loopType", "loop", "speed", 45, "easeType", "linear"], 16, -720f },
        { "long spin", "rotate", 5f, ["z", -15000, "speed", 100, "easeType", "linear"], 146.45, -14640f },
        { "up past half a turn", "rotate", 10f, ["z", 350, "speed", 10, "easeType", "linear"], 2, -10f },
        { "down past half a turn", "rotate", 350f, ["z", 10, "speed", 10, "easeType", "linear"], 2, 370f },
        { "speed wins over time", "move", 0f, ["x", 10, "time", 1, "speed", 5, "easeType", "linear"], 2, 10f },
    };

    /// <summary>
    /// With a speed, the length is distance over speed: the pulse covers 0.02 at 0.1 a second, 0.2
    /// s. In the rotation rows, a difference of more than half a turn is shifted once by 360
    /// towards zero, not reduced to the shortest way: 5 to -15000 is -15005, shifted to -14645,
    /// which takes 146.45 s at 100 a second. Likewise 10 to 350 is 340, shifted to -20, so that
    /// turn goes down to -10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public void Worked_figures_of_the_effects(string _, string kind, float start, object[] args, double leg, float far)
    {
        var (game, obj) = Fresh();
        if (kind == "scale") obj.LocalScale = new Vector3(start, 1, 1);
        else if (kind == "rotate") obj.EulerAngles = new Vector3(0, 0, start);
        var tween = Request(game, obj, kind, args);
        // The length follows from the start value, which is taken on this frame, so Duration is
        // read only afterwards.
        game.Frame();
        Assert.Equal(leg, tween.Duration, 3);
        var loop = tween.Loop;

        // Sampled through the motion: a quarter, half, a whole leg, and beyond.
        int frame = 0;
        // The third sample stops short of a whole leg because a loop jumps back to its start
        // there, and a rounding error would then look like a whole leg.
        foreach (double at in new[] { 0.25, 0.5, 0.97, 1.5, 2.25 })
        {
            int target = (int)Math.Round(at * leg * 60);
            game.Frames(target - frame);
            frame = target;
            // Progress is worked out again from the whole frame count, so rounding the sample to a
            // frame adds no error to the expected value.
            double e = frame / 60.0 / leg;
            // At 1.5 legs a pingPong is on its way back at 0.5, and at 2.25 it is outward again at
            // 0.25; a loop starts over each leg, and a single run stays at 1.
            double phase = loop switch
            {
                LoopType.pingPong => e % 2 < 1 ? e % 2 : 2 - e % 2,
                LoopType.loop => e % 1,
                _ => Math.Min(e, 1),
            };
            float expected = (float)(start + (far - start) * phase);
            float actual = kind switch { "scale" => obj.LocalScale.X, "rotate" => obj.EulerAngles.Z, _ => obj.Position.X };
            // Angles read back in [0, 360), so an expected -10 must match a reading of 350; the
            // difference is taken round the circle.
            float off = kind == "rotate" ? Angles.DeltaAngle(actual, expected) : actual - expected;
            // The tolerance is a twentieth of one frame's motion plus a little for float error, so
            // a tween one frame early or late fails.
            float perFrame = MathF.Abs(far - start) / (float)leg / 60;
            Assert.True(MathF.Abs(off) <= 0.05f * perFrame + 1e-4f,
                $"at {at} legs ({frame} frames): expected {expected}, read {actual}");
        }
        // The last sample lies beyond two legs, so a tween that does not loop must have left the
        // list by now.
        Assert.Equal(loop != LoopType.none, game.Engine.Tweens.HasTween(obj));
    }

    [Fact]
    public void Long_spin_ends_on_its_frame_and_at_its_angle()
    {
        var (game, obj) = Fresh();
        obj.EulerAngles = new Vector3(0, 0, 5);
        Request(game, obj, "rotate", "z", -15000, "speed", 100, "easeType", "linear");
        game.Frame();
        game.Frames(8786); // 146.45 s is 8787 frames
        Assert.True(game.Engine.Tweens.HasTween(obj));
        game.Frame();
        Assert.False(game.Engine.Tweens.HasTween(obj));
        // 41 whole turns are 14760 degrees, and 14760 - 14640 = 120.
        Assert.Equal(120f, obj.EulerAngles.Z, 2); // -14640 reads as 120
    }

    [Fact]
    public void A_spin_from_whole_turns_starts_at_zero_not_just_below_a_full_turn()
    {
        var (game, obj) = Fresh();
        // If -720 were read as just under 360, the way to -1080 would come out a turn longer, 1080
        // degrees after the shift, and take 24 s instead of 16.
        obj.EulerAngles = new Vector3(0, 0, -720);
        var spin = Request(game, obj, "rotate", "z", -1080, "loopType", "loop", "speed", 45, "easeType", "linear");
        game.Frame();
        Assert.Equal(16f, spin.Duration, 3);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_runs_out_and_a_waiting_tween_counts()
    {
        var (game, obj) = Fresh();
        Request(game, obj, "move", "x", 10, "y", 2, "delay", 1, "time", 1, "easeType", "linear");
        game.Run(0.5);
        Assert.Equal(1, game.Engine.Tweens.CountOn(obj));
        Assert.True(game.Engine.Tweens.HasTween(obj));
        // Moved during the delay, so a start value taken at the request would show: from 4 the
        // half-way point to 10 is 7, from 0 it would be 5.
        obj.Position = new Vector3(4, 0, 3);
        game.Run(1); // delay out at 1 s, half-way at 1.5 s
        Assert.Equal(7f, obj.Position.X, 1);
        Assert.Equal(1f, obj.Position.Y, 1);
        Assert.Equal(3f, obj.Position.Z); // an axis not given keeps its value
    }

    [Fact]
    public void Identical_request_is_dropped_and_a_different_one_replaces_the_running_tween()
    {
        var (game, obj) = Fresh();
        var first = Request(game, obj, "move", "x", 6, "time", 1, "easeType", "linear");
        game.Run(0.5);
        // Letter case and number type differ but the values agree, so this counts as the running
        // tween's twin. Dropping it keeps the first from starting over.
        Request(game, obj, "move", "X", 6.0, "TIME", 1f, "easetype", "LINEAR"); // same once normalised
        game.Frame();
        Assert.Equal(1, game.Engine.Tweens.CountOn(obj));
        Assert.Same(first, game.Engine.Tweens.On(obj).Single());

        Request(game, obj, "move", "x", -6, "time", 1, "easeType", "linear");
        Request(game, obj, "scale", "x", 2, "time", 1); // another kind goes on beside it
        game.Frame();
        Assert.True(first.Finished);
        Assert.Equal(2, game.Engine.Tweens.CountOn(obj));
        game.Run(1.1);
        Assert.Equal(-6f, obj.Position.X, 3);
    }

    [Fact]
    public void Stop_pause_and_resume_act_on_the_first_or_on_all_tweens()
    {
        var (game, obj) = Fresh();
        var tw = game.Engine.Tweens;
        var move = Request(game, obj, "move", "x", 10, "time", 1, "easeType", "linear");
        var scale = Request(game, obj, "scale", "x", 3, "time", 1, "easeType", "linear");
        game.Frame();

        // Pause takes the first tween in the list, the move, which has begun but not yet moved;
        // the scale runs on to half-way, 2.
        tw.Pause(obj);
        game.Run(0.5);
        Assert.Equal(0f, obj.Position.X);
        Assert.Equal(2f, obj.LocalScale.X, 1);

        tw.PauseAll(obj);
        game.Run(0.5);
        Assert.Equal(2f, obj.LocalScale.X, 1);

        // One Resume wakes both. The move has then run 0.25 s and the scale 0.75 s in all, and
        // both happen to read 2.5.
        tw.Resume(obj);
        game.Run(0.25);
        Assert.Equal(2.5f, obj.Position.X, 1);
        Assert.Equal(2.5f, obj.LocalScale.X, 1);

        // Stopping takes effect at once, without a frame, and again picks only the first.
        tw.Stop(obj);
        Assert.True(move.Finished);
        Assert.False(scale.Finished);
        tw.StopAll(obj);
        Assert.False(tw.HasTween(obj));
        tw.Pause(obj); tw.Resume(obj); tw.Stop(obj); // nothing there: nothing happens
    }

    [Fact]
    public void Holding_the_handle_moves_the_truck_its_way_in_two_seconds_of_holding_in_all()
    {
        var (game, truck) = Fresh("Truck");
        truck.LocalPosition = new Vector3(-5, -1.04f, 0);
        var tw = game.Engine.Tweens;
        // On a later press Resume wakes the paused move, and the request, being identical, is
        // dropped. A fresh tween instead would take a full 2 s from wherever the truck stood.
        void Press() { tw.Resume(truck); Request(game, truck, "move", "x", 3, "time", 2, "easeType", "linear"); }
        void Release() => tw.PauseAll(truck);

        for (int hold = 0; hold < 3; hold++)
        {
            Press();
            game.Run(0.5);
            Release();
            game.Run(1); // let go: nothing moves
        }
        // The way from -5 to 3 is 8 units at 4 a second, so 1.5 s gives 1; the tolerance is about
        // two frames of motion.
        Assert.Equal(1f, truck.Position.X, 0.15f); // 1.5 s of holding: three quarters of the way
        Press();
        game.Run(0.5);
        Assert.Equal(3f, truck.Position.X, 0.15f);
        // Makes up for the frame on which the move only began, so that it has ended before the
        // release.
        game.Frames(2);
        Release();
        Assert.True(Vector3.DistanceSquared(truck.LocalPosition, new Vector3(3, -1.04f, 0)) < 1e-10f);
        Assert.False(tw.HasTween(truck));
    }

    [Fact]
    public void Unknown_names_fall_back_with_a_warning_and_known_ones_ignore_letter_case()
    {
        var (game, obj) = Fresh();
        var bad = Request(game, obj, "move", "x", 1, "easeType", "wobbly", "loopType", "sometimes");
        var good = Request(game, obj, "scale", "x", 1, "EaseType", "EASEINQUAD", "looptype", "pingpong");
        // The fallback is settled in the request itself, so it can be read without running a
        // frame.
        Assert.Equal(EaseType.easeOutExpo, bad.Ease);
        Assert.Equal(LoopType.none, bad.Loop);
        Assert.Equal(EaseType.easeInQuad, good.Ease);
        Assert.Equal(LoopType.pingPong, good.Loop);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("'wobbly'"));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("'sometimes'"));
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers, comma-separated lists and surrounding spaces, so
    /// handing the text straight to it would let these through as valid values.
    /// </summary>
    [Theory]
    [InlineData("3", "1")]
    [InlineData("linear, spring", "loop, pingPong")]
    [InlineData(" linear", "none ")]
    [InlineData("-1", "2")]
    public void Numbers_and_lists_are_not_names_and_fall_back_with_a_warning(string ease, string loop)
    {
        var (game, obj) = Fresh();
        var t = Request(game, obj, "move", "x", 1, "easeType", ease, "loopType", loop);
        Assert.Equal(EaseType.easeOutExpo, t.Ease);
        Assert.Equal(LoopType.none, t.Loop);
        // The warning quotes the text as given, spaces included.
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains($"easeType '{ease}'"));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains($"loopType '{loop}'"));
    }

    [Fact]
    public void Completion_calls_every_script_of_the_target_that_has_it_but_never_for_a_stopped_tween()
    {
        var (game, obj) = Fresh();
        var receiver = game.Engine.CreateObject("Receiver");
        receiver.Add<Journal>();
        receiver.Add<Echo>();
        receiver.Add<Follow>(); // has no Done: not called, no error
        var other = game.Engine.CreateObject("Other");

        Request(game, obj, "move", "x", 1, "time", 0.5, "oncomplete", "Done", "oncompletetarget", receiver);
        // This names the same receiver as the first request, so a call made for the stopped tween
        // would show as a second Done.
        Request(game, other, "move", "x", 1, "time", 0.5, "oncomplete", "Done", "oncompletetarget", receiver);
        // An empty name asks for no call: the scale runs to its end without calling anything or
        // raising an error.
        Request(game, obj, "scale", "x", 2, "time", 0.5, "oncomplete", "", "oncompletetarget", receiver);
        // Lets the tweens begin, so the one stopped next is a running tween and not just a
        // request.
        game.Frame();
        game.Engine.Tweens.Stop(other);
        game.Run(1);

        Assert.Equal(1, game.Log.Count("Receiver.Done"));
        Assert.Equal(1, game.Log.Count("Receiver.Echo.Done"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_delays()
    {
        var (game, obj) = Fresh();
        Request(game, obj, "move", "x", 10, "time", 1, "easeType", "linear");
        var later = game.Engine.CreateObject("Later");
        Request(game, later, "move", "x", 10, "delay", 0.5, "time", 1, "easeType", "linear");
        game.Run(0.25);
        game.Engine.Clock.TimeScale = 0;
        float x = obj.Position.X;
        game.Run(3);
        // Exact equality: at time scale 0 not even a small step may be added.
        Assert.Equal(x, obj.Position.X);
        Assert.Equal(0f, later.Position.X);
        game.Engine.Clock.TimeScale = 1;
        game.Run(0.5);
        Assert.Equal(x + 5, obj.Position.X, 1);
        // 0.75 s of scaled time less the 0.5 s delay leaves a quarter of the move. Had the delay
        // run out during the freeze, x would be near 5.
        Assert.Equal(2.5f, later.Position.X, 1);
    }

    /// <summary>
    /// Values at half time, worked from the formulas: easeInExpo is 2 to the power -5, or 0.03125,
    /// and easeInSine is 1 - cos 45°, or 0.29289. easeInBack is below zero because it first pulls
    /// back past the start, so results must not be clamped to 0..1.
    /// </summary>
    [Theory]
    [InlineData(EaseType.easeInQuad, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.75f)]
    [InlineData(EaseType.easeInOutCubic, 0.5f)]
    [InlineData(EaseType.easeInSine, 0.29289f)]
    [InlineData(EaseType.easeOutBounce, 0.765625f)]
    [InlineData(EaseType.easeInExpo, 0.03125f)]
    [InlineData(EaseType.easeInBack, -0.0876975f)]
    public void Easing_curves_follow_the_standard_equations(EaseType ease, float atHalf) =>
        Assert.Equal(atHalf, Easing.Apply(ease, 0.5f), 4);

    [Fact]
    public void Every_curve_runs_from_the_start_to_the_target_and_punch_returns_home()
    {
        // Going through the enum's values brings a newly added curve under these checks without
        // editing the test.
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.Equal(0f, Easing.Apply(ease, 0), 3);
            // Punch swings about the start and settles there, so its end is 0 where the others
            // reach 1.
            Assert.Equal(ease == EaseType.punch ? 0f : 1f, Easing.Apply(ease, 1), 3);
            Assert.True(Easing.TryParse(ease.ToString().ToUpperInvariant(), out var parsed) && parsed == ease);
        }
    }
}
