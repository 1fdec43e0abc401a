using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y (about fixed axes), read back in [0, 360).
/// A pure turn about z reads back as (0, 0, angle), which is all most of the game uses.
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 e)
    {
        // A still axis turns by the identity, and leaving it out changes nothing: most turns in the game are
        // about z alone, and a tween writes one every frame.
        var q = Quaternion.Identity;
        bool turned = false;
        if (e.Y != 0) { q = HalfTurn(Vector3.UnitY, e.Y); turned = true; }
        if (e.X != 0) { q = turned ? q * HalfTurn(Vector3.UnitX, e.X) : HalfTurn(Vector3.UnitX, e.X); turned = true; }
        if (e.Z != 0) q = turned ? q * HalfTurn(Vector3.UnitZ, e.Z) : HalfTurn(Vector3.UnitZ, e.Z);
        return q;
    }

    private static Quaternion HalfTurn(Vector3 axis, float degrees)
    {
        var (sin, cos) = SinCosDegrees(degrees * 0.5f);
        return new Quaternion(axis * sin, cos);
    }

    /// <summary>
    /// Sine and cosine of an angle in degrees, to within a few parts in 10⁸, without a branch on the quadrant.
    /// Whole quarter turns come out exact, so a spin of whole turns lands on the identity.
    /// </summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        // Below 2²⁴ every whole number of quarter turns is exact in a float, so the rest below is too.
        if (!(MathF.Abs(degrees) < 16777216f)) return FarSinCos(degrees);
        float k = MathF.Round(degrees * (1f / 90f));
        float r = (degrees - k * 90f) * Deg2Rad; // within about ±45°
        float r2 = r * r;
        // Taylor series to the first term below a float's precision at 45°, in fused steps.
        float s = MathF.FusedMultiplyAdd(r2, 1f / 362880, -1f / 5040);
        s = MathF.FusedMultiplyAdd(s, r2, 1f / 120);
        s = MathF.FusedMultiplyAdd(s, r2, -1f / 6);
        s = MathF.FusedMultiplyAdd(s * r2, r, r);
        float c = MathF.FusedMultiplyAdd(r2, 1f / 40320, -1f / 720);
        c = MathF.FusedMultiplyAdd(c, r2, 1f / 24);
        c = MathF.FusedMultiplyAdd(c, r2, -0.5f);
        c = MathF.FusedMultiplyAdd(c, r2, 1);
        // Quarter turns k: sin and cos trade places on odd ones and change sign by the quadrant.
        int quarter = (int)k;
        uint swap = (uint)-(quarter & 1);
        uint sb = BitConverter.SingleToUInt32Bits(s), cb = BitConverter.SingleToUInt32Bits(c);
        uint sinBits = ((sb & ~swap) | (cb & swap)) ^ ((uint)(quarter & 2) << 30);
        uint cosBits = ((cb & ~swap) | (sb & swap)) ^ ((uint)((quarter + 1) & 2) << 30);
        return (BitConverter.UInt32BitsToSingle(sinBits), BitConverter.UInt32BitsToSingle(cosBits));
    }

    private static (float Sin, float Cos) FarSinCos(float degrees)
    {
        var (sin, cos) = Math.SinCos(degrees % 360.0 * (Math.PI / 180));
        return ((float)sin, (float)cos);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2 * (y * z - w * x);
        float r02 = 2 * (x * z + w * y), r22 = 1 - 2 * (x * x + y * y);
        float r10 = 2 * (x * y + w * z), r11 = 1 - 2 * (x * x + z * z);
        float r00 = 1 - 2 * (y * y + z * z), r20 = 2 * (x * z - w * y);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ex = MathF.Asin(sx), ey, ez;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    /// <summary>An angle in [0, 360).</summary>
    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A whole turn read back through a rotation comes out a hair below 360; it is 0, or a spin
        // starting there would take the long way round.
        return a >= 360f - 1e-4f ? 0f : a;
    }

    /// <summary>The signed shortest turn from one angle to another, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d <= -180f) d += 360f;
        else if (d > 180f) d -= 360f;
        return d;
    }
}
