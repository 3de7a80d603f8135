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
        var city = CityData.Load();
        // The player waits on the sidewalk beside the start, out of the cars' way.
        var player = Entity.FindWithTag("Player")!;
        var p = player.Transform.Position;
        player.Transform.Position = new Vector3(-50f - city.RoadHalfWidth - city.Style.sidewalk * 0.5f, city.Style.kerb + 0.05f, p.Z);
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
                // Not counted: a car whose only way on runs into roadworks, or one waiting for a walker on its path; both
                // can wait long in view (they are taken away once out of it).
                if (!ClosedAhead(traffic, d) && d.Hold != TrafficHold.Person && d.NoProgressTime > maxStuck)
                {
                    maxStuck = d.NoProgressTime;
                    worst = $"{car.Entity.Name} at {p} held by {d.Hold}, {car.ForwardSpeed:F1} m/s, lane {d.Lane}";
                }
                minUp = MathF.Min(minUp, car.Transform.Up.Y);
                if (!roads.Any(r => r.Contains(p.X, p.Z, 0.5f)) && offRoad.Count < 5) offRoad.Add($"{car.Entity.Name} at {p}");
                driven += MathF.Max(0f, car.ForwardSpeed) * Dt;
            }
        }
        Assert.True(Moving(traffic).Count() >= 15, $"only {Moving(traffic).Count()} cars on the street");
        Assert.True(maxStuck < 15f, $"a car made no progress for {maxStuck:F1} s: {worst}");
        Assert.True(minUp > 0.8f, $"a car tipped to up.y {minUp:F2}");
        Assert.True(offRoad.Count == 0, "off the road: " + string.Join("; ", offRoad));
        Assert.True(seenSpawn.Count == 0, "appeared in view: " + string.Join("; ", seenSpawn));
        // Twenty cars for four minutes at city speed with stops: well over 20 km all told.
        Assert.True(driven > 20_000f, $"the traffic drove only {driven:F0} m");
    }

    static bool ClosedAhead(TrafficSystem traffic, TrafficDriver d)
    {
        foreach (var l in d.Route)
            if (traffic.IsBlocked(l)) return true;
        return false;
    }
}
