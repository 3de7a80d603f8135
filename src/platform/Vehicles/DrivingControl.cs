using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The driving-control hub of a scene: the control mode, the get-in / get-out request (<see cref="driving"/>) and the
/// get-in button. On-screen buttons call <see cref="GetIn"/> and <see cref="GetOut"/>; a press within
/// <see cref="LockOut"/> seconds of the last one that counted is ignored, so a double tap never gets in and out again.
/// </summary>
public sealed class DrivingControl : Behaviour
{
    static DrivingControl? cache;
    public static DrivingControl? Instance => Entity.Single(ref cache);

    /// <summary>The request: true asks to be in a vehicle, false to be on foot.</summary>
    public static bool driving;

    public const float LockOut = 3f;

    /// <summary>The get-in button, shown while the player stands at a door.</summary>
    public Entity? getInVehicle;

    float lockOutLeft;

    public int controlMode => ControlMode.Current;
    public float LockOutLeft => lockOutLeft;

    public static void ResetStatics() => driving = false;

    // A scene begins on foot.
    protected override void OnStarted() => GetOut();

    protected override void OnFrame()
    {
        if (lockOutLeft > 0f) lockOutLeft = MathF.Max(0f, lockOutLeft - GameTime.Delta);
    }

    public void GetIn() => Request(true);
    public void GetOut() => Request(false);

    void Request(bool value)
    {
        if (lockOutLeft > 0f) return;
        driving = value;
        lockOutLeft = LockOut;
    }
}

/// <summary>Holds what traffic and the HUD need to find: the vehicle camera and the player.</summary>
public sealed class TrafficManager : Behaviour
{
    static TrafficManager? cache;
    public static TrafficManager? Instance => Entity.Single(ref cache);

    public VehicleCamera? vehicleCamera;
    public Transform? player;
}
