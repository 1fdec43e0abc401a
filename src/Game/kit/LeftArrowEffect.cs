using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A sideways arrow that bobs 0.2 to the right and back.</summary>
public sealed class LeftArrowEffect : Behaviour
{
    protected override void Start()
    {
        var p = Self.Position;
        Tweens.MoveTo(Self, TweenArgs.Hash("position", new Vector3(p.X + 0.2f, p.Y, 0), "easeType", "easeOutSine",
            "time", 0.5, "loopType", "pingPong"));
    }
}
