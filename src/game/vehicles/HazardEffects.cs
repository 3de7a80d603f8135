using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>The smoke, fire and world-space health bars of damaged vehicles and mission targets.</summary>
public static class HazardEffects
{
    /// <summary>Emitters send their particles along their forward axis; this turns it to the vehicle's up.</summary>
    static readonly Quaternion Upward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Grey puffs that rise, swell and fade; hidden until the damage shows it.</summary>
    public static Entity Smoke(Transform parent, Vector3 at, float scale = 1f)
    {
        var e = new Entity("Smoke", parent);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = Upward;
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = 64;
        p.Rate = 18f;
        p.LifetimeMin = 1.6f;
        p.LifetimeMax = 2.6f;
        p.SpeedMin = 1.2f * scale;
        p.SpeedMax = 2.2f * scale;
        p.Spread = 18f;
        p.StartSize = 0.7f * scale;
        p.EndSize = 2.8f * scale;
        p.SizeJitter = 0.3f;
        p.StartColor = Rgba.FromHex(0x4E4E4E).WithAlpha(0.84f);
        p.EndColor = Rgba.FromHex(0x8A8A8A).WithAlpha(0);
        p.Gravity = -0.6f;
        p.Drag = 0.8f;
        e.SetActive(false);
        return e;
    }

    /// <summary>Orange-yellow flames, short-lived and bright, with a little dark smoke of their own.</summary>
    public static Entity Fire(Transform parent, Vector3 at, float scale = 1f)
    {
        var e = new Entity("Fire", parent);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = Upward;
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = 96;
        p.Rate = 80f;
        p.LifetimeMin = 0.45f;
        p.LifetimeMax = 0.9f;
        p.SpeedMin = 1.0f * scale;
        p.SpeedMax = 2.2f * scale;
        p.Spread = 28f;
        p.StartSize = 1.5f * scale;
        p.EndSize = 0.4f * scale;
        p.SizeJitter = 0.35f;
        // Solid colours, not added light: flames that still read against a bright sky.
        p.StartColor = Rgba.FromHex(0xFFC928);
        p.EndColor = Rgba.FromHex(0xE64A19).WithAlpha(0);
        p.Gravity = -1.5f;
        // Soot above the flames, thinner than the smoke of a damaged engine, so the flames show under it.
        var soot = Smoke(e.Transform, new Vector3(0, 0, 1.3f * scale), scale);
        soot.Transform.LocalRotation = Quaternion.Identity; // already turned up with the fire
        var sp = soot.GetComponent<ParticleEmitter>()!;
        sp.StartColor = Rgba.FromHex(0x3A3A3A).WithAlpha(0.59f);
        sp.Rate = 10f;
        soot.SetActive(true);
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// A bar over a target, turned to the view: a dark back and a red fill whose material's "_Progress" cuts it
    /// (1 full, 0 empty).
    /// </summary>
    public static MeshRenderer HealthBar(Transform parent, Vector3 at, float width = 3f)
    {
        var e = new Entity("HealthBar", parent);
        e.Transform.LocalPosition = at;
        e.AddComponent<FaceTheView>();
        float h = width * 0.12f;
        var back = new Entity("Back", e.Transform);
        back.AddComponent<MeshRenderer>().Mesh = Bar(width + 0.16f, h + 0.16f, 0.02f); // just behind the fill
        back.GetComponent<MeshRenderer>()!.Material = new Material(Rgba.FromHex(0x1C1F24)) { Unlit = true };
        var fill = e.AddComponent<MeshRenderer>();
        fill.Mesh = Bar(width, h, 0f);
        fill.Material = new Material(Rgba.FromHex(0xE53935)) { Unlit = true };
        fill.Material.SetFloat(Material.ProgressName, 1f);
        return fill;
    }

    /// <summary>A quad in the entity's XY plane facing −Z (towards the view it is turned to), U from left to right.</summary>
    static Mesh Bar(float w, float h, float z)
    {
        var b = new MeshBuilder();
        float x = w * 0.5f, y = h * 0.5f;
        b.AddFlatQuad(new Vector3(-x, -y, z), new Vector3(x, -y, z), new Vector3(x, y, z), new Vector3(-x, y, z),
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), -Vector3.UnitZ);
        return b.ToMesh();
    }
}

/// <summary>Keeps a flat sign (a health bar) turned to the camera that draws the world to the screen.</summary>
public sealed class FaceTheView : Behaviour
{
    Camera? view;

    protected override void OnLateFrame()
    {
        if (!view.IsAlive() || !view!.Enabled) view = FindView();
        if (view is null) return;
        var to = Transform.Position - view.Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return;
        // The bar's face looks along −Z, so +Z points away from the camera.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
    }

    static Camera? FindView()
    {
        Camera? best = null;
        foreach (var c in Entity.FindAll<Camera>())
            if (c.Enabled && c.TargetTexture is null && !c.Orthographic && c.DrawsWorld && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }
}
