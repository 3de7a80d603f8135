using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Where a nearest-point query landed.</summary>
public struct NavHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>
/// The walkable area as a navigation surface: nearest-point queries and paths. Built from a <see cref="WalkArea"/>;
/// the scene that builds one makes it <see cref="Active"/> through a <see cref="NavSurface"/>.
/// </summary>
public sealed class NavMesh
{
    public const int AllAreas = -1;

    readonly WalkArea area;
    readonly Vector3[] vertices;

    public NavMesh(WalkArea area)
    {
        this.area = area;
        vertices = new Vector3[area.Triangles.Count * 3];
        for (int i = 0; i < area.Triangles.Count; i++)
        {
            var t = area.Triangles[i];
            vertices[i * 3] = t.A;
            vertices[i * 3 + 1] = t.B;
            vertices[i * 3 + 2] = t.C;
        }
    }

    public WalkArea Area => area;

    /// <summary>The triangulation's corners, three per triangle.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>The navigation surface of the running scene, if it has one.</summary>
    public static NavMesh? Active => NavSurface.Current?.Mesh;

    /// <summary>
    /// The walkable point nearest <paramref name="source"/> within <paramref name="maxDistance"/>; false (and a
    /// default hit) when there is none. Area mask 1 is the walkable ground, the only area we have.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if ((areaMask & 1) == 0) return false;
        float best = maxDistance * maxDistance;
        bool found = false;
        foreach (var t in area.Triangles)
        {
            var p = ClosestOnTriangle(source, t.A, t.B, t.C);
            float d = Vector3.DistanceSquared(p, source);
            if (d <= best)
            {
                best = d;
                hit.position = p;
                found = true;
            }
        }
        hit.hit = found;
        hit.distance = found ? MathF.Sqrt(best) : float.PositiveInfinity;
        return found;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with a path from <paramref name="from"/> to <paramref name="to"/>, both
    /// snapped onto the surface; false when either end is off it. First cut: a straight line between the snapped ends.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!SamplePosition(from, out var a, 2f, 1) || !SamplePosition(to, out var b, 2f, 1)) return false;
        corners.Add(a.position);
        corners.Add(b.position);
        return true;
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

/// <summary>Holds the scene's navigation surface; agents find it through <see cref="NavMesh.Active"/>.</summary>
public sealed class NavSurface : Behaviour
{
    static NavSurface? current;

    public static NavSurface? Current => Entity.Single(ref current);

    public NavMesh? Mesh { get; set; }
}
