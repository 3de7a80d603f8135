/*
 * Drives cars, and in one test a bike and a boat, through the stepped physics engine and checks
 * how they move and what a step allocates. Every scenario runs in a fresh TestEngine, opened
 * before any ground or vehicle exists, since those are created without being handed an engine. A
 * typical test takes a settled car from DriveScene, gives it a VehicleInput and steps. An input
 * passed to Drive stays in force over later steps until the next Drive call. DriveScene.Run steps
 * for a duration, and its optional callback gathers maxima or first events, which are asserted
 * once the run is over.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Vehicles;

/// <summary>
/// Two speed units are in play: SpeedKmh and the kmh parameters are in km/h, while Speed,
/// ForwardSpeed and body velocities are in m/s, so 100 km/h is about 27.8 m/s. A car spawned
/// without a yaw faces +Z.
/// </summary>
public class CarPhysicsTests
{
    [Fact]
    public void Full_throttle_accelerates_and_the_automatic_shifts_up_one_gear_at_a_time()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        Assert.True(car.AutomaticGears);
        car.Drive(new VehicleInput { Throttle = 1f });
        // Seeded with the starting gear and extended only when the gear differs from the last
        // entry, so it records the order of shifts. A jump from 2 to 4 would give 1, 2, 4, and a
        // hunt back to 2 would give 1, 2, 3, 2; both fail the comparison below.
        var gears = new List<int> { car.CurrentGear };
        float maxRevs = 0f;
        DriveScene.Run(t, 14f, () =>
        {
            if (car.CurrentGear != gears[^1]) gears.Add(car.CurrentGear);
            maxRevs = MathF.Max(maxRevs, car.EngineRevs);
        });

        // Only the first five entries are compared, so shifts after fifth gear is reached are free
        // to happen.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, gears.Take(5));
        Assert.InRange(car.SpeedKmh, 120f, 260f);
        Assert.InRange(maxRevs, car.Drivetrain.UpshiftRevs, car.Drivetrain.RedLine + 300f); // up to the shift point, never past the limiter
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.5f); // straight on flat ground
        Assert.All(car.Wheels, w => Assert.True(w.isGrounded));
        Assert.All(car.Wheels, w => Assert.True(w.rpm > 500f)); // spinning forwards, for the model
    }

    [Theory]
    [InlineData(50f, 20f)]
    [InlineData(100f, 60f)]
    public void The_brake_stops_the_car_in_a_short_distance_without_reversing_it(float kmh, float maxDistance)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        Assert.True(DriveScene.SpeedUp(t, car, kmh));
        float from = car.Transform.Position.Z;
        car.Drive(new VehicleInput { Brake = 1f });
        bool lights = false;
        int steps = 0;
        // The loop leaves at 0.3 m/s instead of running for a fixed time, because a brake held
        // after the stop selects reverse, as the next test shows. The 500-step cap ends the loop
        // for a car that never slows, and the assertion after it then reports the speed.
        while (car.Speed > 0.3f && steps++ < 500)
        {
            t.Engine.Step(1, DriveScene.Dt);
            lights |= car.BrakeLights;
        }
        Assert.True(car.Speed <= 0.3f, $"still at {car.SpeedKmh} km/h");
        // The lower bound of 1 m fails a car that ends up behind the braking point or stops dead
        // on it.
        Assert.InRange(car.Transform.Position.Z - from, 1f, maxDistance);
        Assert.True(lights);
        Assert.InRange(DriveScene.Tilt(car.Entity), 0f, 5f);
    }

    [Fact]
    public void Holding_the_brake_once_stopped_reverses_and_the_throttle_then_brakes_the_reversing_car()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        car.Drive(new VehicleInput { Brake = 1f });
        DriveScene.Run(t, 3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.Reversing);
        Assert.InRange(car.ForwardSpeed, -30f, -3f);
        Assert.True(car.Transform.Position.Z < -2f);

        // Pressing W while rolling back is a brake until the car stops, then it drives forwards again.
        car.Drive(new VehicleInput { Throttle = 1f });
        // Only 0.2 s, so the car, which was doing at least 3 m/s backwards, is still rolling back
        // when the gear and lights are checked.
        DriveScene.Run(t, 0.2f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.BrakeLights);
        int outOfReverse = 0;
        // Keeps the first forward gear seen and ignores reverse and neutral. The value 0 means
        // none yet, so the check for 1 fails both a car that never leaves reverse and one that
        // pulls away in a higher gear.
        DriveScene.Run(t, 4f, () => { if (outOfReverse == 0 && car.CurrentGear > 0) outOfReverse = car.CurrentGear; });
        Assert.Equal(1, outOfReverse);
        Assert.True(car.ForwardSpeed > 2f);
    }

    [Fact]
    public void A_manual_gearbox_stays_in_the_driver_s_gear_and_does_not_drive_in_neutral()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        car.AutomaticGears = false;
        car.Drivetrain.Gear = 0;
        car.Drive(new VehicleInput { Throttle = 1f });
        DriveScene.Run(t, 2f);
        Assert.InRange(car.Speed, 0f, 0.2f);
        Assert.True(car.EngineRevs > 5000f); // revving freely

        // One shift from neutral (0) must land in first, and four seconds at full throttle must
        // not move it on.
        car.ShiftUp();
        DriveScene.Run(t, 4f);
        Assert.Equal(1, car.CurrentGear);
        Assert.True(car.Speed > 10f);

        // Two shifts go from 1 through 0 to -1. No step is run before the check, so CurrentGear
        // has to change within the calls themselves, even with the car moving at over 10 m/s.
        car.ShiftDown();
        car.ShiftDown();
        Assert.Equal(-1, car.CurrentGear);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_the_way_the_wheel_is_turned(float steer)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        car.Drive(new VehicleInput { Throttle = 0.4f, Steer = steer });
        DriveScene.Run(t, 3f);
        float heading = DriveScene.Heading(car.Entity);
        // Multiplying by steer folds both cases into one check: with steer -1 a heading of -60
        // becomes 60 and passes, while a turn the wrong way comes out negative.
        Assert.True(heading * steer > 40f, $"heading {heading}");
        Assert.True(car.Transform.Position.X * steer > 2f);
        Assert.Equal(steer * car.MaxSteerAngle, car.Wheels[0].SteerAngle, 3);
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
    }

    [Theory]
    [InlineData(40f, 1f)]
    [InlineData(70f, 1f)]
    [InlineData(100f, -1f)]
    [InlineData(140f, 1f)]
    public void A_handbrake_turn_slides_the_tail_round_but_keeps_the_car_on_its_wheels(float kmh, float steer)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        Assert.True(DriveScene.SpeedUp(t, car, kmh));
        car.Drive(new VehicleInput { Throttle = 0.5f, Steer = steer, Handbrake = true });
        float maxTilt = 0f, maxHeight = 0f, maxSlip = 0f, turned = 0f;
        DriveScene.Run(t, 1.5f, () =>
        {
            maxTilt = MathF.Max(maxTilt, DriveScene.Tilt(car.Entity));
            maxHeight = MathF.Max(maxHeight, car.Transform.Position.Y);
            maxSlip = MathF.Max(maxSlip, MathF.Abs(car.Wheels[3].SideSlip));
            // Yaw rate in rad/s times the step gives the turn of this step, converted to degrees
            // and signed so that turning into the steer counts up. A steady 0.6 rad/s over 1.5 s
            // sums to about 52°. The sum relies on the callback running once per step of Dt.
            turned += car.Body!.AngularVelocity.Y * DriveScene.Dt * 180f / MathF.PI * steer;
        });
        // All controls are released, but the tilt is still recorded, so a car that tips over after
        // the slide fails too.
        car.Drive(default);
        DriveScene.Run(t, 3f, () => maxTilt = MathF.Max(maxTilt, DriveScene.Tilt(car.Entity)));

        Assert.InRange(maxTilt, 0f, 20f);
        Assert.InRange(maxHeight, 0f, 0.8f);
        Assert.True(maxSlip > 2f, $"the tail held: {maxSlip} m/s"); // the rear tyres slid
        Assert.True(turned > 45f, $"turned {turned}°");
        Assert.Equal(4, car.GroundedWheels);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(60f, 35f)]
    [InlineData(120f, 20f)]
    public void Driving_over_a_kerb_at_speed_neither_launches_nor_tips_the_car(float kmh, float angle)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        // The long run-up needs a wide pavement: at 35° the car drifts about 525 m sideways
        // between z = -700 and z = 50, still within the 1000 m on either side.
        var car = DriveScene.SettledCar(t, new Vector3(0, 0, -700f), angle);
        float rest = car.Transform.Position.Y;
        // A kerb up onto a pavement 20 m deep, then back down.
        DriveScene.Box("Pavement", new Vector3(0, 0.075f, 30f), new Vector3(2000f, 0.15f, 20f));
        Assert.True(DriveScene.SpeedUp(t, car, kmh));
        // The pavement spans z = 20 to 40, so the car must have reached its speed before the first
        // kerb for the case to test that speed.
        Assert.True(car.Transform.Position.Z < 10f);
        car.Drive(new VehicleInput { Throttle = 0.4f });
        float maxRise = 0f, maxTilt = 0f;
        // The step cap ends the loop if the car gets stuck or turns away; the position check after
        // it then fails.
        for (int i = 0; i < 4000 && car.Transform.Position.Z < 50f; i++)
        {
            t.Engine.Step(1, DriveScene.Dt);
            maxRise = MathF.Max(maxRise, car.Transform.Position.Y - rest);
            maxTilt = MathF.Max(maxTilt, DriveScene.Tilt(car.Entity));
        }
        Assert.True(car.Transform.Position.Z >= 50f, "it went over"); // past the pavement
        // The rise is measured from the resting height, and the pavement itself accounts for 0.15
        // m. Less than 0.1 would mean the kerb was never climbed.
        Assert.InRange(maxRise, 0.1f, 0.45f);                       // up the kerb, not into the air
        Assert.InRange(maxTilt, 0f, 12f);
        DriveScene.Run(t, 1f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Theory]
    [InlineData(180f, 0f)]  // on its roof
    [InlineData(90f, 0f)]   // on its side
    [InlineData(120f, 0f)]
    [InlineData(0f, 100f)]  // nose first
    public void A_car_dropped_on_its_side_or_roof_ends_on_its_wheels(float roll, float pitch)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = VehicleFactory.Car(new Vector3(0, 1.5f, 0));
        // The yaw of 0.6 rad, about 34°, only keeps the car off the world's axes; roll and pitch
        // decide how it lies.
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        DriveScene.Run(t, 6f);
        // An up vector with Y above 0.97 is a tilt of less than about 14°.
        Assert.True(car.Transform.Up.Y > 0.97f, $"still over: up {car.Transform.Up}");
        Assert.Equal(4, car.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void Lying_over_for_less_than_three_seconds_is_left_alone()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = VehicleFactory.Car(new Vector3(0, 1.2f, 0));
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        float firstOver = -1f, elapsed = 0f, righted = -1f;
        DriveScene.Run(t, 6f, () =>
        {
            elapsed += DriveScene.Dt;
            // Up.Y below 0.45 means tilted by more than about 63°, and above 0.9 by less than
            // about 26°. The car starts on its roof, so firstOver is taken at the first step,
            // while it is still falling; the fall and the settling use up part of the margin
            // between 3 and 4.5 s.
            if (firstOver < 0 && car.Transform.Up.Y < 0.45f) firstOver = elapsed;
            if (righted < 0 && firstOver >= 0 && car.Transform.Up.Y > 0.9f) righted = elapsed;
        });
        Assert.True(firstOver >= 0 && righted > 0);
        // The clock starts once it lies still; it never rights before three seconds over.
        Assert.InRange(righted - firstOver, 3f, 4.5f);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(45f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(60f, 90f)] // sideways
    [InlineData(50f, 45f)]
    public void A_fast_car_does_not_pass_through_a_thin_wall(float speed, float yaw)
    {
        // Each try starts 0.13 m farther back, so the steps fall at different distances from the
        // wall. In a hundredth of a second a car at 60 m/s covers 0.6 m, three times the wall's
        // thickness, so a single lucky start would prove little.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            using var t = new TestEngine();
            var car = VehicleFactory.Car(new Vector3(0, 3f, -8f - attempt * 0.13f), yaw);
            // Guards the case itself: below CcdSpeed it would not exercise the handling of fast
            // cars.
            Assert.True(speed > car.CcdSpeed);
            DriveScene.Box("Wall", new Vector3(0, 2f, 0), new Vector3(30f, 6f, 0.2f));
            t.Engine.Step(1, DriveScene.Dt);
            // Without gravity the car flies level at 3 m, towards a wall that reaches from y = -1
            // to 5; there is no ground in this scene.
            car.Body!.UseGravity = false;
            car.Body.Velocity = new Vector3(0, 0, speed);
            DriveScene.Run(t, 1f);
            Assert.True(car.Transform.Position.Z < 0f, $"through the wall at {speed} m/s, try {attempt}: z {car.Transform.Position.Z}");
        }
    }

    [Fact]
    public void A_car_left_alone_on_flat_ground_neither_sinks_nor_jitters_nor_creeps()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t, new Vector3(3f, 0, 4f), 30f);
        DriveScene.Run(t, 1f);
        var settled = car.Transform.Position;
        float maxMove = 0f, maxSpeed = 0f;
        DriveScene.Run(t, 20f, () =>
        {
            // Measured from the settled position and not from the previous step, so slow creep
            // adds up: 0.001 m/s would make 0.02 m in 20 s, four times the limit.
            maxMove = MathF.Max(maxMove, Vector3.Distance(car.Transform.Position, settled));
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
        });
        Assert.InRange(maxMove, 0f, 0.005f);
        Assert.InRange(maxSpeed, 0f, 0.02f);
        // Standing on its springs: the wheels touch, the body sits above them.
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.isGrounded);
            Assert.InRange(w.Compression, 0.15f, 0.7f);
        });
        Assert.InRange(settled.Y, 0.4f, 0.6f);
        Assert.Equal(0f, car.SpeedKmh, 1);
        Assert.False(car.BrakeLights);
        Assert.True(car.Body!.IsSleeping); // a parked car costs nothing

        // Touching the pedal wakes it, and it drives off.
        car.Drive(new VehicleInput { Throttle = 1f });
        DriveScene.Run(t, 1f);
        Assert.True(car.Speed > 3f);
    }

    [Fact]
    public void The_same_drive_twice_ends_in_the_same_place_to_the_bit()
    {
        (Vector3, Quaternion, float) Drive()
        {
            using var t = new TestEngine();
            DriveScene.Ground();
            DriveScene.Box("Pavement", new Vector3(0, 0.075f, 40f), new Vector3(60f, 0.15f, 10f));
            var car = DriveScene.SettledCar(t);
            var shaper = new SteeringShaper();
            for (int i = 0; i < 400; i++)
            {
                // A cycle of 120 steps: 50 of full steer one way, 20 centred, 50 the other way.
                // Together with the handbrake during steps 301 to 329, it takes the car through
                // changing inputs instead of one steady state.
                float keys = i % 120 < 50 ? 1f : i % 120 < 70 ? 0f : -1f;
                car.Drive(shaper.Update(DriveScene.Dt, keys, 1f, car.ForwardSpeed, handbrake: i > 300 && i < 330));
                t.Engine.Step(1, DriveScene.Dt);
            }
            return (car.Transform.Position, car.Transform.Rotation, car.EngineRevs);
        }

        // Each call builds its own engine, car and shaper, so nothing carries over. The tuples are
        // compared without a tolerance, so the smallest difference in position, rotation or revs
        // fails.
        Assert.Equal(Drive(), Drive());
    }

    [Fact]
    public void A_car_parked_on_a_slope_stays_where_it_was_left()
    {
        using var t = new TestEngine();
        var slope = new Entity("Slope");
        // Turning by -6° about X makes the ground rise towards +Z, about 0.1 m per metre, so the
        // car stands nose uphill. Drive is never called here: the car has to hold itself without
        // any input.
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -6f * MathF.PI / 180f);
        slope.Transform.Position = new Vector3(0, -0.5f, 0);
        slope.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100) });
        var car = VehicleFactory.Car(new Vector3(0, 0.3f, 0));
        DriveScene.Run(t, 2f);
        var settled = car.Transform.Position;
        DriveScene.Run(t, 10f);
        Assert.InRange(Vector3.Distance(car.Transform.Position, settled), 0f, 0.05f);
    }

    [Fact]
    public void Nitro_pulls_harder_while_it_lasts_then_recharges()
    {
        // Runs the same three seconds of full throttle with or without nitro, returns the speed
        // reached and hands back the charge left at that moment. It then drives on without nitro
        // to watch the charge recover.
        float Reached(bool nitro, out float left)
        {
            using var t = new TestEngine();
            DriveScene.Ground();
            var car = DriveScene.SettledCar(t);
            car.Drive(new VehicleInput { Throttle = 1f, Nitro = nitro });
            bool burnt = false;
            DriveScene.Run(t, 3f, () => burnt |= car.NitroActive);
            Assert.Equal(nitro, burnt);
            left = car.PowerShift;
            float speed = car.SpeedKmh;
            car.Drive(new VehicleInput { Throttle = 1f });
            DriveScene.Run(t, 2f);
            // A full charge cannot rise any further, so the run without nitro passes through the
            // second condition.
            Assert.True(car.PowerShift > left || left == 100f);
            return speed;
        }

        float plain = Reached(false, out float plainLeft);
        float boosted = Reached(true, out float boostedLeft);
        Assert.Equal(100f, plainLeft);
        Assert.InRange(boostedLeft, 0f, 40f);
        Assert.True(boosted > plain * 1.05f, $"{boosted} vs {plain}");
    }
}

/// <summary>
/// Counts bytes allocated on the thread that steps the engine, in two windows of 2 s: one with the
/// fast car's sweep on and one with it off.
/// </summary>
public class VehicleStepCostTests
{
    [Fact]
    public void Steady_driving_allocates_nothing_per_step_but_what_the_sweep_of_a_fast_car_takes()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var cars = new List<WheeledVehicle>();
        // Twenty cars circling at town speeds (below the sweep's speed), far enough apart that their circles never meet.
        for (int i = 0; i < 20; i++)
        {
            var car = VehicleFactory.Car(new Vector3(-800 + i * 80f, 0, -300));
            // Throttle takes three values from 0.12 to 0.20 and steer five from -0.3 to 0.3, so
            // the cars do not all repeat one motion. Where i % 5 is 2 the steer is zero and the
            // car runs straight.
            car.Drive(new VehicleInput { Throttle = 0.12f + (i % 3) * 0.04f, Steer = (i % 5 - 2) * 0.15f });
            cars.Add(car);
        }
        // The player's car flat out down a long road, sweeping against walls; and the bike.
        var fast = VehicleFactory.Car(new Vector3(0, 0, -1000));
        fast.Drive(new VehicleInput { Throttle = 1f, Nitro = true });
        cars.Add(fast);
        var bike = VehicleFactory.Bike(new Vector3(0, 0, 400));
        bike.Drive(new VehicleInput { Throttle = 0.2f, Steer = 0.2f });
        cars.Add(bike);
        // And a boat going round a lake, deep enough over the ground to float in.
        DriveScene.Box("Lake", new Vector3(0, -0.5f, 800), new Vector3(200, 4f, 200), tag: "Water", trigger: true);
        // The lake box spans y = -2.5 to 1.5, so the boat starts level with the water's surface.
        var boat = VehicleFactory.Boat(new Vector3(0, 1.5f, 800));
        boat.Drive(new VehicleInput { Throttle = 0.5f, Steer = 0.5f });
        DriveScene.Run(t, 8f); // up to speed, lists grown, contacts made
        Assert.True(boat.InWater && boat.Speed > 2f);
        // The fast car must be sweeping before the first window opens, or both windows would
        // measure the same thing.
        Assert.True(fast.Body!.EnableCcd);

        // Jitter's sweep itself allocates a few bytes now and then; ours must add nothing to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        DriveScene.Run(t, 2f);
        long sweeping = GC.GetAllocatedBytesForCurrentThread() - before;
        fast.UseCcd = false;
        // Half a second lets the switch take effect before the counter is read again, so whatever
        // the change itself costs stays out of the second window.
        DriveScene.Run(t, 0.5f);
        before = GC.GetAllocatedBytesForCurrentThread();
        DriveScene.Run(t, 2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A stalled or sleeping vehicle could make the zero below meaningless, so all of them must
        // still be moving. The assertions come after both readings, which keeps their own
        // allocations out of the counts.
        Assert.All(cars, c => Assert.True(c.Speed > 2f, $"{c.Entity.Name} at {c.Transform.Position}: {c.Speed} m/s"));
        Assert.Equal(0, allocated);
        Assert.InRange(sweeping, 0, 1024);
    }
}
