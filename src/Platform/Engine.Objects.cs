using System.Numerics;

namespace Dollworks.Platform;

// Objects coming and going: created, copied, carried into the next scene, destroyed at the end of the frame and
// unloaded with their scene.
public sealed partial class Engine
{
    /// <summary>A new, active object at the origin, a root of the scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) { ActiveScene.RootList.Add(obj); StructureChanged(); }
        else parent.AddChildRaw(obj);
        RefreshActive(obj);
        return obj;
    }

    internal void Detach(SceneObject obj)
    {
        if (obj.Parent is { } p) { p.RemoveChild(obj); obj.ClearParentRaw(); }
        else if (!ActiveScene.RootList.Remove(obj)) _survivors.Remove(obj);
        StructureChanged();
    }

    internal void AttachRoot(SceneObject obj)
    {
        if (obj.KeepOnLoad) _survivors.Add(obj); else ActiveScene.RootList.Add(obj);
        StructureChanged();
    }

    /// <summary>Copies an object with all its children, placed at a world position with no rotation. The copy keeps the name.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject copy;
        try
        {
            var map = new Dictionary<SceneObject, SceneObject>();
            copy = CloneTree(original, parent, map);
            ObjectCloner.RemapReferences(map);
            copy.Position = position;
            copy.Rotation = Quaternion.Identity;
        }
        finally { EndBuild(); }
        RefreshActive(copy);
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var obj = new SceneObject(this, src.Name) { Tag = src.Tag, Roles = src.Roles, Source = src.Source };
        map[src] = obj;
        if (parent is null) { ActiveScene.RootList.Add(obj); StructureChanged(); }
        else parent.AddChildRaw(obj);
        obj.LocalPosition = src.LocalPosition;
        obj.LocalRotation = src.LocalRotation;
        obj.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) obj.SetActive(false);
        foreach (var c in src.Components)
            if (!c.IsRemoved) obj.Add(ObjectCloner.CloneComponent(c));
        foreach (var child in src.Children)
            if (!child.IsGone) CloneTree(child, obj, map);
        return obj;
    }

    /// <summary>Destruction takes effect at the end of the frame; destroying what is not there does nothing.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsGone) return;
        obj.IsDestroyed = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame; removing what is not there does nothing.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved) return;
        component.IsRemoved = true;
        _removeQueue.Add(component);
    }

    /// <summary>Carries a root object, with its children, into the next scenes.</summary>
    public void KeepOnLoad(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Warn($"only root objects can be kept across scene loads; '{obj.Path}' is not one");
            return;
        }
        if (obj.KeepOnLoad) return;
        ActiveScene.RootList.Remove(obj);
        obj.KeepOnLoad = true;
        _survivors.Add(obj);
        StructureChanged();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsGone) return;
        var nodes = obj.SelfAndDescendants().ToList();
        foreach (var node in nodes)
            foreach (var b in node.Components.OfType<Behaviour>().ToArray())
                if (b.EnableCalled) DisableNow(b);
        foreach (var node in nodes)
            foreach (var b in node.Components.OfType<Behaviour>().ToArray())
                if (b.Awoken) Call(b, Handler.OnDestroy);
        foreach (var node in nodes)
        {
            node.IsGone = true;
            node.IsDestroyed = true;
            node.ActiveInHierarchy = false;
            Scheduler.CancelObject(node);
            Tweens.Forget(node);
            Contacts.Forget(node);
            Pointer.Forget(node);
            foreach (var a in node.Components.OfType<AudioSource>()) a.Stop();
            node.LetGoOfTransform();
        }
        if (obj.Parent is { } parent) parent.RemoveChild(obj);
        else if (!ActiveScene.RootList.Remove(obj)) _survivors.Remove(obj);
        StructureChanged();
    }

    private void RemoveNow(Component c)
    {
        var obj = c.Self;
        // Its object went with the frame's destruction, handlers and all; removing it again would repeat them.
        if (obj.IsGone) return;
        if (c is Behaviour b)
        {
            if (b.EnableCalled) DisableNow(b);
            if (b.Awoken) Call(b, Handler.OnDestroy);
            Scheduler.Cancel(b);
        }
        if (c is AudioSource a) a.Stop();
        if (c is Collider col) Contacts.Forget(col);
        obj.RemoveComponentRaw(c);
    }

    /// <summary>Unloads every object of the scene but the carried-over ones, running their disable and destroy handlers.</summary>
    internal void UnloadScene()
    {
        foreach (var root in ActiveScene.RootList.ToArray()) DestroyNow(root);
        _destroyQueue.RemoveAll(o => o.IsGone);
        _removeQueue.RemoveAll(c => c.Self.IsGone);
        ActiveScene.RootList.Clear();
        StructureChanged();
    }
}
