using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Traffic;

public class TrafficJunctionTests
{
    const float Dt = EngineTime.FixedStep;

    // A small grid packed with cars (far more per street than the city will have): no two cars are ever on turns that
    // cross or merge in the same junction, nothing locks up, and every car keeps getting through junctions.
    [Theory]
    [InlineData(16, 1)]
    [InlineData(24, 2)]
    [InlineData(30, 3)]
    public void A_busy_junction_never_locks_up(int cars, int seed)
    {
        var g = LaneGraph.Build(LaneGraphTests.Fixtures["grid"]);
        var host = new KinematicHost();
        var traffic = new TrafficSystem(g, new TrafficOptions { Cap = cars, Seed = seed, SpawnRadius = 1000, MinSpawnDistance = 0, DespawnRadius = 2000, SpawnClearance = 9 }, host);
        traffic.Populate();
        Assert.Equal(cars, traffic.ActiveAI);

        var crossings = new int[traffic.Drivers.Count];
        var lastLane = new int[traffic.Drivers.Count];
        float maxStuck = 0;
        for (int i = 0; i < 5 * 60 / Dt; i++)
        {
            traffic.Step(Dt);
            host.Step(Dt);
            foreach (var a in traffic.Drivers)
            {
                if (!a.IsActive) continue;
                maxStuck = MathF.Max(maxStuck, a.NoProgressTime);
                var la = g[a.Lane];
                if (la.Kind != LaneKind.Turn) continue;
                if (lastLane[a.Id] != la.Id) crossings[a.Id]++;
                lastLane[a.Id] = la.Id;
                foreach (var b in traffic.Drivers)
                {
                    if (b == a || !b.IsActive) continue;
                    var lb = g[b.Lane];
                    if (lb.Kind != LaneKind.Turn || lb.Junction != la.Junction) continue;
                    Assert.False(g.Junctions[la.Junction].Conflicts(la.LocalIndex, lb.LocalIndex),
                        $"cars {a.Id} and {b.Id} on crossing turns {la.Id} and {lb.Id} at {i * Dt:F1} s");
                }
            }
        }
        Assert.True(traffic.Respawned == 0, $"{traffic.Respawned} cars had to be taken away");
        Assert.True(maxStuck < 15f, $"a car made no progress for {maxStuck:F1} s");
        int fewest = traffic.Drivers.Where(d => d.IsActive).Min(d => crossings[d.Id]);
        Assert.True(fewest >= 4, $"a car crossed only {fewest} junctions in five minutes");
    }

    // The light of one junction over two cycles: never green or amber both ways, always a moment of red both ways
    // between them, and green, amber, red in that order for each way.
    [Theory]
    [InlineData(9f, 2.5f, 1.5f)]
    [InlineData(15f, 3f, 2f)]
    public void Lights_take_turns_with_a_clearance(float green, float amber, float allRed)
    {
        var g = LaneGraph.Build(LaneGraphTests.Fixtures["grid"]);
        var lights = new TrafficSignals(g) { Green = green, Amber = amber, AllRed = allRed };
        for (int j = 0; j < g.Junctions.Count; j++)
        {
            lights.Time = 0;
            var seen = new List<SignalAspect>[2] { new(), new() };
            float bothRed = 0, longestBothRed = 0;
            for (float t = 0; t < 2 * lights.Cycle; t += 0.05f)
            {
                var a = lights.Aspect(j, 0);
                var b = lights.Aspect(j, 1);
                Assert.True(a == SignalAspect.Red || b == SignalAspect.Red, $"junction {j} shows {a} and {b} at {t:F2} s");
                bothRed = a == SignalAspect.Red && b == SignalAspect.Red ? bothRed + 0.05f : 0f;
                longestBothRed = MathF.Max(longestBothRed, bothRed);
                foreach (var (group, aspect) in new[] { (0, a), (1, b) })
                    if (seen[group].Count == 0 || seen[group][^1] != aspect) seen[group].Add(aspect);
                lights.Step(0.05f);
            }
            Assert.InRange(longestBothRed, allRed - 0.1f, allRed + 0.1f);
            foreach (var order in seen)
                for (int i = 1; i < order.Count; i++)
                    Assert.Equal(order[i - 1] switch { SignalAspect.Green => SignalAspect.Amber, SignalAspect.Amber => SignalAspect.Red, _ => SignalAspect.Green }, order[i]);
        }
    }
}

public class TrafficCrossingTests
{
    const float Dt = EngineTime.FixedStep;

    // Someone stands on the crossing where a car's way straight on runs: the car never takes a turn that passes them
    // and does not wait in the box; it takes another way round them (another turn, or the lane alongside) and gets through.
    [Theory]
    [InlineData(0, 0.5f)]  // either lane, in the middle of the junction
    [InlineData(1, 0.5f)]
    [InlineData(0, 0.9f)]  // on the far crosswalk
    [InlineData(1, 0.9f)]
    public void A_car_goes_round_someone_standing_on_the_crossing(int laneIndex, float along)
    {
        var g = LaneGraph.Build(LaneGraphTests.Fixtures["plus"], new LaneGraphOptions { ParkingOnDeadEnds = false });
        var j = g.Junctions[0];
        // A lane towards +X, 30 m before the junction.
        var lane = g.Lanes.First(l => l.Kind == LaneKind.Road && l.Junction == j.Id && l.End.X < j.Center.X && l.Index == laneIndex
            && Vector3.Dot(Vector3.Normalize(l.End - l.Start), Vector3.UnitX) > 0.99f);
        var straight = g[g.NextLanes(lane.Id).ToArray().First(n => g[n].Turn == TurnKind.Straight)];
        var person = straight.PointAt(straight.Length * along);
        var p = lane.PointAt(lane.Length - 30f, out var t);
        var car = new KinematicCar(p, t);
        var traffic = new TrafficSystem(g);
        var d = traffic.Add(car);
        float reach = 0.9f + 0.4f;
        float through = -1;
        for (float time = 0; time < 60f && through < 0; time += Dt)
        {
            traffic.Obstacles.Clear();
            traffic.Obstacles.Add(person);
            traffic.Step(Dt);
            car.Step(Dt);
            var on = g[d.Lane];
            // Waiting, it waits short of the crossing, where walkers go past it.
            if (car.speed < 0.3f && time > 1f)
                Assert.True(on.Kind == LaneKind.Road && d.Distance + 2.25f <= on.Length + 0.1f,
                    $"at {time:F1} s it stands in the junction on lane {on.Id} ({on.Kind}) at {car.position}");
            if (on.Kind == LaneKind.Turn)
            {
                on.Project(person, out var d2);
                Assert.True(d2 > reach * reach, $"at {time:F1} s it took turn {on.Id} ({on.Turn}) past the person, {MathF.Sqrt(d2):F1} m off");
            }
            else if (on.Id != lane.Id && on.Id != lane.Neighbour) through = time;
        }
        Assert.True(through > 0, $"it never got past the junction; held by {d.Hold} on lane {d.Lane} at {car.position}");
        Assert.True(d.NoProgressTime < 15f);
    }
}
