using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The truck's loading area: a bucket dropped into it vanishes, its loaded twin appears on the truck and the
/// handle comes alive.
/// </summary>
public sealed class CollisionScriptScene1 : StageScript
{
    /// <summary>The loaded buckets on the truck; entry k−1 belongs to "Bucket" k.</summary>
    public SceneObject?[]? buckets;
    public int bucketCount;
    /// <summary>The truck's handle, pressable once a bucket is on board.</summary>
    public SceneObject? handle;
    /// <summary>The "drop here" hint. The bucket is gone before the finger lifts, so its release never comes to hide it.</summary>
    public SceneObject? Bc;

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        int k = TakeNumbered(other, "Bucket", 5);
        if (k == 0) return;
        Need(buckets, k - 1).SetActive(true);
        bucketCount++;
        Need(handle).Button.Enabled = true;
        Need(handle).Add<ButtonEffect>();
        HideArrow();
        Bc?.SetActive(false);
    }
}
