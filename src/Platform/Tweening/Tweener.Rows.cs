using System.Numerics;

namespace Dollworks.Platform;

// The tick: every tween's running state is one row of 48 bytes in a packed table, in the order the tweens were asked
// for, so a frame walks rows side by side and writes each object's transform, at its place in the engine's store,
// once. The table is kept in blocks that never move when it grows and hold no reference, so the collector neither
// copies nor scans them; the handles scripts hold sit in blocks of their own beside it, read only when a tween begins
// or ends. A row ended by a stop or a completion stays, marked, until enough of them have piled up to close the gaps
// in one pass, which keeps the order.
public sealed partial class Tweener
{
    internal const ushort Local = 1, Reverse = 2, Begun = 4, Held = 8, Ended = 16, GivenX = 32, GivenY = 64, GivenZ = 128,
        BySpeed = 256, Root = 512, Fresh = 1024;
    // The loop type, in the two bits above the flags.
    private const int LoopShift = 11;

    private const int BlockBits = 10, BlockSize = 1 << BlockBits, BlockMask = BlockSize - 1;

    internal struct Step
    {
        // The object's place in the engine's transform store, where the step writes.
        public int Place;
        public Vector3 From;
        // Until it begins: the target as given, its axes marked in the flags. Then To − From, so a step is one multiply-add.
        public Vector3 Delta;
        // Until it begins: the delay left. Then seconds run, in double: a spin of minutes summed in 32-bit steps drifts by degrees.
        public double Elapsed;
        // Until it begins: the time given, or the speed. Then the duration.
        public float Duration;
        public ushort Flags;
        public byte Kind, Ease;

        public readonly bool Is(ushort flag) => (Flags & flag) != 0;
        public readonly LoopType Loop => (LoopType)(Flags >> LoopShift);
    }

    private Step[][] _blocks = [];
    private Tween?[][] _handles = [];
    private int _count, _dead;
    // The frame whose tick has run. A tween asked for in a frame before its tick does not count that tick towards its
    // delay; one asked for between frames, or after the tick, counts the next.
    private long _ticked;

    private ref Step At(int slot) => ref _blocks[slot >> BlockBits][slot & BlockMask];
    private ref Tween? HandleAt(int slot) => ref _handles[slot >> BlockBits][slot & BlockMask];

    internal ref readonly Step Row(int slot) => ref At(slot);

    private void NewRow(Tween t, TweenArgs a)
    {
        if (_count == _blocks.Length * BlockSize && _dead > 0) Compact();
        int slot = _count, b = slot >> BlockBits;
        if (b == _blocks.Length)
        {
            Array.Resize(ref _blocks, Math.Max(4, b * 2));
            Array.Resize(ref _handles, Math.Max(4, b * 2));
        }
        // A row holds no reference, so its block can sit where the collector never copies it.
        _blocks[b] ??= GC.AllocateArray<Step>(BlockSize, pinned: true);
        _handles[b] ??= new Tween?[BlockSize];
        var kind = t.Kind;
        int flags = (int)a.Loop << LoopShift;
        if (a.IsLocal) flags |= Local;
        if (t.Target.Parent is null) flags |= Root;
        if (_ticked != engine.Clock.Frame) flags |= Fresh;
        Vector3 given;
        if (a.Whole(kind) is { } whole)
        {
            given = whole;
            flags |= GivenX | GivenY | GivenZ;
        }
        else
        {
            given = new Vector3(a.X, a.Y, a.Z);
            if (a.Given(TweenArgs.Param.X)) flags |= GivenX;
            if (a.Given(TweenArgs.Param.Y)) flags |= GivenY;
            if (a.Given(TweenArgs.Param.Z)) flags |= GivenZ;
        }
        bool bySpeed = a.Given(TweenArgs.Param.Speed) && a.Speed > 0;
        if (bySpeed) flags |= BySpeed;
        t.Slot = slot;
        _count++;
        HandleAt(slot) = t;
        At(slot) = new Step
        {
            Place = t.Target.Place,
            Delta = given,
            Elapsed = a.Delay,
            Duration = bySpeed ? a.Speed : a.Given(TweenArgs.Param.Time) ? a.Time : 1f,
            Flags = (ushort)flags,
            Kind = (byte)kind,
            Ease = (byte)a.Ease,
        };
    }

    /// <summary>Closes the gaps left by ended tweens, keeping the order of the rest.</summary>
    private void Compact()
    {
        int w = 0;
        while (w < _count && HandleAt(w) is not null) w++;
        for (int r = w + 1; r < _count; r++)
        {
            if (HandleAt(r) is not { } t) continue;
            At(w) = At(r);
            HandleAt(w) = t;
            t.Slot = w;
            w++;
        }
        for (int r = w; r < _count; r++)
        {
            At(r) = default;
            HandleAt(r) = null;
        }
        _count = w;
        _dead = 0;
    }

    internal void Tick(float dt)
    {
        _ticked = engine.Clock.Frame;
        // Nothing is added or taken out of the table while it is walked: scripts run only after the walk.
        for (int b = 0, left = _count; left > 0; b++, left -= BlockSize)
        {
            var rows = _blocks[b].AsSpan(0, Math.Min(left, BlockSize));
            for (int i = 0; i < rows.Length; i++)
            {
                ref var s = ref rows[i];
                if ((s.Flags & (Held | Ended | Begun)) == Begun)
                {
                    s.Elapsed += dt;
                    // Within a cycle, which is nearly every step.
                    if (s.Elapsed < s.Duration)
                    {
                        float p = (float)Math.Clamp(s.Elapsed / s.Duration, 0, 1);
                        Apply(ref s, s.Is(Reverse) ? 1 - p : p);
                        continue;
                    }
                }
                else if (!Waited(ref s, dt, (b << BlockBits) + i)) continue;
                Advance(ref s, (b << BlockBits) + i);
            }
        }
        // A few gaps cost the walk less than closing them each frame would.
        if (_dead > 0 && (_dead * 8 >= _count || _count <= 64)) Compact();
        Complete();
    }

    /// <summary>
    /// A row that has not begun, is paused or has ended: true when it began in this tick with nothing to run, so that
    /// its end comes at once.
    /// </summary>
    private bool Waited(ref Step s, float dt, int slot)
    {
        if (s.Is(Ended)) return false;
        bool fresh = s.Is(Fresh);
        s.Flags &= unchecked((ushort)~Fresh);
        if (s.Is(Held) || s.Is(Begun)) return false;
        if (!fresh) s.Elapsed -= dt;
        if (s.Elapsed > 1e-6) return false;
        if (!Begin(ref s, slot)) return false;
        Apply(ref s, 0);
        return s.Duration <= 0;
    }

    private bool Begin(ref Step s, int slot)
    {
        var t = HandleAt(slot)!;
        var kind = (TweenKind)s.Kind;
        var store = engine.Transforms;
        ref var running = ref TargetTweens.Running(ref store.Tweens[s.Place], kind);
        if (running is { } other)
        {
            if (other.Args.SameAs(t.Args)) { Finish(t); return false; }
            Finish(other);
        }
        running = t;
        s.Flags |= Begun;
        var start = Read(in s, store);
        var end = new Vector3(s.Is(GivenX) ? s.Delta.X : start.X, s.Is(GivenY) ? s.Delta.Y : start.Y, s.Is(GivenZ) ? s.Delta.Z : start.Z);
        if (kind == TweenKind.Rotate)
            end = new Vector3(NearTurn(start.X, end.X), NearTurn(start.Y, end.Y), NearTurn(start.Z, end.Z));
        s.From = start;
        s.Delta = end - start;
        s.Duration = s.Is(BySpeed) ? Vector3.Distance(start, end) / s.Duration : MathF.Max(0, s.Duration);
        s.Elapsed = 0;
        return true;
    }

    /// <summary>The object's parent changed: whether it is at the root is kept in its rows.</summary>
    internal void Reparented(SceneObject obj)
    {
        bool root = obj.Parent is null;
        for (var t = obj.OwnTweens.First; t is not null; t = t.NextOnTarget)
        {
            ref var row = ref At(t.Slot);
            row.Flags = root ? (ushort)(row.Flags | Root) : (ushort)(row.Flags & ~Root);
        }
    }

    /// <summary>A target more than half a turn away is moved once by a full turn towards the start.</summary>
    private static float NearTurn(float start, float target)
    {
        float d = target - start;
        if (d < -180) return target + 360;
        if (d > 180) return target - 360;
        return target;
    }

    private void Advance(ref Step s, int slot)
    {
        if (s.Duration <= 0 || s.Elapsed >= s.Duration)
        {
            switch (s.Loop)
            {
                case LoopType.none:
                    Apply(ref s, 1);
                    var t = HandleAt(slot)!;
                    Finish(t);
                    _completed.Add(t);
                    return;
                case LoopType.loop:
                    Apply(ref s, 1);
                    s.Elapsed = s.Duration > 0 ? s.Elapsed - s.Duration : 0;
                    break;
                case LoopType.pingPong:
                    Apply(ref s, s.Is(Reverse) ? 0 : 1);
                    s.Flags ^= Reverse;
                    s.Elapsed = s.Duration > 0 ? s.Elapsed - s.Duration : 0;
                    break;
            }
            if (s.Duration <= 0) return;
        }
        float p = (float)Math.Clamp(s.Elapsed / s.Duration, 0, 1);
        Apply(ref s, s.Is(Reverse) ? 1 - p : p);
    }

    /// <summary>The start: from the store at the root or in local space, else through the object and its parents.</summary>
    private static Vector3 Read(in Step s, TransformStore store)
    {
        bool local = s.Is(Local | Root);
        return (TweenKind)s.Kind switch
        {
            TweenKind.Move => local ? store.Position[s.Place] : store.Owner[s.Place]!.Position,
            TweenKind.Scale => store.Scale[s.Place],
            _ => local ? Angles.ToEuler(store.TurnOf(s.Place)) : store.Owner[s.Place]!.EulerAngles,
        };
    }

    private void Apply(ref Step s, float progress)
    {
        var v = s.From + s.Delta * Easing.Apply((EaseType)s.Ease, progress);
        var store = engine.Transforms;
        // At the root, world and local are one: the short way writes the store and skips the parent's matrix.
        bool local = s.Is(Local | Root);
        switch ((TweenKind)s.Kind)
        {
            case TweenKind.Move when local: store.Place(s.Place, v); break;
            case TweenKind.Scale: store.Resize(s.Place, v); break;
            case TweenKind.Rotate when local: store.TurnTo(s.Place, v); break;
            case TweenKind.Move: store.Owner[s.Place]!.Position = v; break;
            default: store.Owner[s.Place]!.EulerAngles = v; break;
        }
    }
}
