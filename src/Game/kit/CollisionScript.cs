using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A zone that swallows whatever enters it.</summary>
public sealed class CollisionScript : Behaviour
{
    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        Log.Info("Trigger " + other.Name);
        Destroy(other);
    }
}
