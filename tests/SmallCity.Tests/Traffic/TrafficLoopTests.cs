using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

public class TrafficLoopTests
{
    const float Dt = EngineTime.FixedStep;

    // Twenty cars loose on the real city's lanes for six simulated minutes: nobody makes no progress for 15 s (waiting
    // at a light or in the queue behind one does not count), nobody has to be taken away, nobody stands still for long,
    // and everyone gets round.
    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    [InlineData(99)]
    public void Twenty_cars_drive_the_city_for_minutes_and_none_is_stuck(int seed)
    {
        var city = CityData.BuiltIn();
        var host = new KinematicHost();
        var traffic = new TrafficSystem(TrafficInCity.Graph(city),
            new TrafficOptions { Cap = 20, Seed = seed, SpawnRadius = 2000, MinSpawnDistance = 0, DespawnRadius = 4000 }, host);
        traffic.Populate();
        Assert.Equal(20, traffic.ActiveAI);

        float maxStuck = 0, longestStill = 0;
        var still = new float[traffic.Drivers.Count];
        var crossed = new HashSet<(int Car, int Junction)>();
        int steps = (int)(6 * 60 / Dt);
        for (int i = 0; i < steps; i++)
        {
            traffic.Step(Dt);
            host.Step(Dt);
            foreach (var d in traffic.Drivers)
            {
                if (!d.IsActive) continue;
                maxStuck = MathF.Max(maxStuck, d.NoProgressTime);
                still[d.Id] = MathF.Abs(d.Car!.ForwardSpeed) < 0.3f ? still[d.Id] + Dt : 0f;
                longestStill = MathF.Max(longestStill, still[d.Id]);
                var lane = traffic.Graph[d.Lane];
                if (lane.Kind == LaneKind.Turn) crossed.Add((d.Id, lane.Junction));
            }
        }
        Assert.True(traffic.Respawned == 0, $"{traffic.Respawned} cars had to be taken away");
        Assert.True(maxStuck < 15f, $"a car made no progress for {maxStuck:F1} s");
        // Two red phases and a queue; a jam would be minutes.
        Assert.True(longestStill < 40f, $"a car stood still for {longestStill:F1} s");
        float slowest = traffic.Drivers.Where(d => d.IsActive).Min(d => d.Progress);
        Assert.True(slowest > 900f, $"the slowest car drove only {slowest:F0} m in six minutes");
        Assert.True(crossed.Count > 20 * 6, $"only {crossed.Count} different junction crossings");
    }
}

public class TrafficAllocationTests
{
    // Steady driving allocates nothing per step: people to look out for, the player driving on so the spawner places
    // and takes away cars, all included.
    [Fact]
    public void Stepping_traffic_allocates_nothing()
    {
        var city = CityData.BuiltIn();
        var host = new KinematicHost();
        var traffic = new TrafficSystem(TrafficInCity.Graph(city), new TrafficOptions { Cap = 20, Seed = 5 }, host);
        float clock = 0;
        void Step()
        {
            clock += EngineTime.FixedStep;
            // Along Delancey Street and back, at 15 m/s, looking ahead.
            float x = -250f + MathF.Abs((clock * 15f) % 800f - 400f);
            traffic.Focus = new Vector3(x, 0, -41.75f);
            traffic.View = new TrafficView(traffic.Focus + new Vector3(0, 3, 0), Vector3.UnitX, 60f, 16f / 9f, 300f);
            traffic.Obstacles.Clear();
            // People on a sidewalk: looked at every step, never in the way.
            for (int k = 0; k < 20; k++) traffic.Obstacles.Add(new Vector3(-125f + k * 3f, 0, -40f + 9f));
            traffic.Step(EngineTime.FixedStep);
            host.Step(EngineTime.FixedStep);
            host.Events.Clear();
        }
        traffic.Focus = new Vector3(-250f, 0, -41.75f);
        traffic.Populate();
        for (int i = 0; i < 1500; i++) Step();
        int spawned = traffic.Spawned;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 3000 steps");
        Assert.True(traffic.Spawned > spawned, "the spawner should have been at work");
    }
}
