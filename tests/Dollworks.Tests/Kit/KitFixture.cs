using System.Numerics;

namespace Dollworks.Tests.Kit;

/// <summary>
/// Small scenes for the kit's tests, written once to a temporary folder. Their camera maps screen pixels
/// one to one onto world units (a 1×1 view), so a finger can be put on an exact world point.
/// </summary>
public static class KitFixture
{
    private const string Camera = """ "camera": { "position": [0.5, 0.5, -10], "size": 0.5, "aspect": 1 } """;

    /// <summary>The dress-up strips and the top of each one's rail (the bottom is 1.4 for all, at x 2.44).</summary>
    public static readonly (string Name, float Top)[] Rails =
    [
        ("Cloths", 9f), ("Bags", 4.2f), ("Eye", 3f), ("EarRings", 16f), ("LipStick", 3.2f),
        ("Thighs", 4.5f), ("Hairs", 8f), ("Shoes", 6f), ("Neckless", 3f),
    ];

    private static readonly Lazy<string> Folder = new(Write);

    private static string Write()
    {
        var root = Path.Combine(Path.GetTempPath(), "dollworks-kit-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "art"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Plain", "Scene2", "Scene3", "Knob"] }""");
        File.WriteAllText(Path.Combine(root, "art", "kit-test.json"),
            """{ "kit-test-dot": { "shapes": [ { "circle": [0, 0, 0.5], "fill": "#ff0000" } ] } }""");

        var rails = string.Join(",\n", Rails.Select((r, i) =>
            $$"""{ "name": "{{r.Name}}", "position": [{{10 + 3 * i}}, 2, 4], "collider": { "box": [1, 1] }, "scripts": [ { "type": "Drag", "fields":"""
            + $$""" { "rail": true, "railX": 2.44, "railBottom": 1.4, "railTop": {{r.Top.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] }"""));
        File.WriteAllText(Path.Combine(root, "Plain.scene.json"), $$"""
            { {{Camera}}, "objects": [
              { "name": "Holder", "position": [1, 1, 2], "children": [
                { "name": "Box", "position": [0.5, 0.5, 3], "collider": { "box": [1, 1] }, "scripts": ["Drag"] } ] },
              { "name": "Guide", "position": [-1, -1], "children": [ { "name": "Arrow", "position": [0, 0] } ] },
              { "name": "Spinner", "position": [-5, 5], "scripts": [ { "type": "Rotation", "enabled": false } ] },
              {{rails}}
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "Scene3.scene.json"), $$"""
            { {{Camera}}, "objects": [
              { "name": "Tray", "position": [2, -1, 1], "collider": { "box": [1, 1] }, "scripts": ["Drag"] },
              { "name": "Guide", "position": [1, 1], "children": [ { "name": "Arrow" } ] },
              { "name": "Stage", "scripts": [ { "type": "Scene3", "fields": { "s3": "Loader" } } ] },
              { "name": "Loader", "scripts": ["CollisionScriptScene3"] }
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "Scene2.scene.json"), $$"""
            { {{Camera}}, "objects": [
              { "name": "Tray", "position": [2, -1, 1], "collider": { "box": [1, 1] }, "scripts": ["Drag"] },
              { "name": "Guide", "position": [1, 1], "children": [
                { "name": "Arrow", "animator": { "clips": [ { "name": "bob", "length": 1, "loop": true, "curves": [] } ], "state": "bob" },
                  "children": [ { "name": "arrow", "roles": ["arrow"], "sprite": { "art": "kit-test-dot", "tint": [0, 0, 0, 0] } } ] } ] },
              { "name": "Stage", "scripts": ["Scene2"] }
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "Knob.scene.json"), $$"""
            { {{Camera}}, "objects": [
              { "name": "Knob", "collider": { "circle": 2 }, "scripts": ["DragRotation"] },
              { "name": "Selection", "position": [5, 5] }
            ] }
            """);
        return root;
    }

    /// <summary>A game on the kit's scenes with the one-to-one view, the scene loaded and started.</summary>
    public static TestGame Load(string scene)
    {
        var game = new TestGame(scenesRoot: Folder.Value);
        game.Engine.ViewSize = Vector2.One;
        return game.Load(scene);
    }

    /// <summary>Puts the first touch down on an exact world point.</summary>
    public static void Press(this TestGame game, float x, float y) { game.Engine.Pointer.Down(new Vector2(x, y)); game.Frame(); }

    /// <summary>Moves the held touch to an exact world point for one frame (one drag event).</summary>
    public static void Slide(this TestGame game, float x, float y) { game.Engine.Pointer.Move(new Vector2(x, y)); game.Frame(); }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Vectors equal within a distance, for positions and angles reached through floats.</summary>
public sealed class Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
