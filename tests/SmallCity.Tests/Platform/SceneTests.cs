/*
 * Exercises scene loading, and the lookups of entities, components and templates, on a TestEngine
 * that is stepped by hand. In SceneTests the build callbacks record their scene's name, which
 * shows which builds really ran, while the steps show when a requested load takes effect.
 * LookupTests builds small entity trees and checks what the searches return once something is
 * destroyed or switched off. The static Scenes, Entity and GameTime are used throughout, so a test
 * creates its engine before touching them and disposes it at the end.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// Registration order gives Boot, A and B the indices 0, 1 and 2. Boot is loaded at once, so
    /// the list already holds "Boot" on return. The caller must dispose the engine.
    /// </summary>
    static TestEngine WithScenes(List<string> built)
    {
        var t = new TestEngine(persistentStore: false);
        foreach (var name in new[] { "Boot", "A", "B" })
            t.Engine.Scenes.Register(name, () =>
            {
                // Runs when the scene is built, not when it is registered, so a scene that was
                // requested but dropped leaves no entry.
                built.Add(name);
                new Entity(name + "-thing");
            });
        t.Engine.Scenes.LoadNow("Boot");
        return t;
    }

    [Fact]
    public void Registry_KnowsNamesAndBuildIndices_AndRefusesUnknownScenes()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        Assert.Equal("Boot", Scenes.ActiveName);
        Assert.Equal(0, Scenes.ActiveIndex);
        Assert.Equal("B", t.Engine.Scenes.NameOf(2));
        var ex = Assert.Throws<ArgumentException>(() => Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
        Assert.Throws<ArgumentException>(() => t.Engine.Scenes.Register("A", () => { }));
    }

    [Fact]
    public void ImmediateLoad_TakesEffectAtTheEndOfTheFrame_ReplacingTheOldScene()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        // Held from before the change, because a search by name afterwards could not tell a
        // destroyed entity from one that never existed.
        var old = Entity.Find("Boot-thing");
        var loaded = new List<string>();
        Scenes.Loaded += s => loaded.Add(s.Name);

        Scenes.Load(2);
        Assert.Equal("Boot", Scenes.ActiveName); // not yet
        t.Step();
        Assert.Equal("B", Scenes.ActiveName);
        Assert.Equal(2, Scenes.ActiveIndex);
        Assert.False(old.IsAlive());
        Assert.NotNull(Entity.Find("B-thing"));
        Assert.Equal(new[] { "B" }, loaded);
        Assert.Equal(0f, GameTime.SinceSceneLoaded, 3);
    }

    [Fact]
    public void AsyncLoad_ClimbsOverSeveralFramesTo0point9_ThenActivates()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        t.Engine.Scenes.AsyncMinimumSeconds = 0.2f;
        var op = Scenes.LoadAsync("A");
        var seen = new List<float>();
        bool loaded = false;
        Scenes.Loaded += _ => loaded = true;
        // The bound of 100 steps turns a load that never ends into a failed assertion below
        // instead of a hanging test.
        for (int i = 0; i < 100 && !op.IsDone; i++)
        {
            t.Step();
            // Sampled only while the load is unfinished, so the last entry is the 0.9 it waits at
            // and not the final 1.
            if (!op.IsDone) seen.Add(op.Progress);
            // The event and IsDone must change within the same step: neither may run ahead of the
            // other.
            Assert.Equal(op.IsDone, loaded);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("A", Scenes.ActiveName);
        Assert.True(seen.Count >= SceneDirector.AsyncMinimumFrames, $"only {seen.Count} frames of progress");
        Assert.Equal(0.9f, seen[^1], 4);
        // Zip pairs each sample with the next one: 0.3, 0.6, 0.9 would give (0.3, 0.6) and (0.6,
        // 0.9).
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.True(seen.Count(p => p > 0 && p < 0.9f) >= 3, "several intermediate values");
    }

    [Fact]
    public void AsyncLoad_RunsOnUnscaledTime_SoAPausedGameStillLoads()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        GameTime.Scale = 0;
        var op = Scenes.LoadAsync("A");
        t.StepSeconds(2f);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void ANewerLoad_ReplacesAnUnfinishedOne()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        var first = Scenes.LoadAsync("A");
        t.Step(2);
        var second = Scenes.LoadAsync("B");
        t.StepSeconds(2f);
        Assert.True(first.Superseded);
        Assert.False(first.IsDone);
        Assert.True(second.IsDone);
        // A is missing, so the replaced load was dropped before its build callback ran.
        Assert.Equal(new[] { "Boot", "B" }, built);
    }

    [Fact]
    public void AFailingLoadedListener_IsLogged_AndTheOthersStillHear()
    {
        var built = new List<string>();
        // Made here and not by WithScenes because it needs rethrow off: the listener's exception
        // has to end up in the log, not come out of Step.
        var t = new TestEngine(persistentStore: false, rethrow: false);
        using var _ = t;
        t.Engine.Scenes.Register("Boot", () => { });
        t.Engine.Scenes.Register("A", () => { });
        t.Engine.Scenes.LoadNow("Boot");
        var heard = new List<string>();
        // Subscribed first, so it throws before the listener that must still be called.
        Scenes.Loaded += s => throw new InvalidOperationException("listener broke");
        Scenes.Loaded += s => heard.Add(s.Name);
        Scenes.Load("A");
        t.Step();
        Assert.Equal(new[] { "A" }, heard);
        Assert.True(t.Engine.Log.Contains("listener broke", LogLevel.Error));
    }

    [Fact]
    public void KeptEntities_SurviveSceneChanges_WithTheirState()
    {
        var built = new List<string>();
        using var t = WithScenes(built);
        var keeper = new Entity("keeper");
        var child = new Entity("child", keeper.Transform);
        var counter = child.AddComponent<Counter>();
        // Only the parent is marked; the child has to survive through it.
        keeper.KeepAcrossScenes();
        Scenes.Load("A");
        t.Step();
        Scenes.Load("B");
        t.Step(3);
        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        // One step with the load of A and three with B make 1 + 3 = 4 frames: the same component
        // kept counting through both changes.
        Assert.Equal(4, counter.Frames);
        Assert.Same(keeper, Entity.Find("keeper"));
    }
}

public class LookupTests
{
    sealed class Unique : Behaviour
    {
        /// <summary>
        /// Passed by reference so that Entity.Single can replace what it holds. Being static, it
        /// still points at the first component after that one's entity is destroyed.
        /// </summary>
        static Unique? instance;
        public static Unique? Instance => Entity.Single(ref instance);
    }

    [Fact]
    public void TheCachedInstance_SearchesAgainOnceItsEntityWasDestroyed()
    {
        using var t = new TestEngine(persistentStore: false);
        var first = new Entity("one").AddComponent<Unique>();
        Assert.Same(first, Unique.Instance);
        first.Entity.Destroy();
        var second = new Entity("two").AddComponent<Unique>();
        t.Step();
        Assert.Same(second, Unique.Instance);
        second.Entity.Destroy();
        t.Step();
        Assert.Null(Unique.Instance);
    }

    [Fact]
    public void FindByNameTagAndType_SeeOnlyLiveActiveEntities_UnlessAskedForInactiveOnes()
    {
        using var t = new TestEngine(persistentStore: false);
        var a = new Entity("Car") { Tag = "Vehicle" };
        var b = new Entity("Bike") { Tag = "Vehicle" };
        var hidden = new Entity("Boat") { Tag = "Vehicle" };
        var counter = hidden.AddComponent<Counter>();
        hidden.SetActive(false);

        Assert.Same(a, Entity.Find("Car"));
        Assert.Null(Entity.Find("Boat"));
        Assert.Same(a, Entity.FindWithTag("Vehicle"));
        // The expected order is the order of creation, with the inactive boat left out.
        Assert.Equal(new[] { a, b }, Entity.FindAllWithTag("Vehicle"));
        Assert.Null(Entity.FindFirst<Counter>());
        Assert.Same(counter, Entity.FindFirst<Counter>(includeInactive: true));

        a.Destroy();
        t.Step();
        Assert.Same(b, Entity.FindWithTag("Vehicle"));
    }

    [Fact]
    public void ComponentLookups_OnChildrenAndParents()
    {
        using var t = new TestEngine(persistentStore: false);
        var root = new Entity("root");
        var mid = new Entity("mid", root.Transform);
        var leaf = new Entity("leaf", mid.Transform);
        var c = leaf.AddComponent<Counter>();
        var s = root.AddComponent<Script>();
        Assert.Same(c, root.GetComponentInChildren<Counter>());
        Assert.Same(s, leaf.GetComponentInParent<Script>());
        Assert.Null(leaf.GetComponent<Script>());
        // The counter sits on leaf, below mid, so switching mid off hides it from the search
        // although leaf itself was not touched.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(c, root.GetComponentInChildren<Counter>(includeInactive: true));
    }

    [Fact]
    public void Templates_BuildAFreshTreeEachTime_AndAnUnknownPathIsLoggedNotThrown()
    {
        using var t = new TestEngine(persistentStore: false);
        var journal = new List<string>();
        Templates.Register("Effects/Blood", () =>
        {
            var e = new Entity("Blood");
            var r = e.AddComponent<Recorder>();
            r.Journal = journal;
            new Entity("Drop", e.Transform);
            return e;
        });
        var one = Templates.Create("Effects/Blood")!;
        var two = Templates.Create("Effects/Blood")!;
        Assert.NotSame(one, two);
        Assert.NotNull(one.Transform.Find("Drop"));
        // No step has run since the two Create calls, so creating and enabling do not wait for a
        // frame, and the first tree is finished before the second begins.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.created", "r.enabled" }, journal);
        Assert.Null(Templates.Create("Effects/Nothing"));
        Assert.True(t.Engine.Log.Contains("Effects/Nothing", LogLevel.Error));
    }
}
