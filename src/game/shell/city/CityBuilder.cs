using System.Numerics;
using SmallCity.Platform;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Shell.City;

/// <summary>
/// Builds the city's scenery from its data: ground, streets, blocks, landmarks, water, piers, furniture, ledge walls,
/// the edges and the map plane. What belongs to a subsystem (vehicles, missions, people) that subsystem builds into the
/// city with the same <see cref="CityBuildContext"/>; <c>CityScene.Build</c> lists the steps.
/// </summary>
public static class CityBuilder
{
    // The look: muted pastel facades, dark window bands, grey streets.
    static readonly Rgba[] Facades =
    [
        Rgba.FromHex(0xD8C39A), Rgba.FromHex(0xA9553F), Rgba.FromHex(0x4E9A94), Rgba.FromHex(0xEDE3CB), Rgba.FromHex(0x6E7A8A),
        Rgba.FromHex(0xC9A27E), Rgba.FromHex(0x8FA3B8), Rgba.FromHex(0xB9856B), Rgba.FromHex(0x9DB59A),
    ];

    public const float GroundBottom = -6f, WaterSurface = -0.7f, FloorHeight = 3.2f;
    public const string MoverTag = "Placeholder";

    /// <summary>Starts a build: the city's root object with its walkable area, and the footprints the buildings keep off.</summary>
    public static CityBuildContext Begin(CityData city)
    {
        var root = new Entity("City");
        var ctx = new CityBuildContext(city, root);
        var walk = root.AddComponent<WalkableArea>();
        walk.Fill(city.Layout);
        root.AddComponent<NavSurface>().Mesh = new NavMesh(walk.Area);
        Reserve(ctx);
        return ctx;
    }

    /// <summary>The scenery, in build order: ground and streets, water, piers, blocks, landmarks, street furniture, ledge walls, the edges and the map plane.</summary>
    public static void Scenery(CityBuildContext ctx)
    {
        Ground(ctx);
        Water(ctx);
        var laterRails = Piers(ctx);
        Blocks(ctx);
        Landmarks(ctx);
        StreetFurniture(ctx);
        Ledges(ctx);
        Edges(ctx);
        MapPlane(ctx);
        Slipways(ctx, laterRails);
    }

    static void Reserve(CityBuildContext ctx)
    {
        var f = ctx.City.File;
        foreach (var l in f.landmarks)
        {
            if (l.kind == "fashionStreet") continue;
            var p = ctx.City.Place(l.place)!.Value.Position;
            ctx.Reserved.Add(GroundRect.Around(p.X, p.Z, l.size[0] * 0.5f + 3, l.size[2] * 0.5f + 3));
            // The farm's board stands in the park: no trees between it and the path in front.
            if (l.kind == "farm")
            {
                var b = FarmBoard(p, CityData.V3(l.size));
                ctx.Reserved.Add(new GroundRect(b.X - 5, b.Y - 28, b.X + 5, b.Y + 1));
            }
        }
        foreach (var h in f.helipads) ctx.Reserved.Add(GroundRect.Around(h.position[0], h.position[2], h.size * 0.5f + 2, h.size * 0.5f + 2));
        foreach (var l in f.ledges) ctx.Reserved.Add(GroundRect.Around(l.position[0], l.position[2], l.width * 0.5f + 3, l.depth + 3));
    }

    // ---- Ground, streets and markings ------------------------------------------------------

    static void Ground(CityBuildContext ctx)
    {
        var city = ctx.City;
        var f = city.File;
        float kerb = city.Style.kerb, road = city.RoadHalfWidth;
        var ground = new CityMesh();
        foreach (var a in f.land)
        {
            var r = GroundRect.From(a.min, a.max);
            bool sand = a.surface == "sand";
            float top = sand ? 0.4f : 0f;
            ground.Box(new Vector3(r.Center.X, (top + GroundBottom) * 0.5f, r.Center.Y), new Vector3(r.Width, top - GroundBottom, r.Depth), 0,
                sand ? Sand : QuayWall, top: sand ? Sand : PaleStone);
        }
        foreach (var road1 in city.Layout.Roads) ground.Top(road1, 0.02f, Asphalt, 8f);
        foreach (var w in city.Layout.Walk)
        {
            if (w.Kind is WalkKind.Crossing or WalkKind.Pier) continue;
            var color = w.Kind switch { WalkKind.Park => Grass, WalkKind.Square => Rgba.FromHex(0xD9CBB0), _ => Pavement };
            var r = w.Rect;
            ground.Box(new Vector3(r.Center.X, kerb * 0.5f, r.Center.Y), new Vector3(r.Width, kerb, r.Depth), 0, Rgba.FromHex(0x9EA2A7), top: color);
        }
        foreach (var b in f.blocks)
        {
            if (b.kind is "square" or "park") continue;
            var r = GroundRect.From(b.min, b.max);
            var top = b.kind == "lot" ? Rgba.FromHex(0x8E9196) : PaleStone;
            ground.Box(new Vector3(r.Center.X, kerb * 0.5f, r.Center.Y), new Vector3(r.Width, kerb, r.Depth), 0, Rgba.FromHex(0x9EA2A7), top: top);
        }
        // Beds under the water, so what sinks comes to rest.
        foreach (var w in f.water)
        {
            var r = GroundRect.From(w.min, w.max);
            ground.Top(r, GroundBottom + 0.5f, Rgba.FromHex(0x3B4A4F));
        }
        var g = ctx.Static("Ground", ground);
        g.AddComponent<MeshCollider>().Mesh = g.GetComponent<MeshRenderer>()!.Mesh;

        var marks = new CityMesh();
        var lay = city.Layout;
        float half = city.CorridorHalfWidth, lane = city.Style.laneWidth;
        foreach (var st in lay.Stretches)
        {
            if (st.End - st.Start <= 2f) continue;
            var s = f.streets[st.Street];
            float start = st.Start, end = st.End;
            Line(marks, s, start, end, -0.22f, 0.14f, 0f);
            Line(marks, s, start, end, 0.22f, 0.14f, 0f);
            for (int k = 1; k < city.Style.lanesPerDirection; k++)
            {
                Line(marks, s, start, end, k * lane, 0.14f, 3f);
                Line(marks, s, start, end, -k * lane, 0.14f, 3f);
            }
            // Stop lines before the crossings, on the lanes heading into the junction.
            if (st.EndsAtJunction) Bar(marks, s, end - 0.6f, 0.5f, -road, 0f, s.axis == "x" ? -1 : 1);
            if (st.StartsAtJunction) Bar(marks, s, start + 0.6f, 0.5f, 0f, road, s.axis == "x" ? -1 : 1);
        }
        foreach (var w in lay.Walk)
        {
            if (w.Kind != WalkKind.Crossing) continue;
            var r = w.Rect;
            bool acrossX = r.Width > r.Depth; // stripes run the way people walk
            float span = acrossX ? r.Width : r.Depth;
            for (float t = 0.6f; t < span - 0.3f; t += 1.2f)
            {
                var stripe = acrossX
                    ? new GroundRect(r.MinX + t - 0.3f, r.MinZ + 0.3f, r.MinX + t + 0.3f, r.MaxZ - 0.3f)
                    : new GroundRect(r.MinX + 0.3f, r.MinZ + t - 0.3f, r.MaxX - 0.3f, r.MinZ + t + 0.3f);
                marks.Top(stripe, 0.035f, Marking);
            }
        }
        ctx.Static("RoadMarkings", marks);
    }

    // A line along a street at a sideways offset; dashed when dash > 0.
    static void Line(CityMesh m, StreetData s, float from, float to, float offset, float width, float dash)
    {
        float step = dash > 0 ? dash * 2 : to - from;
        for (float a = from + (dash > 0 ? dash * 0.5f : 0); a < to - 0.01f; a += step)
        {
            float b = MathF.Min(to, a + (dash > 0 ? dash : step));
            var r = s.axis == "x"
                ? new GroundRect(a, s.at + offset - width * 0.5f, b, s.at + offset + width * 0.5f)
                : new GroundRect(s.at + offset - width * 0.5f, a, s.at + offset + width * 0.5f, b);
            m.Top(r, 0.03f, Marking);
        }
    }

    static void Bar(CityMesh m, StreetData s, float along, float thick, float o0, float o1, int flip)
    {
        float lo = MathF.Min(o0 * flip, o1 * flip), hi = MathF.Max(o0 * flip, o1 * flip);
        var r = s.axis == "x"
            ? new GroundRect(along - thick * 0.5f, s.at + lo, along + thick * 0.5f, s.at + hi)
            : new GroundRect(s.at + lo, along - thick * 0.5f, s.at + hi, along + thick * 0.5f);
        m.Top(r, 0.03f, Marking);
    }

    // ---- Water and piers -------------------------------------------------------------------

    /// <summary>Soft light ripples on the water's texture.</summary>
    static Picture Waves()
    {
        var p = new Picture(64, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float v = 0.5f + 0.25f * MathF.Sin(x * MathF.Tau / 32f + MathF.Sin(y * MathF.Tau / 64f) * 2f) + 0.25f * MathF.Sin(y * MathF.Tau / 16f);
            byte c = (byte)(200 + 55 * v);
            p[x, y] = new Rgba(c, c, 255);
        }
        p.Touch();
        return p;
    }

    static void Water(CityBuildContext ctx)
    {
        ctx.Root.AddComponent<BackOnShore>().city = ctx.City;
        var ripples = Waves();
        foreach (var w in ctx.City.File.water)
        {
            var r = GroundRect.From(w.min, w.max);
            var e = new Entity("Water " + w.id, ctx.Root.Transform) { Tag = "Water" };
            var m = new CityMesh();
            // Water that meets the city's edge runs on to the horizon; one quad, so the ripples tile without a seam.
            var far = Beyond(ctx.City.Bounds, r, HorizonReach);
            var local = new GroundRect(far.MinX - r.Center.X, far.MinZ - r.Center.Y, far.MaxX - r.Center.X, far.MaxZ - r.Center.Y);
            m.Top(local, 0f, Rgba.FromHex(0x3C82C4), 20f);
            // Seen from below too, should a camera ever dip under it.
            m.Under(local, -0.02f, Rgba.FromHex(0x2C6AA8), 20f);
            e.Transform.Position = new Vector3(r.Center.X, WaterSurface, r.Center.Y);
            // Its own material, so the surface can drift.
            var renderer = ctx.Moving(e, m.ToMesh());
            renderer.Material = new Material { Color = Rgba.White, Texture = ripples, TextureScale = new Vector2(r.Width / 20f, r.Depth / 20f) };
            var volume = e.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            float depth = WaterSurface - (GroundBottom + 0.5f);
            volume.Size = new Vector3(r.Width, depth, r.Depth);
            volume.Center = new Vector3(0, -depth * 0.5f, 0);
            var mover = e.AddComponent<MaterialMover>();
            mover.uvAnimationRate = new Vector2(w.flow[0], w.flow[1]);
            ctx.Report.WaterVolumes++;
        }
    }

    /// <summary>How far past the city's edge the land and the sea go on: past every camera's fog.</summary>
    public const float HorizonReach = 1500f;

    /// <summary><paramref name="r"/> with each side that lies on <paramref name="bounds"/> pushed out by <paramref name="reach"/>.</summary>
    internal static GroundRect Beyond(GroundRect bounds, GroundRect r, float reach) => new(
        r.MinX <= bounds.MinX + 0.01f ? bounds.MinX - reach : r.MinX,
        r.MinZ <= bounds.MinZ + 0.01f ? bounds.MinZ - reach : r.MinZ,
        r.MaxX >= bounds.MaxX - 0.01f ? bounds.MaxX + reach : r.MaxX,
        r.MaxZ >= bounds.MaxZ - 0.01f ? bounds.MaxZ + reach : r.MaxZ);

    static List<(Vector3 From, Vector3 To)> Piers(CityBuildContext ctx)
    {
        var m = new CityMesh();
        float deck = CityLayout.DeckHeight;
        foreach (var p in ctx.City.File.piers)
        {
            var r = GroundRect.From(p.min, p.max);
            m.Box(new Vector3(r.Center.X, deck - 0.25f, r.Center.Y), new Vector3(r.Width, 0.5f, r.Depth), 0, Wood, bottom: true);
            bool alongX = r.Width > r.Depth;
            float len = alongX ? r.Width : r.Depth;
            for (float t = 2f; t < len; t += 6f)
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = alongX ? r.MinX + t : r.Center.X + side * (r.Width * 0.5f - 0.4f);
                float z = alongX ? r.Center.Y + side * (r.Depth * 0.5f - 0.4f) : r.MinZ + t;
                m.Cylinder(x, GroundBottom + 0.5f, z, 0.3f, deck - 0.5f - GroundBottom, Rgba.FromHex(0x6B4428), 6);
                m.Cylinder(x, deck, z, 0.22f, 0.7f, Metal, 6); // bollard
            }
            ctx.Solid("Pier " + p.id, new Vector3(r.Center.X, deck - 0.5f, r.Center.Y), new Vector3(r.Width, 0.5f, r.Depth), "Untagged");
        }
        var later = Railings(ctx, m);
        ctx.Static("Piers", m);
        return later;
    }

    public const string SlipwayGateTag = "SlipwayGate";

    /// <summary>How far under the surface a slipway's foot lies: deep enough that a car rolling off it is in the water.</summary>
    public const float SlipwayFoot = 2f;

    /// <summary>
    /// Which way a slipway runs down (away from <paramref name="land"/>), if one of its sides lies on the land's edge;
    /// null when it does not meet this land.
    /// </summary>
    public static Vector2? SlipwayTop(GroundRect land, GroundRect slip)
    {
        const float e = 0.01f;
        bool alongZ = slip.MinZ >= land.MinZ - e && slip.MaxZ <= land.MaxZ + e;
        bool alongX = slip.MinX >= land.MinX - e && slip.MaxX <= land.MaxX + e;
        if (alongZ && MathF.Abs(slip.MinX - land.MaxX) < e) return Vector2.UnitX;
        if (alongZ && MathF.Abs(slip.MaxX - land.MinX) < e) return -Vector2.UnitX;
        if (alongX && MathF.Abs(slip.MinZ - land.MaxZ) < e) return Vector2.UnitY;
        if (alongX && MathF.Abs(slip.MaxZ - land.MinZ) < e) return -Vector2.UnitY;
        return null;
    }

    static readonly Rgba RampConcrete = Rgba.FromHex(0xA9A59C);

    /// <summary>
    /// The slipways: a concrete ramp from the quay's top down under the water between two amber kerbs, where the rail
    /// leaves off. A car driven down it ends in the water; the invisible gate at its top stops people on foot, and
    /// <see cref="SlipwayGate"/> lifts it while the player drives.
    /// </summary>
    static void Slipways(CityBuildContext ctx, List<(Vector3 From, Vector3 To)> rails)
    {
        var f = ctx.City.File;
        if (f.slipways.Count == 0) return;
        var m = new CityMesh();
        foreach (var (from, to) in rails) Rail(ctx, m, from, to);
        float kerb = ctx.City.Style.kerb;
        foreach (var sw in f.slipways)
        {
            var r = GroundRect.From(sw.min, sw.max);
            Vector2? down = null;
            foreach (var a in f.land) down ??= SlipwayTop(GroundRect.From(a.min, a.max), r);
            if (down is not { } d2) continue;
            var dir = new Vector3(d2.X, 0, d2.Y);
            var side = new Vector3(-dir.Z, 0, dir.X);
            float length = d2.X != 0 ? r.Width : r.Depth, halfWidth = (d2.X != 0 ? r.Depth : r.Width) * 0.5f;
            var centre = new Vector3(r.Center.X, 0, r.Center.Y);
            var top = centre - dir * (length * 0.5f) + new Vector3(0, kerb, 0);
            float drop = kerb - (WaterSurface - SlipwayFoot);
            Slab(ctx, m, "Slipway " + sw.id, top, dir, side, length, drop, halfWidth, 0.6f, RampConcrete, "Untagged");
            // Kerbs along both sides, a hand higher than the ramp, so it reads as a way down and holds a wheel on it.
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
                Slab(ctx, m, "Slipway Kerb", top + side * (s * (halfWidth - 0.2f)) + new Vector3(0, 0.2f, 0), dir, side, length, drop, 0.2f, 0.8f, Amber, "Untagged");
            var gate = ctx.Solid("Slipway Gate", top - dir * 0.15f, new Vector3(MathF.Abs(side.X) * halfWidth * 2f + 0.2f, RailingWallHeight, MathF.Abs(side.Z) * halfWidth * 2f + 0.2f), SlipwayGateTag);
            gate.Layer = Physics.InvisibleWallLayer;
        }
        ctx.Static("Slipways", m);
        ctx.Root.AddComponent<SlipwayGate>();
    }

    /// <summary>A slab sloping down along <paramref name="dir"/> from the middle of its top edge at <paramref name="top"/>, drawn and solid.</summary>
    static void Slab(CityBuildContext ctx, CityMesh m, string name, Vector3 top, Vector3 dir, Vector3 side, float length, float drop, float halfWidth,
        float thickness, Rgba color, string tag)
    {
        var low = top + dir * length - new Vector3(0, drop, 0);
        Vector3 a = top - side * halfWidth, b = top + side * halfWidth, c = low + side * halfWidth, d = low - side * halfWidth;
        var under = new Vector3(0, -thickness, 0);
        var normal = Vector3.Normalize(Vector3.Cross(c - b, a - b));
        if (normal.Y < 0) normal = -normal;
        m.Quad(a, b, c, d, normal, color, new Vector2(halfWidth * 0.5f, length * 0.25f));
        m.Quad(b, c, c + under, b + under, side, CityMesh.ColorShade(color, 0.8f));
        m.Quad(d, a, a + under, d + under, -side, CityMesh.ColorShade(color, 0.8f));
        m.Quad(c, d, d + under, c + under, dir, CityMesh.ColorShade(color, 0.7f));
        m.Quad(a, b, b + under, a + under, -dir, CityMesh.ColorShade(color, 0.7f));

        // The collider: a box tilted to the slope, its top on the drawn top.
        float slope = MathF.Atan2(drop, length), run = MathF.Sqrt(length * length + drop * drop);
        var e = new Entity(name, ctx.Root.Transform) { Tag = tag };
        float yaw = MathF.Atan2(dir.X, dir.Z);
        e.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, slope, 0);
        var up = Vector3.Transform(Vector3.UnitY, e.Transform.LocalRotation);
        e.Transform.Position = (top + low) * 0.5f - up * (thickness * 0.5f);
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(halfWidth * 2f, thickness, run);
    }

    public const string RailingTag = "Railing", DockEdgeTag = "DockEdge";

    /// <summary>Taller than the rail looks: a running jump from the promenade or a car roof still meets it.</summary>
    public const float RailingWallHeight = 3.5f;

    /// <summary>
    /// Railings along every edge where walking on would end in the water: the quays, the piers' sides and ends and the
    /// island's shore. Where a boat will moor (the Boat Dock's end, the island's dock) the rail leaves a gap with a low
    /// kerb and an invisible wall above it, so the way stays open to the eye and the player still cannot fall in.
    /// </summary>
    static List<(Vector3 From, Vector3 To)> Railings(CityBuildContext ctx, CityMesh m)
    {
        var later = new List<(Vector3 From, Vector3 To)>();
        var f = ctx.City.File;
        float kerb = ctx.City.Style.kerb, deck = CityLayout.DeckHeight;
        const float inset = 0.15f;
        var piers = f.piers.Select(p => (p.id, Rect: GroundRect.From(p.min, p.max))).ToList();
        var gaps = piers.Select(p => p.Rect).ToList();
        var slips = f.slipways.Select(s => GroundRect.From(s.min, s.max)).ToList();
        var dockPlace = ctx.City.Place("Boat Dock")?.Position;
        foreach (var a in f.land)
        {
            var r = GroundRect.From(a.min, a.max);
            bool sand = a.surface == "sand";
            float top = sand ? 0.4f : kerb;
            var edges = new List<(Vector3 From, Vector3 To)>();
            // Each side that borders water, without the stretches where a pier leaves it.
            foreach (var w in f.water)
            {
                var wr = GroundRect.From(w.min, w.max);
                if (MathF.Abs(wr.MinX - r.MaxX) < 0.01f) edges.AddRange(Cut(new(r.MaxX - inset, top, MathF.Max(r.MinZ, wr.MinZ) + inset), new(r.MaxX - inset, top, MathF.Min(r.MaxZ, wr.MaxZ)), gaps, inset));
                if (MathF.Abs(wr.MaxX - r.MinX) < 0.01f) edges.AddRange(Cut(new(r.MinX + inset, top, MathF.Max(r.MinZ, wr.MinZ)), new(r.MinX + inset, top, MathF.Min(r.MaxZ, wr.MaxZ)), gaps, inset));
                if (MathF.Abs(wr.MaxZ - r.MinZ) < 0.01f) edges.AddRange(Cut(new(MathF.Max(r.MinX, wr.MinX), top, r.MinZ + inset), new(MathF.Min(r.MaxX, wr.MaxX) - inset, top, r.MinZ + inset), gaps, inset));
                if (MathF.Abs(wr.MinZ - r.MaxZ) < 0.01f) edges.AddRange(Cut(new(MathF.Max(r.MinX, wr.MinX), top, r.MaxZ - inset), new(MathF.Min(r.MaxX, wr.MaxX), top, r.MaxZ - inset), gaps, inset));
            }
            // Land standing in the water on all sides: the island's shore, with its dock facing the Boat Dock.
            if (sand)
            {
                var dock = dockPlace is { } dp ? new GroundRect(dp.X - 5f, r.MaxZ - 1f, dp.X + 5f, r.MaxZ + 1f) : default;
                var corners = new[] { new Vector3(r.MinX + inset, top, r.MinZ + inset), new Vector3(r.MaxX - inset, top, r.MinZ + inset), new Vector3(r.MaxX - inset, top, r.MaxZ - inset), new Vector3(r.MinX + inset, top, r.MaxZ - inset) };
                for (int i = 0; i < 4; i++)
                {
                    var (from, to) = (corners[i], corners[(i + 1) % 4]);
                    bool north = i == 2;
                    if (north && dockPlace is not null)
                    {
                        foreach (var e in Cut(from, to, [dock], 0f)) edges.Add(e);
                        MooringEdge(ctx, m, new(dock.MaxX, top, r.MaxZ - inset), new(dock.MinX, top, r.MaxZ - inset));
                    }
                    else edges.Add((from, to));
                }
            }
            foreach (var (from, to) in edges)
            {
                // Where a slipway leaves the edge the rail stops; the stretch past it is built with the slipways, after
                // the rest of the city, so what stood before keeps its order.
                bool first = true;
                foreach (var (p0, p1) in Cut(from, to, slips, inset))
                {
                    if (first) Rail(ctx, m, p0, p1);
                    else later.Add((p0, p1));
                    first = false;
                }
            }
        }
        foreach (var (id, r) in piers)
        {
            bool alongX = r.Width > r.Depth;
            bool mooring = id == "Boat Dock";
            // Which end meets the land: the one lying on a land area's edge.
            bool startOnLand = f.land.Any(a => GroundRect.From(a.min, a.max).Contains(alongX ? r.MinX : r.Center.X, alongX ? r.Center.Y : r.MinZ, 0.05f));
            Vector3 P(float x, float z) => new(x, deck, z);
            float x0 = r.MinX + inset, x1 = r.MaxX - inset, z0 = r.MinZ + inset, z1 = r.MaxZ - inset;
            if (alongX)
            {
                float from = startOnLand ? r.MinX - inset : x0, to = startOnLand ? x1 : r.MaxX + inset;
                Rail(ctx, m, P(from, z0), P(to, z0));
                Rail(ctx, m, P(from, z1), P(to, z1));
                if (startOnLand) End(P(x1, z0), P(x1, z1)); else End(P(x0, z0), P(x0, z1));
            }
            else
            {
                float from = startOnLand ? r.MinZ - inset : z0, to = startOnLand ? z1 : r.MaxZ + inset;
                Rail(ctx, m, P(x0, from), P(x0, to));
                Rail(ctx, m, P(x1, from), P(x1, to));
                if (startOnLand) End(P(x0, z1), P(x1, z1)); else End(P(x0, z0), P(x1, z0));
            }
            void End(Vector3 a, Vector3 b)
            {
                if (mooring) MooringEdge(ctx, m, a, b);
                else Rail(ctx, m, a, b);
            }
        }
        return later;
    }

    // A straight edge with the stretches inside any of the gaps left out (pushed out by the rail's inset).
    static IEnumerable<(Vector3 From, Vector3 To)> Cut(Vector3 from, Vector3 to, IEnumerable<GroundRect> gaps, float inset)
    {
        bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        float a = alongX ? MathF.Min(from.X, to.X) : MathF.Min(from.Z, to.Z), b = alongX ? MathF.Max(from.X, to.X) : MathF.Max(from.Z, to.Z);
        float across = alongX ? from.Z : from.X;
        var spans = new List<(float A, float B)>();
        foreach (var g in gaps)
        {
            bool touches = alongX ? across >= g.MinZ - 1f && across <= g.MaxZ + 1f : across >= g.MinX - 1f && across <= g.MaxX + 1f;
            if (!touches) continue;
            float ga = (alongX ? g.MinX : g.MinZ) + inset, gb = (alongX ? g.MaxX : g.MaxZ) - inset;
            if (gb > a && ga < b) spans.Add((ga, gb));
        }
        spans.Sort();
        Vector3 At(float t) => alongX ? new Vector3(t, from.Y, across) : new Vector3(across, from.Y, t);
        float cur = a;
        foreach (var (ga, gb) in spans)
        {
            if (ga - cur > 0.05f) yield return (At(cur), At(ga));
            cur = MathF.Max(cur, gb);
        }
        if (b - cur > 0.05f) yield return (At(cur), At(b));
    }

    static readonly Rgba RailPaint = Rgba.FromHex(0x2F3B46);

    /// <summary>A railing on the ground at <paramref name="from"/>–<paramref name="to"/> (axis-aligned): posts, a top and a middle rail, and its tall wall.</summary>
    static void Rail(CityBuildContext ctx, CityMesh m, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.1f) return;
        bool alongX = MathF.Abs(d.X) > MathF.Abs(d.Z);
        var mid = (from + to) * 0.5f;
        var size = alongX ? new Vector3(len, 0.08f, 0.08f) : new Vector3(0.08f, 0.08f, len);
        m.Box(mid + new Vector3(0, 1.05f, 0), size, 0, RailPaint);
        m.Box(mid + new Vector3(0, 0.55f, 0), size * new Vector3(1, 0.75f, 1), 0, RailPaint, noTop: true);
        int posts = Math.Max(1, (int)MathF.Ceiling(len / 2.5f));
        for (int i = 0; i <= posts; i++)
        {
            var p = from + d * (i / (float)posts);
            m.Box(new Vector3(p.X, p.Y + 0.5f, p.Z), new Vector3(0.1f, 1f, 0.1f), 0, RailPaint, noTop: true);
        }
        ctx.Solid("Railing", mid, alongX ? new Vector3(len, RailingWallHeight, 0.2f) : new Vector3(0.2f, RailingWallHeight, len), RailingTag).Layer = Physics.InvisibleWallLayer;
    }

    /// <summary>Where a boat will moor: a low kerb the eye reads as the way aboard, and an invisible wall above it for the player on foot.</summary>
    static void MooringEdge(CityBuildContext ctx, CityMesh m, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        bool alongX = MathF.Abs(d.X) > MathF.Abs(d.Z);
        var mid = (from + to) * 0.5f;
        var kerbSize = alongX ? new Vector3(len, 0.25f, 0.3f) : new Vector3(0.3f, 0.25f, len);
        m.Box(mid + new Vector3(0, 0.125f, 0), kerbSize, 0, Amber);
        ctx.Solid("Mooring Kerb", mid, kerbSize, DockEdgeTag);
        ctx.Solid("Mooring Wall", mid, alongX ? new Vector3(len, RailingWallHeight, 0.2f) : new Vector3(0.2f, RailingWallHeight, len), DockEdgeTag).Layer = Physics.InvisibleWallLayer;
    }

    // ---- Blocks ----------------------------------------------------------------------------

    static void Blocks(CityBuildContext ctx)
    {
        float kerb = ctx.City.Style.kerb;
        foreach (var b in ctx.City.File.blocks)
        {
            var r = GroundRect.From(b.min, b.max);
            var m = new CityMesh();
            var block = new Entity("Block " + b.id, ctx.Root.Transform);
            switch (b.kind)
            {
                case "buildings": Buildings(ctx, block, m, b, r, kerb); break;
                case "park": Park(ctx, m, b, r, kerb); break;
                case "square": Square(m, r, kerb); break;
            }
            // Each block merged on its own, so a block hidden behind the street's buildings can be left out whole.
            if (!m.IsEmpty) ctx.Static("Mesh", m, block).GetComponent<MeshRenderer>()!.StaticGroup = ctx.NextGroup();
        }
    }

    static void Buildings(CityBuildContext ctx, Entity block, CityMesh m, BlockData b, GroundRect r, float kerb)
    {
        var rng = new Random(b.seed);
        const float setback = 1.5f;
        var inner = new GroundRect(r.MinX + setback, r.MinZ + setback, r.MaxX - setback, r.MaxZ - setback);
        bool alongX = inner.Width >= inner.Depth;
        float length = alongX ? inner.Width : inner.Depth, depth = alongX ? inner.Depth : inner.Width;
        int rows = depth > 36 ? 2 : 1;
        float rowDepth = rows == 2 ? (depth - 4) / 2 : depth;
        for (int row = 0; row < rows; row++)
        {
            float a = 0;
            while (a < length - 6)
            {
                float w = MathF.Min(length - a, 12 + (float)rng.NextDouble() * 10);
                if (length - a - w < 8) w = length - a; // no sliver at the end
                float d = rowDepth - (float)rng.NextDouble() * 3f;
                float d0 = row == 0 ? 0 : depth - d; // front rows sit on the block's edge
                var lot = alongX
                    ? new GroundRect(inner.MinX + a, row == 0 ? inner.MinZ : inner.MaxZ - d, inner.MinX + a + w - 0.6f, row == 0 ? inner.MinZ + d : inner.MaxZ)
                    : new GroundRect(row == 0 ? inner.MinX : inner.MaxX - d, inner.MinZ + a, row == 0 ? inner.MinX + d : inner.MaxX, inner.MinZ + a + w - 0.6f);
                _ = d0;
                a += w;
                if (ctx.IsReserved(lot)) continue;
                int floors = rng.Next(b.floors[0], b.floors[1] + 1);
                var color = Facades[rng.Next(Facades.Length)];
                Building(m, lot, kerb, floors, color, rng);
                float h = 1f + floors * FloorHeight;
                ctx.Solid("Building", new Vector3(lot.Center.X, kerb, lot.Center.Y), new Vector3(lot.Width, h, lot.Depth), "Walls", parent: block);
                Hides(block, new Vector3(lot.Center.X, kerb, lot.Center.Y), new Vector3(lot.Width, h, lot.Depth));
                ctx.Report.Buildings++;
            }
        }
    }

    /// <summary>
    /// The body of a building as a box the renderer may leave out what lies behind; kept a little inside the walls drawn,
    /// so it never hides what shows round an edge.
    /// </summary>
    static void Hides(Entity owner, Vector3 foot, Vector3 size)
    {
        var inset = new Vector3(0.05f, 0, 0.05f);
        var half = new Vector3(size.X * 0.5f, 0, size.Z * 0.5f);
        var occluder = owner.GetComponent<Occluder>() ?? owner.AddComponent<Occluder>();
        occluder.Boxes.Add(new Bounds(foot - half + inset, foot + half - inset + new Vector3(0, size.Y - 0.05f, 0)));
    }

    /// <summary>A facade box with a shopfront, a dark window band per floor, a cornice and a few things on the roof.</summary>
    public static void Building(CityMesh m, GroundRect lot, float baseY, int floors, Rgba color, Random rng)
    {
        float h = 1f + floors * FloorHeight;
        float cx = lot.Center.X, cz = lot.Center.Y, w = lot.Width, d = lot.Depth;
        m.Box(new Vector3(cx, baseY + h * 0.5f, cz), new Vector3(w, h, d), 0, color, top: Roof);
        m.Box(new Vector3(cx, baseY + 1.7f, cz), new Vector3(w + 0.1f, 2.2f, d + 0.1f), 0, Shopfront, noTop: true);
        for (int f = 1; f < floors; f++)
            m.Box(new Vector3(cx, baseY + 1f + f * FloorHeight + 1.1f, cz), new Vector3(w + 0.1f, 1.3f, d + 0.1f), 0, Window, noTop: true);
        // Piers between the windows break the bands into rows of windows.
        if (floors > 1)
        {
            float y0 = baseY + 1f + FloorHeight + 0.3f, y1 = baseY + h - 0.4f;
            WindowPiers(m, cx, cz, w, d, y0, y1, color, alongX: true);
            WindowPiers(m, cx, cz, d, w, y0, y1, color, alongX: false);
        }
        m.Box(new Vector3(cx, baseY + h + 0.2f, cz), new Vector3(w + 0.4f, 0.4f, d + 0.4f), 0, CityMesh.ColorShade(color, 0.8f), top: Roof);
        if (rng.Next(3) == 0) m.Box(cx + w * 0.2f, baseY + h + 0.4f, cz - d * 0.15f, 3, 1.6f, 2.4f, Rgba.FromHex(0x9AA0A8));
        if (floors >= 6 && rng.Next(3) == 0)
        {
            m.Cylinder(cx - w * 0.2f, baseY + h + 0.4f, cz + d * 0.2f, 0.25f, 2.2f, Wood, 4);
            m.Cylinder(cx - w * 0.2f, baseY + h + 2.4f, cz + d * 0.2f, 1.4f, 2.6f, Wood, 8);
        }
    }

    // Upright strips in the facade colour on both faces across one axis, every 3 units.
    static void WindowPiers(CityMesh m, float cx, float cz, float span, float across, float y0, float y1, Rgba color, bool alongX)
    {
        int n = Math.Max(1, (int)(span / 3f));
        float step = span / n;
        for (int i = 1; i < n; i++)
        {
            float a = -span * 0.5f + i * step;
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float o = side * (across * 0.5f + 0.08f);
                var c = alongX ? new Vector3(cx + a, (y0 + y1) * 0.5f, cz + o) : new Vector3(cx + o, (y0 + y1) * 0.5f, cz + a);
                var facing = alongX ? new Vector3(0, 0, side) : new Vector3(side, 0, 0);
                m.Panel(c, 0.7f, y1 - y0, facing, color);
            }
        }
    }

    static void Park(CityBuildContext ctx, CityMesh m, BlockData b, GroundRect r, float kerb)
    {
        var rng = new Random(StableSeed(b.id));
        // Cross paths and trees on a loose grid.
        m.Top(new GroundRect(r.Center.X - 1.5f, r.MinZ + 2, r.Center.X + 1.5f, r.MaxZ - 2), kerb + 0.01f, Rgba.FromHex(0xD9CBB0));
        m.Top(new GroundRect(r.MinX + 2, r.Center.Y - 1.5f, r.MaxX - 2, r.Center.Y + 1.5f), kerb + 0.01f, Rgba.FromHex(0xD9CBB0));
        for (float x = r.MinX + 5; x < r.MaxX - 4; x += 9)
        for (float z = r.MinZ + 5; z < r.MaxZ - 4; z += 9)
        {
            float tx = x + (float)rng.NextDouble() * 3 - 1.5f, tz = z + (float)rng.NextDouble() * 3 - 1.5f;
            if (MathF.Abs(tx - r.Center.X) < 3.5f || MathF.Abs(tz - r.Center.Y) < 3.5f) continue;
            if (ctx.IsReserved(GroundRect.Around(tx, tz, 1, 1))) continue;
            Tree(m, tx, kerb, tz, 0.8f + (float)rng.NextDouble() * 0.5f);
        }
    }

    static void Square(CityMesh m, GroundRect r, float kerb)
    {
        // Benches round a fountain in the middle.
        var c = r.Center;
        m.Cylinder(c.X, kerb, c.Y, 4f, 0.7f, PaleStone, 12);
        m.Cylinder(c.X, kerb + 0.2f, c.Y, 3.4f, 0.55f, Rgba.FromHex(0x5AA0D8), 12);
        m.Cylinder(c.X, kerb, c.Y, 0.5f, 2.2f, PaleStone, 8);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            m.Box(new Vector3(c.X + MathF.Cos(a) * 7, kerb + 0.25f, c.Y + MathF.Sin(a) * 7), new Vector3(2.4f, 0.5f, 0.7f), i * 90 + 90, Wood);
        }
    }

    // Saturated leaf greens; a tree takes one by where it stands, so neighbours differ and rebuilds match.
    static readonly Rgba[] LeafGreens = [Rgba.FromHex(0x4CBC3A), Rgba.FromHex(0x5CCB40), Rgba.FromHex(0x3DB04C), Rgba.FromHex(0x6CCF34)];

    /// <summary>A trunk under a round crown of two faceted balls, the larger low, a smaller one on top a little aside.</summary>
    public static void Tree(CityMesh m, float x, float y, float z, float scale) => Tree(m, x, y, z, scale, Grass);

    /// <summary>A tree with its soft shadow baked on the ground beneath, on ground of colour <paramref name="ground"/> (none when null).</summary>
    public static void Tree(CityMesh m, float x, float y, float z, float scale, Rgba? ground)
    {
        if (ground is { } g) m.Blob(x + ShadowLean * scale, y + ShadowLift, z + ShadowLean * scale, 1.6f * scale, g, 0.6f);
        int pick = (int)(MathF.Abs(x * 7.3f + z * 3.1f)) % LeafGreens.Length;
        var green = LeafGreens[pick];
        float side = pick % 2 == 0 ? 0.35f : -0.35f;
        m.Cylinder(x, y, z, 0.22f * scale, 2.6f * scale, Trunk, 5);
        m.Ball(new Vector3(x, y + 3.3f * scale, z), 1.75f * scale, green, 0.9f);
        m.Ball(new Vector3(x + side * scale, y + 4.6f * scale, z - side * 0.6f * scale), 1.15f * scale, CityMesh.ColorShade(green, 1.12f));
    }

    // ---- Landmarks -------------------------------------------------------------------------

    static void Landmarks(CityBuildContext ctx)
    {
        foreach (var l in ctx.City.File.landmarks)
        {
            var place = ctx.City.Place(l.place)!.Value;
            var e = new Entity("Landmark " + place.Name, ctx.Root.Transform);
            var m = new CityMesh();
            var size = CityData.V3(l.size);
            var color = CityData.Color(l.color);
            var sign = CityData.Color(l.sign);
            var p = place.Position;
            float y = ctx.City.Style.kerb;
            switch (l.kind)
            {
                case "museum": Museum(ctx, e, m, p, y, size, color, sign, place.Name); break;
                case "hotel": Hotel(ctx, e, m, p, y, size, color, sign, place.Name); break;
                case "fillingStation": FillingStation(ctx, e, m, p, y, size, color, sign, place.Name); break;
                case "sportHouse": SportHouse(ctx, e, m, p, y, size, color, sign, place.Name); break;
                case "farm": Farm(ctx, e, m, p, y, size, color, sign, place.Name); break;
                case "fashionStreet": FashionStreet(ctx, e, m, place, size, color, sign); break;
                case "garage": GarageHall(ctx, e, m, p, y, size, color, sign, place.Name); break;
            }
            ctx.Static("Mesh", m, e).GetComponent<MeshRenderer>()!.StaticGroup = ctx.NextGroup();
            ctx.AddLandmark(l.kind, e);
        }
        PierSign(ctx);
    }

    // ---- Signs -----------------------------------------------------------------------------

    /// <summary>The name on a board of the sign's colour, in dark or white letters, whichever stands out more.</summary>
    static Picture SignPicture(string text, Rgba board, float width, float height)
    {
        // 512 across; the height keeps the board's proportions so the letters are not stretched.
        int h = Math.Clamp((int)MathF.Round(512f * height / width / 4f) * 4, 32, 256);
        return Picture.Lettered(512, h, new PictureText(text, board, InkOn(board)));
    }

    internal static Rgba InkOn(Rgba board)
    {
        float lum = (0.299f * board.R + 0.587f * board.G + 0.114f * board.B) / 255f;
        return lum > 0.6f ? Rgba.FromHex(0x1B2430) : Rgba.White;
    }

    /// <summary>
    /// A lettered face <paramref name="width"/> × <paramref name="height"/> centred at <paramref name="centre"/>,
    /// facing <paramref name="facing"/> (level): its own renderer and material, the picture's top row at the top and
    /// its left edge on the left as seen from in front.
    /// </summary>
    static void SignFace(CityBuildContext ctx, Entity parent, string place, Picture picture, Vector3 centre, Vector3 facing,
        float width, float height, bool main = true)
    {
        facing = Vector3.Normalize(facing with { Y = 0 });
        // Seen from in front, looking along −facing, the viewer's right is facing × up.
        var right = Vector3.Cross(facing, Vector3.UnitY) * (width * 0.5f);
        var up = new Vector3(0, height * 0.5f, 0);
        var m = new CityMesh();
        m.Quad(centre - right + up, centre + right + up, centre + right - up, centre - right - up, facing, Rgba.White);
        var e = ctx.Static("Sign " + place, m, parent);
        // Unlit, so a board on the shaded side of a street reads as well as one in the sun.
        e.GetComponent<MeshRenderer>()!.Material = new Material(Rgba.White) { Texture = picture, Unlit = true };
        var board = e.AddComponent<SignBoard>();
        board.place = place;
        board.picture = picture;
        board.centre = centre;
        board.facing = facing;
        board.width = width;
        board.height = height;
        board.main = main;
    }

    // Lettered faces stand this far in front of their board, so they never fight with it for depth.
    const float FaceGap = 0.03f;

    /// <summary>A board over the head of the pier the street runs onto, facing the street.</summary>
    static void PierSign(CityBuildContext ctx)
    {
        var city = ctx.City;
        if (city.Place("East River Piers") is not { } place) return;
        // The pier whose head lies nearest the place's middle.
        GroundRect? best = null;
        foreach (var pier in city.File.piers)
        {
            var r = GroundRect.From(pier.min, pier.max);
            if (best is not { } b || Vector2.Distance(r.Center, new Vector2(place.Position.X, place.Position.Z)) < Vector2.Distance(b.Center, new Vector2(place.Position.X, place.Position.Z))) best = r;
        }
        if (best is not { } rect) return;
        if (rect.Width < rect.Depth) return; // the board spans a pier running out east from the quay
        float deck = CityLayout.DeckHeight, x = rect.MinX + 0.6f, w = rect.Depth + 1f, h = 1.8f;
        var e = new Entity("Sign post " + place.Name, ctx.Root.Transform);
        var m = new CityMesh();
        var board = Rgba.FromHex(0x1F4E79);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float z = rect.Center.Y + side * (rect.Depth * 0.5f - 0.25f);
            m.Box(x, deck, z, 0.3f, 5.2f, 0.3f, Metal);
            ctx.Solid("Post", new Vector3(x, deck, z), new Vector3(0.3f, 5.2f, 0.3f), "Obstacle", parent: e);
        }
        var centre = new Vector3(x, deck + 4.3f, rect.Center.Y);
        m.Box(new Vector3(x, centre.Y, centre.Z), new Vector3(0.3f, h + 0.2f, w + 0.2f), 0, board);
        ctx.Static("Mesh", m, e);
        var picture = SignPicture(place.Name, board, w, h);
        SignFace(ctx, e, place.Name, picture, centre - new Vector3(0.15f + FaceGap, 0, 0), -Vector3.UnitX, w, h);
        SignFace(ctx, e, place.Name, picture, centre + new Vector3(0.15f + FaceGap, 0, 0), Vector3.UnitX, w, h, main: false);
    }

    static void Museum(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba brick, Rgba sign, string name)
    {
        m.Box(new Vector3(p.X, y + s.Y * 0.5f, p.Z), s, 0, brick, top: Roof);
        for (int f = 0; f < 4; f++)
            for (float x = -s.X * 0.5f + 2; x < s.X * 0.5f - 1; x += 3)
                m.Box(new Vector3(p.X + x, y + 2.2f + f * 3.5f, p.Z - s.Z * 0.5f - 0.05f), new Vector3(1.3f, 2f, 0.2f), 0, Window);
        for (int f = 1; f < 4; f++) m.Box(new Vector3(p.X, y + f * 3.5f + 0.5f, p.Z), new Vector3(s.X + 0.3f, 0.3f, s.Z + 0.3f), 0, sign);
        m.Box(new Vector3(p.X, y + s.Y + 0.3f, p.Z), new Vector3(s.X + 0.8f, 0.6f, s.Z + 0.8f), 0, sign);
        // Entrance with steps and the board above it, facing the street to the south.
        m.Box(new Vector3(p.X, y + 0.2f, p.Z - s.Z * 0.5f - 1.5f), new Vector3(8, 0.4f, 3), 0, PaleStone);
        m.Box(new Vector3(p.X, y + 5.2f, p.Z - s.Z * 0.5f - 0.3f), new Vector3(12, 2.2f, 0.4f), 0, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 12, 2.2f), new Vector3(p.X, y + 5.2f, p.Z - s.Z * 0.5f - 0.5f - FaceGap), -Vector3.UnitZ, 12, 2.2f);
        m.Cylinder(p.X + s.X * 0.5f - 1, y + s.Y + 0.6f, p.Z - s.Z * 0.5f + 1, 0.1f, 5, Metal, 4);
        m.Box(new Vector3(p.X + s.X * 0.5f - 0.1f, y + s.Y + 4.6f, p.Z - s.Z * 0.5f + 1), new Vector3(1.8f, 1.1f, 0.05f), 0, Rgba.FromHex(0xC8102E));
        ctx.Solid("Walls", new Vector3(p.X, y, p.Z), s, "Walls", parent: e);
        Hides(e, new Vector3(p.X, y, p.Z), s);
        ctx.Report.Buildings++;
    }

    static void Hotel(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba cream, Rgba sign, string name)
    {
        m.Box(new Vector3(p.X, y + s.Y * 0.5f, p.Z), s, 0, cream, top: Roof);
        for (float h = 4.5f; h < s.Y - 2; h += 3.2f) m.Box(new Vector3(p.X, y + h, p.Z), new Vector3(s.X + 0.1f, 1.4f, s.Z + 0.1f), 0, Window, noTop: true);
        m.Box(new Vector3(p.X, y + 2f, p.Z), new Vector3(s.X + 0.12f, 3f, s.Z + 0.12f), 0, Rgba.FromHex(0x7A5C3A));
        // Red canopy over the door and a tall blade sign on the corner.
        m.Box(new Vector3(p.X, y + 3.6f, p.Z - s.Z * 0.5f - 2.5f), new Vector3(8, 0.4f, 5), 0, sign);
        m.Cylinder(p.X - 3.6f, y, p.Z - s.Z * 0.5f - 4.6f, 0.12f, 3.5f, Metal, 4);
        m.Cylinder(p.X + 3.6f, y, p.Z - s.Z * 0.5f - 4.6f, 0.12f, 3.5f, Metal, 4);
        m.Box(new Vector3(p.X + s.X * 0.5f + 0.6f, y + s.Y * 0.6f, p.Z - s.Z * 0.5f + 0.8f), new Vector3(1.2f, s.Y * 0.5f, 3f), 0, sign);
        m.Box(new Vector3(p.X + s.X * 0.5f + 0.62f, y + s.Y * 0.6f, p.Z - s.Z * 0.5f + 0.8f), new Vector3(1.26f, s.Y * 0.46f, 2.2f), 0, Rgba.FromHex(0xFFF1C1));
        m.Box(new Vector3(p.X, y + s.Y + 0.5f, p.Z), new Vector3(s.X + 0.6f, 1f, s.Z + 0.6f), 0, sign, top: Roof);
        // The name on a wide board across the front, above the canopy.
        m.Box(new Vector3(p.X, y + 5.4f, p.Z - s.Z * 0.5f - 0.2f), new Vector3(16, 2.8f, 0.3f), 0, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 16, 2.8f), new Vector3(p.X, y + 5.4f, p.Z - s.Z * 0.5f - 0.35f - FaceGap), -Vector3.UnitZ, 16, 2.8f);
        ctx.Solid("Walls", new Vector3(p.X, y, p.Z), s, "Walls", parent: e);
        Hides(e, new Vector3(p.X, y, p.Z), s);
        ctx.Report.Buildings++;
    }

    static void FillingStation(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba canopy, Rgba sign, string name)
    {
        // Canopy on four pillars over three pump islands, the shop behind, a price pylon at the corner.
        float top = y + s.Y;
        m.Box(new Vector3(p.X, top - 0.4f, p.Z), new Vector3(s.X, 0.8f, s.Z), 0, canopy, bottom: true);
        m.Box(new Vector3(p.X, top - 0.45f, p.Z), new Vector3(s.X + 0.1f, 0.5f, s.Z + 0.1f), 0, sign);
        // The name stands on the canopy's front edge.
        m.Box(new Vector3(p.X, top + 1f, p.Z - s.Z * 0.5f + 0.3f), new Vector3(14, 2f, 0.3f), 0, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 14, 2f), new Vector3(p.X, top + 1f, p.Z - s.Z * 0.5f + 0.15f - FaceGap), -Vector3.UnitZ, 14, 2f);
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
        foreach (var sz in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var at = new Vector3(p.X + sx * (s.X * 0.5f - 1.5f), y, p.Z + sz * (s.Z * 0.5f - 1.5f));
            m.Box(at.X, y, at.Z, 0.6f, s.Y - 0.8f, 0.6f, PaleStone);
            ctx.Solid("Pillar", at, new Vector3(0.6f, s.Y, 0.6f), "Obstacle", parent: e);
        }
        for (int i = -1; i <= 1; i++)
        {
            float x = p.X + i * s.X * 0.3f;
            m.Box(x, y, p.Z, 1.4f, 0.25f, 5f, PaleStone);
            m.Box(x, y + 0.25f, p.Z - 1.2f, 0.9f, 1.7f, 0.6f, Rgba.FromHex(0xC8102E));
            m.Box(x, y + 0.25f, p.Z + 1.2f, 0.9f, 1.7f, 0.6f, sign);
            ctx.Solid("Pump", new Vector3(x, y, p.Z), new Vector3(1.4f, 2f, 5f), "Obstacle", parent: e);
        }
        var shop = new Vector3(p.X, y, p.Z + s.Z * 0.5f + 6);
        m.Box(shop.X, y, shop.Z, s.X * 0.7f, 4f, 6f, Rgba.FromHex(0xF2F2F2));
        m.Box(shop.X, y + 0.2f, shop.Z - 3.05f, s.X * 0.6f, 2.4f, 0.1f, Shopfront);
        m.Box(shop.X, y + 3.2f, shop.Z - 3.1f, s.X * 0.7f, 0.8f, 0.2f, sign);
        ctx.Solid("Shop", shop, new Vector3(s.X * 0.7f, 4f, 6f), "Walls", parent: e);
        var pylon = new Vector3(p.X + s.X * 0.5f + 4, y, p.Z - s.Z * 0.5f - 3);
        m.Box(pylon.X, y, pylon.Z, 0.5f, 6f, 0.5f, Metal);
        m.Box(pylon.X, y + 6f, pylon.Z, 2.8f, 3.4f, 0.5f, sign);
        m.Box(pylon.X, y + 6.5f, pylon.Z, 2.2f, 2.2f, 0.56f, Rgba.White);
        ctx.Solid("Pylon", pylon, new Vector3(0.6f, 9.4f, 0.6f), "Obstacle", parent: e);
        ctx.Report.Buildings++;
    }

    static void SportHouse(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba blue, Rgba sign, string name)
    {
        m.Box(new Vector3(p.X, y + s.Y * 0.5f, p.Z), s, 0, blue);
        // A rounded roof from stepped slabs, an amber band with the board over the doors.
        for (int i = 1; i <= 4; i++)
            m.Box(new Vector3(p.X, y + s.Y + i * 0.7f - 0.35f, p.Z), new Vector3(s.X - i * 1.5f, 0.7f, s.Z - i * i * 1.6f), 0, Rgba.FromHex(0xDDE4EA));
        m.Box(new Vector3(p.X, y + s.Y - 1.5f, p.Z), new Vector3(s.X + 0.15f, 1.2f, s.Z + 0.15f), 0, sign);
        m.Box(new Vector3(p.X, y + 1.6f, p.Z - s.Z * 0.5f - 0.05f), new Vector3(12, 3.2f, 0.2f), 0, Shopfront);
        m.Box(new Vector3(p.X, y + 4.6f, p.Z - s.Z * 0.5f - 0.3f), new Vector3(14, 2f, 0.4f), 0, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 14, 2f), new Vector3(p.X, y + 4.6f, p.Z - s.Z * 0.5f - 0.5f - FaceGap), -Vector3.UnitZ, 14, 2f);
        ctx.Solid("Walls", new Vector3(p.X, y, p.Z), s, "Walls", parent: e);
        Hides(e, new Vector3(p.X, y, p.Z), s);
        ctx.Report.Buildings++;
    }

    static void Farm(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba barn, Rgba sign, string name)
    {
        float wall = s.Y * 0.55f;
        m.Box(new Vector3(p.X, y + wall * 0.5f, p.Z), new Vector3(s.X, wall, s.Z), 0, barn);
        // Pitched roof: two slopes and the gable triangles.
        float hx = s.X * 0.5f + 0.4f, hz = s.Z * 0.5f + 0.4f, eave = y + wall, ridge = y + s.Y;
        var roof = Rgba.FromHex(0x5A3A2A);
        m.Quad(new(p.X - hx, eave, p.Z - hz), new(p.X + hx, eave, p.Z - hz), new(p.X + hx, ridge, p.Z), new(p.X - hx, ridge, p.Z),
            Vector3.Normalize(new Vector3(0, hz, -(ridge - eave))), roof);
        m.Quad(new(p.X - hx, eave, p.Z + hz), new(p.X + hx, eave, p.Z + hz), new(p.X + hx, ridge, p.Z), new(p.X - hx, ridge, p.Z),
            Vector3.Normalize(new Vector3(0, hz, ridge - eave)), roof);
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var a = new Vector3(p.X + sx * s.X * 0.5f, eave, p.Z - s.Z * 0.5f);
            var b = new Vector3(p.X + sx * s.X * 0.5f, eave, p.Z + s.Z * 0.5f);
            var c = new Vector3(p.X + sx * s.X * 0.5f, ridge, p.Z);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(sx, 0, 0)) < 0) (b, c) = (c, b);
            m.Triangle(a, b, c, barn);
        }
        m.Box(new Vector3(p.X - s.X * 0.5f - 0.05f, y + 1.8f, p.Z), new Vector3(0.2f, 3.6f, 3.4f), 0, Rgba.White);
        // Crop rows and a fence line, and the green board at the gate.
        for (int i = 0; i < 6; i++)
            m.Top(new GroundRect(p.X + s.X * 0.5f + 3, p.Z - 12 + i * 4, p.X + s.X * 0.5f + 18, p.Z - 10.6f + i * 4), y + 0.05f,
                i % 2 == 0 ? Rgba.FromHex(0x7DBA3C) : Rgba.FromHex(0xE3C04A));
        var (bx, bz) = FarmBoard(p, s);
        m.Box(bx - 2.4f, y, bz, 0.3f, 2.4f, 0.3f, Wood);
        m.Box(bx + 2.4f, y, bz, 0.3f, 2.4f, 0.3f, Wood);
        m.Box(bx, y + 2.4f, bz, 6f, 2f, 0.3f, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 6f, 2f), new Vector3(bx, y + 3.4f, bz - 0.15f - FaceGap), -Vector3.UnitZ, 6f, 2f);
        ctx.Solid("Walls", new Vector3(p.X, y, p.Z), new Vector3(s.X, s.Y, s.Z), "Walls", parent: e);
        ctx.Report.Buildings++;
    }

    /// <summary>Where the farm's board stands: off the barn's front corner, by the gate.</summary>
    static (float X, float Y) FarmBoard(Vector3 p, Vector3 s) => (p.X - s.X * 0.5f - 6, p.Z - s.Z * 0.5f - 4);

    static void FashionStreet(CityBuildContext ctx, Entity e, CityMesh m, CityPlace place, Vector3 s, Rgba accent, Rgba sign)
    {
        // Coloured awnings over the shop windows on both sides, and banner arches at the ends.
        Rgba[] awnings = [accent, Rgba.FromHex(0x3FB6B0), Rgba.FromHex(0xF2C12E), Rgba.FromHex(0x8E5CC2), Rgba.FromHex(0xE8704A)];
        float half = ctx.City.CorridorHalfWidth, kerb = ctx.City.Style.kerb, p0 = place.Position.X - s.X * 0.5f;
        int k = 0;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            for (float x = p0 + 1; x < p0 + s.X - 4; x += 6.5f, k++)
            {
                float z = place.Position.Z + side * (half + 1.5f - s.Z * 0.5f + 0.2f);
                m.Box(new Vector3(x + 2.8f, kerb + s.Y + 0.15f, z), new Vector3(5.6f, 0.3f, s.Z), 0, awnings[k % awnings.Length], bottom: true);
                m.Box(new Vector3(x + 2.8f, kerb + s.Y - 0.3f, z - side * (s.Z * 0.5f - 0.05f)), new Vector3(5.6f, 0.6f, 0.1f), 0, awnings[k % awnings.Length]);
            }
        Picture? picture = null;
        foreach (var end in (ReadOnlySpan<float>)[0f, 1f])
        {
            float x = p0 + end * s.X;
            float z0 = place.Position.Z - half + 0.5f, z1 = place.Position.Z + half - 0.5f;
            m.Cylinder(x, kerb, z0, 0.25f, 7f, Metal, 6);
            m.Cylinder(x, kerb, z1, 0.25f, 7f, Metal, 6);
            m.Box(new Vector3(x, kerb + 6.4f, place.Position.Z), new Vector3(0.3f, 1.8f, z1 - z0), 0, accent);
            float w = (z1 - z0) * 0.8f, h = 1.5f;
            m.Box(new Vector3(x, kerb + 6.55f, place.Position.Z), new Vector3(0.36f, h, w), 0, sign);
            // Both faces of both arches carry the name: one picture for all four.
            picture ??= SignPicture(place.Name, sign, w, h);
            var centre = new Vector3(x, kerb + 6.55f, place.Position.Z);
            var outward = new Vector3(end == 0f ? -1f : 1f, 0, 0);
            SignFace(ctx, e, place.Name, picture, centre + outward * (0.18f + FaceGap), outward, w, h, main: end == 0f);
            SignFace(ctx, e, place.Name, picture, centre - outward * (0.18f + FaceGap), -outward, w, h, main: false);
        }
    }

    static void GarageHall(CityBuildContext ctx, Entity e, CityMesh m, Vector3 p, float y, Vector3 s, Rgba grey, Rgba sign, string name)
    {
        // Three walls and a roof, open to the south, with an amber band and board over the opening.
        float t = 0.6f, hx = s.X * 0.5f, hz = s.Z * 0.5f;
        m.Box(new Vector3(p.X, y + s.Y * 0.5f, p.Z + hz - t * 0.5f), new Vector3(s.X, s.Y, t), 0, grey);
        m.Box(new Vector3(p.X - hx + t * 0.5f, y + s.Y * 0.5f, p.Z), new Vector3(t, s.Y, s.Z), 0, grey);
        m.Box(new Vector3(p.X + hx - t * 0.5f, y + s.Y * 0.5f, p.Z), new Vector3(t, s.Y, s.Z), 0, grey);
        m.Box(new Vector3(p.X, y + s.Y - 0.4f, p.Z), new Vector3(s.X, 0.8f, s.Z), 0, grey, bottom: true, top: Roof);
        m.Box(new Vector3(p.X, y + s.Y - 1.4f, p.Z - hz + 0.3f), new Vector3(s.X, 1.4f, 0.6f), 0, sign, bottom: true);
        m.Box(new Vector3(p.X, y + s.Y + 1f, p.Z - hz + 0.3f), new Vector3(10, 2f, 0.4f), 0, sign);
        SignFace(ctx, e, name, SignPicture(name, sign, 10, 2f), new Vector3(p.X, y + s.Y + 1f, p.Z - hz + 0.1f - FaceGap), -Vector3.UnitZ, 10, 2f);
        for (float x = -hx + 3; x < hx - 2; x += 4) m.Top(new GroundRect(p.X + x, p.Z - hz + 1, p.X + x + 0.2f, p.Z + hz - 2), y + 0.02f, Amber);
        ctx.Solid("Back wall", new Vector3(p.X, y, p.Z + hz - t * 0.5f), new Vector3(s.X, s.Y, t), "Walls", parent: e);
        ctx.Solid("West wall", new Vector3(p.X - hx + t * 0.5f, y, p.Z), new Vector3(t, s.Y, s.Z), "Walls", parent: e);
        ctx.Solid("East wall", new Vector3(p.X + hx - t * 0.5f, y, p.Z), new Vector3(t, s.Y, s.Z), "Walls", parent: e);
        ctx.Report.Buildings++;
    }

    // ---- Street furniture ------------------------------------------------------------------

    static void StreetFurniture(CityBuildContext ctx)
    {
        var city = ctx.City;
        var lay = city.Layout;
        float road = city.RoadHalfWidth, kerb = city.Style.kerb;
        var trees = new CityMesh();
        var shadowTiles = new Dictionary<(int, int), CityMesh>();
        var lampMesh = LampMesh();
        int n = 0;
        var lamps = new Entity("LampPosts", ctx.Root.Transform);
        foreach (var w in lay.Walk)
        {
            if (w.Kind != WalkKind.Sidewalk) continue;
            var r = w.Rect;
            bool alongX = r.Width > r.Depth;
            float len = alongX ? r.Width : r.Depth;
            if (len < 12) continue;
            // Kerb side: the edge nearest the road centre; the lamp stands just inside it, the tree on the far side.
            var c = r.Center;
            n++;
            float t = alongX ? c.X : c.Y;
            if (n % 2 == 0)
            {
                var at = alongX ? new Vector3(t, kerb, KerbLine(lay, r, false) ) : new Vector3(KerbLine(lay, r, true), kerb, t);
                var lamp = new Entity("LampPost", lamps.Transform) { Tag = "TowerLight" };
                lamp.Transform.Position = at;
                // The arm reaches over the road.
                var toRoad = alongX ? new Vector3(0, 0, MathF.Sign(RoadCentre(lay, r, false) - at.Z)) : new Vector3(MathF.Sign(RoadCentre(lay, r, true) - at.X), 0, 0);
                lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toRoad.X, toRoad.Z));
                ctx.Moving(lamp, lampMesh);
                Shadows(at).Blob(at.X + ShadowLean, kerb + ShadowLift, at.Z + ShadowLean, 0.75f, Pavement, 0.62f, 6);
                var body = lamp.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.Mass = 80f;
                var col = lamp.AddComponent<BoxCollider>();
                col.Size = new Vector3(0.35f, 6.5f, 0.35f);
                col.Center = new Vector3(0, 3.25f, 0);
                ctx.Report.LampPosts++;
            }
            else
            {
                float side = alongX ? OuterLine(lay, r, false) : OuterLine(lay, r, true);
                var at = alongX ? new Vector3(t, kerb, side) : new Vector3(side, kerb, t);
                Tree(trees, at.X, kerb, at.Z, 0.85f, Pavement);
                ctx.Solid("StreetTree", at, new Vector3(0.5f, 3f, 0.5f), "Obstacle");
            }
        }
        _ = road;
        ctx.Static("StreetTrees", trees);

        var lights = new CityMesh();
        var half = city.CorridorHalfWidth;
        foreach (var x in lay.Intersections)
        {
            foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (-1f, -1f)])
            {
                var at = new Vector3(x.X + sx * (road + 0.8f), kerb, x.Z + sz * (road + 0.8f));
                TrafficLightMesh(lights, at, sx, sz, road);
                Shadows(at).Blob(at.X + ShadowLean, kerb + ShadowLift, at.Z + ShadowLean, 0.65f, Pavement, 0.62f, 6);
                var e = ctx.Solid("TrafficLight", at, new Vector3(0.4f, 5.5f, 0.4f), "TrafficLight");
                _ = e;
                ctx.Report.TrafficLights++;
            }
        }
        _ = half;
        ctx.Static("TrafficLights", lights);

        // Darker ground along the foot of every building, as if the walls shaded it.
        foreach (var e in Entity.FindAllWithTag("Walls"))
        {
            if (e.Name is not ("Building" or "Walls") || e.GetComponent<BoxCollider>() is not { } box || !e.Transform.IsChildOf(ctx.Root.Transform)) continue;
            var p = e.Transform.Position;
            if (p.Y > kerb + 0.5f) continue;
            var lot = GroundRect.Around(p.X, p.Z, box.Size.X * 0.5f, box.Size.Z * 0.5f);
            var ground = GroundColour(ctx, lot.Center.X, lot.Center.Y);
            var m = Shadows(p);
            float y = p.Y + ShadowLift;
            Vector3 A(float x, float z) => new(x, y, z);
            m.Fade(A(lot.MinX, lot.MinZ), A(lot.MaxX, lot.MinZ), -Vector3.UnitZ, 1.3f, ground);
            m.Fade(A(lot.MaxX, lot.MaxZ), A(lot.MinX, lot.MaxZ), Vector3.UnitZ, 1.3f, ground);
            m.Fade(A(lot.MinX, lot.MaxZ), A(lot.MinX, lot.MinZ), -Vector3.UnitX, 1.3f, ground);
            m.Fade(A(lot.MaxX, lot.MinZ), A(lot.MaxX, lot.MaxZ), Vector3.UnitX, 1.3f, ground);
        }
        foreach (var (_, m) in shadowTiles.OrderBy(t => t.Key)) ctx.Static("GroundShadows", m);

        CityMesh Shadows(Vector3 at)
        {
            var key = ((int)MathF.Floor(at.X / ShadowTile), (int)MathF.Floor(at.Z / ShadowTile));
            if (!shadowTiles.TryGetValue(key, out var m)) shadowTiles[key] = m = new CityMesh();
            return m;
        }
    }

    // Baked shadows: just above the ground, leaning a little north-east, away from the afternoon sun.
    const float ShadowLift = 0.012f, ShadowLean = 0.3f, ShadowTile = 128f;

    /// <summary>The colour of the walkable top at a point: park grass, a square's paving, a lot's tarmac or pale stone.</summary>
    static Rgba GroundColour(CityBuildContext ctx, float x, float z)
    {
        foreach (var b in ctx.City.File.blocks)
            if (GroundRect.From(b.min, b.max).Contains(x, z))
                return b.kind switch { "park" => Grass, "square" => Rgba.FromHex(0xD9CBB0), "lot" => Rgba.FromHex(0x8E9196), _ => PaleStone };
        return Pavement;
    }

    // The sidewalk's kerb edge (by the road) and its outer edge (by the buildings), as a coordinate across the street.
    static float RoadCentre(CityLayout lay, GroundRect r, bool acrossX)
    {
        foreach (var road in lay.Roads)
        {
            if (acrossX && road.Depth > road.Width && r.MinZ >= road.MinZ - 0.1f && r.MaxZ <= road.MaxZ + 0.1f &&
                (MathF.Abs(r.MinX - road.MaxX) < 0.1f || MathF.Abs(r.MaxX - road.MinX) < 0.1f)) return road.Center.X;
            if (!acrossX && road.Width > road.Depth && r.MinX >= road.MinX - 0.1f && r.MaxX <= road.MaxX + 0.1f &&
                (MathF.Abs(r.MinZ - road.MaxZ) < 0.1f || MathF.Abs(r.MaxZ - road.MinZ) < 0.1f)) return road.Center.Y;
        }
        return acrossX ? r.Center.X : r.Center.Y;
    }

    static float KerbLine(CityLayout lay, GroundRect r, bool acrossX)
    {
        float c = RoadCentre(lay, r, acrossX);
        float lo = acrossX ? r.MinX : r.MinZ, hi = acrossX ? r.MaxX : r.MaxZ;
        return MathF.Abs(lo - c) < MathF.Abs(hi - c) ? lo + 0.5f : hi - 0.5f;
    }

    static float OuterLine(CityLayout lay, GroundRect r, bool acrossX)
    {
        float c = RoadCentre(lay, r, acrossX);
        float lo = acrossX ? r.MinX : r.MinZ, hi = acrossX ? r.MaxX : r.MaxZ;
        return MathF.Abs(lo - c) < MathF.Abs(hi - c) ? hi - 0.9f : lo + 0.9f;
    }

    /// <summary>A lamp post at its own origin, its arm reaching along +Z.</summary>
    static Mesh LampMesh()
    {
        var m = new CityMesh();
        m.Cylinder(0, 0, 0, 0.22f, 0.5f, Metal, 6);
        m.Cylinder(0, 0.5f, 0, 0.12f, 6f, Metal, 6);
        m.Box(new Vector3(0, 6.4f, 0.8f), new Vector3(0.12f, 0.12f, 1.8f), 0, Metal);
        m.Box(new Vector3(0, 6.3f, 1.6f), new Vector3(0.5f, 0.18f, 0.8f), 0, Metal);
        m.Box(new Vector3(0, 6.18f, 1.6f), new Vector3(0.4f, 0.06f, 0.7f), 0, Rgba.FromHex(0xFFF4C8));
        return m.ToMesh();
    }

    static void TrafficLightMesh(CityMesh m, Vector3 at, float sx, float sz, float road)
    {
        m.Cylinder(at.X, at.Y, at.Z, 0.14f, 5.4f, Metal, 6);
        // A head facing each of the two roads, hung from the pole.
        var h1 = new Vector3(at.X, at.Y + 4.4f, at.Z - sz * 0.35f);
        var h2 = new Vector3(at.X - sx * 0.35f, at.Y + 4.4f, at.Z);
        m.Box(h1, new Vector3(0.45f, 1.3f, 0.35f), 0, Rgba.FromHex(0x22252A));
        m.Box(h2, new Vector3(0.35f, 1.3f, 0.45f), 0, Rgba.FromHex(0x22252A));
        Rgba[] lamps = [Rgba.FromHex(0xE53935), Rgba.FromHex(0xFFB300), Rgba.FromHex(0x43A047)];
        for (int i = 0; i < 3; i++)
        {
            float y = 0.4f - i * 0.4f;
            m.Box(h1 + new Vector3(0, y, -sz * 0.19f), new Vector3(0.26f, 0.26f, 0.04f), 0, lamps[i]);
            m.Box(h2 + new Vector3(-sx * 0.19f, y, 0), new Vector3(0.04f, 0.26f, 0.26f), 0, lamps[i]);
        }
        _ = road;
    }

    // ---- Ledges, edges, the map plane ------------------------------------------------------

    static void Ledges(CityBuildContext ctx)
    {
        foreach (var l in ctx.City.File.ledges)
        {
            var root = new Entity("Ledge " + l.id, ctx.Root.Transform);
            root.Transform.Position = CityData.V3(l.position);
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, l.yaw * MathF.PI / 180f);
            var m = new CityMesh();
            m.Box(new Vector3(0, l.height * 0.5f, l.depth * 0.5f), new Vector3(l.width, l.height, l.depth), 0, Rgba.FromHex(0xA89F91), top: PaleStone);
            m.Box(new Vector3(0, l.height + 0.08f, 0.15f), new Vector3(l.width + 0.2f, 0.16f, 0.5f), 0, Rgba.FromHex(0x8C8478));
            var wall = new Entity("Wall", root.Transform);
            wall.Transform.LocalPosition = Vector3.Zero;
            var rr = wall.AddComponent<MeshRenderer>();
            rr.Mesh = m.ToMesh();
            rr.Material = ctx.Scenery;
            rr.IsStatic = true;
            ctx.Report.StaticRenderers++;
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(l.width, l.height, l.depth);
            box.Center = new Vector3(0, l.height * 0.5f, l.depth * 0.5f);
            ctx.AddLedge(l, root);
        }
    }

    public const string BoundaryTag = "Boundary";

    /// <summary>
    /// Invisible walls round the city so nothing leaves the map, and the land and sea that go on past them to the
    /// horizon, so the street never looks out over an edge.
    /// </summary>
    static void Edges(CityBuildContext ctx)
    {
        Landscape(ctx);
        var b = ctx.City.Bounds;
        // Tall enough that nothing flies or jumps over from the hotel's roof.
        const float h = 300f, t = 2f;
        (Vector3 Foot, Vector3 Size)[] walls =
        [
            (new(b.Center.X, GroundBottom, b.MinZ - t * 0.5f), new(b.Width + 2 * t, h, t)),
            (new(b.Center.X, GroundBottom, b.MaxZ + t * 0.5f), new(b.Width + 2 * t, h, t)),
            (new(b.MinX - t * 0.5f, GroundBottom, b.Center.Y), new(t, h, b.Depth)),
            (new(b.MaxX + t * 0.5f, GroundBottom, b.Center.Y), new(t, h, b.Depth)),
        ];
        foreach (var (foot, size) in walls)
        {
            var e = ctx.Solid("Edge", foot, size, BoundaryTag);
            e.Layer = Physics.InvisibleWallLayer;
            var m = new CityMesh();
            m.Box(0, 0, 0, size.X, size.Y, size.Z, Rgba.FromHex(0xFF00FF));
            e.AddComponent<MeshRenderer>().Mesh = m.ToMesh();
            e.AddComponent<hideMeshRenderer>();
        }
    }

    static readonly Rgba Meadow = Rgba.FromHex(0x74B04C), FarField = Rgba.FromHex(0x8DBA55), Hill = Rgba.FromHex(0x5E9E48);

    /// <summary>
    /// The country past the edge on the land sides: the city's streets run on between low blocks for two rings, fields
    /// next to Greenfarm, then meadows and low hills to the horizon; across the river a far bank. No colliders: the
    /// boundary keeps everyone out. Few big meshes, one per outer block, so the far ones are culled with the fog.
    /// </summary>
    static void Landscape(CityBuildContext ctx)
    {
        var city = ctx.City;
        var f = city.File;
        var b = city.Bounds;
        float half = city.CorridorHalfWidth, road = city.RoadHalfWidth, kerb = city.Style.kerb;
        var rng = new Random(StableSeed("Landscape"));
        var land = new CityMesh();
        var outerLand = new List<GroundRect>();
        foreach (var a in f.land)
        {
            if (a.surface == "sand") continue;
            var r = GroundRect.From(a.min, a.max);
            var e = Beyond(b, r, HorizonReach);
            if (e.Equals(r)) continue;
            GroundRect[] parts =
            [
                new(e.MinX, e.MinZ, r.MinX, e.MaxZ), new(r.MaxX, e.MinZ, e.MaxX, e.MaxZ),
                new(r.MinX, e.MinZ, r.MaxX, r.MinZ), new(r.MinX, r.MaxZ, r.MaxX, e.MaxZ),
            ];
            foreach (var part in parts)
            {
                if (part.Width < 0.5f || part.Depth < 0.5f) continue;
                outerLand.Add(part);
                land.Box(new Vector3(part.Center.X, (0 + GroundBottom) * 0.5f, part.Center.Y), new Vector3(part.Width, -GroundBottom, part.Depth), 0, QuayWall, top: Meadow);
            }
        }
        // The far bank of the river, out past the street's fog; from above the river reads as a river.
        var bank = new GroundRect(b.MaxX + 170f, -40f, b.MaxX + HorizonReach, b.MaxZ + HorizonReach);
        land.Box(new Vector3(bank.Center.X, GroundBottom * 0.5f, bank.Center.Y), new Vector3(bank.Width, -GroundBottom, bank.Depth), 0, QuayWall, top: Meadow);

        bool OnOuterLand(float x, float z, float margin)
        {
            foreach (var r in outerLand) if (r.Contains(x, z, -margin)) return true;
            return false;
        }

        // The grid goes on: the city's streets past the edge, and two more of each beyond.
        var xs = new List<float>(); // where the streets along z stand
        var zs = new List<float>(); // where the streets along x stand
        foreach (var s in f.streets) (s.axis == "x" ? zs : xs).Add(s.at);
        xs.Sort(); zs.Sort();
        float dx = xs.Count > 1 ? (xs[^1] - xs[0]) / (xs.Count - 1) : 90f, dz = zs.Count > 1 ? (zs[^1] - zs[0]) / (zs.Count - 1) : 90f;
        const int rings = 2;
        for (int i = 1; i <= rings + 1; i++) { xs.Insert(0, xs[0] - dx); zs.Add(zs[^1] + dz); }
        // The outer streets stop where the blocks do, well inside the fog of the street view.
        float reach = (rings + 1.5f) * MathF.Max(dx, dz);
        var roads = new CityMesh();
        void Street(GroundRect r, bool alongX, float y) => roads.Top(r, y, Asphalt);
        foreach (var s in f.streets)
        {
            if (s.axis == "x" && s.from <= b.MinX + 0.01f) Street(new GroundRect(b.MinX - reach, s.at - road, s.from, s.at + road), true, 0.02f);
            if (s.axis == "z" && s.to >= b.MaxZ - 0.01f) Street(new GroundRect(s.at - road, s.to, s.at + road, b.MaxZ + reach), false, 0.02f);
        }
        float east = f.streets.Where(s => s.axis == "x").Select(s => s.to).DefaultIfEmpty(b.MaxX).Max();
        float south = f.streets.Where(s => s.axis == "z").Select(s => s.from).DefaultIfEmpty(b.MinZ).Min();
        foreach (var x in xs) if (x < b.MinX) Street(new GroundRect(x - road, south, x + road, b.MaxZ + reach), false, 0.02f);
        foreach (var z in zs) if (z > b.MaxZ) Street(new GroundRect(b.MinX - reach, z - road, east, z + road), true, 0.02f);
        ctx.Static("Landscape", land, tile: 0);
        ctx.Static("Landscape Roads", roads, tile: 0);

        // Low blocks between the outer streets, lower the farther out; fields and trees by Greenfarm.
        var farm = city.Place("Greenfarm")?.Position;
        var columns = new List<float>(xs) { east + half };
        var rows = new List<float>(zs);
        rows.Insert(0, south - half);
        for (int i = 0; i + 1 < columns.Count; i++)
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            // The block's slab reaches the road, its edge the sidewalk.
            var cell = new GroundRect(columns[i] + road, rows[j] + road, columns[i + 1] - road, rows[j + 1] - road);
            if (cell.Width < 8 || cell.Depth < 8 || cell.Overlaps(b) || !OnOuterLand(cell.Center.X, cell.Center.Y, 0)) continue;
            float beyond = MathF.Max(MathF.Max(b.MinX - cell.MaxX, cell.MinZ - b.MaxZ), 0);
            var m = new CityMesh();
            var cellRng = new Random(StableSeed($"Outer {cell.MinX} {cell.MinZ}"));
            if (farm is { } fp && Vector2.Distance(cell.Center, new Vector2(fp.X, fp.Z)) < 190f)
                Fields(m, cell, cellRng);
            else
            {
                m.Box(new Vector3(cell.Center.X, kerb * 0.5f, cell.Center.Y), new Vector3(cell.Width, kerb, cell.Depth), 0, Rgba.FromHex(0x9EA2A7), top: Pavement);
                int top = beyond < dx ? 5 : 3;
                float lot = kerb + 0.06f;
                m.Box(new Vector3(cell.Center.X, lot * 0.5f, cell.Center.Y), new Vector3(cell.Width - 2 * (half - road), lot, cell.Depth - 2 * (half - road)), 0, Rgba.FromHex(0x9EA2A7), top: PaleStone);
                OuterBuildings(m, new GroundRect(cell.MinX + half - road, cell.MinZ + half - road, cell.MaxX - half + road, cell.MaxZ - half + road), lot, top, cellRng);
            }
            ctx.Static("Outer Block", m, tile: 0);
        }

        // Low hills on the country past the blocks, and on the far bank.
        var hills = new CityMesh();
        float inner = (rings + 0.5f) * MathF.Max(dx, dz);
        int placed = 0;
        for (int tries = 0; tries < 400 && placed < 46; tries++)
        {
            float x = b.MinX - HorizonReach + (float)rng.NextDouble() * (b.Width + 2 * HorizonReach);
            float z = b.MinZ - HorizonReach + (float)rng.NextDouble() * (b.Depth + 2 * HorizonReach);
            float radius = 70f + (float)rng.NextDouble() * 110f;
            bool onBank = bank.Contains(x, z, -radius * 0.5f);
            float gap = MathF.Max(MathF.Max(b.MinX - x, x - b.MaxX), MathF.Max(b.MinZ - z, z - b.MaxZ));
            if (!onBank && (gap < inner + radius * 0.5f || !OnOuterLand(x, z, radius * 0.5f))) continue;
            Mound(hills, x, z, radius, 14f + (float)rng.NextDouble() * 34f, CityMesh.ColorShade(Hill, 0.9f + (float)rng.NextDouble() * 0.25f), rng);
            placed++;
        }
        ctx.Static("Landscape Hills", hills, tile: 0);
    }

    /// <summary>Cheap town houses for the blocks past the edge: a box, a window band per floor and a dark roof.</summary>
    static void OuterBuildings(CityMesh m, GroundRect cell, float baseY, int maxFloors, Random rng)
    {
        const float setback = 1.5f;
        var inner = new GroundRect(cell.MinX + setback, cell.MinZ + setback, cell.MaxX - setback, cell.MaxZ - setback);
        foreach (var row in (ReadOnlySpan<int>)[0, 1])
        {
            float a = 0, d = MathF.Min(16f, inner.Depth * 0.45f);
            while (a < inner.Width - 6)
            {
                float w = MathF.Min(inner.Width - a, 12 + (float)rng.NextDouble() * 12);
                if (inner.Width - a - w < 8) w = inner.Width - a;
                var lot = row == 0
                    ? new GroundRect(inner.MinX + a, inner.MinZ, inner.MinX + a + w - 0.6f, inner.MinZ + d)
                    : new GroundRect(inner.MinX + a, inner.MaxZ - d, inner.MinX + a + w - 0.6f, inner.MaxZ);
                a += w;
                int floors = rng.Next(1, maxFloors + 1);
                float h = 1f + floors * FloorHeight;
                var color = Facades[rng.Next(Facades.Length)];
                m.Box(new Vector3(lot.Center.X, baseY + h * 0.5f, lot.Center.Y), new Vector3(lot.Width, h, lot.Depth), 0, color, top: Roof);
                for (int k = 0; k < floors; k++)
                    m.Box(new Vector3(lot.Center.X, baseY + 1f + k * FloorHeight + 1.1f, lot.Center.Y), new Vector3(lot.Width + 0.1f, 1.2f, lot.Depth + 0.1f), 0, Window, noTop: true);
            }
        }
    }

    /// <summary>Strips of crops in two greens and a yellow, with a few round trees along the edge.</summary>
    static void Fields(CityMesh m, GroundRect cell, Random rng)
    {
        Rgba[] crops = [Rgba.FromHex(0x7DBA3C), Rgba.FromHex(0xE3C04A), Rgba.FromHex(0x5FA83A)];
        int start = rng.Next(crops.Length);
        float strip = cell.Depth / 5f;
        for (int i = 0; i < 5; i++)
            m.Top(new GroundRect(cell.MinX, cell.MinZ + i * strip, cell.MaxX, cell.MinZ + (i + 1) * strip - 0.8f), 0.03f, crops[(start + i) % crops.Length]);
        for (float x = cell.MinX + 4; x < cell.MaxX - 2; x += 11f + (float)rng.NextDouble() * 6f)
            Tree(m, x, 0f, cell.MaxZ - 1.5f, 0.9f + (float)rng.NextDouble() * 0.4f, null);
    }

    /// <summary>A faceted low hill: a ring of slopes up to a flattened crown.</summary>
    static void Mound(CityMesh m, float x, float z, float radius, float height, Rgba color, Random rng)
    {
        const int sides = 9;
        float turn = (float)rng.NextDouble() * MathF.Tau;
        var top = new Vector3(x, height, z);
        var lower = new Vector3[sides];
        var upper = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * i / sides, k = 0.8f + 0.4f * (float)rng.NextDouble();
            lower[i] = new Vector3(x + MathF.Cos(a) * radius * k, -0.2f, z + MathF.Sin(a) * radius * k);
            upper[i] = new Vector3(x + MathF.Cos(a) * radius * k * 0.5f, height * 0.72f, z + MathF.Sin(a) * radius * k * 0.5f);
        }
        var light = CityMesh.ColorShade(color, 1.1f);
        for (int i = 0; i < sides; i++)
        {
            int n = (i + 1) % sides;
            var outward = (lower[i] + lower[n]) * 0.5f - new Vector3(x, 0, z);
            var slope = Vector3.Normalize(Vector3.Cross(lower[n] - lower[i], upper[i] - lower[i]));
            if (Vector3.Dot(slope, outward) < 0) slope = -slope;
            m.Quad(lower[i], lower[n], upper[n], upper[i], slope, color);
            var t = Vector3.Cross(upper[n] - top, upper[i] - top);
            if (t.Y < 0) m.Triangle(top, upper[i], upper[n], light);
            else m.Triangle(top, upper[n], upper[i], light);
        }
    }

    /// <summary>The flat picture of the city the map cameras look down on, on its own layer far below the streets.</summary>
    static void MapPlane(CityBuildContext ctx)
    {
        var city = ctx.City;
        var data = city.File.mapPlane!;
        var m = new CityMesh();
        var b = city.Bounds;
        // A margin of the country and the sea round the city, so a map near the edge shows no void.
        const float margin = 400f;
        m.Top(new GroundRect(b.MinX - margin, b.MinZ - margin, b.MaxX + margin, b.MaxZ + margin), 0, WaterDeep);
        foreach (var a in city.File.land)
            if (a.surface != "sand") m.Top(Beyond(b, GroundRect.From(a.min, a.max), margin), 0.005f, Rgba.FromHex(0xB5CFA0));
        foreach (var a in city.File.land) m.Top(GroundRect.From(a.min, a.max), 0.01f, a.surface == "sand" ? Sand : Rgba.FromHex(0xE6E1D6));
        foreach (var r in city.Layout.Roads) m.Top(r, 0.02f, Rgba.FromHex(0x6F747C));
        foreach (var blk in city.File.blocks)
            m.Top(GroundRect.From(blk.min, blk.max), 0.03f, blk.kind switch
            {
                "park" => Grass, "square" => Rgba.FromHex(0xE9DCC0), "lot" => Rgba.FromHex(0xB6B9BE), _ => Rgba.FromHex(0xC7B9A6),
            });
        foreach (var p in city.File.piers) m.Top(GroundRect.From(p.min, p.max), 0.04f, Wood);
        var plane = ctx.Static("MapPlane", m, tile: 0);
        plane.Transform.Position = new Vector3(0, data.y, 0);
        plane.Layer = data.layer;
        plane.GetComponent<MeshRenderer>()!.Material = ctx.Map;
        var dot = new CityMesh();
        dot.Cylinder(0, 0, 0, 4f, 0.2f, Amber, 12);
        var dotMesh = dot.ToMesh();
        foreach (var place in city.Places)
        {
            var spot = new Entity("MapSpot " + place.Name, plane.Transform) { Layer = data.layer };
            spot.Transform.LocalPosition = new Vector3(place.Position.X, 5f, place.Position.Z);
            var icon = ctx.Moving(spot, dotMesh);
            icon.IsStatic = true;
            icon.Material = ctx.Map;
            ctx.Report.MovingRenderers--;
            ctx.Report.StaticRenderers++;
        }
    }

    /// <summary>
    /// A seed from a name that is the same in every run (string hash codes change from process to process),
    /// so the city looks the same each time it is built.
    /// </summary>
    internal static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }
}
