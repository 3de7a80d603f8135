namespace SmallCity.Platform;

/// <summary>The engine's clocks. Game time runs at <see cref="Scale"/>; unscaled time always runs.</summary>
public sealed class EngineTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A frame never counts for more than this many seconds, so a stall does not turn into a burst.</summary>
    public const float MaximumFrameDelta = 0.25f;

    /// <summary>Physics steps caught up in one frame at most; older debt is dropped.</summary>
    public const int MaximumStepsPerFrame = 8;

    float scale = 1f;
    double accumulator;

    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public double Now { get; private set; }
    public double UnscaledNow { get; private set; }
    public int FrameCount { get; private set; }
    public double SceneLoadedAt { get; private set; }
    public double SinceSceneLoaded => Now - SceneLoadedAt;

    /// <summary>Global time scale; 0 freezes game time, timers, routines waiting in game time, tweens in game time and physics.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            scale = value;
        }
    }

    /// <summary>True while the physics steps of this frame are running.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far game time has gone past the last physics step, as a fraction of a step (0 … 1): where a moving body is
    /// drawn between its last two poses.
    /// </summary>
    public float StepFraction => (float)Math.Clamp(accumulator / FixedStep, 0.0, 1.0);

    /// <summary>True when the last frame dropped physics steps to catch up after a stall.</summary>
    public bool RunningSlowly { get; private set; }

    internal int BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = Math.Min(unscaledDelta, MaximumFrameDelta);
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        UnscaledNow += unscaledDelta;
        Delta = unscaledDelta * scale;
        Now += Delta;

        accumulator += Delta;
        int steps = (int)(accumulator / FixedStep + 1e-9);
        RunningSlowly = steps > MaximumStepsPerFrame;
        if (RunningSlowly)
        {
            steps = MaximumStepsPerFrame;
            accumulator = 0;
        }
        else accumulator -= steps * FixedStep;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void MarkSceneLoaded() => SceneLoadedAt = Now;
}

/// <summary>The running engine's clocks, for game code.</summary>
public static class GameTime
{
    static EngineTime T => Engine.Current.Time;

    /// <summary>Game seconds since the last frame (0 while paused).</summary>
    public static float Delta => T.InPhysicsStep ? EngineTime.FixedStep : T.Delta;
    public static float UnscaledDelta => T.UnscaledDelta;
    public static float FixedStep => EngineTime.FixedStep;
    public static float Now => (float)T.Now;
    public static float UnscaledNow => (float)T.UnscaledNow;
    public static float SinceSceneLoaded => (float)T.SinceSceneLoaded;
    public static int FrameCount => T.FrameCount;

    public static float Scale
    {
        get => T.Scale;
        set => T.Scale = value;
    }
}
