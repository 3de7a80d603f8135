using System.Globalization;
using SmallCity.Platform;
using SmallCity.Shell;

/// <summary>What the window benchmarks share: their options, the display check, and an engine with the game's scenes.</summary>
static class WindowBench
{
    /// <summary>
    /// Reads --frames and --rounds, checks there is a display, and runs <paramref name="measure"/> with an engine of
    /// the game's scenes over a data folder of its own, which goes afterwards. 2 without a display.
    /// </summary>
    public static int Run(string[] args, string name, Func<Engine, int, int, int> measure)
    {
        int frames = 600, rounds = 20;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), $"smallcity-{name}-bench-{Environment.ProcessId}");
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, DataFolder = folder });
            GameScenes.Register(engine);
            return measure(engine, frames, rounds);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
