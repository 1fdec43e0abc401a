using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A machine light that blinks at random: off and on, each phase between 0 and 1 s.</summary>
public sealed class BlinkEffect : Behaviour
{
    /// <summary>Length of the phase now showing.</summary>
    public float time;

    protected override void Start() => BlinkOff();

    public void BlinkOff()
    {
        Self.Sprite.Tint = new Rgba(1, 1, 1, 0);
        time = Random.Value();
        Invoke(nameof(BlinkOn), time);
    }

    public void BlinkOn()
    {
        Self.Sprite.Tint = new Rgba(1, 1, 1, 1);
        time = Random.Value();
        Invoke(nameof(BlinkOff), time);
    }

    // A light switched off stays still; switching it on again does not restart the blinking.
    protected override void OnDisable() => CancelInvoke();
}
