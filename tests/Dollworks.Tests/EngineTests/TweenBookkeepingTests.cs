/*
 * Exercises the list of tweens kept for an object, and the angle arithmetic that turning objects
 * rests on. The tween tests request moves, run frames, and compare On, CountOn, HasTween and Count
 * with where the objects have got to. A request is listed at once, but whether it is dropped as a
 * twin or replaces a running tween is settled when it begins, so a frame must run before that is
 * checked. The angle tests compare Angles with library mathematics, then follow written angles
 * through parents and children.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

/// <summary>Each object's own list of tweens: what it holds after tweens end, wait or pause, among many objects.</summary>
public class TweenBookkeepingTests
{
    /// <summary>
    /// Extra arguments come after the defaults, and a name given twice takes the later value, so
    /// passing "time", 2 overrides the 0.5 here. IsType also fails the test if the request returned
    /// null.
    /// </summary>
    private static Tween Move(TestGame game, SceneObject obj, float x, params object?[] more) =>
        Assert.IsType<Tween>(game.Engine.Tweens.MoveTo(obj, TweenArgs.Hash([.. new object?[] { "x", x, "time", 0.5, "easeType", "linear" }, .. more])));

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("completed")]
    [InlineData("replaced")]
    [InlineData("destroyed")]
    public void An_ended_tween_leaves_its_object_and_the_next_request_runs_as_the_first_did(string end)
    {
        var game = FixtureGame.Create();
        var tw = game.Engine.Tweens;
        var obj = game.Engine.CreateObject("Lid");
        var neighbour = game.Engine.CreateObject("Tray");
        var first = Move(game, obj, 4);
        // The neighbour loops, so it is still running whichever way the first tween ends, and
        // shows that the ending touched one object only.
        var beside = Move(game, neighbour, 2, "loopType", "loop");
        game.Frame();

        switch (end)
        {
            case "stop": tw.Stop(obj); break;
            case "stop all": tw.StopAll(obj); break;
            case "completed": game.Run(0.6); break;
            // The frame is needed: the new move pushes the old one out when it begins, not when it
            // is requested.
            case "replaced": Move(game, obj, -4); game.Frame(); break;
            case "destroyed": game.Engine.Destroy(obj); game.Frame(); break;
        }

        Assert.True(first.Finished);
        Assert.DoesNotContain(first, tw.On(obj));
        Assert.Equal(end == "replaced", tw.HasTween(obj));
        Assert.Equal(end == "replaced" ? 1 : 0, tw.CountOn(obj));
        // The neighbour's loop accounts for one; only a replacement adds a second.
        Assert.Equal(end == "replaced" ? 2 : 1, tw.Count);
        Assert.Same(beside, tw.On(neighbour).Single());
        if (end == "destroyed")
        {
            Assert.Null(tw.MoveTo(obj, TweenArgs.Hash("x", 1)));
            return;
        }

        // Ends the replacement in the "replaced" case; in the other cases the object has no tween
        // left and this does nothing.
        tw.StopAll(obj);
        obj.Position = Vector3.Zero;
        var again = Move(game, obj, 4); // the very request that ended: nothing of it may linger to drop this one
        Assert.Same(again, tw.On(obj).Single());
        game.Run(0.25); // it begins on its first frame and moves from the next: 14 of 30 steps
        Assert.Equal(4 * 14 / 30f, obj.Position.X, 3);
        // 15 and 21 frames make 36, more than the one beginning frame and 30 steps the move needs.
        game.Run(0.35);
        Assert.Equal(4f, obj.Position.X, 3);
        Assert.False(tw.HasTween(obj));
        Assert.True(tw.HasTween(neighbour));
    }

    [Fact]
    public void A_tween_waiting_out_its_delay_counts_and_replaces_the_running_one_only_when_it_begins()
    {
        var game = FixtureGame.Create();
        var tw = game.Engine.Tweens;
        var obj = game.Engine.CreateObject("Arm");
        // The later "time" wins, so this move takes 120 steps and is still under way when the
        // delay of the next one runs out.
        var running = Move(game, obj, 10, "time", 2);
        game.Frame();
        var waiting = Move(game, obj, -10, "delay", 0.5);
        var twin = Move(game, obj, 10, "time", 2); // the running one's twin, waiting for nothing: dropped
        game.Frame();

        Assert.True(twin.Finished);
        // The list keeps the order of the requests, and a waiting tween is in it from the start.
        Assert.Equal([running, waiting], tw.On(obj));
        game.Run(0.4);
        Assert.False(running.Finished);
        // 26 frames have run and the first only began the move, so x is 10 * 25 / 120, about 2.08.
        Assert.True(obj.Position.X > 2);

        game.Run(0.2); // the delay is out: the waiting one begins where the running one had got to
        Assert.True(running.Finished);
        Assert.Same(waiting, tw.On(obj).Single());
        game.Run(0.6);
        Assert.Equal(-10f, obj.Position.X, 3);
        Assert.False(tw.HasTween(obj));
    }

    [Fact]
    public void Pausing_and_resuming_one_object_among_many_leaves_the_others_running()
    {
        var game = FixtureGame.Create();
        var tw = game.Engine.Tweens;
        var parts = Enumerable.Range(0, 300).Select(i => game.Engine.CreateObject($"Part {i}")).ToArray();
        foreach (var p in parts)
        {
            Move(game, p, 10, "time", 1);
            tw.ScaleTo(p, TweenArgs.Hash("x", 3, "time", 1, "easeType", "linear", "delay", 0.25));
        }
        game.Frame();
        // The parts fall into three groups by index: remainder 0 has both tweens paused, 1 has
        // only the first paused, and 2 is left alone.
        for (int i = 0; i < parts.Length; i += 3) tw.PauseAll(parts[i]);
        for (int i = 1; i < parts.Length; i += 3) tw.Pause(parts[i]); // the move only; the scale waits on
        game.Run(0.5);

        for (int i = 0; i < parts.Length; i++)
        {
            var (x, scale) = (parts[i].Position.X, parts[i].LocalScale.X);
            switch (i % 3)
            {
                // One step of the move is 10 / 60, about 0.17, so the bound of 0.2 allows one step
                // at most.
                case 0: Assert.True(x < 0.2f && scale == 1, $"{parts[i]}: {x}, {scale}"); break;
                case 1: Assert.True(x < 0.2f && scale > 1.4f, $"{parts[i]}: {x}, {scale}"); break;
                // Half a second is 30 of 60 steps, so x is about 5; the scale has had about a
                // quarter of a second after its delay, which takes it from 1 to about 1.5.
                default: Assert.True(x > 4.9f && scale > 1.4f, $"{parts[i]}: {x}, {scale}"); break;
            }
        }

        // Resume wakes all paused tweens of an object, so one call serves both paused groups and
        // changes nothing for the running one.
        foreach (var p in parts) tw.Resume(p);
        for (int i = 2; i < parts.Length; i += 3) tw.StopAll(parts[i]);
        // Stopping a third of 300 parts leaves 200, each still with its move and its scale.
        Assert.Equal(200 * 2, tw.Count);
        // The longest wait left is a paused scale with its 0.25 s delay and 1 s of motion, so 1.5
        // s ends them all.
        game.Run(1.5);
        Assert.All(parts.Where((_, i) => i % 3 != 2), p => Assert.Equal(new Vector3(10, 0, 0), p.Position));
        Assert.Equal(0, tw.Count);
    }

    [Fact]
    public void A_world_tween_keeps_to_the_world_while_its_object_goes_under_a_parent_and_back_to_the_root()
    {
        var game = FixtureGame.Create();
        var tw = game.Engine.Tweens;
        var tray = game.Engine.CreateObject("Tray");
        tray.Position = new Vector3(100, 50, 0);
        tray.LocalScale = new Vector3(2, 2, 1);
        tray.EulerAngles = new Vector3(0, 0, 90);
        var part = game.Engine.CreateObject("Part");
        Move(game, part, 10, "time", 1);
        Assert.IsType<Tween>(tw.RotateTo(part, TweenArgs.Hash("z", 60, "time", 1, "easeType", "linear")));
        game.Frame();
        game.Run(0.5);

        // From here local and world values differ: 7.5 and 45 degrees written as local values
        // would put the part at (100, 65) in the world, reading 135 degrees.
        part.SetParent(tray);
        game.Run(0.25);
        Assert.Equal(7.5f, part.Position.X, 3);
        Assert.Equal(45f, part.EulerAngles.Z, 3);
        part.SetParent(null);
        game.Run(0.5);
        Assert.Equal(new Vector3(10, 0, 0), part.Position);
        Assert.Equal(60f, part.EulerAngles.Z, 3);
    }
}

/// <summary>
/// Compares Angles with System.Math and System.Numerics over small, huge and exact inputs, then
/// checks that angles set on objects agree through parenting.
/// </summary>
public class AngleTests
{
    [Fact]
    public void Sine_and_cosine_of_degrees_match_the_library_in_double_and_whole_quarter_turns_are_exact()
    {
        for (float d = -20000; d < 20000; d += 0.37f)
        {
            var (s, c) = Angles.SinCosDegrees(d);
            double rad = d * Math.PI / 180;
            Assert.True(Math.Abs(s - Math.Sin(rad)) < 2e-7 && Math.Abs(c - Math.Cos(rad)) < 2e-7, $"{d}°: {s}, {c}");
        }
        // The remainder by 360 is exact in double, so the reference stays good for angles far too
        // large to convert to radians directly.
        foreach (float far in new[] { 16777216f, -3e8f, 1e12f, -float.MaxValue })
        {
            var (s, c) = Angles.SinCosDegrees(far);
            double rad = far % 360.0 * Math.PI / 180;
            Assert.True(Math.Abs(s - Math.Sin(rad)) < 2e-7 && Math.Abs(c - Math.Cos(rad)) < 2e-7, $"{far}°: {s}, {c}");
        }
        Assert.True(float.IsNaN(Angles.SinCosDegrees(float.NaN).Sin));
        for (int quarter = -12; quarter <= 12; quarter++)
        {
            var (s, c) = Angles.SinCosDegrees(quarter * 90);
            // Rounding clears the library's tiny errors, such as a cosine of about 6e-17 at 90
            // degrees, and the comparison is then exact, with no tolerance.
            Assert.Equal(((float)Math.Round(Math.Sin(quarter * Math.PI / 2)), (float)Math.Round(Math.Cos(quarter * Math.PI / 2))), (s, c));
        }
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, -1080)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(10, -20, 300)]
    [InlineData(-89, 45, 135)]
    public void A_turn_from_angles_is_the_turn_about_y_then_x_then_z_and_reads_back_the_same(float x, float y, float z)
    {
        var q = Angles.FromEuler(new Vector3(x, y, z));
        static Quaternion About(Vector3 axis, float deg) => Quaternion.CreateFromAxisAngle(axis, (float)(deg * Math.PI / 180));
        // In a quaternion product the right-hand turn acts first, so z is applied innermost and y
        // outermost; another order gives another turn.
        var reference = About(Vector3.UnitY, y) * About(Vector3.UnitX, x) * About(Vector3.UnitZ, z);
        // A quaternion and its negative are the same turn, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, reference)) > 1 - 1e-6f, $"{q} against {reference}");
        Assert.Equal(1f, q.Length(), 6);
        // Turns are compared, not angles, because -1080 degrees cannot read back as the number it
        // was written as.
        var back = Angles.FromEuler(Angles.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1 - 1e-6f, $"{q} read back as {back}");
    }

    [Fact]
    public void Angles_written_are_the_turn_every_later_read_and_write_sees()
    {
        var game = FixtureGame.Create();
        var tray = game.Engine.CreateObject("Tray");
        var part = game.Engine.CreateObject("Part", tray);
        part.LocalPosition = new Vector3(1, 0, 0);
        var near = new Dollworks.Tests.Kit.Near(1e-5f);

        tray.EulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(new Vector3(0, 1, 0), part.Position, near); // through the tray's matrix
        part.EulerAngles = new Vector3(0, 0, 30); // against the tray's turn of now
        Assert.Equal(300f, part.LocalEulerAngles.Z, 3);
        tray.Rotate(new Vector3(0, 0, 90));
        Assert.Equal(180f, tray.EulerAngles.Z, 3);
        // The part's own 300 degrees plus the tray's 180 make 480, which reads as 120.
        Assert.Equal(120f, part.EulerAngles.Z, 3); // carried round with the tray

        tray.LocalEulerAngles = new Vector3(0, 0, 45);
        tray.LocalRotation = Quaternion.Identity; // the later write wins
        Assert.Equal(Vector3.Zero, tray.EulerAngles);

        var lid = game.Engine.CreateObject("Lid");
        lid.EulerAngles = new Vector3(0, 0, 60);
        tray.EulerAngles = new Vector3(0, 0, 20);
        // SetParent keeps the world angle, so the local one becomes 60 - 20 = 40.
        lid.SetParent(tray);
        Assert.Equal(60f, lid.EulerAngles.Z, 3);
        Assert.Equal(40f, lid.LocalEulerAngles.Z, 3);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * Angles.Deg2Rad), tray.Rotation, new NearTurn());
    }

    private sealed class NearTurn : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-6f;
        /// <summary>
        /// Near turns count as equal and must therefore hash alike, which a constant ensures.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
