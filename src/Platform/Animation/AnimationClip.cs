namespace Dollworks.Platform;

/// <summary>What a clip curve animates on the object or one of its children.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ, ScaleX, ScaleY, ScaleZ,
    TintR, TintG, TintB, TintA, Active,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>Keys of one property of one object, by path below the animated object ("" is the object itself).</summary>
public sealed class Curve
{
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public Keyframe[] Keys { get; init; } = [];

    /// <summary>Linear between keys, held before the first and after the last; "active" steps.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            if (Property == AnimatedProperty.Active) return k[i - 1].Value;
            float span = k[i].Time - k[i - 1].Time;
            float t = span <= 0 ? 1 : (time - k[i - 1].Time) / span;
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * t;
        }
        return k[^1].Value;
    }
}

/// <summary>An operation called by name on the scripts of the animated object when the clip passes its time.</summary>
public sealed record ClipEvent(float Time, string Operation, int? Argument);

public sealed class AnimationClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; } = 1;
    public bool Loop { get; init; }
    public List<Curve> Curves { get; } = [];
    public List<ClipEvent> Events { get; } = [];
}
