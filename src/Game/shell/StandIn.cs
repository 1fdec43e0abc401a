using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Holds the place of the product an earlier stage carries into this scene under the same name, for a stage
/// entered from the level selection with nothing carried. When the carried one is here, it is shown and the
/// stand-in leaves at once, before any stage script looks, so exactly one of them is used and seen.
/// </summary>
public sealed class StandIn : Behaviour
{
    protected override void Awake()
    {
        SceneObject? carried = null;
        foreach (var root in Engine.Survivors)
            if (root.Name == Self.Name && !root.IsDestroyed) carried = root;
        if (carried is null)
        {
            // Its work is done: copies of the stand-in are no stand-ins.
            Destroy(this);
            return;
        }
        // A carried packet waits hidden in the scenes between.
        carried.SetActive(true);
        Self.SetActive(false);
        Destroy(Self);
    }
}
