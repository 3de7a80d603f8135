using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.Ui;

/// <summary>The on-screen texts that name a key, written from the key table so a rebound key shows its new name.</summary>
public static class KeyPrompts
{
    static string K(InputAction a) => Controls.KeyName(a);

    /// <summary>The four walking keys: "WASD" when each is one letter, else their names with a space between.</summary>
    public static string WalkKeys(bool spaced = false)
    {
        var keys = new[] { K(InputAction.MoveForward), K(InputAction.MoveLeft), K(InputAction.MoveBack), K(InputAction.MoveRight) };
        return !spaced && keys.All(k => k.Length == 1) ? string.Concat(keys) : string.Join(' ', keys);
    }

    /// <summary>The city's controls hint along the bottom.</summary>
    public static string ControlsHint() =>
        $"{WalkKeys()} walk · {K(InputAction.Run)} run · click to look · {K(InputAction.Map)} map · Esc pause";

    /// <summary>What shows while the player stands at a vehicle's door.</summary>
    public static string GetIn() => $"{K(InputAction.GetIn)} — get in";

    public static string MapButton() => $"MAP  ({K(InputAction.Map)})";

    public static string BigMapHint() => $"Drag to move  ·  mouse wheel to zoom  ·  {K(InputAction.Map)} or Esc to close";

    /// <summary>The keyboard and mouse help slides, 0 … 9.</summary>
    public static string Slide(int i)
    {
        bool mouseAim = Engine.Current.Settings.Bindings.MouseOf(InputAction.Aim) == MouseButton.Right;
        bool mouseShoot = Engine.Current.Settings.Bindings.MouseOf(InputAction.Shoot) == MouseButton.Left;
        return i switch
        {
            0 => $"Walk with {WalkKeys(spaced: true)}, run with {K(InputAction.Run)}",
            1 => "Click, then move the mouse to look around",
            2 => $"Walk up to a car door and press {K(InputAction.GetIn)}",
            3 => $"Press {K(InputAction.Jump)} to jump",
            4 => $"Your targets are on the map: press {K(InputAction.Map)}",
            5 => "Pick a weapon with the number keys",
            6 => mouseAim && mouseShoot ? "Hold the right button to aim, click to shoot" : $"Hold {K(InputAction.Aim)} to aim, {K(InputAction.Shoot)} to shoot",
            7 => $"Press {K(InputAction.Reload)} to reload when the clip is empty",
            8 => mouseShoot ? "Hold the left button for automatic fire" : $"Hold {K(InputAction.Shoot)} for automatic fire",
            9 => "Follow the arrow to the marker",
            _ => "",
        };
    }

    public const int SlideCount = 10;

    /// <summary>
    /// A small key cap across a HUD button's top edge naming the key that does the same ("R" on RELOAD), kept
    /// current through rebinding. None in touch mode, where there are no keys to name.
    /// </summary>
    public static Label? KeyCap(Entity button, InputAction action)
    {
        if (ControlMode.Current == ControlMode.Touch) return null;
        var cap = UiBuild.Element(button, "KeyCap", new Vector2(0.5f, 1), new Vector2(34, 24), new Vector2(0, 4));
        UiBuild.Image(cap, Theme.Panel, 8).Border = Theme.PanelBorder;
        var label = UiBuild.Text(UiBuild.Stretch(cap, "Text"), K(action), 15, Theme.Text, bold: true);
        KeyText.Keep(label, () =>
        {
            // Wide names ("Right click") widen the cap rather than shrink the letters.
            cap.GetComponent<UiRect>()!.Size = new Vector2(MathF.Max(34, K(action).Length * 9 + 14), 24);
            return K(action);
        });
        return label;
    }
}
