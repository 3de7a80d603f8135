using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Vehicles;

/// <summary>
/// A mission's helicopter on its pad: the low-poly body, a main rotor and a tail rotor that spin once it is set off,
/// the flight (<see cref="moveHelipad"/> or <see cref="moveHelipad1"/>), and its target made destroyable with smoke,
/// fire and a health bar.
/// </summary>
public static class Helicopter
{
    static readonly Rgba Glass = Rgba.FromHex(0x9FD3F0), Blade = Rgba.FromHex(0x2A2F38);

    /// <summary>The rotor hub above the body, where the blades turn.</summary>
    public static readonly Vector3 RotorHub = new(0, 2.6f, 0.4f);

    /// <summary>
    /// Dresses <paramref name="e"/> (on its pad) as a helicopter whose <paramref name="target"/> weapons destroy;
    /// the sturdier kind (<see cref="DestroyableObj1"/>, 50 hits) when <paramref name="sturdy"/>.
    /// </summary>
    public static DestroyableTarget Build(CityBuildContext ctx, Entity e, Entity target, Rgba color, bool sturdy)
    {
        ctx.Moving(e, BodyMesh(color));
        var rotor = new Entity("Rotor", e.Transform);
        rotor.Transform.LocalPosition = RotorHub;
        ctx.Moving(rotor, RotorMesh(9f, 0.35f));
        var tail = new Entity("TailRotor", e.Transform);
        tail.Transform.LocalPosition = new Vector3(0.14f, 2.1f, -4.4f);
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        ctx.Moving(tail, RotorMesh(1.6f, 0.14f));
        tail.AddComponent<TailRotorSpin>().main = rotor.Transform;

        HelipadMover mover = sturdy ? e.AddComponent<moveHelipad1>() : e.AddComponent<moveHelipad>();
        mover.helipadRotate = rotor;

        DestroyableTarget d = sturdy ? target.AddComponent<DestroyableObj1>() : target.AddComponent<DestroyableObj>();
        d.smoke = HazardEffects.Smoke(e.Transform, new Vector3(0, 2.2f, -0.6f), 1.3f);
        d.fire = HazardEffects.Fire(e.Transform, new Vector3(0, 1.6f, 0.2f), 1.3f);
        d.objToDestroy = e;
        d.objToDestroy2 = rotor;
        d.HealthBar = HazardEffects.HealthBar(e.Transform, new Vector3(0, 4f, 0.4f), 3.2f);
        return d;
    }

    static Mesh BodyMesh(Rgba body)
    {
        var m = new CityMesh();
        m.Box(0, 1.3f, 0.4f, 2.2f, 1.8f, 3.6f, body);
        m.Box(0, 1.55f, 2.25f, 1.9f, 1.2f, 0.5f, Glass);
        m.Box(-1.11f, 1.7f, 1.1f, 0.02f, 0.7f, 1.2f, Glass);
        m.Box(1.11f, 1.7f, 1.1f, 0.02f, 0.7f, 1.2f, Glass);
        m.Box(0, 1.5f, -2.8f, 0.4f, 0.5f, 3.2f, body);
        m.Box(0, 2.1f, -4.3f, 0.12f, 1.1f, 0.6f, body);
        m.Box(0, 1.6f, -4.0f, 1.4f, 0.08f, 0.4f, body);
        foreach (var x in (ReadOnlySpan<float>)[-0.9f, 0.9f])
        {
            m.Box(x, 0.1f, 0.4f, 0.12f, 0.12f, 3.8f, Metal);
            m.Box(x * 0.85f, 0.3f, 1.4f, 0.08f, 0.4f, 0.08f, Metal);
            m.Box(x * 0.85f, 0.3f, -0.6f, 0.08f, 0.4f, 0.08f, Metal);
        }
        m.Cylinder(0, 2.2f, 0.4f, 0.2f, 0.35f, Metal, 8);
        return m.ToMesh();
    }

    /// <summary>Two crossed blades round a hub, in the rotor's own XZ plane.</summary>
    static Mesh RotorMesh(float span, float width)
    {
        var m = new CityMesh();
        m.Box(0, 0, 0, span, 0.06f, width, Blade);
        m.Box(0, 0, 0, width, 0.06f, span, Blade);
        m.Cylinder(0, -0.05f, 0, width * 0.7f, 0.12f, Metal, 8);
        return m.ToMesh();
    }
}

/// <summary>The tail rotor turns with the main one: it spins while the main rotor does.</summary>
public sealed class TailRotorSpin : Behaviour
{
    public Transform? main;
    Quaternion last;
    bool seen;

    protected override void OnFrame()
    {
        if (main is null) return;
        var now = main.LocalRotation;
        if (seen && now != last)
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70f * MathF.PI / 180f);
        last = now;
        seen = true;
    }
}
