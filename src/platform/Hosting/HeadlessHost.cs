using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// The game without a window: the same frame loop at a fixed 1/60 s a frame, for CI and scripted runs.
/// With <see cref="HostOptions.Frames"/> it runs that many frames as fast as it can; without, it keeps real time
/// until the game quits. Every scene change, starting with the scene already loaded, goes to
/// <c>output</c> as "scene: NAME (#INDEX)", so a run can be followed without a picture.
/// Before each frame it waits for the engine's outstanding requests (<see cref="MainThreadQueue.Begin"/>) to
/// post their answers, so the game sees every answer on the same frame however fast the machine is; a request
/// still open after <see cref="RequestWaitLimit"/> is reported in the log and the run goes on without it.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The random seed of a headless run started without --seed.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Longer than the requests' own time-outs, so those normally end a slow request first.</summary>
    public static readonly TimeSpan DefaultRequestWaitLimit = TimeSpan.FromSeconds(15);

    /// <summary>How long the host waits for outstanding requests before one frame.</summary>
    public static TimeSpan RequestWaitLimit { get; set; } = DefaultRequestWaitLimit;

    /// <summary>The window size the interface is laid out for.</summary>
    public static readonly System.Numerics.Vector2 ScreenSize = new(1280, 720);

    public static int Run(Engine engine, HostOptions options, IFrameFeed? script, TextWriter? output = null, RunRecorder? recorder = null)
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
                long waited = Stopwatch.GetTimestamp();
                WaitForAnswers(engine, frame);
                if (engine.QuitRequested) break;
                // Waiting is not game time: a real-time run keeps its pace from here.
                start += Stopwatch.GetTimestamp() - waited;
                engine.Input.ScreenSize = ScreenSize;
                recorder?.BeginFrame(frame, script?.FrameSeconds(frame) ?? FrameSeconds, ScreenSize);
                script?.Apply(frame, engine);
                engine.RunFrame(script?.FrameSeconds(frame) ?? FrameSeconds);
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

    internal static void WaitForAnswers(Engine engine, int frame)
    {
        var late = engine.Dispatcher.WaitForOutstanding(RequestWaitLimit, () => engine.QuitRequested);
        if (late.Count > 0)
            engine.Log.Error($"Headless frame {frame}: no answer within {RequestWaitLimit.TotalSeconds:0.###} s from {string.Join(", ", late)}; running on without waiting for it.");
    }

    static void KeepRealTime(long start, int frame)
    {
        var ahead = TimeSpan.FromSeconds(frame * FrameSeconds) - Stopwatch.GetElapsedTime(start);
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
