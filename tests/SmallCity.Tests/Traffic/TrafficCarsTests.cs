using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

/// <summary>The city's traffic on its real physics cars, in the city scene.</summary>
public class TrafficCarsTests
{
    const float Dt = EngineTime.FixedStep;

    static (TestEngine T, TrafficCars Host, CityData City) City()
    {
        var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        t.StepSeconds(4f); // the brief leaves and the mission puts the player at its start
        var city = CityData.Load();
        // The mission's start is in a crossing, where traffic would rightly wait for the player for ever: the player
        // steps out of the picture (the spawner still centres on where it stood, the city's spare camera looks on).
        Entity.FindWithTag("Player")!.SetActive(false);
        return (t, TrafficCars.Instance!, city);
    }

    static IEnumerable<TrafficDriver> Moving(TrafficSystem traffic) =>
        traffic.Drivers.Where(d => d.IsActive && d.vehicleStatus == VehicleStatus.AI);

    // Four simulated minutes: nobody in view is stuck for 15 s (one out of view is taken away before), none leaves the
    // road or ends up on its side, cars appear only where the camera does not look, and they get somewhere.
    [Fact]
    public void Real_cars_drive_the_city_for_minutes_without_getting_stuck_flipping_or_leaving_the_road()
    {
        var (t, host, city) = City();
        using var _ = t;
        var traffic = host.traffic;
        var roads = city.Layout.Roads;
        float maxStuck = 0, minUp = 1;
        // Which car a driver slot holds, to tell a newly spawned one.
        var holding = new IDrivable?[traffic.Drivers.Count];
        var offRoad = new List<string>();
        string worst = "";
        var seenSpawn = new List<string>();
        float driven = 0;
        for (int i = 0; i < 4 * 60 * 50; i++)
        {
            t.Engine.Step(1, Dt);
            foreach (var d in Moving(traffic))
            {
                var car = (CarPhysics)d.Car!;
                var p = car.Position;
                if (i > 0 && !ReferenceEquals(holding[d.Id], car) && traffic.View.Sees(p)) seenSpawn.Add($"{car.Entity.Name} at {p}");
                holding[d.Id] = car;
                if (d.NoProgressTime > maxStuck)
                {
                    maxStuck = d.NoProgressTime;
                    worst = $"{car.Entity.Name} at {p} held by {d.Hold}, {car.ForwardSpeed:F1} m/s, lane {d.Lane}; near: " + string.Join("; ", traffic.Drivers.Where(o => o.IsActive && o != d && Vector3.Distance(o.Car!.Position, p) < 12f).Select(o => $"{o.Id} {o.vehicleStatus} at {o.Car!.Position} fwd {o.Car.Forward} hold {o.Hold} lane {o.Lane} {traffic.Graph[o.Lane].Kind} stuck {o.NoProgressTime:F0} v {o.Car.ForwardSpeed:F1}"))
                        + "; obstacles: " + string.Join(", ", Enumerable.Range(0, traffic.Obstacles.Count).Select(traffic.Obstacles.Position).Where(q => Vector3.Distance(q, p) < 16f));
                }
                minUp = MathF.Min(minUp, car.Transform.Up.Y);
                if (!roads.Any(r => r.Contains(p.X, p.Z, 0.5f)) && offRoad.Count < 5) offRoad.Add($"{car.Entity.Name} at {p} on a {traffic.Graph[d.Lane].Kind} {traffic.Graph[d.Lane].Turn} lane {d.Lane}, lane point {traffic.Graph[d.Lane].PointAt(d.Distance)}, hold {d.Hold}, stuck {d.NoProgressTime:F1}, v {car.ForwardSpeed:F1}, up {car.Transform.Up.Y:F2}");
                driven += MathF.Max(0f, car.ForwardSpeed) * Dt;
            }
        }
        Assert.True(traffic.View.Enabled, "no camera watched the spawner");
        Assert.True(Moving(traffic).Count() >= 15, $"only {Moving(traffic).Count()} cars on the street");
        Assert.True(maxStuck < 15f, $"a car made no progress for {maxStuck:F1} s: {worst}");
        Assert.True(minUp > 0.8f, $"a car tipped to up.y {minUp:F2}");
        Assert.True(offRoad.Count == 0, "off the road: " + string.Join("; ", offRoad));
        Assert.True(seenSpawn.Count == 0, "appeared in view: " + string.Join("; ", seenSpawn));
        // Twenty cars for four minutes at city speed with stops: well over 20 km all told.
        Assert.True(driven > 20_000f, $"the traffic drove only {driven:F0} m");
    }

    // One of the city's own passers-by (the population's, not a mission's) stands still in a car's lane ahead: the car
    // stops short of him and he stays alive. Moved onto the sidewalk beside the lane, he no longer holds the car up.
    [Fact]
    public void Traffic_stops_short_of_a_passer_by_in_its_lane_and_drives_past_one_on_the_sidewalk()
    {
        var (t, host, city) = City();
        using var _t = t;
        var traffic = host.traffic;
        var population = SmallCity.Combat.PeoplePopulation.Instance!;
        t.StepSeconds(3f);
        // A car under way on a straight stretch with room ahead.
        var d = Moving(traffic).FirstOrDefault(x => traffic.Graph[x.Lane].Kind == LaneKind.Road && x.Car!.ForwardSpeed > 4f
            && traffic.Graph[x.Lane].Length - x.Distance > 40f && traffic.Graph[x.Lane].Junction >= 0);
        Assert.NotNull(d);
        var car = (CarPhysics)d!.Car!;
        var lane = traffic.Graph[d.Lane];
        var person = population.pedestrians.First(p => !p.dead);
        // Standing: no wandering off the spot.
        person.Enabled = false;
        person.character!.Move(Vector3.Zero, false, false);
        var inLane = lane.PointAt(d.Distance + 22f, out var way);
        person.Transform.Position = inLane with { Y = 0.15f };
        float nearest = float.MaxValue;
        for (int i = 0; i < 8 * 50; i++)
        {
            t.Engine.Step(1, Dt);
            // How far he stands outside the car's body (its box, 1.8 by 4.4 m, as it is turned now).
            var rel = person.Transform.Position - car.Position;
            var fwd = car.Forward with { Y = 0 };
            fwd = Vector3.Normalize(fwd);
            float along = MathF.Abs(Vector3.Dot(rel, fwd)) - 2.2f;
            float across = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X) - 0.9f;
            nearest = MathF.Min(nearest, MathF.Max(along, across));
        }
        Assert.False(person.dead, "the car ran him down");
        Assert.True(nearest > 0.3f, $"the car came within {nearest:F2} m of him");
        // Stopped short of him, or pulled out into the lane alongside and round him.
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.5f || d.Lane != lane.Id, $"the car drives on at {car.ForwardSpeed:F1} m/s in its lane");

        // Over to the sidewalk: the first point beside the lane that is off the road.
        var side = new Vector3(way.Z, 0, -way.X);
        var kerb = Enumerable.Range(3, 20).Select(k => inLane + side * (k * 0.5f)).First(q => !city.Layout.Roads.Any(r => r.Contains(q.X, q.Z, 0.3f)));
        person.Transform.Position = (kerb + side * 0.8f) with { Y = 0.15f };
        float driven = 0;
        for (int i = 0; i < 8 * 50; i++)
        {
            t.Engine.Step(1, Dt);
            driven += MathF.Max(0f, car.ForwardSpeed) * Dt;
        }
        Assert.True(driven > 20f, $"the car moved on only {driven:F1} m, held by {d.Hold}");
        Assert.False(person.dead);
    }

    // A parked car is a real body asleep at the kerb: the player's car driven into its side shoves it and wakes it.
    [Fact]
    public void A_parked_car_rammed_by_the_players_car_is_shoved()
    {
        var (t, host, city) = City();
        using var _t = t;
        var parked = host.parked[0];
        t.StepSeconds(1f);
        Assert.True(parked.Body!.IsSleeping, "a parked car rests");
        var before = parked.Position;
        var side = new Vector3(parked.Forward.Z, 0, -parked.Forward.X);
        // From the road's side of it.
        var probe = before + side * 8f;
        if (!city.Layout.Roads.Any(r => r.Contains(probe.X, probe.Z, 0f))) side = -side;
        // The player's car, 8 m off its side, coming straight at it at 10 m/s.
        var ground = before - new Vector3(0, CarModels.GroundBelowOrigin, 0) + side * 8f;
        float yaw = MathF.Atan2(-side.X, -side.Z) * 180f / MathF.PI;
        var rammer = VehicleFactory.Car(ground, yaw);
        rammer.Entity.Tag = "Vehicle";
        t.Step(1);
        rammer.Body!.Velocity = -side * 10f;
        for (int i = 0; i < 100; i++) t.Engine.Step(1, Dt);
        Assert.True(Vector3.Distance(before, parked.Position) > 0.3f, $"the parked car moved only {Vector3.Distance(before, parked.Position):F2} m (rammer from {ground} now at {rammer.Position})");
        Assert.True(parked.Transform.Up.Y > 0.8f, "shoved, not rolled");
    }

    // Every kind's model: its wheels stand where the car's wheels are and turn with their steering; the brake lamps
    // light while the car brakes and go out when it drives on.
    [Theory]
    [InlineData(CarKind.Saloon)]
    [InlineData(CarKind.Hatchback)]
    [InlineData(CarKind.Van)]
    [InlineData(CarKind.Taxi)]
    [InlineData(CarKind.Police)]
    public void A_models_wheels_follow_the_car_and_its_brake_lamps_light_when_braking(CarKind kind)
    {
        using var t = new TestEngine();
        SmallCity.Tests.Vehicles.DriveScene.Ground();
        var car = VehicleFactory.Car(Vector3.Zero);
        var model = new CarModels(new Material(Rgba.White)).Dress(car, kind, CarModels.PaintFor(kind, 1));
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 1f);
        car.Drive(new VehicleInput { Throttle = 1f, Steer = 1f });
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 1.5f);
        t.Step(1);
        for (int i = 0; i < 4; i++)
        {
            var w = car.Wheels[i];
            var drawn = model.WheelPosition(i);
            var centre = car.Transform.TransformPoint(w.LocalCentre);
            Assert.True(Vector3.Distance(centre, drawn) < 0.05f, $"wheel {i} drawn {Vector3.Distance(centre, drawn):F2} m off");
            // The wheel's axle (its X) turned by the steering about the car's up.
            var axle = Vector3.Transform(Vector3.UnitX, model.WheelRotation(i));
            float yaw = MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
            Assert.Equal(w.SteerAngle, yaw, 1f);
        }
        Assert.True(car.Wheels[0].SteerAngle > 10f, "the front wheels steer");
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
        Assert.False(model.BrakeLightsOn);
        car.Drive(new VehicleInput { Brake = 1f });
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 0.2f);
        t.Step(1);
        Assert.True(model.BrakeLightsOn, "braking lights the lamps");
        car.Drive(new VehicleInput { Throttle = 1f });
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 0.2f);
        t.Step(1);
        Assert.False(model.BrakeLightsOn);
    }

    // Wheels and brake lamps are drawn with the people: every corner written for a car lies on one of its wheels or
    // lamps and within the batch's reach of where the car is seen from, so a car at the picture's edge keeps its
    // wheels; the lamps are written bright only while the car brakes.
    [Theory]
    [InlineData(CarKind.Saloon)]
    [InlineData(CarKind.Hatchback)]
    [InlineData(CarKind.Van)]
    public void A_models_wheels_and_lamps_are_written_into_the_crowd_batch(CarKind kind)
    {
        using var t = new TestEngine();
        SmallCity.Tests.Vehicles.DriveScene.Ground();
        var car = VehicleFactory.Car(Vector3.Zero);
        var model = new CarModels(new Material(Rgba.White)).Dress(car, kind, CarModels.PaintFor(kind, 2));
        var cam = new Entity("Eye").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(4f, 3f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        var batch = CrowdBatch.Of(t.Engine);
        (int Bright, int Dim) Lamps()
        {
            t.Step(1);
            batch.Write(cam.FrustumFor(16f / 9f));
            Assert.Equal(2, batch.Drawn);
            var mesh = batch.Meshes[0];
            int bright = 0, dim = 0;
            for (int v = 0; v < batch.WrittenVertices; v++)
            {
                var p = mesh.Positions[v];
                bool onWheel = Enumerable.Range(0, 4).Any(w => Vector3.Distance(model.WheelPosition(w), p) < car.WheelRadius + 0.25f);
                var local = car.Transform.InverseTransformPoint(p);
                bool onLamp = local.Z < -CarModels.Length(kind) * 0.5f + 0.05f;
                Assert.True(onWheel || onLamp, $"corner {v} at {local} in the car's axes is on neither a wheel nor a lamp");
                var c = mesh.Colors![v];
                if (onLamp && !onWheel)
                {
                    if (c.R > 200) bright++;
                    else dim++;
                }
            }
            return (bright, dim);
        }
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 1f);
        car.Drive(new VehicleInput { Throttle = 1f });
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 0.5f);
        var (bright, dim) = Lamps();
        Assert.Equal(0, bright);
        Assert.True(dim > 0, "no lamps written");
        car.Drive(new VehicleInput { Brake = 1f });
        SmallCity.Tests.Vehicles.DriveScene.Run(t, 0.2f);
        (bright, dim) = Lamps();
        Assert.True(model.BrakeLightsOn);
        Assert.Equal(0, dim);
        Assert.True(bright > 0, "braking lit no lamp");
    }
}
