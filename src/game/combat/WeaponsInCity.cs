using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Combat;

/// <summary>
/// The weapons' part of the city: the ten guns parked out of sight until the hand-out gives the bought ones to the player,
/// and the player's combat parts (the HUD's read-out, the raised weapon following the view, picking guns up).
/// </summary>
public static class WeaponsInCity
{
    /// <summary>Where the guns wait, under the city, still: nothing falls or collides down there.</summary>
    public static readonly Vector3 Armoury = new(0, -200, 0);

    public static void Build(CityBuildContext ctx, Entity player)
    {
        AddPlayerParts(player);
        var armoury = new Entity("Armoury", ctx.Root.Transform);
        armoury.Transform.Position = Armoury;
        var all = new Entity?[WeaponKit.Count];
        var pickup = player.GetComponent<WeaponPickup>();
        for (int i = 0; i < all.Length; i++)
        {
            var w = WeaponKit.Build(i, armoury.Transform);
            w.Entity.Transform.LocalPosition = new Vector3(i * 3f, 0, 0);
            if (w.Entity.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
            all[i] = w.Entity;
            pickup?.loose.Add(w);
        }
        var shuffle = Entity.Find(nameof(WeaponShuffle))?.GetComponent<WeaponShuffle>();
        if (shuffle is null) return;
        shuffle.allWeapons = all;
        shuffle.player = player;
    }

    /// <summary>What the player needs to fight: the read-out, the aim pose and the pick-up.</summary>
    public static void AddPlayerParts(Entity player)
    {
        var pc = player.GetComponent<PlayerCharacter>();
        player.AddComponent<CombatHud>().player = pc;
        player.AddComponent<WeaponAim>().player = pc;
        player.AddComponent<WeaponPickup>().player = pc;
    }
}

/// <summary>
/// While the weapon is up, the holder leaves the chest for the right shoulder and turns the gun toward the point under
/// the crosshair, so the barrel's line meets the camera's. Lowered, it goes back to its place on the chest.
/// </summary>
public sealed class WeaponAim : Behaviour
{
    /// <summary>The grip when aiming, from the upper spine: right of it, at the shoulders, an arm's length ahead.</summary>
    public static readonly Vector3 ShoulderGrip = new(0.2f, 0.42f, 0.5f);
    const float FarAim = 60f;

    public PlayerCharacter? player;
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    bool rested, wasUp;

    protected override void OnStarted()
    {
        if (player?.weaponHolder is not { } h) return;
        restPosition = h.LocalPosition;
        restRotation = h.LocalRotation;
        rested = true;
    }

    protected override void OnLateFrame()
    {
        if (!rested || player?.weaponHolder is not { } holder || player.cam is not { } cam) return;
        bool up = player is { aim: true, dead: false, weaponEquipped: true, currentWeapon: not null } && holder.Parent is not null;
        if (!up)
        {
            if (wasUp)
            {
                holder.LocalPosition = restPosition;
                holder.LocalRotation = restRotation;
            }
            wasUp = false;
            return;
        }
        wasUp = true;
        var spine = holder.Parent!;
        // Where the crosshair points: the first thing on the camera's line, or far along it.
        var ahead = cam.Position + cam.Forward * FarAim;
        if (Physics.Raycast(cam.Position, cam.Forward, out var hit, FarAim, player.Entity)) ahead = hit.Point;
        var flatYaw = MathUtil.LookRotation(Flat(cam.Forward, player.Transform.Forward), Vector3.UnitY);
        var grip = spine.Position + Vector3.Transform(new Vector3(ShoulderGrip.X, ShoulderGrip.Y, 0), spine.Rotation)
                   + Vector3.Transform(new Vector3(0, 0, ShoulderGrip.Z), flatYaw);
        var dir = ahead - grip;
        if (dir.LengthSquared() < 0.25f) dir = cam.Forward;
        var look = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        // The weapon sits at its hold position inside the holder; place the holder so that point lands in the hand.
        var held = player.currentWeapon is WeaponBase w ? w.currentPositioning.defaultPosition : Vector3.Zero;
        holder.Rotation = look;
        holder.Position = grip - Vector3.Transform(held, look);
    }

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        if (v.LengthSquared() < 1e-6f) { v = fallback; v.Y = 0; }
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}

/// <summary>The pick-up key takes the nearest free gun within reach; walking over one takes it when automatic pick-up is on.</summary>
public sealed class WeaponPickup : Behaviour
{
    public const float Reach = 1.8f, AutomaticReach = 1.0f, AutomaticEvery = 0.3f;

    public PlayerCharacter? player;

    /// <summary>The guns that can be picked up when nobody holds them (the city's own; a gun dropped stays in it).</summary>
    public readonly List<WeaponBase> loose = new();

    protected override void OnStarted() => ScheduleRepeating(nameof(AutomaticLook), AutomaticEvery, AutomaticEvery);

    protected override void OnFrame()
    {
        if (player?.input is not { Enabled: true } || player.dead || CharacterInput.TouchMode) return;
        if (Controls.WasPressed(InputAction.PickUpWeapon)) TakeNearest(Reach);
    }

    void AutomaticLook()
    {
        if (player?.input is { Enabled: true, automaticPickUp: true } && !player.dead) TakeNearest(AutomaticReach);
    }

    /// <summary>Takes the nearest gun nobody holds within <paramref name="reach"/>; true when one was taken.</summary>
    public bool TakeNearest(float reach)
    {
        if (player is null) return false;
        WeaponBase? best = null;
        float bestDistance = reach;
        var at = player.Transform.Position + new Vector3(0, 0.5f, 0);
        foreach (var w in loose)
        {
            if (!w.IsAlive() || w.Owner is not null || !w.Entity.ActiveInHierarchy) continue;
            float d = Vector3.Distance(at, w.Transform.Position);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = w;
            }
        }
        return best is not null && player.AddWeapon(best);
    }
}
