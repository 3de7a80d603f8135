using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>
/// The settings panel's choice between keyboard and mouse and the on-screen joystick. The choice is stored
/// at once, and the city reads it when it starts.
/// </summary>
public sealed class ControlModeButton : Behaviour
{
    public Label? label;

    public static string TextFor(int mode) => mode == ControlMode.Touch ? "CONTROLS: TOUCH" : "CONTROLS: MOUSE";

    protected override void OnEnabled() => Refresh();

    // The options page can change the mode while this panel shows beneath it.
    protected override void OnFrame()
    {
        if (label is not null && label.Text != TextFor(ControlMode.Current)) Refresh();
    }

    public void Toggle()
    {
        ControlMode.Current = ControlMode.Current == ControlMode.Touch ? ControlMode.Simple : ControlMode.Touch;
        Refresh();
    }

    void Refresh()
    {
        if (label is not null) label.Text = TextFor(ControlMode.Current);
    }
}
