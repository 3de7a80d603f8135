using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>
/// The driving instruments on the HUD: speed, gear, the rev needle, the nitro's shift bar and the vehicle's health.
/// <see cref="GameUI"/> updates them every frame while the vehicle camera is on.
/// </summary>
public sealed class VehicleUI
{
    public Transform? tachometerNeedle;
    /// <summary>The rev arc as drawn: its fill follows the needle.</summary>
    public UiImage? revFill;
    public Transform? barShiftGUI;
    public Label? speedText, gearText;
    public Entity? HealthBar;
    public Label? healthText;
    int shownSpeed = -1, shownHealth = int.MinValue;

    public void ShowHealth(int value)
    {
        if (healthText is null || value == shownHealth) return;
        shownHealth = value;
        healthText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static readonly Rgba GearGreen = Rgba.FromHex(0x2ECC71);
    public static readonly Rgba ReverseRed = Rgba.FromHex(0xE74C3C);

    /// <summary>What the gear shows: automatic reads the motion, manual the lever.</summary>
    public static (string Text, Rgba Color) GearLabel(bool automatic, int gear, float speed)
    {
        if (automatic)
        {
            if (gear > 0 && speed > 1f) return (Number(gear), GearGreen);
            if (speed > 1f) return ("R", ReverseRed);
            return ("N", Rgba.White);
        }
        if (gear == 0) return ("N", Rgba.White);
        if (gear > 0) return (Number(gear), GearGreen);
        return ("R", ReverseRed);
    }

    static readonly string[] Numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    static string Number(int gear) => gear >= 0 && gear < Numbers.Length ? Numbers[gear] : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The needle's angle in degrees for the engine's revs.</summary>
    public static float NeedleAngle(float revs) => Math.Clamp(revs / 20f - 175f, -180f, 90f);

    /// <summary>Builds the panel, hidden, at the HUD's lower right.</summary>
    public static Entity Build(Entity root, VehicleUI ui)
    {
        var panel = UiBuild.Element(root, "Tachometer", new Vector2(1, 0), new Vector2(260, 150), new Vector2(-24 - 130, 24 + 75));
        UiBuild.Image(panel, Theme.Panel, 18).Border = Theme.PanelBorder;

        var track = UiBuild.Element(panel, "RevTrack", new Vector2(0.5f, 1), new Vector2(220, 14), new Vector2(0, -20));
        UiBuild.Image(track, Theme.BarTrack, 7);
        var fill = UiBuild.Element(track, "RevFill", new Vector2(0.5f, 0.5f), new Vector2(220, 14));
        ui.revFill = UiBuild.Image(fill, Theme.Primary, 7);
        ui.revFill.Fill = 0f;
        ui.tachometerNeedle = UiBuild.Element(track, "Needle", new Vector2(0.5f, 0.5f), new Vector2(4, 20)).Transform;

        // Speed and gear sit just under the rev track and the unit just under the speed, clear of the shift bar below.
        ui.speedText = UiBuild.Text(UiBuild.Element(panel, "SpeedText", new Vector2(0.35f, 0.5f), new Vector2(140, 56), new Vector2(0, 18)),
            "0", 46, Theme.Text, bold: true);
        UiBuild.Text(UiBuild.Element(panel, "Unit", new Vector2(0.35f, 0.5f), new Vector2(140, 20), new Vector2(0, -21)), "KM/H", 16, Theme.TextDim);
        ui.gearText = UiBuild.Text(UiBuild.Element(panel, "GearText", new Vector2(0.82f, 0.5f), new Vector2(60, 56), new Vector2(0, 18)),
            "N", 44, Rgba.White, bold: true);

        var shift = UiBuild.Element(panel, "ShiftTrack", new Vector2(0.5f, 0), new Vector2(220, 10), new Vector2(0, 38));
        UiBuild.Image(shift, Theme.BarTrack, 5);
        var bar = UiBuild.Element(shift, "BarShift", new Vector2(0.5f, 0.5f), new Vector2(220, 10));
        UiBuild.Image(bar, Rgba.FromHex(0x4FC3F7), 5);
        ui.barShiftGUI = bar.Transform;

        var health = UiBuild.Element(panel, "HealthBar", new Vector2(0.5f, 0), new Vector2(220, 22), new Vector2(0, 14));
        UiBuild.Image(health, Theme.BarTrack, 6);
        ui.HealthBar = health;
        ui.healthText = UiBuild.Text(UiBuild.Stretch(health, "Text"), "100", 16, Theme.Text, bold: true);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One frame of the instruments for the vehicle being driven.</summary>
    public void Show(WheeledVehicle? car, float boatKmh, ref int gearst, ref float thisAngle, int boatGear = 0)
    {
        gearst = car?.CurrentGear ?? boatGear;
        float speed = car?.SpeedKmh ?? boatKmh;
        // Texts change only when their number does: steady driving allocates nothing.
        if (speedText is not null && (int)speed != shownSpeed)
        {
            shownSpeed = (int)speed;
            speedText.Text = shownSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var (text, color) = GearLabel(car?.AutomaticGears ?? true, gearst, speed);
        if (gearText is not null && (gearText.Text != text || gearText.Color != color))
        {
            gearText.Text = text;
            gearText.Color = color;
        }
        thisAngle = NeedleAngle(car?.EngineRevs ?? 0f);
        if (tachometerNeedle is not null) tachometerNeedle.LocalEulerAngles = new Vector3(0, 0, -thisAngle);
        if (revFill is not null) revFill.Fill = (thisAngle + 180f) / 270f;
        if (barShiftGUI is not null) barShiftGUI.LocalScale = new Vector3((car?.PowerShift ?? 0f) / 100f, 1, 1);
    }
}
