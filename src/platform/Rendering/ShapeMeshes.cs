/*
 * Generates vertex data for four unit-sized primitives: a box, a sphere, a cylinder and a flat
 * plane. Static initialisation runs one build method per solid, each with its own Builder, and
 * keeps the finished arrays for lookup by kind. The build methods work out corners and normals,
 * while Builder settles the winding, so corners may be passed in either rotational order as long
 * as the outward direction is right. There are no indices: every three consecutive vertices form
 * one triangle, and shared corners are repeated.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A mesh vertex in OpenGL's local axes (Z mirrored from ours) with its outward normal.</summary>
internal readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// The unit solids behind <see cref="Shape"/>, as plain triangle lists, built once. Triangles wind counter-clockwise
/// seen from outside in OpenGL's right-handed axes, which is what its back-face culling keeps.
/// </summary>
internal static class ShapeMeshes
{
    /// <summary>
    /// Constants are fixed at compile time, so the static initialisers below can rely on them.
    /// Raising one lengthens the arrays; the sphere grows with slices times stacks.
    /// </summary>
    public const int SphereSlices = 20, SphereStacks = 12, CylinderSegments = 20, PlaneCells = 8;

    public static readonly MeshVertex[] Box = BuildBox();
    public static readonly MeshVertex[] Sphere = BuildSphere();
    public static readonly MeshVertex[] Cylinder = BuildCylinder();
    public static readonly MeshVertex[] Plane = BuildPlane();

    /// <summary>
    /// Hands out the shared array itself, so a caller that writes to it changes the shape for
    /// everyone. Any kind not named here gets the plane.
    /// </summary>
    public static MeshVertex[] For(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => Box,
        ShapeKind.Sphere => Sphere,
        ShapeKind.Cylinder => Cylinder,
        _ => Plane,
    };

    sealed class Builder
    {
        public readonly List<MeshVertex> Vertices = new();

        /// <summary>Adds a triangle, ordering it so it faces along <paramref name="outward"/>.</summary>
        public void Triangle(MeshVertex a, MeshVertex b, MeshVertex c, Vector3 outward)
        {
            var facing = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            if (facing.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
            // Swapping two corners reverses the cross product, and so the facing. The normals
            // stored in the vertices play no part in this test.
            if (Vector3.Dot(facing, outward) < 0) (b, c) = (c, b);
            Vertices.Add(a);
            Vertices.Add(b);
            Vertices.Add(c);
        }

        /// <summary>
        /// Corners must run around the perimeter, because the quad is split along the a–c diagonal.
        /// </summary>
        public void Quad(MeshVertex a, MeshVertex b, MeshVertex c, MeshVertex d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }
    }

    static MeshVertex V(Vector3 p, Vector3 n) => new(p, n);

    static MeshVertex[] BuildBox()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // u is perpendicular to n, so v is a unit vector too; for n = +X, u is +Y and v is +Z.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            b.Quad(V(c - u - v, n), V(c + u - v, n), V(c + u + v, n), V(c - u + v, n), n);
        }
        return b.Vertices.ToArray();
    }

    static MeshVertex[] BuildSphere()
    {
        var b = new Builder();
        Vector3 At(int slice, int stack)
        {
            float theta = MathF.PI * stack / SphereStacks; // from the top
            float phi = 2f * MathF.PI * slice / SphereSlices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int stack = 0; stack < SphereStacks; stack++)
        for (int slice = 0; slice < SphereSlices; slice++)
        {
            // These are unit directions, used directly as smooth normals and halved for positions,
            // giving a radius of 0.5. In the first and last stacks two corners meet at the pole,
            // so one triangle of each cell is dropped: 440 of 480 remain.
            var p00 = At(slice, stack);
            var p10 = At(slice + 1, stack);
            var p01 = At(slice, stack + 1);
            var p11 = At(slice + 1, stack + 1);
            var outward = Vector3.Normalize(p00 + p10 + p01 + p11);
            b.Triangle(V(p00 * 0.5f, p00), V(p01 * 0.5f, p01), V(p11 * 0.5f, p11), outward);
            b.Triangle(V(p00 * 0.5f, p00), V(p11 * 0.5f, p11), V(p10 * 0.5f, p10), outward);
        }
        return b.Vertices.ToArray();
    }

    static MeshVertex[] BuildCylinder()
    {
        var b = new Builder();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < CylinderSegments; i++)
        {
            float a0 = 2f * MathF.PI * i / CylinderSegments, a1 = 2f * MathF.PI * (i + 1) / CylinderSegments;
            var r0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var r1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var outward = Vector3.Normalize(r0 + r1);
            // Side vertices carry radial normals and the caps below repeat the rim with vertical
            // ones, which keeps the edge sharp under lighting.
            b.Quad(V(r0 * 0.5f + bottom, r0), V(r1 * 0.5f + bottom, r1), V(r1 * 0.5f + top, r1), V(r0 * 0.5f + top, r0), outward);
            b.Triangle(V(top, Vector3.UnitY), V(r0 * 0.5f + top, Vector3.UnitY), V(r1 * 0.5f + top, Vector3.UnitY), Vector3.UnitY);
            b.Triangle(V(bottom, -Vector3.UnitY), V(r0 * 0.5f + bottom, -Vector3.UnitY), V(r1 * 0.5f + bottom, -Vector3.UnitY), -Vector3.UnitY);
        }
        return b.Vertices.ToArray();
    }

    // Split into cells so per-vertex fog reads right across a large ground.
    static MeshVertex[] BuildPlane()
    {
        var b = new Builder();
        var up = Vector3.UnitY;
        for (int x = 0; x < PlaneCells; x++)
        for (int z = 0; z < PlaneCells; z++)
        {
            float x0 = -0.5f + x / (float)PlaneCells, x1 = -0.5f + (x + 1) / (float)PlaneCells;
            float z0 = -0.5f + z / (float)PlaneCells, z1 = -0.5f + (z + 1) / (float)PlaneCells;
            // In this corner order the cross product points down, so Triangle swaps each one to
            // face up. The plane has no underside: 64 cells give 128 triangles.
            b.Quad(V(new(x0, 0, z0), up), V(new(x1, 0, z0), up), V(new(x1, 0, z1), up), V(new(x0, 0, z1), up), up);
        }
        return b.Vertices.ToArray();
    }
}
