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

/// <summary>An axis-aligned rectangle in world units, y up.</summary>
public readonly record struct WorldRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly WorldRect Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => !(MaxX > MinX && MaxY > MinY);
    public float Width => MathF.Max(0, MaxX - MinX);
    public float Height => MathF.Max(0, MaxY - MinY);

    public WorldRect Include(Vector2 p) => new(MathF.Min(MinX, p.X), MathF.Min(MinY, p.Y), MathF.Max(MaxX, p.X), MathF.Max(MaxY, p.Y));

    public WorldRect Intersect(WorldRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public bool Contains(Vector2 p) => !IsEmpty && p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    /// <summary>
    /// The rectangle in whole pixels of a view, top-left origin, given the world-to-view transform (y down): the
    /// pixels whose centres lie inside, never negative in size.
    /// </summary>
    public (int X, int Y, int Width, int Height) ToPixels(Matrix3x2 worldToView, int viewWidth, int viewHeight)
    {
        if (IsEmpty) return (0, 0, 0, 0);
        var a = Vector2.Transform(new Vector2(MinX, MinY), worldToView);
        var b = Vector2.Transform(new Vector2(MaxX, MaxY), worldToView);
        int x0 = Math.Clamp((int)MathF.Round(MathF.Min(a.X, b.X)), 0, viewWidth), x1 = Math.Clamp((int)MathF.Round(MathF.Max(a.X, b.X)), 0, viewWidth);
        int y0 = Math.Clamp((int)MathF.Round(MathF.Min(a.Y, b.Y)), 0, viewHeight), y1 = Math.Clamp((int)MathF.Round(MathF.Max(a.Y, b.Y)), 0, viewHeight);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
