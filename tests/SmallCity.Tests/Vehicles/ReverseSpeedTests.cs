/*
 * Drives a car and a bike backwards for fifteen seconds in automatic and manual, and checks that
 * the top speed, the final speed and the distance covered fit a steady reverse.
 */
using System.Numerics;
using SmallCity.Platform;
using Xunit.Abstractions;

namespace SmallCity.Tests.Vehicles;

/// <summary>Backing up holds a walking-to-jogging pace however long the pedal stays down, in either gearbox.</summary>
public class ReverseSpeedTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("car", true)]
    [InlineData("car", false)]
    [InlineData("bike", true)]
    [InlineData("bike", false)]
    public void Reverse_levels_off_at_a_believable_speed(string kind, bool automatic)
    {
        using var t = new TestEngine();
        DriveScene.Ground(6000f);
        WheeledVehicle v = kind == "car" ? VehicleFactory.Car(new Vector3(0, 0.5f, 0)) : VehicleFactory.Bike(new Vector3(0, 0.5f, 0));
        DriveScene.Run(t, 1f);
        // In automatic, holding the brake from a standstill is what backs the vehicle up. In
        // manual, gear -1 is selected by hand and the throttle drives it.
        var input = new VehicleInput { Brake = 1f };
        if (!automatic)
        {
            v.AutomaticGears = false;
            v.Drivetrain.Gear = -1;
            input = new VehicleInput { Throttle = 1f };
        }
        v.Drive(input);
        float fastest = 0f;
        // Forward speed is negative when backing, so the sign is flipped; 3.6 turns m/s into km/h.
        DriveScene.Run(t, 15f, () => fastest = MathF.Max(fastest, -v.ForwardSpeed * 3.6f));
        output.WriteLine($"{kind} {(automatic ? "automatic" : "manual")}: {fastest:F1} km/h backwards at most, {-v.ForwardSpeed * 3.6f:F1} at the end");
        Assert.Equal(-1, v.CurrentGear);
        Assert.InRange(fastest, 20f, 30f);
        // Still backing at the end, not stalled by the cut.
        Assert.InRange(-v.ForwardSpeed * 3.6f, 20f, 30f);
        // Holding 20 km/h for 15 s would cover about 83 m, so 40 m leaves room for pulling away.
        Assert.True(v.Transform.Position.Z < -40f, $"only {v.Transform.Position.Z:F1} m back");
    }
}
