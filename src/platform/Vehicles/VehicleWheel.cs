using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// One wheel of a <see cref="WheeledVehicle"/>: where it hangs on the body, its spring and damper, and what it did in the
/// last step (for the model, the sounds and the instruments). The wheel is a sphere swept down from its mount, not a
/// collider of its own, so it rolls up a kerb's edge instead of catching on it.
/// </summary>
public sealed class VehicleWheel : IWheelCollider
{
    /// <summary>In the body's axes: the wheel's centre with the spring fully compressed.</summary>
    public Vector3 Mount;

    public float Radius = 0.34f;

    /// <summary>How far the centre can drop below <see cref="Mount"/>.</summary>
    public float Travel = 0.3f;

    /// <summary>Newtons a metre of compression, and newtons a metre a second of compression speed.</summary>
    public float Spring = 32000f, Damper = 3200f;

    public bool Steers, Driven, Handbraked;

    /// <summary>Grip: the friction at the contact before the tyre slides, and what is left once it slides.</summary>
    public float Grip = 1.05f, SlideGrip = 0.78f;

    // ---- What the last step found ------------------------------------------------------------

    public bool isGrounded { get; internal set; }

    /// <summary>Revolutions a minute, negative backwards.</summary>
    public float rpm { get; internal set; }

    /// <summary>The drive torque the engine put on this wheel in the last step, newton metres.</summary>
    public float motorTorque { get; set; }

    /// <summary>Degrees the wheel is turned to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Degrees the wheel has rolled through, 0 … 360, for the model.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>How far the centre hangs below <see cref="Mount"/> now (0 … <see cref="Travel"/>).</summary>
    public float Extension { get; internal set; }

    /// <summary>0 hanging free … 1 fully compressed.</summary>
    public float Compression => 1f - Extension / MathF.Max(Travel, 1e-4f);

    /// <summary>The wheel's centre in the body's axes, for drawing.</summary>
    public Vector3 LocalCentre => Mount - Vector3.UnitY * Extension;

    /// <summary>The suspension's push in newtons (the tyre's load).</summary>
    public float Load { get; internal set; }

    /// <summary>Side and forward sliding speed at the contact, metres a second (for skid sounds and marks).</summary>
    public float SideSlip { get; internal set; }
    public float ForwardSlip { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? ContactCollider { get; internal set; }

    internal float WheelSpeed; // radians a second
}
