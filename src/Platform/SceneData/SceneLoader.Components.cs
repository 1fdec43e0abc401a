/*
 * Turns the component members of an object's JSON into components on its SceneObject. ReadMember
 * hands each reader the object and the member's value; the reader sets what the data gives and
 * leaves other settings as the component starts with them. Problems go to Error and reading
 * carries on where it can, so one build can report several. Checks that depend on other scripts or
 * on children are queued in _late, which BuildRoot runs once the object tree stands. Button
 * readers pass their event lists to ReadBindings, which completes them in that same later step.
 */
using System.Numerics;

namespace Dollworks.Platform;

// Reading an object's components: sprite, label, collider, clip box, buttons, audio, particles, animator, mesh, camera.
internal sealed partial class SceneLoader
{
    /// <summary>
    /// Reports every member outside the allowed list but does not stop the caller, which goes on to
    /// read the members it knows. A reader that learns a new member must add it to its call here
    /// too, or valid data is reported as an error.
    /// </summary>
    private void Members(JsonObject o, SceneObject obj, string what, params string[] allowed)
    {
        foreach (var (k, v) in o.Members)
            if (!allowed.Contains(k)) Error(v, obj, $"{what}: unknown member '{k}' (expected {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Takes either a bare string, which is the art name, or an object with more settings. Both
    /// forms meet in the same art check at the end, and an object without "art" fails it because
    /// its name is empty.
    /// </summary>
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
        // The short form ends here, so size, colour and order keep the values Label starts with.
        // Unlike art, the text is not looked up anywhere.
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
        // Circle is read before box, so when both are given the shape ends as Box. With neither,
        // the collider keeps its initial shape.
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
        // Zero is accepted and only a negative side is an error: [0, 3] passes, [2, -1] does not.
        if (c.Size.X < 0 || c.Size.Y < 0) Error(o, obj, "clip: the box cannot be smaller than nothing");
    }

    private void ReadButton(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "button");
        Members(o, obj, "button", "press", "release", "enabled");
        var b = obj.Add<PressButton>();
        if (o["enabled"] is { } e) b.Enabled = Bool(e, obj, "enabled");
        // OnPress gets an empty slot for each binding now and the real binding only in the late
        // step; nothing may use the list before BuildRoot has finished.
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

    private void ReadAudio(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "audio");
        Members(o, obj, "audio", "sound", "loop", "volume", "playOnStart", "music");
        var a = obj.Add<AudioSource>();
        a.Sound = o["sound"] is { } s ? Str(s, obj, "sound") : "";
        // The lookup runs even when "sound" is absent, then with an empty name. The error is
        // placed at the whole audio value, since there may be no "sound" node to point to.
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
        // Walks the members present instead of asking for each by name. A name that Members has
        // already reported matches no case and is passed over.
        foreach (var (k, n) in o.Members)
        {
            switch (k)
            {
                case "playOnStart": p.PlayOnStart = Bool(n, obj, k); break;
                case "loop": p.Loop = Bool(n, obj, k); break;
                case "duration": p.Duration = Float(n, obj, k); break;
                case "rate": p.Rate = InRange(n, obj, "particles: \"rate\"", 0, MaxRate); break;
                // The cast drops any fraction, so a burst of 12.7 becomes 12.
                case "burst": p.Burst = (int)InRange(n, obj, "particles: \"burst\"", 0, 5000); break;
                case "lifetime": p.Lifetime = Float(n, obj, k); break;
                // The pair is a range from slowest to fastest here; for "size" below, it is the
                // value at the start and at the end.
                case "speed": (p.SpeedMin, p.SpeedMax) = OneOrTwo(n, obj, k); break;
                case "direction": p.Direction = Float(n, obj, k); break;
                case "spread": p.Spread = Float(n, obj, k); break;
                case "gravity": p.Gravity = Float(n, obj, k); break;
                case "size": (p.SizeStart, p.SizeEnd) = OneOrTwo(n, obj, k); break;
                case "radius": p.Radius = Float(n, obj, k); break;
                case "order": p.Order = Int(n, obj, k); break;
                // Values outside 1 to 5000 are pulled to the nearer limit without an error: 0
                // becomes 1 and 9000 becomes 5000.
                case "max": p.MaxParticles = Math.Clamp(Int(n, obj, k), 1, 5000); break;
                case "art":
                    p.Art = Str(n, obj, k);
                    if (!_content.HasArt(p.Art)) Error(n, obj, $"particles: no drawing named '{p.Art}' in the art library");
                    break;
                case "colors":
                    // This break leaves the switch, not the loop, so the emitter's remaining
                    // members are still read.
                    if (n is not JsonArray ca) { Error(n, obj, "particles: \"colors\" is a list of colours"); break; }
                    foreach (var c in ca.Items) p.Colors.Add(Color(c, obj, "colors"));
                    break;
            }
        }
    }

    /// <summary>
    /// Fills the States table from library clips, given by name, and inline clips, given as
    /// objects. Without a "state" member, the first clip that loads supplies the default state if
    /// none is set yet.
    /// </summary>
    private void ReadAnimator(SceneObject obj, JsonNode v)
    {
        var o = Obj(v, obj, "animator");
        Members(o, obj, "animator", "clips", "state", "enabled");
        var an = obj.Add<Animator>();
        if (o["enabled"] is { } e) an.Enabled = Bool(e, obj, "enabled");
        // Without a clip list there is nothing to check "state" or the late rules against, so
        // reading ends after this one error.
        if (o["clips"] is not JsonArray clips) { Error(v, obj, "animator: \"clips\" lists clip names or inline clips"); return; }
        foreach (var c in clips.Items)
        {
            // Each clip has its own try, so a faulty one does not keep the rest from being read.
            // The object's path is added to the message because ClipReader is not told which
            // object it reads for.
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
                    // The name goes to ClipReader separately, so the body is a copy without it.
                    // File and Line are carried over to keep the clip's place in the source, and
                    // the parsed node stays unchanged.
                    var body = new JsonObject { File = co.File, Line = co.Line };
                    foreach (var m in co.Members) if (m.Key != "name") body.Members.Add(m);
                    clip = ClipReader.Read(name, body);
                }
                // Clips are keyed by name, so a later clip replaces an earlier one of the same
                // name.
                an.States[clip.Name] = clip;
                an.DefaultState ??= clip.Name;
            }
            catch (SceneDataException ex) { _errors.Add($"{ex.Message} (object '{obj.Path}')"); }
        }
        if (o["state"] is { } st)
        {
            // Replaces the default chosen above: clips "idle" and "walk" start in "idle", but
            // "state": "walk" makes it "walk".
            an.DefaultState = Str(st, obj, "state");
            if (!an.States.ContainsKey(an.DefaultState)) Error(st, obj, $"animator: no state '{an.DefaultState}' among its clips");
        }
        // Must wait, because "scripts" and "children" may stand after "animator" in the file. An
        // event needs just one script on the object with its operation; a curve with an empty path
        // needs no child and is not looked up.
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
        // Without a list of normals, each vertex gets (0, 0, -1), so the counts agree by
        // construction. A given list must match the vertex count exactly.
        mesh.Normals = o["normals"] is JsonArray na ? na.Items.Select(i => Vec3(i, obj, "normals", 0)).ToArray()
            : mesh.Vertices.Select(_ => -Vector3.UnitZ).ToArray();
        if (mesh.Normals.Length != mesh.Vertices.Length) Error(v, obj, "mesh: one normal per vertex");
        if (o["submeshes"] is JsonArray sa)
        {
            foreach (var sub in sa.Items)
            {
                if (sub is not JsonArray ia) { Error(sub, obj, "mesh: a sub-mesh is a list of vertex indices"); continue; }
                var tris = ia.Items.Select(i => Int(i, obj, "submeshes")).ToArray();
                // With 4 vertices, [0, 1, 2, 0, 2, 3] passes as two triangles; [0, 1] is no whole
                // triangle, and [0, 1, 4] points past the last vertex, 3. An empty list passes.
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

    /// <summary>
    /// Serves both the scene's own camera, with allowPosition true, and a camera on an ordinary
    /// object, which takes its place from the object's own "position" and so may not give one here.
    /// </summary>
    private void ReadCamera(JsonObject o, SceneObject obj, Camera cam, bool allowPosition)
    {
        if (allowPosition) Members(o, obj, "camera", "size", "aspect", "background", "position");
        else Members(o, obj, "camera", "size", "aspect", "background");
        if (o["size"] is { } s) cam.Size = Float(s, obj, "size");
        if (o["aspect"] is { } a) cam.Aspect = Float(a, obj, "aspect");
        if (o["background"] is { } b) cam.Background = Color(b, obj, "background");
        // Checks the final values, whether they came from the data or from the Camera's own
        // defaults.
        if (cam.Size <= 0 || cam.Aspect <= 0) Error(o, obj, "camera: size and aspect must be above 0");
        // A scene camera without "position" keeps X and Y and gets Z = -10. A camera on an object
        // gets its present position back unchanged.
        obj.LocalPosition = allowPosition && o["position"] is { } p ? Vec3(p, obj, "position", -10)
            : obj.LocalPosition with { Z = allowPosition ? -10 : obj.LocalPosition.Z };
    }

    /// <summary>Particles per second past which an emitter is a mistake, not an effect.</summary>
    private const float MaxRate = 10_000;
}
