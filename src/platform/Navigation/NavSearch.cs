using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Paths over the pieces: A* from piece to piece through the portals, then the funnel pulls the line tight. All
/// scratch is kept here, so a query allocates nothing. One query at a time (the frame loop is single-threaded).
/// </summary>
sealed class NavSearch
{
    readonly NavPolys polys;
    readonly float[] g;
    readonly Vector2[] at;
    readonly int[] parentLink;
    readonly int[] state;      // stamp: open when == stamp, closed when == −stamp
    readonly int[] heapPos;
    readonly int[] heap;
    readonly float[] f;
    int heapCount, stamp;

    // The last corridor found: pieces and the link taken into each (−1 for the first).
    readonly int[] corridor;
    readonly int[] corridorLinks;
    int corridorCount;

    public NavSearch(NavPolys polys)
    {
        this.polys = polys;
        int n = Math.Max(1, polys.Count);
        g = new float[n]; at = new Vector2[n]; parentLink = new int[n]; state = new int[n]; heapPos = new int[n];
        heap = new int[n]; f = new float[n];
        corridor = new int[n]; corridorLinks = new int[n];
    }

    public int CorridorCount => corridorCount;
    public ReadOnlySpan<int> Corridor => corridor.AsSpan(0, corridorCount);
    public ReadOnlySpan<int> CorridorLinks => corridorLinks.AsSpan(0, corridorCount);

    /// <summary>Snaps both ends and finds the pieces between them; the goal is pulled to the nearest reachable point when it cannot be reached.</summary>
    public NavPathStatus FindCorridor(Vector3 from, Vector3 to, out Vector3 start, out Vector3 end)
    {
        start = end = default;
        corridorCount = 0;
        int sp = polys.Nearest(from, NavMesh.SnapDistance, out start, out _);
        if (sp < 0) return NavPathStatus.Invalid;
        int gp = polys.Nearest(to, NavMesh.SnapDistance, out end, out _);
        if (gp < 0) return NavPathStatus.Invalid;
        return Search(sp, new Vector2(start.X, start.Z), gp, new Vector2(end.X, end.Z), ref end);
    }

    /// <summary>The same from a piece already known (an agent's), to a goal already snapped.</summary>
    public NavPathStatus FindCorridor(int startPoly, Vector2 start, int goalPoly, ref Vector3 end) =>
        Search(startPoly, start, goalPoly, new Vector2(end.X, end.Z), ref end);

    NavPathStatus Search(int sp, Vector2 s, int gp, Vector2 goal, ref Vector3 end)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(state);
            stamp = 1;
        }
        bool reachable = polys.Component(sp) == polys.Component(gp);
        heapCount = 0;
        g[sp] = 0;
        at[sp] = s;
        parentLink[sp] = -1;
        Push(sp, Vector2.Distance(s, goal));
        int best = sp;
        float bestH = float.PositiveInfinity;
        int found = -1;
        while (heapCount > 0)
        {
            int cur = Pop();
            state[cur] = -stamp;
            if (cur == gp)
            {
                found = cur;
                break;
            }
            var cp = at[cur];
            if (!reachable)
            {
                float h = Vector2.Distance(polys.Closest(cur, goal), goal);
                if (h < bestH)
                {
                    bestH = h;
                    best = cur;
                }
            }
            for (int k = polys.LinkFirst(cur); k < polys.LinkEnd(cur); k++)
            {
                int nb = polys.LinkTo(k);
                if (state[nb] == -stamp) continue;
                var np = NavPolys.ClosestOnSegment(cp, polys.LinkRight(k), polys.LinkLeft(k));
                float ng = g[cur] + Vector2.Distance(cp, np);
                float nh = Vector2.Distance(np, goal);
                if (nb == gp)
                {
                    ng += nh;
                    nh = 0;
                }
                if (state[nb] == stamp)
                {
                    if (ng >= g[nb]) continue;
                    g[nb] = ng;
                    at[nb] = np;
                    parentLink[nb] = k;
                    Decrease(nb, ng + nh);
                }
                else
                {
                    g[nb] = ng;
                    at[nb] = np;
                    parentLink[nb] = k;
                    Push(nb, ng + nh);
                }
            }
        }
        var status = NavPathStatus.Complete;
        if (found < 0)
        {
            found = best;
            var cp = polys.Closest(best, goal);
            end = polys.At(best, cp);
            status = NavPathStatus.Partial;
        }
        // Walk back from the end piece, then turn the list round.
        int count = 0;
        for (int p = found; ; )
        {
            corridor[count] = p;
            int link = parentLink[p];
            corridorLinks[count] = link;
            count++;
            if (link < 0) break;
            p = LinkFrom(link);
        }
        Array.Reverse(corridor, 0, count);
        Array.Reverse(corridorLinks, 0, count);
        corridorCount = count;
        return status;
    }

    // Links are stored by the piece they leave; find that piece by the link's place in the table.
    int LinkFrom(int link)
    {
        int lo = 0, hi = polys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (polys.LinkFirst(mid) <= link) lo = mid;
            else hi = mid - 1;
        }
        // Pieces without links share a start with the next one: step to the one that really holds the link.
        while (lo < polys.Count - 1 && polys.LinkEnd(lo) <= link) lo++;
        return lo;
    }

    /// <summary>
    /// Pulls the line from <paramref name="start"/> to <paramref name="end"/> tight through the last corridor's
    /// portals (each narrowed by <paramref name="clearance"/> at both ends) and adds its corners, the start first and
    /// the end last, at most <paramref name="maxCorners"/> of them.
    /// </summary>
    public void StringPull(Vector3 start, Vector3 end, float clearance, List<Vector3> corners, int maxCorners) =>
        StringPull(corridor.AsSpan(0, corridorCount), corridorLinks.AsSpan(0, corridorCount), 0, start, end, clearance, corners, maxCorners);

    /// <summary>The funnel over a corridor from its piece <paramref name="from"/> on.</summary>
    public void StringPull(ReadOnlySpan<int> pieces, ReadOnlySpan<int> links, int from, Vector3 start, Vector3 end, float clearance,
        List<Vector3> corners, int maxCorners)
    {
        corners.Add(start);
        if (maxCorners <= 1) return;
        var apex = new Vector2(start.X, start.Z);
        var goal = new Vector2(end.X, end.Z);
        var left = apex; var right = apex;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        int last = pieces.Length;
        // Each portal is passed as three: narrowed by the clearance, and copies of that moved the clearance back into
        // the piece left and on into the piece entered, so the line keeps off walls on either side of it. The last is
        // the goal itself.
        int per = clearance > 0f ? 3 : 1;
        int total = Math.Max(0, last - from - 1) * per + 1;
        bool leading = true;
        for (int k = 0; k < total; k++)
        {
            Vector2 l, r;
            if (k < total - 1) Portal(links[from + 1 + k / per], clearance, per == 1 ? 1 : k % per, out l, out r);
            else l = r = goal;
            // Portals the start already stands beyond (a walker past a moved copy) are not walked back to.
            if (leading && k < total - 1)
            {
                var d = l - r;
                if (Vector2.Dot(apex - r, new Vector2(d.Y, -d.X)) > 0f) continue;
                leading = false;
            }

            // The right side.
            if (NavPolys.Cross(right - apex, r - apex) >= 0f)
            {
                if (apex == right || NavPolys.Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = k;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    if (Vector2.DistanceSquared(Flat(corners[^1]), apex) > 1e-8f)
                    {
                        corners.Add(polys.At(PieceOf(pieces, from, per, apexIndex, total), apex));
                        if (corners.Count >= maxCorners) return;
                    }
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    k = apexIndex;
                    continue;
                }
            }
            // The left side.
            if (NavPolys.Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || NavPolys.Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = k;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    if (Vector2.DistanceSquared(Flat(corners[^1]), apex) > 1e-8f)
                    {
                        corners.Add(polys.At(PieceOf(pieces, from, per, apexIndex, total), apex));
                        if (corners.Count >= maxCorners) return;
                    }
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    k = apexIndex;
                    continue;
                }
            }
        }
        var tail = corners[^1];
        if (Vector2.DistanceSquared(Flat(tail), goal) > 1e-8f || corners.Count == 1) corners.Add(end);
        else corners[^1] = end;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // The piece a corner at funnel portal k stands on, for its height.
    static int PieceOf(ReadOnlySpan<int> pieces, int from, int per, int k, int total)
    {
        if (k < 0) return pieces[from];
        if (k >= total - 1) return pieces[^1];
        int i = from + 1 + k / per;
        return per == 3 && k % per == 0 ? pieces[i - 1] : pieces[i];
    }

    // A portal narrowed by the clearance at both ends; `part` 0 moves it that far back into the piece left, 2 on into
    // the piece entered, 1 leaves it on the edge.
    void Portal(int link, float clearance, int part, out Vector2 left, out Vector2 right)
    {
        left = polys.LinkLeft(link);
        right = polys.LinkRight(link);
        if (clearance <= 0f) return;
        var d = left - right;
        float w = d.Length();
        if (w < 1e-6f) return;
        if (w <= clearance * 2f) left = right = (left + right) * 0.5f;
        else
        {
            var step = d * (clearance / w);
            left -= step;
            right += step;
        }
        if (part == 1) return;
        var shift = new Vector2(d.Y, -d.X) * (clearance / w) * (part == 0 ? -1f : 1f);
        left += shift;
        right += shift;
    }

    // ---- the open list: a binary heap on f, ties to the lower piece number so every run expands the same way ----

    bool Less(int a, int b) => f[a] < f[b] || (f[a] == f[b] && a < b);

    void Push(int poly, float cost)
    {
        f[poly] = cost;
        state[poly] = stamp;
        heap[heapCount] = poly;
        heapPos[poly] = heapCount;
        heapCount++;
        Up(heapCount - 1);
    }

    void Decrease(int poly, float cost)
    {
        f[poly] = cost;
        Up(heapPos[poly]);
    }

    int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int i)
    {
        int item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(item, heap[parent])) break;
            heap[i] = heap[parent];
            heapPos[heap[i]] = i;
            i = parent;
        }
        heap[i] = item;
        heapPos[item] = i;
    }

    void Down(int i)
    {
        int item = heap[i];
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && Less(heap[c + 1], heap[c])) c++;
            if (!Less(heap[c], item)) break;
            heap[i] = heap[c];
            heapPos[heap[i]] = i;
            i = c;
        }
        heap[i] = item;
        heapPos[item] = i;
    }
}
