using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

public class LaneGraphTests
{
    public static readonly Dictionary<string, TrafficStreet[]> Fixtures = new()
    {
        ["plus"] = [new(true, 0, -100, 100), new(false, 0, -100, 100)],
        ["tee"] = [new(true, 0, -100, 100), new(false, 0, -11, 100)],
        ["grid"] =
        [
            new(true, -40, -120, 120), new(true, 40, -120, 120),
            new(false, -40, -120, 120), new(false, 40, -120, 120),
        ],
        ["single"] = [new(false, 10, -60, 60)],
    };

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Fixtures.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    static LaneGraph Build(string name, bool parking) =>
        LaneGraph.Build(Fixtures[name], new LaneGraphOptions { ParkingOnDeadEnds = parking });

    [Theory]
    [InlineData("plus", true, 1, 4 * 2, 12, 4)]   // dead-end arms keep one lane a way: it takes every turn
    [InlineData("plus", false, 1, 4 * 4, 4 * 6, 4 * 4)] // inner lane: straight and left into either lane; kerb lane: straight and right likewise
    [InlineData("tee", false, 1, 3 * 4, 3 * 4, 3 * 4)]
    [InlineData("grid", false, 4, 12 * 4, 4 * 24, 8 * 4)]
    [InlineData("single", true, 0, 2, 0, 2)]
    public void Lanes_junctions_and_turns_come_from_the_streets(string name, bool parking, int junctions, int roads, int turns, int loops)
    {
        var g = Build(name, parking);
        Assert.Equal(junctions, g.Junctions.Count);
        Assert.Equal(roads, g.Lanes.Count(l => l.Kind == LaneKind.Road));
        Assert.Equal(turns, g.Lanes.Count(l => l.Kind == LaneKind.Turn));
        Assert.Equal(loops, g.Lanes.Count(l => l.Kind == LaneKind.UTurn));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_lane_leads_on_and_is_reached_and_joins_smoothly(string name, bool parking) => CheckGraph(Build(name, parking));

    [Fact]
    public void The_city_graph_is_whole_and_lies_on_its_roads()
    {
        var city = CityData.BuiltIn();
        var g = TrafficInCity.Graph(city);
        // The same junctions in the same order as the city lays out (and its traffic lights stand at).
        Assert.Equal(city.Layout.Intersections.Select(x => (x.X, x.Z)), g.Junctions.Select(j => (j.Center.X, j.Center.Z)));
        Assert.All(g.Junctions, j => Assert.True(j.Arms == 4 && j.HasSignals, $"junction {j.Id} at {j.Center}"));
        CheckGraph(g);
        // Every point of every lane, and every parked car, is on asphalt, with room for a car's half width; a right
        // turn round a square kerb corner comes within half a metre of it.
        var roads = city.Layout.Roads;
        foreach (var l in g.Lanes)
        for (float s = 0; s <= l.Length; s += 0.5f)
        {
            var p = l.PointAt(s);
            float room = l.Turn == TurnKind.Right ? 0.5f : 0.9f;
            Assert.True(roads.Any(r => r.Contains(p.X, p.Z, -room) || InJunction(city, p)), $"lane {l.Id} ({l.Kind} {l.Turn} from {l.Start} to {l.End}) leaves the road at {p}");
        }
        Assert.NotEmpty(g.Parking);
        foreach (var spot in g.Parking)
        {
            Assert.True(roads.Any(r => r.Contains(spot.Position.X, spot.Position.Z, -0.9f)), $"parking at {spot.Position} is off the road");
            // Clear of every lane driven, so parked cars block nobody.
            foreach (var l in g.Lanes)
            {
                l.Project(spot.Position, out var d2);
                Assert.True(d2 > 3f * 3f, $"parking at {spot.Position} is {MathF.Sqrt(d2):F1} m from lane {l.Id}");
            }
        }
    }

    static bool InJunction(CityData city, Vector3 p) =>
        city.Layout.Intersections.Any(x => MathF.Abs(p.X - x.X) < city.RoadHalfWidth && MathF.Abs(p.Z - x.Z) < city.RoadHalfWidth);

    static void CheckGraph(LaneGraph g)
    {
        foreach (var l in g.Lanes)
        {
            Assert.True(l.Next.Length > 0, $"lane {l.Id} ({l.Kind}) leads nowhere");
            Assert.True(l.Previous.Length > 0, $"lane {l.Id} ({l.Kind}) is reached from nowhere");
            foreach (var n in l.Next)
            {
                var next = g[n];
                Assert.True(Vector3.Distance(l.End, next.Start) < 0.01f, $"lane {l.Id} ends {Vector3.Distance(l.End, next.Start):F2} m from lane {n}");
                l.PointAt(l.Length, out var t0);
                next.PointAt(0, out var t1);
                Assert.True(Vector3.Dot(Vector3.Normalize(t0), Vector3.Normalize(t1)) > 0.97f, $"a kink from lane {l.Id} into lane {n}");
            }
            // No bend tighter than a car turns (a 2.7 m wheelbase at 35° turns on 3.9 m).
            for (int i = 1; i + 1 < l.Points.Length; i++)
                Assert.True(Radius(l.Points[i - 1], l.Points[i], l.Points[i + 1]) > 3.9f, $"lane {l.Id} ({l.Kind}) bends too tightly at {l.Points[i]}");
            if (l.Kind == LaneKind.Turn && l.Turn != TurnKind.Straight) Assert.True(l.SpeedLimit < g.Options.CruiseSpeed);
            if (l.Kind == LaneKind.Road) Assert.Equal(g.Options.CruiseSpeed, l.SpeedLimit);
        }
        // From any lane every lane can be reached: one search forwards and one backwards from the same lane.
        Assert.Equal(g.Lanes.Count, Reach(g, 0, forward: true));
        Assert.Equal(g.Lanes.Count, Reach(g, 0, forward: false));
    }

    static int Reach(LaneGraph g, int from, bool forward)
    {
        var seen = new bool[g.Lanes.Count];
        var todo = new Stack<int>([from]);
        seen[from] = true;
        int count = 1;
        while (todo.Count > 0)
        {
            var l = g[todo.Pop()];
            foreach (var n in forward ? l.Next : l.Previous)
                if (!seen[n])
                {
                    seen[n] = true;
                    count++;
                    todo.Push(n);
                }
        }
        return count;
    }

    static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        float cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        return cross < 1e-6f ? float.MaxValue : Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(c, a) / (2f * cross);
    }

    // Right-hand traffic on the plus: which lane is nearest to a point, and where the junction is.
    [Theory]
    [InlineData(-50f, -1.6f, 1f, 0f, 0)]  // just south of the centre line going +X: the inner lane
    [InlineData(-50f, -5.5f, 1f, 0f, 1)]  // by the kerb: the outer one
    [InlineData(50f, 1.9f, -1f, 0f, 0)]
    [InlineData(1.5f, -60f, 0f, 1f, 0)]   // going +Z keeps right, to +X
    [InlineData(-5.4f, 60f, 0f, -1f, 1)]
    public void The_nearest_lane_is_the_one_driven_on_that_side(float x, float z, float hx, float hz, int index)
    {
        var g = Build("plus", parking: false);
        var at = g.Nearest(new Vector3(x, 0, z), roadsOnly: true);
        var lane = g[at.Lane];
        Assert.Equal(index, lane.Index);
        Assert.True(Vector3.Dot(at.Tangent, new Vector3(hx, 0, hz)) > 0.99f, $"lane {lane.Id} runs {at.Tangent}");
        Assert.True(Vector3.Distance(at.Position, new Vector3(x, 0, z)) < 0.5f);
        // A lane towards the centre ends at the junction's stop line; one away from it at a dead end.
        bool towards = Vector3.Dot(-new Vector3(x, 0, z), new Vector3(hx, 0, hz)) > 0;
        Assert.Equal(towards ? 0 : -1, g.JunctionAtEnd(at.Lane));
        if (towards)
        {
            Assert.Equal(g.Options.JunctionHalf, MathF.Abs(Vector3.Dot(lane.End, new Vector3(hx, 0, hz))), 3);
            Assert.All(g.NextLanes(at.Lane).ToArray(), n => Assert.Equal(0, g[n].Junction));
        }
    }
}
