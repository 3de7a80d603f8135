using SmallCity.Platform;

// The street view at the mission's start with the opaque world handed to the rasteriser in parts of the given numbers
// of triangles, alternating in one run, to choose the part size on the machine at hand.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- render-ab 100000000 4000 8000 [--frames N] [--rounds N]
static class RenderAbBenchmark
{
    public static int Run(string[] args) => WindowBench.Run(args, "render-ab", (engine, frames, rounds) =>
    {
        var settings = args.TakeWhile(a => !a.StartsWith("--")).Select(int.Parse).ToArray();
        var modes = settings.Select(v => (Action)(() => WorldPass.FlushTriangles = v)).ToList();
        var medians = ModeBenchmark.Run(engine, () => CityStart.Play(engine), modes, frames, rounds, WarmUp.Time);
        for (int i = 0; i < settings.Length; i++) Console.WriteLine($"  {settings[i],8}: {medians[i]:F2} ms  {ModeBenchmark.LastBreakdown[i]}");
        return 0;
    });
}
