using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A car: four wheels, the front two steering, all four driven, the handbrake on the rear pair, an anti-roll bar on
/// each axle. The entity's origin is the centre of mass; put the body's collider above it (see <see cref="VehicleFactory.Car"/>),
/// which keeps the weight low.
/// </summary>
public sealed class CarPhysics : WheeledVehicle
{
    /// <summary>Half the distance between the left and right wheels, and where the axles are along the car.</summary>
    public float HalfTrack = 0.78f, FrontAxle = 1.3f, RearAxle = -1.28f;

    /// <summary>The wheels' mounts above (or below) the centre of mass.</summary>
    public float MountHeight = 0.05f;

    public float WheelRadius = 0.34f;

    /// <summary>The door sounds the game plays when someone gets in or out.</summary>
    public AudioSource? OpenDoorSound, CloseDoorSound;

    protected override void AddWheels()
    {
        Wheels.Add(Wheel(-HalfTrack, FrontAxle, front: true));
        Wheels.Add(Wheel(HalfTrack, FrontAxle, front: true));
        Wheels.Add(Wheel(-HalfTrack, RearAxle, front: false));
        Wheels.Add(Wheel(HalfTrack, RearAxle, front: false));
        AntiRollPairs.Add((0, 1));
        AntiRollPairs.Add((2, 3));
    }

    VehicleWheel Wheel(float x, float z, bool front) => new()
    {
        Mount = new Vector3(x, MountHeight, z),
        Radius = WheelRadius,
        Steers = front,
        Driven = true,
        Handbraked = !front,
        // Springs that sag 10 cm under the car's weight, damped at about half of critical: it settles after one bounce.
        Spring = Mass * 9.81f / 4f / 0.1f,
        Damper = Mass * 2.6f,
    };
}
