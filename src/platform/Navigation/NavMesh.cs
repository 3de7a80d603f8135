using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Where a nearest-point query landed.</summary>
public struct NavHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>How much of the way to the goal a path covers.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached from the start: the path ends at the reachable point nearest it.</summary>
    Partial,
    /// <summary>No path: the start or the goal is off the surface.</summary>
    Invalid,
}

/// <summary>
/// The walkable area as a navigation surface: nearest-point queries and paths. Built from a <see cref="WalkArea"/>;
/// the scene that builds one makes it <see cref="Active"/> through a <see cref="NavSurface"/>.
/// The triangles are merged into convex pieces joined by portals wherever one piece's edge lies along or inside
/// another (rectangles that abut, overlap or meet in a T); paths are A* over the pieces, pulled tight through the portals.
/// </summary>
public sealed partial class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far from the surface the ends of a path may lie and still be snapped onto it.</summary>
    public const float SnapDistance = 2f;

    /// <summary>How far a path keeps off the surface's edges where it turns round them, unless told otherwise.</summary>
    public const float DefaultClearance = 0.3f;

    readonly WalkArea area;
    readonly Vector3[] vertices;
    readonly NavPolys polys;
    readonly NavSearch search;
    NavCrowd? crowd;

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
        polys = NavPolys.Build(area.Triangles);
        search = new NavSearch(polys);
    }

    public WalkArea Area => area;

    /// <summary>The triangulation's corners, three per triangle.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>How many convex pieces the surface was cut into, and how many portals join them (each way counted).</summary>
    public int PieceCount => polys.Count;
    public int PortalCount => polys.LinkCount;

    /// <summary>The agents on this surface, stepped together once a frame.</summary>
    public NavCrowd Crowd => crowd ??= new NavCrowd(this);

    internal NavPolys Polys => polys;
    internal NavSearch Search => search;

    /// <summary>The navigation surface of the running scene, if it has one.</summary>
    public static NavMesh? Active => NavSurface.Current?.Mesh;

    /// <summary>
    /// The walkable point nearest <paramref name="source"/> within <paramref name="maxDistance"/>; false (and a
    /// default hit) when there is none. Area mask 1 is the walkable ground, the only area we have.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if ((areaMask & 1) == 0 || !(maxDistance >= 0))
        {
            hit.distance = float.PositiveInfinity;
            return false;
        }
        int poly = polys.Nearest(source, maxDistance, out var p, out float d);
        if (poly < 0)
        {
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = p;
        hit.distance = d;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with a path from <paramref name="from"/> to <paramref name="to"/>, both
    /// snapped onto the surface; false when either end is off it. A goal that cannot be reached gives a path to the
    /// nearest point that can (true; see the overload with a status).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        CalculatePath(from, to, corners, out _, DefaultClearance) != NavPathStatus.Invalid;

    /// <summary>
    /// The same, saying whether the path reaches the goal; <paramref name="clearance"/> is how far the path keeps off
    /// the edges it turns round (a walker's radius).
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out float length, float clearance)
    {
        corners.Clear();
        length = 0f;
        var status = search.FindCorridor(from, to, out var start, out var end);
        if (status == NavPathStatus.Invalid) return status;
        search.StringPull(start, end, clearance, corners, int.MaxValue);
        for (int i = 1; i < corners.Count; i++) length += Flat(corners[i] - corners[i - 1]).Length();
        return status;
    }

    /// <summary>Whether (x, z) lies on the surface, and the piece's height there.</summary>
    public bool OnSurface(Vector3 point, out float height)
    {
        int poly = polys.Locate(new Vector2(point.X, point.Z), point.Y);
        height = poly >= 0 ? polys.Height(poly, new Vector2(point.X, point.Z)) : 0f;
        return poly >= 0;
    }

    /// <summary>Whether the straight line between two surface points stays on the surface all the way.</summary>
    public bool StraightLineOnSurface(Vector3 from, Vector3 to)
    {
        int poly = polys.Locate(new Vector2(from.X, from.Z), from.Y);
        if (poly < 0) return false;
        return polys.Raycast(poly, new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), out _, out _) >= 1f;
    }

    /// <summary>Whether two surface points are joined by the surface (same connected part).</summary>
    public bool Connected(Vector3 a, Vector3 b)
    {
        int pa = polys.Locate(new Vector2(a.X, a.Z), a.Y), pb = polys.Locate(new Vector2(b.X, b.Z), b.Y);
        return pa >= 0 && pb >= 0 && polys.Component(pa) == polys.Component(pb);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Holds the scene's navigation surface; agents find it through <see cref="NavMesh.Active"/>.</summary>
public sealed class NavSurface : Behaviour
{
    static NavSurface? current;

    public static NavSurface? Current => Entity.Single(ref current);

    public NavMesh? Mesh { get; set; }

    // Steps the crowd before the behaviours that read their agents this frame (the surface is made before them).
    protected override void OnFrame() => Mesh?.Crowd.Update(GameTime.Delta, GameTime.FrameCount);
}
