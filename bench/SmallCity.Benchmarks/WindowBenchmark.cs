using System.Globalization;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;

// The city's street view in the real window at 1280×720: the game's frame against raylib drawing the same meshes with
// a minimal lit shader, alternating in one run, so the ratio holds on a loaded machine.
// Budget: game median under 16.7 ms and at most 1.2× the plain one.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- window [--frames N] [--rounds N] [--flat-sky]
// --flat-sky clears the game's view flat, to see what the sky costs.
static class WindowBenchmark
{
    const double FrameBudget = 16.7, RatioBudget = 1.2;

    public static int Run(string[] args)
    {
        bool flatSky = args.Contains("--flat-sky");
        return WindowBench.Run(args, "window", (engine, frames, rounds) =>
        {
            var result = DrawBenchmark.Run(engine, () => StreetView(engine, flatSky), frames, rounds, WarmUp.Time);
            Console.WriteLine($"SmallCity window drawing benchmark (1280×720, the city's street view, the world without the HUD{(flatSky ? ", flat sky" : "")})");
            Console.WriteLine($"  {result.Frames} frames a side in {rounds} alternating blocks, {WarmUp.Describe(result.WarmFrames, "game frames")}; {result.Meshes} meshes in view");
            Console.WriteLine($"  game frame median {result.GameMedian:F2} ms, plain raylib median {result.BareMedian:F2} ms, ratio {result.Ratio:F2}");
            Console.WriteLine($"  of the game's frame, {result.LogicMedian:F2} ms (median) go to behaviours and physics before drawing");
            bool ok = result.GameMedian < FrameBudget && result.Ratio <= RatioBudget;
            Console.WriteLine(ok ? $"  within budget (under {FrameBudget} ms, at most {RatioBudget}×)" : $"  OVER BUDGET (under {FrameBudget} ms, at most {RatioBudget}×)");
            return ok ? 0 : 1;
        });
    }

    /// <summary>Loads the city, lets the player's camera settle behind the player, and fixes a camera where it stands.</summary>
    static Camera StreetView(Engine engine, bool flatSky)
    {
        CityStart.Play(engine);
        // The world alone, as the plain side draws it: the HUD and its map pictures are timed by the HUD benchmark.
        foreach (var canvas in Entity.FindAll<Canvas>()) canvas.Entity.SetActive(false);
        foreach (var view in Entity.FindAll<Camera>())
            if (view.TargetTexture is not null) view.Enabled = false;
        var main = RenderWorld.Of(engine).MainCamera() ?? throw new InvalidOperationException("The city has no camera.");
        var fixedView = new Entity("BenchView");
        fixedView.Transform.Position = main.Transform.Position;
        fixedView.Transform.Rotation = main.Transform.Rotation;
        var camera = fixedView.AddComponent<Camera>();
        camera.FieldOfView = main.FieldOfView;
        camera.Depth = 1000;
        if (flatSky) camera.Zenith = null;
        return camera;
    }
}
