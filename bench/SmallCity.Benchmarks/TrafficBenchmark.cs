/*
 * Runs a city traffic simulation in a loop and reports how long its step takes and what it
 * allocates. Run builds the traffic system around a Host, which lends it Car objects from a pool,
 * then calls the local Frame function first to warm up and then to measure. In each fixed step
 * Frame moves the player, view and people, times traffic.Step, and lets Host.Step move the cars by
 * the inputs they last received through Drive. Warm-up and measurement share one clock and one
 * step count, so the measured frames carry on from a city already in motion.
 */
using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

/// <summary>
/// The traffic AI on the city's lane graph, headless: 20 traffic cars (kinematic stand-ins for the physics cars),
/// the player's car among them, 40 people to look out for, and the player driving round the city with the spawner at
/// work. Only the traffic's own step is timed; frames are 1/60 s with the 0.02 s steps they owe.
/// Budget: traffic AI under 0.2 ms a frame (median), nothing allocated per frame.
///   dotnet run -c Release --project bench/SmallCity.Benchmarks -- traffic [--frames N]
/// </summary>
static class TrafficBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 6000;
        // The loop stops one short of the end, so a trailing --frames without a value is ignored;
        // if the option is repeated, the last one wins.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var city = CityData.BuiltIn();
        var host = new Host();
        var traffic = TrafficInCity.System(city, host);
        var player = new Car(Vector3.Zero, Vector3.UnitX);
        traffic.Add(player, VehicleStatus.Player);
        float clock = 0, owed = 0;
        int steps = 0;
        traffic.Focus = PlayerAt(0);
        traffic.Populate();

        double Frame()
        {
            // A frame adds about 0.0167 s of debt and a step pays off 0.02 s. The first frame
            // therefore runs no step and returns 0 ms, the second owes 0.0333 s, runs one and
            // carries over 0.0133 s. Over time that is five steps per six frames, and the empty
            // frames count in the statistics too.
            owed += 1f / 60f;
            double ms = 0;
            while (owed >= EngineTime.FixedStep)
            {
                owed -= EngineTime.FixedStep;
                clock += EngineTime.FixedStep;
                var at = PlayerAt(clock);
                player.Position = at;
                traffic.Focus = at;
                float look = clock * 0.3f;
                traffic.View = new TrafficView(at + new Vector3(0, 3, 0), new Vector3(MathF.Sin(look), -0.1f, MathF.Cos(look)), 60f, 16f / 9f, 320f);
                traffic.Obstacles.Clear();
                for (int k = 0; k < 40; k++)
                {
                    // People walking the sidewalks of the avenues.
                    float z = -170f + (k * 37f + clock * 1.3f) % 460f;
                    traffic.Obstacles.Add(new Vector3(-230f + (k % 5) * 90f + 9f, 0.15f, z));
                }
                long t0 = Stopwatch.GetTimestamp();
                traffic.Step(EngineTime.FixedStep);
                ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.Step(EngineTime.FixedStep);
                steps++;
            }
            return ms;
        }

        int warm = WarmUp.Run(() => Frame());
        var times = new double[frames];
        // These counters already include the warm-up, so the report prints differences from here.
        int spawned = traffic.Spawned, despawned = traffic.Despawned, stepsBefore = steps;
        int gc0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) times[i] = Frame();
        // Covers the whole of Frame, including the obstacle refill and Host.Step, so an allocation
        // there also breaks the zero-byte budget.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double mean = times.Average();
        Array.Sort(times);
        // Needs times sorted. With 6000 frames P(0.5) reads index 3000; the Min keeps q = 1 inside
        // the array.
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];

        Console.WriteLine("SmallCity traffic AI benchmark (headless)");
        Console.WriteLine($"  city: {traffic.Graph.Lanes.Count} lanes, {traffic.Graph.Junctions.Count} junctions; {traffic.ActiveAI} traffic cars, the player's car, 40 people");
        Console.WriteLine($"  frames measured: {frames} of 1/60 s, {steps - stepsBefore} steps ({WarmUp.Describe(warm, "frames")})");
        Console.WriteLine($"  traffic AI per frame ms: median {P(0.5):F4}  mean {mean:F4}  p95 {P(0.95):F4}  p99 {P(0.99):F4}  max {times[^1]:F4}");
        Console.WriteLine($"  spawned {traffic.Spawned - spawned}, taken away {traffic.Despawned - despawned} during the run");
        Console.WriteLine($"  allocated per frame: {allocated / (double)frames:F1} bytes; gen0 collections {GC.CollectionCount(0) - gc0}");
        bool ok = P(0.5) < 0.2 && allocated == 0;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    // Round the middle of the city along Delancey, Bowery, Grand and Second Avenue, about 10 m/s.
    static Vector3 PlayerAt(float t)
    {
        float s = t * 10f % 560f;
        if (s < 90f) return new Vector3(-140f + s, 0, -41.75f);
        s -= 90f;
        if (s < 90f) return new Vector3(-48.25f, 0, -40f + s);
        s -= 90f;
        if (s < 90f) return new Vector3(-50f - s, 0, 51.75f);
        s -= 90f;
        // The last leg spreads the remaining 290 units of s over 90 m, ending at z = -40 beside
        // the start. At t = 30, s is 300, less 270 leaves 30, so z is about 40.7.
        return new Vector3(-141.75f, 0, 50f - s * 90f / 290f);
    }

    sealed class Car(Vector3 position, Vector3 forward) : IDrivable
    {
        const float Wheelbase = 2.7f, MaxSteer = 35f * MathF.PI / 180f;
        public Vector3 Position { get; set; } = position;
        public float Yaw = MathF.Atan2(forward.X, forward.Z);
        public float Speed;
        VehicleInput input;

        public Vector3 Forward => new(MathF.Sin(Yaw), 0, MathF.Cos(Yaw));
        public float ForwardSpeed => Speed;
        public void Drive(in VehicleInput input) => this.input = input;

        public void Step(float dt)
        {
            // Brake slows a car at 8 m/s² while it rolls forward; at or near standstill it pulls
            // backwards at 2 m/s², down to the -4 m/s limit.
            float a = input.Throttle * 3f - (Speed > 0.05f ? input.Brake * 8f : input.Brake * 2f) - 0.05f * Speed;
            if (input.Handbrake) Speed = 0f;
            else Speed = Math.Clamp(Speed + a * dt, -4f, 20f);
            // Turning scales with speed, so a standing car keeps its heading, and reversing swings
            // it the other way.
            Yaw += Speed / Wheelbase * MathF.Tan(Math.Clamp(input.Steer, -1f, 1f) * MaxSteer) * dt;
            Position += Forward * (Speed * dt);
        }
    }

    // A fixed pool, so the benchmark's own side allocates nothing either.
    sealed class Host : ITrafficHost
    {
        /// <summary>
        /// used[i] marks cars[i] as lent out; both arrays must keep the same length.
        /// </summary>
        readonly Car[] cars = new Car[40];
        readonly bool[] used = new bool[40];

        public Host()
        {
            for (int i = 0; i < cars.Length; i++) cars[i] = new Car(Vector3.Zero, Vector3.UnitZ);
        }

        public IDrivable? Spawn(Vector3 position, Vector3 forward)
        {
            for (int i = 0; i < cars.Length; i++)
                if (!used[i])
                {
                    used[i] = true;
                    var c = cars[i];
                    c.Position = position;
                    c.Yaw = MathF.Atan2(forward.X, forward.Z);
                    c.Speed = 0;
                    return c;
                }
            // With all 40 cars lent out the caller gets null.
            return null;
        }

        public void Despawn(IDrivable car)
        {
            for (int i = 0; i < cars.Length; i++)
                if (cars[i] == car) used[i] = false;
        }

        public void Step(float dt)
        {
            for (int i = 0; i < cars.Length; i++)
                if (used[i]) cars[i].Step(dt);
        }
    }
}
