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
    public Transform? barShiftGUI;
    public Label? speedText, gearText;
    public Entity? HealthBar;
    public Label? healthText;
    /// <summary>The bar inside <see cref="HealthBar"/> that empties with the health.</summary>
    public UiImage? healthFill;
    UiImage? needle;
    readonly List<(UiImage Tick, float Turn, Rgba Lit)> ticks = new();
    int shownSpeed = -1, shownHealth = int.MinValue;

    public static readonly Rgba GearGreen = Rgba.FromHex(0x2ECC71);
    public static readonly Rgba ReverseRed = Rgba.FromHex(0xE74C3C);
    static readonly Rgba NeedleColor = Rgba.FromHex(0xFF5A36), TickDim = Rgba.FromHex(0x3A4A6E);

    /// <summary>Health as a share of the bar, and the bar's colour: green, amber once half is gone, red from the smoke on.</summary>
    public static (float Fill, Rgba Color) HealthLook(int value)
    {
        float fill = Math.Clamp(value / (float)SmallCity.Vehicles.VehicleHealth.Full, 0f, 1f);
        var color = value > 50 ? GearGreen : value > SmallCity.Vehicles.VehicleHealth.SmokeAt ? Theme.Primary : ReverseRed;
        return (fill, color);
    }

    public void ShowHealth(int value)
    {
        if (value == shownHealth) return;
        shownHealth = value;
        if (healthText is not null) healthText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (healthFill is not null) (healthFill.Fill, healthFill.Color) = HealthLook(value);
    }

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

    /// <summary>
    /// Where the needle points on the dial, in degrees clockwise from straight up: the needle's 270° of travel
    /// centred on the top, from lower left at its stop to lower right at its end.
    /// </summary>
    public static float DialTurn(float needleAngle) => needleAngle + 45f;

    const float DialSize = 112f, NeedleLength = 46f;

    /// <summary>Builds the panel, hidden, at the HUD's lower right.</summary>
    public static Entity Build(Entity root, VehicleUI ui)
    {
        var panel = UiBuild.Element(root, "Tachometer", new Vector2(1, 0), new Vector2(260, 150), new Vector2(-24 - 130, 24 + 75));
        UiBuild.Image(panel, Theme.Panel, 18).Border = Theme.PanelBorder;
        var topLeft = new Vector2(0, 1);

        // The rev dial on the left: ticks every 500 rpm that light up to the needle, numbered every thousand.
        var dial = UiBuild.Element(panel, "RevTrack", topLeft, new Vector2(DialSize), new Vector2(66, -62));
        UiBuild.Image(dial, Theme.BarTrack, DialSize / 2).Border = Theme.PanelBorder;
        ui.ticks.Clear();
        for (int revs = 0; revs <= 5000; revs += 500)
        {
            bool major = revs % 1000 == 0;
            float turn = DialTurn(NeedleAngle(revs));
            var size = new Vector2(major ? 3 : 2, major ? 11 : 7);
            // Standing at the top of the dial, turned about its centre.
            var tick = UiBuild.Element(dial, "Tick", new Vector2(0.5f, 1), size, new Vector2(0, -5 - size.Y / 2));
            var image = UiBuild.Image(tick, TickDim, 1);
            image.Pivot = new Vector2(0.5f, (DialSize / 2 - 5) / size.Y);
            image.Turn = turn;
            ui.ticks.Add((image, turn, revs >= 4500 ? ReverseRed : Theme.Primary));
            if (!major) continue;
            float a = turn * MathF.PI / 180f;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 33f;
            UiBuild.Text(UiBuild.Element(dial, "Mark", new Vector2(0.5f, 0.5f), new Vector2(18, 16), at),
                Numbers[revs / 1000], 13, Theme.TextDim, bold: true);
        }
        UiBuild.Text(UiBuild.Element(dial, "Rpm", new Vector2(0.5f, 0.5f), new Vector2(60, 14), new Vector2(0, -30)), "x1000", 11, Theme.TextDim);
        var needle = UiBuild.Element(dial, "Needle", new Vector2(0.5f, 0.5f), new Vector2(4, NeedleLength), new Vector2(0, NeedleLength / 2 - 6));
        ui.needle = UiBuild.Image(needle, NeedleColor, 2);
        ui.needle.Pivot = new Vector2(0.5f, (NeedleLength - 6) / NeedleLength); // a short tail past the hub
        ui.needle.Turn = DialTurn(NeedleAngle(0f));
        ui.tachometerNeedle = needle.Transform;
        UiBuild.Image(UiBuild.Element(dial, "Hub", new Vector2(0.5f, 0.5f), new Vector2(14, 14)), Theme.Panel, 7).Border = NeedleColor;

        // Speed and gear to the right of the dial, the unit under the speed and the shift bar under both.
        ui.speedText = UiBuild.Text(UiBuild.Element(panel, "SpeedText", topLeft, new Vector2(88, 52), new Vector2(170, -40)),
            "0", 42, Theme.Text, bold: true);
        UiBuild.Text(UiBuild.Element(panel, "Unit", topLeft, new Vector2(88, 18), new Vector2(170, -76)), "KM/H", 15, Theme.TextDim);
        ui.gearText = UiBuild.Text(UiBuild.Element(panel, "GearText", topLeft, new Vector2(34, 52), new Vector2(233, -40)),
            "N", 40, Rgba.White, bold: true);

        var shift = UiBuild.Element(panel, "ShiftTrack", topLeft, new Vector2(116, 10), new Vector2(188, -100));
        UiBuild.Image(shift, Theme.BarTrack, 5);
        var bar = UiBuild.Element(shift, "BarShift", new Vector2(0.5f, 0.5f), new Vector2(116, 10));
        UiBuild.Image(bar, Rgba.FromHex(0x4FC3F7), 5);
        ui.barShiftGUI = bar.Transform;

        // The vehicle's health across the foot of the panel: a bar that empties and reddens, its number on it.
        var health = UiBuild.Element(panel, "HealthBar", new Vector2(0.5f, 0), new Vector2(236, 20), new Vector2(0, 14));
        UiBuild.Image(health, Theme.BarTrack, 6).Border = Theme.PanelBorder;
        ui.HealthBar = health;
        ui.healthFill = UiBuild.Image(UiBuild.Stretch(health, "Fill"), GearGreen, 6);
        ui.healthText = UiBuild.Text(UiBuild.Stretch(health, "Text"), "100", 15, Theme.Text, bold: true);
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
        float turn = DialTurn(thisAngle);
        if (tachometerNeedle is not null) tachometerNeedle.LocalEulerAngles = new Vector3(0, 0, -thisAngle);
        if (needle is not null) needle.Turn = turn;
        foreach (var (tick, at, lit) in ticks)
            tick.Color = at <= turn + 0.01f ? lit : TickDim;
        if (barShiftGUI is not null) barShiftGUI.LocalScale = new Vector3((car?.PowerShift ?? 0f) / 100f, 1, 1);
    }
}
