using System.Numerics;

namespace SmallCity.Platform;

// The primitive builders. All are centred on the origin unless they say otherwise, with texture coordinates
// running 0…1 over each face (boxes, planes) or around and along the solid (solids of revolution).
public sealed partial class Mesh
{
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, scaled to the box's half-size along them.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            u *= h;
            v *= h;
            b.AddFlatQuad(c - u - v, c + u - v, c + u + v, c - u + v,
                new(0, 1), new(1, 1), new(1, 0), new(0, 0), n);
        }
        return b.ToMesh();
    }

    /// <summary>A flat rectangle facing +Y, split into cells so distance fog and lighting read right across it.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var b = new MeshBuilder();
        for (int x = 0; x < cells; x++)
        for (int z = 0; z < cells; z++)
        {
            float u0 = x / (float)cells, u1 = (x + 1) / (float)cells, v0 = z / (float)cells, v1 = (z + 1) / (float)cells;
            var p00 = new Vector3((u0 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
            var p10 = new Vector3((u1 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
            var p11 = new Vector3((u1 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
            var p01 = new Vector3((u0 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
            b.AddFlatQuad(p00, p10, p11, p01, new(u0, 1 - v0), new(u1, 1 - v0), new(u1, 1 - v1), new(u0, 1 - v1), Vector3.UnitY);
        }
        return b.ToMesh();
    }

    /// <summary>Stands along Y, <paramref name="height"/> tall, closed at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 16, bool smooth = false)
    {
        float h = height * 0.5f;
        Span<Ring> profile =
        [
            new(0, h, 0, 1), new(radius, h, 0, 1), // top cap
            new(radius, h, 1, 0), new(radius, -h, 1, 0), // side
            new(radius, -h, 0, -1), new(0, -h, 0, -1), // bottom cap
        ];
        return Lathe(profile, sides, smooth, pairs: true);
    }

    public static Mesh Sphere(float radius, int rings = 10, int sectors = 16, bool smooth = false)
    {
        rings = Math.Max(2, rings);
        Span<Ring> profile = stackalloc Ring[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings;
            profile[k] = new Ring(radius * MathF.Sin(phi), radius * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi));
        }
        return Lathe(profile, sectors, smooth, pairs: false);
    }

    /// <summary>A cylinder with round ends, <paramref name="height"/> tall in all (never less than its diameter), along Y.</summary>
    public static Mesh Capsule(float radius, float height, int sides = 12, bool smooth = false)
    {
        float h = MathF.Max(0f, height * 0.5f - radius);
        int cap = Math.Max(2, sides / 4);
        Span<Ring> profile = stackalloc Ring[2 * (cap + 1)];
        for (int k = 0; k <= cap; k++)
        {
            float phi = MathF.PI * 0.5f * k / cap;
            profile[k] = new Ring(radius * MathF.Sin(phi), h + radius * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi));
            float low = MathF.PI * 0.5f + phi;
            profile[cap + 1 + k] = new Ring(radius * MathF.Sin(low), -h + radius * MathF.Cos(low), MathF.Sin(low), MathF.Cos(low));
        }
        return Lathe(profile, sides, smooth, pairs: false);
    }

    /// <summary>
    /// A prism: <paramref name="outline"/> (points on the ground, X and Z, either way round, not crossing itself) raised
    /// from y = 0 to <paramref name="height"/>, with a top and optionally a bottom. Walls carry texture coordinates in
    /// world units (along the wall, up the wall), so a window-band texture tiles by <see cref="Material.TextureScale"/>.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float height, bool capBottom = false)
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var points = outline.ToArray();
        if (SignedArea(points) < 0) Array.Reverse(points); // counter-clockwise from here on
        var b = new MeshBuilder();
        float along = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            var e = q - p;
            float length = e.Length();
            if (length < 1e-6f) continue;
            var outward = new Vector3(e.Y, 0, -e.X);
            b.AddFlatQuad(new(p.X, 0, p.Y), new(q.X, 0, q.Y), new(q.X, height, q.Y), new(p.X, height, p.Y),
                new(along, 0), new(along + length, 0), new(along + length, height), new(along, height), outward);
            along += length;
        }
        var triangles = new List<int>();
        Triangulate(points, triangles);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = points[triangles[t]];
            var c = points[triangles[t + 1]];
            var d = points[triangles[t + 2]];
            b.AddFlatTriangle(new(a.X, height, a.Y), new(c.X, height, c.Y), new(d.X, height, d.Y), a, c, d, Vector3.UnitY);
            if (capBottom) b.AddFlatTriangle(new(a.X, 0, a.Y), new(c.X, 0, c.Y), new(d.X, 0, d.Y), a, c, d, -Vector3.UnitY);
        }
        return b.ToMesh();
    }

    /// <summary>Several meshes, each carried through its own transform, as one.</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.Append(mesh, transform);
        return b.ToMesh();
    }

    /// <summary>A copy with <paramref name="other"/> added, carried through <paramref name="transform"/>.</summary>
    public Mesh Append(Mesh other, in Matrix4x4 transform)
    {
        var b = new MeshBuilder();
        b.Append(this);
        b.Append(other, transform);
        return b.ToMesh();
    }

    // A point of a solid of revolution's profile: distance from the axis, height, and the outward normal there.
    readonly record struct Ring(float R, float Y, float NormalR, float NormalY);

    /// <summary>
    /// Turns a profile (top to bottom) about Y. With <paramref name="pairs"/> the profile is a list of separate
    /// segments (0-1, 2-3, …), which keeps hard edges between a cylinder's caps and side.
    /// </summary>
    static Mesh Lathe(ReadOnlySpan<Ring> profile, int sides, bool smooth, bool pairs)
    {
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        float total = 0;
        for (int k = 0; k + 1 < profile.Length; k += pairs ? 2 : 1) total += Length(profile[k], profile[k + 1]);
        float run = 0;
        for (int k = 0; k + 1 < profile.Length; k += pairs ? 2 : 1)
        {
            var top = profile[k];
            var bottom = profile[k + 1];
            float v0 = total > 0 ? run / total : 0;
            run += Length(top, bottom);
            float v1 = total > 0 ? run / total : 1;
            // Outward from the profile segment itself: its direction turned a right angle away from the axis.
            float segR = -(bottom.Y - top.Y), segY = bottom.R - top.R;
            for (int s = 0; s < sides; s++)
            {
                float a0 = 2f * MathF.PI * s / sides, a1 = 2f * MathF.PI * (s + 1) / sides;
                float u0 = s / (float)sides, u1 = (s + 1) / (float)sides;
                var (c0, s0) = (MathF.Cos(a0), MathF.Sin(a0));
                var (c1, s1) = (MathF.Cos(a1), MathF.Sin(a1));
                float cm = MathF.Cos((a0 + a1) * 0.5f), sm = MathF.Sin((a0 + a1) * 0.5f);
                var outward = new Vector3(segR * cm, segY, segR * sm);
                var p00 = new Vector3(top.R * c0, top.Y, top.R * s0);
                var p01 = new Vector3(top.R * c1, top.Y, top.R * s1);
                var p10 = new Vector3(bottom.R * c0, bottom.Y, bottom.R * s0);
                var p11 = new Vector3(bottom.R * c1, bottom.Y, bottom.R * s1);
                if (!smooth)
                {
                    if (top.R < 1e-6f) b.AddFlatTriangle(p00, p11, p10, new(u0, v0), new(u1, v1), new(u0, v1), outward);
                    else if (bottom.R < 1e-6f) b.AddFlatTriangle(p00, p01, p10, new(u0, v0), new(u1, v0), new(u0, v1), outward);
                    else b.AddFlatQuad(p00, p01, p11, p10, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), outward);
                    continue;
                }
                var n00 = new Vector3(top.NormalR * c0, top.NormalY, top.NormalR * s0);
                var n01 = new Vector3(top.NormalR * c1, top.NormalY, top.NormalR * s1);
                var n10 = new Vector3(bottom.NormalR * c0, bottom.NormalY, bottom.NormalR * s0);
                var n11 = new Vector3(bottom.NormalR * c1, bottom.NormalY, bottom.NormalR * s1);
                int i00 = b.AddVertex(p00, Unit(n00), new(u0, v0));
                int i01 = b.AddVertex(p01, Unit(n01), new(u1, v0));
                int i11 = b.AddVertex(p11, Unit(n11), new(u1, v1));
                int i10 = b.AddVertex(p10, Unit(n10), new(u0, v1));
                // Winding by the same rule as the flat faces: the cross product points outward.
                bool keep = Vector3.Dot(Vector3.Cross(p01 - p00, p11 - p00), outward) > 0 ||
                            Vector3.Dot(Vector3.Cross(p11 - p00, p10 - p00), outward) > 0;
                if (top.R >= 1e-6f) Tri(b, i00, i01, i11, keep);
                if (bottom.R >= 1e-6f) Tri(b, i00, i11, i10, keep);
            }
        }
        return b.ToMesh();
    }

    static void Tri(MeshBuilder b, int i, int j, int k, bool keep)
    {
        if (keep) b.AddTriangle(i, j, k);
        else b.AddTriangle(i, k, j);
    }

    static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    static float Length(Ring a, Ring b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.Y - b.Y) * (a.Y - b.Y));

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float area = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Ear clipping of a counter-clockwise simple polygon; adds index triples to <paramref name="output"/>.</summary>
    static void Triangulate(Vector2[] points, List<int> output)
    {
        var remaining = new List<int>(points.Length);
        for (int i = 0; i < points.Length; i++) remaining.Add(i);
        int guard = points.Length * points.Length;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count], ib = remaining[i], ic = remaining[(i + 1) % remaining.Count];
                var a = points[ia];
                var b = points[ib];
                var c = points[ic];
                if (Cross(a, b, c) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = points[j];
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) { inside = true; break; }
                }
                if (inside) continue;
                output.Add(ia);
                output.Add(ib);
                output.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // not a simple polygon; keep what was found
        }
        if (remaining.Count == 3)
        {
            output.Add(remaining[0]);
            output.Add(remaining[1]);
            output.Add(remaining[2]);
        }
    }
}
