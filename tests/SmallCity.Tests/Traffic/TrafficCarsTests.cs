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
}
