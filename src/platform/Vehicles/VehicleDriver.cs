namespace SmallCity.Platform;

/// <summary>
/// Who drives this vehicle (<see cref="vehicleStatus"/>): in status player it takes the keys (or the on-screen
/// controls) every physics step through a <see cref="SteeringShaper"/>; in status AI the traffic drives it; empty, it
/// stands with the handbrake on. The camera-view key (C or V) cycles the vehicle camera's views while the player drives.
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
        Engine.Current.Interface.LastDrivenFrame = GameTime.FrameCount;
        if (Controls.WasPressed(InputAction.CameraView) && TrafficManager.Instance?.vehicleCamera is { } cam)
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
            steer = Held(InputAction.SteerRight) - Held(InputAction.SteerLeft);
            drive = Held(InputAction.Accelerate) - Held(InputAction.BrakeReverse);
            handbrake = Controls.IsHeld(InputAction.Handbrake);
            nitro = Controls.IsHeld(InputAction.Nitro);
            // The pad: the left stick steers as far as it is pushed, the triggers give throttle and brake as far as
            // they are pulled. Keys held at the same time win.
            float stick = Controls.Pad(PadAxis.LeftX);
            if (steer == 0f) steer = stick;
            float throttle = Controls.Pad(PadAxis.RightTrigger), brake = Controls.Pad(PadAxis.LeftTrigger);
            if (drive == 0f && (throttle > 0f || brake > 0f))
            {
                var shaped = Shaper.Update(EngineTime.FixedStep, steer, 0f, speed, handbrake, nitro);
                shaped.Throttle = throttle;
                shaped.Brake = brake;
                return shaped;
            }
        }
        return Shaper.Update(EngineTime.FixedStep, steer, drive, speed, handbrake, nitro);
    }

    static float Held(InputAction a) => Controls.IsHeld(a) ? 1f : 0f;
}
