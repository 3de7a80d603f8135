using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// Starts the game: reads the command line, makes the engine, registers the scenes, loads the first one and runs
/// it headless or in a window. The game's entry point is one call:
/// <code>return GameHost.Run(args, GameScenes.Register, "Menu");</code>
/// Exit codes: 0 finished (window closed, <see cref="Engine.Quit"/>, <c>--frames</c> ran out, SIGINT or SIGTERM), 1 failed,
/// 2 bad command line, data folder or input script; the game's entry point adds 3, the data folder in use by another copy.
/// </summary>
public static class GameHost
{
    public static int Run(string[] args, Action<Engine> registerScenes, string firstScene, IReadOnlyList<string>? recordedArgs = null,
        IFrameFeed? feed = null) =>
        Run(args, registerScenes, firstScene, Console.Out, Console.Error, recordedArgs, feed);

    /// <summary>The same, writing to <paramref name="output"/> and <paramref name="error"/> instead of the console.</summary>
    /// <param name="recordedArgs">the whole command line, when <paramref name="args"/> is only the part this host reads:
    /// a recording keeps the options that shape the game wherever they are read</param>
    /// <param name="feed">the game's own input for every frame (a scripted player), instead of --input or --replay</param>
    public static int Run(IReadOnlyList<string> args, Action<Engine> registerScenes, string firstScene, TextWriter output, TextWriter error,
        IReadOnlyList<string>? recordedArgs = null, IFrameFeed? feed = null)
    {
        output = TextWriter.Synchronized(output);
        error = TextWriter.Synchronized(error);

        var options = HostOptions.Parse(args, out var problem);
        if (options is null)
        {
            error.WriteLine(problem);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(HostOptions.Usage);
            return 0;
        }

        IFrameFeed? script = feed;
        RunReplay? replay = null;
        string? feedFile = options.ReplayFile ?? options.InputFile;
        if (feedFile is not null && feed is not null)
        {
            error.WriteLine("--input and --replay cannot be given with a player of the game's own.");
            return 2;
        }
        if (feedFile is not null)
        {
            try
            {
                if (options.ReplayFile is not null) script = replay = RunReplay.Load(feedFile);
                else script = InputScript.Load(feedFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine($"{(replay is null && options.ReplayFile is null ? "Input script" : "Recording")} {feedFile}: {ex.Message}");
                return 2;
            }
        }

        if (!DataFolder.TryResolve(args, out var folder, out var folderProblem))
        {
            error.WriteLine(folderProblem);
            return 2;
        }

        if (!options.Headless && !WindowHost.DisplayAvailable(out var noDisplay))
        {
            error.WriteLine(noDisplay);
            return 1;
        }

        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataFolder = folder,
                // Headless runs repeat: without --seed they all draw the same numbers. A recorded run keeps its seed.
                Seed = options.Seed ?? (options.Headless ? HeadlessHost.DefaultSeed
                    : options.RecordFile is not null ? Environment.TickCount : null),
                EchoLog = false,
            });
            registerScenes(engine);
            var scene = options.Scene ?? firstScene;
            if (!engine.Scenes.Exists(scene))
            {
                error.WriteLine($"There is no scene named \"{scene}\" (known: {KnownScenes(engine)}).");
                return 2;
            }
            Trace(engine, options, output, error);
            using var signals = new StopSignals(engine);
            using var recorder = options.RecordFile is string record
                ? new RunRecorder(record, engine, RunRecording.ShapingArgs(recordedArgs ?? args, engine.Options.Seed!.Value), folder)
                : null;
            engine.Scenes.LoadNow(scene);
            int code = options.Headless
                ? HeadlessHost.Run(engine, options, script, output, recorder)
                : WindowHost.Run(engine, options, script, output, error, recorder);
            if (signals.Received is { } signal) engine.Log.Info($"Stopped by {signal}.");
            if (recorder is not null)
            {
                recorder.End();
                output.WriteLine($"recorded to {options.RecordFile}: {RunRecording.Ending(engine, recorder.Frames)}");
            }
            if (replay is not null && code == 0) code = ReportReplay(engine, replay, options, output, error);
            return code;
        }
        catch (Exception ex)
        {
            error.WriteLine($"SmallCity stopped on an unexpected error: {ex}");
            return 1;
        }
    }

    /// <summary>Says how the replay ended beside how the recorded run did; a difference fails the run.</summary>
    static int ReportReplay(Engine engine, RunReplay replay, HostOptions options, TextWriter output, TextWriter error)
    {
        int frames = Math.Min(options.Frames ?? replay.LastFrame, replay.LastFrame);
        string ending = RunRecording.Ending(engine, frames);
        output.WriteLine($"replayed: {ending}");
        if (replay.Ending is null || frames < replay.LastFrame) return 0; // nothing whole to compare with
        if (replay.Ending == ending) return 0;
        error.WriteLine($"The replay ended differently: recorded {replay.Ending}, replayed {ending}.");
        return 1;
    }

    static string KnownScenes(Engine engine)
    {
        var names = new List<string>();
        for (int i = 0; i < engine.Scenes.Count; i++) names.Add(engine.Scenes.NameOf(i));
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>
    /// With --trace, scene changes (the headless host prints those anyway) and log lines go to standard output;
    /// warnings and errors always show, on the error stream when not tracing.
    /// </summary>
    static void Trace(Engine engine, HostOptions options, TextWriter output, TextWriter error)
    {
        if (options.Trace && !options.Headless)
            engine.SceneChanged += scene => output.WriteLine(HeadlessHost.SceneLine(scene));
        engine.Log.Written += (level, text) =>
        {
            if (options.Trace) output.WriteLine(EngineLog.Prefixed(level, text));
            else if (level != LogLevel.Info) error.WriteLine(EngineLog.Prefixed(level, text));
        };
    }

    /// <summary>
    /// Ctrl+C, SIGTERM (and on Windows closing the console) end the run the way closing the window does: the frame
    /// loop stops after the frame in hand and everything is put away in order. A second signal while that is under
    /// way is left to the system, which ends the process at once.
    /// </summary>
    sealed class StopSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> registrations = new();
        readonly Engine engine;
        volatile string? received;

        public StopSignals(Engine engine)
        {
            this.engine = engine;
            foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
                }
                catch (PlatformNotSupportedException) { } // the system has no such signal
            }
        }

        public string? Received => received;

        void OnSignal(PosixSignalContext context)
        {
            if (received is not null) return; // the second one: the system's default, an immediate end
            received = context.Signal.ToString();
            context.Cancel = true;
            engine.QuitFromOutside();
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
