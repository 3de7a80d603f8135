using System.Globalization;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

// The city with its HUD in the real window at 1280×720: frames with both map cameras drawing their textures, with
// only the mini-map's (normal play), and with neither, alternating in one run, so the differences are what the map
// textures cost.
// Budget: the frame with both maps drawing, median under 16.7 ms.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- hud [--frames N] [--rounds N]
static class HudBenchmark
{
    const double FrameBudget = 16.7;

    const int BusiestMission = 14;

    public static int Run(string[] args) => WindowBench.Run(args, "hud", (engine, frames, rounds) =>
    {
        GameUI? hud = null;
        void Maps(bool mini, bool big)
        {
            hud!.mapUI.miniMapView!.Enabled = mini;
            hud.mapUI.bigMapView!.Enabled = big;
        }
        var medians = ModeBenchmark.Run(engine, () =>
        {
            // The mission with the most objects in the city and on the maps.
            MissionsManager.currentMission = BusiestMission;
            CityStart.Play(engine);
            hud = GameUI.Instance ?? throw new InvalidOperationException("The city has no HUD.");
        }, [() => Maps(true, true), () => Maps(true, false), () => Maps(false, false)], frames, rounds, WarmUp.Time);
        var (both, mini, none) = (medians[0], medians[1], medians[2]);
        Console.WriteLine("SmallCity HUD benchmark (1280×720, the city's street view with the HUD)");
        Console.WriteLine($"  {frames} frames a mode in {rounds} alternating blocks, after a {WarmUp.Time.TotalSeconds:0} s warm-up");
        Console.WriteLine($"  both map cameras {both:F2} ms, mini-map only {mini:F2} ms, no map camera {none:F2} ms (medians)");
        Console.WriteLine($"  the mini-map's texture costs {mini - none:F2} ms, the big map's {both - mini:F2} ms more (both: {both / none:F2}× no maps)");
        bool ok = both < FrameBudget;
        Console.WriteLine(ok ? $"  within budget (under {FrameBudget} ms)" : $"  OVER BUDGET (under {FrameBudget} ms)");
        return ok ? 0 : 1;
    });
}
