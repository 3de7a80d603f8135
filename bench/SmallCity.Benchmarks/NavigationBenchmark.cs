/*
 * Builds one navigation mesh from the built-in city layout and times three things on it in turn:
 * path queries, nearest-point queries and whole crowd steps. One set of surface points, drawn with
 * a fixed seed, serves as query ends, as the agents' starting places and as their goals. In the
 * crowd part Frame steps the crowd under the stopwatch and then runs an engine frame, in which
 * each Walker moves its entity and chooses goals. Each part is warmed up before its measured loop,
 * and the exit code is 0 only if both medians and both zero-allocation checks hold.
 */
using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

/// <summary>
/// Navigation on the city's walkable area, headless: path queries and nearest-point queries between random surface
/// points, then 200 agents wandering the city (each asks for a new path every 3 s or on arriving) with a plain
/// integrator moving them by their desired velocity. Only the crowd's step is timed for the agents.
/// Budget: crowd step under 1 ms a frame (median), a path query under 50 µs (median), nothing allocated per frame.
///   dotnet run -c Release --project bench/SmallCity.Benchmarks -- navigation [--frames N]
/// </summary>
static class NavigationBenchmark
{
    public static int Run(string[] args)
    {
        // The loop stops one short of the end so that args[i + 1] exists; a trailing "--frames"
        // without a value leaves 3000. At least one frame is needed, since Average throws on an
        // empty array.
        int frames = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var city = CityData.BuiltIn();
        // Covers building the walkable area and the mesh together, once and cold; reading the city
        // data is outside it.
        long b0 = Stopwatch.GetTimestamp();
        var mesh = new NavMesh(WalkableArea.Build(city.Layout));
        double buildMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        var points = SurfacePoints(mesh, 4096, new Random(1));

        // Path queries.
        var corners = new List<Vector3>(64);
        int q = 0;
        double Query()
        {
            // The two indices differ by 6q + 3, which is odd, while the point count 4096 is even,
            // so a query never gets the same index twice: q = 0 pairs points 0 and 3, q = 1 pairs
            // 1 and 10.
            var a = points[q % points.Length]; var b = points[(q * 7 + 3) % points.Length];
            q++;
            long t0 = Stopwatch.GetTimestamp();
            // The one corner list is handed to every query, because a new list per query would
            // count as allocation and fail the budget.
            mesh.CalculatePath(a, b, corners, out _, NavMesh.DefaultClearance);
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        WarmUp.Run(() => Query());
        var paths = new double[20000];
        long pathAlloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < paths.Length; i++) paths[i] = Query();
        pathAlloc = GC.GetAllocatedBytesForCurrentThread() - pathAlloc;
        Array.Sort(paths);

        var rng = new Random(2);
        var probes = new Vector3[4096];
        // Unlike the surface points these are not checked against the mesh, and Sample ignores the
        // outcome, so a miss is timed just as a hit is.
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector3(rng.Next(-300, 300), (float)rng.NextDouble() * 0.6f, rng.Next(-300, 300));
        double Sample()
        {
            var p = probes[q++ % probes.Length];
            long t0 = Stopwatch.GetTimestamp();
            mesh.SamplePosition(p, out _, 8.5f, 1);
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        WarmUp.Run(() => Sample());
        var samples = new double[20000];
        for (int i = 0; i < samples.Length; i++) samples[i] = Sample();
        Array.Sort(samples);

        // The crowd.
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, StrictNames = true });
        new Entity("Surface").AddComponent<NavSurface>().Mesh = mesh;
        var crowd = mesh.Crowd;
        // Frame calls crowd.Step itself to time it apart from the engine; if the engine stepped
        // the crowd too, it would advance twice a frame.
        crowd.SteppedByHand = true;
        for (int i = 0; i < 200; i++)
        {
            var e = new Entity("Walker");
            // The largest index is 199 × 13 = 2587, below 4096, so no two agents share a starting
            // index.
            e.Transform.Position = points[i * 13 % points.Length];
            var agent = e.AddComponent<NavAgent>();
            agent.speed = 1.2f + (i % 5) * 0.2f;
            agent.updateRotation = false;
            var w = e.AddComponent<Walker>();
            w.agent = agent;
            w.points = points;
            w.next = i * 31;
            w.clock = i * 3f / 200f;
        }
        const float dt = 1f / 60f;
        long crowdAllocated = 0;
        double Frame()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            crowd.Step(dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Read before the engine frame, so only the step's own allocations are added, and
            // after the time is taken, so the bookkeeping is not timed.
            crowdAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            engine.RunFrame(dt);
            return ms;
        }
        int warm = WarmUp.Run(() => Frame());
        // These counters have been running through the warm-up; the report subtracts the values
        // held here.
        int found0 = crowd.PathsFound, stuck0 = crowd.StuckRepaths;
        var times = new double[frames];
        int gc0 = GC.CollectionCount(0);
        crowdAllocated = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) times[i] = Frame();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double mean = times.Average();
        Array.Sort(times);

        // Needs an ascending, non-empty array: of 20,000 values, 0.95 picks index 19,000, and Min
        // keeps f = 1 on the last element.
        static double P(double[] v, double f) => v[Math.Min(v.Length - 1, (int)(f * v.Length))];
        Console.WriteLine("SmallCity navigation benchmark (headless)");
        Console.WriteLine($"  surface: {mesh.Area.Triangles.Count} triangles → {mesh.PieceCount} pieces, {mesh.PortalCount} portals, built in {buildMs:F1} ms");
        Console.WriteLine($"  path query µs: median {P(paths, 0.5):F1}  p95 {P(paths, 0.95):F1}  max {paths[^1]:F1}  ({paths.Length} queries {WarmUp.Describe()}; {pathAlloc} bytes allocated)");
        Console.WriteLine($"  nearest point within 8.5 m µs: median {P(samples, 0.5):F2}  p95 {P(samples, 0.95):F2}");
        Console.WriteLine($"  crowd: {crowd.AgentCount} agents, {crowd.PathsFound - found0} paths in {frames} frames, {crowd.StuckRepaths - stuck0} re-paths for want of progress");
        Console.WriteLine($"  crowd step ms: median {P(times, 0.5):F4}  mean {mean:F4}  p95 {P(times, 0.95):F4}  p99 {P(times, 0.99):F4}  max {times[^1]:F4}  ({WarmUp.Describe(warm, "frames")})");
        Console.WriteLine($"  allocated in {frames} frames: crowd step {crowdAllocated} bytes, crowd and engine together {allocated} bytes; gen0 collections {GC.CollectionCount(0) - gc0}");
        bool ok = P(times, 0.5) < 1.0 && P(paths, 0.5) < 50 && crowdAllocated == 0 && pathAlloc == 0;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Draws guesses until enough have hit: i advances only on a hit, so a mesh with no surface
    /// inside the ±300 square would keep it looping. The mesh's own hit position is stored, not the
    /// guess.
    /// </summary>
    static Vector3[] SurfacePoints(NavMesh mesh, int count, Random rng)
    {
        var list = new Vector3[count];
        for (int i = 0; i < count;)
        {
            var p = new Vector3(rng.Next(-300, 300) + (float)rng.NextDouble(), 0.3f, rng.Next(-300, 300) + (float)rng.NextDouble());
            if (mesh.SamplePosition(p, out var hit, 0.5f, 1)) list[i++] = hit.position;
        }
        return list;
    }

    /// <summary>Moves its object by the agent's desired velocity; a new goal every 3 s, or on arriving.</summary>
    sealed class Walker : Behaviour
    {
        public NavAgent agent = null!;
        public Vector3[] points = [];
        public int next;
        public float clock;

        protected override void OnFrame()
        {
            clock += GameTime.Delta;
            // Arrival is read from a desired speed under 0.1 (0.01 squared); while a path is
            // pending the goal is left alone, so a waiting request is not replaced.
            if (!agent.pathPending && (clock >= 3f || agent.desiredVelocity.LengthSquared() < 0.01f))
            {
                clock = 0f;
                // A generator of its own per walker keeps runs repeatable; the mask clears the
                // sign bit, so the index cannot be negative. Walker 0 goes from 0 to 12345, and
                // 12345 % 4096 gives points[57].
                next = (next * 1103515245 + 12345) & 0x7fffffff;
                agent.destination = points[next % points.Length];
            }
            Transform.Position += agent.desiredVelocity * GameTime.Delta;
        }
    }
}
