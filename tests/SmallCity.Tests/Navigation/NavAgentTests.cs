using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Navigation;

/// <summary>Agents on a surface: following paths, the path queue, passing each other, rounding obstacles, and the re-path rule.</summary>
public class NavAgentTests
{
    /// <summary>Moves its object by the agent's desired velocity: the simplest walker there is.</summary>
    sealed class Walker : Behaviour
    {
        public NavAgent? agent;
        public float minSeparation = float.PositiveInfinity;

        protected override void OnFrame()
        {
            if (agent is null) return;
            Transform.Position += agent.desiredVelocity * GameTime.Delta;
        }
    }

    static NavMesh Surface(WalkArea area)
    {
        var mesh = new NavMesh(area);
        new Entity("Surface").AddComponent<NavSurface>().Mesh = mesh;
        return mesh;
    }

    static NavMesh Rects(params (float x0, float z0, float x1, float z1)[] rects)
    {
        var area = new WalkArea();
        foreach (var r in rects) area.AddRectangle(r.x0, r.z0, r.x1, r.z1, 0f, WalkKind.Sidewalk);
        return Surface(area);
    }

    static NavAgent Agent(Vector3 at, bool walks = true, float speed = 1.5f)
    {
        var e = new Entity("Agent");
        e.Transform.Position = at;
        var agent = e.AddComponent<NavAgent>();
        agent.speed = speed;
        if (walks) e.AddComponent<Walker>().agent = agent;
        return agent;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Agents_reach_reachable_goals_on_the_city()
    {
        using var t = new TestEngine();
        var mesh = Surface(NavSurfaceTests.CityMesh().Area);
        var points = NavSurfaceTests.SurfacePoints(mesh, 120, seed: 11);
        var agents = new List<(NavAgent Agent, Vector3 Goal)>();
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            if (!mesh.Connected(points[i], points[i + 1]) || Flat(points[i], points[i + 1]) > 220f) continue;
            var a = Agent(points[i], speed: 4f);
            a.destination = points[i + 1];
            agents.Add((a, points[i + 1]));
        }
        Assert.True(agents.Count >= 8);
        t.Step(1 + agents.Count / NavCrowd.PathsPerFrame);
        Assert.All(agents, x => Assert.False(x.Agent.pathPending));
        Assert.All(agents, x => Assert.Equal(NavPathStatus.Complete, x.Agent.pathStatus));
        for (int s = 0; s < 60 * 90 && agents.Any(x => x.Agent.hasPath || x.Agent.pathPending); s++)
        {
            t.Step();
            foreach (var (a, _) in agents)
            {
                var p = a.Transform.Position;
                Assert.True(mesh.Area.Contains(p.X, p.Z), $"an agent left the surface at {p}");
            }
        }
        foreach (var (a, goal) in agents)
        {
            Assert.True(Flat(a.Transform.Position, goal) < 0.1f, $"stopped at {a.Transform.Position}, {Flat(a.Transform.Position, goal)} short of {goal}");
            Assert.Equal(Vector3.Zero, a.desiredVelocity);
            Assert.Equal(0, a.repathCount);
        }
    }

    [Fact]
    public void Remaining_distance_follows_the_path_and_the_agent_slows_into_its_stopping_distance()
    {
        using var t = new TestEngine();
        Rects((0, 0, 20, 4), (16, 4, 20, 24));
        var a = Agent(new Vector3(2, 0, 2));
        a.stoppingDistance = 1f;
        a.destination = new Vector3(18, 0, 22);
        Assert.True(a.pathPending);
        t.Step();
        Assert.False(a.pathPending);
        var corners = new List<Vector3>();
        a.GetCorners(corners);
        float along = 0;
        for (int i = 1; i < corners.Count; i++) along += Flat(corners[i - 1], corners[i]);
        Assert.Equal(along, a.remainingDistance, 2);
        Assert.True(along > Flat(new(2, 0, 2), new(18, 0, 22)) + 1f); // round the bend, not through the corner
        Assert.Equal(a.speed, a.desiredVelocity.Length(), 3);
        float last = a.remainingDistance;
        for (int i = 0; i < 60 * 30 && a.desiredVelocity.Length() > 0; i++)
        {
            t.Step();
            Assert.True(a.remainingDistance <= last + 0.02f, $"{a.remainingDistance} after {last} at {a.Transform.Position}");
            last = a.remainingDistance;
        }
        Assert.InRange(a.remainingDistance, 0.95f, 1.05f);
        Assert.Equal(Vector3.Zero, a.desiredVelocity);
    }

    [Fact]
    public void Paths_asked_for_together_are_worked_out_a_few_a_frame_in_the_order_asked()
    {
        using var t = new TestEngine();
        Rects((0, 0, 60, 4));
        var agents = Enumerable.Range(0, NavCrowd.PathsPerFrame * 2 + 3).Select(i => Agent(new Vector3(1 + i, 0, 1), walks: false)).ToList();
        t.Step(); // joined
        foreach (var a in agents) a.destination = new Vector3(55, 0, 3);
        Assert.All(agents, a => Assert.True(a.pathPending));
        for (int frame = 1; frame <= 3; frame++)
        {
            t.Step();
            int done = Math.Min(agents.Count, frame * NavCrowd.PathsPerFrame);
            for (int i = 0; i < agents.Count; i++) Assert.Equal(i >= done, agents[i].pathPending);
            for (int i = 0; i < done; i++) Assert.True(agents[i].hasPath);
        }
    }

    [Fact]
    public void Warp_moves_the_object_and_drops_the_path_and_a_disabled_agent_asks_for_nothing()
    {
        using var t = new TestEngine();
        Rects((0, 0, 60, 4));
        var a = Agent(new Vector3(1, 0, 1), walks: false);
        a.destination = new Vector3(50, 0, 2);
        t.Step(2);
        Assert.True(a.hasPath);
        Assert.True(a.Warp(new Vector3(30, 0, 2)));
        Assert.Equal(new Vector3(30, 0, 2), a.Transform.Position);
        Assert.False(a.hasPath);
        Assert.Equal(Vector3.Zero, a.desiredVelocity);
        Assert.False(a.Warp(new Vector3(30, 0, 40)));

        a.Warp(new Vector3(30, 0, 2));
        a.destination = new Vector3(50, 0, 2);
        t.Step(2);
        Assert.True(a.desiredVelocity.Length() > 1f);
        a.Enabled = false;
        Assert.Equal(Vector3.Zero, a.desiredVelocity);
        Assert.Equal(0, NavMesh.Active!.Crowd.AgentCount);
        a.Enabled = true;
        t.Step();
        Assert.Equal(1, NavMesh.Active!.Crowd.AgentCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_updateRotation_the_agent_turns_its_object_the_way_it_walks(bool turns)
    {
        using var t = new TestEngine();
        Rects((0, 0, 60, 4));
        var a = Agent(new Vector3(30, 0, 2));
        a.updateRotation = turns;
        a.destination = new Vector3(5, 0, 2); // toward −x; the object starts facing +z
        t.StepSeconds(1f);
        var forward = Vector3.Transform(Vector3.UnitZ, a.Transform.Rotation);
        if (turns) Assert.True(forward.X < -0.99f, $"faces {forward}");
        else Assert.Equal(Vector3.UnitZ, forward);
    }

    [Fact]
    public void Without_a_surface_there_is_no_path_and_nothing_waits()
    {
        using var t = new TestEngine();
        var a = Agent(new Vector3(1, 0, 1), walks: false);
        t.Step();
        Assert.False(a.SetDestination(new Vector3(5, 0, 5)));
        Assert.False(a.pathPending);
        Assert.False(a.hasPath);
        Assert.Equal(NavPathStatus.Invalid, a.pathStatus);
        t.Step(3);
        Assert.Equal(Vector3.Zero, a.desiredVelocity);
    }

    [Fact]
    public void Without_updatePosition_the_agent_walks_its_own_position_and_leaves_the_object()
    {
        using var t = new TestEngine();
        Rects((0, 0, 60, 4));
        var a = Agent(new Vector3(1, 0, 2), walks: false);
        a.updatePosition = false;
        a.destination = new Vector3(21, 0, 2);
        t.StepSeconds(20f);
        Assert.Equal(new Vector3(1, 0, 2), a.Transform.Position);
        Assert.True(Flat(a.nextPosition, new Vector3(21, 0, 2)) < 0.1f);
    }

    public static TheoryData<string, float> HeadOn() => new()
    {
        { "narrow sidewalk", 3f },
        { "wide square", 20f },
    };

    [Theory]
    [MemberData(nameof(HeadOn))]
    public void Two_agents_walking_head_on_pass_each_other(string name, float width)
    {
        using var t = new TestEngine();
        var mesh = Rects((0, 0, 40, width));
        float mid = width / 2;
        var a = Agent(new Vector3(2, 0, mid));
        var b = Agent(new Vector3(38, 0, mid));
        a.destination = new Vector3(38, 0, mid);
        b.destination = new Vector3(2, 0, mid);
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 40 && (a.pathPending || b.pathPending || a.hasPath || b.hasPath); i++)
        {
            t.Step();
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
            Assert.True(mesh.Area.Contains(a.Transform.Position.X, a.Transform.Position.Z), $"{name}: off the surface");
        }
        Assert.True(Flat(a.Transform.Position, new Vector3(38, 0, mid)) < 0.2f, $"{name}: A ended at {a.Transform.Position}");
        Assert.True(Flat(b.Transform.Position, new Vector3(2, 0, mid)) < 0.2f, $"{name}: B ended at {b.Transform.Position}");
        Assert.True(closest >= a.radius + b.radius - 0.05f, $"{name}: they came within {closest}");
        Assert.Equal(0, a.repathCount + b.repathCount);
    }

    public static TheoryData<string, bool> Obstacles() => new()
    {
        { "standing", false },
        { "walking toward the agent", true },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void An_agent_steps_round_an_obstacle_in_its_way(string name, bool moving)
    {
        using var t = new TestEngine();
        Rects((0, 0, 40, 8));
        var o = new Entity("Officer");
        o.Transform.Position = new Vector3(moving ? 30 : 20, 0, 4);
        var obstacle = o.AddComponent<NavObstacle>();
        obstacle.radius = 0.5f;
        var a = Agent(new Vector3(2, 0, 4));
        a.destination = new Vector3(38, 0, 4);
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 40 && (a.pathPending || a.hasPath); i++)
        {
            if (moving) o.Transform.Position += new Vector3(-1f / 60f, 0, 0);
            t.Step();
            closest = MathF.Min(closest, Flat(a.Transform.Position, o.Transform.Position));
        }
        Assert.True(Flat(a.Transform.Position, new Vector3(38, 0, 4)) < 0.2f, $"{name}: ended at {a.Transform.Position}");
        Assert.True(closest >= a.radius + obstacle.radius - 0.05f, $"{name}: came within {closest}");
    }

    [Fact]
    public void An_agent_that_makes_no_progress_repaths_after_two_seconds_then_gives_the_goal_up()
    {
        using var t = new TestEngine();
        Rects((0, 0, 60, 4));
        var a = Agent(new Vector3(2, 0, 2), walks: false); // nothing moves it: it never gets nearer
        var told = new List<float>();
        a.Repathed += _ => told.Add(GameTime.Now);
        a.destination = new Vector3(50, 0, 2);
        t.StepSeconds(1.9f);
        Assert.Empty(told);
        t.StepSeconds(0.2f);
        Assert.Single(told);
        Assert.InRange(told[0], NavCrowd.StuckTime, NavCrowd.StuckTime + 0.1f);
        // The agent's own new path is worked out out of the behaviour's sight: it keeps walking.
        Assert.False(a.pathPending);
        Assert.True(a.hasPath);
        Assert.True(a.desiredVelocity.Length() > 1f);
        t.StepSeconds(2.1f);
        Assert.Equal(2, told.Count);
        Assert.False(a.hasPath);
        Assert.Equal(Vector3.Zero, a.desiredVelocity);
        Assert.Equal(2, a.repathCount);
    }
}
