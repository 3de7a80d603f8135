using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// Collects flat-shaded, vertex-coloured solids into one mesh, so a whole block or street network is a single renderer.
/// Triangles are ordered so that the numeric cross product (b − a) × (c − a) points out of the solid, the order
/// the mesh builders use.
/// </summary>
public sealed class CityMesh
{
    readonly MeshBuilder builder = new();

    public int VertexCount => builder.VertexCount;
    public int TriangleCount => builder.IndexCount / 3;
    public bool IsEmpty => builder.VertexCount == 0;

    /// <summary>A flat quad; corners in order around it, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba color, Vector2 uvSize = default)
    {
        var s = uvSize == default ? Vector2.One : uvSize;
        int i = builder.AddVertex(a, normal, new(0, 0), color);
        builder.AddVertex(b, normal, new(s.X, 0), color);
        builder.AddVertex(c, normal, new(s.X, s.Y), color);
        builder.AddVertex(d, normal, new(0, s.Y), color);
        bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0;
        if (outward) { builder.AddTriangle(i, i + 1, i + 2); builder.AddTriangle(i, i + 2, i + 3); }
        else { builder.AddTriangle(i, i + 2, i + 1); builder.AddTriangle(i, i + 3, i + 2); }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int i = builder.AddVertex(a, n, new(0, 0), color);
        builder.AddVertex(b, n, new(1, 0), color);
        builder.AddVertex(c, n, new(0, 1), color);
        builder.AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>An upward-facing rectangle at height <paramref name="y"/>; the texture repeats every <paramref name="tile"/> units.</summary>
    public void Top(GroundRect r, float y, Rgba color, float tile = 0f)
    {
        var uv = tile > 0 ? new Vector2(r.Width / tile, r.Depth / tile) : Vector2.One;
        Quad(new(r.MinX, y, r.MinZ), new(r.MaxX, y, r.MinZ), new(r.MaxX, y, r.MaxZ), new(r.MinX, y, r.MaxZ), Vector3.UnitY, color, uv);
    }

    /// <summary>An axis-aligned box standing on (x, y, z) at the middle of its base.</summary>
    public void Box(float x, float y, float z, float sx, float sy, float sz, Rgba color, bool bottom = false) =>
        Box(new Vector3(x, y + sy * 0.5f, z), new Vector3(sx, sy, sz), 0f, color, bottom);

    /// <summary>A box about its centre, turned by <paramref name="yawDegrees"/> about the vertical.</summary>
    public void Box(Vector3 center, Vector3 size, float yawDegrees, Rgba color, bool bottom = false, Rgba? top = null, bool noTop = false)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var hx = Vector3.Transform(new Vector3(size.X * 0.5f, 0, 0), rot);
        var hy = new Vector3(0, size.Y * 0.5f, 0);
        var hz = Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), rot);
        var ux = Vector3.Normalize(hx); var uz = Vector3.Normalize(hz);
        Face(center + hx, hz, hy, ux, color);
        Face(center - hx, hz, hy, -ux, color);
        Face(center + hz, hx, hy, uz, color);
        Face(center - hz, hx, hy, -uz, color);
        if (!noTop) Face(center + hy, hx, hz, Vector3.UnitY, top ?? color);
        if (bottom) Face(center - hy, hx, hz, -Vector3.UnitY, color);
    }

    /// <summary>One upright face of width <paramref name="width"/> about <paramref name="center"/>, facing <paramref name="normal"/> (horizontal).</summary>
    public void Panel(Vector3 center, float width, float height, Vector3 normal, Rgba color)
    {
        var u = Vector3.Cross(Vector3.UnitY, normal) * (width * 0.5f);
        Face(center, u, new Vector3(0, height * 0.5f, 0), normal, color);
    }

    void Face(Vector3 c, Vector3 u, Vector3 v, Vector3 n, Rgba color) =>
        Quad(c - u - v, c + u - v, c + u + v, c - u + v, n, color, new Vector2(u.Length() * 2, v.Length() * 2));

    /// <summary>An upright prism of <paramref name="sides"/> faces standing on (x, y, z).</summary>
    public void Cylinder(float x, float y, float z, float radius, float height, Rgba color, int sides = 8, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        var baseC = new Vector3(x, y, z);
        var topC = new Vector3(x, y + height, z);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n = Vector3.Normalize(d0 + d1);
            Quad(baseC + d0 * radius, baseC + d1 * radius, topC + d1 * topRadius, topC + d0 * topRadius, n, color);
            if (topRadius > 0) Oriented(topC, topC + d0 * topRadius, topC + d1 * topRadius, Vector3.UnitY, color);
        }
    }

    /// <summary>A low round crown: two cones base to base, the look of the city's trees.</summary>
    public void Crown(float x, float y, float z, float radius, float height, Rgba color, int sides = 7)
    {
        var mid = new Vector3(x, y + height * 0.45f, z);
        var top = new Vector3(x, y + height, z);
        var low = new Vector3(x, y, z);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = mid + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = mid + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var outward = (p0 + p1) * 0.5f - mid;
            Oriented(top, p0, p1, outward + Vector3.UnitY * 0.5f, color);
            Oriented(low, p0, p1, outward - Vector3.UnitY * 0.5f, ColorShade(color, 0.85f));
        }
    }

    /// <summary>
    /// A faceted ball (an icosahedron, stretched by <paramref name="squash"/> in height): the round low-poly crown of
    /// a tree. Faces turned to the sky are a little lighter, so the crown reads round under flat shading.
    /// </summary>
    public void Ball(Vector3 centre, float radius, Rgba color, float squash = 1f)
    {
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = centre + Scale(IcoPoints[IcoFaces[f]], radius, squash);
            var b = centre + Scale(IcoPoints[IcoFaces[f + 1]], radius, squash);
            var c = centre + Scale(IcoPoints[IcoFaces[f + 2]], radius, squash);
            var mid = (a + b + c) / 3f - centre;
            float lift = 0.9f + 0.18f * Vector3.Normalize(mid).Y;
            Oriented(a, b, c, mid, ColorShade(color, lift));
        }
    }

    static Vector3 Scale(Vector3 p, float r, float squash) => new(p.X * r, p.Y * r * squash, p.Z * r);

    static readonly Vector3[] IcoPoints = MakeIcoPoints();
    static readonly int[] IcoFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    static Vector3[] MakeIcoPoints()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] p =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Normalize(p[i]);
        return p;
    }

    /// <summary>
    /// A soft round shadow lying on the ground at <paramref name="y"/>: dark in the middle, fading to the ground's own
    /// colour at the rim, so it blends into the surface it lies on without blending.
    /// </summary>
    public void Blob(float x, float y, float z, float radius, Rgba ground, float darkness = 0.62f, int sides = 8)
    {
        var up = Vector3.UnitY;
        int c = builder.AddVertex(new Vector3(x, y, z), up, new(0.5f, 0.5f), ColorShade(ground, darkness));
        int first = -1;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            int v = builder.AddVertex(new Vector3(x + MathF.Cos(a) * radius, y, z + MathF.Sin(a) * radius), up, new(0, 0), ground);
            if (first < 0) first = v;
        }
        // Angles grow from +X towards +Z, so (next, this) keeps the face up.
        for (int i = 0; i < sides; i++) builder.AddTriangle(c, first + (i + 1) % sides, first + i);
    }

    /// <summary>
    /// A flat band on the ground along one edge of a footprint: dark against the wall, the ground's colour
    /// <paramref name="width"/> out. The edge runs from <paramref name="a"/> to <paramref name="b"/> at the wall, <paramref name="outward"/> points away from it.
    /// </summary>
    public void Fade(Vector3 a, Vector3 b, Vector3 outward, float width, Rgba ground, float darkness = 0.7f)
    {
        var o = outward * width;
        var dark = ColorShade(ground, darkness);
        int i = builder.AddVertex(a, Vector3.UnitY, new(0, 0), dark);
        builder.AddVertex(b, Vector3.UnitY, new(1, 0), dark);
        builder.AddVertex(b + o, Vector3.UnitY, new(1, 1), ground);
        builder.AddVertex(a + o, Vector3.UnitY, new(0, 1), ground);
        if (Vector3.Cross(b - a, o).Y >= 0) { builder.AddTriangle(i, i + 1, i + 2); builder.AddTriangle(i, i + 2, i + 3); }
        else { builder.AddTriangle(i, i + 2, i + 1); builder.AddTriangle(i, i + 3, i + 2); }
    }

    /// <summary>A downward-facing rectangle, the underside of a surface seen from below.</summary>
    public void Under(GroundRect r, float y, Rgba color, float tile = 0f)
    {
        var uv = tile > 0 ? new Vector2(r.Width / tile, r.Depth / tile) : Vector2.One;
        Quad(new(r.MinX, y, r.MinZ), new(r.MaxX, y, r.MinZ), new(r.MaxX, y, r.MaxZ), new(r.MinX, y, r.MaxZ), -Vector3.UnitY, color, uv);
    }

    void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    public static Rgba ColorShade(Rgba c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>The collected triangles as a mesh (nothing collected gives an empty mesh).</summary>
    public Mesh ToMesh()
    {
        var mesh = builder.ToMesh();
        mesh.Colors ??= [];
        mesh.Version = 1;
        return mesh;
    }
}
