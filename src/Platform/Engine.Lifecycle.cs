using System.Reflection;

namespace Dollworks.Platform;

// The lifecycle of behaviours as the engine drives it: awake with the object, enable, start before the first frame,
// disable, destroy; and the guard that turns a handler that stopped into one line in the log.
public sealed partial class Engine
{
    internal void RefreshActive(SceneObject obj)
    {
        if (_building > 0) return;
        bool parentActive = obj.Parent?.ActiveInHierarchy ?? true;
        Propagate(obj, parentActive);
    }

    /// <summary>
    /// Switches a subtree on or off in two passes: first every object takes its new state, then the handlers run
    /// in hierarchy order. So a creation or enable handler finds the later objects and its own children already on.
    /// </summary>
    private void Propagate(SceneObject obj, bool parentActive)
    {
        List<(SceneObject Node, int Stamp)>? changed = null;
        Mark(obj, parentActive, ref changed);
        if (changed is not null) RunSwitchHandlers(changed);
    }

    private void RunSwitchHandlers(List<(SceneObject Node, int Stamp)> changed)
    {
        foreach (var (node, stamp) in changed)
        {
            // A handler that ran before may have switched this object again; that switch ran its own handlers.
            if (node.ActivationStamp != stamp) continue;
            if (node.ActiveInHierarchy) Activated(node); else Deactivated(node);
        }
    }

    // The list is made only when something switches, so moving an object under a new parent allocates nothing.
    private static void Mark(SceneObject obj, bool parentActive, ref List<(SceneObject, int)>? changed)
    {
        bool now = parentActive && obj.ActiveSelf && !obj.IsGone;
        if (now != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = now;
            (changed ??= []).Add((obj, ++obj.ActivationStamp));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Mark(children[i], obj.ActiveInHierarchy, ref changed);
    }

    private void Activated(SceneObject obj)
    {
        obj.Awoken = true;
        foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
        {
            if (b.IsRemoved || !obj.ActiveInHierarchy) continue;
            if (!b.Awoken) { b.Awoken = true; Call(b, Handler.Awake); }
            if (b.Enabled && !b.EnableCalled && obj.ActiveInHierarchy) EnableNow(b);
        }
        foreach (var c in obj.Components.ToArray())
        {
            if (c is AudioSource { PlayOnStart: true, IsRemoved: false } a && obj.ActiveInHierarchy) a.Play();
            else if (c is ParticleEmitter { PlayOnStart: true, IsRemoved: false } p && obj.ActiveInHierarchy) p.Play();
        }
    }

    private void Deactivated(SceneObject obj)
    {
        foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
            if (b.EnableCalled) DisableNow(b);
        foreach (var a in obj.Components.OfType<AudioSource>()) a.Stop();
        Contacts.Forget(obj);
    }

    /// <summary>Switches a freshly loaded scene on as one: every object first, then the handlers in scene order.</summary>
    internal void ActivateLoaded(Scene scene)
    {
        List<(SceneObject Node, int Stamp)>? changed = null;
        foreach (var root in scene.RootList.ToArray()) Mark(root, true, ref changed);
        if (changed is not null) RunSwitchHandlers(changed);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (_building > 0 || b.IsRemoved || !b.Self.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnableCalled) EnableNow(b);
        else if (!b.Enabled && b.EnableCalled) DisableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        b.EnableCalled = true;
        Call(b, Handler.OnEnable);
        if (!b.Started && !b.PendingStart) { b.PendingStart = true; _pendingStart.Add(b); }
    }

    private void DisableNow(Behaviour b)
    {
        b.EnableCalled = false;
        Call(b, Handler.OnDisable);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Id = ++_nextComponentId;
        if (_building > 0 || c is not Behaviour b) return;
        if (!b.Self.ActiveInHierarchy) return;
        b.Awoken = true;
        Call(b, Handler.Awake);
        if (b.Enabled && !b.IsRemoved && b.Self.ActiveInHierarchy && !b.EnableCalled) EnableNow(b);
    }

    internal enum Handler { Awake, OnEnable, Start, Update, OnDisable, OnDestroy, OnPress, OnDrag, OnRelease, OnTriggerEnter }

    internal void Call(Behaviour b, Handler h, SceneObject? other = null)
    {
        try
        {
            b.Run(h, other);
        }
        catch (Exception ex)
        {
            ReportFailure($"{b.GetType().Name}.{h}", b.Self, ex);
        }
    }

    /// <summary>One clear line for a handler that stopped: which handler, on which object, and why.</summary>
    internal void ReportFailure(string handler, SceneObject obj, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        string why = ex switch
        {
            MissingObjectException or MissingComponentException or EmptyFieldException => ex.Message,
            NullReferenceException => "a field or object it needs is missing (null reference)",
            IndexOutOfRangeException or ArgumentOutOfRangeException => "an array it reads has too few entries",
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
        Log.Error($"{handler} on '{obj.Path}' stopped: {why}");
    }
}
