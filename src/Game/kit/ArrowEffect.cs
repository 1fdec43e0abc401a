using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A guiding arrow that breathes: a small horizontal squeeze to 0.98 and back.</summary>
public sealed class ArrowEffect : Behaviour
{
    protected override void Start()
    {
        Tweens.ScaleTo(Self, TweenArgs.Hash("x", 0.98, "loopType", "pingPong", "speed", 0.1, "easeType", "linear"));
    }
}
