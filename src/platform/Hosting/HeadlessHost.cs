using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// The game without a window: the same frame loop at a fixed 1/60 s a frame, for CI and scripted runs.
/// With <see cref="HostOptions.Frames"/> it runs that many frames as fast as it can; without, it keeps real time
/// until the game quits. Every scene change, starting with the scene already loaded, goes to
/// <c>output</c> as "scene: NAME (#INDEX)", so a run can be followed without a picture.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The window size the interface is laid out for.</summary>
    public static readonly System.Numerics.Vector2 ScreenSize = new(1280, 720);

    public static int Run(Engine engine, HostOptions options, InputScript? script, TextWriter? output = null)
    {
        var previousRender = engine.Render;
        engine.Render = null;
        Action<Scene>? print = null;
        if (output is not null)
        {
            print = scene => output.WriteLine(SceneLine(scene));
            print(engine.Scenes.Active);
            engine.SceneChanged += print;
        }
        try
        {
            long start = Stopwatch.GetTimestamp();
            for (int frame = 1; options.Frames is not int limit || frame <= limit; frame++)
            {
                engine.Input.ScreenSize = ScreenSize;
                script?.Apply(frame, engine);
                engine.RunFrame(FrameSeconds);
                if (engine.QuitRequested) break;
                if (options.Frames is null) KeepRealTime(start, frame);
            }
            return 0;
        }
        finally
        {
            engine.Render = previousRender;
            if (print is not null) engine.SceneChanged -= print;
        }
    }

    internal static string SceneLine(Scene scene) => $"scene: {scene.Name} (#{scene.BuildIndex})";

    static void KeepRealTime(long start, int frame)
    {
        var ahead = TimeSpan.FromSeconds(frame * FrameSeconds) - Stopwatch.GetElapsedTime(start);
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
