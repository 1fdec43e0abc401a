/*
 * Plays the complete Kit scene, so that dragging, swallowing, turning and the idle effects are
 * checked together rather than one script at a time. Each test loads its own game from the default
 * scenes folder and acts through TestGame's finger helpers, then looks at positions, live tweens
 * and the log. An empty error list at the end is part of every test.
 */
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Tests.Kit;

/// <summary>The demo room plays as a child would play it.</summary>
public class KitSceneTests
{
    [Fact]
    public void Toys_dropped_in_the_hopper_are_swallowed_and_toys_let_go_elsewhere_go_home()
    {
        var game = new TestGame().Load("Kit");
        var star = game.Find("Star");
        var home = star.Position;

        game.Down("Star");
        game.MoveTo(0, 2);
        // This scene is loaded without the fixture's one-to-one view, so the position under the
        // finger is compared within 0.05, while the return home below must be exact.
        Assert.Equal(new Vector3(0, 2, 0), star.Position, new Near(0.05f));
        game.Up();
        Assert.Equal(home, star.Position);

        game.DragOnto("Heart", "Hopper");
        game.Frame();
        Assert.Null(game.FindAny("Heart"));
        Assert.True(game.Logged("Trigger Hopper") && game.Logged("Trigger Heart"));
        Assert.NotNull(game.FindAny("Star"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Turning_the_valve_stops_the_ring_that_points_at_it()
    {
        var game = new TestGame().Load("Kit");
        var knob = game.Find("Knob");
        var selection = game.Find("Selection");
        Assert.True(game.Engine.Tweens.HasTween(selection));

        var c = knob.Position;
        game.DownAt(c.X + 1, c.Y);
        // The finger goes round the knob in nine steps of 10° on a circle of radius 1; at 30° it
        // is at (0.866, 0.5) from the centre. The knob must turn by the angle travelled, 90° in
        // all.
        for (int a = 10; a <= 90; a += 10)
            game.MoveTo(c.X + MathF.Cos(a * MathF.PI / 180), c.Y + MathF.Sin(a * MathF.PI / 180), 1);
        Assert.Equal(90, knob.EulerAngles.Z, 1);
        game.Up();

        Assert.False(game.Engine.Tweens.HasTween(selection));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_room_keeps_moving_by_itself()
    {
        var game = new TestGame().Load("Kit");
        var backdrop = game.Find("Backdrop");
        Assert.Same(backdrop.Get<MeshHolder>()!.Mesh, backdrop.Get<MeshCollider>()!.Mesh);
        Assert.Equal(new Vector3(0, 0, -1), backdrop.Get<MeshHolder>()!.Mesh.Normals[0]);

        var cloudsFrom = game.Find("Clouds").Position.X;
        var tints = new HashSet<float>();
        // Sampling each of the 180 frames collects the distinct alphas. Exactly 0 and 1 means the
        // light was seen both off and on, with nothing in between.
        for (int i = 0; i < 180; i++) { game.Frame(); tints.Add(game.Find("Light1").Get<Sprite>()!.Tint.A); }
        Assert.True(game.Find("Clouds").Position.X < cloudsFrom - 1);
        Assert.Equal([0f, 1f], tints.Order());
        foreach (var moving in new[] { "Fan1", "Fan2", "WobbleBtn", "PulseBtn", "ArrowDown", "ArrowRight", "ArrowPulse", "Glow" })
            Assert.True(game.Engine.Tweens.HasTween(game.Find(moving)), moving);
        Assert.Empty(game.Errors);
    }
}
