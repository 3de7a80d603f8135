using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Bare vehicles (body, collider, controller, no model): what tests, benchmarks and the game's own vehicle builders
/// start from. The entity's origin is the centre of mass; the collider sits above it.
/// </summary>
public static class VehicleFactory
{
    /// <summary>A car whose wheels stand on the ground at <paramref name="ground"/>'s height, facing <paramref name="yawDegrees"/>.</summary>
    public static CarPhysics Car(Vector3 ground, float yawDegrees = 0f, Transform? parent = null, string name = "Car")
    {
        var e = Place(name, ground + new Vector3(0, 0.45f, 0), yawDegrees, parent);
        // Body above the centre of mass: the weight sits low, between the wheels.
        e.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.85f, 4.2f), Center = new Vector3(0, 0.42f, 0) });
        e.AddComponent<Rigidbody>();
        return e.AddComponent(new CarPhysics());
    }

    public static BikePhysics Bike(Vector3 ground, float yawDegrees = 0f, Transform? parent = null, string name = "Bike")
    {
        var e = Place(name, ground + new Vector3(0, 0.42f, 0), yawDegrees, parent);
        e.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.7f, 1.9f), Center = new Vector3(0, 0.35f, 0) });
        e.AddComponent<Rigidbody>();
        return e.AddComponent(new BikePhysics());
    }

    /// <summary>A boat floating at <paramref name="surface"/> (a point on the water's surface).</summary>
    public static BoatPhysics Boat(Vector3 surface, float yawDegrees = 0f, Transform? parent = null, string name = "Boat")
    {
        var e = Place(name, surface + new Vector3(0, 0.05f, 0), yawDegrees, parent);
        e.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.8f, 5f), Center = new Vector3(0, 0.1f, 0) });
        e.AddComponent<Rigidbody>();
        return e.AddComponent(new BoatPhysics());
    }

    static Entity Place(string name, Vector3 position, float yawDegrees, Transform? parent)
    {
        var e = new Entity(name, parent);
        e.Transform.Position = position;
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        return e;
    }
}
