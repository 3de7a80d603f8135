using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

public readonly record struct WalkTriangle(Vector3 A, Vector3 B, Vector3 C, WalkKind Kind)
{
    public float Area => Vector3.Cross(B - A, C - A).Length() * 0.5f;
    public Vector3 Centroid => (A + B + C) / 3f;
}

/// <summary>
/// Where pedestrians may walk, as triangles (two per walkable rectangle), for their navigation. Lives on the city's
/// root object; <see cref="Instance"/> finds the one in the loaded city.
/// </summary>
public sealed class WalkableArea : Behaviour
{
    static WalkableArea? instance;

    public static WalkableArea? Instance => Entity.Single(ref instance);

    public List<WalkTriangle> Triangles { get; private set; } = new();

    public void Fill(CityLayout layout) => Triangles = Build(layout);

    public static List<WalkTriangle> Build(CityLayout layout)
    {
        var list = new List<WalkTriangle>(layout.Walk.Count * 2);
        foreach (var w in layout.Walk)
        {
            var r = w.Rect;
            var a = new Vector3(r.MinX, w.Height, r.MinZ);
            var b = new Vector3(r.MaxX, w.Height, r.MinZ);
            var c = new Vector3(r.MaxX, w.Height, r.MaxZ);
            var d = new Vector3(r.MinX, w.Height, r.MaxZ);
            list.Add(new WalkTriangle(a, d, c, w.Kind));
            list.Add(new WalkTriangle(a, c, b, w.Kind));
        }
        return list;
    }

    /// <summary>Whether the ground point (x, z) lies on a walkable triangle.</summary>
    public bool Contains(float x, float z) => Contains(Triangles, x, z);

    public static bool Contains(List<WalkTriangle> triangles, float x, float z)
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
