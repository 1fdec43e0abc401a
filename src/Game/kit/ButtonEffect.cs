using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Wobbles a button around its rest angle so a child sees it can be pressed.</summary>
public sealed class ButtonEffect : Behaviour
{
    protected override void Start()
    {
        // A 5° head start centres the swing to −5° on the rest angle.
        Self.Rotate(new Vector3(0, 0, 5));
        Tweens.RotateTo(Self, TweenArgs.Hash("z", -5, "loopType", "pingPong", "speed", 45, "easeType", "linear"));
    }
}
