using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Marks laid flat on a surface: bullet holes, scorch marks. A decal is a small square lifted a hair
/// off the surface so it never fights with it for depth. Callers keep their own pool and move the
/// same decals around with <see cref="Place(Entity, Vector3, Vector3, float)"/>.
/// </summary>
public static class Decal
{
    /// <summary>How far a decal floats off its surface, in units.</summary>
    public const float Lift = 0.01f;

    static Mesh? quad;
    static Material? bulletHole;

    /// <summary>One unit square facing +Z, shared by every decal.</summary>
    static Mesh Quad => quad ??= Mesh.Combine(new[] { (Mesh.Plane(1f, 1f), Matrix4x4.CreateRotationX(MathF.PI / 2f)) });

    /// <summary>A dark round hole with a soft edge, blended over whatever it sits on.</summary>
    public static Material BulletHole => bulletHole ??= new Material(Rgba.White)
    {
        Texture = PaintHole(32),
        Transparent = true,
        Unlit = true,
    };

    /// <summary>Makes a decal entity (hidden until placed) carrying <paramref name="material"/>.</summary>
    public static Entity Create(string name, Material material)
    {
        var e = new Entity(name);
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.Mesh = Quad;
        renderer.Material = material;
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// Shows <paramref name="decal"/> at <paramref name="position"/> on a surface facing <paramref name="normal"/>,
    /// <paramref name="size"/> units across.
    /// </summary>
    public static void Place(Entity decal, Vector3 position, Vector3 normal, float size)
    {
        if (normal.LengthSquared() < 1e-8f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var up = MathF.Abs(Vector3.Dot(normal, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var t = decal.Transform;
        t.SetParent(null);
        t.Position = position + normal * Lift;
        // The quad's front faces +Z: turn it so +Z points out of the surface.
        t.Rotation = MathUtil.LookRotation(normal, up);
        t.LocalScale = new Vector3(size, size, 1f);
        decal.SetActive(true);
    }

    static Picture PaintHole(int size)
    {
        var p = new Picture(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c; // 0 centre … 1 edge
            float alpha = d < 0.55f ? 1f : d < 1f ? 1f - (d - 0.55f) / 0.45f : 0f;
            byte shade = (byte)(d < 0.35f ? 12 : 40);
            p[x, y] = new Rgba(shade, shade, shade, (byte)(alpha * 230));
        }
        p.Touch();
        return p;
    }
}
