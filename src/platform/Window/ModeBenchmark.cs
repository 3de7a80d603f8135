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

    /// <summary>Per mode of the last run, medians of the parts of a frame: the drawing, the present, and the draw calls.</summary>
    public readonly record struct Breakdown(double Draw, double Present, int DrawCalls, double Views, double World, double Interface, long Vertices)
    {
        public override string ToString() =>
            $"drawing {Draw:F2} ms (views {Views:F2}, world {World:F2}, interface {Interface:F2}), present {Present:F2} ms, {DrawCalls} draws, {Vertices / 1000.0:F0}k vertices";
    }

    public static Breakdown[] LastBreakdown { get; private set; } = [];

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
            long drawTicks = 0;
            engine.Render = () =>
            {
                long d0 = Stopwatch.GetTimestamp();
                renderer.Draw();
                drawTicks += Stopwatch.GetTimestamp() - d0;
            };
            engine.Input.ScreenSize = new Vector2(WindowHost.Width, WindowHost.Height);
            build();
            long presentTicks = 0;
            void Frame()
            {
                Raylib.BeginDrawing();
                engine.RunFrame(1f / 60f);
                long p0 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                presentTicks += Stopwatch.GetTimestamp() - p0;
            }
            var clock = Stopwatch.StartNew();
            for (int m = 0; clock.Elapsed < warmUp; m = (m + 1) % modes.Count)
            {
                modes[m]();
                for (int i = 0; i < 10; i++) Frame();
            }
            var times = modes.Select(_ => new List<double>(frames)).ToArray();
            var parts = modes.Select(_ => new List<(double Draw, double Present, int Calls, double Views, double World, double Ui, double Vertices)>(frames)).ToArray();
            int block = Math.Max(1, frames / Math.Max(1, rounds));
            while (times[^1].Count < frames)
                for (int m = 0; m < modes.Count; m++)
                {
                    modes[m]();
                    for (int i = 0; i < 3; i++) Frame(); // the switch settles
                    for (int i = 0; i < block && times[m].Count < frames; i++)
                    {
                        drawTicks = presentTicks = 0;
                        long t0 = Stopwatch.GetTimestamp();
                        Frame();
                        times[m].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        var sec = renderer.Sections;
                        parts[m].Add((drawTicks * 1000.0 / Stopwatch.Frequency, presentTicks * 1000.0 / Stopwatch.Frequency, renderer.DrawCalls, sec.Views, sec.World, sec.Interface, renderer.Vertices));
                        if (shots is not null)
                            foreach (var (mode, frame, path) in shots)
                                if (mode == m && frame == times[m].Count - 1) Keep(path);
                    }
                }
            LastBreakdown = new Breakdown[modes.Count];
            for (int m = 0; m < modes.Count; m++)
            {
                double Median(Func<(double Draw, double Present, int Calls, double Views, double World, double Ui, double Vertices), double> of)
                {
                    var values = parts[m].Select(of).ToArray();
                    Array.Sort(values);
                    return values.Length == 0 ? 0 : values[values.Length / 2];
                }
                LastBreakdown[m] = new Breakdown(Median(p => p.Draw), Median(p => p.Present), (int)Median(p => p.Calls), Median(p => p.Views), Median(p => p.World), Median(p => p.Ui), (long)Median(p => p.Vertices));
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
