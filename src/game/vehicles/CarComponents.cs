using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>What a vehicle's health does on resume; the vehicle's damage model implements it.</summary>
public interface IVehicleHealth
{
    void ResetVehicleHelth();
}

/// <summary>Where the vehicle camera sits for one vehicle, and the vehicle's other views.</summary>
public sealed class CameraViewSetting
{
    public List<Transform> cameraViews = new();
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
}

/// <summary>
/// Shared by cars and the bike: the anchors the player walks to and sits at, the AI driver in the seat and its
/// throw-out when the player takes the seat.
/// </summary>
public abstract class SeatComponents : Behaviour
{
    public Transform? handleTrigger;
    public Transform? sitPoint;
    public Transform? driver;
    public List<AudioClip> deathSoundClips = new();
    public CameraViewSetting cameraViewSetting = new();
    public bool driving = true;

    /// <summary>
    /// A driver drawn as part of the vehicle's model rather than held in the seat: made as one who can fall when the
    /// player takes the seat. Cleared once made.
    /// </summary>
    public Func<Transform?>? seatedInModel;

    /// <summary>How the thrown-out driver falls; without it every body under the driver just goes loose.</summary>
    public Action<Transform>? ragdoll;

    /// <summary>Seconds the thrown-out driver lies before it is taken away.</summary>
    public const float DriverLifetime = 10f;

    // Seeded, so a headless run cries the same every time.
    readonly Random cries = new(31);

    /// <summary>Whether the driver is put at the door before falling (a car) or falls from the seat (the bike).</summary>
    protected abstract bool ThrowsThroughDoor { get; }

    protected override void OnFrame()
    {
        if (driver is not null && !driver.Entity.IsAlive()) driver = null;
        if (driver is null)
        {
            if (driving || seatedInModel is not { } make) return;
            seatedInModel = null;
            driver = make();
            if (driver is null) return;
        }
        if (driving)
        {
            if (sitPoint is not null)
            {
                driver.Position = sitPoint.Position;
                driver.Rotation = sitPoint.Rotation;
            }
            return;
        }
        ThrowOut();
    }

    void ThrowOut()
    {
        var d = driver!;
        if (ThrowsThroughDoor && handleTrigger is not null)
        {
            d.Position = handleTrigger.Position;
            d.Rotation = handleTrigger.Rotation;
        }
        ragdoll?.Invoke(d);
        foreach (var rb in d.Entity.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.IsKinematic = false;
        foreach (var c in d.Entity.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = true;
        if (deathSoundClips.Count > 0 && d.Entity.GetComponent<AudioSource>() is { } cry)
        {
            cry.Clip = deathSoundClips[cries.Next(deathSoundClips.Count)];
            cry.Play();
        }
        d.Entity.Destroy(DriverLifetime);
        d.SetParent(null);
        driver = null;
    }

    protected void ResetHealthBelow()
    {
        foreach (var h in Entity.GetComponentsInChildren<IVehicleHealth>(includeInactive: true)) h.ResetVehicleHelth();
    }
}

/// <summary>On every car the player can take: its door, its health as the HUD shows it.</summary>
public sealed class CarComponents : SeatComponents, IVehicleHealthShown
{
    public Transform? door;
    public int CarHealth = 100;

    int IVehicleHealthShown.ShownHealth { get => CarHealth; set => CarHealth = value; }

    protected override bool ThrowsThroughDoor => true;

    public void ResetVehicleHelth()
    {
        CarHealth = 100;
        ResetHealthBelow();
    }
}

/// <summary>On every bike the player can take. A bike has no door.</summary>
public sealed class BikeComponents : SeatComponents, IVehicleHealthShown
{
    public int BikeHealth = 100;

    int IVehicleHealthShown.ShownHealth { get => BikeHealth; set => BikeHealth = value; }

    protected override bool ThrowsThroughDoor => false;

    public void ResetVehicleHelth()
    {
        BikeHealth = 100;
        ResetHealthBelow();
    }
}
