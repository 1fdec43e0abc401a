/*
 * Turns role names into flags on an object, or into the stage mark on the scene, and checks that
 * the roles fit. ReadRoles sets the flags while the object is read and queues CheckRoles in _late,
 * since the sprite or collider a role needs may come later in the file. CheckOnePause looks at the
 * whole tree, so BuildRoot calls it after that queue has run.
 */
namespace Dollworks.Platform;

// Roles: what an object (or the scene) is to the focus and the idle help. Each is checked against what it needs to
// work, once the object's other members are read.
internal sealed partial class SceneLoader
{
    private void ReadRoles(SceneObject obj, JsonNode v)
    {
        if (v is not JsonArray list) { Error(v, obj, "\"roles\" must be a list of role names"); return; }
        foreach (var item in list.Items)
        {
            var name = Str(item, obj, "a role");
            // Tested before the general lookup to give an error that says where this role belongs.
            if (name == RoleNames.Stage) Error(item, obj, "\"stage\" is a role of the scene: put it in the scene's own \"roles\"");
            else if (RoleNames.TryParse(name, out var role)) obj.Roles |= role;
            else Error(item, obj, $"unknown role '{name}' (expected one of {string.Join(", ", RoleNames.Names)})");
        }
        _late.Add(() => CheckRoles(obj, v));
    }

    private void CheckRoles(SceneObject obj, JsonNode at)
    {
        if (obj.Has(Roles.Group) && obj.Has(Roles.Main | Roles.Pause | Roles.Hint | Roles.Arrow)) Error(at, obj, "a group holds controls: it is no control itself");
        if (obj.Has(Roles.Arrow) && obj.Get<Sprite>() is null) Error(at, obj, "the arrow role needs a \"sprite\": the arrow is a picture");
        // Each role is checked by itself, so an object that is both main and hint without a
        // collider gets two errors.
        foreach (var (role, name) in new[] { (Roles.Main, "main"), (Roles.Pause, "pause"), (Roles.Hint, "hint") })
            if (obj.Has(role) && obj.Get<Collider>() is null) Error(at, obj, $"the {name} role needs a \"collider\": it is pressed, or a part is put on it");
    }

    private void ReadSceneRoles(JsonNode v)
    {
        if (v is not JsonArray list) { Error(v, null, "\"roles\" must be a list of role names"); return; }
        foreach (var item in list.Items)
        {
            // An item that is not text also lands in the else branch. Errors carry no object here,
            // because the roles are the scene's own.
            if (item is JsonString { Value: RoleNames.Stage }) _scene.IsStage = true;
            else Error(item, null, $"a scene's only role is \"{RoleNames.Stage}\" (the others belong to objects)");
        }
    }

    /// <summary>A screen has one pause button, which Start presses.</summary>
    private void CheckOnePause()
    {
        // No pause button at all is accepted. With three, only the second is reported, together
        // with the first.
        var pauses = _scene.RootList.SelectMany(r => r.SelfAndDescendants()).Where(o => o.Has(Roles.Pause)).ToList();
        if (pauses.Count > 1) _errors.Add($"{pauses[1].Source}: object '{pauses[1].Path}': a second pause button (the first is '{pauses[0].Path}'); a scene has one");
    }
}
