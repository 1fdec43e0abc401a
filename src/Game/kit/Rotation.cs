using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A long clockwise spin at 100° a second that winds down by itself after a couple of minutes.</summary>
public sealed class Rotation : Behaviour
{
    protected override void Start()
    {
        Self.Rotate(new Vector3(0, 0, 5));
        Tweens.RotateTo(Self, TweenArgs.Hash("z", -15000, "speed", 100, "easeType", "linear"));
    }
}
