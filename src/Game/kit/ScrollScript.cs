using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Keeps a strip of scenery sliding along its own axes; it never stops and never wraps.</summary>
public sealed class ScrollScript : Behaviour
{
    public Vector2 speed = new(3, 0);
    public Vector2 direction = new(-1, 0);

    protected override void Update()
    {
        Self.Translate(new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0) * Time.DeltaTime);
    }
}
