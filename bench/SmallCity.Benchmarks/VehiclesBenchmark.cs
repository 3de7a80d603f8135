using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

/// <summary>
/// The physics step of the city scene with 21 driven cars on its streets (a player's and 20 traffic), headless, against
/// the same scene without them in the same run. Each car follows its street at about 40 km/h and starts again at the
/// street's beginning when it reaches the end.
/// Then the city's own traffic (20 physics cars on the lanes) round one player's car, with the traffic's own work timed.
/// Budget: median step with the cars under 1 ms; traffic's work under 0.2 ms; nothing allocated per step once driving,
/// which each mode shows apart from the few steps in which two shapes touch for the first time in the run (Jitter makes
/// a pair's contact storage on its first touch only), counted on their own.
///   dotnet run -c Release --project bench/SmallCity.Benchmarks -- vehicles [--steps N]
/// </summary>
static class VehiclesBenchmark
{
    public static int Run(string[] args)
    {
        int steps = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--steps") steps = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var folder = Path.Combine(Path.GetTempPath(), "smallcity-bench-vehicles-" + Environment.ProcessId);
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, DataFolder = folder });
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
        const float dt = EngineTime.FixedStep;
        engine.RunFrame(dt);
        var touches = new FirstTouches(PhysicsWorld.Existing ?? throw new InvalidOperationException("The city has no physics world."));

        // The city's own traffic off the streets for the first two modes.
        var host = TrafficCars.Instance ?? throw new InvalidOperationException("The city has no traffic.");
        int cap = host.traffic.Options.Cap;
        host.traffic.Options.Cap = 0;
        foreach (var d in host.traffic.Drivers.Where(d => d.IsActive && d.vehicleStatus == VehicleStatus.AI).ToList())
        {
            var car = d.Car!;
            host.traffic.Remove(d);
            host.Despawn(car);
        }
        var without = Measure(engine, steps, touches, out var allocWithout);

        var city = CityData.Load();
        var streets = city.File.streets.OrderByDescending(s => MathF.Abs(s.to - s.from)).Take(7).ToList();
        var cars = new List<CarPhysics>();
        for (int i = 0; i < 21; i++)
        {
            var street = streets[i % streets.Count];
            int slot = i / streets.Count;
            var driver = StreetDriver.Place(street, slot, slot % 2 == 0 ? 1 : -1);
            if (driver is not null) cars.Add(driver);
        }
        var with = Measure(engine, steps, touches, out var allocWith);
        int sweeping = cars.Count(c => c.Body!.EnableCcd);
        foreach (var c in cars) c.UseCcd = false;
        var noSweep = Measure(engine, steps, touches, out var allocNoSweep);
        foreach (var c in cars) c.UseCcd = true;

        float moving = cars.Count(c => c.SpeedKmh > 20f);
        float upright = cars.Count(c => c.Transform.Up.Y > 0.9f);

        // The city's real traffic round the player's car: twenty of the street cars go, one stays as the player's.
        foreach (var c in cars.Skip(1)) c.Entity.SetActive(false);
        engine.RunFrame(dt);
        var playerCar = cars[0];
        // The player's car waits at the kerb with its engine running, so the spawner keeps its twenty round it.
        playerCar.Entity.GetComponent<StreetDriver>()!.Enabled = false;
        playerCar.Drive(new VehicleInput { Handbrake = true });
        host.focus = playerCar.Transform;
        host.traffic.Options.Cap = cap;
        host.traffic.Focus = playerCar.Position;
        host.traffic.Populate();
        var aiTimes = new List<double>(steps);
        int spawned = host.traffic.Spawned, despawned = host.traffic.Despawned;
        var real = Measure(engine, steps, touches, out var allocReal, () => aiTimes.Add(host.LastStepSeconds * 1000.0));
        spawned = host.traffic.Spawned - spawned;
        despawned = host.traffic.Despawned - despawned;
        aiTimes.Sort();
        int onStreet = host.traffic.ActiveAI;
        Console.WriteLine($"  the city's traffic: {onStreet} cars driving round the player's car");
        Console.WriteLine($"  step ms with the traffic and the player's car: median {real.Median:F3}  p95 {real.P95:F3}  max {real.Max:F3}");
        Console.WriteLine($"  meanwhile {spawned} cars spawned and {despawned} taken away; allocated {allocReal}");
        Console.WriteLine($"  traffic's own work per step: median {aiTimes[aiTimes.Count / 2]:F3} ms (a 60 Hz frame holds 0.83 steps on average)");
        Console.WriteLine("SmallCity vehicles benchmark (headless, the city scene)");
        Console.WriteLine($"  cars: {cars.Count} ({moving} above 20 km/h, {upright} upright at the end), on {streets.Count} streets");
        Console.WriteLine($"  steps measured: {steps} each ({WarmUp.Describe()} each); each includes every OnPhysicsStep");
        Console.WriteLine($"  step ms without cars: median {without.Median:F3}  p95 {without.P95:F3}  max {without.Max:F3}");
        Console.WriteLine($"  step ms with cars:    median {with.Median:F3}  p95 {with.P95:F3}  max {with.Max:F3}");
        Console.WriteLine($"  step ms with cars, never swept: median {noSweep.Median:F3}  p95 {noSweep.P95:F3} ({sweeping} cars were sweeping at the end)");
        Console.WriteLine($"  ratio of medians: {with.Median / Math.Max(without.Median, 1e-6):F2}; per car {(with.Median - without.Median) / Math.Max(cars.Count, 1) * 1000:F1} µs");
        Console.WriteLine($"  allocated without cars: {allocWithout}");
        Console.WriteLine($"  allocated with cars:    {allocWith}");
        Console.WriteLine($"  allocated never swept:  {allocNoSweep}");
        Console.WriteLine("  (a first touch is a pair of shapes touching for the first time in the run: Jitter makes that pair's contact");
        Console.WriteLine("   storage once; steady steps, with no first touch, must allocate nothing)");
        bool steady = allocWithout.Steady == 0 && allocWith.Steady == 0 && allocNoSweep.Steady == 0 && allocReal.Steady == 0;
        bool ok = with.Median < 1.0 && cars.Count == 21 && steady
            && real.Median < 1.0 && onStreet >= 15 && aiTimes[aiTimes.Count / 2] < 0.2;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }

    readonly record struct Figures(double Median, double P95, double Max);

    /// <summary>What a run of steps allocated: in steady steps, and in steps where some pair of shapes touched first.</summary>
    readonly record struct Allocation(int Steps, long Steady, int SteadySteps, int SteadyAllocating, long FirstTouch, int FirstTouchSteps, int FirstTouchAllocating)
    {
        public override string ToString() =>
            $"steady steps {SteadySteps}: {Steady} bytes ({Steady / (double)Math.Max(1, SteadySteps):F2} a step, {SteadyAllocating} steps allocating); " +
            $"first-touch steps {FirstTouchSteps}: {FirstTouch} bytes ({FirstTouchAllocating} allocating)";
    }

    static Figures Measure(Engine engine, int steps, FirstTouches touches, out Allocation allocation, Action? after = null)
    {
        const float dt = EngineTime.FixedStep;
        WarmUp.Run(() => engine.RunFrame(dt));
        var times = new double[steps];
        long steady = 0, first = 0;
        int steadySteps = 0, steadyAllocating = 0, firstSteps = 0, firstAllocating = 0;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            touches.BeginStep();
            engine.RunFrame(dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - touches.OwnBytes;
            times[i] = engine.LastPhysicsSeconds * 1000.0;
            if (touches.NewPairs > 0)
            {
                firstSteps++;
                first += bytes;
                if (bytes > 0) firstAllocating++;
            }
            else
            {
                steadySteps++;
                steady += bytes;
                if (bytes > 0) steadyAllocating++;
            }
            after?.Invoke();
        }
        allocation = new Allocation(steps, steady, steadySteps, steadyAllocating, first, firstSteps, firstAllocating);
        Array.Sort(times);
        return new Figures(times[steps / 2], times[(int)(steps * 0.95)], times[^1]);
    }
}

/// <summary>
/// Which pairs of shapes have touched in this run, so a step in which one touches for the first time is told apart;
/// what this bookkeeping allocates itself is counted and left out of the step's figure.
/// </summary>
sealed class FirstTouches
{
    readonly HashSet<(ulong, ulong)> seen = new(4096);

    public FirstTouches(PhysicsWorld world) => world.ContactBegan = Began;

    public int NewPairs { get; private set; }
    public long OwnBytes { get; private set; }

    public void BeginStep()
    {
        NewPairs = 0;
        OwnBytes = 0;
    }

    void Began(ulong a, ulong b)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (seen.Add((a, b))) NewPairs++;
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>Keeps a car on one side of a straight street at a steady speed; at the street's end it starts again.</summary>
sealed class StreetDriver : Behaviour
{
    CarPhysics car = null!;
    Vector3 start, direction, side;
    float length, offset;

    public static CarPhysics? Place(StreetData street, int slot, int way)
    {
        bool alongX = street.axis == "x";
        var a = alongX ? new Vector3(street.from, 0, street.at) : new Vector3(street.at, 0, street.from);
        var b = alongX ? new Vector3(street.to, 0, street.at) : new Vector3(street.at, 0, street.to);
        if (way < 0) (a, b) = (b, a);
        var dir = Vector3.Normalize(b - a);
        var side = new Vector3(dir.Z, 0, -dir.X);
        float offset = 2.2f; // keep right
        var at = a + dir * (10f + slot * 25f) + side * offset;
        if (!Physics.Raycast(at + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit, 60f)) return null;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var car = VehicleFactory.Car(hit.Point + new Vector3(0, 0.05f, 0), yaw);
        var d = car.Entity.AddComponent<StreetDriver>();
        d.car = car;
        d.start = a + side * offset;
        d.direction = dir;
        d.side = side;
        d.length = Vector3.Distance(a, b);
        d.offset = offset;
        return car;
    }

    protected override void OnPhysicsStep()
    {
        var p = car.Transform.Position;
        var rel = p - start;
        float along = Vector3.Dot(rel, direction);
        if (along > length - 15f)
        {
            // Back to the start of the street, on the ground there, keeping its speed.
            var back = start + direction * 10f;
            car.Transform.Position = new Vector3(back.X, p.Y + 0.05f, back.Z);
            return;
        }
        float across = Vector3.Dot(rel, side);
        var f = car.Forward;
        float headingError = Vector3.Dot(new Vector3(f.X, 0, f.Z), side); // positive: pointing right of the street
        float steer = Math.Clamp(-across * 0.15f - headingError * 2f, -1f, 1f);
        float speed = car.ForwardSpeed;
        car.Drive(new VehicleInput { Throttle = speed < 11f ? 0.6f : 0f, Brake = speed > 13f ? 0.2f : 0f, Steer = steer });
    }
}
