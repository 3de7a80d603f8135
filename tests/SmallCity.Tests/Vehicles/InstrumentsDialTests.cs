/*
 * Checks the HUD's rev dial and vehicle health bar by having VehicleUI.Build make the panel on a
 * canvas and then reading back rectangles, turns, colours and text. The dial is measured at rest
 * for its geometry, then followed live while a car accelerates and a callback passes it to the UI.
 * Needle and Ticks fetch the images that these tests compare. Tests that build the panel create a
 * TestEngine first, and it is disposed when they end.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The rev dial's needle and ticks, and the vehicle health bar's fill, as the HUD builds and updates them.</summary>
public class InstrumentsDialTests
{
    /// <summary>
    /// The three cases fit a turn of the needle angle plus 45°, so the 270° of travel splits into
    /// 135° on either side of upright.
    /// </summary>
    [Theory]
    [InlineData(-180f, -135f)] // the needle's stop: lower left
    [InlineData(-45f, 0f)]     // straight up
    [InlineData(90f, 135f)]    // its end: lower right
    public void The_needle_s_travel_is_centred_on_the_top_of_the_dial(float needleAngle, float turn) =>
        Assert.Equal(turn, VehicleUI.DialTurn(needleAngle), 3);

    static UiImage Needle(VehicleUI ui) => ui.tachometerNeedle!.Entity.GetComponent<UiImage>()!;

    /// <summary>
    /// Matches direct children of RevTrack by the exact name "Tick". The count of 11 asserted in
    /// the driving test is what shows that the lookup still finds them.
    /// </summary>
    static List<UiImage> Ticks(Entity panel) =>
        panel.Transform.Find("RevTrack")!.Children.Where(c => c.Entity.Name == "Tick").Select(c => c.Entity.GetComponent<UiImage>()!).ToList();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_needle_turns_about_the_dial_s_centre_and_stays_inside_it(int width, int height)
    {
        using var t = new TestEngine();
        var screen = new Vector2(width, height);
        var ui = new VehicleUI();
        var panel = VehicleUI.Build(UiBuild.Canvas("Hud"), ui);
        panel.SetActive(true);
        var dial = UiLayout.RectOf(panel.Transform.Find("RevTrack")!.Entity, screen)!.Value;
        var needle = Needle(ui);
        var r = UiLayout.RectOf(needle.Entity, screen)!.Value;
        // The pivot is a fraction of the image's own rectangle, so it is scaled by the size and
        // added to the corner to get a point in pixels.
        var pivot = new Vector2(r.X + r.Width * needle.Pivot.X, r.Y + r.Height * needle.Pivot.Y);
        Assert.Equal(dial.Center.X, pivot.X, 1);
        Assert.Equal(dial.Center.Y, pivot.Y, 1);
        // The tip is the far end from the pivot; at any turn it must stay on the dial's face.
        float tip = r.Height * needle.Pivot.Y;
        // On a dial 100 px wide, the needle must reach between 30 and 48 px from the centre.
        Assert.InRange(tip, dial.Width * 0.3f, dial.Width * 0.5f - 2f);
        Assert.True(r.Width >= 3f, $"a needle {r.Width} px wide is hard to see");
        // Every tick turns about the same centre.
        foreach (var tick in Ticks(panel))
        {
            var tr = UiLayout.RectOf(tick.Entity, screen)!.Value;
            Assert.Equal(dial.Center.Y, tr.Y + tr.Height * tick.Pivot.Y, 1);
            Assert.Equal(dial.Center.X, tr.X + tr.Width * tick.Pivot.X, 1);
        }
    }

    [Fact]
    public void The_needle_and_the_lit_ticks_follow_the_engine_as_the_car_pulls_away()
    {
        using var t = new TestEngine();
        DriveScene.Ground(3000f);
        var car = DriveScene.SettledCar(t);
        var ui = new VehicleUI();
        var panel = VehicleUI.Build(UiBuild.Canvas("Hud"), ui);
        var ticks = Ticks(panel);
        Assert.Equal(11, ticks.Count); // every 500 rpm up to 5000
        int gearst = 0;
        // The extremes start reversed so that the first sample replaces both.
        float angle = 0f, lowest = float.MaxValue, highest = float.MinValue;
        car.Drive(new VehicleInput { Throttle = 1f });
        DriveScene.Run(t, 4f, () =>
        {
            // Both ref variables live outside the callback, so what Show writes to them is there
            // again on its next call.
            ui.Show(car, 0f, ref gearst, ref angle);
            float revs = car.EngineRevs;
            float turn = VehicleUI.DialTurn(VehicleUI.NeedleAngle(revs));
            Assert.Equal(turn, Needle(ui).Turn, 3);
            // Lit: amber, or red in the last thousand; the rest stay dim.
            int lit = ticks.Count(k => k.Color == Theme.Primary || k.Color == VehicleUI.ReverseRed);
            // At 1200 rpm the ticks for 0, 500 and 1000 should be lit, which makes 3.
            int want = Enumerable.Range(0, 11).Count(k => k * 500f <= revs);
            // Just past a tick the count is not compared: 1003 rpm leaves 3 and is skipped, 1200
            // leaves 200 and is checked.
            if (MathF.Abs(revs % 500f) > 5f) Assert.Equal(want, lit);
            lowest = MathF.Min(lowest, revs);
            highest = MathF.Max(highest, revs);
        });
        Assert.True(highest - lowest > 1500f, $"revs only went {lowest:F0} … {highest:F0}: nothing was tested");
    }

    [Theory]
    [InlineData(100, 1f, "green")]
    [InlineData(60, 0.6f, "green")]
    [InlineData(50, 0.5f, "amber")]
    [InlineData(30, 0.3f, "amber")]
    [InlineData(20, 0.2f, "red")]  // the smoke's hit
    [InlineData(10, 0.1f, "red")]
    [InlineData(0, 0f, "red")]
    [InlineData(-10, 0f, "red")]
    public void The_health_bar_empties_and_reddens_with_the_vehicle_s_health(int health, float fill, string colour)
    {
        using var t = new TestEngine();
        var ui = new VehicleUI();
        VehicleUI.Build(UiBuild.Canvas("Hud"), ui);
        // Showing full health first means that the lower values have to change a bar that is
        // already filled.
        ui.ShowHealth(VehicleHealth.Full);
        ui.ShowHealth(health);
        var want = colour switch { "green" => VehicleUI.GearGreen, "amber" => Theme.Primary, _ => VehicleUI.ReverseRed };
        Assert.Equal(fill, ui.healthFill!.Fill, 3);
        Assert.Equal(want, ui.healthFill.Color);
        // The number is not clamped as the fill is: a health of -10 gives an empty bar but still
        // reads "-10".
        Assert.Equal(health.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.healthText!.Text);
        // The bar lies under its number, inside the track.
        Assert.Same(ui.HealthBar, ui.healthFill.Entity.Transform.Parent!.Entity);
    }
}
