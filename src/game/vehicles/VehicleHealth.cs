using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>A vehicle's components that show its health on the HUD (the car's <c>CarHealth</c>, the bike's <c>BikeHealth</c>).</summary>
public interface IVehicleHealthShown
{
    int ShownHealth { get; set; }
}

/// <summary>Marks a vehicle's despawner, so a dead vehicle is not taken away under the death banner.</summary>
public interface IVehicleDespawner { }

/// <summary>
/// The health of a car or bike, on a child of the vehicle with a trigger volume: walls and street furniture cost 10
/// a hit while the player drives, smoke shows at 20 and fire at 0, when the vehicle stops and the death banner starts.
/// A resume (<see cref="ResetVehicleHelth"/>) gives everything back.
/// </summary>
public sealed class VehicleHealth : Behaviour, IVehicleHealth
{
    public const int Full = 100, HitDamage = 10, SmokeAt = 20;

    /// <summary>What a vehicle hits that hurts it.</summary>
    public static readonly string[] DamagingTags = ["Walls", "TrafficLight", "Obstacle", "TowerLight"];

    public int Vehiclehealth = Full;

    /// <summary>The vehicle's AI driver component; it must also be an <see cref="IVehicleAI"/>.</summary>
    public Behaviour? vehicleAI;

    public Entity? Smoke, Fire;

    /// <summary>A car; false on a bike.</summary>
    public bool Car = true;

    public Transform? Parent;

    /// <summary>The car's or the bike's components; either may also be an <see cref="IVehicleHealthShown"/>.</summary>
    public Behaviour? CarCompo, BikeCompo;

    protected override void OnCreated()
    {
        Smoke?.SetActive(false);
        Fire?.SetActive(false);
        Show(Vehiclehealth);
        Parent = vehicleAI?.Transform ?? Parent ?? Transform.Parent;
    }

    Behaviour? Components => Car ? CarCompo : BikeCompo;

    void Show(int health)
    {
        if (Components is IVehicleHealthShown shown) shown.ShownHealth = health;
    }

    /// <summary>Whether the player sits at the wheel.</summary>
    public bool PlayerDrives => vehicleAI.IsAlive() && vehicleAI is IVehicleAI ai && ai.vehicleStatus == VehicleStatus.Player;

    protected override void OnTriggerEntered(Collider other) => Hit(other.Entity.Tag);

    /// <summary>Something with <paramref name="tag"/> entered the vehicle's volume.</summary>
    public void Hit(string tag)
    {
        if (!PlayerDrives) return;
        if (Array.IndexOf(DamagingTags, tag) >= 0)
        {
            Vehiclehealth = Math.Max(0, Vehiclehealth - HitDamage);
            Show(Vehiclehealth);
        }
        if (Vehiclehealth <= SmokeAt) Smoke?.SetActive(true);
        if (Vehiclehealth <= 0) Die();
    }

    void Die()
    {
        Fire?.SetActive(true);
        SetDriving(false);
        if (YouAreDeadPage.Instance is { } banner) StartRoutine(banner.Open("You are Dead", "You Died", 2f));
    }

    /// <summary>Full health again, the smoke and fire out, and the vehicle drivable: the player resumed.</summary>
    public void ResetVehicleHelth()
    {
        Vehiclehealth = Full;
        if (CarCompo is IVehicleHealthShown car) car.ShownHealth = Full;
        if (BikeCompo is IVehicleHealthShown bike) bike.ShownHealth = Full;
        Smoke?.SetActive(false);
        Fire?.SetActive(false);
        SetDriving(true);
    }

    void SetDriving(bool on)
    {
        var root = Parent?.Entity;
        if (root is null) return;
        Behaviour? physics = Car ? root.GetComponent<CarPhysics>() : root.GetComponent<BikePhysics>();
        if (physics is not null) physics.Enabled = on;
        if (vehicleAI.IsAlive()) vehicleAI!.Enabled = on;
        if (Components.IsAlive()) Components!.Enabled = on;
        foreach (var d in root.GetComponents<IVehicleDespawner>())
            if (d is Behaviour b) b.Enabled = on;
    }

    /// <summary>
    /// Repairs the player's vehicles (a resume after death or a failed level): the last car and the last bike the
    /// player took, through their components, and any other the player sits in.
    /// </summary>
    public static void RepairPlayerVehicles()
    {
        foreach (var hand in Entity.FindAll<DriveVehicle>(includeInactive: true))
        {
            if (hand.carComponents.IsAlive()) hand.carComponents!.ResetVehicleHelth();
            if (hand.bikeComponents.IsAlive()) hand.bikeComponents!.ResetVehicleHelth();
        }
        foreach (var h in Entity.FindAll<VehicleHealth>(includeInactive: true))
            if (h.PlayerDrives && h.Vehiclehealth < Full) h.ResetVehicleHelth();
    }

    /// <summary>
    /// Gives a vehicle its health: a trigger volume a little larger than the body (it meets a wall before the body
    /// does), smoke and fire over the bonnet. <paramref name="driver"/> says who drives (an <see cref="IVehicleAI"/>:
    /// the <see cref="VehicleDriver"/>); <paramref name="components"/> are the car's or bike's, or none on traffic.
    /// </summary>
    public static VehicleHealth Fit(Entity root, Behaviour driver, bool car, Behaviour? components, Vector3 size, Vector3 centre, Vector3 bonnet)
    {
        var volume = new Entity("Health", root.Transform);
        volume.Transform.LocalPosition = Vector3.Zero;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = centre });
        float scale = car ? 1f : 0.6f;
        var health = new VehicleHealth
        {
            vehicleAI = driver,
            Smoke = HazardEffects.Smoke(root.Transform, bonnet, scale),
            Fire = HazardEffects.Fire(root.Transform, bonnet, scale),
            Car = car,
            Parent = root.Transform,
        };
        if (car) health.CarCompo = components;
        else health.BikeCompo = components;
        volume.AddComponent(health);
        return health;
    }
}
