using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Grows a mesh a vertex, a face or a whole other mesh at a time, then hands it out with <see cref="ToMesh"/>.
/// Vertex colours appear as soon as one vertex has one; the others read white.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();
    List<Rgba>? colors;

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
        colors = null;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba? color = null)
    {
        if (color is { } c && colors is null)
        {
            colors = new List<Rgba>(Math.Max(positions.Capacity, 16));
            for (int i = 0; i < positions.Count; i++) colors.Add(Rgba.White);
        }
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors?.Add(color ?? Rgba.White);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat triangle with its own three vertices, turned to face along <paramref name="outward"/>.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward, Rgba? color = null)
    {
        var facing = Vector3.Cross(b - a, c - a);
        float length = facing.Length();
        if (length < 1e-9f) return; // degenerate (a pole, a zero-length edge)
        if (Vector3.Dot(facing, outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            facing = -facing;
        }
        var n = facing / length;
        int i = AddVertex(a, n, ua, color);
        AddVertex(b, n, ub, color);
        AddVertex(c, n, uc, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), facing along <paramref name="outward"/>.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud,
        Vector3 outward, Rgba? color = null)
    {
        var facing = Vector3.Cross(c - a, d - b);
        if (facing.LengthSquared() < 1e-18f)
        {
            AddFlatTriangle(a, b, c, ua, ub, uc, outward, color);
            AddFlatTriangle(a, c, d, ua, uc, ud, outward, color);
            return;
        }
        if (Vector3.Dot(facing, outward) < 0)
        {
            (b, d) = (d, b);
            (ub, ud) = (ud, ub);
            facing = -facing;
        }
        var n = Vector3.Normalize(facing);
        int i = AddVertex(a, n, ua, color);
        AddVertex(b, n, ub, color);
        AddVertex(c, n, uc, color);
        AddVertex(d, n, ud, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// Copies <paramref name="mesh"/> in, carried through <paramref name="transform"/> (positions and normals), with every
    /// vertex coloured <paramref name="color"/> when given (multiplied with the mesh's own colours).
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Rgba? color = null)
    {
        int first = positions.Count;
        var ps = mesh.Positions;
        var ns = mesh.Normals;
        var us = mesh.Uvs;
        var cs = mesh.Colors;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        bool coloured = color is not null || cs is not null || colors is not null;
        if (coloured && colors is null)
        {
            colors = new List<Rgba>(positions.Capacity);
            for (int i = 0; i < positions.Count; i++) colors.Add(Rgba.White);
        }
        positions.EnsureCapacity(first + ps.Length);
        normals.EnsureCapacity(first + ps.Length);
        uvs.EnsureCapacity(first + ps.Length);
        colors?.EnsureCapacity(first + ps.Length);
        for (int i = 0; i < ps.Length; i++)
        {
            positions.Add(Vector3.Transform(ps[i], transform));
            var n = i < ns.Length ? Vector3.TransformNormal(ns[i], normalMatrix) : Vector3.UnitY;
            float len = n.Length();
            normals.Add(len > 1e-9f ? n / len : Vector3.UnitY);
            uvs.Add(i < us.Length ? us[i] : Vector2.Zero);
            if (colors is not null)
            {
                var own = cs is not null && i < cs.Length ? cs[i] : Rgba.White;
                colors.Add(color is { } tint ? Multiply(own, tint) : own);
            }
        }
        // A mirroring transform turns faces inside out unless each triangle is turned back.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        indices.EnsureCapacity(indices.Count + idx.Length);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            indices.Add(first + idx[t]);
            indices.Add(first + idx[flip ? t + 2 : t + 1]);
            indices.Add(first + idx[flip ? t + 1 : t + 2]);
        }
    }

    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity);

    public Mesh ToMesh() => new()
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Colors = colors?.ToArray(),
        Indices = indices.ToArray(),
    };

    static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
