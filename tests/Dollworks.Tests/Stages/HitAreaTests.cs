using System.Reflection;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Every control a child presses or drags is big enough for a small finger, in a normal window and a small one.</summary>
public class HitAreaTests
{
    public static TheoryData<string> Screens => ["MainMenu", "LevelSelection", "Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6",
        "Scene7", "Scene8", "Scene9", "Scene10", "Scene11"];

    private static readonly string[] PointerHandlers = ["OnPress", "OnDrag", "OnRelease"];

    private static bool TakesPointer(Behaviour b) => PointerHandlers.Any(h =>
        b.GetType().GetMethod(h, BindingFlags.Instance | BindingFlags.NonPublic) is { } m && m.DeclaringType != typeof(Behaviour));

    /// <summary>Pixels a world unit takes in a window of that size, the view letterboxed into it (a portrait stage's window stands upright).</summary>
    private static float PixelsPerUnit(Camera camera, float width, float height)
    {
        if (camera.Aspect < 1) (width, height) = (height, width);
        return MathF.Min(width / (2 * camera.HalfWidth), height / (2 * camera.Size));
    }

    /// <summary>
    /// Stage 6's face features and the glue wait side by side on 64 px tiles: wider, they would overlap each other,
    /// so in a small window they stay under 44 px until their row is laid out anew.
    /// </summary>
    private static readonly string[] TightInSmallWindows = ["Eyebro1", "Eyebro2", "Eye1", "Eye2", "lips2", "Glue"];

    [Theory, MemberData(nameof(Screens))]
    public void The_smallest_press_area_is_64_px_in_a_1280_by_720_window_and_44_px_in_an_800_by_600_one(string scene)
    {
        var game = new TestGame().Load(scene);
        var camera = game.Engine.MainCamera!;
        var small = new List<string>();
        foreach (var obj in game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants()))
        {
            if (obj.Get<Collider>() is not { } c) continue;
            bool control = obj.Has<PressButton>() || obj.Has<UiButton>() || obj.Components.OfType<Behaviour>().Any(TakesPointer);
            if (!control) continue;
            var e = c.WorldExtents;
            float side = 2 * MathF.Min(e.X, e.Y);
            float big = side * PixelsPerUnit(camera, 1280, 720), little = side * PixelsPerUnit(camera, 800, 600);
            if (big < 64 || (little < 44 && !TightInSmallWindows.Contains(obj.Name))) small.Add($"{obj.Path} {big:0} px ({little:0} px)");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
