/*
 * Cuts walkable triangles into convex pieces, then answers where a point lies, which surface point
 * is nearest and how far a straight segment can run. Build runs its stages in a needed order:
 * Merge forms the pieces, Fill packs them into flat arrays, BuildGrid indexes them by cell,
 * BuildLinks finds portals through that grid, and BuildComponents groups pieces by those portals.
 * A piece is an index into the parallel arrays. Geometry is worked in 2D, with Vector2.Y holding
 * world z, and height is read back from the piece's plane. BuildLinks and Nearest share the `seen`
 * stamps, so Nearest must not run on two threads at once.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The surface cut into convex pieces (counter-clockwise seen from above, in x and z), each on its own plane, with
/// portals to its neighbours and a grid of cells for finding pieces by place. Built once; read-only after that.
/// </summary>
sealed class NavPolys
{
    const float Weld = 1e-3f;          // corners closer than this are one corner
    const float EdgeSlack = 0.02f;     // how far apart two edges may lie and still share a portal
    const float MinPortal = 0.1f;      // portals narrower than this (pieces touching at a corner) are none
    const float MaxStep = 0.6f;        // the highest step between two pieces that still joins them (kerb to pier deck)
    /// <summary>
    /// Tested on the joined outline before Tidy drops straight corners.
    /// </summary>
    const int MaxCorners = 12;

    /// <summary>
    /// Corners of all pieces back to back; piece i owns `count[i]` of them from `first[i]`,
    /// counter-clockwise.
    /// </summary>
    Vector2[] verts = [];
    int[] first = [], count = [];
    float[] planeA = [], planeB = [], planeC = [];
    Vector2[] boxMin = [], boxMax = [];
    /// <summary>
    /// Has one entry more than there are pieces, so the links of piece p run from `linkFirst[p]` up
    /// to but not including `linkFirst[p + 1]`, the last piece included.
    /// </summary>
    int[] linkFirst = [];
    int[] linkTo = [];
    Vector2[] linkLeft = [], linkRight = [];
    /// <summary>
    /// The lowest piece index in each linked group. Links are joined regardless of direction, so
    /// different values rule out a path, while equal ones do not promise one each way.
    /// </summary>
    int[] component = [];

    Vector2 gridMin;
    float cell;
    int gridW, gridH;
    /// <summary>
    /// Start of each cell's run in `cellPolys`, with one closing entry, read the same way as
    /// `linkFirst`.
    /// </summary>
    int[] cellFirst = [];
    int[] cellPolys = [];

    // Query scratch: a stamp per piece so a piece met in several cells is looked at once.
    int[] seen = [];
    int seenStamp;

    public int Count => first.Length;
    public int LinkCount => linkTo.Length;
    public Vector2 Min => gridMin;
    /// <summary>
    /// The far corner of the grid, not of the pieces: it lies at least a cell beyond the last
    /// piece.
    /// </summary>
    public Vector2 Max => gridMin + new Vector2(gridW, gridH) * cell;

    public int Component(int poly) => component[poly];
    public int LinkFirst(int poly) => linkFirst[poly];
    public int LinkEnd(int poly) => linkFirst[poly + 1];
    public int LinkTo(int link) => linkTo[link];
    public Vector2 LinkLeft(int link) => linkLeft[link];
    public Vector2 LinkRight(int link) => linkRight[link];

    /// <summary>
    /// The plane has no borders, so this also gives a height for points outside the piece; callers
    /// choose a point in or near it.
    /// </summary>
    public float Height(int poly, Vector2 p) => planeA[poly] * p.X + planeB[poly] * p.Y + planeC[poly];

    public Vector3 At(int poly, Vector2 p) => new(p.X, Height(poly, p), p.Y);

    public static NavPolys Build(IReadOnlyList<WalkTriangle> triangles)
    {
        var built = new NavPolys();
        var pieces = Merge(triangles, out var planes);
        built.Fill(pieces, planes);
        built.BuildGrid();
        built.BuildLinks();
        built.BuildComponents();
        return built;
    }

    // ---- building ----

    readonly record struct Plane(float A, float B, float C);

    // Triangles as welded corner lists, then neighbours sharing a whole edge merged while the result stays convex,
    // on one plane and small: a rectangle's two triangles become one quad.
    static List<List<Vector3>> Merge(IReadOnlyList<WalkTriangle> triangles, out List<Plane> planes)
    {
        var ids = new Dictionary<(long, long, long), int>();
        var points = new List<Vector3>();
        int Id(Vector3 v)
        {
            // Corners are one when they round to the same multiple of Weld on each axis: 1.0004
            // and 0.9996 both give 1000. The first corner with a key supplies the position for all
            // later ones.
            var key = ((long)MathF.Round(v.X / Weld), (long)MathF.Round(v.Y / Weld), (long)MathF.Round(v.Z / Weld));
            if (!ids.TryGetValue(key, out int id))
            {
                id = points.Count;
                ids[key] = id;
                points.Add(v);
            }
            return id;
        }

        var polys = new List<List<int>?>();
        var polyPlanes = new List<Plane>();
        foreach (var t in triangles)
        {
            var a = Flat(t.A); var b = Flat(t.B); var c = Flat(t.C);
            // Twice the signed area in x and z. A negative value means clockwise, and the last two
            // corners are then swapped below, because every inside test relies on
            // counter-clockwise order.
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-6f) continue; // on edge seen from above: nothing to walk on
            var plane = PlaneOf(t.A, t.B, t.C);
            var list = area > 0 ? new List<int> { Id(t.A), Id(t.B), Id(t.C) } : new List<int> { Id(t.A), Id(t.C), Id(t.B) };
            // Welding can fold a sliver that passed the area test: 0.0004 wide and 1 long has a
            // doubled area of 0.0004, yet its two near corners may share an id.
            if (list[0] == list[1] || list[1] == list[2] || list[0] == list[2]) continue;
            polys.Add(list);
            polyPlanes.Add(plane);
        }

        // A piece merges at most once a pass, so it can only double its triangles each time; eight
        // passes allow up to 256 in one piece.
        for (int pass = 0; pass < 8; pass++)
        {
            var edges = new Dictionary<(int, int), (int poly, int edge)>();
            for (int p = 0; p < polys.Count; p++)
            {
                var poly = polys[p];
                if (poly is null) continue;
                // Edges are keyed by direction. If two pieces run the same edge the same way, the
                // first keeps the entry and the other cannot be found through it.
                for (int e = 0; e < poly.Count; e++) edges.TryAdd((poly[e], poly[(e + 1) % poly.Count]), (p, e));
            }
            bool merged = false;
            var done = new bool[polys.Count];
            for (int p = 0; p < polys.Count; p++)
            {
                var poly = polys[p];
                if (poly is null || done[p]) continue;
                for (int e = 0; e < poly.Count && !done[p]; e++)
                {
                    int u = poly[e], v = poly[(e + 1) % poly.Count];
                    // With equal winding, the neighbour runs the shared edge backwards, hence the
                    // (v, u) lookup. Pieces already merged in this pass are skipped because the
                    // table still holds their old edge numbers.
                    if (!edges.TryGetValue((v, u), out var other) || other.poly == p || done[other.poly]) continue;
                    var q = polys[other.poly];
                    // The two shared corners are counted once: two triangles give 3 + 3 - 2 = 4.
                    if (q is null || poly.Count + q.Count - 2 > MaxCorners) continue;
                    if (!SamePlane(polyPlanes[p], polyPlanes[other.poly], poly, q, points)) continue;
                    var joined = new List<int>(poly.Count + q.Count - 2);
                    // Goes once round `poly` from v to u, then adds the corners of `q` strictly
                    // between u and v. For [0,1,2] and [2,1,3] sharing edge 1-2, the result is
                    // 2,0,1,3, still counter-clockwise.
                    for (int k = 1; k <= poly.Count; k++) joined.Add(poly[(e + k) % poly.Count]);
                    for (int k = 2; k < q.Count; k++) joined.Add(q[(other.edge + k) % q.Count]);
                    if (!Convex(joined, points)) continue;
                    // The joined piece keeps the plane of p; SamePlane has just bounded how far
                    // the corners of both lie from it.
                    polys[p] = Tidy(joined, points);
                    polys[other.poly] = null;
                    done[p] = done[other.poly] = true;
                    merged = true;
                }
            }
            if (!merged) break;
        }

        var result = new List<List<Vector3>>();
        planes = new List<Plane>();
        for (int p = 0; p < polys.Count; p++)
        {
            if (polys[p] is not { } poly) continue;
            result.Add(poly.ConvertAll(i => points[i]));
            planes.Add(polyPlanes[p]);
        }
        return result;
    }

    static Plane PlaneOf(Vector3 a, Vector3 b, Vector3 c)
    {
        // `n.Y` is the doubled flat area with its sign turned, so the caller must have ruled out
        // triangles on edge before this divides by it. The winding cancels in the ratios: corners
        // (0,0,0), (1,1,0), (0,0,1) give n = (1,-1,0), so A = 1, B = 0 and y = x.
        var n = Vector3.Cross(b - a, c - a);
        // y = A x + B z + C on the plane n · (p − a) = 0
        float A = -n.X / n.Y, B = -n.Z / n.Y;
        return new Plane(A, B, a.Y - A * a.X - B * a.Z);
    }

    /// <summary>
    /// Compares heights at the corners rather than normals, so the tolerance is 0.01 in height
    /// whatever the size of the pieces.
    /// </summary>
    static bool SamePlane(Plane p, Plane q, List<int> a, List<int> b, List<Vector3> points)
    {
        foreach (var list in (ReadOnlySpan<List<int>>)[a, b])
            foreach (int i in list)
            {
                var v = points[i];
                if (MathF.Abs(p.A * v.X + p.B * v.Z + p.C - v.Y) > 0.01f) return false;
                if (MathF.Abs(q.A * v.X + q.B * v.Z + q.C - v.Y) > 0.01f) return false;
            }
        return true;
    }

    static bool Convex(List<int> poly, List<Vector3> points)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Flat(points[poly[i]]); var b = Flat(points[poly[(i + 1) % n]]); var c = Flat(points[poly[(i + 2) % n]]);
            // A right turn at any corner means a dent. The small negative limit lets nearly
            // straight corners through in spite of rounding; Tidy then removes them.
            if (Cross(b - a, c - b) < -1e-5f) return false;
        }
        return true;
    }

    // Drops corners that lie on a straight edge, so a merged rectangle has four.
    static List<int> Tidy(List<int> poly, List<Vector3> points)
    {
        var kept = new List<int>(poly.Count);
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Flat(points[poly[(i + n - 1) % n]]); var b = Flat(points[poly[i]]); var c = Flat(points[poly[(i + 1) % n]]);
            var u = b - a; var v = c - b;
            // Cross over the two lengths is the sine of the turn, so the limit does not depend on
            // edge length. The dot test keeps a corner where the outline doubles back. Once a
            // corner is dropped, a neighbour that still has it no longer shares a whole edge,
            // which is why BuildLinks clips edges instead of matching corner ids.
            if (MathF.Abs(Cross(u, v)) > 1e-5f * (u.Length() * v.Length() + 1e-6f) || Vector2.Dot(u, v) < 0) kept.Add(poly[i]);
        }
        return kept.Count >= 3 ? kept : poly;
    }

    void Fill(List<List<Vector3>> pieces, List<Plane> planes)
    {
        int n = pieces.Count, total = 0;
        foreach (var p in pieces) total += p.Count;
        verts = new Vector2[total];
        first = new int[n]; count = new int[n];
        planeA = new float[n]; planeB = new float[n]; planeC = new float[n];
        boxMin = new Vector2[n]; boxMax = new Vector2[n];
        seen = new int[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            first[i] = at;
            count[i] = pieces[i].Count;
            var lo = new Vector2(float.PositiveInfinity); var hi = new Vector2(float.NegativeInfinity);
            foreach (var v in pieces[i])
            {
                var f = Flat(v);
                verts[at++] = f;
                lo = Vector2.Min(lo, f);
                hi = Vector2.Max(hi, f);
            }
            boxMin[i] = lo; boxMax[i] = hi;
            (planeA[i], planeB[i], planeC[i]) = (planes[i].A, planes[i].B, planes[i].C);
        }
    }

    void BuildGrid()
    {
        int n = Count;
        var lo = new Vector2(float.PositiveInfinity); var hi = new Vector2(float.NegativeInfinity);
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            lo = Vector2.Min(lo, boxMin[i]);
            hi = Vector2.Max(hi, boxMax[i]);
            size += MathF.Min(boxMax[i].X - boxMin[i].X, boxMax[i].Y - boxMin[i].Y);
        }
        // Without pieces the bounds are still infinite; zeroing them leaves a finite, empty grid
        // of 2 by 2 cells.
        if (n == 0) { lo = hi = Vector2.Zero; }
        // Cells about twice a typical piece's narrow side: a long sidewalk spans a row of them, a point meets few pieces.
        cell = n == 0 ? 1f : Math.Clamp(size / n * 2f, 2f, 32f);
        // The half-cell border is wider than EdgeSlack, so the grown boxes below stay on the grid.
        gridMin = lo - new Vector2(cell * 0.5f);
        gridW = Math.Max(1, (int)MathF.Ceiling((hi.X - gridMin.X) / cell) + 1);
        gridH = Math.Max(1, (int)MathF.Ceiling((hi.Y - gridMin.Y) / cell) + 1);
        var counts = new int[gridW * gridH + 1];
        // The first pass counts entries per cell, the second writes them. Counts of 2, 0 and 3
        // become starts 0, 2, 2, 5, so the third cell owns entries 2 to 4. Within a cell, pieces
        // stand in rising index order.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // Boxes are grown so that pieces with a small gap between them still share a cell.
                // Entry is by box, not outline, so queries must still test the piece itself.
                CellRange(boxMin[i] - new Vector2(EdgeSlack), boxMax[i] + new Vector2(EdgeSlack), out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * gridW + x;
                        if (pass == 0) counts[c + 1]++;
                        else cellPolys[cellFirst[c] + counts[c]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                cellFirst = counts;
                cellPolys = new int[counts[^1]];
                // From here on `counts` holds how many entries each cell has received, not the
                // starts.
                counts = new int[gridW * gridH];
            }
        }
    }

    /// <summary>
    /// Clamps to the border cells, so a box wholly off the grid still yields a range; a caller that
    /// must tell the difference checks first, as Nearest does.
    /// </summary>
    void CellRange(Vector2 lo, Vector2 hi, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - gridMin.X) / cell), 0, gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Y - gridMin.Y) / cell), 0, gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - gridMin.X) / cell), 0, gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Y - gridMin.Y) / cell), 0, gridH - 1);
    }

    // A portal from A to B wherever part of one of A's edges lies in B (abutting, T-junctions, overlaps), and stepping
    // out of A there lands in B at a height one can step to.
    void BuildLinks()
    {
        int n = Count;
        var to = new List<int>();
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        linkFirst = new int[n + 1];
        for (int a = 0; a < n; a++)
        {
            linkFirst[a] = to.Count;
            int stamp = NextStamp();
            CellRange(boxMin[a] - new Vector2(EdgeSlack), boxMax[a] + new Vector2(EdgeSlack), out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * gridW + x;
                    for (int k = cellFirst[c]; k < cellFirst[c + 1]; k++)
                    {
                        int b = cellPolys[k];
                        if (b == a || seen[b] == stamp) continue;
                        // Neighbours often share several cells; without the mark, the same portals
                        // would be added once for each.
                        seen[b] = stamp;
                        if (!BoxesTouch(a, b)) continue;
                        AddPortals(a, b, to, left, right);
                    }
                }
        }
        linkFirst[n] = to.Count;
        linkTo = to.ToArray();
        linkLeft = left.ToArray();
        linkRight = right.ToArray();
    }

    bool BoxesTouch(int a, int b) =>
        boxMin[a].X <= boxMax[b].X + EdgeSlack && boxMin[b].X <= boxMax[a].X + EdgeSlack &&
        boxMin[a].Y <= boxMax[b].Y + EdgeSlack && boxMin[b].Y <= boxMax[a].Y + EdgeSlack;

    /// <summary>
    /// Adds links from a to b only; the way back is added when b takes its turn in BuildLinks.
    /// Several edges of a may each give a portal to the same b.
    /// </summary>
    void AddPortals(int a, int b, List<int> to, List<Vector2> left, List<Vector2> right)
    {
        int fa = first[a], na = count[a];
        for (int e = 0; e < na; e++)
        {
            var p = verts[fa + e]; var q = verts[fa + (e + 1) % na];
            if (!ClipToPiece(b, p, q, out float t0, out float t1)) continue;
            var d = q - p;
            float len = d.Length();
            // An edge 4 long with only 0.02 of it inside B gives 0.08, too narrow. Zero-length
            // edges also stop here, before the division by `len`.
            if ((t1 - t0) * len < MinPortal) continue;
            var r = p + d * t0; var l = p + d * t1;
            var mid = (r + l) * 0.5f;
            // The inside lies left of a counter-clockwise edge, so outward is to its right: an
            // edge along +x points out toward -z. The probe goes 0.04 out, past the 0.02 gap that
            // clipping tolerates.
            var outward = new Vector2(d.Y, -d.X) / len;
            if (!Inside(b, mid + outward * (EdgeSlack * 2f), 1e-3f)) continue; // B lies beside A here, not beyond it
            if (MathF.Abs(Height(a, mid) - Height(b, mid)) > MaxStep) continue;
            to.Add(b);
            // Walking out of a counter-clockwise piece, the edge's end is on the left.
            left.Add(l);
            right.Add(r);
        }
    }

    // The part [t0, t1] of p→q inside piece b grown by the edge slack.
    bool ClipToPiece(int b, Vector2 p, Vector2 q, out float t0, out float t1)
    {
        t0 = 0f; t1 = 1f;
        int fb = first[b], nb = count[b];
        var d = q - p;
        // Each edge of b cuts the range down to its inner side. A segment from x = -1 to 3 across
        // a square from 0 to 2 keeps t from 0.245 to 0.755, which is x from -0.02 to 2.02.
        for (int i = 0; i < nb; i++)
        {
            var r = verts[fb + i]; var s = verts[fb + (i + 1) % nb];
            var e = s - r;
            // Cross with e is distance times the length of e, so the slack is scaled by that
            // length too.
            float slack = EdgeSlack * e.Length();
            float f0 = Cross(e, p - r) + slack, fd = Cross(e, d);
            // f0 + t fd ≥ 0
            if (MathF.Abs(fd) < 1e-9f)
            {
                if (f0 < 0) return false;
                continue;
            }
            float t = -f0 / fd;
            // A rising value means the segment is coming inside this edge, which lifts the start;
            // a falling one means it is leaving, which lowers the end.
            if (fd > 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
            if (t0 > t1) return false;
        }
        return true;
    }

    void BuildComponents()
    {
        int n = Count;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        for (int a = 0; a < n; a++)
            for (int k = linkFirst[a]; k < linkFirst[a + 1]; k++)
            {
                int ra = Find(a), rb = Find(linkTo[k]);
                // The lower index becomes the root, so a group's id is its lowest piece whatever
                // order the links come in.
                if (ra != rb) parent[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
        component = new int[n];
        for (int i = 0; i < n; i++) component[i] = Find(i);
    }

    // ---- queries ----

    int NextStamp()
    {
        // Zero in `seen` means never met, so stamps start at 1; before the counter can overflow,
        // the old marks are wiped and it starts again.
        if (++seenStamp == int.MaxValue)
        {
            Array.Clear(seen);
            seenStamp = 1;
        }
        return seenStamp;
    }

    public bool Inside(int poly, Vector2 p, float slack)
    {
        int f = first[poly], n = count[poly];
        var prev = verts[f + n - 1];
        for (int i = 0; i < n; i++)
        {
            var v = verts[f + i];
            var e = v - prev;
            // Cross over the edge length is the distance from the edge, so `slack` is a length by
            // which the piece is grown. With a slack of 0, points on the border count as inside.
            if (Cross(e, p - prev) < -slack * e.Length()) return false;
            prev = v;
        }
        return true;
    }

    /// <summary>The piece under (x, z) whose height is nearest <paramref name="y"/>; −1 off the surface.</summary>
    public int Locate(Vector2 p, float y)
    {
        if (Count == 0) return -1;
        int cx = (int)MathF.Floor((p.X - gridMin.X) / cell), cz = (int)MathF.Floor((p.Y - gridMin.Y) / cell);
        // One cell is enough because a piece is listed in every cell its box touches.
        if (cx < 0 || cz < 0 || cx >= gridW || cz >= gridH) return -1;
        int c = cz * gridW + cx, best = -1;
        float bestDy = float.PositiveInfinity;
        for (int k = cellFirst[c]; k < cellFirst[c + 1]; k++)
        {
            int poly = cellPolys[k];
            if (!Inside(poly, p, 1e-4f)) continue;
            float dy = MathF.Abs(Height(poly, p) - y);
            // Where pieces lie above each other, the height decides: for y = 0, a piece at 0.1
            // beats one at 3. On a tie the lower index stays.
            if (dy < bestDy)
            {
                bestDy = dy;
                best = poly;
            }
        }
        return best;
    }

    public Vector2 Closest(int poly, Vector2 p)
    {
        // Works in x and z only; a point over or under the piece comes back unchanged.
        if (Inside(poly, p, 0f)) return p;
        int f = first[poly], n = count[poly];
        var best = p;
        float bestD = float.PositiveInfinity;
        var prev = verts[f + n - 1];
        for (int i = 0; i < n; i++)
        {
            var v = verts[f + i];
            var c = ClosestOnSegment(p, prev, v);
            float d = Vector2.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
            prev = v;
        }
        return best;
    }

    /// <summary>The surface point nearest <paramref name="source"/> within <paramref name="maxDistance"/> (in 3D); −1 when none.</summary>
    public int Nearest(Vector3 source, float maxDistance, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        if (Count == 0) return -1;
        var s = new Vector2(source.X, source.Z);
        // The cap keeps the cell arithmetic finite when the caller passes an unlimited distance;
        // the distance test itself uses the uncapped value.
        var reach = new Vector2(MathF.Min(maxDistance, 1e6f));
        // CellRange would clamp a far-off query onto border cells, so it is turned away here.
        if (s.X + reach.X < gridMin.X || s.Y + reach.Y < gridMin.Y || s.X - reach.X > Max.X || s.Y - reach.Y > Max.Y) return -1;
        CellRange(s - reach, s + reach, out int x0, out int z0, out int x1, out int z1);
        int stamp = NextStamp(), best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * gridW + x;
                for (int k = cellFirst[c]; k < cellFirst[c + 1]; k++)
                {
                    int poly = cellPolys[k];
                    if (seen[poly] == stamp) continue;
                    seen[poly] = stamp;
                    // Cheap reject on the box before the exact closest point.
                    var gap = Vector2.Max(Vector2.Max(boxMin[poly] - s, s - boxMax[poly]), Vector2.Zero);
                    // The gap to the box is never more than the distance to the piece, so this
                    // cannot drop a nearer one.
                    if (gap.LengthSquared() > bestD) continue;
                    // The point is picked in x and z and then lifted to the plane; the 3D distance
                    // serves to rank pieces and to enforce the limit.
                    var cp = Closest(poly, s);
                    var p3 = At(poly, cp);
                    float d = Vector3.DistanceSquared(p3, source);
                    // A point exactly at the limit counts. Equal distances go to the lower index,
                    // so the result does not depend on the order in which cells are visited.
                    if (d <= bestD && (best < 0 || d < bestD || poly < best))
                    {
                        bestD = d;
                        best = poly;
                        point = p3;
                    }
                }
            }
        if (best >= 0) distance = MathF.Sqrt(bestD);
        return best;
    }

    /// <summary>
    /// Walks the segment from <paramref name="from"/> (in piece <paramref name="poly"/>) toward <paramref name="to"/>
    /// across portals; returns the fraction reached before an outer edge (1 when the whole segment is on the surface),
    /// the piece it ends in and, when stopped, the edge's direction.
    /// </summary>
    public float Raycast(int poly, Vector2 from, Vector2 to, out int endPoly, out Vector2 wall)
    {
        endPoly = poly;
        wall = default;
        var d = to - from;
        float tEnter = 0f;
        for (int guard = 0; guard < 64; guard++)
        {
            // Where the segment leaves the current piece: the first edge it crosses outward.
            int f = first[poly], n = count[poly];
            float tExit = float.PositiveInfinity;
            int exitEdge = -1;
            for (int i = 0; i < n; i++)
            {
                var a = verts[f + i]; var b = verts[f + (i + 1) % n];
                var e = b - a;
                float denom = Cross(e, d);
                // The inside is on the left of each edge, so only a negative value means going
                // out. A zero-length segment crosses nothing and ends below with fraction 1.
                if (denom >= -1e-12f) continue; // moving inward or along this edge
                // Cross(e, from + t d − a) = 0  →  t = Cross(e, a − from) / Cross(e, d)
                float t = Cross(e, a - from) / denom;
                if (t < tExit)
                {
                    tExit = t;
                    exitEdge = i;
                }
            }
            if (exitEdge < 0 || tExit >= 1f)
            {
                endPoly = poly;
                return 1f;
            }
            // Pieces may overlap or lie slightly apart, so the exit of the new piece can fall
            // behind the point where it was entered; this keeps the fraction from running
            // backwards.
            tExit = MathF.Max(tExit, tEnter);
            var hit = from + d * tExit;
            var ea = verts[f + exitEdge]; var eb = verts[f + (exitEdge + 1) % n];
            // Through a portal on that edge covering the crossing point?
            int next = -1;
            for (int k = linkFirst[poly]; k < linkFirst[poly + 1]; k++)
            {
                var l = linkLeft[k]; var r = linkRight[k];
                if (!OnSegment(hit, r, l, 1e-3f)) continue;
                // Looks 0.0001 past the crossing, so a portal that touches the point but leads
                // elsewhere is passed over.
                if (!Inside(linkTo[k], hit + d * 1e-4f / MathF.Max(d.Length(), 1e-6f), 1e-3f)) continue;
                next = linkTo[k];
                break;
            }
            if (next < 0)
            {
                endPoly = poly;
                // Unit direction of the blocking edge, with the surface on its left.
                wall = Vector2.Normalize(eb - ea);
                return tExit;
            }
            poly = next;
            tEnter = tExit;
        }
        // After 64 pieces the walk gives up and returns the fraction reached; `wall` is then still
        // zero, unlike at a real edge.
        endPoly = poly;
        return tEnter;
    }

    static bool OnSegment(Vector2 p, Vector2 a, Vector2 b, float slack)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return Vector2.DistanceSquared(p, a) <= slack * slack;
        float t = Vector2.Dot(p - a, ab) / len2;
        // `t` is a fraction of the segment, so the slack is divided by the length before it
        // extends the ends.
        if (t < -slack / MathF.Sqrt(len2) || t > 1 + slack / MathF.Sqrt(len2)) return false;
        return MathF.Abs(Cross(ab, p - a)) / MathF.Sqrt(len2) <= slack;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // For a segment with almost no length the division would blow up, and either end will do.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Positive when v turns counter-clockwise from u, zero when they are parallel. Its size is the
    /// length of u times the distance of v from the line along u, which the slack tests rely on.
    /// </summary>
    public static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
