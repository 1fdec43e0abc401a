using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// A particle emitter simulated by the engine (so it runs headless and repeats with the seed); the host only draws.
/// Play starts a burst and, for a continuous emitter, a stream at <see cref="Rate"/> per second for <see cref="Duration"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool PlayOnStart { get; set; }
    public bool Loop { get; set; }
    public float Duration { get; set; } = 1;
    public float Rate { get; set; }
    public int Burst { get; set; } = 30;
    public float Lifetime { get; set; } = 1.2f;
    public float SpeedMin { get; set; } = 2;
    public float SpeedMax { get; set; } = 5;
    /// <summary>Direction of emission in degrees (90 is up) and the spread around it.</summary>
    public float Direction { get; set; } = 90;
    public float Spread { get; set; } = 360;
    public float Gravity { get; set; } = -6;
    public float SizeStart { get; set; } = 0.18f;
    public float SizeEnd { get; set; } = 0.05f;
    public float Radius { get; set; }
    public List<Rgba> Colors { get; } = [];
    public int Order { get; set; } = 50;
    public int MaxParticles { get; set; } = 300;
    /// <summary>A shape from the art library drawn for each particle, or a soft dot when empty.</summary>
    public string Art { get; set; } = "";

    public bool IsPlaying { get; private set; }
    public int Count { get; private set; }
    private Particle[] _pool = [];
    private float _playTime;
    // Double, so a huge rate can never stall the count; each frame spawns at most what the pool can hold.
    private double _carry;

    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, Count);

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _carry = 0;
        for (int i = 0; i < Burst; i++) Spawn();
    }

    /// <summary>Stops emitting; particles in the air finish their flight.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() { Count = 0; IsPlaying = false; }

    internal ParticleEmitter CloneForCopy()
    {
        var c = (ParticleEmitter)MemberwiseClone();
        c._pool = [];
        c.Count = 0;
        c.IsPlaying = false;
        return c;
    }

    public Rgba ColorAt(in Particle p)
    {
        if (Colors.Count == 0) return Rgba.White;
        float t = p.Life <= 0 ? 1 : p.Age / p.Life;
        var c = Colors[(int)(p.Spin * 1000) % Colors.Count];
        return c with { A = c.A * (1 - t * t) };
    }

    public float SizeAt(in Particle p) => SizeStart + (SizeEnd - SizeStart) * (p.Life <= 0 ? 1 : p.Age / p.Life);

    private void Spawn()
    {
        if (_pool.Length < MaxParticles) Array.Resize(ref _pool, Math.Max(MaxParticles, 16));
        if (Count >= _pool.Length) return;
        var rnd = Engine.ParticleRandom;
        float angle = (Direction + (rnd.NextSingle() - 0.5f) * Spread) * Angles.Deg2Rad;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * rnd.NextSingle();
        var origin = Self.Position;
        float r = Radius * MathF.Sqrt(rnd.NextSingle());
        float a2 = rnd.NextSingle() * MathF.Tau;
        _pool[Count++] = new Particle
        {
            Position = new Vector2(origin.X + r * MathF.Cos(a2), origin.Y + r * MathF.Sin(a2)),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Lifetime * (0.7f + 0.6f * rnd.NextSingle()),
            Spin = rnd.NextSingle(),
        };
    }

    internal void Tick(float dt)
    {
        if (IsPlaying)
        {
            _playTime += dt;
            if (Rate > 0)
            {
                _carry += (double)Rate * dt;
                int due = (int)Math.Min(Math.Floor(_carry), MaxParticles);
                _carry = due == MaxParticles ? 0 : _carry - due;
                for (int i = 0; i < due; i++) Spawn();
            }
            if (!Loop && _playTime >= Duration) IsPlaying = false;
        }
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += new Vector2(0, Gravity * dt);
            p.Position += p.Velocity * dt;
            _pool[n++] = p;
        }
        Count = n;
    }
}
