using System.Numerics;

namespace Dollworks.Platform;

public enum ColliderShape { Box, Circle }

/// <summary>
/// A collider in the object's local units. 2D colliders meet 2D trigger areas, 3D ones meet 3D trigger volumes.
/// Bounds follow the object's world transform (a turned box is bounded by its axis-aligned hull).
/// </summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;
    public bool IsTrigger { get; set; }
    public bool Is2D { get; set; }
    public bool Enabled { get; set; } = true;

    public Vector3 WorldCenter => Self.TransformPoint(Center);

    /// <summary>Half extents of the world-space hull.</summary>
    public Vector3 WorldExtents
    {
        get
        {
            var m = Self.WorldMatrix;
            if (Shape == ColliderShape.Circle)
            {
                var s = Self.LossyScale;
                float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                return new Vector3(r, r, r);
            }
            var e = Size / 2;
            return new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        }
    }

    public bool ContainsPoint2D(Vector2 p)
    {
        var c = WorldCenter; var e = WorldExtents;
        if (Shape == ColliderShape.Circle)
            return Vector2.DistanceSquared(p, new Vector2(c.X, c.Y)) <= e.X * e.X;
        return MathF.Abs(p.X - c.X) <= e.X && MathF.Abs(p.Y - c.Y) <= e.Y;
    }

    public bool Overlaps(Collider other) =>
        Overlap(Shape, WorldCenter, WorldExtents, other.Shape, other.WorldCenter, other.WorldExtents, Is2D);

    /// <summary>
    /// Whether two world-space shapes meet; 2D shapes ignore depth, and so does a flat shape (one shrunk to no
    /// depth), which meets others in the plane it is seen in.
    /// </summary>
    internal static bool Overlap(ColliderShape sa, Vector3 a, Vector3 ea, ColliderShape sb, Vector3 b, Vector3 eb, bool is2D)
    {
        bool flat = ea.Z == 0 || eb.Z == 0;
        if (!is2D && !flat && MathF.Abs(a.Z - b.Z) > ea.Z + eb.Z) return false;
        if (sa == ColliderShape.Circle && sb == ColliderShape.Circle)
        {
            float r = ea.X + eb.X;
            return Vector2.DistanceSquared(new(a.X, a.Y), new(b.X, b.Y)) <= r * r;
        }
        if (sa == ColliderShape.Box && sb == ColliderShape.Box)
            return MathF.Abs(a.X - b.X) <= ea.X + eb.X && MathF.Abs(a.Y - b.Y) <= ea.Y + eb.Y;
        var (circle, ec, box, eBox) = sa == ColliderShape.Circle ? (a, ea, b, eb) : (b, eb, a, ea);
        float dx = MathF.Max(MathF.Abs(circle.X - box.X) - eBox.X, 0);
        float dy = MathF.Max(MathF.Abs(circle.Y - box.Y) - eBox.Y, 0);
        return dx * dx + dy * dy <= ec.X * ec.X;
    }
}
