using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A straight street on the ground grid: along X at z = <see cref="At"/>, or along Z at x = <see cref="At"/>.</summary>
public readonly record struct TrafficStreet(bool AlongX, float At, float From, float To);

public sealed class LaneGraphOptions
{
    public float LaneWidth = 3.5f;
    public int LanesPerDirection = 2;

    /// <summary>Stop lines stand this far from a junction's centre (before the zebra crossing).</summary>
    public float JunctionHalf = 11f;

    /// <summary>Height of the road surface the lanes lie on.</summary>
    public float RoadY;

    /// <summary>Dead-end stretches keep only their inner lanes; the kerb side is for parked cars.</summary>
    public bool ParkingOnDeadEnds = true;

    public float ParkingSpacing = 6.5f;

    /// <summary>City speed on straight lanes, m/s (36 km/h).</summary>
    public float CruiseSpeed = 10f;

    /// <summary>Sideways acceleration a turn may ask for; sets each curve's speed.</summary>
    public float LateralAcceleration = 2.4f;

    public float MinTurnSpeed = 3.5f;
}

public enum LaneKind { Road, Turn, UTurn }

public enum TurnKind { None, Straight, Left, Right, UTurn }

/// <summary>One lane: a polyline driven from its first point to its last.</summary>
public sealed class TrafficLane
{
    internal int[] next = [];
    internal int[] previous = [];

    public int Id { get; internal set; }
    public LaneKind Kind { get; internal set; }
    public TurnKind Turn { get; internal set; }

    /// <summary>The street of a road lane or U-turn; −1 for turns across a junction.</summary>
    public int Street { get; internal set; } = -1;

    /// <summary>0 is next to the centre line; the highest is at the kerb.</summary>
    public int Index { get; internal set; }

    /// <summary>The parallel lane one step over, the same way (−1 if none): where a blocked car moves over.</summary>
    public int Neighbour { get; internal set; } = -1;

    /// <summary>Road lanes: the junction their end's stop line belongs to (−1 at a dead end). Turn lanes: the junction they cross.</summary>
    public int Junction { get; internal set; } = -1;

    /// <summary>Which light a road lane ending at a junction, or a turn, waits for: 0 for traffic along X, 1 along Z.</summary>
    public int SignalGroup { get; internal set; } = -1;

    /// <summary>Turn lanes: the road lanes they join.</summary>
    public int FromLane { get; internal set; } = -1;
    public int ToLane { get; internal set; } = -1;

    /// <summary>Position of a turn lane in its junction's list.</summary>
    public int LocalIndex { get; internal set; } = -1;

    public Vector3[] Points { get; internal set; } = [];

    /// <summary>Distance along the lane of each point.</summary>
    public float[] Distances { get; internal set; } = [];

    public float Length { get; internal set; }

    /// <summary>The speed this lane is driven at, m/s: city speed, less in curves.</summary>
    public float SpeedLimit { get; internal set; }

    public ReadOnlySpan<int> Next => next;
    public ReadOnlySpan<int> Previous => previous;

    public Vector3 Start => Points[0];
    public Vector3 End => Points[^1];

    /// <summary>The point <paramref name="s"/> metres along (clamped to the lane) and the way the lane runs there.</summary>
    public Vector3 PointAt(float s, out Vector3 tangent)
    {
        var pts = Points;
        var d = Distances;
        if (s <= 0f)
        {
            tangent = Vector3.Normalize(pts[1] - pts[0]);
            return pts[0];
        }
        int i = 1;
        while (i < d.Length - 1 && d[i] < s) i++;
        var a = pts[i - 1];
        var b = pts[i];
        float seg = d[i] - d[i - 1];
        float t = seg > 1e-5f ? Math.Clamp((s - d[i - 1]) / seg, 0f, 1f) : 1f;
        tangent = (b - a) / MathF.Max(seg, 1e-5f);
        return Vector3.Lerp(a, b, t);
    }

    public Vector3 PointAt(float s) => PointAt(s, out _);

    /// <summary>Distance along the lane of the point nearest <paramref name="p"/> (on the ground), and that distance squared.</summary>
    public float Project(Vector3 p, out float distanceSq)
    {
        var pts = Points;
        float best = float.MaxValue, bestS = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1];
            var ab = new Vector2(pts[i].X - a.X, pts[i].Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float dd = (ap - ab * t).LengthSquared();
            if (dd < best)
            {
                best = dd;
                bestS = Distances[i - 1] + t * (Distances[i] - Distances[i - 1]);
            }
        }
        distanceSq = best;
        return bestS;
    }
}

/// <summary>Where streets cross: its turn lanes, which of them cross each other, and its light.</summary>
public sealed class TrafficJunction
{
    internal int[] turns = [];
    internal bool[] conflicts = [];

    public int Id { get; internal set; }
    public Vector3 Center { get; internal set; }
    public int XStreet { get; internal set; }
    public int ZStreet { get; internal set; }

    /// <summary>Streets leading in and out (4 at a crossing, 3 at a T).</summary>
    public int Arms { get; internal set; }

    public bool HasSignals => Arms >= 3;

    public ReadOnlySpan<int> Turns => turns;

    /// <summary>Whether two of this junction's turn lanes (by <see cref="TrafficLane.LocalIndex"/>) may not be used at once.</summary>
    public bool Conflicts(int localA, int localB) => conflicts[localA * turns.Length + localB];
}

/// <summary>A place by the kerb where the game may leave a parked car.</summary>
public readonly record struct ParkingSpot(Vector3 Position, Vector3 Forward, int Street);

/// <summary>A point on a lane.</summary>
public readonly record struct LanePoint(int Lane, float Distance, Vector3 Position, Vector3 Tangent);

/// <summary>
/// The lanes of a street grid for right-hand traffic: road lanes between junctions, turns across each junction (left,
/// straight, right) with smooth curves, and a turning loop at every dead end, so every lane leads on.
/// </summary>
public sealed class LaneGraph
{
    readonly List<TrafficLane> lanes = new();
    readonly List<TrafficJunction> junctions = new();
    readonly List<ParkingSpot> parking = new();

    public LaneGraphOptions Options { get; }

    public IReadOnlyList<TrafficLane> Lanes => lanes;
    public IReadOnlyList<TrafficJunction> Junctions => junctions;
    public IReadOnlyList<ParkingSpot> Parking => parking;

    public TrafficLane this[int id] => lanes[id];

    /// <summary>The lanes a car on <paramref name="lane"/> may go on to.</summary>
    public ReadOnlySpan<int> NextLanes(int lane) => lanes[lane].next;

    /// <summary>The junction at the end of a road lane (its stop line), or −1 at a dead end or for a turn.</summary>
    public int JunctionAtEnd(int lane) => lanes[lane].Kind == LaneKind.Road ? lanes[lane].Junction : -1;

    /// <summary>The nearest point of any lane to <paramref name="p"/>; road lanes only if <paramref name="roadsOnly"/>.</summary>
    public LanePoint Nearest(Vector3 p, bool roadsOnly = false)
    {
        float best = float.MaxValue;
        int bestLane = -1;
        float bestS = 0f;
        foreach (var l in lanes)
        {
            if (roadsOnly && l.Kind != LaneKind.Road) continue;
            float s = l.Project(p, out var d2);
            if (d2 < best)
            {
                best = d2;
                bestLane = l.Id;
                bestS = s;
            }
        }
        if (bestLane < 0) return new LanePoint(-1, 0, p, Vector3.UnitZ);
        var at = lanes[bestLane].PointAt(bestS, out var tangent);
        return new LanePoint(bestLane, bestS, at, tangent);
    }

    LaneGraph(LaneGraphOptions options) => Options = options;

    // ---- Building --------------------------------------------------------------------------

    // Headings in the ground plane, in order: +X, +Z, −X, −Z.
    static readonly Vector2[] Headings = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];

    static int HeadingOf(bool alongX, int dir) => alongX ? (dir > 0 ? 0 : 2) : (dir > 0 ? 1 : 3);

    // Right-hand traffic: heading +X the right is −Z; heading +Z it is +X.
    static Vector2 RightOf(Vector2 h) => new(h.Y, -h.X);

    sealed class Stretch
    {
        public int Street, StartJunction = -1, EndJunction = -1;
        public float Start, End;
        // lane ids by [dir (0 forward, 1 back), index]; −1 where the lane is absent
        public int[,] Lanes = null!;
    }

    public static LaneGraph Build(IReadOnlyList<TrafficStreet> streets, LaneGraphOptions? options = null)
    {
        var o = options ?? new LaneGraphOptions();
        var g = new LaneGraph(o);
        int n = Math.Max(1, o.LanesPerDirection);
        float h = o.JunctionHalf, w = o.LaneWidth, y = o.RoadY;
        float outer = (n - 0.5f) * w;
        // A dead end's turning loop: a swing out to the kerb lane, a half circle, a swing back.
        float loopSwing = 10f, loopRoom = loopSwing + outer + 1.5f;

        // Junctions where a street along X meets one along Z with room for the whole crossing on both.
        for (int i = 0; i < streets.Count; i++)
        {
            var a = streets[i];
            if (!a.AlongX) continue;
            for (int j = 0; j < streets.Count; j++)
            {
                var b = streets[j];
                if (b.AlongX) continue;
                if (b.At - h >= a.From && b.At + h <= a.To && a.At - h >= b.From && a.At + h <= b.To)
                    g.junctions.Add(new TrafficJunction { Id = g.junctions.Count, Center = new Vector3(b.At, y, a.At), XStreet = i, ZStreet = j });
            }
        }

        // Stretches between junctions, and their road lanes.
        var stretches = new List<Stretch>();
        var cuts = new List<(float At, int Junction)>();
        for (int i = 0; i < streets.Count; i++)
        {
            var s = streets[i];
            cuts.Clear();
            foreach (var x in g.junctions)
                if (x.XStreet == i) cuts.Add((x.Center.X, x.Id));
                else if (x.ZStreet == i) cuts.Add((x.Center.Z, x.Id));
            cuts.Sort((p, q) => p.At.CompareTo(q.At));
            float start = s.From;
            int startJ = -1;
            for (int c = 0; c <= cuts.Count; c++)
            {
                float end = c < cuts.Count ? cuts[c].At - h : s.To;
                int endJ = c < cuts.Count ? cuts[c].Junction : -1;
                if (end - start > 0.5f)
                    stretches.Add(new Stretch { Street = i, Start = start, End = end, StartJunction = startJ, EndJunction = endJ });
                if (c < cuts.Count)
                {
                    start = cuts[c].At + h;
                    startJ = cuts[c].Junction;
                }
            }
        }

        foreach (var st in stretches)
        {
            var s = streets[st.Street];
            bool deadEnd = st.StartJunction < 0 || st.EndJunction < 0;
            st.Lanes = new int[2, n];
            for (int dir = 0; dir < 2; dir++)
            {
                int sign = dir == 0 ? 1 : -1;
                var head = Headings[HeadingOf(s.AlongX, sign)];
                var right = RightOf(head);
                // Leave room for a turning loop where this way runs into a dead end, and where the other way starts from one.
                int atEnd = sign > 0 ? st.EndJunction : st.StartJunction;
                int atStart = sign > 0 ? st.StartJunction : st.EndJunction;
                float a0 = sign > 0 ? st.Start : st.End, a1 = sign > 0 ? st.End : st.Start;
                if (atStart < 0) a0 += sign * loopRoom;
                if (atEnd < 0) a1 -= sign * loopRoom;
                for (int k = 0; k < n; k++)
                {
                    st.Lanes[dir, k] = -1;
                    if (deadEnd && o.ParkingOnDeadEnds && n > 1 && k > 0) continue;
                    if ((a1 - a0) * sign < 1f) continue;
                    float off = (k + 0.5f) * w;
                    var p0 = Ground(s, a0, right * off, y);
                    var p1 = Ground(s, a1, right * off, y);
                    var lane = g.Add(LaneKind.Road, TurnKind.None, [p0, p1]);
                    lane.Street = st.Street;
                    lane.Index = k;
                    lane.Junction = atEnd;
                    lane.SignalGroup = atEnd >= 0 ? (s.AlongX ? 0 : 1) : -1;
                    st.Lanes[dir, k] = lane.Id;
                }
                for (int k = 0; k < n; k++)
                {
                    int id = st.Lanes[dir, k];
                    if (id < 0) continue;
                    for (int other = k + 1; other < n; other++)
                        if (st.Lanes[dir, other] >= 0)
                        {
                            g.lanes[id].Neighbour = st.Lanes[dir, other];
                            break;
                        }
                    if (g.lanes[id].Neighbour < 0)
                        for (int other = k - 1; other >= 0; other--)
                            if (st.Lanes[dir, other] >= 0)
                            {
                                g.lanes[id].Neighbour = st.Lanes[dir, other];
                                break;
                            }
                }
            }

            // Turning loops at the dead ends.
            for (int dir = 0; dir < 2; dir++)
            {
                int sign = dir == 0 ? 1 : -1;
                int atEnd = sign > 0 ? st.EndJunction : st.StartJunction;
                if (atEnd >= 0) continue;
                for (int k = 0; k < n; k++)
                for (int k2 = 0; k2 < n; k2++)
                {
                    // Into either lane of the way back, so cars mix over the lanes.
                    int from = st.Lanes[dir, k];
                    int into = st.Lanes[1 - dir, k2];
                    if (from < 0 || into < 0) continue;
                    var fl = g.lanes[from];
                    var tl = g.lanes[into];
                    var head3 = Vector3.Normalize(fl.End - fl.Start);
                    var pts = TurningLoop(fl.End, head3, (k + 0.5f) * w, (k2 + 0.5f) * w, outer, loopSwing);
                    pts[^1] = tl.Start;
                    var loop = g.Add(LaneKind.UTurn, TurnKind.UTurn, pts);
                    loop.Street = st.Street;
                    loop.Index = k;
                    loop.FromLane = from;
                    loop.ToLane = into;
                    Link(g, from, loop.Id);
                    Link(g, loop.Id, into);
                }
            }

            // Parked cars along both kerbs of dead ends, clear of the crossing and of the turning loop.
            if (deadEnd && o.ParkingOnDeadEnds && n > 1)
            {
                float lo = st.Start + (st.StartJunction >= 0 ? 6f : loopRoom + 4f);
                float hi = st.End - (st.EndJunction >= 0 ? 6f : loopRoom + 4f);
                for (int dir = 0; dir < 2; dir++)
                {
                    int sign = dir == 0 ? 1 : -1;
                    var head = Headings[HeadingOf(s.AlongX, sign)];
                    var right = RightOf(head);
                    var fwd = new Vector3(head.X, 0, head.Y);
                    for (float a = lo + o.ParkingSpacing * 0.5f; a <= hi - o.ParkingSpacing * 0.5f; a += o.ParkingSpacing)
                        g.parking.Add(new ParkingSpot(Ground(s, a, right * (n * w - 1.1f), y), fwd, st.Street));
                }
            }
        }

        // Turns across each junction.
        foreach (var j in g.junctions)
        {
            // For each heading: the stretch that arrives going that way, and the one that leaves going that way.
            var inLanes = new int[4][];
            var outLanes = new int[4][];
            int arms = 0;
            foreach (var st in stretches)
            {
                var s = streets[st.Street];
                if (st.EndJunction == j.Id)
                {
                    // Arrives going +axis on its forward lanes, leaves going −axis on its back lanes.
                    inLanes[HeadingOf(s.AlongX, 1)] = Row(st.Lanes, 0, n);
                    outLanes[HeadingOf(s.AlongX, -1)] = Row(st.Lanes, 1, n);
                    arms++;
                }
                if (st.StartJunction == j.Id)
                {
                    inLanes[HeadingOf(s.AlongX, -1)] = Row(st.Lanes, 1, n);
                    outLanes[HeadingOf(s.AlongX, 1)] = Row(st.Lanes, 0, n);
                    arms++;
                }
            }
            j.Arms = arms;
            var turns = new List<int>();
            for (int hIn = 0; hIn < 4; hIn++)
            {
                var ins = inLanes[hIn];
                if (ins is null) continue;
                int count = 0;
                foreach (var id in ins) if (id >= 0) count++;
                int hLeft = (hIn + 1) % 4, hRight = (hIn + 3) % 4;
                int inner = -1, kerb = -1;
                foreach (var id in ins)
                    if (id >= 0)
                    {
                        if (inner < 0) inner = id;
                        kerb = id;
                    }
                foreach (var from in ins)
                {
                    if (from < 0) continue;
                    bool any = false;
                    for (int pass = 0; pass < 2 && !any; pass++)
                    {
                        // First pass: what this lane is for (left from the inner lane, right from the kerb lane, straight from
                        // all); if that leads nowhere, whatever the junction offers.
                        bool all = pass == 1 || count == 1;
                        // Each turn can end in either lane of the street it joins, so cars mix over the lanes.
                        if (all || from == inner)
                        {
                            any |= g.AddTurn(j, turns, from, outLanes[hLeft], TurnKind.Left, hIn, kerbSide: false);
                            any |= g.AddTurn(j, turns, from, outLanes[hLeft], TurnKind.Left, hIn, kerbSide: true);
                        }
                        any |= g.AddTurn(j, turns, from, outLanes[hIn], TurnKind.Straight, hIn, kerbSide: false);
                        if (all || from == kerb)
                        {
                            any |= g.AddTurn(j, turns, from, outLanes[hRight], TurnKind.Right, hIn, kerbSide: true);
                            any |= g.AddTurn(j, turns, from, outLanes[hRight], TurnKind.Right, hIn, kerbSide: false);
                        }
                    }
                }
            }
            j.turns = turns.ToArray();
            for (int i = 0; i < j.turns.Length; i++) g.lanes[j.turns[i]].LocalIndex = i;
            j.conflicts = new bool[j.turns.Length * j.turns.Length];
            for (int a = 0; a < j.turns.Length; a++)
            for (int b = 0; b < j.turns.Length; b++)
                if (a != b) j.conflicts[a * j.turns.Length + b] = Conflict(g.lanes[j.turns[a]], g.lanes[j.turns[b]]);
        }

        foreach (var l in g.lanes) l.SpeedLimit = SpeedFor(l, o);
        return g;
    }

    static int[] Row(int[,] lanes, int dir, int n)
    {
        var r = new int[n];
        for (int k = 0; k < n; k++) r[k] = lanes[dir, k];
        return r;
    }

    static Vector3 Ground(TrafficStreet s, float along, Vector2 offset, float y) =>
        s.AlongX ? new Vector3(along + offset.X, y, s.At + offset.Y) : new Vector3(s.At + offset.X, y, along + offset.Y);

    TrafficLane Add(LaneKind kind, TurnKind turn, Vector3[] points)
    {
        var d = new float[points.Length];
        for (int i = 1; i < points.Length; i++) d[i] = d[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var lane = new TrafficLane { Id = lanes.Count, Kind = kind, Turn = turn, Points = points, Distances = d, Length = d[^1] };
        lanes.Add(lane);
        return lane;
    }

    static void Link(LaneGraph g, int from, int to)
    {
        g.lanes[from].next = [.. g.lanes[from].next, to];
        g.lanes[to].previous = [.. g.lanes[to].previous, from];
    }

    bool AddTurn(TrafficJunction j, List<int> turns, int from, int[]? outs, TurnKind kind, int hIn, bool kerbSide)
    {
        if (outs is null) return false;
        int inner = -1, kerb = -1, same = -1;
        int fromIndex = lanes[from].Index;
        foreach (var id in outs)
        {
            if (id < 0) continue;
            if (inner < 0) inner = id;
            kerb = id;
            if (lanes[id].Index == fromIndex) same = id;
        }
        if (inner < 0) return false;
        int to = kind == TurnKind.Straight ? (same >= 0 ? same : fromIndex == 0 ? inner : kerb) : kerbSide ? kerb : inner;
        foreach (var t in turns)
            if (lanes[t].FromLane == from && lanes[t].ToLane == to) return true;
        var a = lanes[from];
        var b = lanes[to];
        var h0 = Vector3.Normalize(a.End - a.Start);
        var h1 = Vector3.Normalize(b.End - b.Start);
        Vector3[] pts;
        if (kind == TurnKind.Straight) pts = [a.End, b.Start];
        else
        {
            // A quarter circle as wide as the nearer leg allows (a cubic with handles 0.5523 of the radius), straight
            // on along the longer leg.
            var corner = LineMeet(a.End, h0, b.Start, h1);
            float r = MathF.Min(Vector3.Distance(a.End, corner), Vector3.Distance(b.Start, corner));
            // A right turn hugs the kerb's square corner: a little tighter keeps the car's centre half a metre off it.
            if (kind == TurnKind.Right) r = MathF.Min(r, RightTurnRadius);
            var arcFrom = corner - h0 * r;
            var arcTo = corner + h1 * r;
            var arc = Cubic(arcFrom, arcFrom + h0 * (0.5523f * r), arcTo - h1 * (0.5523f * r), arcTo, 12);
            var list = new List<Vector3>();
            if (Vector3.Distance(a.End, arcFrom) > 0.05f) list.Add(a.End);
            list.AddRange(arc);
            if (Vector3.Distance(b.Start, arcTo) > 0.05f) list.Add(b.Start);
            list[0] = a.End;
            list[^1] = b.Start;
            pts = list.ToArray();
        }
        var lane = Add(LaneKind.Turn, kind, pts);
        lane.Junction = j.Id;
        lane.FromLane = from;
        lane.ToLane = to;
        lane.SignalGroup = hIn % 2 == 0 ? 0 : 1;
        lane.Index = a.Index;
        Link(this, from, lane.Id);
        Link(this, lane.Id, to);
        turns.Add(lane.Id);
        return true;
    }

    const float RightTurnRadius = 4.6f;

    static Vector3 LineMeet(Vector3 p, Vector3 dp, Vector3 q, Vector3 dq)
    {
        // p + t·dp = q + u·dq on the ground.
        float den = dp.X * dq.Z - dp.Z * dq.X;
        if (MathF.Abs(den) < 1e-5f) return (p + q) * 0.5f;
        float t = ((q.X - p.X) * dq.Z - (q.Z - p.Z) * dq.X) / den;
        return p + dp * t;
    }

    static Vector3[] Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int segments)
    {
        var pts = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1 - t;
            pts[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
        return pts;
    }

    // From a lane's end (offset fromOff right of the centre line) round to the other way's lane (offset toOff on the far side).
    static Vector3[] TurningLoop(Vector3 start, Vector3 head, float fromOff, float toOff, float radius, float swing)
    {
        var right = new Vector3(head.Z, 0, -head.X);
        var centre = start - right * fromOff; // on the centre line
        var pts = new List<Vector3>();
        var swingOut = Cubic(start, start + head * swing * 0.5f, centre + right * radius + head * swing * 0.5f, centre + right * radius + head * swing, 6);
        pts.AddRange(swingOut);
        var c = centre + head * swing;
        const int arc = 14;
        for (int i = 1; i <= arc; i++)
        {
            float a = MathF.PI * i / arc;
            // Turning left: from +right through +head to −right.
            pts.Add(c + right * (radius * MathF.Cos(a)) + head * (radius * MathF.Sin(a)));
        }
        var from = c - right * radius;
        var end = centre - right * toOff;
        var back = Cubic(from, from - head * swing * 0.5f, end + head * swing * 0.5f, end, 6);
        for (int i = 1; i < back.Length; i++) pts.Add(back[i]);
        return pts.ToArray();
    }

    static bool Conflict(TrafficLane a, TrafficLane b)
    {
        if (a.FromLane == b.FromLane) return false; // one behind the other: following handles it
        if (a.ToLane == b.ToLane) return true;
        const float clear = 2.4f;
        for (float s = 0; s <= a.Length; s += 1f)
        {
            var p = a.PointAt(s);
            b.Project(p, out var d2);
            if (d2 < clear * clear) return true;
        }
        return false;
    }

    static float SpeedFor(TrafficLane l, LaneGraphOptions o)
    {
        float minRadius = float.MaxValue;
        var p = l.Points;
        for (int i = 1; i + 1 < p.Length; i++)
        {
            float r = Circumradius(p[i - 1], p[i], p[i + 1]);
            if (r < minRadius) minRadius = r;
        }
        if (minRadius == float.MaxValue) return o.CruiseSpeed;
        return Math.Clamp(MathF.Sqrt(o.LateralAcceleration * minRadius), o.MinTurnSpeed, o.CruiseSpeed);
    }

    static float Circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        return cross < 1e-6f ? float.MaxValue : ab * bc * ca / (2f * cross);
    }
}
