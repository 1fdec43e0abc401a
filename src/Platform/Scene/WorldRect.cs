using System.Numerics;

namespace Dollworks.Platform;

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
