using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The motorbike: two wheels in line, the front one steering, the rear one driven and handbraked. Two wheels do not
/// stand by themselves, so an assist holds the bike at the lean its speed and turn call for (into the turn) and
/// upright when it stops.
/// </summary>
public sealed class BikePhysics : WheeledVehicle
{
    public float FrontAxle = 0.72f, RearAxle = -0.72f, MountHeight = 0.05f, WheelRadius = 0.32f;

    /// <summary>The most the bike leans, degrees.</summary>
    public float MaxLean = 38f;

    /// <summary>How quickly the assist brings the lean to what it should be (per second).</summary>
    public float LeanResponse = 7f;

    /// <summary>Degrees to the right the bike leans now (negative: to the left).</summary>
    public float Lean { get; private set; }

    public BikePhysics()
    {
        Mass = 260f;
        MaxSteerAngle = 26f;
        BrakeForce = 4200f;
        Drag = 0.45f;
        AntiRoll = 0f;
        RollLever = 0f;
        HandbrakeGrip = 0.55f;
        Drivetrain.PeakTorque = 95f;
        Drivetrain.FinalDrive = 3.6f;
    }

    protected override bool KeepsLevel => false; // it leans; the assist below holds it

    protected override void AddWheels()
    {
        Wheels.Add(Wheel(FrontAxle, front: true));
        Wheels.Add(Wheel(RearAxle, front: false));
    }

    VehicleWheel Wheel(float z, bool front) => new()
    {
        Mount = new Vector3(0, MountHeight, z),
        Radius = WheelRadius,
        Steers = front,
        Driven = !front,
        Handbraked = !front,
        Spring = Mass * 9.81f / 2f / 0.1f,
        Damper = Mass * 2.6f,
    };

    protected override void Assist(in StepFrame f, ref Vector3 angular)
    {
        var flatForward = new Vector3(f.Forward.X, 0, f.Forward.Z);
        if (flatForward.LengthSquared() < 1e-6f) return;
        flatForward = Vector3.Normalize(flatForward);
        var flatRight = new Vector3(flatForward.Z, 0, -flatForward.X);
        // With +Z forward the right is +X, and turning right is a positive yaw.
        float lean = MathF.Asin(Math.Clamp(Vector3.Dot(f.Up, flatRight), -1f, 1f));
        Lean = lean * (180f / MathF.PI);

        float speed = Vector3.Dot(f.Velocity, flatForward);
        float yawRate = angular.Y;
        float max = MaxLean * (MathF.PI / 180f);
        float wanted = Math.Clamp(MathF.Atan(speed * yawRate / 9.81f), -max, max);
        if (f.Grounded == 0) wanted = lean; // in the air it keeps its lean
        // A positive turn about the forward axis tips the top to the left, so the lean to the right is its negative.
        float leanRate = -Vector3.Dot(angular, flatForward);
        float wantedRate = (wanted - lean) * LeanResponse;
        float change = (wantedRate - leanRate) * (f.Grounded > 0 ? 0.5f : 0.1f);
        angular -= flatForward * change;

        // No pitching over the bars: the wheelbase is short, so hold the pitch spin down on the ground.
        if (f.Grounded > 0)
        {
            float pitch = Vector3.Dot(angular, flatRight);
            angular -= flatRight * (pitch * 0.2f);
        }
    }
}
