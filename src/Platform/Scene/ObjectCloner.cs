/*
 * Copies a tree of scene objects' components in two passes. CloneComponent makes one detached copy
 * at a time, whose object references and bindings still point at the originals. RemapReferences
 * then walks the finished copies and redirects those that lead into the copied tree, so it needs
 * the full map from original to copy and the components already attached in their original order.
 * References that lead outside the tree stay as they are.
 */
using System.Collections;
using System.Reflection;

namespace Dollworks.Platform;

/// <summary>Copies components for <see cref="Engine.Instantiate"/> and points references inside the copied tree at the copies.</summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component CloneComponent(Component c)
    {
        switch (c)
        {
            case PressButton pb:
            {
                // The binding lists have no setter, so their entries are added to the new button's
                // own lists; the Binding objects stay shared until the remap.
                var copy = new PressButton { Enabled = pb.Enabled };
                copy.OnPress.AddRange(pb.OnPress); copy.OnRelease.AddRange(pb.OnRelease);
                return copy;
            }
            case UiButton ub:
            {
                var copy = new UiButton { Interactable = ub.Interactable };
                copy.OnClick.AddRange(ub.OnClick);
                return copy;
            }
            case MeshHolder mh: return new MeshHolder { Mesh = mh.Mesh.Clone(), Order = mh.Order };
            // A new source has IsPlaying false, so setting Volume doesn't reach for the engine,
            // which would throw before the copy is attached.
            case AudioSource a: return new AudioSource { Sound = a.Sound, Loop = a.Loop, PlayOnStart = a.PlayOnStart, Volume = a.Volume };
            case Animator an: return an.CloneForCopy();
            case ParticleEmitter pe: return pe.CloneForCopy();
        }
        // A shallow copy of every field, private ones included: Self still gives the original's
        // object until the copy is added to its own.
        var clone = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        clone.IsRemoved = false;
        if (clone is Behaviour b)
        {
            // Cleared so the copy gets its own Awake, OnEnable and Start; its enabled flag is
            // kept.
            b.Awoken = false; b.Started = false; b.EnableCalled = false; b.PendingStart = false;
            // Lists and arrays of the script are its own in the copy.
            foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                if (f.GetValue(b) is Array arr) f.SetValue(b, arr.Clone());
                else if (f.GetValue(b) is IList list && f.FieldType.IsGenericType && !f.IsInitOnly)
                    f.SetValue(b, Activator.CreateInstance(f.FieldType, list));
            }
        }
        return clone;
    }

    public static void RemapReferences(Dictionary<SceneObject, SceneObject> map)
    {
        object? MapValue(object? v)
        {
            switch (v)
            {
                case SceneObject o when map.TryGetValue(o, out var to): return to;
                case Behaviour b when map.TryGetValue(b.Self, out var owner):
                    // Scripts are matched by position: one at index 2 of the original's components
                    // maps to index 2 of the copy's.
                    int index = b.Self.Components.ToList().IndexOf(b);
                    return index >= 0 && index < owner.Components.Count ? owner.Components[index] : b;
                default: return v;
            }
        }

        foreach (var copy in map.Values)
        {
            foreach (var c in copy.Components)
            {
                switch (c)
                {
                    case PressButton pb: Remap(pb.OnPress); Remap(pb.OnRelease); break;
                    case UiButton ub: Remap(ub.OnClick); break;
                    case Behaviour b:
                        foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                        {
                            var v = f.GetValue(b);
                            if (v is Array arr)
                            {
                                // Entries are replaced in place, which relies on the copy holding
                                // its own array.
                                for (int i = 0; i < arr.Length; i++) arr.SetValue(MapValue(arr.GetValue(i)), i);
                            }
                            else if (v is IList list && f.FieldType.IsGenericType)
                            {
                                for (int i = 0; i < list.Count; i++) list[i] = MapValue(list[i]);
                            }
                            else if (!f.IsInitOnly) f.SetValue(b, MapValue(v));
                        }
                        break;
                }
            }
        }

        // A binding's members are init-only and its instance is shared with the original button,
        // so a new one takes its slot.
        void Remap(List<Binding> bindings)
        {
            for (int i = 0; i < bindings.Count; i++)
                if (map.TryGetValue(bindings[i].Target, out var to))
                    bindings[i] = new Binding
                    {
                        Target = to, Operation = bindings[i].Operation, ScriptType = bindings[i].ScriptType,
                        Argument = bindings[i].Argument
                    };
        }
    }
}
