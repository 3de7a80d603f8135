namespace SmallCity.Platform;

/// <summary>
/// Who drives this vehicle (<see cref="vehicleStatus"/>): in status player it takes the keys (or the on-screen
/// controls) every physics step through a <see cref="SteeringShaper"/>; in status AI the traffic drives it; empty, it
/// stands with the handbrake on. C or V cycles the vehicle camera's views while the player drives.
/// </summary>
public sealed class VehicleDriver : Behaviour, IVehicleAI
{
    public VehicleStatus vehicleStatus = VehicleStatus.EmptyOff;

    VehicleStatus IVehicleAI.vehicleStatus => vehicleStatus;

    public readonly SteeringShaper Shaper = new();

    IDrivable? vehicle;

    public IDrivable? Vehicle => vehicle ??= Entity.GetComponent<IDrivable>();

    protected override void OnPhysicsStep()
    {
        var v = Vehicle;
        if (v is null) return;
        switch (vehicleStatus)
        {
            case VehicleStatus.Player:
                v.Drive(PlayerInput(v.ForwardSpeed));
                break;
            case VehicleStatus.EmptyOff:
            case VehicleStatus.EmptyOn:
                Shaper.Reset();
                v.Drive(new VehicleInput { Handbrake = true });
                break;
        }
    }

    protected override void OnFrame()
    {
        if (vehicleStatus != VehicleStatus.Player) return;
        if ((Controls.WasPressed(Key.C) || Controls.WasPressed(Key.V)) && TrafficManager.Instance?.vehicleCamera is { } cam)
            cam.cameraSwitchView();
    }

    VehicleInput PlayerInput(float speed)
    {
        float steer, drive;
        bool handbrake, nitro;
        if (ControlMode.Current == ControlMode.Touch)
        {
            steer = VirtualInput.GetAxis("Horizontal2");
            drive = VirtualInput.GetAxis("Vertical2");
            handbrake = VirtualInput.GetButton("Handbrake");
            nitro = VirtualInput.GetButton("Nitro");
        }
        else
        {
            steer = Keys(Key.D, Key.Right) - Keys(Key.A, Key.Left);
            drive = Keys(Key.W, Key.Up) - Keys(Key.S, Key.Down);
            handbrake = Controls.IsHeld(Key.Space);
            nitro = Controls.IsHeld(Key.LeftShift) || Controls.IsHeld(Key.RightShift);
        }
        return Shaper.Update(EngineTime.FixedStep, steer, drive, speed, handbrake, nitro);
    }

    static float Keys(Key a, Key b) => Controls.IsHeld(a) || Controls.IsHeld(b) ? 1f : 0f;
}
