/*
 * Attaches scripts to objects, fills their public fields by reflection, and links controls to
 * script operations. Type names are looked up at once, but object paths only in actions queued in
 * _late, so a reference may name an object that comes later in the file. Assign and ReadBindings
 * call themselves for the items of a list, and both leave the search for an object to ResolvePath.
 * A field or binding slot is therefore not final until BuildRoot has run the queue.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Dollworks.Platform;

// Scripts and their fields, references to objects and scripts by path, and bindings of controls to operations.
// References and bindings are resolved once every object exists.
internal sealed partial class SceneLoader
{
    /// <summary>"Type.operation" or "operation" on the object itself, or {"call", "target", "arg"}; one or a list.</summary>
    private void ReadBindings(JsonNode v, SceneObject obj, List<Binding> into)
    {
        // Lists are flattened into the same target list, in file order.
        if (v is JsonArray arr) { foreach (var item in arr.Items) ReadBindings(item, obj, into); return; }
        // The target defaults to the object itself. A null arg means that none was given, which
        // differs from an explicit 0.
        string call; string target = "."; int? arg = null;
        if (v is JsonString s) call = s.Value;
        else
        {
            var o = Obj(v, obj, "binding");
            Members(o, obj, "binding", "call", "target", "arg");
            call = o["call"] is { } c ? Str(c, obj, "call") : "";
            if (o["target"] is { } t) target = Str(t, obj, "target");
            if (o["arg"] is { } a) arg = Int(a, obj, "arg");
        }
        // Splits at the last dot: "Door.Open" gives type "Door" and operation "Open", while "Open"
        // gives no type and is matched against all scripts on the target. A dot in first place
        // does not split.
        int dot = call.LastIndexOf('.');
        string? typeName = dot > 0 ? call[..dot] : null;
        string op = dot > 0 ? call[(dot + 1)..] : call;
        Type? type = null;
        if (typeName is not null && (type = _engine.Scripts.ByName(typeName)) is null)
        {
            Error(v, obj, $"binding '{call}': no script type '{typeName}'");
            return;
        }
        // Reserves a place now, so the binding lands in file order when the late action writes it
        // by index. If the target is not found the slot stays null, and BuildRoot removes it once
        // all late actions are done; removing any sooner would shift the indexes.
        int slot = into.Count;
        into.Add(null!);
        _late.Add(() =>
        {
            var targetObj = ResolvePath(target, obj, v);
            // ResolvePath has already reported the missing object.
            if (targetObj is null) return;
            // This operation is bound to the object itself, so no script has to offer it. It
            // applies only without a type name, and a missing arg becomes 1 while a given 0 stays
            // 0.
            if (type is null && op == Binding.SetActiveOperation)
            {
                into[slot] = new Binding { Target = targetObj, Operation = op, Argument = arg ?? 1 };
                return;
            }
            // A named type also matches scripts derived from it. The candidates and those with the
            // operation are kept apart so that the error can tell a missing script from a missing
            // operation.
            var scripts = targetObj.Components.OfType<Behaviour>().Where(b => type is null || type.IsInstanceOfType(b)).ToList();
            var receivers = scripts.Where(b => Dispatcher.Has(b.GetType(), op)).ToList();
            if (receivers.Count == 0)
                Error(v, obj, type is null
                    ? $"binding '{call}': no script on '{targetObj.Path}' has an operation '{op}'"
                    : scripts.Count == 0 ? $"binding '{call}': '{targetObj.Path}' has no {type.Name} script"
                        : $"binding '{call}': {type.Name} has no operation '{op}'");
            else if (arg is not null && !receivers.All(b => Dispatcher.TakesInteger(b.GetType(), op)))
                Error(v, obj, $"binding '{call}': '{op}' takes no integer, but \"arg\" gives one");
            into[slot] = new Binding { Target = targetObj, Operation = op, ScriptType = type, Argument = arg };
        });
    }

    /// <summary>
    /// Adds one script per entry, given as a type name or as an object with "type", "enabled" and
    /// "fields". A bad entry is reported and skipped, and the ones after it are still read.
    /// </summary>
    private void ReadScripts(SceneObject obj, JsonNode v)
    {
        if (v is not JsonArray arr) { Error(v, obj, "\"scripts\" must be an array"); return; }
        foreach (var item in arr.Items)
        {
            JsonObject? o = item as JsonObject;
            // An entry of the wrong kind and one without a text "type" both end as an empty name,
            // which the next check reports.
            string typeName = item is JsonString s ? s.Value : o?["type"] is JsonString t ? t.Value : "";
            if (typeName.Length == 0) { Error(item, obj, "a script is \"Type\" or {\"type\": \"Type\", \"fields\": {...}}"); continue; }
            var type = _engine.Scripts.ByName(typeName);
            if (type is null) { Error(item, obj, $"unknown script type '{typeName}'"); continue; }
            var b = (Behaviour)obj.Add(type);
            if (o is null) continue;
            Members(o, obj, $"script {typeName}", "type", "enabled", "fields");
            if (o["enabled"] is { } en) b.Enabled = Bool(en, obj, "enabled");
            if (o["fields"] is JsonObject fields)
            {
                foreach (var (fname, fval) in fields.Members)
                {
                    // Finds public instance fields only, inherited ones included; properties,
                    // private and static fields are reported as absent. So are readonly fields,
                    // which scene data may not set.
                    var f = type.GetField(fname, BindingFlags.Public | BindingFlags.Instance);
                    if (f is null || f.IsInitOnly) { Error(fval, obj, $"script {typeName} has no field '{fname}'"); continue; }
                    // The setter is passed as a callback because a reference can be stored only
                    // after its target exists.
                    Assign(fval, f.FieldType, obj, $"{typeName}.{fname}", value => f.SetValue(b, value));
                }
            }
            else if (o["fields"] is { } bad) Error(bad, obj, "\"fields\" must be an object");
        }
    }

    /// <summary>
    /// Converts a JSON value to the field's type and hands it to set, either at once or, for
    /// objects and components, from the late queue. When conversion fails, set is not called and
    /// the field keeps its value. The catch here confines a failure to this one value, so sibling
    /// fields and list items are still read.
    /// </summary>
    private void Assign(JsonNode v, Type type, SceneObject obj, string what, Action<object?> set)
    {
        try
        {
            // Null gives a value type its zero value, such as 0 or false, and clears a reference.
            if (v is JsonNull) { set(type.IsValueType ? Activator.CreateInstance(type) : null); return; }
            if (type == typeof(SceneObject))
            {
                var path = Str(v, obj, what);
                // The text is read now, so a wrong kind of value fails inside this try; only the
                // lookup waits.
                _late.Add(() => { if (ResolvePath(path, obj, v) is { } target) set(target); });
                return;
            }
            // The path names the object that holds the component, and the field's type selects
            // which component on it is taken.
            if (typeof(Component).IsAssignableFrom(type))
            {
                var path = Str(v, obj, what);
                _late.Add(() =>
                {
                    if (ResolvePath(path, obj, v) is not { } target) return;
                    var c = target.Get(type);
                    if (c is null) Error(v, obj, $"{what}: '{target.Path}' has no {type.Name}");
                    else set(c);
                });
                return;
            }
            if (type.IsArray)
            {
                if (v is not JsonArray arr) { Error(v, obj, $"{what} must be a list"); return; }
                var elem = type.GetElementType()!;
                // The array gets its full length at once and goes to the field before any late
                // reference is known. Two paths for a SceneObject[] first give two nulls, filled
                // in the same array later.
                var array = Array.CreateInstance(elem, arr.Items.Count);
                for (int i = 0; i < arr.Items.Count; i++)
                {
                    // The setter may run after the loop has ended, when i equals the item count;
                    // the copy keeps this item's own index.
                    int index = i;
                    Assign(arr.Items[i], elem, obj, $"{what}[{i}]", x => array.SetValue(x, index));
                }
                set(array);
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v is not JsonArray arr) { Error(v, obj, $"{what} must be a list"); return; }
                var elem = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < arr.Items.Count; i++)
                {
                    // Adds a placeholder first, because the setter writes by index and a List
                    // accepts only indexes below its Count. An item that fails keeps the
                    // placeholder, so the others do not shift.
                    list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                    int index = i;
                    Assign(arr.Items[i], elem, obj, $"{what}[{i}]", x => list[index] = x);
                }
                set(list);
                return;
            }
            // Only plain values are left here. Enum names match in upper or lower case, and a
            // field type not listed is an error.
            object value = type switch
            {
                _ when type == typeof(int) => Int(v, obj, what),
                _ when type == typeof(float) => Float(v, obj, what),
                _ when type == typeof(double) => v is JsonNumber d ? d.Value : throw Bad(v, obj, what, "a number"),
                _ when type == typeof(bool) => Bool(v, obj, what),
                _ when type == typeof(string) => Str(v, obj, what),
                _ when type == typeof(Vector3) => Vec3(v, obj, what, 0),
                _ when type == typeof(Vector2) => Vec2(v, obj, what),
                _ when type == typeof(Rgba) => Color(v, obj, what),
                _ when type.IsEnum => Enum.TryParse(type, Str(v, obj, what), true, out var e) ? e!
                    : throw Bad(v, obj, what, $"one of {string.Join(", ", Enum.GetNames(type))}"),
                _ => throw new SceneDataException($"{v.Where}: object '{obj.Path}': {what}: fields of type {type.Name} cannot be set from scene data"),
            };
            set(value);
        }
        catch (SceneDataException ex) { _errors.Add(ex.Message); }
    }

    /// <summary>
    /// A path from the scene's roots ("Truck/TyreL"), from the object itself ("." and "./Child", "../Sibling"),
    /// or from the prefab it came from ("~/Panel/Next").
    /// </summary>
    private SceneObject? ResolvePath(string path, SceneObject from, JsonNode at)
    {
        SceneObject? found;
        // Relative paths go whole to FindChild, starting at the object. For "~/Panel/Next" the
        // first two characters are cut and "Panel/Next" is sought from the prefab's top object; an
        // object that came from no prefab finds nothing.
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("..", StringComparison.Ordinal))
            found = from.FindChild(path);
        else if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            found = _prefabRoot.TryGetValue(from, out var root) ? root.FindChild(path.Length > 1 ? path[2..] : "") : null;
        else
        {
            // "Truck/TyreL" is cut at index 5: a root named "Truck" is sought, then "TyreL"
            // beneath it. If roots share a name, the first in the list is used.
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var root = _scene.RootList.FirstOrDefault(r => r.Name == first);
            found = root is null ? null : slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
        }
        if (found is null) Error(at, from, $"no object at path '{path}'");
        return found;
    }
}
