using System.Collections;

namespace SmallCity.Platform;

/// <summary>
/// What a routine can yield to wait. Instances hold only their parameters, so one can be kept in a field
/// and yielded again and again without allocating.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits <paramref name="seconds"/> of game time (frozen while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits <paramref name="seconds"/> of unscaled time.</summary>
    public static WaitUnscaledSeconds UnscaledSeconds(float seconds) => new(seconds);

    /// <summary>Resumes after everything of this frame, including drawing, is done.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resumes on the first frame on which <paramref name="condition"/> is true (checked every frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitUnscaledSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitEndOfFrame : Wait { internal WaitEndOfFrame() { } }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>A running routine of a behaviour.</summary>
public sealed class Routine
{
    enum Waiting : byte { NextFrame, GameTime, UnscaledTime, EndOfFrame, Condition, Other }

    readonly RoutineRunner runner;
    IEnumerator current;
    Stack<IEnumerator>? outer;
    Waiting waiting;
    double until;
    Func<bool>? condition;
    Routine? other;

    internal Routine(RoutineRunner runner, Behaviour owner, IEnumerator body)
    {
        this.runner = runner;
        Owner = owner;
        current = body;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine finished, was stopped, or threw.</summary>
    public bool IsRunning { get; private set; } = true;

    internal bool AtEndOfFrame => waiting == Waiting.EndOfFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        StopSilently();
        Owner.Routines?.Remove(this);
    }

    internal void StopSilently() => IsRunning = false;

    /// <summary>Whether the routine's wait is over at this point of the frame.</summary>
    internal bool Ready(EngineTime time) => waiting switch
    {
        Waiting.NextFrame => true,
        Waiting.GameTime => time.Now >= until,
        Waiting.UnscaledTime => time.UnscaledNow >= until,
        Waiting.Condition => condition!(),
        Waiting.Other => !other!.IsRunning,
        _ => false,
    };

    /// <summary>Runs the routine until its next wait; false when it ended.</summary>
    internal bool Step(EngineTime time)
    {
        while (IsRunning)
        {
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                runner.Engine.ReportFailure(Owner, e);
                return false;
            }
            if (!IsRunning) return false; // stopped from inside
            if (!more)
            {
                if (outer is { Count: > 0 })
                {
                    current = outer.Pop();
                    continue;
                }
                Stop();
                return false;
            }
            switch (current.Current)
            {
                case null:
                    waiting = Waiting.NextFrame;
                    return true;
                case WaitSeconds w:
                    waiting = Waiting.GameTime;
                    until = time.Now + w.Duration;
                    return true;
                case WaitUnscaledSeconds w:
                    waiting = Waiting.UnscaledTime;
                    until = time.UnscaledNow + w.Duration;
                    return true;
                case WaitEndOfFrame:
                    waiting = Waiting.EndOfFrame;
                    return true;
                case WaitUntil w:
                    waiting = Waiting.Condition;
                    condition = w.Condition;
                    if (condition()) continue; // already true: no frame lost
                    return true;
                case Routine r:
                    waiting = Waiting.Other;
                    other = r;
                    if (!r.IsRunning) continue;
                    return true;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>(2)).Push(current);
                    current = nested;
                    continue;
                default:
                    waiting = Waiting.NextFrame; // anything else: resume next frame
                    return true;
            }
        }
        return false;
    }
}

/// <summary>Resumes running routines at their points of the frame.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> running = new();
    List<Routine> endOfFrame = new();
    List<Routine> endOfFrameSpare = new();

    public RoutineRunner(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        if (routine.Step(Engine.Time))
        {
            running.Add(routine);
            if (routine.AtEndOfFrame) endOfFrame.Add(routine);
        }
        return routine;
    }

    /// <summary>
    /// Resumes routines waiting for the next frame, a time, a condition or another routine.
    /// Routines started during the pass have run their first step and wait for the next frame.
    /// </summary>
    public void RunFrame()
    {
        var time = Engine.Time;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.AtEndOfFrame || !r.Ready(time)) continue;
            if (r.Step(time) && r.AtEndOfFrame) endOfFrame.Add(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Resumes routines that waited for the end of the frame; one that waits for it again resumes at the next frame's end.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame;
        endOfFrame = endOfFrameSpare;
        var time = Engine.Time;
        foreach (var r in batch)
            if (r.IsRunning && r.AtEndOfFrame && r.Step(time) && r.AtEndOfFrame) endOfFrame.Add(r);
        batch.Clear();
        endOfFrameSpare = batch;
    }
}
