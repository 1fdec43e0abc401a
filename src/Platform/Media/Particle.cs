using System.Numerics;

namespace Dollworks.Platform;

/// <summary>One live particle, kept in its emitter's pool and moved in place.</summary>
public struct Particle
{
    public Vector2 Position { get; set; }
    public Vector2 Velocity { get; set; }
    public float Age { get; set; }
    public float Life { get; set; }
    public float Spin { get; set; }
}
