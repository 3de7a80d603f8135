/*
 * Drives the real player through the loaded gameplay scene to test the city's edges. LoadCity
 * prepares the scene, and Walk holds the keys in a given direction and reports the lowest and last
 * positions. Edges derives the starting points and headings from the city data, so piers and
 * slipways added to the file are covered as well. Other tests drop the player into the water, push
 * against the outer bounds, and check the scene's meshes for gaps in the land and sea around the
 * city.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.World;

/// <summary>The city's edges: the boundary keeps the player in, the quays keep the player out of the water, and the land and sea go on past every fog.</summary>
public class CityEdgeTests
{
    static PlayerCharacter LoadCity(TestEngine t)
    {
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        t.CloseMissionBrief();
        var player = Entity.FindWithTag("Player")!;
        // The orbit camera is held still so that W walks where each case points it.
        player.GetComponent<CameraBehaviour>()!.Enabled = false;
        // Walk needs this component for its velocity and its camera transform. The camera
        // behaviour was switched off above, so it does not turn the view back between steps.
        return player.GetComponent<PlayerCharacter>()!;
    }

    /// <summary>Holds W (and Shift, and taps Space if asked) for a while through the engine's input, facing <paramref name="dir"/>; returns the lowest and the last position.</summary>
    static (float LowestY, Vector3 Last) Walk(TestEngine t, PlayerCharacter pc, Vector3 from, Vector3 dir, float seconds, bool jump)
    {
        // Position and velocity are both reset, because one player serves all the cases and would
        // carry its speed over from the last.
        pc.Transform.Position = from;
        pc.velocity = Vector3.Zero;
        var look = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        pc.Transform.Rotation = look;
        var input = t.Engine.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.LeftShift, true);
        float lowest = float.PositiveInfinity;
        // Sixty steps to a second: 4 seconds make 240 steps.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            pc.cam!.Rotation = look;
            // Space is down for one step in 45, so each press is a new one. Over 240 steps that
            // gives five, at 30, 75, 120, 165 and 210.
            if (jump) input.SetKey(Key.Space, i % 45 == 30);
            t.Step();
            lowest = MathF.Min(lowest, pc.Transform.Position.Y);
        }
        // Keys stay set until released, so they are let go here or the next case would start with
        // them held. The three steps after this count for the last position but not for the
        // lowest.
        input.SetKey(Key.W, false);
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.Space, false);
        t.Step(3);
        return (lowest, pc.Transform.Position);
    }

    // Each pier's end and sides, the quays along the river and the bay, the Boat Dock (its end is where a boat moors)
    // and the island's shore with its dock: where the walk starts, which way it heads, and what it must stay on.
    public static IEnumerable<(string Edge, Vector3 From, Vector3 Dir, GroundRect Stay)> Edges(CityData city)
    {
        // The code below relies on the order of the land list: entry 0 is the mainland and entry 1
        // the island.
        var f = city.File;
        float deck = CityLayout.DeckHeight, kerb = city.Style.kerb;
        foreach (var p in f.piers)
        {
            var r = GroundRect.From(p.min, p.max);
            var c = r.Center;
            // The longer side tells which way the pier runs. One longer in x has its end at MaxX,
            // the other at MinZ. Walks to the end start 4 m short of it: with MaxX 320, at x 316.
            if (r.Width > r.Depth)
            {
                yield return (p.id + " end", new(r.MaxX - 4, deck, c.Y), Vector3.UnitX, r);
                yield return (p.id + " south side", new(r.MaxX - 10, deck, c.Y), -Vector3.UnitZ, r);
                yield return (p.id + " north side", new(r.MaxX - 10, deck, c.Y), Vector3.UnitZ, r);
            }
            else
            {
                yield return (p.id + " end", new(c.X, deck, r.MinZ + 4), -Vector3.UnitZ, r);
                yield return (p.id + " west side", new(c.X, deck, c.Y), -Vector3.UnitX, r);
                yield return (p.id + " east side", new(c.X, deck, c.Y), Vector3.UnitX, r);
            }
        }
        var main = GroundRect.From(f.land[0].min, f.land[0].max);
        foreach (var z in (float[])[main.MinZ + 5, 0, 35, 120, main.MaxZ - 5])
            yield return ($"river quay at z {z}", new(main.MaxX - 5, kerb, z), Vector3.UnitX, main);
        foreach (var x in (float[])[main.MinX + 5, -100, 100, main.MaxX - 5])
            yield return ($"bay quay at x {x}", new(x, kerb, main.MinZ + 5), -Vector3.UnitZ, main);
        // A diagonal heading presses into the corner where two rails meet, which the straight
        // walks do not reach.
        yield return ("quay corner", new(main.MaxX - 4, kerb, main.MinZ + 4), new Vector3(1, 0, -1), main);
        // Straight at a slipway's top, where no rail stands: the gate for people on foot holds.
        foreach (var s in f.slipways)
        {
            var r = GroundRect.From(s.min, s.max);
            // The direction down the slipway on the ground plane, its Y being the world's z. A
            // slipway for which no top is found fails here with an exception.
            var down = CityBuilder.SlipwayTop(main, r)!.Value;
            // Half the slipway's length back from its centre. With depth 12, centre z -200 and
            // down (0, -1), the top is at z -194, and the walk starts 5 m inland, at -189.
            var top = r.Center - down * ((down.X != 0 ? r.Width : r.Depth) * 0.5f);
            yield return ($"{s.id} slipway", new(top.X - down.X * 5, kerb, top.Y - down.Y * 5), new Vector3(down.X, 0, down.Y), main);
        }
        var island = GroundRect.From(f.land[1].min, f.land[1].max);
        var ic = island.Center;
        yield return ("island dock", new(city.Place("Boat Dock")!.Value.Position.X, 0.4f, island.MaxZ - 4), Vector3.UnitZ, island);
        yield return ("island west", new(island.MinX + 4, 0.4f, ic.Y), -Vector3.UnitX, island);
        yield return ("island east", new(island.MaxX - 4, 0.4f, ic.Y), Vector3.UnitX, island);
        yield return ("island south", new(ic.X, 0.4f, island.MinZ + 4), -Vector3.UnitZ, island);
    }

    [Fact]
    public void Walking_or_jumping_off_any_pier_quay_or_shore_never_takes_the_player_under_the_water()
    {
        using var t = new TestEngine();
        var pc = LoadCity(t);
        var city = CityData.Load();
        var failures = new List<string>();
        var cases = Edges(city).ToList();
        // Guards against a list so short that the loop below would pass without testing much.
        Assert.True(cases.Count > 20);
        foreach (var (edge, from, dir, stay) in cases)
        foreach (var jump in (bool[])[false, true])
        {
            var (lowest, last) = Walk(t, pc, from, dir, 4f, jump);
            // It walked up to the edge (the rail stops it), not somewhere else.
            if (Vector2.Distance(new(last.X, last.Z), new(from.X, from.Z)) < 2f) failures.Add($"{edge}{(jump ? " jumping" : "")}: did not walk ({last})");
            // The lowest point of the whole walk counts, so a player who fell in and was set back
            // on land still fails. Failures are gathered, so one run shows them all.
            if (lowest <= CityBuilder.WaterSurface) failures.Add($"{edge}{(jump ? " jumping" : "")}: went down to {lowest:F2}");
            if (!stay.Contains(last.X, last.Z, 0.05f)) failures.Add($"{edge}{(jump ? " jumping" : "")}: left what it stood on for {last}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_player_who_lands_in_the_water_anyway_is_set_back_on_the_nearest_walkable_ground()
    {
        using var t = new TestEngine();
        var pc = LoadCity(t);
        var city = CityData.Load();
        // Read after LoadCity, as the scene has to be loaded first.
        var area = WalkableArea.Instance!;
        foreach (var w in city.File.water)
        {
            var r = GroundRect.From(w.min, w.max);
            // Dropped just past the rail, as a push over it would.
            var at = new Vector3(r.MinX + 3, CityBuilder.WaterSurface + 0.2f, r.MaxZ - 3);
            pc.Transform.Position = at;
            pc.velocity = Vector3.Zero;
            t.StepSeconds(3f);
            var p = pc.Transform.Position;
            Assert.True(p.Y > CityBuilder.WaterSurface, $"{w.id}: still in the water at {p}");
            Assert.True(area.Contains(p.X, p.Z), $"{w.id}: set down off the walkable area at {p}");
            // Measured on the ground plane from the drop point, so being sent back to some distant
            // spawn would not pass.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) < 15f, $"{w.id}: set down far from where it fell, at {p}");
        }
    }

    [Fact]
    public void Holding_W_towards_the_edge_for_long_never_leaves_the_playable_bounds()
    {
        using var t = new TestEngine();
        var pc = LoadCity(t);
        var city = CityData.Load();
        var b = city.Bounds;
        var farm = city.Place("Greenfarm")!.Value.Position;
        (string Edge, Vector3 From, Vector3 Dir)[] cases =
        [
            // Beside the barn, past its board.
            ("west from Greenfarm", farm + new Vector3(-17, 0, 7), -Vector3.UnitX),
            ("north from Greenfarm", farm + new Vector3(-17, 0, 7), Vector3.UnitZ),
            ("north-west corner", new(b.MinX + 6, 0.15f, b.MaxZ - 6), new(-1, 0, 1)),
            ("west along Canal Street", new(b.MinX + 20, 0.15f, -130), -Vector3.UnitX),
            ("north along Bowery", new(-50, 0.15f, b.MaxZ - 20), Vector3.UnitZ),
        ];
        foreach (var (edge, from, dir) in cases)
        foreach (var jump in (bool[])[false, true])
        {
            // Twelve seconds instead of four, as these walks start up to 20 m or more from the
            // edge and must end pressed against it.
            var (_, last) = Walk(t, pc, from, dir, 12f, jump);
            Assert.True(b.Contains(last.X, last.Z), $"{edge}: the player got out to {last}");
            // Pressed against the boundary, within a body's width of it.
            float gap = MathF.Min(MathF.Min(last.X - b.MinX, b.MaxX - last.X), MathF.Min(last.Z - b.MinZ, b.MaxZ - last.Z));
            // The gap is to the nearest of the four sides, so in the corner case touching one of
            // them is enough.
            Assert.True(gap < 1f, $"{edge}: stopped {gap:F1} short of the edge at {last}");
        }

        // Every side has its wall: a ray from just inside meets a boundary collider at the edge.
        foreach (var (inside, outward) in (ReadOnlySpan<(Vector3, Vector3)>)[
            (new(b.MinX + 5, 2, 0), -Vector3.UnitX), (new(b.MaxX - 5, 2, 0), Vector3.UnitX),
            (new(0, 2, b.MinZ + 5), -Vector3.UnitZ), (new(0, 2, b.MaxZ - 5), Vector3.UnitZ)])
        {
            Assert.True(Physics.Raycast(inside, outward, out var hit, 10f, hitTriggers: false), $"no wall out of {inside}");
            Assert.Equal(CityBuilder.BoundaryTag, hit.Entity.Tag);
            // The ray starts 5 m inside the bounds, so a hit at 5 m puts the wall's inner face on
            // the edge itself, within 5 cm.
            Assert.Equal(5f, hit.Distance, 0.05f);
        }
    }

    [Fact]
    public void Land_and_water_reach_past_every_fog_in_every_direction_and_the_water_has_an_underside()
    {
        using var t = new TestEngine();
        LoadCity(t);
        var city = CityData.Load();
        var b = city.Bounds;
        // The street view must not see past the fog anywhere; the view from above has its own longer fog.
        Assert.True(CityView.Daylight.FogEnd < CityView.Daylight.Far);
        // The larger of the two view distances, so that the sampled ring satisfies both the street
        // view and the view from above.
        float reach = MathF.Max(CityView.Daylight.Far, CityView.OverviewFogEnd);

        var tops = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        var undersides = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        foreach (var r in Entity.FindAll<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh || r.Entity.Layer == Camera.MapOnlyLayer) continue;
            var wb = r.WorldBounds;
            bool water = r.Entity.CompareTag("Water");
            // Meshes wholly inside the bounds cannot cover a point outside and are skipped to save
            // work. Water is kept wherever it lies, because its underside is checked at the end.
            if (!water && wb.Min.X >= b.MinX && wb.Max.X <= b.MaxX && wb.Min.Z >= b.MinZ && wb.Max.Z <= b.MaxZ) continue;
            var m = r.Transform.LocalToWorld;
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                var a = Vector3.Transform(mesh.Positions[mesh.Indices[i]], m);
                var bb = Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], m);
                var c = Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], m);
                // The sign gives the side the triangle faces. For a (0,0,0), b (0,0,1), c (1,0,0)
                // it is +1, facing up; with b and c swapped it is -1. Upright faces give 0 and go
                // in neither list.
                float ny = Vector3.Cross(bb - a, c - a).Y;
                if (ny > 0) tops.Add((a, bb, c));
                else if (water && ny < 0) undersides.Add((a, bb, c));
            }
        }

        // Tells whether some triangle lies over or under the point (x, z) with its surface there
        // at minY or higher. There is no upper limit.
        static bool Covers(List<(Vector3 A, Vector3 B, Vector3 C)> tris, float x, float z, float minY)
        {
            foreach (var (a, b, c) in tris)
            {
                float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
                // Seen from above this triangle is a line or a point, and dividing by d would give
                // useless weights.
                if (MathF.Abs(d) < 1e-6f) continue;
                // u and v are the weights of b and c. In x and z, with a (0,0), b (4,0), c (0,4)
                // and the point (1,2), d is 16, u 0.25 and v 0.5; their sum is below 1, so the
                // point is inside.
                float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / d;
                float v = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / d;
                // The small tolerance keeps a point on the seam between two triangles from being
                // missed by both.
                if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f) continue;
                // The same weights give the height at the point, so sloping ground is judged where
                // it is sampled and not at its corners.
                if (a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y) >= minY) return true;
            }
            return false;
        }

        var holes = new List<string>();
        for (float x = b.MinX - reach; x <= b.MaxX + reach; x += 40f)
        for (float z = b.MinZ - reach; z <= b.MaxZ + reach; z += 40f)
        {
            // Points inside the bounds are left out because the meshes lying wholly inside were
            // not collected.
            if (b.Contains(x, z)) continue;
            if (!Covers(tops, x, z, CityBuilder.WaterSurface - 0.01f)) holes.Add($"({x}, {z})");
        }
        Assert.True(holes.Count == 0, $"{holes.Count} points past the edge with nothing under the sky: {string.Join(", ", holes.Take(10))}");

        foreach (var w in city.File.water)
        {
            var c = GroundRect.From(w.min, w.max).Center;
            // The centre is a 2D point, so its Y is passed as z. The list holds water triangles
            // that face down, so a surface with a top alone fails here.
            Assert.True(Covers(undersides, c.X, c.Y, CityBuilder.WaterSurface - 0.1f), $"{w.id} has no surface seen from below");
        }
    }
}
