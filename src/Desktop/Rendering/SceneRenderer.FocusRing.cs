using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Desktop;

// The focus ring of play without a mouse: a thick yellow band between two dark ones round the focused control, so
// it shows on the game's light skies and its dark machines alike; a round control gets a round ring. It gently
// breathes so a child's eye finds it. Drawn last, above everything, and never written into the scene.
public sealed unsafe partial class SceneRenderer
{
    private static readonly Color RingDark = new(28, 20, 40, 255);
    private static readonly Color RingBright = new(255, 214, 0, 255);
    private const int RingPoints = 48;
    /// <summary>The ring's width and its gap to the control, in pixels of a 720-pixel-high view.</summary>
    private const float RingWidth = 8, RingGap = 6, MinRingSize = 44;

    private void DrawFocusRing(Engine engine, Vector2 viewSize)
    {
        if (engine.Focus is not { Visible: true, Current: { } focused }) return;
        float k = MathF.Max(viewSize.Y, 1) / 720f;
        var centreWorld = Focus.CentreOf(focused);
        Vector2 half;
        bool round;
        // A control's collider, or the box round all of a group's controls.
        if (engine.Focus.BoundsOf(focused) is var (at, extents))
        {
            centreWorld = at;
            half = new Vector2(extents.X, extents.Y) * PixelsPerUnit;
            round = focused.Get<Collider>() is { Shape: ColliderShape.Circle };
        }
        else { half = new Vector2(0.5f * PixelsPerUnit); round = true; }
        var centre = Vector2.Transform(new Vector2(centreWorld.X, centreWorld.Y), WorldToView);
        (centre, half) = RingAround(centre, half, viewSize, k);
        float breathe = 1 + 0.06f * MathF.Sin((float)engine.Clock.UnscaledTime * 5f);
        Span<Vector2> pts = stackalloc Vector2[RingPoints];
        float corner = round ? float.PositiveInfinity : MathF.Min(MathF.Min(half.X, half.Y), 18 * k);
        Outline(pts, centre, half * breathe, corner);
        _canvas.Stroke(pts, closed: true, RingWidth * 2 * k, RingDark);
        _canvas.Stroke(pts, closed: true, RingWidth * k, RingBright);
    }

    /// <summary>
    /// The ring round a control (its centre and half size in view pixels). Its centre is always the control's: at
    /// the view's edge the edge cuts the ring rather than the ring moving off onto a neighbour. Only a control as big
    /// as the view gets a ring just inside the view's edges.
    /// </summary>
    internal static (Vector2 Centre, Vector2 Half) RingAround(Vector2 centre, Vector2 controlHalf, Vector2 viewSize, float k)
    {
        float pad = (RingGap + RingWidth) * k;
        var half = Vector2.Max(controlHalf + new Vector2(pad), new Vector2(MinRingSize * k / 2));
        return (centre, Vector2.Min(half, viewSize / 2 - new Vector2(2 * RingWidth * k)));
    }

    /// <summary>A rounded rectangle (an ellipse when the corner is infinite) as a closed line of points.</summary>
    private static void Outline(Span<Vector2> pts, Vector2 c, Vector2 half, float corner)
    {
        int n = pts.Length;
        if (float.IsPositiveInfinity(corner))
        {
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                pts[i] = c + new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y);
            }
            return;
        }
        // A quarter circle at each corner, a quarter of the points each.
        int q = n / 4;
        var inner = half - new Vector2(corner);
        for (int i = 0; i < n; i++)
        {
            int quarter = Math.Min(i / q, 3);
            float a = (quarter + (i - quarter * q) / (float)(q - 1)) * (MathF.PI / 2);
            var sign = quarter switch { 0 => new Vector2(1, 1), 1 => new Vector2(-1, 1), 2 => new Vector2(-1, -1), _ => new Vector2(1, -1) };
            pts[i] = c + inner * sign + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner;
        }
    }
}
