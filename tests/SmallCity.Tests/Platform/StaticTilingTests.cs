/*
 * Builds small meshes in code, puts them on static renderers and inspects the cells and merged
 * chunks that the StaticBatcher makes of them. Static creates a renderer and Merged runs a step
 * and a Prepare; after a renderer is switched on or off, Prepare has to run again before the cells
 * are read. Most checks compare tile coordinates, bounds and summed area, so they hold however a
 * cut polygon is divided into triangles.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Static renderers cut into ground tiles when merged, and the order of the merged triangles.</summary>
public sealed class StaticTilingTests
{
    const float Tile = 32f;

    /// <summary>
    /// Needs a running engine, because it creates an entity. A tile of 0 leaves the renderer uncut,
    /// in a cell whose Cut is false.
    /// </summary>
    static MeshRenderer Static(Mesh mesh, Material material, Vector3 at, float tile = Tile)
    {
        var e = new Entity("Static");
        e.Transform.Position = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        r.StaticTile = tile;
        return r;
    }

    /// <summary>
    /// Returns the engine's own batcher, not a snapshot: callers keep it and read Cells again after
    /// a later Prepare.
    /// </summary>
    static StaticBatcher Merged(TestEngine t)
    {
        t.Step(1);
        RenderWorld.Of(t.Engine).Prepare();
        return RenderWorld.Of(t.Engine).Statics;
    }

    /// <summary>
    /// Adds up half the length of the cross product of two edges for each triangle. The corners (1,
    /// 1), (1, 10) and (10, 1) give 9 × 9 / 2 = 40.5. Facing does not matter, so a triangle turned
    /// over counts the same and needs a check of its own.
    /// </summary>
    static float Area(Mesh m)
    {
        float sum = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
            sum += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return sum;
    }

    // A flat quad facing up whose red channel and U run from 0 at minX to 240 and 1 at maxX.
    static Mesh Ramp(float minX, float minZ, float maxX, float maxZ)
    {
        var b = new MeshBuilder();
        var low = new Rgba(0, 10, 20);
        var high = new Rgba(240, 10, 20);
        // The other three vertices follow directly, so i + 1 to i + 3 address them. Going along Z
        // before X is what makes (b − a) × (c − a) point up.
        int i = b.AddVertex(new(minX, 0, minZ), Vector3.UnitY, new(0, 0), low);
        b.AddVertex(new(minX, 0, maxZ), Vector3.UnitY, new(0, 1), low);
        b.AddVertex(new(maxX, 0, maxZ), Vector3.UnitY, new(1, 1), high);
        b.AddVertex(new(maxX, 0, minZ), Vector3.UnitY, new(1, 0), high);
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
        return b.ToMesh();
    }

    [Fact]
    public void A_cut_quad_is_clipped_to_each_tile_it_covers_with_its_area_colours_facing_and_seams_kept()
    {
        using var t = new TestEngine();
        // −10..70 × −10..40 moved 5 along X: −5..75, so tiles −1..2 along X and −1..1 along Z.
        Static(Ramp(-10, -10, 70, 40), new Material(), new Vector3(5, 0, 0));
        var cells = Merged(t).Cells;
        Assert.All(cells, c => Assert.True(c.Cut));
        // The second argument of Range is a count: four columns from −1 and three rows from −1,
        // twelve tiles in all.
        var expected = (from x in Enumerable.Range(-1, 4) from z in Enumerable.Range(-1, 3) select (x, z)).ToHashSet();
        Assert.Equal(expected, cells.Select(c => (c.X, c.Z)).ToHashSet());

        float total = 0;
        foreach (var cell in cells)
        {
            // One material and one group give a single chunk per tile.
            var mesh = Assert.Single(cell.Chunks);
            total += Area(mesh);
            foreach (var (p, i) in mesh.Positions.Select((p, i) => (p, i)))
            {
                Assert.InRange(p.X, cell.X * Tile - 1e-4f, (cell.X + 1) * Tile + 1e-4f);
                Assert.InRange(p.Z, cell.Z * Tile - 1e-4f, (cell.Z + 1) * Tile + 1e-4f);
                // What the cut made is worked out along the edges: colour and texture follow the position.
                float k = (p.X + 5) / 80f;
                // A cut at X = 32 gives k = 37 / 80 = 0.4625, so U is 0.4625 and red is 111. The
                // margin of 1 on red allows for rounding to a whole colour step.
                Assert.Equal(k, mesh.Uvs[i].X, 3);
                Assert.InRange(mesh.Colors![i].R, 240 * k - 1, 240 * k + 1);
                Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
            }
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
                // Same winding as the source, whose (b − a) × (c − a) points up.
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {i / 3} of tile {cell.X},{cell.Z} turned over");
            }
        }
        // A gap between tiles would lower the sum and an overlap would raise it.
        Assert.Equal(80f * 50f, total, 1);

        // Every point of a tile's edge that lies on an inner line is a point of the tile across it too, to the bit.
        var points = cells.ToDictionary(c => (c.X, c.Z), c => c.Chunks[0].Positions.ToHashSet());
        foreach (var cell in cells)
        foreach (var p in cell.Chunks[0].Positions)
        {
            // Compared with == on purpose: cut points must lie exactly on the line, and multiples
            // of 32 are exact in a float. A point that differed in its last bit, or was missing on
            // one side, could open a crack between the tiles. At the outer rim there is no
            // neighbour and the lookup skips the point.
            if (p.X == (cell.X + 1) * Tile && points.TryGetValue((cell.X + 1, cell.Z), out var east)) Assert.Contains(p, east);
            if (p.Z == (cell.Z + 1) * Tile && points.TryGetValue((cell.X, cell.Z + 1), out var north)) Assert.Contains(p, north);
        }
    }

    /// <summary>
    /// Coordinates are divided by 32 and rounded down, so −40 falls in tile −2 and −20 in −1, where
    /// cutting off the fraction would give −1 and 0. Touching a line is not covering the tile
    /// beyond it, but a triangle lying wholly on the line goes to the higher tile. The corner case
    /// reaches all four tiles because (32, 32) is inside the triangle, whose long edge runs along X
    /// + Z = 70.
    /// </summary>
    public static TheoryData<string, Vector3[], (int, int)[]> Triangles => new()
    {
        { "inside one tile", [new(1, 0, 1), new(1, 0, 10), new(10, 0, 1)], [(0, 0)] },
        { "ending on a line", [new(20, 0, 1), new(32, 0, 10), new(32, 0, 1)], [(0, 0)] },
        { "a wall lying on a line", [new(32, 0, 1), new(32, 0, 10), new(32, 5, 1)], [(1, 0)] },
        { "across a line", [new(20, 0, 1), new(40, 0, 10), new(40, 0, 1)], [(0, 0), (1, 0)] },
        { "across a corner", [new(30, 0, 30), new(30, 0, 40), new(40, 0, 30)], [(0, 0), (1, 0), (0, 1), (1, 1)] },
        { "below zero", [new(-40, 0, -1), new(-40, 0, 1), new(-20, 0, 1)], [(-2, -1), (-2, 0), (-1, -1), (-1, 0)] },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_goes_to_the_tiles_it_covers_and_keeps_its_area(string name, Vector3[] corners, (int, int)[] tiles)
    {
        using var t = new TestEngine();
        var b = new MeshBuilder();
        int i = b.AddVertex(corners[0], Vector3.UnitY, Vector2.Zero);
        b.AddVertex(corners[1], Vector3.UnitY, Vector2.Zero);
        b.AddVertex(corners[2], Vector3.UnitY, Vector2.Zero);
        b.AddTriangle(i, i + 1, i + 2);
        var source = b.ToMesh();
        Static(source, new Material(), Vector3.Zero);
        // Cells without a chunk are left out, so only tiles that received geometry are compared.
        var cells = Merged(t).Cells.Where(c => c.Chunks.Count > 0).ToList();
        Assert.True(tiles.ToHashSet().SetEquals(cells.Select(c => (c.X, c.Z))), $"{name}: {string.Join(" ", cells.Select(c => (c.X, c.Z)))}");
        Assert.Equal(Area(source), cells.Sum(c => Area(c.Chunks[0])), 2);
    }

    [Fact]
    public void A_cut_renderer_switched_off_leaves_every_tile_and_comes_back_whole()
    {
        using var t = new TestEngine();
        var grey = new Material();
        var ground = Static(Ramp(0, 0, 64, 64), grey, Vector3.Zero);
        // Same material and same ground as the first tile, yet the box gets a cell of its own
        // because it is not cut.
        var box = Static(Mesh.Box(Vector3.One), grey, new Vector3(5, 0, 5), tile: 0);
        var batcher = Merged(t);
        Assert.Equal(5, batcher.Cells.Count); // four tiles and the box's cell
        ground.Entity.SetActive(false);
        RenderWorld.Of(t.Engine).Prepare();
        // The four tiles must disappear with the ground, not stay behind as empty cells.
        var cell = Assert.Single(batcher.Cells);
        Assert.False(cell.Cut);
        Assert.Equal([box], cell.Members);
        ground.Entity.SetActive(true);
        RenderWorld.Of(t.Engine).Prepare();
        // The ground ends exactly on the line at 64, which must not add a further row of tiles.
        Assert.Equal(4, batcher.Cells.Count(c => c.Cut));
        Assert.Equal(64f * 64f, batcher.Cells.Where(c => c.Cut).Sum(c => Area(c.Chunks[0])), 1);
    }

    // Two blocks in one tile: in one group they share a merged mesh whose box spans both; in groups of their own each
    // gets a mesh as tight as itself, and switching one off leaves the other's alone.
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(3, 3, 1)]
    public void Renderers_of_different_groups_are_merged_apart(int groupA, int groupB, int meshes)
    {
        using var t = new TestEngine();
        var grey = new Material();
        var a = Static(Ramp(2, 2, 10, 10), grey, Vector3.Zero);
        var b = Static(Ramp(20, 20, 28, 28), grey, Vector3.Zero);
        a.StaticGroup = groupA;
        b.StaticGroup = groupB;
        var batcher = Merged(t);
        var chunks = batcher.Cells.SelectMany(c => c.Chunks).ToList();
        Assert.Equal(meshes, chunks.Count);
        // Each block is 8 × 8 = 64, so the total is 128 whether they share a mesh or not.
        Assert.Equal(2 * 64f, chunks.Sum(Area), 1);
        if (meshes == 2)
        {
            Assert.Contains(chunks, c => c.Bounds.Min.X == 2 && c.Bounds.Max.X == 10);
            Assert.Contains(chunks, c => c.Bounds.Min.X == 20 && c.Bounds.Max.X == 28);
            b.Entity.SetActive(false);
            RenderWorld.Of(t.Engine).Prepare();
            var left = Assert.Single(batcher.Cells.SelectMany(c => c.Chunks));
            // The corner at 10 belongs to the first block, so the mesh that is left is the right
            // one and did not grow or move.
            Assert.Equal(new Vector3(10, 0, 10), left.Bounds.Max);
        }
    }

    [Fact]
    public void Merged_opaque_triangles_go_highest_first_and_blended_ones_keep_their_order()
    {
        using var t = new TestEngine();
        // Layers added bottom up, as the city lays them: land, road, marking; then a wall standing on the land.
        var b = new MeshBuilder();
        foreach (float y in new[] { 0f, 0.02f, 0.035f })
            b.AddFlatQuad(new(0, y, 0), new(0, y, 4), new(4, y, 4), new(4, y, 0), default, default, default, default, Vector3.UnitY);
        b.AddFlatQuad(new(0, 0, 0), new(0, 3, 0), new(4, 3, 0), new(4, 0, 0), default, default, default, default, -Vector3.UnitZ);
        var layers = b.ToMesh();
        var opaque = new Material();
        // The alpha of 128 is what makes this material blended; the mesh is the same one the
        // opaque renderer uses.
        var glass = new Material(new Rgba(255, 255, 255, 128));
        Static(layers, opaque, Vector3.Zero);
        Static(layers, glass, Vector3.Zero);
        var cells = Merged(t).Cells;

        // Lists, in index order, the highest Y among the corners of each triangle. Both triangles
        // of the wall reach its top edge, so they count as 3 although the wall stands at 0.
        float[] Tops(Mesh m) => Enumerable.Range(0, m.Indices.Length / 3)
            .Select(i => new[] { m.Indices[i * 3], m.Indices[i * 3 + 1], m.Indices[i * 3 + 2] }.Max(v => m.Positions[v].Y)).ToArray();
        // Four quads of two triangles make eight heights. They were added as 0, 0.02, 0.035 and 3,
        // so the opaque mesh has its layers reversed, while the blended one must match the order
        // of adding, since the result of blending depends on what is drawn first.
        Assert.Equal([3f, 3f, 0.035f, 0.035f, 0.02f, 0.02f, 0f, 0f], Tops(cells.Single(c => c.Material == opaque).Chunks[0]));
        Assert.Equal([0f, 0f, 0.02f, 0.02f, 0.035f, 0.035f, 3f, 3f], Tops(cells.Single(c => c.Material == glass).Chunks[0]));
    }
}
