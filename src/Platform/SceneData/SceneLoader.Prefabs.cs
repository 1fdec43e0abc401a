/*
 * Lays a scene's overrides over a prefab's JSON before any object is built from it. Merge walks
 * the override's members and sends children to MergeChildren, which calls Merge again for each
 * matching child, scripts to MergeScripts and components to Shallow. Results are new containers
 * that share the untouched nodes, so the prefab's own data stays unchanged and can be used again.
 */
namespace Dollworks.Platform;

// Prefabs and the scene's overrides laid over them.
internal sealed partial class SceneLoader
{
    /// <summary>
    /// Members whose objects merge instead of being replaced. A component left out of this set
    /// would lose its prefab settings on any override.
    /// </summary>
    private static readonly HashSet<string> ComponentMembers =
        ["sprite", "label", "collider", "clip", "button", "uibutton", "audio", "particles", "animator", "mesh", "camera"];

    /// <summary>
    /// The prefab with the scene's overrides laid over it: members replace members, components merge member by member,
    /// children merge by name (new names are added) and scripts merge by type (fields replace fields).
    /// </summary>
    internal static JsonObject Merge(JsonObject baseNode, JsonObject over)
    {
        var result = new JsonObject { File = over.File, Line = over.Line };
        foreach (var m in baseNode.Members) if (m.Key != "prefab") result.Members.Add(m);
        foreach (var (k, v) in over.Members)
        {
            if (k == "prefab") continue;
            var old = result[k];
            // Merging needs the same form on both sides. Over {"art": "A", "order": 2}, a sprite
            // of {"order": 5} keeps art A, but the plain string "B" replaces the whole sprite.
            if (k == "children" && old is JsonArray oc && v is JsonArray nc) result.Set(k, MergeChildren(oc, nc));
            else if (k == "scripts" && old is JsonArray os && v is JsonArray ns) result.Set(k, MergeScripts(os, ns));
            else if (ComponentMembers.Contains(k) && old is JsonObject oo && v is JsonObject no) result.Set(k, Shallow(oo, no));
            else result.Set(k, v);
        }
        return result;
    }

    private static JsonObject Shallow(JsonObject a, JsonObject b)
    {
        var r = new JsonObject { File = b.File, Line = b.Line };
        foreach (var m in a.Members) r.Members.Add(m);
        foreach (var (k, v) in b.Members) r.Set(k, v);
        return r;
    }

    private static JsonArray MergeChildren(JsonArray a, JsonArray b)
    {
        var r = new JsonArray { File = a.File, Line = a.Line };
        r.Items.AddRange(a.Items);
        foreach (var child in b.Items)
        {
            // The search covers r, so an override can also match a child added earlier in this
            // loop. A child without a string name is always added.
            int at = child is JsonObject co && co["name"] is JsonString n
                ? r.Items.FindIndex(x => x is JsonObject xo && xo["name"] is JsonString xn && xn.Value == n.Value)
                : -1;
            if (at >= 0) r.Items[at] = Merge((JsonObject)r.Items[at], (JsonObject)child);
            else r.Items.Add(child);
        }
        return r;
    }

    private static JsonArray MergeScripts(JsonArray a, JsonArray b)
    {
        static string? TypeOf(JsonNode n) => n switch { JsonString s => s.Value, JsonObject o when o["type"] is JsonString t => t.Value, _ => null };
        var r = new JsonArray { File = a.File, Line = a.Line };
        r.Items.AddRange(a.Items);
        foreach (var s in b.Items)
        {
            var type = TypeOf(s);
            int at = r.Items.FindIndex(x => TypeOf(x) == type);
            if (at < 0) { r.Items.Add(s); continue; }
            // A bare type name has nothing to override, so the prefab's script stays as it is.
            if (s is not JsonObject so) continue;
            var baseScript = r.Items[at] as JsonObject ?? new JsonObject { File = s.File, Line = s.Line };
            var merged = Shallow(baseScript, so);
            merged.Set("type", new JsonString(type!) { File = s.File, Line = s.Line });
            // Shallow has just replaced "fields" whole, so they are merged again one by one:
            // {speed: 1, size: 2} under {speed: 3} gives {speed: 3, size: 2}.
            if (baseScript["fields"] is JsonObject bf && so["fields"] is JsonObject sf) merged.Set("fields", Shallow(bf, sf));
            r.Items[at] = merged;
        }
        return r;
    }
}
