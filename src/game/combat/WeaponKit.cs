using System.Numerics;
using SmallCity.Audio;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;

namespace SmallCity.Combat;

/// <summary>One gun's handling. Every ray takes the same 40, so guns differ in how often, how many and how wild.</summary>
public readonly record struct GunHandling(
    float Length, int Rays, int Clip, int Spare, float FireRate, float Recoil, float ReloadTime,
    PositioningPresets Preset, UseLeftHand LeftHand, ShootingMode Mode, ShotVoice Voice);

/// <summary>
/// The ten guns of the weapon page, in its order: their handling, their models (the page's side views given depth), their
/// sounds and effects. <see cref="Build"/> makes one ready to hand to the player.
/// </summary>
public static class WeaponKit
{
    public const int Count = 10;

    // Faster fire for a higher rate bar, quicker reloads for a higher reload bar; spread and pellets give the rest.
    public static readonly GunHandling[] Handling =
    {
        // Glock 39: a steady sidearm.
        new(0.42f, 1, 12, 72, 0.50f, 0.020f, 2.0f, PositioningPresets.PistolPreset, UseLeftHand.No, ShootingMode.Raycast,
            new ShotVoice(0.35f, 150f, 0.5f, 0.9f, 16f, 1)),
        // Hunting Rifle: slow bolt, dead accurate.
        new(1.10f, 1, 5, 40, 0.40f, 0.008f, 1.5f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.75f, 80f, 0.7f, 0.8f, 7f, 2)),
        // Crimson Fire: a pump gun, eight pellets.
        new(1.00f, 8, 6, 36, 0.30f, 0.060f, 1.5f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.65f, 62f, 1.0f, 0.7f, 8f, 3)),
        // Gunshot Slinger: two barrels, twelve pellets, a wide cone.
        new(0.70f, 12, 2, 30, 0.20f, 0.090f, 1.1f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.70f, 55f, 1.1f, 0.65f, 7f, 4)),
        // Machine gun VR72: a belt of sixty.
        new(1.20f, 1, 60, 240, 0.25f, 0.050f, 1.1f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.30f, 95f, 0.7f, 0.85f, 14f, 5)),
        // Savannah Shooter: the marksman's rifle, quick and precise.
        new(1.25f, 1, 8, 48, 0.20f, 0.006f, 0.96f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.80f, 75f, 0.6f, 0.95f, 6f, 6)),
        // Mega AK47: fast and kicking.
        new(0.95f, 1, 30, 180, 0.15f, 0.040f, 0.78f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.28f, 110f, 0.6f, 0.9f, 15f, 7)),
        // Sawgun 77: a short carbine that chatters.
        new(0.80f, 1, 40, 200, 0.10f, 0.045f, 0.6f, PositioningPresets.RiflePreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.22f, 125f, 0.5f, 0.95f, 18f, 8)),
        // Submachine Gun: a hose of bullets, wild.
        new(0.70f, 1, 35, 210, 0.10f, 0.060f, 0.6f, PositioningPresets.PistolPreset, UseLeftHand.Yes, ShootingMode.Raycast,
            new ShotVoice(0.20f, 140f, 0.45f, 1.0f, 20f, 9)),
        // Grenade Launcher: grenades that burst on the first thing they touch.
        new(0.90f, 1, 4, 16, 0.10f, 0.020f, 0.6f, PositioningPresets.RPGPreset, UseLeftHand.Yes, ShootingMode.Projectile,
            new ShotVoice(0.45f, 48f, 1.2f, 0.3f, 9f, 10)),
    };

    /// <summary>Card units (the page draws each gun in a 400-wide box) to metres for a gun <paramref name="length"/> long.</summary>
    static float Scale(float length) => length / 400f;

    /// <summary>Builds weapon <paramref name="index"/> lying free: its body and collider, model, barrel, hands, sounds and effects.</summary>
    public static WeaponBase Build(int index, Transform? parent = null)
    {
        var gun = Handling[index];
        string name = index < StoreManager.weaponNames.Length ? StoreManager.weaponNames[index] : "Weapon " + index;
        return Engine.Current.RunBatch(() =>
        {
            var root = new Entity(name, parent) { Tag = "Weapon" };
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 3f;
            var (mesh, muzzle, grip, fore, size, centre) = Model(index, gun.Length);
            var box = root.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = centre;
            root.AddComponent<AudioSource>();

            var model = new Entity("GunModel", root.Transform);
            var animator = model.AddComponent<Animator>();
            var meshEntity = new Entity("Mesh", model.Transform);
            var renderer = meshEntity.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = GunMaterial;
            AddClips(animator, gun);
            var barrel = new Entity("Barrel", model.Transform);
            barrel.Transform.LocalPosition = muzzle;
            new Entity("RightHand", model.Transform).Transform.LocalPosition = grip;
            new Entity("LeftHand", model.Transform).Transform.LocalPosition = fore;

            var w = root.AddComponent<WeaponBase>();
            w.weapon = name;
            w.raysPerShot = gun.Rays;
            w.shootingMode = gun.Mode;
            w.maxInClipBullets = gun.Clip;
            w.reloadBullets = gun.Spare;
            w.fireRate = gun.FireRate;
            w.recoil = gun.Recoil;
            w.reloadTime = gun.ReloadTime;
            w.useLeftHand = gun.LeftHand;
            w.PositioningPreset = gun.Preset;
            w.updatePreset = true;
            w.currentPositioning = WeaponBase.PresetPose(gun.Preset);
            w.shotAudio = WeaponSounds.Shot(gun.Voice);
            w.noAmmoAudio = WeaponSounds.DryClick;
            w.reloadAudio = WeaponSounds.Reload;
            w.aimAudio = WeaponSounds.Aim;
            w.switchAudio = WeaponSounds.Switch;
            w.pickUpAudio = WeaponSounds.PickUp;
            w.gunParticleEffect = CombatEffects.BarrelSmoke(barrel.Transform, Vector3.Zero);
            int art = index;
            w.icon = box => WeaponSelectionArt.Draw(box, art);
            if (gun.Mode == ShootingMode.Projectile) w.projectile = Grenade;
            root.AddComponent<WeaponFx>().flashSize = 0.12f + gun.Length * 0.18f;
            return w;
        });
    }

    /// <summary>All ten, in page order, hidden away until the hand-out gives them to the player.</summary>
    public static Entity?[] BuildAll(Transform? parent = null)
    {
        var all = new Entity?[Count];
        for (int i = 0; i < Count; i++) all[i] = Build(i, parent).Entity;
        return all;
    }

    static Material? gunMaterial;
    static Material GunMaterial => gunMaterial ??= new Material(Rgba.White);

    /// <summary>The shot kicks the gun back and lifts its muzzle; the reload tips it and brings it back.</summary>
    static void AddClips(Animator a, GunHandling gun)
    {
        float kick = MathF.Min(0.08f, 0.02f + gun.Recoil);
        a.AddState("Idle", 1f, true);
        a.AddState("Shoot", MathF.Max(0.08f, MathF.Min(gun.FireRate, 0.2f)), false, (an, t) =>
        {
            float k = MathF.Sin(MathF.PI * t);
            an.Offset("Mesh", new Vector3(0, 0, -kick * k));
            an.Rotate("Mesh", -kick * 120f * k);
        });
        a.AddState("Reload", gun.ReloadTime, false, (an, t) =>
        {
            float k = MathF.Sin(MathF.PI * t);
            an.Rotate("Mesh", 25f * k, 0, -35f * k);
            an.Offset("Mesh", new Vector3(0, -0.08f * k, 0));
        });
        // Back to rest once played through ("Hold" is never set).
        a.AddTransition("Shoot", "Idle", "Hold", false, afterOnePlay: true);
        a.AddTransition("Reload", "Idle", "Hold", false, afterOnePlay: true);
        a.Play("Idle");
    }

    /// <summary>
    /// The page's side view given depth: each piece a box, metal thinner than the body. The origin is at the top of the
    /// grip (the hand), +Z toward the muzzle. Returns the mesh, the muzzle, the two hand points and the collider box.
    /// </summary>
    public static (Mesh Mesh, Vector3 Muzzle, Vector3 Grip, Vector3 Fore, Vector3 Size, Vector3 Centre) Model(int index, float length)
    {
        float s = Scale(length);
        var pieces = WeaponSelectionArt.Pieces(index).ToList();
        // The grip: the lowest piece behind the middle.
        var grip = pieces.OrderBy(p => p.Centre.Y - p.Size.Y * 0.5f).First();
        var origin = new Vector2(grip.Centre.X, grip.Centre.Y + grip.Size.Y * 0.5f);
        var m = new CityMesh();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float front = float.MinValue, muzzleY = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (c, size, color, metal) = pieces[i];
            float depth = (metal ? 18f : 28f) * s * MathF.Max(1f, 0.9f / length);
            // Each later piece a hair wider so faces drawn on top never fight.
            depth += i * 0.0008f;
            var at = new Vector3(0, (c.Y - origin.Y) * s, (c.X - origin.X) * s);
            var dims = new Vector3(depth, size.Y * s, size.X * s);
            m.Box(at.X, at.Y - dims.Y * 0.5f, at.Z, dims.X, dims.Y, dims.Z, color, bottom: true);
            min = Vector3.Min(min, at - dims * 0.5f);
            max = Vector3.Max(max, at + dims * 0.5f);
            if (metal && at.Z + dims.Z * 0.5f > front)
            {
                front = at.Z + dims.Z * 0.5f;
                muzzleY = at.Y;
            }
        }
        if (front == float.MinValue) { front = max.Z; muzzleY = (min.Y + max.Y) * 0.5f; }
        var muzzle = new Vector3(0, muzzleY, front + 0.01f);
        var fore = new Vector3(0, muzzleY - 0.03f, MathF.Max(0.08f, front * 0.45f));
        return (m.ToMesh(), muzzle, Vector3.Zero, fore, max - min, (max + min) * 0.5f);
    }

    // ---- The grenade --------------------------------------------------------------------------------------------------

    static Mesh? grenadeMesh;

    /// <summary>A grenade: a small ball with CCD (it would pass through a thin wall at its speed otherwise), a smoke trail.</summary>
    public static Entity Grenade()
    {
        var e = new Entity("Grenade") { Tag = "Weapon" };
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = grenadeMesh ??= GrenadeMesh();
        r.Material = GunMaterial;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 0.4f;
        rb.EnableCcd = true;
        e.AddComponent<SphereCollider>().Radius = 0.08f;
        var trail = new Entity("Trail", e.Transform);
        trail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var p = trail.AddComponent<ParticleEmitter>();
        p.MaxParticles = 60;
        p.Rate = 40f;
        p.LifetimeMin = 0.4f;
        p.LifetimeMax = 0.8f;
        p.SpeedMin = 0.1f;
        p.SpeedMax = 0.4f;
        p.Spread = 15f;
        p.StartSize = 0.1f;
        p.EndSize = 0.45f;
        p.StartColor = Rgba.FromHex(0xD0D0D0, 170);
        p.EndColor = Rgba.FromHex(0xF0F0F0).WithAlpha(0);
        var g = e.AddComponent<ProjectileBase>();
        g.addForce = DoForce.AtStart;
        g.force = 1500f;
        g.damage = 70f;
        g.explosionForce = 1000f;
        g.explosionRadius = 8f;
        g.particle = CombatEffects.Explosion;
        g.trail = trail;
        e.AddComponent<ExplosionSound>();
        return e;
    }

    static Mesh GrenadeMesh()
    {
        var m = new CityMesh();
        m.Ball(Vector3.Zero, 0.08f, Rgba.FromHex(0x556B2F));
        m.Box(0, 0.05f, 0, 0.05f, 0.05f, 0.05f, CityPalette.Metal);
        return m.ToMesh();
    }
}

/// <summary>The bang of a grenade, played where it burst by a source of its own that outlives the grenade.</summary>
public sealed class ExplosionSound : Behaviour
{
    protected override void OnDestroyed()
    {
        if (!Engine.HasCurrent || SoundManager2.ismutesound || GetComponent<ProjectileBase>() is not { Exploded: true }) return;
        var e = new Entity("BlastSound");
        e.Transform.Position = Transform.Position;
        e.AddComponent<AudioSource>().PlayOneShot(WeaponSounds.Blast);
        e.Destroy(WeaponSounds.Blast.Length + 0.1f);
    }
}
