using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// The player's input settings (keys in <see cref="CharacterInput"/>) and this frame's movement and camera axes:
/// keyboard and mouse in simple mode, the on-screen joystick in touch mode. In touch mode it also shows the on-screen controls.
/// </summary>
public sealed class Controller : CharacterInput
{
    Entity? touchControls;

    protected override void OnFrame()
    {
        int mode = ControlMode.Current;
        if (mode == ControlMode.Simple)
        {
            xAxis = Controls.Axis("Horizontal");
            yAxis = Controls.Axis("Vertical");
            camxAxis = Controls.Axis("Mouse X");
            camyAxis = Controls.Axis("Mouse Y");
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

    protected override void OnDisabled() => ShowTouchControls(false);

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
