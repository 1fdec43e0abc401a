using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dollworks.Platform;

/// <summary>
/// Every object's local transform (and its tweens' bookkeeping), kept by field in arrays indexed by the object's
/// place: a frame of tweens writes positions, scales or angles side by side, not into objects spread over the heap.
/// An object keeps its place for its whole life; when it leaves the game it takes its transform with it into a store
/// of its own, and its place is given to the next object made.
/// </summary>
internal sealed class TransformStore
{
    internal const byte AnglesPending = 1, WorldKept = 2;

    internal Vector3[] Position, Scale;
    // Angles written but not yet made into a turn: a tween writes angles every frame, and the turn is made once,
    // when something reads it (drawing, a parent's matrix, the angles read back).
    internal Vector3[] PendingAngles;
    internal Quaternion[] Turn;
    // AnglesPending, and WorldKept: the object's world matrix is made and still right.
    internal byte[] Flags;
    internal SceneObject?[] Owner;
    // Its tweens, beside its transform: a tween beginning finds the one it replaces without reaching into the object.
    internal TargetTweens[] Tweens;
    private int _count;
    private int[] _free = [];
    private int _freeCount;

    internal TransformStore(int capacity)
    {
        Position = new Vector3[capacity];
        Scale = new Vector3[capacity];
        PendingAngles = new Vector3[capacity];
        Turn = new Quaternion[capacity];
        Flags = new byte[capacity];
        Owner = new SceneObject?[capacity];
        Tweens = new TargetTweens[capacity];
    }

    /// <summary>A place for a new object, at the origin, unturned, at scale one.</summary>
    internal int Take(SceneObject owner)
    {
        int place = _freeCount > 0 ? _free[--_freeCount] : _count++;
        if (place == Owner.Length) Grow();
        Position[place] = default;
        Scale[place] = Vector3.One;
        PendingAngles[place] = default;
        Turn[place] = Quaternion.Identity;
        Flags[place] = 0;
        Owner[place] = owner;
        return place;
    }

    /// <summary>The object leaves the game: its transform goes with it into a store of its own, and its place is free.</summary>
    internal TransformStore Release(int place)
    {
        var own = new TransformStore(1) { _count = 1 };
        own.Position[0] = Position[place];
        own.Scale[0] = Scale[place];
        own.PendingAngles[0] = PendingAngles[place];
        own.Turn[0] = Turn[place];
        own.Flags[0] = Flags[place];
        own.Owner[0] = Owner[place];
        own.Tweens[0] = Tweens[place];
        Owner[place] = null;
        Tweens[place] = default;
        if (_freeCount == _free.Length) Array.Resize(ref _free, Math.Max(64, _free.Length * 2));
        _free[_freeCount++] = place;
        return own;
    }

    private void Grow()
    {
        int size = Math.Max(256, Owner.Length * 2);
        Array.Resize(ref Position, size);
        Array.Resize(ref Scale, size);
        Array.Resize(ref PendingAngles, size);
        Array.Resize(ref Turn, size);
        Array.Resize(ref Flags, size);
        Array.Resize(ref Owner, size);
        Array.Resize(ref Tweens, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Place(int place, Vector3 position)
    {
        Position[place] = position;
        Moved(place);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Resize(int place, Vector3 scale)
    {
        Scale[place] = scale;
        Moved(place);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void TurnTo(int place, Vector3 angles)
    {
        PendingAngles[place] = angles;
        Flags[place] |= AnglesPending;
        Moved(place);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void TurnTo(int place, Quaternion turn)
    {
        Turn[place] = turn;
        Flags[place] &= unchecked((byte)~AnglesPending);
        Moved(place);
    }

    /// <summary>The turn, made from the angles last written if they were not made into one yet.</summary>
    internal Quaternion TurnOf(int place)
    {
        ref byte flags = ref Flags[place];
        if ((flags & AnglesPending) != 0)
        {
            Turn[place] = Angles.FromEuler(PendingAngles[place]);
            flags &= unchecked((byte)~AnglesPending);
        }
        return Turn[place];
    }

    /// <summary>The kept world matrices of this object and everything below it are out of date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Moved(int place)
    {
        if ((Flags[place] & WorldKept) != 0) Owner[place]!.WorldMoved();
    }
}
