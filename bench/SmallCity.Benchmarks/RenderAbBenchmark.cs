using SmallCity.Platform;

// The street view at the mission's start with the renderer's savings on and off, alternating in one run: everything;
// no occlusion culling; the opaque world handed to the rasteriser in one piece; neither.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- render-ab [--frames N] [--rounds N] [--shots DIR]
static class RenderAbBenchmark
{
    public static int Run(string[] args) => WindowBench.Run(args, "render-ab", (engine, frames, rounds) =>
    {
        int parts = WorldPass.FlushTriangles;
        (string Name, bool Occlusion, int Flush)[] settings =
        [
            ("all on", true, parts),
            ("no occlusion", false, parts),
            ("one piece", true, int.MaxValue),
            ("neither", false, int.MaxValue),
        ];
        var modes = settings.Select(s => (Action)(() => (RenderWorld.Occlusion, WorldPass.FlushTriangles) = (s.Occlusion, s.Flush))).ToList();
        // With --shots DIR: each mode's picture at its 20th measured frame, to compare side by side.
        int at = Array.IndexOf(args, "--shots");
        var shots = at >= 0 && at + 1 < args.Length
            ? settings.Select((s, i) => (i, 20, Path.Combine(args[at + 1], $"render-{i}-{s.Name.Replace(' ', '-')}.png"))).ToList()
            : null;
        var medians = ModeBenchmark.Run(engine, () => CityStart.Play(engine), modes, frames, rounds, WarmUp.Time, shots);
        (RenderWorld.Occlusion, WorldPass.FlushTriangles) = (true, parts);
        Console.WriteLine("SmallCity renderer savings (1280×720, the street view at the mission's start, medians)");
        for (int i = 0; i < settings.Length; i++)
            Console.WriteLine($"  {settings[i].Name,-13} {medians[i]:F2} ms, {medians[i] / medians[^1]:F2}× of neither: {ModeBenchmark.LastBreakdown[i]}");
        return 0;
    });
}
