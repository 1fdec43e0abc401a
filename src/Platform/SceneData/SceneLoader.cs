using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Dollworks.Platform;

/// <summary>
/// Builds a scene from its file. Everything is checked before the scene goes live: unknown members, script types,
/// fields, references, bindings, art, sounds and clip events are errors naming the file, the line and the object path.
/// </summary>
internal sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly ContentLibrary _content;
    private readonly Scene _scene;
    private readonly List<string> _errors = [];
    private readonly List<Action> _late = [];
    private readonly Dictionary<SceneObject, SceneObject> _prefabRoot = [];

    private SceneLoader(Engine engine, Scene scene)
    {
        _engine = engine;
        _content = engine.Content;
        _scene = scene;
    }

    private static readonly string[] RootMembers = ["camera", "orientation", "objects"];
    private static readonly string[] ObjectMembers =
    [
        "name", "prefab", "tag", "active", "position", "rotation", "scale", "sprite", "label", "collider", "clip", "button",
        "uibutton", "audio", "particles", "animator", "mesh", "meshCollider", "camera", "scripts", "children",
    ];

    /// <summary>Builds the scene with its objects inactive and unreferenced by the engine; throws when the data has errors.</summary>
    public static Scene Build(Engine engine, string name, int index, string path)
    {
        var display = engine.Content.Display(path);
        var scene = new Scene(engine, name, index, display);
        var loader = new SceneLoader(engine, scene);
        engine.BeginBuild();
        try
        {
            if (!File.Exists(path)) throw new SceneDataException($"{display}: scene file not found");
            var root = JsonReader.ParseFile(path, display);
            loader.BuildRoot(root);
        }
        finally { engine.EndBuild(); }
        if (loader._errors.Count > 0) throw new SceneDataException(string.Join("\n", loader._errors.Take(30)));
        return scene;
    }

    private void Error(JsonNode at, SceneObject? obj, string message) =>
        _errors.Add(obj is null ? $"{at.Where}: {message}" : $"{at.Where}: object '{obj.Path}': {message}");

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
        if (o["camera"] is JsonObject cam)
        {
            var camObj = NewObject("Main Camera", null, cam);
            var c = camObj.Add<Camera>();
            ReadCamera(cam, camObj, c, allowPosition: true);
        }
        if (o["objects"] is JsonArray objects)
            foreach (var item in objects.Items) BuildObject(item, null, []);
        else if (o["objects"] is { } bad) Error(bad, null, "\"objects\" must be an array");
        foreach (var late in _late) late();
        // Bindings that could not be resolved are reported above and left out.
        foreach (var obj in _scene.RootList.SelectMany(r => r.SelfAndDescendants()))
        {
            if (obj.Get<PressButton>() is { } pb) { pb.OnPress.RemoveAll(b => b is null); pb.OnRelease.RemoveAll(b => b is null); }
            if (obj.Get<UiButton>() is { } ub) ub.OnClick.RemoveAll(b => b is null);
        }
    }

    private SceneObject NewObject(string name, SceneObject? parent, JsonNode at)
    {
        var obj = new SceneObject(_engine, name) { Source = at.Where };
        if (parent is null) _scene.RootList.Add(obj); else parent.AddChildRaw(obj);
        return obj;
    }

    private void BuildObject(JsonNode item, SceneObject? parent, List<string> prefabChain, SceneObject? prefabRoot = null)
    {
        if (item is not JsonObject node) { Error(item, parent, "an object entry must be an object"); return; }
        bool fromPrefab = false;
        if (node["prefab"] is { } prefabNode)
        {
            if (prefabNode is not JsonString ps) { Error(prefabNode, parent, "\"prefab\" must be a name"); return; }
            if (prefabChain.Contains(ps.Value)) { Error(prefabNode, parent, $"prefab '{ps.Value}' includes itself"); return; }
            var prefab = _content.Prefab(ps.Value);
            if (prefab is null) { Error(prefabNode, parent, $"no prefab named '{ps.Value}' in scenes/prefabs"); return; }
            node = Merge(prefab, node);
            prefabChain = [.. prefabChain, ps.Value];
            fromPrefab = true;
            if (node["prefab"] is JsonString inner && inner.Value != ps.Value) { BuildObject(node, parent, prefabChain, prefabRoot); return; }
        }
        if (node["name"] is not JsonString nameNode || nameNode.Value.Length == 0)
        {
            Error(node, parent, "every object needs a \"name\"");
            return;
        }
        var obj = NewObject(nameNode.Value, parent, node);
        if (fromPrefab) prefabRoot = obj;
        if (prefabRoot is not null) _prefabRoot[obj] = prefabRoot;

        foreach (var (key, value) in node.Members)
        {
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
            case "active": obj.SetActive(Bool(v, obj, key)); break;
            case "position": obj.LocalPosition = Vec3(v, obj, key, 0); break;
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
                if (Bool(v, obj, key)) _late.Add(() => obj.Add(new MeshCollider { Mesh = obj.Get<MeshHolder>()?.Mesh.Clone() }));
                break;
            case "camera": ReadCamera(Obj(v, obj, key), obj, obj.Add<Camera>(), allowPosition: false); break;
            case "scripts": ReadScripts(obj, v); break;
            case "children":
                if (v is not JsonArray children) { Error(v, obj, "\"children\" must be an array"); break; }
                foreach (var child in children.Items) BuildObject(child, obj, prefabChain, prefabRoot);
                break;
            default: Error(v, obj, $"unknown member '{key}' (expected one of {string.Join(", ", ObjectMembers)})"); break;
        }
    }

    // ---- prefab merging ------------------------------------------------------------------------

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
            if (s is not JsonObject so) continue;
            var baseScript = r.Items[at] as JsonObject ?? new JsonObject { File = s.File, Line = s.Line };
            var merged = Shallow(baseScript, so);
            merged.Set("type", new JsonString(type!) { File = s.File, Line = s.Line });
            if (baseScript["fields"] is JsonObject bf && so["fields"] is JsonObject sf) merged.Set("fields", Shallow(bf, sf));
            r.Items[at] = merged;
        }
        return r;
    }

    // ---- components ----------------------------------------------------------------------------

    private void Members(JsonObject o, SceneObject obj, string what, params string[] allowed)
    {
        foreach (var (k, v) in o.Members)
            if (!allowed.Contains(k)) Error(v, obj, $"{what}: unknown member '{k}' (expected {string.Join(", ", allowed)})");
    }

    private void ReadSprite(SceneObject obj, JsonNode v)
    {
        var sprite = obj.Add<Sprite>();
        if (v is JsonString s) { sprite.Art = s.Value; }
        else
        {
            var o = Obj(v, obj, "sprite");
            Members(o, obj, "sprite", "art", "tint", "order");
            sprite.Art = o["art"] is { } a ? Str(a, obj, "art") : "";
            if (o["tint"] is { } t) sprite.Tint = Color(t, obj, "tint");
            if (o["order"] is { } ord) sprite.Order = Int(ord, obj, "order");
        }
        if (sprite.Art.Length == 0 || !_content.HasArt(sprite.Art))
            Error(v, obj, $"sprite: no drawing named '{sprite.Art}' in the art library");
    }

    private void ReadLabel(SceneObject obj, JsonNode v)
    {
        var label = obj.Add<Label>();
        if (v is JsonString s) { label.Text = s.Value; return; }
        var o = Obj(v, obj, "label");
        Members(o, obj, "label", "text", "size", "color", "order");
        label.Text = o["text"] is { } t ? Str(t, obj, "text") : "";
        if (o["size"] is { } size) label.Size = Float(size, obj, "size");
        if (o["color"] is { } c) label.Color = Color(c, obj, "color");
        if (o["order"] is { } ord) label.Order = Int(ord, obj, "order");
    }

    private void ReadCollider(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "collider");
        Members(o, obj, "collider", "box", "circle", "center", "trigger", "2d", "enabled");
        var c = obj.Add<Collider>();
        if (o["circle"] is { } r) { c.Shape = ColliderShape.Circle; c.Radius = Float(r, obj, "circle"); }
        if (o["box"] is { } box) { c.Shape = ColliderShape.Box; c.Size = Vec3(box, obj, "box", 1); }
        if (o["center"] is { } center) c.Center = Vec3(center, obj, "center", 0);
        if (o["trigger"] is { } t) c.IsTrigger = Bool(t, obj, "trigger");
        if (o["2d"] is { } d) c.Is2D = Bool(d, obj, "2d");
        if (o["enabled"] is { } e) c.Enabled = Bool(e, obj, "enabled");
    }

    private void ReadClip(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "clip");
        Members(o, obj, "clip", "box", "center");
        var c = obj.Add<ClipBox>();
        if (o["box"] is { } box) c.Size = Vec2(box, obj, "box");
        else Error(o, obj, "clip: \"box\" [w, h] is needed");
        if (o["center"] is { } center) c.Center = Vec2(center, obj, "center");
        if (c.Size.X < 0 || c.Size.Y < 0) Error(o, obj, "clip: the box cannot be smaller than nothing");
    }

    private void ReadButton(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "button");
        Members(o, obj, "button", "press", "release", "enabled");
        var b = obj.Add<PressButton>();
        if (o["enabled"] is { } e) b.Enabled = Bool(e, obj, "enabled");
        if (o["press"] is { } p) ReadBindings(p, obj, b.OnPress);
        if (o["release"] is { } r) ReadBindings(r, obj, b.OnRelease);
    }

    private void ReadUiButton(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "uibutton");
        Members(o, obj, "uibutton", "click", "interactable");
        var b = obj.Add<UiButton>();
        if (o["interactable"] is { } e) b.Interactable = Bool(e, obj, "interactable");
        if (o["click"] is { } c) ReadBindings(c, obj, b.OnClick);
    }

    /// <summary>"Type.operation" or "operation" on the object itself, or {"call", "target", "arg"}; one or a list.</summary>
    private void ReadBindings(JsonNode v, SceneObject obj, List<Binding> into)
    {
        if (v is JsonArray arr) { foreach (var item in arr.Items) ReadBindings(item, obj, into); return; }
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
        int dot = call.LastIndexOf('.');
        string? typeName = dot > 0 ? call[..dot] : null;
        string op = dot > 0 ? call[(dot + 1)..] : call;
        Type? type = null;
        if (typeName is not null && (type = _engine.Scripts.ByName(typeName)) is null)
        {
            Error(v, obj, $"binding '{call}': no script type '{typeName}'");
            return;
        }
        int slot = into.Count;
        into.Add(null!);
        _late.Add(() =>
        {
            var targetObj = ResolvePath(target, obj, v);
            if (targetObj is null) return;
            if (type is null && op == Binding.SetActiveOperation)
            {
                into[slot] = new Binding { Target = targetObj, Operation = op, Argument = arg ?? 1 };
                return;
            }
            var scripts = targetObj.Components.OfType<Behaviour>().Where(b => type is null || type.IsInstanceOfType(b)).ToList();
            var receivers = scripts.Where(b => Dispatcher.Has(b.GetType(), op)).ToList();
            if (receivers.Count == 0)
                Error(v, obj, type is null
                    ? $"binding '{call}': no script on '{targetObj.Path}' has an operation '{op}'"
                    : scripts.Count == 0 ? $"binding '{call}': '{targetObj.Path}' has no {type.Name} script" : $"binding '{call}': {type.Name} has no operation '{op}'");
            else if (arg is not null && !receivers.All(b => Dispatcher.TakesInteger(b.GetType(), op)))
                Error(v, obj, $"binding '{call}': '{op}' takes no integer, but \"arg\" gives one");
            into[slot] = new Binding { Target = targetObj, Operation = op, ScriptType = type, Argument = arg };
        });
    }

    private void ReadAudio(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "audio");
        Members(o, obj, "audio", "sound", "loop", "volume", "playOnStart", "music");
        var a = obj.Add<AudioSource>();
        a.Sound = o["sound"] is { } s ? Str(s, obj, "sound") : "";
        if (!_content.HasSound(a.Sound)) Error(v, obj, $"audio: no sound recipe named '{a.Sound}' in scenes/sounds");
        if (o["loop"] is { } l) a.Loop = Bool(l, obj, "loop");
        if (o["volume"] is { } vol) a.Volume = Float(vol, obj, "volume");
        if (o["playOnStart"] is { } p) a.PlayOnStart = Bool(p, obj, "playOnStart");
        if (o["music"] is { } m) a.IsMusic = Bool(m, obj, "music");
    }

    private void ReadParticles(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "particles");
        Members(o, obj, "particles", "playOnStart", "loop", "duration", "rate", "burst", "lifetime", "speed", "direction",
            "spread", "gravity", "size", "radius", "colors", "order", "max", "art");
        var p = obj.Add<ParticleEmitter>();
        foreach (var (k, n) in o.Members)
        {
            switch (k)
            {
                case "playOnStart": p.PlayOnStart = Bool(n, obj, k); break;
                case "loop": p.Loop = Bool(n, obj, k); break;
                case "duration": p.Duration = Float(n, obj, k); break;
                case "rate": p.Rate = InRange(n, obj, "particles: \"rate\"", 0, MaxRate); break;
                case "burst": p.Burst = (int)InRange(n, obj, "particles: \"burst\"", 0, 5000); break;
                case "lifetime": p.Lifetime = Float(n, obj, k); break;
                case "speed":
                    if (n is JsonNumber sp) p.SpeedMin = p.SpeedMax = (float)sp.Value;
                    else { var r = Vec3(n, obj, k, 0); p.SpeedMin = r.X; p.SpeedMax = r.Y; }
                    break;
                case "direction": p.Direction = Float(n, obj, k); break;
                case "spread": p.Spread = Float(n, obj, k); break;
                case "gravity": p.Gravity = Float(n, obj, k); break;
                case "size":
                    if (n is JsonNumber sz) p.SizeStart = p.SizeEnd = (float)sz.Value;
                    else { var r = Vec3(n, obj, k, 0); p.SizeStart = r.X; p.SizeEnd = r.Y; }
                    break;
                case "radius": p.Radius = Float(n, obj, k); break;
                case "order": p.Order = Int(n, obj, k); break;
                case "max": p.MaxParticles = Math.Clamp(Int(n, obj, k), 1, 5000); break;
                case "art":
                    p.Art = Str(n, obj, k);
                    if (!_content.HasArt(p.Art)) Error(n, obj, $"particles: no drawing named '{p.Art}' in the art library");
                    break;
                case "colors":
                    if (n is not JsonArray ca) { Error(n, obj, "particles: \"colors\" is a list of colours"); break; }
                    foreach (var c in ca.Items) p.Colors.Add(Color(c, obj, "colors"));
                    break;
            }
        }
    }

    private void ReadAnimator(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "animator");
        Members(o, obj, "animator", "clips", "state", "enabled");
        var an = obj.Add<Animator>();
        if (o["enabled"] is { } e) an.Enabled = Bool(e, obj, "enabled");
        if (o["clips"] is not JsonArray clips) { Error(v, obj, "animator: \"clips\" lists clip names or inline clips"); return; }
        foreach (var c in clips.Items)
        {
            try
            {
                AnimationClip clip;
                if (c is JsonString cs)
                {
                    if (!_content.HasClip(cs.Value)) { Error(c, obj, $"animator: no clip named '{cs.Value}' in scenes/clips"); continue; }
                    clip = _content.Clip(cs.Value);
                }
                else
                {
                    var co = Obj(c, obj, "clip");
                    var name = co["name"] is { } n ? Str(n, obj, "name") : "";
                    var body = new JsonObject { File = co.File, Line = co.Line };
                    foreach (var m in co.Members) if (m.Key != "name") body.Members.Add(m);
                    clip = ClipReader.Read(name, body);
                }
                an.States[clip.Name] = clip;
                an.DefaultState ??= clip.Name;
            }
            catch (SceneDataException ex) { _errors.Add($"{ex.Message} (object '{obj.Path}')"); }
        }
        if (o["state"] is { } st)
        {
            an.DefaultState = Str(st, obj, "state");
            if (!an.States.ContainsKey(an.DefaultState)) Error(st, obj, $"animator: no state '{an.DefaultState}' among its clips");
        }
        _late.Add(() =>
        {
            foreach (var clip in an.States.Values)
            {
                foreach (var ev in clip.Events)
                    if (!obj.Components.OfType<Behaviour>().Any(b => Dispatcher.Has(b.GetType(), ev.Operation)))
                        Error(v, obj, $"animation event '{ev.Operation}' of clip '{clip.Name}': no script on the object has that operation");
                foreach (var curve in clip.Curves)
                    if (curve.Path.Length > 0 && obj.FindChild(curve.Path) is null)
                        Error(v, obj, $"clip '{clip.Name}' animates '{curve.Path}', which is not a child of the object");
            }
        });
    }

    private void ReadMesh(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "mesh");
        Members(o, obj, "mesh", "vertices", "normals", "submeshes", "color", "order");
        var mesh = new Mesh();
        mesh.Vertices = o["vertices"] is JsonArray va ? va.Items.Select(i => Vec3(i, obj, "vertices", 0)).ToArray() : [];
        mesh.Normals = o["normals"] is JsonArray na ? na.Items.Select(i => Vec3(i, obj, "normals", 0)).ToArray() : mesh.Vertices.Select(_ => -Vector3.UnitZ).ToArray();
        if (mesh.Normals.Length != mesh.Vertices.Length) Error(v, obj, "mesh: one normal per vertex");
        if (o["submeshes"] is JsonArray sa)
        {
            foreach (var sub in sa.Items)
            {
                if (sub is not JsonArray ia) { Error(sub, obj, "mesh: a sub-mesh is a list of vertex indices"); continue; }
                var tris = ia.Items.Select(i => Int(i, obj, "submeshes")).ToArray();
                if (tris.Length % 3 != 0 || tris.Any(t => t < 0 || t >= mesh.Vertices.Length))
                    Error(sub, obj, "mesh: a sub-mesh lists whole triangles of existing vertices");
                mesh.SubMeshes.Add(tris);
            }
        }
        if (o["color"] is { } c) mesh.Color = Color(c, obj, "color");
        var holder = obj.Add<MeshHolder>();
        holder.Mesh = mesh;
        if (o["order"] is { } ord) holder.Order = Int(ord, obj, "order");
    }

    private void ReadCamera(JsonObject o, SceneObject obj, Camera cam, bool allowPosition)
    {
        if (allowPosition) Members(o, obj, "camera", "size", "aspect", "background", "position");
        else Members(o, obj, "camera", "size", "aspect", "background");
        if (o["size"] is { } s) cam.Size = Float(s, obj, "size");
        if (o["aspect"] is { } a) cam.Aspect = Float(a, obj, "aspect");
        if (o["background"] is { } b) cam.Background = Color(b, obj, "background");
        if (cam.Size <= 0 || cam.Aspect <= 0) Error(o, obj, "camera: size and aspect must be above 0");
        obj.LocalPosition = allowPosition && o["position"] is { } p ? Vec3(p, obj, "position", -10) : obj.LocalPosition with { Z = allowPosition ? -10 : obj.LocalPosition.Z };
    }

    // ---- scripts and their fields --------------------------------------------------------------

    private void ReadScripts(SceneObject obj, JsonNode v)
    {
        if (v is not JsonArray arr) { Error(v, obj, "\"scripts\" must be an array"); return; }
        foreach (var item in arr.Items)
        {
            JsonObject? o = item as JsonObject;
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
                    var f = type.GetField(fname, BindingFlags.Public | BindingFlags.Instance);
                    if (f is null || f.IsInitOnly) { Error(fval, obj, $"script {typeName} has no field '{fname}'"); continue; }
                    Assign(fval, f.FieldType, obj, $"{typeName}.{fname}", value => f.SetValue(b, value));
                }
            }
            else if (o["fields"] is { } bad) Error(bad, obj, "\"fields\" must be an object");
        }
    }

    private void Assign(JsonNode v, Type type, SceneObject obj, string what, Action<object?> set)
    {
        try
        {
            if (v is JsonNull) { set(type.IsValueType ? Activator.CreateInstance(type) : null); return; }
            if (type == typeof(SceneObject))
            {
                var path = Str(v, obj, what);
                _late.Add(() => { if (ResolvePath(path, obj, v) is { } target) set(target); });
                return;
            }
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
                var array = Array.CreateInstance(elem, arr.Items.Count);
                for (int i = 0; i < arr.Items.Count; i++)
                {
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
                    list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                    int index = i;
                    Assign(arr.Items[i], elem, obj, $"{what}[{i}]", x => list[index] = x);
                }
                set(list);
                return;
            }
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
                _ when type.IsEnum => Enum.TryParse(type, Str(v, obj, what), true, out var e) ? e! : throw Bad(v, obj, what, $"one of {string.Join(", ", Enum.GetNames(type))}"),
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
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("..", StringComparison.Ordinal))
            found = from.FindChild(path);
        else if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            found = _prefabRoot.TryGetValue(from, out var root) ? root.FindChild(path.Length > 1 ? path[2..] : "") : null;
        else
        {
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var root = _scene.RootList.FirstOrDefault(r => r.Name == first);
            found = root is null ? null : slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
        }
        if (found is null) Error(at, from, $"no object at path '{path}'");
        return found;
    }

    // ---- values --------------------------------------------------------------------------------

    /// <summary>Particles per second past which an emitter is a mistake, not an effect.</summary>
    private const float MaxRate = 10_000;

    private static float InRange(JsonNode v, SceneObject obj, string what, float min, float max)
    {
        float f = Float(v, obj, what);
        if (f < min || f > max) throw new SceneDataException($"{v.Where}: {what} must lie between {min} and {max}, not {f} (object '{obj.Path}')");
        return f;
    }

    private static SceneDataException Bad(JsonNode v, SceneObject obj, string what, string expected) =>
        new($"{v.Where}: object '{obj.Path}': {what} must be {expected}, not {v.Kind}");

    private static JsonObject Obj(JsonNode v, SceneObject obj, string what) => v as JsonObject ?? throw Bad(v, obj, what, "an object");
    private static string Str(JsonNode v, SceneObject obj, string what) => v is JsonString s ? s.Value : throw Bad(v, obj, what, "a string");
    private static bool Bool(JsonNode v, SceneObject obj, string what) => v is JsonBool b ? b.Value : throw Bad(v, obj, what, "true or false");
    private static float Float(JsonNode v, SceneObject obj, string what) => v is JsonNumber n ? (float)n.Value : throw Bad(v, obj, what, "a number");

    private static int Int(JsonNode v, SceneObject obj, string what) =>
        v is JsonNumber n && n.Value == Math.Floor(n.Value) && Math.Abs(n.Value) <= int.MaxValue ? (int)n.Value : throw Bad(v, obj, what, "a whole number");

    private static Vector3 Vec3(JsonNode v, SceneObject obj, string what, float defaultZ)
    {
        if (v is JsonArray a && a.Items.Count is 2 or 3 && a.Items.All(i => i is JsonNumber))
        {
            var n = a.Items.Select(i => (float)((JsonNumber)i).Value).ToArray();
            return new Vector3(n[0], n[1], n.Length == 3 ? n[2] : defaultZ);
        }
        throw Bad(v, obj, what, "[x, y] or [x, y, z]");
    }

    private static Vector2 Vec2(JsonNode v, SceneObject obj, string what)
    {
        var v3 = Vec3(v, obj, what, 0);
        return new Vector2(v3.X, v3.Y);
    }

    private Rgba Color(JsonNode v, SceneObject obj, string what) =>
        _content.TryColor(v, out var c) ? c : throw Bad(v, obj, what, "a palette name, \"#rrggbb[aa]\" or [r, g, b, a]");
}
