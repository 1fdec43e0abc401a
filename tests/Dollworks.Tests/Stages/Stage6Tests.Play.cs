using System.Numerics;
using System.Text;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

// Playing stage 6 as a child would: the seven parts' rows, the moves at each machine, and the checks the tests share.
public partial class Stage6Tests
{
    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene6");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Scene6 Stage(TestGame game) => game.Find("GameLogic").Require<Scene6>();
    private static AnimatorScript Grinder(TestGame game) => game.Find("Acceossries1").Require<AnimatorScript>();
    private static bool Pressable(TestGame game, string name) => game.FindAny(name)!.Button.Enabled;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pointer is shown, it and the control are on screen, and going on from its tip the way it points
    /// reaches the control within a world unit.
    /// </summary>
    private static void AssertPointsAt(TestGame game, string control)
    {
        var arrow = game.Find("Arrow");
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
        float turn = arrow.EulerAngles.Z * Angles.Deg2Rad;
        var way = new Vector2(MathF.Sin(turn), -MathF.Cos(turn)); // down at 0°, right at 90°
        var tip = new Vector2(arrow.Position.X, arrow.Position.Y);
        var collider = game.Find(control).Collider;
        bool hit = false;
        for (float d = 0.02f; d <= 1f && !hit; d += 0.02f) hit = collider.ContainsPoint2D(tip + way * d);
        Assert.True(hit, $"arrow at {tip} turned {arrow.EulerAngles.Z} misses '{control}' at {collider.WorldCenter}");
        Assert.True(InView(game, arrow.Position) && InView(game, collider.WorldCenter), $"'{control}' or the arrow is off screen");
    }

    private static bool InView(TestGame game, Vector3 p)
    {
        var cam = game.Engine.MainCamera!;
        return MathF.Abs(p.X) < cam.HalfWidth - 0.2f && MathF.Abs(p.Y) < cam.Size - 0.2f;
    }

    private static void AssertGone(TestGame game, string arm)
    {
        var obj = game.FindAny(arm)!;
        AssertNear(new Vector3(50, 0.55f, 0), obj.LocalPosition);
        Assert.False(obj.Has<Animator>());
        Assert.False(InView(game, obj.Position));
    }

    private static void AssertInPlace(TestGame game, string tray, string arm)
    {
        Assert.Equal(8.67f, game.Find(tray).LocalPosition.X, 0.01f);
        AssertNear(new Vector3(38.23f, 0.55f, 0), game.Find(arm).LocalPosition);
    }

    // What each of the seven parts uses, in the order they come: start button, tray, arm by name, tray look,
    // raw and machined look in the arm (null for the face), and the next tray and arm brought in.
    private sealed record Row(string Start, string Tray, string Arm, string TrayLook, Func<TestGame, SceneObject>? Raw,
        Func<TestGame, SceneObject>? Machined, string? Screw, string? NextTray, string? NextArm);

    private static readonly Row[] Rows =
    [
        new("Center1", "T1", "MA1", "Leg", g => Grinder(g).legs![1]!, g => Grinder(g).legs![0]!, "Screw", "T2", "MA2"),
        new("Center2", "T2", "MA2", "Legs1", g => Grinder(g).legs![2]!, g => Grinder(g).legs![3]!, "Screw1", "T6", "MA6"),
        new("Center6", "T6", "MA6", "Hands", g => Grinder(g).hands![1]!, g => Grinder(g).hands![0]!, "Screw2", "T7", "MA7"),
        new("Center7", "T7", "MA7", "Hands1", g => Grinder(g).hands![2]!, g => Grinder(g).hands![3]!, "Screw3", "T3", "MA3"),
        new("Center3", "T3", "MA3", "chests", g => Grinder(g).chests![0]!, g => Grinder(g).chests![1]!, null, "T4", "MA4"),
        new("Center4", "T4", "MA4", "Buttoms", g => Grinder(g).btm![0]!, g => Grinder(g).btm![1]!, null, "T5", "MA5"),
        new("Center5", "T5", "MA5", "Faces", null, null, null, null, null),
    ];

    /// <summary>Start press and grinding 1 of part k, up to the pointer showing the grinder's bar.</summary>
    private static void StartAndGrind(TestGame game, int k)
    {
        var row = Rows[k - 1];
        AssertPointsAt(game, row.Start);
        game.Tap(row.Start);
        Assert.Equal(k, Stage(game).btnCount);
        Assert.False(Pressable(game, row.Start));
        Assert.True(Pressable(game, "Buttons"));
        Assert.True(game.Find(row.Arm).Animator.Enabled);
        AssertPointsAt(game, "Buttons");
        game.Run(3.1);
        Assert.False(game.FindAny(row.TrayLook)!.ActiveSelf);
        Assert.Equal(20, game.Find(row.Tray).Position.X, 0.01f);

        game.Tap("Buttons");
        Assert.False(Pressable(game, "Buttons"));
        Assert.True(Pressable(game, "Button (1)"));
        Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
        Assert.True(game.Find("DrillSound").Audio.IsPlaying);
        game.Run(1.05);
        AssertPointsAt(game, "Button (1)");
    }

    private static void AssertSwapped(TestGame game, Row row)
    {
        Assert.True(row.Machined!(game).ActiveSelf);
        Assert.Equal(Rgba.Clear, row.Raw!(game).Sprite.Tint);
    }

    /// <summary>A leg or a hand: start, grinding 1 and 2, drilling 1 and 2, up to the next part waiting.</summary>
    private static void MachineLegOrHand(TestGame game, int k)
    {
        var row = Rows[k - 1];
        StartAndGrind(game, k);
        game.Run(0.6); // the swap comes 1 s after the wheel touches the part
        AssertSwapped(game, row);

        game.Tap("Button (1)");
        Assert.False(game.Find("DrillSound").Audio.IsPlaying);
        Assert.True(Pressable(game, "Buttons1"));
        AssertPointsAt(game, "Buttons1");

        game.Tap("Buttons1");
        Assert.False(Pressable(game, "Buttons1"));
        Assert.False(Pressable(game, "Button (1)"));
        Assert.True(Pressable(game, "Button2"));
        Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
        game.Run(1.9);
        Assert.Equal(1, game.Find(row.Screw!).LocalScale.Y, 0.01f);
        // A hand's arm has let go of its motion and backed off under the drill.
        if (k >= 3) AssertNear(new Vector3(37.64f, 0.55f, 0), game.Find(row.Arm).LocalPosition);
        AssertPointsAt(game, "Button2");

        game.Tap("Button2");
        Assert.False(Pressable(game, "Button2"));
        Assert.False(game.Find("DrillSound").Audio.IsPlaying);
        game.Run(3.6);
        AssertGone(game, row.Arm);
        AssertInPlace(game, row.NextTray!, row.NextArm!);
    }

    /// <summary>The chest or the bottom: no drill; the grinding event hands over to the next tray and arm.</summary>
    private static void MachineChestOrBottom(TestGame game, int k)
    {
        var row = Rows[k - 1];
        StartAndGrind(game, k);
        AssertSwapped(game, row);
        game.Tap("Button (1)");
        Assert.False(game.Find("DrillSound").Audio.IsPlaying);
        Assert.False(Pressable(game, "Buttons1"));
        game.Run(2.9); // the next tray and arm arrive 3.5 s after the wheel touched
        AssertGone(game, row.Arm);
        AssertInPlace(game, row.NextTray!, row.NextArm!);
        AssertPointsAt(game, Rows[k].Start);
    }

    private static void PlayParts(TestGame game, int upTo)
    {
        for (int k = 1; k <= Math.Min(upTo, 4); k++) MachineLegOrHand(game, k);
        for (int k = 5; k <= Math.Min(upTo, 6); k++) MachineChestOrBottom(game, k);
    }

    private static readonly (string Name, string Op, Vector3 Target, string? Next)[] Features =
    [
        ("Eyebro1", "eyebro1", new(0.943f, 1.853f, 0), "Eyebro2"),
        ("Eyebro2", "eyebro2", new(0.528f, 1.85f, 0), "Eye1"),
        ("Eye1", "eye1", new(0.534f, 1.708f, 0), "Eye2"),
        ("Eye2", "eye2", new(0.94f, 1.705f, 0), "lips2"),
        ("lips2", "lip", new(0.735f, 1.465f, 0), null),
    ];

    /// <summary>The seven parts and the face ground, the pointer at the glue.</summary>
    private static void PlayToGlue(TestGame game)
    {
        PlayParts(game, 6);
        StartAndGrind(game, 7);
        AssertNear(new Vector3(-0.84f, 0, 0), Stage(game).facePart!.LocalPosition);
        game.Tap("Button (1)");
        AssertPointsAt(game, "Glue");
    }

    /// <summary>Every object's own state and the tweens and calls waiting, to see that an operation changed nothing.</summary>
    private static string Snapshot(TestGame game)
    {
        var s = new StringBuilder();
        foreach (var root in game.Engine.AllRoots)
            foreach (var o in root.SelfAndDescendants())
            {
                s.Append(o.Path).Append(o.ActiveSelf).Append(o.LocalPosition).Append(o.LocalScale).Append(o.LocalRotation);
                if (o.Get<PressButton>() is { } b) s.Append(b.Enabled);
                if (o.Get<Sprite>() is { } sp) s.Append(sp.Tint);
                if (o.Get<Animator>() is { } a) s.Append(a.Enabled).Append(a.Current);
                if (o.Get<AudioSource>() is { } au) s.Append(au.IsPlaying);
                s.Append('\n');
            }
        s.Append(game.Engine.Tweens.Count).Append(' ').Append(game.Engine.Scheduler.Count).Append(' ').Append(game.Log.Lines.Count());
        return s.ToString();
    }
}
