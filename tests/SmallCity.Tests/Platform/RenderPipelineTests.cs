/*
 * Tests mesh building, static batching, draw collection, camera choice, particles and frame
 * statistics by comparing computed results with numbers worked out by hand. The mesh tests need no
 * engine, while those with entities open a TestEngine first and dispose it at the end. Scene tests
 * add renderers or cameras through Static and Eye, step the engine once, then read cells, draw
 * lists or cameras from RenderWorld.Of. Particle tests start from Emitter, whose settings leave
 * nothing to chance, and mostly drive Advance by hand so that the elapsed time is exact.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The GPU path's arithmetic, checked without a window: meshes, batching, culling, cameras, particles.</summary>
public sealed class RenderPipelineTests
{
    /// <summary>
    /// Name, mesh, expected vertices and expected triangles, with the sums left open to show their
    /// parts. The cylinder of 8 segments has two caps of 8 separate triangles (8 × 3 × 2 vertices)
    /// and 8 side quads of 4 vertices. The L has 6 side quads and two caps of 4 triangles. The
    /// square's outline runs clockwise and the L's anticlockwise, so the face checks meet both
    /// directions.
    /// </summary>
    public static TheoryData<string, Mesh, int, int> Solids => new()
    {
        { "box", Mesh.Box(new Vector3(2, 4, 6)), 24, 12 },
        { "cylinder", Mesh.Cylinder(1, 2, 8), 8 * 3 * 2 + 8 * 4, 8 * 4 },
        { "sphere", Mesh.Sphere(1, 6, 8), 8 * 3 * 2 + 8 * 4 * 4, 8 * 2 + 8 * 4 * 2 },
        { "smooth sphere", Mesh.Sphere(1, 6, 8, smooth: true), 8 * 6 * 4, 8 * 2 + 8 * 4 * 2 },
        { "capsule", Mesh.Capsule(0.5f, 3, 8), -1, -1 },
        { "square prism", Mesh.Extrude([new(0, 0), new(0, 2), new(3, 2), new(3, 0)], 5, capBottom: true), 4 * 4 + 2 * 6, 4 * 2 + 2 * 2 },
        { "L-shaped prism", Mesh.Extrude([new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)], 2, capBottom: true), 6 * 4 + 2 * 12, 6 * 2 + 2 * 4 },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_have_their_counts_unit_normals_and_faces_turned_outward(string name, Mesh mesh, int vertices, int triangles)
    {
        // A negative count means the row makes no claim about it, as for the capsule.
        if (vertices >= 0) Assert.Equal(vertices, mesh.VertexCount);
        if (triangles >= 0) Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        var centre = mesh.Bounds.Center;
        // The outward test below holds only for convex solids. The middle of the L's bounds, (2,
        // 1.5) in its outline, lies outside the shape, so its inner wall at 1 would seem to face
        // in. The name's prefix decides this, so another concave solid needs a name starting with
        // "L-" too.
        bool convex = !name.StartsWith("L-");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int i = mesh.Indices[t], j = mesh.Indices[t + 1], k = mesh.Indices[t + 2];
            var (a, b, c) = (mesh.Positions[i], mesh.Positions[j], mesh.Positions[k]);
            // The cross product's length is twice the triangle's area, so zero means a collapsed
            // triangle; its direction is the side the winding faces.
            var facing = Vector3.Cross(b - a, c - a);
            Assert.True(facing.LengthSquared() > 0, $"{name}: triangle {t / 3} is degenerate");
            foreach (int v in new[] { i, j, k })
            {
                Assert.Equal(1f, mesh.Normals[v].Length(), 3);
                // Only the sign is tested, because on a smooth sphere a vertex normal leans away
                // from the flat face it belongs to.
                Assert.True(Vector3.Dot(mesh.Normals[v], facing) > 0, $"{name}: normal of vertex {v} disagrees with its face");
            }
            if (convex) Assert.True(Vector3.Dot(facing, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces in");
        }
    }

    /// <summary>
    /// The numbers are minimum and maximum along X, then Y, then Z. The capsule's height of 3
    /// includes its round ends, giving Y from -1.5 to 1.5. The prism stands on Y = 0, and the
    /// second coordinate of its outline becomes Z.
    /// </summary>
    [Theory]
    [InlineData("box", -1, 1, -2, 2, -3, 3)]
    [InlineData("plane", -2, 2, 0, 0, -3, 3)]
    [InlineData("cylinder", -1, 1, -1, 1, -1, 1)]
    [InlineData("capsule", -0.5, 0.5, -1.5, 1.5, -0.5, 0.5)]
    [InlineData("prism", 0, 3, 0, 5, 0, 2)]
    public void Bounds_are_the_size_asked_for(string kind, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        // The last arm catches any kind not named above it, so a misspelt row would build the
        // prism and fail on its bounds.
        var mesh = kind switch
        {
            "box" => Mesh.Box(new Vector3(2, 4, 6)),
            "plane" => Mesh.Plane(4, 6, 3),
            "cylinder" => Mesh.Cylinder(1, 2, 4),
            "capsule" => Mesh.Capsule(0.5f, 3, 8),
            _ => Mesh.Extrude([new(0, 0), new(3, 0), new(3, 2), new(0, 2)], 5),
        };
        var b = mesh.Bounds;
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, new Vector3Comparer(1e-4f));
        if (kind == "plane") Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_changed_mesh_reports_new_bounds_once_marked()
    {
        var mesh = Mesh.Box(Vector3.One);
        // Reading the bounds before the edit matters: a value kept from this first read would show
        // up as 0.5 in the last assertion.
        Assert.Equal(0.5f, mesh.Bounds.Max.X);
        mesh.Positions[0] = new Vector3(3, 0, 0);
        // The edit goes straight into the vertex data, so this call is what tells the mesh that
        // its bounds are out of date.
        mesh.MarkChanged();
        Assert.Equal(3f, mesh.Bounds.Max.X);
    }

    [Fact]
    public void Combining_moves_parts_keeps_their_colours_and_turns_mirrored_ones_back()
    {
        var box = Mesh.Box(Vector3.One);
        var builder = new MeshBuilder();
        builder.Append(box, Matrix4x4.CreateTranslation(10, 0, 0), new Rgba(255, 0, 0));
        // Row vectors apply the left matrix first, so the box is mirrored about its own centre and
        // then moved to -10. In the other order it would be mirrored to +10, on top of the red
        // one. Mirroring also reverses the winding, which Append has to turn back for the facing
        // check below.
        builder.Append(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0));
        var merged = builder.ToMesh();
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.Equal(new Rgba(255, 0, 0), merged.Colors![0]);
        // Each box has 24 vertices, appended in order, so index 30 falls in the second, which was
        // given no colour and gets white.
        Assert.Equal(Rgba.White, merged.Colors[30]);
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            var (a, b, c) = (merged.Positions[merged.Indices[t]], merged.Positions[merged.Indices[t + 1]], merged.Positions[merged.Indices[t + 2]]);
            // The boxes lie wholly on opposite sides of X = 0, so one corner's sign tells which
            // centre to measure from.
            var centre = a.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} faces in");
        }
    }

    /// <summary>
    /// Adds one renderer to the running engine, so a TestEngine must be open first. IsStatic is
    /// what sends it to the merged cells instead of being drawn by itself.
    /// </summary>
    static MeshRenderer Static(Mesh mesh, Material material, Vector3 at, int layer = 0)
    {
        var e = new Entity("Static") { Layer = layer };
        e.Transform.Position = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    [Fact]
    public void Static_renderers_merge_by_material_and_cell_at_their_world_places()
    {
        using var t = new TestEngine();
        var box = Mesh.Box(Vector3.One);
        var red = new Material(new Rgba(255, 0, 0));
        var blue = new Material(new Rgba(0, 0, 255));
        for (int i = 0; i < 10; i++) Static(box, i % 2 == 0 ? red : blue, new Vector3(i * 2, 0, 5));
        Static(box, red, new Vector3(500, 0, 5)); // another cell
        t.Step(1);
        var batcher = RenderWorld.Of(t.Engine).Statics;
        RenderWorld.Of(t.Engine).Prepare();
        var cells = batcher.Cells;
        // Near red, near blue and far red. This needs a CellSize above 18, since the last blue box
        // stands at X = 18.
        Assert.Equal(3, cells.Count);
        var near = cells.Single(c => c.Material == red && c.X == 0);
        Assert.Equal(5, near.Members.Count);
        var mesh = Assert.Single(near.Chunks);
        Assert.Equal(5 * 24, mesh.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 4.5f), mesh.Bounds.Min);
        // The red boxes stand at X = 0, 4, 8, 12 and 16, so their merged mesh ends at 16.5; a blue
        // one mixed in would stretch it to 18.5.
        Assert.Equal(new Vector3(16.5f, 0.5f, 5.5f), mesh.Bounds.Max);
        // Integer division drops the remainder, which gives the cell index for a positive
        // coordinate such as 500.
        Assert.Equal(1, cells.Count(c => c.Material == red && c.X == 500 / (int)StaticBatcher.CellSize));
    }

    [Fact]
    public void A_static_renderer_switched_off_leaves_its_cell_which_merges_again()
    {
        using var t = new TestEngine();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material();
        var a = Static(box, grey, new Vector3(1, 0, 1));
        var b = Static(box, grey, new Vector3(3, 0, 1));
        t.Step(1);
        var batcher = RenderWorld.Of(t.Engine).Statics;
        RenderWorld.Of(t.Engine).Prepare();
        // Kept so that the chunk can be looked for among the retired ones after the cell is merged
        // again.
        var first = batcher.Cells[0].Chunks[0];
        a.Entity.SetActive(false);
        // Switching off shows up at the next Prepare without a step between; the destroyed
        // renderer below is given a step first.
        RenderWorld.Of(t.Engine).Prepare();
        var cell = Assert.Single(batcher.Cells);
        Assert.Equal([b], cell.Members);
        Assert.Equal(24, cell.Chunks[0].VertexCount);
        Assert.Contains(first, batcher.Retired);
        b.Entity.Destroy();
        t.Step(1);
        RenderWorld.Of(t.Engine).Prepare();
        // A cell that loses its last member is removed, not kept empty.
        Assert.Empty(batcher.Cells);
    }

    [Fact]
    public void Many_static_boxes_fit_in_chunks_under_the_index_limit()
    {
        using var t = new TestEngine();
        var sphere = Mesh.Sphere(0.5f, 10, 16);
        var m = new Material();
        // By the sums in Solids a sphere has 16 × 3 × 2 + 16 × 8 × 4 = 608 vertices, so 200 make
        // 121,600, too many for one chunk if MaxVertices is below that. Positions reach X = 19, so
        // a single cell needs a CellSize above 19.
        for (int i = 0; i < 200; i++) Static(sphere, m, new Vector3(i % 20, 0, i / 20));
        t.Step(1);
        var batcher = RenderWorld.Of(t.Engine).Statics;
        RenderWorld.Of(t.Engine).Prepare();
        var cell = Assert.Single(batcher.Cells);
        Assert.True(cell.Chunks.Count >= 2);
        Assert.All(cell.Chunks, c => Assert.True(c.VertexCount <= StaticCell.MaxVertices));
        // The sum shows that splitting neither drops nor repeats a sphere.
        Assert.Equal(200 * sphere.VertexCount, cell.Chunks.Sum(c => c.VertexCount));
    }

    /// <summary>
    /// Adds a camera to the running engine. The orthographic size counts only when ortho is true,
    /// and the far distance of 200 is what puts the box at 500 out of view.
    /// </summary>
    static Camera Eye(Vector3 at, Vector3 lookAt, bool ortho = false)
    {
        var e = new Entity("Eye");
        e.Transform.Position = at;
        e.Transform.LookAt(lookAt);
        var c = e.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 10;
        c.Far = 200;
        return c;
    }

    // a box centre, and whether a camera at the origin looking north (+Z) sees it
    [Theory]
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 0, -20, false)]   // behind
    [InlineData(60, 0, 20, false)]   // far off to the right
    [InlineData(-60, 0, 20, false)]  // far off to the left
    [InlineData(0, 60, 20, false)]   // overhead
    [InlineData(0, 0, 500, false)]   // past the far plane
    [InlineData(12, 0, 20, true)]    // near the right edge, still in
    [InlineData(0, 0, 0.5f, true)]   // around the eye
    public void The_frustum_keeps_what_is_in_view_and_drops_the_rest(float x, float y, float z, bool seen)
    {
        using var t = new TestEngine();
        var camera = Eye(Vector3.Zero, new Vector3(0, 0, 10));
        var frustum = camera.FrustumFor(16f / 9f);
        Assert.Equal(seen, frustum.Intersects(Bounds.FromCenter(new Vector3(x, y, z), new Vector3(2))));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9, 9, true)]
    [InlineData(0, 15, false)]   // beyond the half-height of 10 (north on screen is up)
    [InlineData(25, 0, false)]   // beyond the half-width of 10
    public void An_orthographic_camera_sees_a_box_of_its_size(float x, float z, bool seen)
    {
        using var t = new TestEngine();
        var camera = Eye(new Vector3(0, 50, 0), Vector3.Zero, ortho: true);
        // A straight look down settles no heading, so these angles replace whatever LookAt chose
        // and put +Z at the top of the picture.
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // An aspect of 1 makes the half-width equal to the half-height of 10, so a box at 9 is in
        // and those at 15 and 25 are out.
        Assert.Equal(seen, camera.FrustumFor(1f).Intersects(Bounds.FromCenter(new Vector3(x, 0, z), new Vector3(1))));
    }

    [Fact]
    public void Collecting_draws_culls_by_mask_and_frustum_and_sorts_blended_farthest_first()
    {
        using var t = new TestEngine();
        var camera = Eye(new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        var box = Mesh.Box(Vector3.One);
        MeshRenderer Moving(Vector3 at, Material m, int layer = 0)
        {
            var e = new Entity("Moving") { Layer = layer };
            e.Transform.Position = at;
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = m;
            return r;
        }
        var solid = new Material();
        // An alpha of 128 is the only thing that sends this material to the blended list.
        var glass = new Material(new Rgba(255, 255, 255, 128));
        Moving(new Vector3(0, 2, 0), solid);
        Moving(new Vector3(0, 2, -30), solid);                      // behind the camera
        Moving(new Vector3(0, 2, 5), solid, Camera.MapOnlyLayer);   // map icon
        // The near pane is added before the far one, so keeping the order of creation would fail
        // the sorting check.
        var nearGlass = Moving(new Vector3(0, 2, 2), glass);
        var farGlass = Moving(new Vector3(0, 2, 40), glass);
        Static(box, solid, new Vector3(1, 0, 10));
        var shape = new Entity("Shape").AddComponent<Shape>();
        t.Step(1);

        var world = RenderWorld.Of(t.Engine);
        var opaque = new List<DrawItem>();
        var blended = new List<DrawItem>();
        world.Collect(camera, 16f / 9f, opaque, blended);
        Assert.Equal(3, opaque.Count); // the box in front, the static chunk, the shape
        Assert.Contains(opaque, d => d.Mesh == Shape.UnitMesh(ShapeKind.Box) && d.Material == shape.DrawMaterial);
        // The world matrices stand in for the renderers here, as the two panes differ only in
        // place.
        Assert.Equal([farGlass.Transform.LocalToWorld, nearGlass.Transform.LocalToWorld], blended.Select(d => d.World));

        camera.CullingMask = Camera.LayerBit(Camera.MapOnlyLayer);
        // The same lists are passed again, so Collect has to empty them first; otherwise the three
        // earlier opaque items would still be there beside the map icon.
        world.Collect(camera, 16f / 9f, opaque, blended);
        Assert.Single(opaque);
        Assert.Empty(blended);
    }

    [Fact]
    public void The_screen_takes_the_deepest_world_camera_without_a_texture_and_texture_cameras_draw_first_by_depth()
    {
        using var t = new TestEngine();
        var low = Eye(Vector3.Zero, Vector3.UnitZ);
        var high = Eye(Vector3.Zero, Vector3.UnitZ);
        high.Depth = 5;
        var overlay = Eye(Vector3.Zero, Vector3.UnitZ);
        overlay.Depth = 9;
        overlay.DrawsWorld = false;
        var bigMap = Eye(Vector3.Zero, Vector3.UnitZ);
        bigMap.Depth = 20;
        bigMap.TargetTexture = new RenderTexture(64, 64);
        var miniMap = Eye(Vector3.Zero, Vector3.UnitZ);
        miniMap.Depth = 1;
        miniMap.TargetTexture = new RenderTexture(64, 64);
        t.Step(1);
        var world = RenderWorld.Of(t.Engine);
        // The overlay is deeper at 9 but does not draw the world, and the big map at 20 draws to a
        // texture, which leaves high at 5.
        Assert.Same(high, world.MainCamera());
        var list = new List<Camera>();
        world.TextureCameras(list);
        Assert.Equal([miniMap, bigMap], list);
        // Disabling counts at once, with no step before the next choice.
        high.Enabled = false;
        Assert.Same(low, world.MainCamera());
        Assert.True(low.Sees(0) && !low.Sees(Camera.MapOnlyLayer));
    }

    /// <summary>
    /// Equal minimums and maximums and no spread make a particle's path exact. With the default
    /// rate of 0, particles come only from Burst.
    /// </summary>
    static ParticleEmitter Emitter(float rate = 0)
    {
        var p = new Entity("Puffs").AddComponent<ParticleEmitter>();
        p.MaxParticles = 50;
        p.Rate = rate;
        p.LifetimeMin = p.LifetimeMax = 1f;
        p.SpeedMin = p.SpeedMax = 2f;
        p.Spread = 0;
        p.StartSize = 1;
        p.EndSize = 3;
        p.StartColor = new Rgba(255, 0, 0, 255);
        p.EndColor = new Rgba(0, 0, 255, 0);
        return p;
    }

    // A game run after another in the same process (a test after a test) scatters its smoke as a fresh process does.
    [Fact]
    public void A_second_engine_in_the_process_scatters_its_particles_as_the_first_did()
    {
        // The using disposes the engine on return, so the second call starts a new one in the same
        // process. ToList reads the bounds while the engine is still open.
        static List<Bounds> Scatter()
        {
            using var t = new TestEngine();
            var emitters = new List<ParticleEmitter>();
            for (int i = 0; i < 3; i++)
            {
                var p = Emitter();
                // Spread and a range of speeds bring chance back; with Emitter's fixed settings
                // the scatter would match whatever the random numbers were.
                p.Spread = 45f;
                p.SpeedMin = 1f;
                p.SpeedMax = 4f;
                emitters.Add(p);
            }
            t.Step(1);
            foreach (var p in emitters) p.Burst(20);
            t.Step(20);
            return emitters.Select(p => p.Bounds).ToList();
        }
        var first = Scatter();
        Assert.NotEqual(first[0], first[1]); // each emitter draws its own numbers
        Assert.Equal(first, Scatter());
    }

    [Fact]
    public void Particles_live_their_lifetime_move_and_change_size_and_colour_over_it()
    {
        using var t = new TestEngine();
        var p = Emitter();
        p.Gravity = 0;
        t.Step(1);
        p.Burst(10);
        Assert.Equal(10, p.AliveCount);
        p.Advance(0.5f);
        Assert.Equal(10, p.AliveCount);
        var one = p.Alive[0];
        Assert.Equal(1f, one.Position.Z, 3); // 2 units a second straight ahead for half a second
        Assert.Equal(2f, p.SizeAt(one), 3);
        // Halfway through, each changing channel is 127.5, which rounds to 128.
        Assert.Equal(new Rgba(128, 0, 128, 128), p.ColorAt(one));
        Assert.True(p.Bounds.Contains(one.Position));
        // The age comes to 0.5 + 0.6 = 1.1 seconds, past the lifetime of 1.
        p.Advance(0.6f);
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_the_pool_never_overflows()
    {
        using var t = new TestEngine();
        var p = Emitter();
        p.Gravity = 10;
        p.SpeedMin = p.SpeedMax = 0;
        t.Step(1);
        p.Burst(80);
        // A burst of 80 fills the 50 places and the rest are dropped.
        Assert.Equal(50, p.AliveCount);
        p.Advance(0.5f);
        // The exact fall is ½ × 10 × 0.5² = 1.25, and one step that updates speed before position
        // gives 2.5. Both pass, whereas moving before adding gravity would leave the particle at
        // 0.
        Assert.True(p.Alive[0].Position.Y < -1f);
    }

    [Fact]
    public void A_steady_emitter_keeps_its_count_and_allocates_nothing()
    {
        using var t = new TestEngine();
        var p = Emitter(rate: 20);
        t.Step(1);
        // Two seconds is twice the lifetime, so births and deaths balance near 20. These steps
        // also get one-time allocations out of the way before counting starts.
        for (int i = 0; i < 120; i++) p.Advance(1f / 60f); // fill up: 1 s of particles at 20 a second
        int settled = p.AliveCount;
        Assert.InRange(settled, 18, 21);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) p.Advance(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(p.AliveCount, 18, 21);
        p.Emitting = false;
        // Stopping emission adds no more particles but lets living ones age, and 1.1 seconds
        // outlasts them all.
        p.Advance(1.1f);
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void Collecting_a_steady_scene_allocates_nothing()
    {
        using var t = new TestEngine();
        var camera = Eye(new Vector3(0, 2, -10), Vector3.Zero);
        var box = Mesh.Box(Vector3.One);
        var grey = new Material();
        for (int i = 0; i < 50; i++) Static(box, grey, new Vector3(i % 10 + 1, 0, i / 10)); // all in one cell
        for (int i = 0; i < 20; i++) new Entity("Moving").AddComponent<MeshRenderer>().Mesh = box;
        t.Step(1);
        var world = RenderWorld.Of(t.Engine);
        // Room for 256 items keeps list growth out of the allocation count, and the first Collect
        // below does the merging before counting starts.
        var opaque = new List<DrawItem>(256);
        var blended = new List<DrawItem>(256);
        world.Collect(camera, 1.5f, opaque, blended);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Collect(camera, 1.5f, opaque, blended);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 101 calls the list still holds one frame's items, so it is refilled and not added
        // to.
        Assert.Equal(21, opaque.Count); // one merged chunk and the twenty moving boxes
    }

    /// <summary>
    /// The input may be unsorted, and the result is one of the values, not a blend: the 95th
    /// percentile of 10 and 20 is 20, where interpolation would give 19.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 3, 2, 4 }, 50, 3)]
    [InlineData(new double[] { 5, 1, 3, 2, 4 }, 100, 5)]
    [InlineData(new double[] { 10, 20 }, 95, 20)]
    [InlineData(new double[] { 7 }, 50, 7)]
    public void Frame_statistics_pick_the_right_rank(double[] values, double percentile, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(values, percentile));

    /// <summary>
    /// Compares by distance. Near vectors can count as equal without matching bits, so the constant
    /// hash keeps equal ones from hashing apart.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
