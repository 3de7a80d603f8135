using System.Numerics;
using SmallCity.Combat;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// What makes a traffic or parked car one the player can take: the door anchor with its trigger, the seat, the door on
/// its hinge (the model's), the seat volume for the missions, and the driver at the wheel, who is drawn with the body
/// and only becomes a person when the player pulls him out. The car's health is fitted when it is first taken.
/// </summary>
public static class TrafficSeats
{
    /// <summary>How hard the driver is pulled out of the door, metres a second.</summary>
    public const float ThrowSpeed = 2.6f;

    /// <summary>Gives <paramref name="car"/> (dressed as <paramref name="model"/>) its seat, door and driver.</summary>
    public static CarComponents Fit(CarPhysics car, CarModel model, bool driver)
    {
        var e = car.Entity;
        var parts = e.AddComponent<CarComponents>();
        var below = new Vector3(0, -CarModels.GroundBelowOrigin, 0);
        parts.door = model.Door;
        var hinge = CarModels.DoorHinge(model.Kind);
        parts.handleTrigger = PlayerVehicles.Handle(e, below + new Vector3(-1.6f, 0, hinge.Z - 0.65f), new Vector3(1.4f, 2f, 2.2f));
        parts.sitPoint = PlayerVehicles.Child(e, "SitPoint", below + CarModels.DriverSeat(model.Kind)).Transform;
        parts.cameraViewSetting.distance = 6f;
        parts.cameraViewSetting.height = 1.6f;
        parts.cameraViewSetting.Angle = 12f;
        parts.deathSoundClips = DeathCries.Pedestrians;
        parts.ragdoll = Fall;
        Seat(parts, model, driver);
        return parts;
    }

    /// <summary>The car as it comes out of the pool or stands at the kerb: door shut, full health, a driver or none.</summary>
    public static void Seat(CarComponents parts, CarModel model, bool driver)
    {
        parts.driving = true;
        parts.driver = null;
        model.DriverShown = driver;
        // A pooled car is seated again on every despawn: the driver it still has is kept rather than made anew.
        if (!driver) parts.seatedInModel = null;
        else if (parts.seatedInModel?.Target is not SeatedDriver same || same.Parts != parts || same.Model != model)
            parts.seatedInModel = new SeatedDriver(parts, model).PullOut;
        model.Door.LocalRotation = Quaternion.Identity;
        if (parts.Entity.GetComponentInChildren<VehicleHealth>() is not null) parts.ResetVehicleHelth();
        else parts.CarHealth = VehicleHealth.Full;
        // Asleep until the player takes it: traffic drives it, or it rests at the kerb without a touch on its controls.
        if (parts.Entity.GetComponent<VehicleDriver>() is { } driverSlot) driverSlot.Enabled = false;
    }

    /// <summary>
    /// What a car needs once the player takes it, made the first time (the city's fifty cars do without until then):
    /// its health, which walls and street furniture cost only while the player drives, the bonnet view and the seat
    /// volume that stands for the player in the missions.
    /// </summary>
    public static VehicleHealth Taken(CarComponents parts)
    {
        if (parts.Entity.GetComponentInChildren<VehicleHealth>(includeInactive: true) is { } health) return health;
        var e = parts.Entity;
        parts.cameraViewSetting.cameraViews.Add(PlayerVehicles.Child(e, "HoodView", new Vector3(0, 0.95f, 0.9f)).Transform);
        PlayerVehicles.SeatVolume(e);
        var driver = e.GetComponent<VehicleDriver>()!;
        return VehicleHealth.Fit(parts.Entity, driver, car: true, parts, new Vector3(2.1f, 1f, 4.6f), new Vector3(0, 0.42f, 0), new Vector3(0, 0.6f, 1.5f));
    }

    sealed class SeatedDriver(CarComponents parts, CarModel model)
    {
        public CarComponents Parts => parts;
        public CarModel Model => model;
        public Transform? PullOut() => TrafficSeats.PullOut(parts, model);
    }

    // The drawn driver leaves the body and a person takes his place in the seat, to be thrown out.
    static Transform PullOut(CarComponents parts, CarModel model)
    {
        model.DriverShown = false;
        var seat = parts.sitPoint!;
        var e = new Entity("Driver");
        e.Transform.Position = seat.Position;
        e.Transform.Rotation = seat.Rotation;
        new Entity("Root", e.Transform);
        var figure = e.AddComponent<PersonFigure>();
        figure.SetLook(PeopleInCity.RandomLook());
        var voice = e.AddComponent<AudioSource>();
        voice.Volume = 0.8f;
        return e.Transform;
    }

    // Out through the door and down on the road, away from the car.
    static void Fall(Transform driver)
    {
        PeopleRagdoll.Set(driver.Entity, driver.Find("Root"), true);
        // The door anchor faces the car: backwards is out into the road.
        var away = -driver.Forward;
        foreach (var rb in driver.Entity.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            rb.Velocity += away * ThrowSpeed + Vector3.UnitY * 0.8f;
    }
}
