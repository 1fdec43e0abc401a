using System.Numerics;

namespace Dollworks.Desktop;

/// <summary>Outlines of the art library's shapes as point lists, and triangles for any simple polygon.</summary>
public static class Geometry
{
    /// <summary>Enough segments for a curve of that many pixels to look round, and no more.</summary>
    public static int Segments(float radiusPx, float sweepDeg = 360)
    {
        int full = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radiusPx, 0)) * 5.5f), 12, 128);
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Min(MathF.Abs(sweepDeg), 720f) / 360f));
    }

    public static void Ellipse(List<Vector2> into, Vector2 c, float rx, float ry, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            into.Add(new(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a)));
        }
    }

    /// <summary>Counter-clockwise (in y-up units) outline of a rectangle with rounded corners.</summary>
    public static void RoundedRect(List<Vector2> into, Vector2 c, Vector2 size, float radius, int cornerSegments)
    {
        float hw = size.X / 2, hh = size.Y / 2;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        if (r <= 1e-5f)
        {
            into.Add(new(c.X - hw, c.Y - hh)); into.Add(new(c.X + hw, c.Y - hh));
            into.Add(new(c.X + hw, c.Y + hh)); into.Add(new(c.X - hw, c.Y + hh));
            return;
        }
        ReadOnlySpan<Vector2> corners = [new(hw - r, -hh + r), new(hw - r, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r)];
        float[] starts = [-90, 0, 90, 180];
        for (int k = 0; k < 4; k++)
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (starts[k] + 90f * i / cornerSegments) * MathF.PI / 180f;
                into.Add(new(c.X + corners[k].X + r * MathF.Cos(a), c.Y + corners[k].Y + r * MathF.Sin(a)));
            }
    }

    public static void Arc(List<Vector2> into, Vector2 c, float r, float fromDeg, float toDeg, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            into.Add(new(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a)));
        }
    }

    /// <summary>Twice the signed area: positive when the points run counter-clockwise in a y-up frame.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> p)
    {
        float s = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) s += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return s;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        if (p.Length < 4) return true;
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length]; var c = p[(i + 2) % p.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Triangles covering a simple polygon of either winding (ear clipping), as index triples into the points.
    /// A fan for convex outlines, which is what circles and rounded boxes are.
    /// </summary>
    public static void Triangulate(ReadOnlySpan<Vector2> p, List<int> into)
    {
        int n = p.Length;
        if (n < 3) return;
        if (IsConvex(p))
        {
            for (int i = 1; i < n - 1; i++) { into.Add(0); into.Add(i); into.Add(i + 1); }
            return;
        }
        float orient = SignedArea2(p) >= 0 ? 1 : -1;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int i0 = idx[(k + idx.Count - 1) % idx.Count], i1 = idx[k], i2 = idx[(k + 1) % idx.Count];
                var a = p[i0]; var b = p[i1]; var c = p[i2];
                float cross = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * orient;
                if (cross <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == i0 || j == i1 || j == i2) continue;
                    if (InTriangle(p[j], a, b, c, orient)) { inside = true; break; }
                }
                if (inside) continue;
                into.Add(i0); into.Add(i1); into.Add(i2);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            // A self-touching outline has no ear left: close what remains with a fan rather than lose it.
            if (!clipped) break;
        }
        for (int k = 1; k < idx.Count - 1; k++) { into.Add(idx[0]); into.Add(idx[k]); into.Add(idx[k + 1]); }
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c, float orient)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        return Cross(a, b, q) * orient >= 0 && Cross(b, c, q) * orient >= 0 && Cross(c, a, q) * orient >= 0;
    }
}
