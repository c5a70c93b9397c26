using System.Numerics;

namespace Marlowen.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Emits particles from its object's position into a fixed pool (nothing is allocated while running): a steady
/// rate, bursts, a lifetime, a start speed within a cone around a direction, gravity, and size and colour blended
/// from start to end over each particle's life. Advanced by scaled time each frame, or by <see cref="Advance"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] pool = [];
    private int live;
    private float rateCarry;
    private uint seed = 0x9E3779B9u;

    /// <summary>Most particles alive at once; further emissions are dropped while the pool is full.</summary>
    public int Capacity = 64;

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate;

    public bool Emitting = true;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1f;

    public float StartSpeed = 3f;

    /// <summary>Main direction of emission, in world space.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/>; 180 emits in every direction.</summary>
    public float Spread = 30f;

    public Vector3 Gravity = new(0, -9.81f, 0);

    public float StartSize = 0.2f;

    public float EndSize = 0.05f;

    public Vector4 StartColor = Vector4.One;

    public Vector4 EndColor = new(1, 1, 1, 0);

    /// <summary>When false, only <see cref="Advance"/> moves the particles (the per-frame hook leaves them).</summary>
    public bool AdvanceEachFrame = true;

    public int LiveCount => live;

    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, live);

    /// <summary>Size at a point of a particle's life (0 to 1).</summary>
    public float SizeAt(float lifeFraction) => StartSize + (EndSize - StartSize) * lifeFraction;

    public Vector4 ColorAt(float lifeFraction) => Vector4.Lerp(StartColor, EndColor, lifeFraction);

    /// <summary>Sets the random sequence, so that a run can be repeated exactly.</summary>
    public void Seed(uint value) => seed = value == 0 ? 1u : value;

    /// <summary>Emits <paramref name="count"/> particles at once (as many as fit in the pool).</summary>
    public void Burst(int count)
    {
        EnsurePool();
        var origin = Owner.Position;
        for (var i = 0; i < count && live < pool.Length; i++)
        {
            Spawn(origin);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void ClearParticles() => live = 0;

    /// <summary>Moves the particles on by <paramref name="seconds"/>: ages, removes the expired, emits at the rate, integrates.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }
        EnsurePool();
        for (var i = 0; i < live;)
        {
            ref var p = ref pool[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; order does not matter for drawing.
                pool[i] = pool[--live];
                continue;
            }
            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
            i++;
        }
        if (Emitting && Rate > 0)
        {
            rateCarry += Rate * seconds;
            var origin = Owner.Position;
            while (rateCarry >= 1)
            {
                rateCarry -= 1;
                if (live < pool.Length)
                {
                    Spawn(origin);
                }
            }
        }
    }

    private void EnsurePool()
    {
        var cap = Math.Max(0, Capacity);
        if (pool.Length != cap)
        {
            var grown = new Particle[cap];
            live = Math.Min(live, cap);
            pool.AsSpan(0, live).CopyTo(grown);
            pool = grown;
        }
    }

    private void Spawn(Vector3 origin)
    {
        ref var p = ref pool[live++];
        p.Position = origin;
        p.Velocity = RandomDirection() * StartSpeed;
        p.Age = 0;
        p.Lifetime = Lifetime;
    }

    private Vector3 RandomDirection()
    {
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        // Uniform over the spherical cap of the cone.
        var cosMax = MathF.Cos(Math.Clamp(Spread, 0, 180) * MathF.PI / 180f);
        var cos = 1 - Next() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = Next() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(axis, helper));
        var t2 = Vector3.Cross(axis, t1);
        return axis * cos + (t1 * MathF.Cos(phi) + t2 * MathF.Sin(phi)) * sin;
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free and repeatable.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    protected override void OnCreated() => EnsurePool();

    protected override void Tick()
    {
        if (AdvanceEachFrame)
        {
            Advance(Time.Delta);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Of(Runtime).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(Runtime).Remove(this);
}
