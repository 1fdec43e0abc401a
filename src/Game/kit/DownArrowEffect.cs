using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>An arrow pointing down that bobs 0.2 towards what it points at.</summary>
public sealed class DownArrowEffect : Behaviour
{
    protected override void Start()
    {
        var p = Self.Position;
        Tweens.MoveTo(Self, TweenArgs.Hash("position", new Vector3(p.X, p.Y - 0.2f, 0), "easeType", "easeOutSine",
            "time", 0.5, "loopType", "pingPong"));
    }
}
