namespace SmallCity.Platform;

/// <summary>How an engine is set up. Tests give each engine its own data folder and a fixed seed.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for the progress store and the log file; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the game's random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Unknown method names in timers and broken calls throw instead of being logged.
    /// On in tests and debug builds, so mistakes are loud during development.
    /// </summary>
    public bool StrictNames { get; init; }
#if DEBUG
        = true;
#endif

    /// <summary>An exception thrown by a behaviour's call is rethrown instead of logged (tests).</summary>
    public bool RethrowFailures { get; init; }

    /// <summary>Write every log line to standard output as well.</summary>
    public bool EchoLog { get; init; } = true;

    /// <summary>Write a log file into the data folder.</summary>
    public bool LogFile { get; init; } = true;
}
