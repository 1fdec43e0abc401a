/*
 * Builds a whole scene in two phases, with one loader instance per build. BuildRoot reads the
 * scene's own members, then BuildObject creates each object, merges in its prefab and passes its
 * members to ReadMember, which comes back to BuildObject for children. Work that needs the
 * finished tree waits in _late and runs after the last object is made. Messages collect in
 * _errors, and Build throws them together instead of returning a scene that has any.
 */
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// Builds a scene from its file. Everything is checked before the scene goes live: unknown members, script types,
/// fields, references, bindings, art, sounds and clip events are errors naming the file, the line and the object path.
/// </summary>
internal sealed partial class SceneLoader
{
    private readonly Engine _engine;
    private readonly ContentLibrary _content;
    private readonly Scene _scene;
    private readonly List<string> _errors = [];
    /// <summary>
    /// Run once, in the order added, by a foreach in BuildRoot; an action must not queue another,
    /// because changing the list during that loop throws.
    /// </summary>
    private readonly List<Action> _late = [];
    /// <summary>
    /// Maps each object built from a prefab to the top object of the innermost prefab around it,
    /// where "~/" paths start. Objects outside prefabs have no entry.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> _prefabRoot = [];

    private SceneLoader(Engine engine, Scene scene)
    {
        _engine = engine;
        _content = engine.Content;
        _scene = scene;
    }

    private static readonly string[] RootMembers = ["camera", "orientation", "roles", "objects"];
    /// <summary>
    /// Only the text of the unknown-member error uses this list; the switch in ReadMember decides
    /// what is accepted, so a new member must be added in both.
    /// </summary>
    private static readonly string[] ObjectMembers =
    [
        "name", "prefab", "tag", "roles", "active", "position", "rotation", "scale", "sprite", "label", "collider", "clip", "button",
        "uibutton", "audio", "particles", "animator", "mesh", "meshCollider", "camera", "scripts", "children",
    ];

    /// <summary>Builds the scene with its objects inactive and unreferenced by the engine; throws when the data has errors.</summary>
    public static Scene Build(Engine engine, string name, int index, string path)
    {
        var display = engine.Content.Display(path);
        var scene = new Scene(engine, name, index, display);
        var loader = new SceneLoader(engine, scene);
        // Paired with EndBuild in the finally, so the engine leaves build mode even when reading
        // throws.
        engine.BeginBuild();
        try
        {
            if (!File.Exists(path)) throw new SceneDataException($"{display}: scene file not found");
            var root = JsonReader.ParseFile(path, display);
            loader.BuildRoot(root);
        }
        finally { engine.EndBuild(); }
        // At most 30 messages are passed on, one per line; SceneManager splits the text at the
        // line breaks again.
        if (loader._errors.Count > 0) throw new SceneDataException(string.Join("\n", loader._errors.Take(30)));
        return scene;
    }

    private void BuildRoot(JsonNode root)
    {
        if (root is not JsonObject o) { Error(root, null, "a scene file is an object with \"camera\" and \"objects\""); return; }
        foreach (var (k, v) in o.Members)
            if (!RootMembers.Contains(k)) Error(v, null, $"unknown member '{k}' (expected {string.Join(", ", RootMembers)})");
        if (o["orientation"] is { } orient)
        {
            // The screen shape the scene is made for; the host turns to it when the scene loads.
            if (orient is JsonString { Value: var text } && EnumNames.TryParse<ScreenOrientation>(text, out var value)) _scene.Orientation = value;
            else Error(orient, null, "\"orientation\" is \"landscape\" or \"portrait\"");
        }
        if (o["roles"] is { } roles) ReadSceneRoles(roles);
        // The camera is made before the objects, so it comes first among the roots.
        if (o["camera"] is JsonObject cam)
        {
            var camObj = NewObject("Main Camera", null, cam);
            var c = camObj.Add<Camera>();
            ReadCamera(cam, camObj, c, allowPosition: true);
        }
        if (o["objects"] is JsonArray objects)
            foreach (var item in objects.Items) BuildObject(item, null, []);
        else if (o["objects"] is { } bad) Error(bad, null, "\"objects\" must be an array");
        // The order matters: late actions write bindings into slots by index, and only then may
        // the null slots be removed below.
        foreach (var late in _late) late();
        CheckOnePause();
        // Bindings that could not be resolved are reported above and left out.
        foreach (var obj in _scene.RootList.SelectMany(r => r.SelfAndDescendants()))
        {
            if (obj.Get<PressButton>() is { } pb) { pb.OnPress.RemoveAll(b => b is null); pb.OnRelease.RemoveAll(b => b is null); }
            if (obj.Get<UiButton>() is { } ub) ub.OnClick.RemoveAll(b => b is null);
        }
    }

    /// <summary>
    /// Source keeps the place in the file for checks that run later, when the JSON node is no
    /// longer at hand, as in CheckOnePause.
    /// </summary>
    private SceneObject NewObject(string name, SceneObject? parent, JsonNode at)
    {
        var obj = new SceneObject(_engine, name) { Source = at.Where };
        if (parent is null) _scene.RootList.Add(obj); else parent.AddChildRaw(obj);
        return obj;
    }

    /// <summary>
    /// Builds one entry and, through ReadMember, everything beneath it. prefabChain holds the
    /// prefabs being expanded around this entry; prefabRoot is the top object of the innermost one,
    /// or null outside prefabs.
    /// </summary>
    private void BuildObject(JsonNode item, SceneObject? parent, List<string> prefabChain, SceneObject? prefabRoot = null)
    {
        if (item is not JsonObject node) { Error(item, parent, "an object entry must be an object"); return; }
        bool fromPrefab = false;
        if (node["prefab"] is { } prefabNode)
        {
            if (prefabNode is not JsonString ps) { Error(prefabNode, parent, "\"prefab\" must be a name"); return; }
            // Stops endless expansion: if A has a child from B and B has a child from A, the chain
            // is [A, B] when A comes up again.
            if (prefabChain.Contains(ps.Value)) { Error(prefabNode, parent, $"prefab '{ps.Value}' includes itself"); return; }
            var prefab = _content.Prefab(ps.Value);
            if (prefab is null) { Error(prefabNode, parent, $"no prefab named '{ps.Value}' in scenes/prefabs"); return; }
            node = Merge(prefab, node);
            // A new list instead of an addition to the old one, so siblings may use the same
            // prefab without seeming to include it in itself.
            prefabChain = [.. prefabChain, ps.Value];
            fromPrefab = true;
            // The merged node can name another prefab, which is then expanded in turn before any
            // object is made.
            if (node["prefab"] is JsonString inner && inner.Value != ps.Value) { BuildObject(node, parent, prefabChain, prefabRoot); return; }
        }
        // Checked after the merge, on the combined members.
        if (node["name"] is not JsonString nameNode || nameNode.Value.Length == 0)
        {
            Error(node, parent, "every object needs a \"name\"");
            return;
        }
        var obj = NewObject(nameNode.Value, parent, node);
        // A prefab inside a prefab starts its own scope: this object and its children resolve "~/"
        // from here, not from the outer one.
        if (fromPrefab) prefabRoot = obj;
        if (prefabRoot is not null) _prefabRoot[obj] = prefabRoot;

        foreach (var (key, value) in node.Members)
        {
            // Each member has its own try, so a bad one is recorded and the rest are still read.
            try { ReadMember(obj, key, value, prefabChain, prefabRoot); }
            catch (SceneDataException ex) { _errors.Add(ex.Message); }
        }
    }

    private void ReadMember(SceneObject obj, string key, JsonNode v, List<string> prefabChain, SceneObject? prefabRoot)
    {
        switch (key)
        {
            case "name" or "prefab": break;
            case "tag": obj.Tag = Str(v, obj, key); break;
            case "roles": ReadRoles(obj, v); break;
            case "active": obj.SetActive(Bool(v, obj, key)); break;
            case "position": obj.LocalPosition = Vec3(v, obj, key, 0); break;
            // A single number turns about Z only: 90 gives (0, 0, 90). For "scale", a single
            // number applies to all three axes.
            case "rotation": obj.LocalEulerAngles = v is JsonNumber rz ? new Vector3(0, 0, (float)rz.Value) : Vec3(v, obj, key, 0); break;
            case "scale": obj.LocalScale = v is JsonNumber s ? new Vector3((float)s.Value) : Vec3(v, obj, key, 1); break;
            case "sprite": ReadSprite(obj, v); break;
            case "label": ReadLabel(obj, v); break;
            case "collider": ReadCollider(obj, v); break;
            case "clip": ReadClip(obj, v); break;
            case "button": ReadButton(obj, v); break;
            case "uibutton": ReadUiButton(obj, v); break;
            case "audio": ReadAudio(obj, v); break;
            case "particles": ReadParticles(obj, v); break;
            case "animator": ReadAnimator(obj, v); break;
            case "mesh": ReadMesh(obj, v); break;
            case "meshCollider":
                // Waits because "mesh" may follow in the file. The collider gets a clone of the
                // holder's mesh, or null when the object has none.
                if (Bool(v, obj, key)) _late.Add(() => obj.Add(new MeshCollider { Mesh = obj.Get<MeshHolder>()?.Mesh.Clone() }));
                break;
            case "camera": ReadCamera(Obj(v, obj, key), obj, obj.Add<Camera>(), allowPosition: false); break;
            case "scripts": ReadScripts(obj, v); break;
            case "children":
                if (v is not JsonArray children) { Error(v, obj, "\"children\" must be an array"); break; }
                // Children share this object's chain and prefab root, so the check for
                // self-inclusion and "~/" paths reach down to them.
                foreach (var child in children.Items) BuildObject(child, obj, prefabChain, prefabRoot);
                break;
            default: Error(v, obj, $"unknown member '{key}' (expected one of {string.Join(", ", ObjectMembers)})"); break;
        }
    }
}
