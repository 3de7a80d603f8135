using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// The player's input settings (keys in <see cref="CharacterInput"/>) and this frame's movement and camera axes:
/// the key table, the mouse (at the player's sensitivity and invert) and the pad in simple mode, the on-screen joystick in touch mode. In touch mode it also shows the on-screen controls.
/// </summary>
public sealed class Controller : CharacterInput
{
    Entity? touchControls;

    protected override void OnFrame()
    {
        int mode = ControlMode.Current;
        if (mode == ControlMode.Simple)
        {
            var s = Engine.Current.Settings;
            xAxis = Held(InputAction.MoveRight) - Held(InputAction.MoveLeft);
            yAxis = Held(InputAction.MoveForward) - Held(InputAction.MoveBack);
            camxAxis = Controls.Axis("Mouse X") * s.FootSensitivity * (s.InvertFootX ? -1f : 1f);
            camyAxis = Controls.Axis("Mouse Y") * s.FootSensitivity * (s.InvertFootY ? -1f : 1f);
            // The pad adds its sticks: the left one walks (keys held win), the right one looks.
            if (xAxis == 0f && yAxis == 0f)
            {
                xAxis = Controls.Pad(PadAxis.LeftX);
                yAxis = Controls.Pad(PadAxis.LeftY);
            }
            camxAxis += Controls.Pad(PadAxis.RightX) * s.PadSensitivity * PadLookScale * (s.InvertFootX ? -1f : 1f);
            camyAxis += Controls.Pad(PadAxis.RightY) * s.PadSensitivity * PadLookScale * (s.InvertFootY ? -1f : 1f);
        }
        else if (mode == ControlMode.Touch)
        {
            xAxis = VirtualInput.GetAxis("Horizontal2");
            yAxis = VirtualInput.GetAxis("Vertical2");
            camxAxis = VirtualInput.GetAxis("Camera X");
            camyAxis = VirtualInput.GetAxis("Camera Y");
        }
        ShowTouchControls(mode == ControlMode.Touch);
    }

    /// <summary>What the right stick fully over reads as mouse movement, a frame.</summary>
    public const float PadLookScale = 1.2f;

    static float Held(InputAction a) => Controls.IsHeld(a) ? 1f : 0f;

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ShowTouchControls(false);
    }

    protected override void OnDestroyed()
    {
        if (touchControls.IsAlive()) touchControls.Destroy();
    }

    void ShowTouchControls(bool show)
    {
        if (show && !touchControls.IsAlive()) touchControls = TouchControls.Create();
        if (touchControls.IsAlive() && touchControls.ActiveSelf != show) touchControls.SetActive(show);
        // At the wheel the handbrake and nitro take the place of the shot, the aim, the jump and the reload.
        if (show && touchControls.IsAlive()) TouchControls.ShowDriving(touchControls!, Driving());
    }

    DriveVehicle? hand;

    bool Driving() => (hand ??= GetComponent<DriveVehicle>()) is { } h
        && (h.playerCarStatus == PlayerCarStatus.Sit || h.playerBikeStatus == PlayerBikeStatus.Sit);
}
