using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// The first touch. The host (or a test) feeds it screen pixels, origin at the bottom left of the view, y up.
/// A press goes to the collider nearest the camera under the touch; drags follow every frame while it lasts,
/// wherever the finger is; the release goes to the object where the touch began.
/// </summary>
public sealed class Pointer(Engine engine)
{
    private enum Kind { Down, Move, Up, Hover }
    /// <summary>A press from the focus names its object; the player's own presses pick what is under them.</summary>
    private readonly record struct PointerEvent(Kind Kind, Vector2 Position, SceneObject? Target = null, bool FromFocus = false);
    private readonly List<PointerEvent> _queue = [];
    private long _pressFrame = -1;

    public Vector2 ScreenPosition { get; private set; }
    public bool IsDown { get; private set; }
    /// <summary>The object the current press began on, if it is still there.</summary>
    public SceneObject? Holding { get; private set; }

    public void Down(Vector2 screen) => _queue.Add(new(Kind.Down, screen));
    public void Move(Vector2 screen) => _queue.Add(new(Kind.Move, screen));
    public void Up(Vector2 screen) => _queue.Add(new(Kind.Up, screen));
    /// <summary>The mouse moved with nothing pressed: no script hears it, but the focus ring hides as for a press.</summary>
    public void Hover(Vector2 screen) => _queue.Add(new(Kind.Hover, screen));

    /// <summary>Whether the press now held came from the focus (a key, a pad or a switch) rather than a finger.</summary>
    public bool HeldByFocus { get; private set; }

    // The focus presses, drags and lets go through the same path as a finger, on the object it names.
    internal void FocusDown(SceneObject target, Vector2 screen) => _queue.Add(new(Kind.Down, screen, target, true));
    internal void FocusMove(Vector2 screen) => _queue.Add(new(Kind.Move, screen, null, true));
    internal void FocusUp(Vector2 screen) => _queue.Add(new(Kind.Up, screen, null, true));

    /// <summary>The world point under the pointer, in the camera's plane.</summary>
    public Vector3 WorldPosition => engine.ScreenToWorld(new Vector3(ScreenPosition, 0));

    /// <summary>Where the current (or last) press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>
    /// Hands the current press to another object, as a scrolling strip takes a swipe that began on one of its
    /// cards: the other object is pressed as if where the press began, and gets the drags and the release from
    /// here on; the first gets no release, so a control that acts on release does nothing.
    /// </summary>
    public void PassTo(SceneObject obj)
    {
        if (!IsDown || Holding == obj || obj.IsGone || !obj.ActiveInHierarchy) return;
        Holding = obj;
        var now = ScreenPosition;
        ScreenPosition = PressPosition;
        Send(obj, Engine.Handler.OnPress);
        ScreenPosition = now;
    }

    internal void Forget(SceneObject obj)
    {
        if (Holding == obj) Holding = null;
    }

    internal void Process()
    {
        bool pressedNow = false;
        if (_queue.Count > 0)
        {
            var events = _queue.ToArray();
            _queue.Clear();
            foreach (var e in events)
            {
                // A finger while the focus holds a press takes over: the focus lets go (a carried part goes home).
                if (IsDown && HeldByFocus && !e.FromFocus && e.Kind == Kind.Down)
                {
                    IsDown = false;
                    HeldByFocus = false;
                    Release();
                }
                // The focus while a finger holds a press waits its turn, as does a finger's move or lift.
                if (IsDown && e.FromFocus != HeldByFocus) continue;
                if (e.Kind == Kind.Hover) { engine.Focus.MouseMoved(); continue; }
                if (!e.FromFocus && e.Kind == Kind.Down) engine.Focus.PointerUsed();
                if (!e.FromFocus) engine.Idle.Input();
                ScreenPosition = e.Position;
                switch (e.Kind)
                {
                    case Kind.Down when !IsDown:
                        IsDown = true;
                        HeldByFocus = e.FromFocus;
                        Press(e.Target);
                        pressedNow = true;
                        break;
                    case Kind.Up when IsDown:
                        IsDown = false;
                        HeldByFocus = false;
                        Release();
                        break;
                }
            }
        }
        if (IsDown && !pressedNow && _pressFrame != engine.Clock.Frame && Holding is { } held && held.ActiveInHierarchy && !held.IsGone)
            Send(held, Engine.Handler.OnDrag);
    }

    /// <summary>Calls a pointer handler on the object's enabled scripts, without allocating: drags come every frame.</summary>
    private void Send(SceneObject obj, Engine.Handler handler)
    {
        // Removals wait for the end of the frame, so the list only grows while handlers run.
        var comps = obj.Components;
        for (int i = 0, n = comps.Count; i < n; i++)
            if (comps[i] is Behaviour { Enabled: true, IsRemoved: false } b && obj.ActiveInHierarchy) engine.Call(b, handler);
    }

    private void Press(SceneObject? target)
    {
        _pressFrame = engine.Clock.Frame;
        PressPosition = ScreenPosition;
        var world = WorldPosition;
        Holding = target is { IsGone: false, ActiveInHierarchy: true } ? target : target is null ? PickAt(new Vector2(world.X, world.Y)) : null;
        if (Holding is not { } obj) return;
        if (RefusedPress.IsLocked(obj)) engine.Refusals.Answer(obj);
        Send(obj, Engine.Handler.OnPress);
        if (obj.Get<PressButton>() is { Enabled: true } button && obj.ActiveInHierarchy)
            foreach (var binding in button.OnPress.ToArray()) binding.Call("press");
    }

    private void Release()
    {
        var obj = Holding;
        Holding = null;
        if (obj is null || obj.IsGone || !obj.ActiveInHierarchy) return;
        Send(obj, Engine.Handler.OnRelease);
        if (obj.Get<PressButton>() is { Enabled: true } button && obj.ActiveInHierarchy)
            foreach (var binding in button.OnRelease.ToArray()) binding.Call("release");
        if (obj.Get<UiButton>() is { Interactable: true } ui && obj.ActiveInHierarchy)
        {
            var world = WorldPosition;
            if (obj.Get<Collider>() is { } c && c.ContainsPoint2D(new Vector2(world.X, world.Y)))
                foreach (var binding in ui.OnClick.ToArray()) binding.Call("click");
        }
    }

    /// <summary>
    /// The object whose collider is under the point and nearest the camera (lowest z), then the one drawn on top.
    /// Trigger areas take part only when their object handles the pointer, so a drop zone never swallows a press;
    /// a collider outside a clip box above it takes no part there.
    /// </summary>
    public SceneObject? PickAt(Vector2 world)
    {
        SceneObject? best = null;
        float bestZ = float.PositiveInfinity;
        int bestOrder = int.MinValue;
        foreach (var obj in engine.ActiveObjects)
        {
            var col = obj.Get<Collider>();
            if (col is null || !col.Enabled || !col.ContainsPoint2D(world)) continue;
            if (col.IsTrigger && !HandlesPointer(obj)) continue;
            // Cut off by a clip box above it: what is not drawn there cannot be pressed there.
            if (!ClipBox.Shows(obj, world)) continue;
            float z = col.WorldCenter.Z;
            int order = obj.Get<Sprite>()?.Order ?? 0;
            if (z < bestZ - 1e-5f || (MathF.Abs(z - bestZ) <= 1e-5f && order >= bestOrder))
            {
                best = obj; bestZ = MathF.Min(z, bestZ); bestOrder = order;
            }
        }
        return best;
    }

    private static bool HandlesPointer(SceneObject obj)
    {
        if (obj.Has<PressButton>() || obj.Has<UiButton>()) return true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour && ScriptRegistry.HandlesPointer(comps[i].GetType())) return true;
        return false;
    }
}
