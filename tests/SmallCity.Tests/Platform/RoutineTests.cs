/*
 * Tests when routines start, resume and stop within the engine's frame. Script supplies the
 * routines and writes each stage to Log, and RoutineTests compares that log after stepping the
 * engine. Setup makes both, and the test that receives them must dispose the engine.
 */
using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class Script : Behaviour
{
    public readonly List<string> Log = new();

    /// <summary>
    /// Marks the late part of a frame in the log; tests that don't care about it filter it out.
    /// </summary>
    protected override void OnLateFrame() => Log.Add("late");

    public IEnumerator EndOfFrameThenNext()
    {
        Log.Add("begin");
        yield return Wait.EndOfFrame;
        Log.Add("end-of-frame");
        yield return null;
        Log.Add("next");
    }

    public IEnumerator Outer()
    {
        Log.Add("outer-1");
        yield return Inner();
        Log.Add("outer-2");
    }

    IEnumerator Inner()
    {
        Log.Add("inner-1");
        yield return Wait.Seconds(0.1f);
        Log.Add("inner-2");
    }

    public bool Flag;

    public IEnumerator UntilFlag()
    {
        // The condition reads the field anew when checked, so a test can set Flag after the
        // routine has started.
        yield return Wait.Until(() => Flag);
        Log.Add("flag");
    }

    public IEnumerator WaitFor(Routine other)
    {
        yield return other;
        Log.Add("other-done");
    }

    public IEnumerator Forever()
    {
        var pause = Wait.Seconds(0.1f); // one instruction, yielded again and again
        while (true)
        {
            Log.Add("tick");
            yield return pause;
        }
    }
}

public class RoutineTests
{
    static (TestEngine, Script) Setup()
    {
        var t = new TestEngine(persistentStore: false);
        var s = new Entity("s").AddComponent<Script>();
        t.Step();
        // The step above has already logged a "late", so clearing lets a test start from an empty
        // log.
        s.Log.Clear();
        return (t, s);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateCallsAndDrawing_ThenNullResumesNextFrame()
    {
        var (t, s) = Setup();
        using var _ = t;
        t.Engine.Render = () => s.Log.Add("draw");
        s.StartRoutine(s.EndOfFrameThenNext());
        t.Step();
        // "begin" comes from StartRoutine itself, before the step.
        Assert.Equal(new[] { "begin", "late", "draw", "end-of-frame" }, s.Log);
        t.Step();
        // "next" stands before the second "late", so a null wait resumes ahead of the late calls.
        Assert.Equal(new[] { "begin", "late", "draw", "end-of-frame", "next", "late", "draw" }, s.Log);
    }

    [Fact]
    public void NestedRoutines_RunInsideTheirCaller()
    {
        var (t, s) = Setup();
        using var _ = t;
        var r = s.StartRoutine(s.Outer())!;
        Assert.Equal(new[] { "outer-1", "inner-1" }, s.Log); // the first step runs at once
        // Just over the inner wait of 0.1 seconds, enough to finish both routines.
        t.StepSeconds(0.12f);
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2" }, s.Log.Where(x => x != "late"));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void WaitUntil_AndWaitingForAnotherRoutine()
    {
        var (t, s) = Setup();
        using var _ = t;
        var flag = s.StartRoutine(s.UntilFlag())!;
        s.StartRoutine(s.WaitFor(flag));
        t.Step(3);
        Assert.DoesNotContain("flag", s.Log);
        s.Flag = true;
        // Two steps leave room for the flag to be noticed and then for the waiting routine to see
        // the first one end.
        t.Step(2);
        Assert.Equal(new[] { "flag", "other-done" }, s.Log.Where(x => x != "late"));
    }

    [Fact]
    public void StopOne_StopAll_AndAReusedWaitInstruction()
    {
        var (t, s) = Setup();
        using var _ = t;
        var a = s.StartRoutine(s.Forever())!;
        s.StartRoutine(s.Forever());
        t.StepSeconds(0.35f);
        int ticks = s.Log.Count(x => x == "tick");
        Assert.InRange(ticks, 8, 8); // both at 0, 0.1, 0.2, 0.3

        s.StopRoutine(a);
        Assert.False(a.IsRunning);
        s.Log.Clear();
        t.StepSeconds(0.3f);
        // The remaining routine runs from 0.35 to 0.65 seconds and ticks at 0.4, 0.5 and 0.6.
        Assert.Equal(3, s.Log.Count(x => x == "tick"));

        s.StopAllRoutines();
        s.Log.Clear();
        t.StepSeconds(0.3f);
        Assert.DoesNotContain("tick", s.Log);
        Assert.Equal(0, s.RunningRoutineCount);
    }

    [Fact]
    public void DestroyingTheEntity_StopsItsRoutines_AndAnInactiveEntityCannotStartOne()
    {
        var (t, s) = Setup();
        using var _ = t;
        var r = s.StartRoutine(s.Forever())!;
        s.Entity.Destroy();
        // The routine is checked only after a step that follows Destroy.
        t.Step();
        Assert.False(r.IsRunning);

        var hidden = new Entity("hidden").AddComponent<Script>();
        hidden.Entity.SetActive(false);
        // Starting on an inactive entity gives null and does not throw, which is why other tests
        // put "!" after StartRoutine.
        Assert.Null(hidden.StartRoutine(hidden.Forever()));
    }
}
