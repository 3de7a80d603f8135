/*
 * Pins the order in which the engine calls a Behaviour, from creation through physics, frame and
 * late-frame calls to destruction, and how activation, batches, delays and exceptions affect it. A
 * test builds a TestEngine, attaches a Recorder, points it at a journal list, advances frames with
 * Step or StepSeconds and compares the journal with the expected calls. Where the journal is
 * assigned matters: calls made inside AddComponent land in the Recorder's initial list, unless a
 * batch or an inactive entity holds creation back. Ticker and the small nested behaviours cover
 * routines, hiding, destroying and throwing from within a call.
 */
using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Needs a list from the start, because OnCreated and OnEnabled can run inside AddComponent,
    /// before a test has had a chance to assign its own.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";

    /// <summary>
    /// Id is read at the moment of the call, so an Id set within a batch already prefixes
    /// "created".
    /// </summary>
    void Note(string what) => Journal.Add($"{Id}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnStarted() => Note("started");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>Counts routine steps so tests can see whether a routine is still resumed.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;

    /// <summary>
    /// Never finishes by itself: Ticks stops rising only when the engine no longer resumes the
    /// routine.
    /// </summary>
    public IEnumerator TickForever()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }
}

public class LifecycleTests
{
    [Fact]
    public void Calls_ArriveInTheDocumentedOrder_FromCreationToDestruction()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        var e = new Entity("thing");
        var r = e.AddComponent<Recorder>();
        r.Journal = journal; // created and enabled went to the old list: creation happens inside AddComponent
        Assert.True(r.IsCreated);

        t.Step(); // 1/60 s: no physics step owed yet
        Assert.Equal(new[] { "r.started", "r.frame", "r.late" }, journal);

        journal.Clear();
        t.Step(); // 2/60 s > 0.02 s: one step, before the frame calls
        Assert.Equal(new[] { "r.step", "r.frame", "r.late" }, journal);

        journal.Clear();
        e.Destroy();
        Assert.True(e.IsAlive()); // still here until the end of the frame
        t.Step();
        Assert.False(e.IsAlive());
        Assert.False(r.IsAlive());
        // Checked from the end of the list, so whatever the entity's last frame wrote before its
        // destruction does not matter.
        Assert.Equal("r.disabled", journal[^2]);
        Assert.Equal("r.destroyed", journal[^1]);
    }

    [Fact]
    public void Batch_HoldsCreationUntilTheWholeTreeExists_AndFieldsAreSet()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        t.Engine.RunBatch(() =>
        {
            var parent = new Entity("parent");
            var a = parent.AddComponent<Recorder>();
            a.Journal = journal;
            a.Id = "a";
            var child = new Entity("child", parent.Transform);
            var b = child.AddComponent<Recorder>();
            b.Journal = journal;
            b.Id = "b";
            Assert.Empty(journal);
        });
        // Creation runs parent before child, and each behaviour is enabled before the next one is
        // created.
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, journal);
    }

    [Fact]
    public void DeactivatingAParent_DisablesChildren_StopsTheirRoutines_AndReactivationDoesNotCreateOrStartAgain()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        Ticker ticker = null!;
        Entity parent = null!;
        t.Engine.RunBatch(() =>
        {
            parent = new Entity("parent");
            var child = new Entity("child", parent.Transform);
            var r = child.AddComponent<Recorder>();
            r.Journal = journal;
            ticker = child.AddComponent<Ticker>();
        });
        // Gets "started" over with, so that its absence after reactivation means it was not called
        // a second time.
        t.Step();
        ticker.StartRoutine(ticker.TickForever());
        t.Step(3);
        int ticks = ticker.Ticks;

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r.disabled" }, journal);
        Assert.False(ticker.Entity.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent, which is why
        // reactivating the parent is enough to bring it back.
        Assert.True(ticker.Entity.ActiveSelf);
        t.Step(5);
        Assert.Equal(ticks, ticker.Ticks);
        Assert.Equal(0, ticker.RunningRoutineCount);
        Assert.Equal(new[] { "r.disabled" }, journal); // no frame calls while inactive

        parent.SetActive(true);
        t.Step();
        // Physics steps are filtered out because whether one falls in this frame depends on the
        // time accumulated over the earlier ones.
        Assert.Equal(new[] { "r.disabled", "r.enabled", "r.frame", "r.late" }, journal.Where(x => x != "r.step"));
        Assert.Equal(ticks, ticker.Ticks); // the routine stays stopped
    }

    [Fact]
    public void AnEntityCreatedInactive_IsCreatedOnFirstActivation()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        var e = new Entity("hidden");
        // Must come before AddComponent: on an active entity creation would run at once, and
        // "created" would miss the journal assigned below.
        e.SetActive(false);
        var r = e.AddComponent<Recorder>();
        r.Journal = journal;
        t.Step(3);
        Assert.Empty(journal);
        Assert.False(r.IsCreated);

        e.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "r.created", "r.enabled", "r.started", "r.frame", "r.late" }, journal.Where(x => x != "r.step"));
    }

    [Fact]
    public void DisabledBehaviour_IsNotStartedNorCalled_UntilEnabled()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        var r = new Entity("e").AddComponent<Recorder>();
        r.Journal = journal;
        r.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "r.disabled" }, journal);

        r.Enabled = true;
        t.Step();
        // The third frame owes a physics step: 3/60 s is 0.05 s, of which the second frame used
        // 0.02 s, leaving 0.03 s. The late start still comes before that step.
        Assert.Equal(new[] { "r.disabled", "r.enabled", "r.started", "r.step", "r.frame", "r.late" }, journal);
    }

    sealed class SelfHiding : Behaviour
    {
        public int Frames;
        /// <summary>
        /// Deactivates the entity while its creation is still under way, so the engine must not go
        /// on to run frames for it.
        /// </summary>
        protected override void OnCreated() => Entity.SetActive(false);
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void ABehaviourThatHidesItsEntityWhenCreated_StaysHidden_AndRunsOnceShown()
    {
        using var t = new TestEngine(persistentStore: false);
        var page = t.Engine.RunBatch(() => new Entity("page").AddComponent<SelfHiding>());
        t.Step(2);
        Assert.False(page.Entity.ActiveSelf);
        Assert.Equal(0, page.Frames);
        page.Entity.SetActive(true);
        t.Step(2);
        Assert.Equal(2, page.Frames);
    }

    sealed class Destroyer : Behaviour
    {
        public Entity? Target;
        protected override void OnFrame()
        {
            Target?.Destroy();
            // Cleared so that destruction is requested a single time, even if this behaviour runs
            // for more frames.
            Target = null;
        }
    }

    [Fact]
    public void DestroyingDuringFrameCalls_TakesEffectAtTheEndOfTheFrame_ChildrenIncluded()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        var target = new Entity("target");
        var child = new Entity("child", target.Transform);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        new Entity("killer").AddComponent<Destroyer>().Target = target;

        t.Step();
        Assert.False(target.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(Entity.Find("target"));
        Assert.Contains("r.destroyed", journal);
    }

    /// <summary>
    /// The delay counts scaled time: 0.9 s pass, then 2 s at scale 0 add nothing, then 0.2 s bring
    /// the total to 1.1 s, past the 1 s asked for.
    /// </summary>
    [Fact]
    public void DelayedDestruction_WaitsInGameTime()
    {
        using var t = new TestEngine(persistentStore: false);
        var e = new Entity("smoke");
        e.Destroy(1f);
        t.StepSeconds(0.9f);
        Assert.True(e.IsAlive());
        GameTime.Scale = 0;
        t.StepSeconds(2f);
        Assert.True(e.IsAlive());
        GameTime.Scale = 1;
        t.StepSeconds(0.2f);
        Assert.False(e.IsAlive());
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingBehaviour_IsLogged_AndOthersStillRun()
    {
        // With rethrow off the engine logs the exception and carries on; otherwise it would
        // surface from Step and end the test.
        using var t = new TestEngine(persistentStore: false, rethrow: false);
        new Entity("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        new Entity("good").AddComponent<Recorder>().Journal = journal;
        t.Step();
        Assert.Contains("r.frame", journal);
        Assert.True(t.Engine.Log.Contains("boom", LogLevel.Error));
    }
}
