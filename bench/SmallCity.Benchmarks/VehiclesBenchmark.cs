using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;

/// <summary>
/// The physics step of the city scene with 21 driven cars on its streets (a player's and 20 traffic), headless, against
/// the same scene without them in the same run. Each car follows its street at about 40 km/h and starts again at the
/// street's beginning when it reaches the end.
/// Budget: median step with the cars under 1 ms; nothing allocated per step once driving.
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

        var without = Measure(engine, steps, out long allocatedWithout);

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
        var with = Measure(engine, steps, out long allocatedWith);
        int sweeping = cars.Count(c => c.Body!.EnableCcd);
        foreach (var c in cars) c.UseCcd = false;
        var noSweep = Measure(engine, steps, out _);
        foreach (var c in cars) c.UseCcd = true;

        float moving = cars.Count(c => c.SpeedKmh > 20f);
        float upright = cars.Count(c => c.Transform.Up.Y > 0.9f);
        Console.WriteLine("SmallCity vehicles benchmark (headless, the city scene)");
        Console.WriteLine($"  cars: {cars.Count} ({moving} above 20 km/h, {upright} upright at the end), on {streets.Count} streets");
        Console.WriteLine($"  steps measured: {steps} each ({WarmUp.Describe()} each); each includes every OnPhysicsStep");
        Console.WriteLine($"  step ms without cars: median {without.Median:F3}  p95 {without.P95:F3}  max {without.Max:F3}");
        Console.WriteLine($"  step ms with cars:    median {with.Median:F3}  p95 {with.P95:F3}  max {with.Max:F3}");
        Console.WriteLine($"  step ms with cars, never swept: median {noSweep.Median:F3}  p95 {noSweep.P95:F3} ({sweeping} cars were sweeping at the end)");
        Console.WriteLine($"  ratio of medians: {with.Median / Math.Max(without.Median, 1e-6):F2}; per car {(with.Median - without.Median) / Math.Max(cars.Count, 1) * 1000:F1} µs");
        Console.WriteLine($"  allocated per step: without {allocatedWithout / (double)steps:F1} bytes, with {allocatedWith / (double)steps:F1} bytes");
        bool ok = with.Median < 1.0 && allocatedWith <= allocatedWithout && cars.Count == 21;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }

    readonly record struct Figures(double Median, double P95, double Max);

    static Figures Measure(Engine engine, int steps, out long allocated)
    {
        const float dt = EngineTime.FixedStep;
        WarmUp.Run(() => engine.RunFrame(dt));
        var times = new double[steps];
        allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            engine.RunFrame(dt);
            times[i] = engine.LastPhysicsSeconds * 1000.0;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        return new Figures(times[steps / 2], times[(int)(steps * 0.95)], times[^1]);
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
