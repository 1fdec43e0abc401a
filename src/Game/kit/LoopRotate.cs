using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Fans and wheels: an endless clockwise spin at 45° a second.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void Start()
    {
        Tweens.RotateTo(Self, TweenArgs.Hash("z", -1080, "loopType", "loop", "speed", 45, "easeType", "linear"));
    }
}
