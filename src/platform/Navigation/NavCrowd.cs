using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Every agent and obstacle on one surface, stepped together once a frame in a fixed order: paths asked for are
/// worked out (a few a frame, first asked first served), each agent finds its piece and its next corners, then picks a
/// velocity that keeps clear of its neighbours (sampled around the one it would like, scored by time to collision),
/// kept on the surface. Nothing is allocated once the lists have grown.
/// </summary>
public sealed class NavCrowd
{
    /// <summary>Paths worked out per frame at most; the rest wait (their agents' <c>pathPending</c> stays true).</summary>
    public const int PathsPerFrame = 8;

    /// <summary>Seconds without getting nearer the goal after which an agent looks for a new path.</summary>
    public const float StuckTime = 2f;

    /// <summary>How much nearer the goal counts as progress.</summary>
    public const float ProgressStep = 0.25f;

    const int MaxNeighbours = 8;
    const float CellSize = 4f;
    const float Horizon = 2.5f;      // seconds ahead that collisions are looked for
    const float Margin = 0.1f;       // kept between two walkers' edges

    readonly NavMesh mesh;
    readonly NavPolys polys;
    readonly List<NavAgent> agents = new(64);
    readonly List<NavObstacle> obstacles = new(8);
    readonly Queue<NavAgent> requests = new(64);
    int lastFrame = int.MinValue;

    // The neighbour grid: a list per cell, threaded through `next`, entries < agents.Count are agents, the rest obstacles.
    readonly int gridW, gridH;
    readonly Vector2 gridMin;
    readonly int[] cellHead, cellStamp;
    int[] next = new int[64];
    Vector2[] pos = new Vector2[64];
    Vector2[] vel = new Vector2[64];
    float[] rad = new float[64];
    int stamp;
    readonly int[] nbIndex = new int[MaxNeighbours];
    readonly float[] nbDist = new float[MaxNeighbours];

    static readonly Vector2[] Samples = BuildSamples();

    internal NavCrowd(NavMesh mesh)
    {
        this.mesh = mesh;
        polys = mesh.Polys;
        gridMin = polys.Min - new Vector2(CellSize);
        var size = polys.Max - gridMin + new Vector2(CellSize);
        gridW = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize));
        gridH = Math.Max(1, (int)MathF.Ceiling(size.Y / CellSize));
        cellHead = new int[gridW * gridH];
        cellStamp = new int[gridW * gridH];
    }

    public NavMesh Mesh => mesh;
    public int AgentCount => agents.Count;
    public int ObstacleCount => obstacles.Count;
    public int PendingPaths => requests.Count;

    /// <summary>Paths worked out since the crowd was made, and re-paths for want of progress.</summary>
    public int PathsFound { get; private set; }
    public int StuckRepaths { get; private set; }

    internal void Add(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => agents.Remove(agent);

    internal void Add(NavObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
    }

    internal void Remove(NavObstacle obstacle) => obstacles.Remove(obstacle);

    internal void Request(NavAgent agent)
    {
        if (agent.queued) return;
        agent.queued = true;
        requests.Enqueue(agent);
    }

    /// <summary>When set, the frame loop leaves the crowd alone and its owner calls <see cref="Step"/> (to time it alone).</summary>
    public bool SteppedByHand { get; set; }

    /// <summary>Steps every agent once for frame <paramref name="frame"/>; a second call for the same frame does nothing.</summary>
    public void Update(float dt, int frame)
    {
        if (SteppedByHand || frame == lastFrame) return;
        lastFrame = frame;
        Step(dt);
    }

    /// <summary>One step of <paramref name="dt"/> seconds, whatever the frame.</summary>
    public void Step(float dt)
    {
        int n = agents.Count;
        for (int i = 0; i < n; i++) agents[i].Sense();

        for (int done = 0; done < PathsPerFrame && requests.Count > 0;)
        {
            var a = requests.Dequeue();
            if (!a.queued) continue;
            a.queued = false;
            if (a.crowd != this) continue;
            a.Plan(mesh.Search);
            PathsFound++;
            done++;
        }

        if (dt <= 0f) return;
        for (int i = 0; i < n; i++) agents[i].Prefer();
        Avoid(dt);
        for (int i = 0; i < n; i++)
            if (agents[i].Apply(dt)) StuckRepaths++;
    }

    // ---- avoidance ----

    void Avoid(float dt)
    {
        int n = agents.Count, m = obstacles.Count, total = n + m;
        if (pos.Length < total)
        {
            int size = Math.Max(total, pos.Length * 2);
            Array.Resize(ref pos, size);
            Array.Resize(ref vel, size);
            Array.Resize(ref rad, size);
            Array.Resize(ref next, size);
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(cellStamp);
            stamp = 1;
        }
        for (int i = 0; i < total; i++)
        {
            if (i < n)
            {
                var a = agents[i];
                pos[i] = a.flat;
                vel[i] = a.velocity2;
                rad[i] = a.radius;
            }
            else
            {
                var o = obstacles[i - n];
                var p = o.Transform.Position;
                var f = new Vector2(p.X, p.Z);
                vel[i] = o.seen && dt > 0f ? (f - o.last) / dt : Vector2.Zero;
                if (vel[i].LengthSquared() > 100f) vel[i] = Vector2.Zero; // a teleport, not a walk
                o.last = f;
                o.seen = true;
                pos[i] = f;
                rad[i] = o.radius;
            }
            int c = Cell(pos[i]);
            if (c < 0)
            {
                next[i] = -1;
                continue;
            }
            if (cellStamp[c] != stamp)
            {
                cellStamp[c] = stamp;
                cellHead[c] = -1;
            }
            next[i] = cellHead[c];
            cellHead[c] = i;
        }

        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.steering) continue;
            int count = Neighbours(i, a.radius + 1.5f + a.speed * 1.5f, total);
            a.chosen = count == 0 ? a.preferred : Choose(i, a, count);
        }
    }

    int Cell(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X - gridMin.X) / CellSize), z = (int)MathF.Floor((p.Y - gridMin.Y) / CellSize);
        if (x < 0 || z < 0 || x >= gridW || z >= gridH) return -1;
        return z * gridW + x;
    }

    // The nearest few within `range`, nearest first.
    int Neighbours(int self, float range, int total)
    {
        var p = pos[self];
        int x0 = Math.Max(0, (int)MathF.Floor((p.X - range - gridMin.X) / CellSize));
        int x1 = Math.Min(gridW - 1, (int)MathF.Floor((p.X + range - gridMin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((p.Y - range - gridMin.Y) / CellSize));
        int z1 = Math.Min(gridH - 1, (int)MathF.Floor((p.Y + range - gridMin.Y) / CellSize));
        int count = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * gridW + x;
                if (cellStamp[c] != stamp) continue;
                for (int j = cellHead[c]; j >= 0; j = next[j])
                {
                    if (j == self) continue;
                    float d = Vector2.Distance(pos[j], p) - rad[j];
                    if (d > range) continue;
                    // Insert in order; ties by index so the order never depends on the grid's threading.
                    int k = count < MaxNeighbours ? count++ : MaxNeighbours;
                    if (k == MaxNeighbours)
                    {
                        if (d > nbDist[k - 1] || (d == nbDist[k - 1] && j > nbIndex[k - 1])) continue;
                        k--;
                    }
                    while (k > 0 && (nbDist[k - 1] > d || (nbDist[k - 1] == d && nbIndex[k - 1] > j)))
                    {
                        nbDist[k] = nbDist[k - 1];
                        nbIndex[k] = nbIndex[k - 1];
                        k--;
                    }
                    nbDist[k] = d;
                    nbIndex[k] = j;
                }
            }
        return count;
    }

    Vector2 Choose(int self, NavAgent a, int count)
    {
        var pref = a.preferred;
        float speed = pref.Length();
        if (speed < 1e-4f) return Vector2.Zero;
        var cur = vel[self];
        var dir = pref / speed;
        var side = new Vector2(-dir.Y, dir.X);
        int agentsCount = agents.Count;
        var best = Vector2.Zero;
        float bestScore = float.PositiveInfinity;
        for (int s = 0; s < Samples.Length; s++)
        {
            var k = Samples[s];
            var v = (dir * k.X + side * k.Y) * speed;
            float tmin = Horizon;
            for (int q = 0; q < count; q++)
            {
                int j = nbIndex[q];
                // Agents share the effort (each takes half the turn); obstacles and the player do not give way.
                var rel = j < agentsCount ? 2f * v - cur - vel[j] : v - vel[j];
                float t = TimeToCollision(pos[j] - pos[self], rel, rad[self] + rad[j] + Margin);
                if (t < tmin) tmin = t;
            }
            float score = 2f * Vector2.Distance(v, pref) / speed + 0.5f * Vector2.Distance(v, cur) / speed
                          + 4f * (Horizon - tmin) / Horizon;
            // Everyone leans the same way, so two walking head-on do not mirror each other for ever.
            if (k.Y > 0f) score += 0.05f;
            if (score < bestScore)
            {
                bestScore = score;
                best = v;
            }
        }
        return best;
    }

    // When a disc at 0 moving at `rel` first touches one of radius `r` at `p`; already touching counts as now
    // only while still closing in.
    static float TimeToCollision(Vector2 p, Vector2 rel, float r)
    {
        float c = p.LengthSquared() - r * r;
        float b = Vector2.Dot(p, rel);
        if (c < 0f) return b > 0f ? 0f : float.PositiveInfinity;
        float a = rel.LengthSquared();
        if (a < 1e-8f || b <= 0f) return float.PositiveInfinity;
        float disc = b * b - a * c;
        if (disc < 0f) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / a;
    }

    // Directions round the wished-for one (x ahead, y to the left) at full and half speed, and standing still.
    static Vector2[] BuildSamples()
    {
        var list = new List<Vector2>();
        float[] angles = [0f, -20f, 20f, -45f, 45f, -70f, 70f, -100f, 100f, -135f, 135f];
        foreach (float scale in (ReadOnlySpan<float>)[1f, 0.5f])
            foreach (float deg in angles)
            {
                float r = deg * MathF.PI / 180f;
                list.Add(new Vector2(MathF.Cos(r), MathF.Sin(r)) * scale);
            }
        list.Add(Vector2.Zero);
        return list.ToArray();
    }
}
