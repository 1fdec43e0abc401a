using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// A window onto its object's children: everything below the object is drawn and can be pressed only inside this
/// box (in the object's local units; a turned box clips to its axis-aligned hull). The object itself is not cut.
/// Boxes inside boxes clip to where they overlap, so a strip sliding within a sliding frame is cut by both.
/// </summary>
public sealed class ClipBox : Component
{
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The box in world units, from its corners under the object's world transform.</summary>
    public WorldRect WorldBounds
    {
        get
        {
            var m = Self.WorldMatrix;
            var h = Size / 2;
            var r = WorldRect.Empty;
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3(Center.X + (i % 2 == 0 ? -h.X : h.X), Center.Y + (i < 2 ? -h.Y : h.Y), 0);
                var p = Vector3.Transform(corner, m);
                r = r.Include(new Vector2(p.X, p.Y));
            }
            return r;
        }
    }

    /// <summary>Where the object may show: the overlap of every box above it, or null when nothing clips it.</summary>
    public static WorldRect? For(SceneObject obj)
    {
        WorldRect? area = null;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<ClipBox>() is not { } box) continue;
            var b = box.WorldBounds;
            area = area is { } a ? a.Intersect(b) : b;
        }
        return area;
    }

    /// <summary>Whether a world point on the object is inside every box above it, so the object may be pressed there.</summary>
    public static bool Shows(SceneObject obj, Vector2 world) => For(obj) is not { } area || area.Contains(world);
}
