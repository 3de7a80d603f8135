/*
 * Checks the geometry that CityMesh collects and hands over through ToMesh. Build makes one solid
 * for each name in Solids, and the theory compares its counts, normals, colours and winding. The
 * two facts cover a mesh with nothing in it, the texture tiling of ground, and the flat shadow
 * shapes that Blob and Fade add. Everything is computed in memory, so no TestEngine is started.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

public class CityMeshTests
{
    /// <summary>
    /// Two different colours, so that a box's top can be told from its sides by vertex colour
    /// alone.
    /// </summary>
    static readonly Rgba Wall = Rgba.FromHex(0xA9553F), Top = Rgba.FromHex(0x5B5F66);

    /// <summary>
    /// Name, expected vertices, expected triangles. Faces do not share vertices, because each needs
    /// its own normal: a box's five quads give 5 × 4 = 20 vertices and 5 × 2 = 10 triangles. The
    /// eight-sided cylinder has eight side quads and eight cap triangles, so 32 + 24 = 56 vertices
    /// and 16 + 8 = 24 triangles.
    /// </summary>
    public static TheoryData<string, int, int> Solids => new()
    {
        { "box", 20, 10 },            // four sides and a top, no bottom
        { "box with bottom", 24, 12 },
        { "box without top", 16, 8 },
        { "cylinder", 8 * 4 + 8 * 3, 8 * 2 + 8 },
        { "crown", 7 * 2 * 3, 7 * 2 },
        { "ball", 20 * 3, 20 },       // an icosahedron, a tree's round crown
        { "squashed ball", 20 * 3, 20 },
        { "ground", 4, 2 },
    };

    /// <summary>
    /// A name without a case here gives an empty mesh and fails on the vertex count, so a new row
    /// in Solids needs a case with the same spelling.
    /// </summary>
    static CityMesh Build(string solid)
    {
        var m = new CityMesh();
        switch (solid)
        {
            case "box": m.Box(new Vector3(1, 2, 3), new Vector3(4, 2, 6), 30f, Wall, top: Top); break;
            case "box with bottom": m.Box(new Vector3(1, 2, 3), new Vector3(4, 2, 6), 0f, Wall, bottom: true, top: Top); break;
            case "box without top": m.Box(new Vector3(1, 2, 3), new Vector3(4, 2, 6), 0f, Wall, noTop: true); break;
            case "cylinder": m.Cylinder(1, 0, 3, 0.5f, 2f, Wall, 8); break;
            case "crown": m.Crown(0, 2, 0, 2f, 3f, Wall); break;
            case "ball": m.Ball(new Vector3(1, 4, -2), 1.5f, Wall); break;
            case "squashed ball": m.Ball(new Vector3(1, 4, -2), 1.5f, Wall, 0.7f); break;
            case "ground": m.Top(new GroundRect(-2, -3, 4, 5), 0.1f, Top, 2f); break;
        }
        return m;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_is_flat_shaded_coloured_per_vertex_and_faces_out(string solid, int vertices, int triangles)
    {
        var cm = Build(solid);
        var mesh = cm.ToMesh();
        Assert.Equal(vertices, cm.VertexCount);
        Assert.Equal(triangles, cm.TriangleCount);
        Assert.Equal(vertices, mesh.Positions.Length);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uvs.Length);
        Assert.Equal(vertices, mesh.Colors!.Length);
        Assert.Equal(1, mesh.Version);
        // The average of the vertices serves as a point inside the solid, from which outward is
        // judged.
        var centre = mesh.Positions.Aggregate(Vector3.Zero, (s, p) => s + p) / vertices;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var (pa, pb, pc) = (mesh.Positions[a], mesh.Positions[b], mesh.Positions[c]);
            var facing = Vector3.Cross(pb - pa, pc - pa);
            // One normal and one colour per face; the winding agrees with the normal, which points away from the middle.
            Assert.Equal(mesh.Normals[a], mesh.Normals[b]);
            Assert.Equal(mesh.Colors[a], mesh.Colors[c]);
            Assert.True(Vector3.Dot(facing, mesh.Normals[a]) > 0, $"{solid}: triangle {i / 3} winds against its normal");
            // The ground is one flat quad: its middle lies in the plane of its triangles, so the
            // product would be about 0 and could not pass.
            if (solid != "ground") Assert.True(Vector3.Dot((pa + pb + pc) / 3 - centre, mesh.Normals[a]) > 0, $"{solid}: triangle {i / 3} faces in");
            bool up = mesh.Normals[a].Y > 0.99f;
            // Sides and a bottom take the wall colour, because up holds only for a normal pointing
            // almost straight up.
            if (solid.StartsWith("box", StringComparison.Ordinal)) Assert.Equal(up && solid != "box without top" ? Top : Wall, mesh.Colors[a]);
        }
    }

    [Fact]
    public void Nothing_collected_gives_an_empty_mesh_and_ground_tiles_its_texture()
    {
        var empty = new CityMesh();
        Assert.True(empty.IsEmpty);
        var mesh = empty.ToMesh();
        Assert.Empty(mesh.Positions);
        Assert.Empty(mesh.Colors!);
        Assert.Empty(mesh.Indices);

        var ground = Build("ground").ToMesh();
        // The largest U and V are taken separately. The rectangle runs from (-2, -3) to (4, 5),
        // hence the 6 by 8.
        Assert.Equal(new Vector2(3, 4), ground.Uvs.Aggregate(Vector2.Zero, Vector2.Max)); // 6 × 8 units, a tile every 2
    }

    [Fact]
    public void Baked_shadows_lie_face_up_dark_inside_and_the_grounds_own_colour_at_the_rim()
    {
        var ground = Rgba.FromHex(0xB9BCC0);
        var m = new CityMesh();
        // Added first, so the blob owns vertices 0 to 8, its middle before its rim. The checks
        // below index by this order.
        m.Blob(2, 0.15f, -1, 1.5f, ground, 0.6f, 8);
        // The second band reverses both its run along the wall and its outward direction. Run ×
        // outward is therefore +Y for both, which is what makes them face up.
        m.Fade(new Vector3(0, 0.15f, 0), new Vector3(10, 0.15f, 0), -Vector3.UnitZ, 1.3f, ground);
        m.Fade(new Vector3(10, 0.15f, 4), new Vector3(0, 0.15f, 4), Vector3.UnitZ, 1.3f, ground);
        var mesh = m.ToMesh();
        Assert.Equal(9 + 4 + 4, mesh.Positions.Length);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (pa, pb, pc) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            Assert.True(Vector3.Cross(pb - pa, pc - pa).Y > 0, $"shadow triangle {i / 3} faces down");
        }
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            Assert.Equal(0.15f, mesh.Positions[v].Y);
            Assert.Equal(Vector3.UnitY, mesh.Normals[v]);
        }
        // The blob: darker in the middle, the ground's colour on the rim, so its edge does not show.
        Assert.True(mesh.Colors![0].R < ground.R);
        Assert.All(Enumerable.Range(1, 8), v => Assert.Equal(ground, mesh.Colors[v]));
        // The bands: dark along the wall, the ground's colour where they end.
        for (int band = 0; band < 2; band++)
        {
            // Band 0 starts at vertex 9 and band 1 at 13. Within a band the two wall corners come
            // before the two outer ones.
            int first = 9 + band * 4;
            Assert.True(mesh.Colors[first].R < ground.R && mesh.Colors[first + 1].R < ground.R);
            Assert.Equal(ground, mesh.Colors[first + 2]);
            Assert.Equal(ground, mesh.Colors[first + 3]);
        }
    }
}
