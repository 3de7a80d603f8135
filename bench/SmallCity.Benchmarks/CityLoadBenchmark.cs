using System.Diagnostics;
using SmallCity.Platform;
using SmallCity.Shell;

// The city scene headless: how long it takes to load (first load of the process, then warm reloads), what it holds,
// and the steady frame with its physics step and allocations once loaded.
// Budget: the first load under 1 s; physics step median under 2 ms; under 1 KB allocated per steady frame.
//   dotnet run -c Release --project bench/SmallCity.Benchmarks -- city [--frames N]
static class CityLoadBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var folder = Path.Combine(Path.GetTempPath(), "smallcity-bench-" + Environment.ProcessId);
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, DataFolder = folder });
        GameScenes.Register(engine);

        long t0 = Stopwatch.GetTimestamp();
        engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
        double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var report = CityScene.LastReport;

        // The first load is cold on purpose (it is what a player waits for); reloads and frames are measured warm.
        double Reload()
        {
            engine.Scenes.LoadNow(SceneNames.MENU);
            engine.RunFrame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
            return Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        int warmReloads = WarmUp.Run(() => Reload());
        var reloads = new double[5];
        for (int i = 0; i < reloads.Length; i++) reloads[i] = Reload();
        Array.Sort(reloads);

        const float dt = 1f / 60f;
        int warmFrames = WarmUp.Run(() => engine.RunFrame(dt));
        var times = new double[frames];
        var physics = new List<double>(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t2 = Stopwatch.GetTimestamp();
            engine.RunFrame(dt);
            times[i] = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            if (engine.LastPhysicsSeconds > 0) physics.Add(engine.LastPhysicsSeconds * 1000);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        physics.Sort();
        double phys = physics.Count > 0 ? physics[physics.Count / 2] : 0;

        Console.WriteLine("SmallCity city scene benchmark (headless)");
        Console.WriteLine($"  built: {report}");
        Console.WriteLine($"  entities alive: {engine.LiveEntityCount}, per-frame behaviours: {engine.FrameCallCount}");
        Console.WriteLine($"  first load: {first:F1} ms   warm reloads: median {reloads[2]:F1} ms, max {reloads[^1]:F1} ms ({WarmUp.Describe(warmReloads, "reloads")})");
        Console.WriteLine($"  steady frame ms: median {times[frames / 2]:F3}  p95 {times[(int)(frames * 0.95)]:F3}  max {times[^1]:F3} ({frames} frames {WarmUp.Describe(warmFrames, "frames")})");
        Console.WriteLine($"  physics step ms: median {phys:F3}");
        Console.WriteLine($"  allocated per frame: {allocated / (double)frames:F1} bytes");
        bool ok = first < 1000 && phys < 2.0 && allocated / (double)frames < 1024;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return ok ? 0 : 1;
    }
}
