using System.Numerics;

namespace Dollworks.Platform;

public enum TweenKind { Move, Scale, Rotate }

public enum LoopType { none, loop, pingPong }

/// <summary>
/// One tween: a request on one object, waiting out its delay, running, paused or done. What a frame reads and writes
/// lives in the tweener's packed table; this is the script's handle on it, and keeps its last state once it ends.
/// </summary>
public sealed class Tween
{
    private readonly Tweener _tweener;
    // Its row in the tweener's table while it lasts; -1 once it has ended.
    internal int Slot;
    private Vector3 _from, _to;
    private float _duration;
    private bool _begun;

    internal Tween(Tweener tweener, SceneObject target, TweenKind kind, TweenArgs args, int slot)
    {
        _tweener = tweener; Target = target; Kind = kind; Args = args; Slot = slot;
    }

    public SceneObject Target { get; }
    public TweenKind Kind { get; }
    public TweenArgs Args { get; }

    public bool IsLocal => Args.IsLocal;
    public float Delay => Args.Delay;
    public EaseType Ease => Args.Ease;
    public LoopType Loop => Args.Loop;
    public string OnComplete => Args.OnComplete;
    public SceneObject? OnCompleteTarget => Args.OnCompleteTarget ?? Target;

    /// <summary>The delay has run out and the start value was taken.</summary>
    public bool Begun => Slot >= 0 ? _tweener.Row(Slot).Is(Tweener.Begun) : _begun;
    public bool Finished => Slot < 0;
    /// <summary>Begun, not paused and not ended: it is moving its object now.</summary>
    internal bool IsRunning => Slot >= 0 && _tweener.Row(Slot).Is(Tweener.Begun) && !_tweener.Row(Slot).Is(Tweener.Held);
    public float Duration => Slot >= 0 ? (Begun ? _tweener.Row(Slot).Duration : 0) : _duration;
    public Vector3 From => Slot >= 0 ? (Begun ? _tweener.Row(Slot).From : default) : _from;
    public Vector3 To => Slot >= 0 ? (Begun ? _tweener.Row(Slot).From + _tweener.Row(Slot).Delta : default) : _to;

    // The object's other tweens, in the order they were asked for.
    internal Tween? PrevOnTarget, NextOnTarget;

    /// <summary>Keeps the state of its row as the tween ends, for whoever still holds it.</summary>
    internal void Keep(in Tweener.Step row)
    {
        _begun = row.Is(Tweener.Begun);
        if (_begun) { _from = row.From; _to = row.From + row.Delta; _duration = row.Duration; }
        Slot = -1;
    }

    public override string ToString() => $"{Kind} '{Target.Name}' ({Args})";
}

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
