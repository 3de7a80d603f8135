using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>
/// The missions' cars and bike the player can take: a physics vehicle on the object itself (its origin moves up to
/// the centre of mass; the model and everything at the foot hang below it), the door anchor with its trigger, the
/// seat, a door on its hinge and the volume that stands for the player in mission triggers while it drives. The boat
/// floats with its origin on the waterline and is boarded like the bike, from the quay beside it.
/// </summary>
public static class PlayerVehicles
{
    const float CarCentre = 0.45f, BikeCentre = 0.42f;

    /// <summary>
    /// Makes <paramref name="e"/>, standing on the ground, a car the player can drive (drawn as <paramref name="model"/>,
    /// its origin on the ground, or as the missions' own car). Returns its foot.
    /// </summary>
    public static Transform Car(CityBuildContext ctx, Entity e, Rgba color, Mesh? model = null)
    {
        e.Transform.Position += new Vector3(0, CarCentre, 0);
        var foot = Child(e, "Foot", new Vector3(0, -CarCentre, 0));
        ctx.Moving(Child(e, "Model", new Vector3(0, -CarCentre, 0)), model ?? VehiclesInCity.CarMesh(color));
        e.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.85f, 4.2f), Center = new Vector3(0, 0.42f, 0) });
        e.AddComponent<Rigidbody>();
        e.AddComponent(new CarPhysics());
        var driver = e.AddComponent<VehicleDriver>();

        var parts = e.AddComponent<CarComponents>();
        parts.driver = null; // the missions' cars stand empty
        // The door hangs on its front edge and swings out to the left.
        var hinge = Child(e, "Door", new Vector3(-0.93f, 0.05f, 0.75f));
        var panel = new CityMesh();
        panel.Box(new Vector3(0, 0.45f, -0.6f), new Vector3(0.06f, 0.6f, 1.2f), 0, color);
        ctx.Moving(Child(hinge, "Panel", Vector3.Zero), panel.ToMesh());
        parts.door = hinge.Transform;
        parts.handleTrigger = Handle(e, new Vector3(-1.6f, -CarCentre, 0.1f), new Vector3(1.4f, 2f, 2.2f));
        // Low enough that the head clears the roof.
        parts.sitPoint = Child(e, "SitPoint", new Vector3(-0.4f, -0.35f, -0.1f)).Transform;
        parts.cameraViewSetting.distance = 6f;
        parts.cameraViewSetting.height = 1.6f;
        parts.cameraViewSetting.Angle = 12f;
        parts.cameraViewSetting.cameraViews.Add(Child(e, "HoodView", new Vector3(0, 0.95f, 0.9f)).Transform);
        VehicleHealth.Fit(e, driver, car: true, parts, new Vector3(2.1f, 1f, 4.6f), new Vector3(0, 0.42f, 0), new Vector3(0, 0.6f, 1.5f));
        EngineVoice.Fit(e, Audio.SoundBank.CarEngine);
        SeatVolume(e);
        return foot.Transform;
    }

    /// <summary>Makes <paramref name="e"/>, standing on the ground, a bike the player can ride. Returns its foot.</summary>
    public static Transform Bike(CityBuildContext ctx, Entity e, Rgba color)
    {
        e.Transform.Position += new Vector3(0, BikeCentre, 0);
        var foot = Child(e, "Foot", new Vector3(0, -BikeCentre, 0));
        ctx.Moving(Child(e, "Model", new Vector3(0, -BikeCentre, 0)), VehiclesInCity.CarMesh(color, bike: true));
        e.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.7f, 1.9f), Center = new Vector3(0, 0.35f, 0) });
        e.AddComponent<Rigidbody>();
        e.AddComponent(new BikePhysics());
        var driver = e.AddComponent<VehicleDriver>();

        var parts = e.AddComponent<BikeComponents>();
        parts.handleTrigger = Handle(e, new Vector3(-0.9f, -BikeCentre, 0f), new Vector3(1.2f, 2f, 1.8f));
        parts.sitPoint = Child(e, "SitPoint", new Vector3(0, 0.2f, -0.25f)).Transform;
        parts.cameraViewSetting.distance = 4.5f;
        parts.cameraViewSetting.height = 1.4f;
        parts.cameraViewSetting.Angle = 12f;
        VehicleHealth.Fit(e, driver, car: false, parts, new Vector3(0.8f, 0.9f, 2.2f), new Vector3(0, 0.4f, 0), new Vector3(0, 0.5f, 0.6f));
        EngineVoice.Fit(e, Audio.SoundBank.BikeEngine);
        SeatVolume(e);
        return foot.Transform;
    }

    /// <summary>Makes <paramref name="e"/>, placed over the water, the boat the player can take. Returns its foot.</summary>
    public static Transform Boat(CityBuildContext ctx, Entity e, Rgba color)
    {
        // It floats: whatever height the data gave, the hull sits on the surface.
        var p = e.Transform.Position;
        e.Transform.Position = new Vector3(p.X, CityBuilder.WaterSurface, p.Z);
        e.Tag = hidetheBoatbutton.BoatColliderTag;
        var foot = Child(e, "Foot", Vector3.Zero);
        ctx.Moving(Child(e, "Model", Vector3.Zero), BoatMooring.BoatMesh(color));
        // The hull only: low enough that the kerbs and the walls over them pass above it.
        e.AddComponent(new BoxCollider { Size = new Vector3(2.0f, 0.7f, 5.0f), Center = new Vector3(0, 0f, 0) });
        e.AddComponent<Rigidbody>();
        var boat = e.AddComponent(new BoatPhysics { WaterLevel = CityBuilder.WaterSurface, HalfLength = 2.5f });
        var driver = e.AddComponent<VehicleDriver>();
        var wake = BoatMooring.Wake(ctx, e);
        wake.boat = boat;

        var parts = e.AddComponent<BikeComponents>();
        parts.handleTrigger = Handle(e, new Vector3(0, 0.4f, -3.6f), new Vector3(2.2f, 2f, 2.2f));
        parts.sitPoint = Child(e, "SitPoint", new Vector3(0.35f, 0.15f, -0.6f)).Transform;
        parts.cameraViewSetting.distance = 8f;
        parts.cameraViewSetting.height = 2.4f;
        parts.cameraViewSetting.Angle = 14f;
        // Its health counts as the bike's does; the smoke and fire come out of the outboard motor.
        VehicleHealth.Fit(e, driver, car: false, parts, new Vector3(2.3f, 1.2f, 5.6f), new Vector3(0, 0.2f, 0), new Vector3(0, 0.9f, -2.55f));
        EngineVoice.Fit(e, Audio.SoundBank.BoatEngine);
        var mooring = e.AddComponent<BoatMooring>();
        mooring.components = parts;
        SeatVolume(e);
        return foot.Transform;
    }

    internal static Entity Child(Entity parent, string name, Vector3 local)
    {
        var c = new Entity(name, parent.Transform);
        c.Transform.LocalPosition = local;
        return c;
    }

    // Where the player stands to get in: on the left, facing the vehicle.
    internal static Transform Handle(Entity e, Vector3 local, Vector3 size)
    {
        var h = Child(e, "HandleTrigger", local);
        h.Tag = "HandleTrigger";
        h.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var box = h.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return h.Transform;
    }

    internal static void SeatVolume(Entity e)
    {
        var seat = Child(e, DriveVehicle.SeatVolume, new Vector3(0, 0.2f, 0));
        var box = seat.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.2f, 1.2f, 1.6f);
        seat.SetActive(false);
    }
}
