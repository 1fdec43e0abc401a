/*
 * Turns a tween's progress into the fraction of the way it has gone, one formula per curve, and
 * finds a curve from its name. Apply picks the formula and leaves the bounce curves to Bounce,
 * which is written for easeOutBounce and mirrored for the other two. Nothing is kept between
 * calls, so a result depends on the curve and the progress alone.
 */
namespace Dollworks.Platform;

public enum EaseType
{
    easeInQuad, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine, easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc, linear, spring,
    easeInBounce, easeOutBounce, easeInOutBounce, easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic, punch,
}

/// <summary>The standard easing equations as plain functions of progress 0..1 to a fraction of the way.</summary>
internal static class Easing
{
    /// <summary>
    /// How far the back curves swing past their ends: easeInBack at 0.5 gives about -0.088, behind
    /// the start. C2, about 2.595, is the stronger pull easeInOutBack uses, as each of its halves
    /// covers only half the way.
    /// </summary>
    private const float C1 = 1.70158f, C2 = C1 * 1.525f;

    /// <summary>
    /// Progress is not clamped here, and past 1 easeInCirc takes the root of a negative number and
    /// gives NaN. Back, elastic and spring results may leave 0..1, so callers must not rely on that
    /// range. The in-out curves join two halves at 0.5: easeInOutQuad gives 0.125 at 0.25 and 0.875
    /// at 0.75. Expo and elastic test their ends because the power alone misses them: 2^-10 is
    /// about 0.001, not 0. Punch is 0 at both ends, so its object finishes where it began.
    /// </summary>
    public static float Apply(EaseType type, float t) => type switch
    {
        EaseType.linear => t,
        EaseType.easeInQuad => t * t,
        EaseType.easeOutQuad => t * (2 - t),
        EaseType.easeInOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        EaseType.easeInCubic => t * t * t,
        EaseType.easeOutCubic => 1 - MathF.Pow(1 - t, 3),
        EaseType.easeInOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        EaseType.easeInQuart => MathF.Pow(t, 4),
        EaseType.easeOutQuart => 1 - MathF.Pow(1 - t, 4),
        EaseType.easeInOutQuart => t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
        EaseType.easeInQuint => MathF.Pow(t, 5),
        EaseType.easeOutQuint => 1 - MathF.Pow(1 - t, 5),
        EaseType.easeInOutQuint => t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2,
        EaseType.easeInSine => 1 - MathF.Cos(t * MathF.PI / 2),
        EaseType.easeOutSine => MathF.Sin(t * MathF.PI / 2),
        EaseType.easeInOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        EaseType.easeInExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
        EaseType.easeOutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        EaseType.easeInOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
        EaseType.easeInCirc => 1 - MathF.Sqrt(1 - t * t),
        EaseType.easeOutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        EaseType.easeInOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2,
        EaseType.easeInBack => (C1 + 1) * t * t * t - C1 * t * t,
        EaseType.easeOutBack => 1 + (C1 + 1) * MathF.Pow(t - 1, 3) + C1 * MathF.Pow(t - 1, 2),
        EaseType.easeInOutBack => t < 0.5f
            ? MathF.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
            : (MathF.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
        EaseType.easeOutBounce => Bounce(t),
        EaseType.easeInBounce => 1 - Bounce(1 - t),
        EaseType.easeInOutBounce => t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
        EaseType.easeInElastic => t is 0 or 1 ? t : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3)),
        EaseType.easeOutElastic => t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
        EaseType.easeInOutElastic => t is 0 or 1 ? t : t < 0.5f
            ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * MathF.PI / 4.5f))) / 2
            : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * MathF.PI / 4.5f)) / 2 + 1,
        // Overshoots and settles, like a spring let go.
        EaseType.spring => (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t)),
        // Knocks out towards the target and shakes back to the start.
        EaseType.punch => t is 0 or 1 ? 0 : MathF.Pow(2, -10 * t) * MathF.Sin(t * 2 * MathF.PI / 0.3f),
        _ => t,
    };

    /// <summary>
    /// Four arcs of one parabola, the first rising from 0 to 1 at t = 1/d. Each later arc moves t
    /// to its own middle, where it dips to 0.75, 0.9375 and 0.984375 in turn, and is back at 1
    /// where it ends. At 0.5 the second arc has t = -0.045 and gives 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Looks a curve up by its own name, letter case ignored.</summary>
    public static bool TryParse(string name, out EaseType type) => EnumNames.TryParse(name, out type);
}
