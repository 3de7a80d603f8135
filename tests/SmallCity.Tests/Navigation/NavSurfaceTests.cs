/*
 * Checks the navigation surface against answers worked out independently: rectangle layouts with
 * known groups, a brute-force nearest-triangle search, and paths sampled point by point. Meshes
 * come from CityMesh, which uses the built-in city, or from FromRects, which takes a few
 * rectangles. The path tests let CalculatePath fill a corner list, then pass it to AssertOnSurface
 * or compare it with plane geometry. Random draws use fixed seeds, so a failure repeats.
 * NavCrowdTests borrows CityMesh and SurfacePoints, so a change to either also moves its walkers'
 * starts.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Tests.Navigation;

/// <summary>The navigation surface: pieces and portals from touching rectangles, nearest points, and paths that stay on it.</summary>
public class NavSurfaceTests
{
    internal static NavMesh CityMesh() => new(WalkableArea.Build(CityData.BuiltIn().Layout));

    /// <summary>
    /// Tuples run x0, z0, x1, z1 and then the height, unlike a Vector3's x, y, z. The rectangles
    /// all get one kind, so the layouts differ in geometry alone.
    /// </summary>
    static NavMesh FromRects(params (float x0, float z0, float x1, float z1, float y)[] rects)
    {
        var area = new WalkArea();
        foreach (var r in rects) area.AddRectangle(r.x0, r.z0, r.x1, r.z1, r.y, WalkKind.Sidewalk);
        return new NavMesh(area);
    }

    // Layouts of rectangles and which of their middles are joined by the surface.
    public static TheoryData<string, (float x0, float z0, float x1, float z1, float y)[], int, int[][]> Layouts() => new()
    {
        // Two abutting end to end on one level become one piece.
        { "abut", [(0, 0, 10, 4, 0), (10, 0, 20, 4, 0)], 1, [[0, 1]] },
        // A T: two short ones meet the long one's side at different places along it.
        { "tee", [(0, 0, 40, 4, 0), (5, 4, 9, 20, 0), (30, 4, 34, 20, 0)], 3, [[0, 1, 2]] },
        // Overlapping pieces are joined through the overlap.
        { "overlap", [(0, 0, 10, 4, 0), (8, 2, 18, 6, 0)], 2, [[0, 1]] },
        // Touching at a corner only is no way across.
        { "corner", [(0, 0, 10, 4, 0), (10, 4, 20, 8, 0)], 2, [[0], [1]] },
        // A gap between them.
        { "gap", [(0, 0, 10, 4, 0), (10.5f, 0, 20, 4, 0)], 2, [[0], [1]] },
        // A kerb up is a step; a wall a metre high is not.
        { "kerb", [(0, 0, 10, 4, 0), (10, 0, 20, 4, 0.15f), (20, 0, 30, 4, 1.3f)], 3, [[0, 1], [2]] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Touching_rectangles_are_joined_and_others_are_not(string name, (float x0, float z0, float x1, float z1, float y)[] rects, int pieces, int[][] groups)
    {
        var mesh = FromRects(rects);
        Assert.Equal(pieces, mesh.PieceCount);
        Vector3 Mid(int i) => new((rects[i].x0 + rects[i].x1) / 2, rects[i].y, (rects[i].z0 + rects[i].z1) / 2);
        var corners = new List<Vector3>();
        // Both directions of a pair are tried, so a link that works from i to j but not back fails
        // too.
        for (int i = 0; i < rects.Length; i++)
            for (int j = 0; j < rects.Length; j++)
            {
                if (i == j) continue;
                // True when one group holds both indexes: in "kerb", 0 and 1 share a group while 2
                // stands alone, so 2 must be cut off from both.
                bool together = groups.Any(g => g.Contains(i) && g.Contains(j));
                Assert.True(together == mesh.Connected(Mid(i), Mid(j)), $"{name}: {i} and {j}");
                var status = mesh.CalculatePath(Mid(i), Mid(j), corners, out _, 0.3f);
                // Both middles lie on the surface, so an unjoined pair still gives a Partial path
                // rather than Invalid, and that path is held to the surface as well.
                Assert.Equal(together ? NavPathStatus.Complete : NavPathStatus.Partial, status);
                AssertOnSurface(mesh, corners, $"{name}: {i}→{j}");
            }
    }

    [Fact]
    public void The_city_is_walkable_end_to_end()
    {
        var city = CityData.BuiltIn();
        var mesh = CityMesh();
        // Every piece is reached from the spawn: sidewalks, corners, crossings, parks, squares, walkways and piers.
        var spawn = city.DefaultSpawn.position;
        var from = new Vector3(spawn[0], spawn[1], spawn[2]);
        foreach (var w in city.Layout.Walk)
        {
            // The rectangle is flat, so its centre's Y is the world's Z; the height comes from the
            // walk entry.
            var c = w.Rect.Center;
            Assert.True(mesh.Connected(from, new Vector3(c.X, w.Height, c.Y)), $"{w.Kind} at {w.Rect} is cut off");
        }
    }

    /// <summary>
    /// Follows the corner list leg by leg, both ends included. Contains takes x and z alone, so
    /// this proves the path's position in plan and says nothing of its height. A list of fewer than
    /// two corners fails first, as the loop would check nothing.
    /// </summary>
    static void AssertOnSurface(NavMesh mesh, List<Vector3> corners, string what)
    {
        Assert.True(corners.Count >= 2, what);
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            // A 1.1 m leg gives (int)4.4 = 4 steps of 0.275 m. A leg under 0.25 m gives 0, which
            // Max lifts to 1 so the division by steps below stays valid.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(mesh.Area.Contains(p.X, p.Z), $"{what}: {p} on the way from {a} to {b} is off the walkable area");
            }
        }
    }

    [Fact]
    public void Nearest_points_match_a_search_of_every_triangle()
    {
        var mesh = CityMesh();
        var tris = mesh.Area.Triangles;
        var rng = new Random(7);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        int found = 0;
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(lo.X + (float)rng.NextDouble() * (hi.X - lo.X), lo.Y + (float)rng.NextDouble() * (hi.Y - lo.Y),
                lo.Z + (float)rng.NextDouble() * (hi.Z - lo.Z));
            // Alternating a short and a long reach gives a mix of hits and misses; a distance
            // exactly equal to the reach counts as a hit.
            float reach = i % 2 == 0 ? 3f : 9f;
            float exact = tris.Min(t => Vector3.Distance(p, ClosestOnTriangle(p, t.A, t.B, t.C)));
            bool hit = mesh.SamplePosition(p, out var h, reach, 1);
            Assert.Equal(exact <= reach, hit);
            if (!hit)
            {
                Assert.Equal(Vector3.Zero, h.position);
                continue;
            }
            found++;
            Assert.Equal(exact, h.distance, 3);
            // The reported distance and the reported point are checked apart, since either could
            // be wrong while the other is right.
            Assert.Equal(exact, Vector3.Distance(p, h.position), 3);
            Assert.True(mesh.Area.Contains(h.position.X, h.position.Z));
        }
        Assert.InRange(found, 40, 399); // the draw lands both near the surface and away from it
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(NavMesh.AllAreas, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Nearest_point_answers_only_for_the_walkable_area_mask(int mask, bool answers)
    {
        var mesh = FromRects((0, 0, 10, 4, 0));
        // The point lies 2 m beyond the edge at z = 4, inside the 3 m reach, so the mask alone
        // decides whether there is an answer.
        Assert.Equal(answers, mesh.SamplePosition(new Vector3(5, 0, 6), out var hit, 3f, mask));
        Assert.Equal(answers, hit.hit);
        if (answers) Assert.Equal(new Vector3(5, 0, 4), hit.position);
        else Assert.Equal(float.PositiveInfinity, hit.distance);
    }

    [Fact]
    public void City_paths_stay_on_the_walkable_area_and_are_no_longer_than_they_need_be()
    {
        var mesh = CityMesh();
        var points = SurfacePoints(mesh, 120, seed: 3);
        var corners = new List<Vector3>();
        int complete = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i]; var b = points[i + 1];
            var status = mesh.CalculatePath(a, b, corners, out float length, NavMesh.DefaultClearance);
            Assert.NotEqual(NavPathStatus.Invalid, status);
            if (status == NavPathStatus.Complete) complete++;
            AssertOnSurface(mesh, corners, $"{a}→{b}");
            // Ends are compared in plan and exactly: a path begins at the asked point itself, not
            // at one moved inwards by the clearance.
            Assert.Equal(new Vector2(a.X, a.Z), new Vector2(corners[0].X, corners[0].Z));
            if (status == NavPathStatus.Complete) Assert.Equal(new Vector2(b.X, b.Z), new Vector2(corners[^1].X, corners[^1].Z));
            float straight = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            Assert.True(length >= straight - 1e-3f);
            // Corners where the line turns, not a zig-zag: no corner is walked past and back again.
            for (int k = 1; k + 1 < corners.Count; k++)
            {
                var u = corners[k] - corners[k - 1]; var v = corners[k + 1] - corners[k];
                // The dot product over the two lengths is the cosine of the turn, so -0.5 allows
                // turns below about 120°: a right angle gives 0 and passes, a full reversal gives
                // -1 and fails.
                Assert.True(Vector2.Dot(new(u.X, u.Z), new(v.X, v.Z)) > -0.5f * u.Length() * v.Length(), $"a turn back at {corners[k]}: {string.Join(" ", corners)}");
            }
            // A straight line that stays on the surface needs no corners.
            if (mesh.StraightLineOnSurface(a, b) && mesh.StraightLineOnSurface(b, a) && status == NavPathStatus.Complete)
                Assert.True(length <= straight + 1.5f, $"{a}→{b}: {length} for a straight {straight}");
        }
        // Keeps the checks on complete paths from being skipped unnoticed: of the 119 pairs, at
        // least 61 must be joined.
        Assert.True(complete > points.Count / 2);
    }

    [Fact]
    public void A_path_round_a_bend_turns_once_near_the_inner_corner()
    {
        // An L: east along the bottom arm, then north up the right one.
        var mesh = FromRects((0, 0, 20, 4, 0), (16, 4, 20, 24, 0));
        var corners = new List<Vector3>();
        var status = mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 22), corners, out float length, 0.3f);
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(3, corners.Count);
        Assert.True(Vector2.Distance(new(corners[1].X, corners[1].Z), new(16, 4)) < 0.6f, $"turns at {corners[1]}");
        // The shortest route touches the inner corner: √200 + √328 ≈ 14.14 + 18.11 = 32.25 m, so
        // the path may measure from 32.24 to 33.25 m.
        float tight = Vector2.Distance(new(2, 2), new(16, 4)) + Vector2.Distance(new(16, 4), new(18, 22));
        Assert.InRange(length, tight - 0.01f, tight + 1f); // the clearance costs a little
    }

    [Fact]
    public void A_goal_out_of_reach_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // Two strips 4 m apart. The goal at (25, 10) is on the far one, and the near strip's
        // closest point to it is its corner (10, 4), where the partial path must end.
        var mesh = FromRects((0, 0, 10, 4, 0), (0, 8, 30, 12, 0));
        var corners = new List<Vector3>();
        var status = mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(25, 0, 10), corners, out _, 0.3f);
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.Equal(new Vector3(10, 0, 4), corners[^1]);
        // The overload that returns a bool counts a partial path as success; it is false when an
        // end is off the surface.
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(25, 0, 10), corners));
        // Ends off the surface give no path at all.
        Assert.Equal(NavPathStatus.Invalid, mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(60, 0, 60), corners, out _, 0.3f));
        // The list still held the previous call's corners, so an invalid request has to clear it.
        Assert.Empty(corners);
        Assert.False(mesh.CalculatePath(new Vector3(-50, 0, 2), new Vector3(2, 0, 2), corners));
    }

    /// <summary>
    /// Draws points spread evenly by area, so big triangles get more of them. The same mesh, count
    /// and seed give the same list; adding or reordering draws changes every test that uses it.
    /// </summary>
    internal static List<Vector3> SurfacePoints(NavMesh mesh, int count, int seed)
    {
        var rng = new Random(seed);
        var tris = mesh.Area.Triangles;
        float total = tris.Sum(t => t.Area);
        var list = new List<Vector3>();
        while (list.Count < count)
        {
            // Picks a triangle with a chance equal to its share of the area. With areas 2, 3 and 5
            // and a pick of 4, the first leaves 2 and the second -1, so the second is taken.
            float pick = (float)rng.NextDouble() * total;
            var t = tris[0];
            foreach (var x in tris)
            {
                // Assigned before the test, so if rounding keeps the pick above zero to the end,
                // the last triangle is used.
                t = x;
                if ((pick -= x.Area) <= 0) break;
            }
            float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
            // Folds the far half of the parallelogram back onto the triangle: (0.8, 0.6) becomes
            // (0.2, 0.4), and the spread stays even.
            if (u + v > 1) (u, v) = (1 - u, 1 - v);
            // Kept a little inside, so each point clearly lies on the surface.
            var c = t.Centroid;
            list.Add(Vector3.Lerp(c, t.A + (t.B - t.A) * u + (t.C - t.A) * v, 0.95f));
        }
        return list;
    }

    /// <summary>
    /// Finds the region of the triangle that p projects into, trying corners and edges before the
    /// face, so the final division is reached just for points over the inside. For a = (0,0,0), b =
    /// (4,0,0), c = (0,0,4) and p = (2,1,-3), d1 = 8, d3 = -8 and vc = -192, so edge ab answers
    /// with (2,0,0).
    /// </summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of c, b and a; one at or below zero means p lies
        // on or beyond the edge opposite that corner.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        // Dividing by the sum turns the weights into fractions: for the same triangle and p =
        // (1,2,1) they are va = 128, vb = 64, vc = 64, which gives (1,0,1).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
