/*
 * Runs a real car flat out and then through a handbrake slide, checking its gear and the HUD label
 * while the run goes on, so that a brief wrong gear fails too and not only a wrong final one. An
 * input given to Drive stays in force until the next Drive call. The gearst and angle variables
 * are the HUD's own state, handed back to Show by reference, and so must outlive each callback.
 */
using SmallCity.Missions;
using SmallCity.Platform;
using Xunit.Abstractions;

namespace SmallCity.Tests.Vehicles;

/// <summary>The automatic on a real car at full throttle on the flat, and the HUD's gear label beside it.</summary>
public class GearboxRunTests(ITestOutputHelper output)
{
    /// <summary>Km/h at which each gear is first reached (index 0: first gear).</summary>
    static List<float> Run(TestEngine t, WheeledVehicle car, VehicleUI ui, float seconds)
    {
        var reached = new List<float>();
        int gearst = 0;
        float angle = 0;
        car.Drive(new VehicleInput { Throttle = 1f });
        DriveScene.Run(t, seconds, () =>
        {
            int gear = car.CurrentGear;
            // The list's length is the highest gear reached so far: with three speeds stored, gear
            // 2 fails here, 3 passes and 4 adds a speed below.
            Assert.True(gear >= reached.Count, $"down to gear {gear} at {car.SpeedKmh:F0} km/h with the pedal down");
            if (gear > reached.Count) reached.Add(car.SpeedKmh);
            ui.Show(car, 0f, ref gearst, ref angle);
            var (text, _) = VehicleUI.GearLabel(true, gear, car.SpeedKmh);
            Assert.Equal(text, ui.gearText!.Text);
            // At a crawl the label may be something other than the number, so the plain gear is
            // demanded only above 1 km/h.
            if (car.SpeedKmh > 1f) Assert.Equal(gear.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.gearText.Text);
        });
        return reached;
    }

    [Fact]
    public void A_car_at_full_throttle_goes_through_its_five_gears_at_town_and_road_speeds()
    {
        using var t = new TestEngine();
        DriveScene.Ground(6000f);
        var car = DriveScene.SettledCar(t);
        var ui = new VehicleUI();
        VehicleUI.Build(new Entity("Hud"), ui);
        var reached = Run(t, car, ui, 40f);
        output.WriteLine($"gears reached at {string.Join(", ", reached.Select(v => v.ToString("F0")))} km/h; {car.SpeedKmh:F0} km/h at the end");

        // (the gear it shifts into, the lowest and highest speed it may do so at)
        (int Gear, float From, float To)[] shifts = [(2, 22f, 42f), (3, 42f, 70f), (4, 65f, 100f), (5, 95f, 140f)];
        // Checked before the loop, which indexes the list by gear: the shift into second is
        // reached[1] and has to lie between 22 and 42 km/h.
        Assert.Equal(car.Drivetrain.GearCount, reached.Count);
        foreach (var (gear, from, to) in shifts)
            Assert.InRange(reached[gear - 1], from, to);
        Assert.True(car.SpeedKmh > 150f, $"only {car.SpeedKmh:F0} km/h after 40 s");
    }

    [Fact]
    public void A_handbrake_slide_keeps_the_gear_and_the_label_with_it()
    {
        using var t = new TestEngine();
        DriveScene.Ground(6000f);
        var car = DriveScene.SettledCar(t);
        var ui = new VehicleUI();
        VehicleUI.Build(new Entity("Hud"), ui);
        Assert.True(DriveScene.SpeedUp(t, car, 65f));
        int gear = car.CurrentGear;
        // Third or higher leaves gears below it to drop into, so holding the gear in the slide and
        // coming down afterwards both mean something.
        Assert.True(gear >= 3, $"gear {gear} at {car.SpeedKmh:F0} km/h");
        int gearst = 0;
        float angle = 0, slowest = float.MaxValue;
        car.Drive(new VehicleInput { Handbrake = true, Steer = 0.6f });
        DriveScene.Run(t, 1f, () =>
        {
            ui.Show(car, 0f, ref gearst, ref angle);
            slowest = MathF.Min(slowest, car.SpeedKmh);
            Assert.Equal(gear, car.CurrentGear);
            if (car.SpeedKmh > 1f) Assert.Equal(gear.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.gearText!.Text);
        });
        // The gear is only put to the test while the car still moves, so the lowest speed seen in
        // the slide must stay above 20 km/h.
        Assert.True(slowest > 20f, $"the slide stopped the car ({slowest:F0} km/h): nothing was tested");
        // Let go: the gearbox is free again and comes down as the car slows.
        car.Drive(new VehicleInput { Brake = 1f });
        DriveScene.Run(t, 3f);
        Assert.True(car.CurrentGear < gear, $"still in {car.CurrentGear} at {car.SpeedKmh:F0} km/h");
    }
}
