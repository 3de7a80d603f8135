/*
 * Checks how frames turn into game time, physics steps, timers and coroutine waits. A small
 * behaviour counts its callbacks and notes their order while a test engine steps frames of a
 * sixtieth of a second, so the expected numbers follow from simple sums. Tests set the time scale
 * to tell game time, which it slows or stops, from real time, which it leaves alone. Margins of a
 * few frames around each due time keep rounding from deciding a result.
 */
using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>
/// Timers find their target by method name, so those used with them here take no parameters. Order
/// notes only frames, late frames and pings, while the other callbacks just raise a counter.
/// </summary>
public sealed class Counter : Behaviour
{
    public int Steps, Calls, Repeats, Frames;
    public readonly List<string> Order = new();

    protected override void OnPhysicsStep() => Steps++;
    protected override void OnFrame()
    {
        Frames++;
        Order.Add("frame");
    }
    protected override void OnLateFrame() => Order.Add("late");

    public void Ping()
    {
        Calls++;
        Order.Add("ping");
    }

    public void Repeat() => Repeats++;

    /// <summary>
    /// Runs as a timer callback and arms a second timer, so it changes the set of pending timers
    /// while the engine is firing them.
    /// </summary>
    public void Rearm() => Schedule(nameof(Ping), 0.5f);

    /// <summary>
    /// Writes to the log only once the wait is over, so the order of entries in a shared list shows
    /// which routine ended first.
    /// </summary>
    public IEnumerator WaitGame(float s, List<string> log)
    {
        yield return Wait.Seconds(s);
        log.Add("game");
    }

    public IEnumerator WaitReal(float s, List<string> log)
    {
        yield return Wait.UnscaledSeconds(s);
        log.Add("real");
    }
}

public class TimeAndTimerTests
{
    [Theory]
    // seconds of frames at 60 fps -> physics steps of 0.02 s
    [InlineData(1.0f, 1f, 50)]
    [InlineData(1.0f, 0.5f, 25)]
    [InlineData(1.0f, 0f, 0)]
    [InlineData(0.5f, 2f, 50)]
    public void PhysicsSteps_FollowGameTime(float seconds, float scale, int expectedSteps)
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        GameTime.Scale = scale;
        t.StepSeconds(seconds);
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal((int)MathF.Round(seconds * 60), c.Frames);
    }

    [Fact]
    public void AStall_IsClampedInsteadOfReplayedAsABurst()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        t.Step();
        // Unclamped, five seconds would mean 250 physics steps in one frame. The step cap and the
        // delta cap are both checked, and the clock must drop the excess too instead of catching
        // up later.
        t.Engine.RunFrame(5f); // five seconds in the debugger
        Assert.InRange(c.Steps, 1, EngineTime.MaximumStepsPerFrame);
        Assert.True(GameTime.Delta <= EngineTime.MaximumFrameDelta);
        Assert.True(t.Engine.Time.Now < 0.5);
    }

    [Fact]
    public void Clocks_ReportDeltaTimeFramesAndTimeSinceSceneLoad()
    {
        using var t = new TestEngine(persistentStore: false);
        t.Step(30);
        GameTime.Scale = 0.5f;
        t.Step(30);
        Assert.Equal(60, GameTime.FrameCount);
        Assert.Equal(1f, GameTime.UnscaledNow, 3);
        // The first 30 frames add 0.5 s and the next 30, at half scale, add 0.25 s. Real time
        // reaches 1 s over the same 60 frames.
        Assert.Equal(0.75f, GameTime.Now, 3);
        Assert.Equal(1f / 120f, GameTime.Delta, 5);
        Assert.Equal(1f / 60f, GameTime.UnscaledDelta, 5);
        Assert.Equal(0.75f, GameTime.SinceSceneLoaded, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.Scale = -1);
    }

    [Fact]
    public void Timers_FireAfterTheirDelay_Repeat_Cancel_AndAnswerWhetherPending()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        c.Schedule(nameof(Counter.Ping), 0.5f);
        c.ScheduleRepeating(nameof(Counter.Repeat), 0.1f, 0.25f);
        Assert.True(c.IsScheduled(nameof(Counter.Ping)));

        t.StepSeconds(0.45f);
        Assert.Equal(0, c.Calls);
        // Brings the time to 0.55 s, past the ping at 0.5 but short of the third repeat at 0.6.
        t.StepSeconds(0.1f);
        Assert.Equal(1, c.Calls);
        Assert.False(c.IsScheduled(nameof(Counter.Ping)));
        Assert.Equal(2, c.Repeats); // 0.1, 0.35

        t.StepSeconds(0.5f); // 0.6, 0.85
        Assert.Equal(4, c.Repeats);
        c.CancelScheduled(nameof(Counter.Repeat));
        Assert.False(c.IsScheduled(nameof(Counter.Repeat)));
        t.StepSeconds(1f);
        Assert.Equal(4, c.Repeats);
    }

    [Fact]
    public void Timers_RunAfterFrameCalls_AndBeforeLateCalls()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        // Gets the first frame out of the way, and its notes are then cleared, so the list below
        // holds exactly one frame.
        t.Step();
        c.Order.Clear();
        // A delay of zero doesn't call the method at once. It waits for the timer stage of the
        // next frame, between the frame and late-frame calls.
        c.Schedule(nameof(Counter.Ping), 0f);
        t.Step();
        Assert.Equal(new[] { "frame", "ping", "late" }, c.Order);
    }

    [Fact]
    public void Timers_DieWithTheirBehaviour_AndCancellingAllClearsThem()
    {
        using var t = new TestEngine(persistentStore: false);
        var a = new Entity("a").AddComponent<Counter>();
        var b = new Entity("b").AddComponent<Counter>();
        a.Schedule(nameof(Counter.Ping), 0.2f);
        b.Schedule(nameof(Counter.Ping), 0.2f);
        b.ScheduleRepeating(nameof(Counter.Repeat), 0.1f, 0.1f);
        a.Entity.Destroy();
        b.CancelAllScheduled();
        Assert.False(b.IsAnyScheduled);
        t.StepSeconds(1f);
        Assert.Equal(0, a.Calls);
        Assert.Equal(0, b.Calls + b.Repeats);
    }

    [Fact]
    public void Timers_KeepRunningOnAnInactiveEntity_ButNotAtTimeScaleZero()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        c.Schedule(nameof(Counter.Ping), 0.5f);
        // The timer counts game time, so two real seconds at scale zero use up none of its 0.5 s.
        // It fires later on an inactive entity, since inactivity doesn't pause timers.
        GameTime.Scale = 0;
        t.StepSeconds(2f);
        Assert.Equal(0, c.Calls);
        GameTime.Scale = 1;
        c.Entity.SetActive(false);
        t.StepSeconds(0.6f);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void ATimerCanScheduleItselfAgain()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        c.Schedule(nameof(Counter.Rearm), 0f);
        // This frame fires Rearm, which leaves Ping pending with its full 0.5 s still to run.
        t.Step();
        Assert.True(c.IsScheduled(nameof(Counter.Ping)));
        t.StepSeconds(0.6f);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void AnUnknownMethodName_FailsLoudly()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        var ex = Assert.Throws<MissingMethodException>(() => c.Schedule("Pnig", 1f));
        Assert.Contains("Pnig", ex.Message);
        Assert.Throws<MissingMethodException>(() => c.ScheduleRepeating("WaitGame", 1f, 1f)); // has parameters
    }

    [Fact]
    public void GameTimeWaits_FreezeAtTimeScaleZero_UnscaledWaitsDoNot()
    {
        using var t = new TestEngine(persistentStore: false);
        var c = new Entity("c").AddComponent<Counter>();
        var log = new List<string>();
        c.StartRoutine(c.WaitGame(0.5f, log));
        c.StartRoutine(c.WaitReal(0.5f, log));
        GameTime.Scale = 0;
        // One real second ends the 0.5 s unscaled wait, while the game wait still has all of its
        // 0.5 s left when the scale returns to 1.
        t.StepSeconds(1f);
        Assert.Equal(new[] { "real" }, log);
        GameTime.Scale = 1;
        t.StepSeconds(0.55f);
        Assert.Equal(new[] { "real", "game" }, log);
    }
}
