namespace Dollworks.Platform;

/// <summary>
/// What one object has, kept inside it: its tweens in request order, and the one of each kind that has begun.
/// </summary>
internal struct TargetTweens
{
    public Tween? First, Last;
    public int Count;
    public Tween? Moving, Scaling, Turning;

    /// <summary>The tween of that kind that has begun and not ended, if any.</summary>
    public static ref Tween? Running(ref TargetTweens on, TweenKind kind)
    {
        if (kind == TweenKind.Move) return ref on.Moving;
        if (kind == TweenKind.Scale) return ref on.Scaling;
        return ref on.Turning;
    }
}
