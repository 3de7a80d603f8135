namespace SmallCity.Platform;

/// <summary>
/// The engine: entities, their behaviours, time, scenes, timers, routines, tweens, input, the store,
/// the random source and the log. One engine runs at a time and is reachable as <see cref="Current"/>,
/// which is how game code's static helpers (<see cref="GameTime"/>, <see cref="SaveStore"/>, …) find it.
/// Hosts (headless or windowed) call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed partial class Engine : IDisposable
{
    static Engine? current;

    readonly List<Entity?> entities = new();
    int entityHoles;
    readonly CallList frameCalls = new(static b => b.FrameSlot, static (b, s) => b.FrameSlot = s);
    readonly CallList lateCalls = new(static b => b.LateSlot, static (b, s) => b.LateSlot = s);
    readonly CallList stepCalls = new(static b => b.StepSlot, static (b, s) => b.StepSlot = s);
    readonly List<Behaviour> pendingStart = new();
    readonly List<Component> pendingCreate = new();
    readonly List<object> destroyQueue = new();
    readonly List<(Entity Entity, double Due)> delayedDestroy = new();
    int batchDepth;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        current = this;
        Log = new EngineLog(Options);
        Time = new EngineTime();
        Scenes = new SceneDirector(this);
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenSystem(this);
        Input = new InputState();
        Random = new GameRandom(Options.Seed ?? Environment.TickCount);
        Store = new KeyValueStore(Options.DataFolder, Log);
        Settings = new GameSettings(Options.DataFolder, Log);
        Templates = new TemplateRegistry(this);
        Dispatcher = new MainThreadQueue();
        // The player hears of a damaged progress file once, on the first frame (the notice makes its own canvas).
        if (Store.SetAsideNotice is { } notice) Dispatcher.Post(() => NoticeToast.Show(notice, KeyValueStore.NoticeSeconds));
        if (Settings.Notice is { } settingsNotice) Dispatcher.Post(() => NoticeToast.Show(settingsNotice, KeyValueStore.NoticeSeconds));
        Interface = new InterfaceEvents(this);
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => current is not null;

    public EngineOptions Options { get; }
    public EngineTime Time { get; }
    public SceneDirector Scenes { get; }
    internal TimerQueue Timers { get; }
    internal RoutineRunner Routines { get; }
    public TweenSystem Tweens { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public KeyValueStore Store { get; }

    /// <summary>The player's options and key table, in their own file beside the progress.</summary>
    public GameSettings Settings { get; }
    public EngineLog Log { get; }
    public TemplateRegistry Templates { get; }
    public MainThreadQueue Dispatcher { get; }
    public InterfaceEvents Interface { get; }

    /// <summary>Draws the frame between the late-frame calls and the end-of-frame routines; null when headless.</summary>
    public Action? Render { get; set; }

    /// <summary>Raised on every scene change, before <see cref="SceneDirector.Loaded"/> handlers; hosts use it for their traces.</summary>
    internal Action<Scene>? SceneChanged { get; set; }

    /// <summary>Counts for the debug overlay and the benchmark.</summary>
    public int LiveEntityCount => entities.Count - entityHoles;
    public int FrameCallCount => frameCalls.Count;
    public int RunningRoutineCount => Routines.Count;
    public int PendingTimerCount => Timers.Count;

    /// <summary>Set when the game asked to close, or the process was told to stop; hosts stop after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    volatile bool quitRequested;

    public void Quit()
    {
        Log.Info("Quit requested.");
        quitRequested = true;
    }

    /// <summary>
    /// From any thread (a signal handler): the hosts stop after the frame in hand, and a headless host waiting for
    /// answers stops waiting. Progress needs no saving: every change is already on disk.
    /// </summary>
    public void QuitFromOutside()
    {
        quitRequested = true;
        Dispatcher.WakeWaiters();
    }

    /// <summary>Seconds the last frame's physics steps took (wall clock).</summary>
    public double LastPhysicsSeconds { get; private set; }

    /// <summary>
    /// Ends the engine: every entity, kept-across-scenes ones too, gets its disable and destroy calls, so that
    /// nothing cached in a class-level field outlives its engine (<c>IsAlive()</c> answers false), and then the
    /// store and the log close.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = current;
        current = this;
        try
        {
            destroyQueue.Clear();
            delayedDestroy.Clear();
            foreach (var e in entities.ToArray())
                if (e is { IsDestroyed: false } && e.Transform.Parent is null) DestroyNow(e);
            CompactEntities();
        }
        finally
        {
            current = previous == this ? null : previous;
            Store.Dispose();
            Log.Dispose();
        }
    }

    bool disposed;

    // ---- Building --------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="build"/> with creation calls held back: every component added inside gets its
    /// creation and enable calls after the whole batch, in the order it was added. Scenes and templates are built this way.
    /// </summary>
    public void RunBatch(Action build)
    {
        batchDepth++;
        try
        {
            build();
        }
        finally
        {
            batchDepth--;
        }
        if (batchDepth == 0) FlushCreates();
    }

    /// <summary>The same as <see cref="RunBatch(Action)"/>, returning what the build made.</summary>
    public T RunBatch<T>(Func<T> build)
    {
        T result = default!;
        RunBatch(() => { result = build(); });
        return result;
    }

    void FlushCreates()
    {
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            c.PendingCreate = false;
            if (c.IsDestroyed || c.IsCreated || !c.Entity.ActiveInHierarchy || c.Entity.IsDestroyed) continue;
            CreateAndActivate(c);
        }
        pendingCreate.Clear();
    }

    internal void Register(Entity e)
    {
        e.RegistryIndex = entities.Count;
        entities.Add(e);
    }

    internal void ComponentAdded(Component c)
    {
        if (!c.Entity.ActiveInHierarchy) return; // created when the entity first becomes active
        if (batchDepth > 0)
        {
            c.PendingCreate = true;
            pendingCreate.Add(c);
            return;
        }
        CreateAndActivate(c);
    }

    void CreateAndActivate(Component c)
    {
        c.EngineCreate();
        // The creation call may have deactivated or destroyed the entity (pages hide themselves when created).
        if (!c.IsDestroyed && c.Entity.ActiveInHierarchy) c.EngineActivate();
    }

    internal void EntityActivated(Entity e)
    {
        var list = e.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!c.IsCreated)
            {
                if (batchDepth > 0)
                {
                    if (!c.PendingCreate) { c.PendingCreate = true; pendingCreate.Add(c); }
                    continue;
                }
                CreateAndActivate(c);
            }
            else c.EngineActivate();
            if (!e.ActiveInHierarchy) return; // a call deactivated it again
        }
    }

    internal void EntityDeactivated(Entity e)
    {
        var list = e.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsCreated && !c.IsDestroyed) c.EngineDeactivate();
        }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        Guard(b, static x => x.RunEnabled());
        if (!b.IsActiveAndEnabled) return;
        if (b.Started) RegisterCalls(b);
        else if (!b.PendingStart)
        {
            b.PendingStart = true;
            pendingStart.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        UnregisterCalls(b);
        Guard(b, static x => x.RunDisabled());
    }

    void RegisterCalls(Behaviour b)
    {
        var k = b.Hooks;
        if (k.HasFrame) frameCalls.Add(b);
        if (k.HasLateFrame) lateCalls.Add(b);
        if (k.HasPhysicsStep) stepCalls.Add(b);
    }

    void UnregisterCalls(Behaviour b)
    {
        frameCalls.Remove(b);
        lateCalls.Remove(b);
        stepCalls.Remove(b);
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.PendingStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue; // queued again when next enabled
            b.Started = true;
            if (b.Hooks.HasStart) Guard(b, static x => x.RunStarted());
            if (b.IsActiveAndEnabled) RegisterCalls(b);
        }
        pendingStart.Clear();
    }

    // ---- Destruction -----------------------------------------------------------------------

    internal void Destroy(Entity e, float delay)
    {
        if (e.IsDestroyed) return;
        if (delay > 0)
        {
            delayedDestroy.Add((e, Time.Now + delay));
            return;
        }
        if (e.DestroyQueued) return;
        e.DestroyQueued = true;
        destroyQueue.Add(e);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        destroyQueue.Add(c);
    }

    void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.Now;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].Due > now) continue;
                Destroy(delayedDestroy[i].Entity, 0);
                delayedDestroy.RemoveAt(i);
            }
        }
        // Destroy calls may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case Entity e: DestroyNow(e); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
        CompactEntities();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsCreated && c.Entity.ActiveInHierarchy) c.EngineDeactivate();
        c.EngineDestroy();
        c.Entity.RemoveComponent(c);
    }

    /// <summary>Destroys an entity and its subtree at once: disable calls, then destroy calls, children after parents.</summary>
    internal void DestroyNow(Entity e)
    {
        if (e.IsDestroyed) return;
        if (e.ActiveInHierarchy) e.SetActive(false);
        DestroySubtree(e);
        e.Transform.DetachFromParentSilently();
        e.Scene.RemoveRoot(e);
    }

    void DestroySubtree(Entity e)
    {
        e.IsDestroyed = true;
        foreach (var c in e.Components)
            if (!c.IsDestroyed) c.EngineDestroy();
        foreach (var child in e.Transform.Children) DestroySubtree(child.Entity);
        Tweens.ForgetEntity(e);
        entities[e.RegistryIndex] = null;
        entityHoles++;
    }

    internal void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        CompactEntities();
    }

    void CompactEntities()
    {
        if (entityHoles < 64 && entityHoles * 4 < entities.Count) return;
        int w = 0;
        for (int r = 0; r < entities.Count; r++)
        {
            var e = entities[r];
            if (e is null) continue;
            e.RegistryIndex = w;
            entities[w++] = e;
        }
        entities.RemoveRange(w, entities.Count - w);
        entityHoles = 0;
    }

    // ---- Lookups ---------------------------------------------------------------------------

    internal Entity? FindEntity(Func<Entity, bool> match)
    {
        foreach (var e in entities)
            if (e is { IsDestroyed: false, ActiveInHierarchy: true } && match(e)) return e;
        return null;
    }

    internal List<Entity> FindEntities(Func<Entity, bool> match)
    {
        var list = new List<Entity>();
        foreach (var e in entities)
            if (e is { IsDestroyed: false, ActiveInHierarchy: true } && match(e)) list.Add(e);
        return list;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var e in entities)
        {
            if (e is null || e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var e in entities)
        {
            if (e is null || e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            e.GetComponents(list);
        }
        return list;
    }

    /// <summary>Every live entity, in creation order (the renderer walks this).</summary>
    public IEnumerable<Entity> AllEntities()
    {
        foreach (var e in entities)
            if (e is { IsDestroyed: false }) yield return e;
    }

    // ---- Failures --------------------------------------------------------------------------

    internal void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            ReportFailure(b, ex);
        }
    }

    internal void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            ReportFailure(null, ex);
        }
    }

    /// <summary>A behaviour's call threw: log it and go on, so one broken object does not stop the game.</summary>
    internal void ReportFailure(Behaviour? b, Exception ex)
    {
        if (Options.RethrowFailures) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
        Log.Error($"{(b is null ? "A scheduled call" : b.ToString())} failed: {ex}");
    }
}
