using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The mixer's intake: a bottle dropped into it is poured, its emptied twin appears on the mixer and the next
/// bottle may be picked up; after the fifth the start button comes alive.
/// </summary>
public sealed class CollisionScriptScene2 : StageScript
{
    /// <summary>The poured bottles on the mixer; entry k−1 belongs to "Bottle" k.</summary>
    public SceneObject?[]? bottles;

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        int k = TakeNumbered(other, "Bottle", 5);
        if (k == 0) return;
        Need(bottles, k - 1).SetActive(true);
        if (k < 5) Find("Bottle" + (k + 1)).Add<Drag>();
        else Find("B1").Button.Enabled = true;
        HideArrow();
        if (k == 5) Invoke(nameof(Arrow), 1);
    }

    /// <summary>Points at the start button.</summary>
    public void Arrow() => ShowArrowAt(Engine, new Vector3(-4.19f, 0.72f, 0));

    /// <summary>
    /// The mixer's pointer comes back: its bobbing resumes, the swing the last drag started is held where it is
    /// (never resumed), and it stands at the given local point. Shared by the intake and the colour target.
    /// </summary>
    internal static void ShowArrowAt(Engine engine, Vector3 local)
    {
        engine.Find("Arrow").Animator.Enabled = true;
        engine.Tweens.Pause(engine.Find("Arrow"));
        engine.Log.Info("working");
        engine.Find("arrow").Sprite.Tint = Rgba.White;
        engine.Find("Arrow").LocalPosition = local;
    }
}
