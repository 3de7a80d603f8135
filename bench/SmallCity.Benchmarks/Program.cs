using System.Collections;
using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;

// The engine loop under a heavy steady load, headless:
//   10,000 behaviours with a per-frame call, 1,000 running tweens, 1,000 running routines, 1,000 pending timers.
// Budget: median frame under 2 ms, and under 1 KB allocated per frame once warmed up.
//   dotnet run -c Release --project bench/SmallCity.Benchmarks [-- --frames N]
// The physics step benchmark: dotnet run -c Release --project bench/SmallCity.Benchmarks -- physics

if (args.Length > 0 && args[0] == "physics") return PhysicsBenchmark.Run(args[1..]);
// The city scene's load and steady frame: dotnet run -c Release --project bench/SmallCity.Benchmarks -- city
if (args.Length > 0 && args[0] == "city") return CityLoadBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "backend") return BackendBenchmark.Run(args[1..]);
// Launch to the first usable screen, with the built-in backend: -- startup
if (args.Length > 0 && args[0] == "startup") return StartupBenchmark.Run(args[1..]);
// Memory over 50 menu → city → menu cycles in the window (needs a display): -- scenecycle
if (args.Length > 0 && args[0] == "scenecycle") return SceneCycleBenchmark.Run(args[1..]);
// The game's drawing against plain raylib drawing the same street view (needs a display): -- window
if (args.Length > 0 && args[0] == "window") return WindowBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "render-ab") return RenderAbBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "traffic-window") return TrafficWindowBenchmark.Run(args[1..]);
// Pictures of the player taking a car waiting at a red light (needs a display): -- take-car-shots DIR
if (args.Length > 0 && args[0] == "take-car-shots") return TakeCarShots.Run(args[1..]);
// The city's HUD with and without its map textures (needs a display): -- hud
if (args.Length > 0 && args[0] == "hud") return HudBenchmark.Run(args[1..]);
// The traffic AI for 20 cars on the city's lanes: -- traffic
if (args.Length > 0 && args[0] == "traffic") return TrafficBenchmark.Run(args[1..]);
// 40 pedestrians and 8 officers in the street view, shown and hidden (needs a display): -- people-window
if (args.Length > 0 && args[0] == "people-window") return PeopleWindowBenchmark.Run(args[1..]);
// 21 driven cars in the city's physics step, against the city alone: -- vehicles
if (args.Length > 0 && args[0] == "vehicles") return VehiclesBenchmark.Run(args[1..]);
// Path queries and 200 agents on the city's walkable area: -- navigation
if (args.Length > 0 && args[0] == "navigation") return NavigationBenchmark.Run(args[1..]);

int frames = 3000;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, StrictNames = true });
Load.Build();

const float dt = 1f / 60f;
int warmFrames = WarmUp.Run(() => engine.RunFrame(dt)); // tiering, first-call paths, list growth

var times = new double[frames];
int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
long allocated = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    engine.RunFrame(dt);
    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
Array.Sort(times);

double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
Console.WriteLine("SmallCity engine loop benchmark (headless)");
Console.WriteLine($"  load: {engine.FrameCallCount} per-frame behaviours, {engine.Tweens.RunningCount} tweens, " +
                  $"{engine.RunningRoutineCount} routines, {engine.PendingTimerCount} pending timers");
Console.WriteLine($"  frames measured: {frames}  ({WarmUp.Describe(warmFrames, "frames")})");
Console.WriteLine($"  frame time ms: median {P(0.5):F3}  p95 {P(0.95):F3}  p99 {P(0.99):F3}  max {times[^1]:F3}");
Console.WriteLine($"  allocated per frame: {allocated / (double)frames:F1} bytes");
Console.WriteLine($"  GC collections during the run: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}");
Console.WriteLine($"  timer calls: {Load.TimerCalls}, routine steps: {Load.RoutineSteps}");
bool ok = P(0.5) < 2.0 && allocated / (double)frames < 1024;
Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
return ok ? 0 : 1;

sealed class Spinner : Behaviour
{
    public float Angle;
    protected override void OnFrame() => Angle += 90f * GameTime.Delta;
}

sealed class Worker : Behaviour
{
    static readonly WaitSeconds Short = Wait.Seconds(0.05f);

    public IEnumerator Run(int kind)
    {
        while (true)
        {
            Load.RoutineSteps++;
            if (kind == 0) yield return null;
            else yield return Short;
        }
    }

    public void Tick() => Load.TimerCalls++;
}

static class Load
{
    public static long TimerCalls, RoutineSteps;

    public static void Build()
    {
        var root = new Entity("Load");
        for (int i = 0; i < 10_000; i++) new Entity("spinner", root.Transform).AddComponent<Spinner>();
        var tweenArgs = new TweenArgs(new Vector3(0, 10, 0)) { Duration = 1.5f, Loop = TweenLoop.PingPong, Local = true, Easing = Easing.Linear };
        for (int i = 0; i < 1_000; i++)
        {
            var e = new Entity("tweened", root.Transform);
            var w = e.AddComponent<Worker>();
            // Each worker has one tween, one routine and one repeating timer.
            Tween.MoveBy(e, tweenArgs);
            w.StartRoutine(w.Run(i % 2));
            w.ScheduleRepeating(nameof(Worker.Tick), 0.01f * (i % 50), 0.5f);
        }
    }
}
