using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The colour target over the mixer: whatever arrives snaps into the pouring place, tips over and pours.
/// The colour can then straightens, the mix turns skin-coloured and the can goes back down.
/// </summary>
public sealed class CollisionScriptScene2a : StageScript
{
    /// <summary>The coloured pour.</summary>
    public ParticleEmitter? sColor;
    /// <summary>The skin-coloured layer behind the mixer's window.</summary>
    public SceneObject? skinlayer;

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        Log.Info("Trigger " + other.Name);
        Destroy(other.Get<Drag>());
        Destroy(other.Get<PressButton>());
        other.LocalPosition = new Vector3(-4.08f, 1.71f, 0.3554688f);
        Tweens.RotateTo(other, Linear("z", -100.61, "delay", 1));
        Invoke(nameof(partical), 2);
        if (other.Name != "ColorCan") return;
        Tweens.RotateTo(other, Linear("z", 0, "delay", 3));
        Tweens.ScaleTo(Need(skinlayer), TweenArgs.Hash("y", 1, "delay", 3.5));
        Tweens.MoveTo(other, Linear("x", -9.04, "y", -1.96, "delay", 5));
        Find("B1").Button.Enabled = false;
        Invoke(nameof(btn), 5);
        HideArrow();
        Invoke(nameof(Arrow), 4);
    }

    public void partical() => Need(sColor).Play();

    public void btn() => Find("B2").Button.Enabled = true;

    /// <summary>Points at the stop button.</summary>
    public void Arrow() => CollisionScriptScene2.ShowArrowAt(Engine, new Vector3(-1.24f, 0.79f, 0));
}
