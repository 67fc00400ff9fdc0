using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>Position, world space.</summary>
    public Vector3 Position;
    /// <summary>Velocity, m/s.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Camera-facing puffs (tyre smoke, dust, spray) simulated on the game clock. Particles live in
/// world space, so they stay behind when the emitter moves on.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly List<Particle> particles = new();
    private Random random = new(1234);
    private float carry;

    /// <summary>Emits <see cref="RatePerSecond"/> while true; live particles finish either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Particles emitted per second.</summary>
    public float RatePerSecond { get; set; } = 20f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Size at birth, m.</summary>
    public float StartSize { get; set; } = 0.5f;

    /// <summary>Size at death, m.</summary>
    public float EndSize { get; set; } = 2f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = new(220, 220, 220, 160);

    /// <summary>Colour at death.</summary>
    public Color EndColor { get; set; } = new(220, 220, 220, 0);

    /// <summary>Launch velocity along the emitter's axes (local), in m/s.</summary>
    public Vector3 StartVelocity { get; set; } = new(0, 1, 0);

    /// <summary>Random extra speed in every direction, in m/s.</summary>
    public float Spread { get; set; } = 0.5f;

    /// <summary>Acceleration in m/s², world space (smoke rises: positive y).</summary>
    public Vector3 Gravity { get; set; } = new(0, 0.3f, 0);

    /// <summary>Share of velocity lost per second (air drag).</summary>
    public float Drag { get; set; } = 0.5f;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>The live particles.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Seeds the random spread, for repeatable tests.</summary>
    public int Seed
    {
        set => random = new Random(value);
    }

    /// <summary>Size of a particle at its age, in metres.</summary>
    public float SizeAt(in Particle p) => StartSize + ((EndSize - StartSize) * p.Life01);

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p)
    {
        var t = p.Life01;
        static byte L(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0, 255);
        return new Color(L(StartColor.R, EndColor.R, t), L(StartColor.G, EndColor.G, t), L(StartColor.B, EndColor.B, t), L(StartColor.A, EndColor.A, t));
    }

    /// <summary>Emits <paramref name="count"/> particles at once, as far as <see cref="MaxParticles"/> allows.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var v0 = Transform.TransformDirection(StartVelocity);
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var jitter = new Vector3(Rand(), Rand(), Rand()) * Spread;
            particles.Add(new Particle { Position = origin, Velocity = v0 + jitter, Lifetime = Math.Max(0.01f, Lifetime) });
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => particles.Clear();

    /// <summary>Ages and moves every particle by <paramref name="dt"/> seconds, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        var keep = Math.Max(0f, 1f - (Drag * dt));
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity = (p.Velocity + (Gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }

        if (Emitting && RatePerSecond > 0)
        {
            carry += RatePerSecond * dt;
            var n = (int)carry;
            carry -= n;
            Emit(n);
        }
    }

    /// <inheritdoc/>
    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);

    private float Rand() => ((float)random.NextDouble() * 2f) - 1f;
}
