/*
 * Runs bikes, boats and cars through small scenes made of boxes and checks where the physics takes
 * them. A test builds its ground or water first, then the vehicle, sets the controls, and lets
 * `DriveScene.Run` advance the engine, sampling in a callback where extremes or sums matter. The
 * boat tests share the `Harbour` channel; the water hook tests lay out their own quay or trigger.
 * The hook itself is static, so the test that sets it also has to clear it.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Vehicles;

public class BikePhysicsTests
{
    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    [InlineData(0.8f)] // as tight as the shaped keys allow at this speed
    public void The_bike_leans_into_a_turn_and_stays_up(float steer)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var bike = VehicleFactory.Bike(Vector3.Zero);
        DriveScene.Run(t, 1f);
        Assert.True(DriveScene.SpeedUp(t, bike, 40f));
        bike.Drive(new VehicleInput { Throttle = 0.35f, Steer = steer });
        float maxTilt = 0f, leanSum = 0f, turned = 0f;
        int samples = 0;
        DriveScene.Run(t, 5f, () =>
        {
            maxTilt = MathF.Max(maxTilt, DriveScene.Tilt(bike.Entity));
            // Yaw rate in rad/s summed as degrees per step, so a turn past 180° keeps adding up
            // instead of wrapping as a heading would.
            turned += bike.Body!.AngularVelocity.Y * DriveScene.Dt * 180f / MathF.PI;
            // The first 51 samples are left out, so the roll into the turn does not weigh on the
            // sum.
            if (samples++ > 50) leanSum += bike.Lean;
        });
        Assert.InRange(maxTilt, 0f, bike.MaxLean + 5f);
        Assert.True(leanSum * steer > 0f, $"leans the wrong way: {leanSum}");
        // Multiplying by `steer` lets one check serve both directions: at 0.6 the bike must turn
        // more than 100°, at -0.6 less than -100°, at 0.8 more than 75°.
        Assert.True(turned * steer > 60f, $"turned {turned}°");
        Assert.Equal(2, bike.GroundedWheels);
        Assert.True(bike.Speed > 3f, $"stopped: {bike.Speed}");
    }

    [Fact]
    public void A_bike_left_standing_stays_upright_and_still()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var bike = VehicleFactory.Bike(new Vector3(2, 0, 2), 40f);
        // A nudge sideways, as when the rider gets off.
        DriveScene.Run(t, 0.5f);
        // Spin about the forward axis is roll, so this pushes the bike towards falling over
        // sideways.
        bike.Body!.AngularVelocity = bike.Transform.Forward * 0.8f;
        DriveScene.Run(t, 1f);
        // Taken a second after the nudge, so the 2 cm allowance covers later creep and not the
        // recovery itself.
        var settled = bike.Transform.Position;
        DriveScene.Run(t, 8f);
        Assert.InRange(DriveScene.Tilt(bike.Entity), 0f, 3f);
        Assert.InRange(Vector3.Distance(bike.Transform.Position, settled), 0f, 0.02f);
        Assert.Equal(2, bike.GroundedWheels);
    }
}

public class BoatPhysicsTests
{
    // The city's water: a trigger volume tagged "Water" whose top is the surface.
    const float Surface = -0.7f;

    /// <summary>
    /// Turns two corners into the centre and size a box needs. In the harbour, y from -6 to -0.7
    /// gives a height of 5.3 centred at -3.35, which puts the top exactly at `Surface`.
    /// </summary>
    static Entity Water(Vector3 min, Vector3 max)
    {
        var size = max - min;
        return DriveScene.Box("Water", (min + max) * 0.5f, size, tag: "Water", trigger: true);
    }

    /// <summary>
    /// Builds the channel and lets the boat settle for 4 s, so tests start from rest. The caller
    /// owns the returned engine and must dispose it.
    /// </summary>
    static (TestEngine, BoatPhysics) Harbour()
    {
        var t = new TestEngine();
        // Quays of solid ground on both sides of a 60 m wide channel, the bed below.
        DriveScene.Box("Bed", new Vector3(0, -6.5f, 0), new Vector3(400, 1, 400));
        // Centred at -130 and 200 wide, it ends at x = -30, where the water begins; its top is at
        // y = 0, 0.7 m above the surface.
        DriveScene.Box("West quay", new Vector3(-130, -3f, 0), new Vector3(200, 6, 400));
        DriveScene.Box("East quay", new Vector3(130, -3f, 0), new Vector3(200, 6, 400));
        Water(new Vector3(-30, -6, -200), new Vector3(30, Surface, 200));
        var boat = VehicleFactory.Boat(new Vector3(0, Surface, 0));
        DriveScene.Run(t, 4f);
        return (t, boat);
    }

    [Fact]
    public void The_boat_floats_at_the_surface_and_bobs()
    {
        var (t, boat) = Harbour();
        using var _ = t;
        float lo = float.MaxValue, hi = float.MinValue, maxTilt = 0f;
        DriveScene.Run(t, 8f, () =>
        {
            lo = MathF.Min(lo, boat.Transform.Position.Y);
            hi = MathF.Max(hi, boat.Transform.Position.Y);
            maxTilt = MathF.Max(maxTilt, DriveScene.Tilt(boat.Entity));
        });
        Assert.True(boat.InWater);
        Assert.InRange(lo, Surface - 0.2f, Surface + 0.4f);
        Assert.InRange(hi, Surface - 0.2f, Surface + 0.4f);
        Assert.InRange(hi - lo, 0.01f, 0.3f); // it moves on the swell
        Assert.InRange(maxTilt, 0f, 8f);
        Assert.InRange(boat.Speed, 0f, 0.5f);
    }

    [Theory]
    [InlineData(0f, 0.3f)]     // along the channel, steering to the west quay
    [InlineData(90f, 0f)]      // straight at the east quay
    [InlineData(-90f, 0f)]     // straight at the west one
    [InlineData(0f, 0f)]       // to the channel's end
    public void Full_throttle_at_the_shore_never_takes_the_boat_out_of_the_water(float yaw, float steer)
    {
        var (t, boat) = Harbour();
        using var _ = t;
        boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // The sign is flipped, so the 0.3 case steers with -0.3, towards negative x and the west
        // quay.
        boat.Drive(new VehicleInput { Throttle = 1f, Steer = -steer });
        float maxSpeed = 0f, maxX = 0f, maxZ = 0f;
        DriveScene.Run(t, 40f, () =>
        {
            maxSpeed = MathF.Max(maxSpeed, boat.Speed);
            maxX = MathF.Max(maxX, MathF.Abs(boat.Transform.Position.X));
            maxZ = MathF.Max(maxZ, MathF.Abs(boat.Transform.Position.Z));
        });
        Assert.True(maxSpeed > 5f, $"it went nowhere: {maxSpeed}");
        // The limits are the half width and half length of the water volume; the boat's position
        // is held to them at every sample, not just at the end.
        Assert.InRange(maxX, 0f, 30f);
        Assert.InRange(maxZ, 0f, 200f);
        Assert.True(boat.InWater);
        Assert.InRange(boat.Transform.Position.Y, Surface - 0.3f, Surface + 0.4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_rudder_turns_the_boat_under_way(float steer)
    {
        var (t, boat) = Harbour();
        using var _ = t;
        boat.Drive(new VehicleInput { Throttle = 0.6f, Steer = steer });
        DriveScene.Run(t, 4f);
        Assert.True(DriveScene.Heading(boat.Entity) * steer > 30f, $"heading {DriveScene.Heading(boat.Entity)}");
    }
}

public class VehicleWaterHookTests
{
    [Theory]
    [InlineData("car", true)]
    [InlineData("car", false)]  // rolling in with nobody driving still counts
    [InlineData("bike", true)]
    public void A_wheeled_vehicle_touching_water_calls_the_hook_once(string kind, bool driven)
    {
        using var t = new TestEngine();
        // Centred at z -35 and 130 long, it spans -100 to 30. The water starts there with its top
        // level with the quay, and the pool's floor lies 3 m down.
        DriveScene.Box("Quay", new Vector3(0, -0.5f, -35f), new Vector3(200, 1, 130)); // ends at z 30
        DriveScene.Box("Water", new Vector3(0, -1.5f, 40f), new Vector3(40, 3f, 20f), tag: "Water", trigger: true);
        DriveScene.Box("Pool", new Vector3(0, -3.5f, 40f), new Vector3(40, 1f, 20f));
        WheeledVehicle v = kind == "car" ? VehicleFactory.Car(new Vector3(0, 0.5f, 0)) : VehicleFactory.Bike(new Vector3(0, 0.5f, 0));
        var hooked = new List<WheeledVehicle>();
        int events = 0;
        // Static and shared by all wheeled vehicles, hence the `finally`: left set, it would go on
        // adding vehicles from later tests to this list.
        WheeledVehicle.WaterHook = hooked.Add;
        v.TouchedWater += _ => events++;
        try
        {
            DriveScene.Run(t, 0.5f);
            if (driven) v.Drive(new VehicleInput { Throttle = 1f });
            else v.Body!.Velocity = new Vector3(0, 0, 15f);
            DriveScene.Run(t, 1f);
            Assert.Empty(hooked); // dry ground first
            DriveScene.Run(t, 5f);
        }
        finally
        {
            WheeledVehicle.WaterHook = null;
        }
        // One entry, this vehicle: staying in the water or touching it with several wheels must
        // not call the hook again.
        Assert.Equal(new[] { v }, hooked);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Other_triggers_do_not_count_as_water()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        // A trigger like the water but without its tag, spanning z 9 to 11.
        DriveScene.Box("Pickup", new Vector3(0, 1f, 10f), new Vector3(6, 2f, 2f), trigger: true);
        var car = VehicleFactory.Car(Vector3.Zero);
        int events = 0;
        car.TouchedWater += _ => events++;
        car.Drive(new VehicleInput { Throttle = 1f });
        DriveScene.Run(t, 3f);
        // Past the trigger's far side, which shows that the car went through it and makes the zero
        // count below meaningful.
        Assert.True(car.Transform.Position.Z > 12f);
        Assert.Equal(0, events);
    }
}
