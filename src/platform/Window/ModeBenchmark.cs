using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Whole game frames in a 1280×720 window under several set-ups of one scene (a view on or off), alternating in blocks
/// so a loaded machine slows every mode alike: the median frame of each mode, side by side from one run.
/// </summary>
internal static class ModeBenchmark
{
    /// <summary>Opens the window, runs <paramref name="build"/>, warms up, then measures each mode's frames after its <c>Apply</c>.</summary>
    /// <param name="shots">Pictures to keep: the window after measured frame <c>Frame</c> of mode <c>Mode</c>, as a PNG at <c>Path</c>.</param>
    // The last drawn frame (still in the back buffer) as a PNG; outside the timing.
    static void Keep(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static double[] Run(Engine engine, Action build, IReadOnlyList<Action> modes, int frames, int rounds, TimeSpan warmUp,
        IReadOnlyList<(int Mode, int Frame, string Path)>? shots = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vsync
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, WindowHost.Title + " mode benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetTargetFPS(0);
        var renderer = new Renderer(engine);
        var previousRender = engine.Render;
        try
        {
            engine.Render = renderer.Draw;
            engine.Input.ScreenSize = new Vector2(WindowHost.Width, WindowHost.Height);
            build();
            void Frame()
            {
                Raylib.BeginDrawing();
                engine.RunFrame(1f / 60f);
                Raylib.EndDrawing();
            }
            var clock = Stopwatch.StartNew();
            for (int m = 0; clock.Elapsed < warmUp; m = (m + 1) % modes.Count)
            {
                modes[m]();
                for (int i = 0; i < 10; i++) Frame();
            }
            var times = modes.Select(_ => new List<double>(frames)).ToArray();
            int block = Math.Max(1, frames / Math.Max(1, rounds));
            while (times[^1].Count < frames)
                for (int m = 0; m < modes.Count; m++)
                {
                    modes[m]();
                    for (int i = 0; i < 3; i++) Frame(); // the switch settles
                    for (int i = 0; i < block && times[m].Count < frames; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        Frame();
                        times[m].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        if (shots is not null)
                            foreach (var (mode, frame, path) in shots)
                                if (mode == m && frame == times[m].Count - 1) Keep(path);
                    }
                }
            return times.Select(list =>
            {
                list.Sort();
                return list[list.Count / 2];
            }).ToArray();
        }
        finally
        {
            engine.Render = previousRender;
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
