using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A button that swells to 1.1 and springs back, over and over.</summary>
public sealed class ScaleBtnEffect : Behaviour
{
    protected override void Start()
    {
        Tweens.ScaleTo(Self, TweenArgs.Hash("x", 1.1, "y", 1.1, "time", 0.5, "easeType", "easeOutElastic", "loopType", "pingPong"));
    }
}
