using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Navigation;

/// <summary>A crowd wandering the city for minutes: nobody stuck past the re-path rule, nobody off the surface, the same every run.</summary>
public class NavCrowdTests
{
    /// <summary>
    /// Wanders as the city's people do: a new random goal whenever the agent has (nearly) stopped, drawn in the
    /// surface's bounding box and pulled onto it within a hundredth of the box's diagonal; moves by the desired velocity.
    /// </summary>
    sealed class Wanderer : Behaviour
    {
        public NavAgent agent = null!;
        public Random random = null!;
        public Vector3 min, max;
        public float reach;
        public int goals, arrivals;
        public float stall, longestStall, walked;
        Vector3 goal, anchor;

        protected override void OnFrame()
        {
            if (agent.pathPending) return;
            if (agent.desiredVelocity.Length() < 0.1f)
            {
                if (agent.hasPath || Vector2.Distance(new(goal.X, goal.Z), new(Transform.Position.X, Transform.Position.Z)) < 0.2f) arrivals++;
                var p = new Vector3(Lerp(min.X, max.X), Lerp(min.Y, max.Y), Lerp(min.Z, max.Z));
                NavMesh.Active!.SamplePosition(p, out var hit, reach, 1);
                goal = hit.position;
                agent.destination = goal;
                goals++;
                return;
            }
            Transform.Position += agent.desiredVelocity * GameTime.Delta;
            walked += agent.desiredVelocity.Length() * GameTime.Delta;
            // The test's own watch: how long it has wanted to walk without getting half a metre from where it was.
            if (Vector3.Distance(Transform.Position, anchor) > 0.5f)
            {
                anchor = Transform.Position;
                stall = 0;
            }
            else
            {
                stall += GameTime.Delta;
                longestStall = MathF.Max(longestStall, stall);
            }
        }

        float Lerp(float a, float b) => a + (float)random.NextDouble() * (b - a);
    }

    static List<Wanderer> Populate(NavMesh mesh, int count, int seed)
    {
        new Entity("Surface").AddComponent<NavSurface>().Mesh = mesh;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        float reach = Vector3.Distance(min, max) / 100f;
        var starts = NavSurfaceTests.SurfacePoints(mesh, count, seed);
        var list = new List<Wanderer>();
        for (int i = 0; i < count; i++)
        {
            var e = new Entity("Walker " + i);
            e.Transform.Position = starts[i];
            var agent = e.AddComponent<NavAgent>();
            agent.speed = 1.2f + (i % 5) * 0.2f;
            agent.updateRotation = false;
            var w = e.AddComponent<Wanderer>();
            w.agent = agent;
            w.random = new Random(seed * 1000 + i);
            (w.min, w.max, w.reach) = (min, max, reach);
            list.Add(w);
        }
        return list;
    }

    [Fact]
    public void Two_hundred_wanderers_for_three_minutes_are_never_stuck_past_the_repath_rule()
    {
        using var t = new TestEngine();
        var mesh = NavSurfaceTests.CityMesh();
        var walkers = Populate(mesh, 200, seed: 5);
        float dt = 1f / 30f;
        for (int frame = 0; frame < 180 * 30; frame++)
        {
            t.Step(1, dt);
            if (frame % 15 != 0) continue;
            foreach (var w in walkers)
            {
                var p = w.Transform.Position;
                Assert.True(mesh.Area.Contains(p.X, p.Z), $"{w.Entity.Name} left the surface at {p}");
            }
        }
        // Stuck once: a new path; stuck again: the goal is dropped and the wanderer draws another. Never longer.
        float allowed = 2 * NavCrowd.StuckTime + 0.5f;
        var worst = walkers.MaxBy(w => w.longestStall)!;
        Assert.True(worst.longestStall <= allowed, $"{worst.Entity.Name} stood for {worst.longestStall} s");
        // They really walk, most of the time, and get places; re-paths are the exception.
        Assert.All(walkers, w => Assert.True(w.walked > 180f * 1.2f * 0.6f, $"{w.Entity.Name} walked only {w.walked} m"));
        Assert.True(walkers.Sum(w => w.arrivals) >= walkers.Count / 4);
        var crowd = mesh.Crowd;
        Assert.True(crowd.StuckRepaths < walkers.Sum(w => w.goals) / 10, $"{crowd.StuckRepaths} re-paths for {walkers.Sum(w => w.goals)} goals");
    }

    [Fact]
    public void A_warmed_up_crowd_allocates_nothing_as_it_steps()
    {
        using var t = new TestEngine();
        var mesh = NavSurfaceTests.CityMesh();
        Populate(mesh, 60, seed: 4);
        var crowd = mesh.Crowd;
        crowd.SteppedByHand = true;
        const float dt = 1f / 60f;
        for (int i = 0; i < 1200; i++)
        {
            crowd.Step(dt);
            t.Step(1, dt);
        }
        int paths = crowd.PathsFound;
        long allocated = 0;
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowd.Step(dt);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            t.Step(1, dt);
        }
        Assert.True(crowd.PathsFound > paths, "no paths were asked for while measuring");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_same_crowd_walks_the_same_way_every_run()
    {
        Vector3[] Run()
        {
            using var t = new TestEngine();
            var walkers = Populate(NavSurfaceTests.CityMesh(), 80, seed: 9);
            t.StepSeconds(30f);
            return walkers.Select(w => w.Transform.Position).ToArray();
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Contains(first, p => p != Vector3.Zero);
    }
}
