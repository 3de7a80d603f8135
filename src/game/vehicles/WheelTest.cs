using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>A test rig: drives one wheel with a steady torque and writes what it does to the log.</summary>
public sealed class WheelTest : Behaviour
{
    public const float TestTorque = 50f;

    public IWheelCollider? wheel;

    protected override void OnFrame()
    {
        if (wheel is null) return;
        wheel.motorTorque = TestTorque;
        Log.Info($"wheel rpm {wheel.rpm:F1} grounded {wheel.isGrounded}");
    }
}
