using System.Numerics;

namespace Dollworks.Platform;

public enum TweenKind { Move, Scale, Rotate }

public enum LoopType { none, loop, pingPong }

/// <summary>One tween: a request on one object, waiting out its delay, running, paused or done.</summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenKind kind, TweenArgs args)
    {
        S.Target = target; S.Kind = kind; S.IsLocal = args.IsLocal; S.Ease = args.Ease; S.Loop = args.Loop;
        Args = args; DelayLeft = args.Delay;
    }

    // What every frame reads and writes, in one block: with many tweens, memory is the cost of a step.
    internal StepState S;

    public SceneObject Target => S.Target;
    public TweenKind Kind => S.Kind;
    public TweenArgs Args { get; }
    internal long CreatedFrame;

    public bool IsLocal => S.IsLocal;
    public float Delay => Args.Delay;
    public float Duration { get => S.Duration; internal set => S.Duration = value; }
    public EaseType Ease => S.Ease;
    public LoopType Loop => S.Loop;
    public string OnComplete => Args.OnComplete;
    public SceneObject? OnCompleteTarget => Args.OnCompleteTarget ?? Target;

    /// <summary>The delay has run out and the start value was taken.</summary>
    public bool Begun { get => S.Begun; internal set => S.Begun = value; }
    public bool Paused { get => S.Paused; internal set => S.Paused = value; }
    public bool Finished { get => S.Finished; internal set => S.Finished = value; }
    public Vector3 From => S.From;
    public Vector3 To { get; internal set; }
    internal double DelayLeft;

    // The object's other tweens, in the order they were asked for.
    internal TargetTweens? Owner;
    internal Tween? PrevOnTarget, NextOnTarget;

    public override string ToString() => $"{Kind} '{Target.Name}' ({Args})";

    internal struct StepState
    {
        public SceneObject Target;
        public Vector3 From;
        // To − From, kept so a step is one multiply-add.
        public Vector3 Delta;
        // Seconds in double: a spin of minutes summed in 32-bit steps drifts by degrees.
        public double Elapsed;
        public float Duration;
        public EaseType Ease;
        public LoopType Loop;
        public TweenKind Kind;
        public bool IsLocal, Reverse, Begun, Paused, Finished;
    }
}

/// <summary>What one object has: its tweens in request order, and the one of each kind that has begun.</summary>
internal sealed class TargetTweens
{
    public SceneObject? Target;
    public Tween? First, Last;
    public int Count;
    public Tween? Moving, Scaling, Turning;

    /// <summary>The tween of that kind that has begun and not ended, if any.</summary>
    public ref Tween? Running(TweenKind kind)
    {
        if (kind == TweenKind.Move) return ref Moving;
        if (kind == TweenKind.Scale) return ref Scaling;
        return ref Turning;
    }
}
