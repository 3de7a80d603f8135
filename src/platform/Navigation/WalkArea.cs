using System.Numerics;

namespace SmallCity.Platform;

/// <summary>What kind of ground a piece of the walkable area is.</summary>
public enum WalkKind { Sidewalk, Corner, Crossing, Walkway, Square, Park, Pier }

public readonly record struct WalkTriangle(Vector3 A, Vector3 B, Vector3 C, WalkKind Kind)
{
    public float Area => Vector3.Cross(B - A, C - A).Length() * 0.5f;
    public Vector3 Centroid => (A + B + C) / 3f;
}

/// <summary>
/// Where people may walk, as triangles: the navigation layer's input. The world that is built fills it (the city adds
/// its sidewalks, crossings and squares as rectangles); pedestrians keep to it.
/// </summary>
public sealed class WalkArea
{
    readonly List<WalkTriangle> triangles;

    public WalkArea(int capacity = 0) => triangles = new List<WalkTriangle>(capacity);

    /// <summary>The triangles; a list, so walking them in a loop allocates nothing.</summary>
    public List<WalkTriangle> Triangles => triangles;

    public void Add(WalkTriangle triangle) => triangles.Add(triangle);

    /// <summary>A flat rectangle at height <paramref name="y"/>, as two triangles.</summary>
    public void AddRectangle(float minX, float minZ, float maxX, float maxZ, float y, WalkKind kind)
    {
        var a = new Vector3(minX, y, minZ);
        var b = new Vector3(maxX, y, minZ);
        var c = new Vector3(maxX, y, maxZ);
        var d = new Vector3(minX, y, maxZ);
        triangles.Add(new WalkTriangle(a, d, c, kind));
        triangles.Add(new WalkTriangle(a, c, b, kind));
    }

    /// <summary>Whether the ground point (x, z) lies on a walkable triangle.</summary>
    public bool Contains(float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var t in triangles)
            if (Inside(p, new(t.A.X, t.A.Z), new(t.B.X, t.B.Z), new(t.C.X, t.C.Z))) return true;
        return false;
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        const float eps = 1e-4f;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < -eps || d2 < -eps || d3 < -eps;
        bool pos = d1 > eps || d2 > eps || d3 > eps;
        return !(neg && pos);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
