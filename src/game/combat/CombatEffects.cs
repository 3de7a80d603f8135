using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Combat;

/// <summary>The looks of gunfire: muzzle flashes, tracers, blood puffs, explosions.</summary>
public static class CombatEffects
{
    /// <summary>Emitters send their particles along their forward axis.</summary>
    static readonly Quaternion Upward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    static Mesh? flashMesh, streakMesh;
    static Material? flashMaterial, streakMaterial;

    static Material FlashMaterial => flashMaterial ??= new Material(Rgba.FromHex(0xFFE07A)) { Unlit = true };
    static Material StreakMaterial => streakMaterial ??= new Material(Rgba.FromHex(0xFFF3B0, 220)) { Unlit = true, Transparent = true };

    /// <summary>A star of crossed blades pointing forward, one unit long.</summary>
    static Mesh FlashMesh => flashMesh ??= BuildFlash();

    /// <summary>A thin unit-length box along +Z from the origin, stretched to the tracer's length.</summary>
    static Mesh StreakMesh => streakMesh ??= BuildStreak();

    static Mesh BuildFlash()
    {
        var m = new CityMesh();
        var core = Rgba.FromHex(0xFFF6C8);
        var rim = Rgba.FromHex(0xFFB02E);
        m.Box(0, -0.25f, 0.5f, 0.05f, 0.5f, 1f, core);
        m.Box(0, -0.03f, 0.5f, 0.5f, 0.05f, 1f, core);
        m.Box(0, -0.12f, 0.12f, 0.26f, 0.26f, 0.22f, rim);
        return m.ToMesh();
    }

    static Mesh BuildStreak()
    {
        var m = new CityMesh();
        m.Box(0, -0.5f, 0.5f, 1f, 1f, 1f, Rgba.White);
        return m.ToMesh();
    }

    /// <summary>The flash at a muzzle, <paramref name="size"/> units long, pointing along the parent's forward axis.</summary>
    public static Entity MuzzleFlash(Transform parent, Vector3 at, float size)
    {
        var e = new Entity("MuzzleFlash", parent);
        e.Transform.LocalPosition = at;
        e.Transform.LocalScale = new Vector3(size, size, size);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = FlashMesh;
        r.Material = FlashMaterial;
        return e;
    }

    /// <summary>A bright streak <paramref name="length"/> long, its middle at <paramref name="at"/>, along the parent's forward axis.</summary>
    public static Entity Streak(Transform parent, Vector3 at, float length)
    {
        var e = new Entity("Streak", parent);
        e.Transform.LocalPosition = at - new Vector3(0, 0, length * 0.5f);
        e.Transform.LocalScale = new Vector3(0.03f, 0.03f, length);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = StreakMesh;
        r.Material = StreakMaterial;
        return e;
    }

    /// <summary>A tracer in the world, hidden: <see cref="PlaceTracer"/> lays it from the barrel to where a ray ended.</summary>
    public static Entity Tracer()
    {
        var e = new Entity("Tracer");
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = StreakMesh;
        r.Material = StreakMaterial;
        e.SetActive(false);
        return e;
    }

    /// <summary>Shows <paramref name="tracer"/> from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> thick.</summary>
    public static void PlaceTracer(Entity tracer, Vector3 from, Vector3 to, float width)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) { tracer.SetActive(false); return; }
        var dir = d / len;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        tracer.Transform.Position = from;
        tracer.Transform.Rotation = MathUtil.LookRotation(dir, up);
        tracer.Transform.LocalScale = new Vector3(width, width, len);
        tracer.SetActive(true);
    }

    /// <summary>A red puff where a bullet struck a person; it removes itself.</summary>
    public static void Blood(Vector3 at, Vector3 normal)
    {
        var e = new Entity("Blood");
        e.Transform.Position = at;
        if (normal.LengthSquared() > 1e-6f)
            e.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(normal), MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = 16;
        p.Rate = 0;
        p.LifetimeMin = 0.25f;
        p.LifetimeMax = 0.5f;
        p.SpeedMin = 0.8f;
        p.SpeedMax = 2.2f;
        p.Spread = 50f;
        p.StartSize = 0.12f;
        p.EndSize = 0.05f;
        p.StartColor = Rgba.FromHex(0xB3121B);
        p.EndColor = Rgba.FromHex(0x6E0A10).WithAlpha(0);
        p.Gravity = 6f;
        p.Burst(12);
        e.Destroy(0.8f);
    }

    /// <summary>Barrel smoke: a few grey wisps that rise from the muzzle, hidden until a cycle ends.</summary>
    public static Entity BarrelSmoke(Transform parent, Vector3 at)
    {
        var e = new Entity("GunSmoke", parent);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = Upward;
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = 12;
        p.Rate = 14f;
        p.LifetimeMin = 0.3f;
        p.LifetimeMax = 0.6f;
        p.SpeedMin = 0.2f;
        p.SpeedMax = 0.5f;
        p.Spread = 20f;
        p.StartSize = 0.05f;
        p.EndSize = 0.2f;
        p.StartColor = Rgba.FromHex(0xBDBDBD, 120);
        p.EndColor = Rgba.FromHex(0xE0E0E0).WithAlpha(0);
        p.Gravity = -0.4f;
        e.SetActive(false);
        return e;
    }

    /// <summary>The blast of a grenade: a fireball, flying sparks, a cloud of smoke and a scorch hole; it removes itself.</summary>
    public static Entity Explosion()
    {
        var e = new Entity("Explosion");
        var look = e.AddComponent<ExplosionLook>();
        var fire = Burst(e, "Fireball", 60, 0.35f, 0.8f, 3f, 8f, 180f, 1.6f, 3.4f, Rgba.FromHex(0xFFD54F), Rgba.FromHex(0xE64A19).WithAlpha(0), -1f);
        look.bursts.Add((fire.GetComponent<ParticleEmitter>()!, 60));
        var sparks = Burst(e, "Sparks", 40, 0.4f, 0.9f, 8f, 16f, 180f, 0.15f, 0.05f, Rgba.FromHex(0xFFF59D), Rgba.FromHex(0xFF7043).WithAlpha(0), 9f);
        look.bursts.Add((sparks.GetComponent<ParticleEmitter>()!, 40));
        var smoke = Burst(e, "Smoke", 40, 1.5f, 2.8f, 1f, 3f, 70f, 2f, 5f, Rgba.FromHex(0x424242, 210), Rgba.FromHex(0x9E9E9E).WithAlpha(0), -0.8f);
        smoke.Transform.LocalRotation = Upward;
        look.bursts.Add((smoke.GetComponent<ParticleEmitter>()!, 30));
        e.Destroy(3.2f);
        return e;
    }

    static Entity Burst(Entity parent, string name, int max, float lifeMin, float lifeMax, float speedMin, float speedMax, float spread,
        float startSize, float endSize, Rgba start, Rgba end, float gravity)
    {
        var e = new Entity(name, parent.Transform);
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = max;
        p.Rate = 0;
        p.LifetimeMin = lifeMin;
        p.LifetimeMax = lifeMax;
        p.SpeedMin = speedMin;
        p.SpeedMax = speedMax;
        p.Spread = spread;
        p.StartSize = startSize;
        p.EndSize = endSize;
        p.SizeJitter = 0.3f;
        p.StartColor = start;
        p.EndColor = end;
        p.Gravity = gravity;
        p.Drag = 1.2f;
        return e;
    }
}

/// <summary>
/// The blast's flash: a bright ball that swells and is gone in a quarter of a second. Its bursts go off when it starts,
/// once the blast has been put where it happened.
/// </summary>
public sealed class ExplosionLook : Behaviour
{
    public readonly List<(ParticleEmitter Emitter, int Count)> bursts = new(3);
    const float Life = 0.25f;
    static Mesh? ball;
    static Material? glow;
    Entity? shell;
    float age;

    protected override void OnCreated()
    {
        shell = new Entity("Flash", Transform);
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = ball ??= Mesh.Sphere(1f, 6, 10);
        r.Material = glow ??= new Material(Rgba.FromHex(0xFFC04D)) { Unlit = true };
        shell.Transform.LocalScale = new Vector3(0.5f);
    }

    protected override void OnStarted()
    {
        foreach (var (emitter, count) in bursts) emitter.Burst(count);
    }

    protected override void OnFrame()
    {
        if (shell is null) return;
        age += GameTime.Delta;
        if (age >= Life) { shell.SetActive(false); return; }
        float s = 0.5f + 2f * (age / Life);
        shell.Transform.LocalScale = new Vector3(s);
    }
}
