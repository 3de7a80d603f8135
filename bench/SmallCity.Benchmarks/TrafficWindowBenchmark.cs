using System.Globalization;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

// The city in the real window at 1280×720 from the player's view at the mission's start: frames with 20
// traffic cars driving ahead in view against the same view with no traffic, alternating in one run.
// Budget: with traffic, median under 16.7 ms and at most 1.3× the frame without.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- traffic-window [--frames N] [--rounds N] [--shots DIR]
static class TrafficWindowBenchmark
{
    const double FrameBudget = 16.7, RatioBudget = 1.3;

    public static int Run(string[] args)
    {
        int frames = 300, rounds = 10;
        string? shotsFolder = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--shots") shotsFolder = args[i + 1];
        }
        // With --shots DIR: pictures of the traffic driving off from where it was placed, through the first block.
        var shots = new List<(int, int, string)>();
        if (shotsFolder is not null)
            foreach (var f in (ReadOnlySpan<int>)[60, 180, 300, 420, 540])
                if (f < frames / Math.Max(1, rounds)) shots.Add((0, f, Path.Combine(shotsFolder, $"traffic-{f:D3}.png")));
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "smallcity-traffic-window-bench-" + Environment.ProcessId);
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, DataFolder = folder });
            GameScenes.Register(engine);
            TrafficCars host = null!;
            var placed = new List<TrafficDriver>();
            Vector3 start = default, along = default;
            int inView = 0, placedCars = 0;
            void Clear()
            {
                foreach (var d in placed)
                {
                    var car = d.Car!;
                    host.traffic.Remove(d);
                    host.Despawn(car);
                }
                placed.Clear();
            }
            void Fill()
            {
                Clear();
                var traffic = host.traffic;
                int seen = 0;
                // Twenty cars on the lanes ahead of the camera, both ways, 15 to 110 m off.
                var eye = traffic.View.Position;
                along = Vector3.Normalize(new Vector3(traffic.View.Forward.X, 0, traffic.View.Forward.Z));
                start = new Vector3(eye.X, 0, eye.Z);
                for (int k = 0; k < 20; k++)
                {
                    float ahead = 15f + k * 5f;
                    var at = start + along * ahead;
                    var lp = traffic.Graph.Nearest(at + new Vector3(along.Z, 0, -along.X) * (k % 2 == 0 ? 3f : -3f), roadsOnly: true);
                    var car = host.Spawn(lp.Position, lp.Tangent);
                    if (car is null) break;
                    placed.Add(traffic.Add(car));
                    if (traffic.View.Sees(lp.Position)) seen++;
                }
                inView = seen;
                placedCars = placed.Count;
            }
            var medians = ModeBenchmark.Run(engine, () =>
            {
                engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
                host = TrafficCars.Instance ?? throw new InvalidOperationException("The city has no traffic.");
                // The player where the mission starts (in a crossing of the Bowery), looking down the street.
                if (Entity.FindWithTag("Player") is null) throw new InvalidOperationException("The city has no player.");
                // The brief's Enter: the street is seen as the player sees it once the mission runs.
                engine.Input.SetKey(Key.Enter, true);
                engine.RunFrame(1f / 60f);
                engine.Input.SetKey(Key.Enter, false);
                for (int i = 0; i < 300; i++) engine.RunFrame(1f / 60f);
                // Only the cars placed here: the spawner stays out of it.
                host.traffic.Options.Cap = 0;
                foreach (var d in host.traffic.Drivers)
                    if (d.IsActive && d.vehicleStatus == VehicleStatus.AI) placed.Add(d);
                Clear();
            }, [Fill, Clear], frames, rounds, WarmUp.Time, shots);
            var (with, without) = (medians[0], medians[1]);
            double ratio = with / Math.Max(without, 1e-6);
            Console.WriteLine("SmallCity traffic window benchmark (1280×720, the street view at the mission's start with and without traffic)");
            Console.WriteLine($"  {frames} frames a mode in {rounds} alternating blocks; {placedCars} cars placed, {inView} in view when placed");
            Console.WriteLine($"  with traffic median {with:F2} ms, without {without:F2} ms, ratio {ratio:F2}");
            var parts = ModeBenchmark.LastBreakdown;
            Console.WriteLine($"  with traffic: {parts[0]}; without: {parts[1]}");
            bool ok = with < FrameBudget && ratio <= RatioBudget;
            Console.WriteLine(ok ? $"  within budget (under {FrameBudget} ms, at most {RatioBudget}×)" : $"  OVER BUDGET (under {FrameBudget} ms, at most {RatioBudget}×)");
            return ok ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
