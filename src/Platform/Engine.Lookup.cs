using System.Numerics;

namespace Dollworks.Platform;

// Finding things: objects by name (carried-over objects first), the main camera, and points between screen and world.
public sealed partial class Engine
{
    /// <summary>The first camera of the live objects; scenes have one named "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var root in _survivors)
                if (CameraIn(root) is { } c) return c;
            foreach (var root in ActiveScene.RootList)
                if (CameraIn(root) is { } c) return c;
            return null;
        }
    }

    // The pointer asks for the camera every frame: searched without iterators so it allocates nothing.
    private static Camera? CameraIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Get<Camera>() is { } cam) return cam;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (CameraIn(children[i]) is { } c) return c;
        return null;
    }

    /// <summary>A screen point in pixels (origin bottom left, y up) to the world, at the camera's plane plus depth z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var cam = MainCamera;
        var camPos = cam?.Self.Position ?? new Vector3(0, 0, -10);
        float size = cam?.Size ?? 5, half = cam?.HalfWidth ?? 5 * 16f / 9f;
        float w = MathF.Max(1, ViewSize.X), h = MathF.Max(1, ViewSize.Y);
        return new Vector3(camPos.X + (screen.X / w - 0.5f) * 2 * half, camPos.Y + (screen.Y / h - 0.5f) * 2 * size, camPos.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = MainCamera;
        var camPos = cam?.Self.Position ?? new Vector3(0, 0, -10);
        float size = cam?.Size ?? 5, half = cam?.HalfWidth ?? 5 * 16f / 9f;
        return new Vector2(((world.X - camPos.X) / (2 * half) + 0.5f) * ViewSize.X, ((world.Y - camPos.Y) / (2 * size) + 0.5f) * ViewSize.Y);
    }

    /// <summary>Carried over from earlier scenes, searched first by name.</summary>
    public IReadOnlyList<SceneObject> Survivors => _survivors;

    /// <summary>Roots in lookup order: carried-over objects first, then the scene's own.</summary>
    public IEnumerable<SceneObject> AllRoots => _survivors.Concat(ActiveScene.Roots);

    /// <summary>The active object with that exact name, carried-over objects first; fails naming it.</summary>
    public SceneObject Find(string name) => TryFind(name) ?? throw new MissingObjectException(name);

    public SceneObject? TryFind(string name)
    {
        foreach (var root in _survivors)
            if (FindIn(root, name, activeOnly: true) is { } hit) return hit;
        foreach (var root in ActiveScene.RootList)
            if (FindIn(root, name, activeOnly: true) is { } hit) return hit;
        return null;
    }

    /// <summary>The first object of that name in lookup order, active or not (for dumps and tests).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var root in AllRoots)
            if (FindIn(root, name, activeOnly: false) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindIn(SceneObject node, string name, bool activeOnly)
    {
        if (node.IsGone || (activeOnly && !node.ActiveInHierarchy)) return null;
        if (node.Name == name) return node;
        // Scripts look objects up every frame: an indexed walk allocates no enumerators.
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindIn(children[i], name, activeOnly) is { } hit) return hit;
        return null;
    }
}
