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

    public static Quaternion FromEuler(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);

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
