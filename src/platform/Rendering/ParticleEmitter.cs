using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// Camera-facing puffs (smoke, fire, sparks, blood, muzzle flashes), simulated in world space from the entity's position
/// and forward axis, blended over the opaque world. Particles live in a fixed pool of <see cref="MaxParticles"/>; a
/// burst or the emission rate never allocates, and when the pool is full new particles are dropped.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IRenderSlot
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, SizeScale;
    }

    Particle[] pool = new Particle[256];
    int alive;
    float owed;
    uint seed = NextSeed();
    // Each engine numbers its emitters from the same start, so a game run after another in one process
    // (a test after a test) scatters its particles exactly as a fresh process does.
    sealed class SeedCounter { public uint Next = 0x9E3779B9u; }
    static readonly ConditionalWeakTable<Engine, SeedCounter> seeds = new();
    static readonly SeedCounter detached = new();

    /// <summary>Pool size; setting it drops the living particles.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            pool = new Particle[Math.Max(1, value)];
            alive = 0;
        }
    }

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; }
    public bool Emitting { get; set; } = true;

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;

    /// <summary>Half-angle in degrees of the cone around the entity's forward axis that particles leave in; 180 is every way.</summary>
    public float Spread { get; set; } = 20f;

    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 1f;

    /// <summary>Random size factor per particle, from 1 − this to 1 + this.</summary>
    public float SizeJitter { get; set; }
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0);

    /// <summary>Downward acceleration in units per second squared; negative rises (smoke).</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Added light (fire, flashes) instead of laid over (smoke, blood).</summary>
    public bool Additive { get; set; }

    /// <summary>The particle picture; null draws a soft round dot.</summary>
    public Picture? Texture { get; set; }

    public int AliveCount => alive;

    internal ReadOnlySpan<Particle> Alive => pool.AsSpan(0, alive);

    /// <summary>The box around every living particle, for culling.</summary>
    public Bounds Bounds { get; private set; } = Bounds.Empty;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>Starts <paramref name="count"/> particles now, as many as the pool has room for.</summary>
    public void Burst(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && alive < pool.Length; i++) Spawn(origin, rotation);
    }

    /// <summary>Drops every living particle.</summary>
    public void Clear()
    {
        alive = 0;
        owed = 0;
        Bounds = Bounds.Empty;
    }

    protected override void OnEnabled() => RenderWorld.Of(Engine.Current).Emitters.Add(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Emitters.Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Emitters.Remove(this);

    protected override void OnFrame() => Advance(GameTime.Delta);

    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -Gravity, 0);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var b = Bounds.Empty;
        float largest = MathF.Max(StartSize, EndSize) * (1f + MathF.Max(0, SizeJitter));
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; order does not matter to blended puffs of one emitter.
                pool[i] = pool[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            b = b.Encapsulate(p.Position);
            i++;
        }
        if (Emitting && Rate > 0)
        {
            owed += Rate * dt;
            var origin = Transform.Position;
            var rotation = Transform.Rotation;
            while (owed >= 1f)
            {
                owed -= 1f;
                if (alive >= pool.Length) continue;
                Spawn(origin, rotation);
                b = b.Encapsulate(pool[alive - 1].Position);
            }
        }
        Bounds = b.IsEmpty ? b : new Bounds(b.Min - new Vector3(largest), b.Max + new Vector3(largest));
    }

    void Spawn(Vector3 origin, Quaternion rotation)
    {
        float life = Lerp(LifetimeMin, LifetimeMax, Next());
        if (life <= 0) return;
        var direction = Vector3.Transform(ConeDirection(Spread * MathUtil.Deg2Rad), rotation);
        pool[alive++] = new Particle
        {
            Position = origin,
            Velocity = direction * Lerp(SpeedMin, SpeedMax, Next()),
            Age = 0,
            Lifetime = life,
            SizeScale = 1f + SizeJitter * (Next() * 2f - 1f),
        };
        Bounds = Bounds.Encapsulate(origin);
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> of +Z, spread evenly over the cap.</summary>
    Vector3 ConeDirection(float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        float z = Lerp(cosMax, 1f, Next());
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float a = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Size and colour of a particle <paramref name="t"/> of the way through its life.</summary>
    internal float SizeAt(in Particle p) => Lerp(StartSize, EndSize, p.Age / p.Lifetime) * p.SizeScale;

    internal Rgba ColorAt(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        var a = StartColor;
        var c = EndColor;
        return new Rgba(Mix(a.R, c.R, t), Mix(a.G, c.G, t), Mix(a.B, c.B, t), Mix(a.A, c.A, t));
    }

    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Its own small random source, so effects never shift the game's dice.
    float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    static uint NextSeed()
    {
        var counter = Engine.HasCurrent ? seeds.GetValue(Engine.Current, static _ => new SeedCounter()) : detached;
        uint s = counter.Next += 0x6D2B79F5u;
        return s == 0 ? 1u : s;
    }
}
