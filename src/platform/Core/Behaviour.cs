using System.Collections;

namespace SmallCity.Platform;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time the entity is active in the hierarchy
/// (deferred to the end of a build batch, so a scene or template is complete before any creation call);</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> whenever the behaviour becomes or stops being
/// enabled and active in the hierarchy (an ancestor being activated or deactivated counts);</item>
/// <item><see cref="OnStarted"/> once, before the first physics step or frame call it receives;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed physics step (0.02 s of game time; none while the time scale is 0);</item>
/// <item><see cref="OnFrame"/> every frame, then <see cref="OnLateFrame"/> after all frame calls, timers, routines and tweens;</item>
/// <item><see cref="OnDestroyed"/> when the destruction takes effect at the end of the frame.</item>
/// </list>
/// Contact calls (<see cref="OnTriggerEntered"/>, <see cref="OnTriggerStaying"/>, <see cref="OnTriggerExited"/>,
/// <see cref="OnCollisionBegan"/>) arrive during physics steps, only on enabled behaviours of active entities.
/// Per-frame and per-step calls cost nothing for a behaviour whose class does not override them.
/// The full frame order is written in <see cref="Engine.RunFrame"/>.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Started;
    internal bool PendingStart;
    internal int FrameSlot = -1, LateSlot = -1, StepSlot = -1;
    internal List<ScheduledCall>? Timers;
    internal List<Routine>? Routines;
    internal readonly BehaviourKind Hooks;

    protected Behaviour() => Hooks = BehaviourKind.Of(GetType());

    /// <summary>Whether the behaviour takes part in calls. Toggling it on an active entity calls OnEnabled / OnDisabled.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !IsCreated || !Entity.ActiveInHierarchy) return;
            if (value) Engine.Current.EnableBehaviour(this);
            else Engine.Current.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, created and on an entity that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsCreated && !IsDestroyed && Entity.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerStaying(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnCollisionBegan(Collision collision) { }

    // The engine calls the hooks through these, so subclasses in any assembly override them as plain protected methods.
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunStarted() => OnStarted();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void RunTriggerStaying(Collider other) => OnTriggerStaying(other);
    internal void RunTriggerExited(Collider other) => OnTriggerExited(other);
    internal void RunCollisionBegan(Collision collision) => OnCollisionBegan(collision);

    internal override void EngineCreate()
    {
        base.EngineCreate();
        Engine.Current.Guard(this, static b => b.RunCreated());
    }

    internal override void EngineActivate()
    {
        if (enabled) Engine.Current.EnableBehaviour(this);
    }

    internal override void EngineDeactivate()
    {
        if (enabled) Engine.Current.DisableBehaviour(this);
        StopAllRoutines();
    }

    internal override void EngineDestroy()
    {
        CancelAllScheduled();
        StopAllRoutines();
        if (IsCreated) Engine.Current.Guard(this, static b => b.RunDestroyed());
        base.EngineDestroy();
    }

    // ---- Timers by method name -------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="method"/> of this behaviour after <paramref name="delay"/> game seconds.</summary>
    public void Schedule(string method, float delay) => Engine.Current.Timers.Add(this, method, delay, -1);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> game seconds, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string method, float delay, float interval) =>
        Engine.Current.Timers.Add(this, method, delay, Math.Max(interval, TimerQueue.MinimumInterval));

    /// <summary>Cancels every pending call of <paramref name="method"/> on this behaviour.</summary>
    public void CancelScheduled(string method)
    {
        if (Timers is null) return;
        foreach (var t in Timers) if (t.Method == method) t.Cancelled = true;
        Timers.RemoveAll(static t => t.Cancelled);
    }

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelAllScheduled()
    {
        if (Timers is null) return;
        foreach (var t in Timers) t.Cancelled = true;
        Timers.Clear();
    }

    /// <summary>Whether a call of <paramref name="method"/> is pending.</summary>
    public bool IsScheduled(string method)
    {
        if (Timers is null) return false;
        foreach (var t in Timers) if (!t.Cancelled && t.Method == method) return true;
        return false;
    }

    /// <summary>Whether any call is pending on this behaviour.</summary>
    public bool IsAnyScheduled => Timers is { Count: > 0 };

    // ---- Routines ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine. Its first step runs now; it then resumes by what it yields:
    /// null (next frame), <see cref="Wait"/> instructions, another <see cref="IEnumerator"/> (run nested)
    /// or a <see cref="Routine"/> (wait for it to finish).
    /// Routines stop when the entity is deactivated or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || !Entity.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {this} is not active.");
            return null;
        }
        return Engine.Current.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines) r.StopSilently();
        Routines.Clear();
    }

    /// <summary>Number of routines of this behaviour still running.</summary>
    public int RunningRoutineCount => Routines?.Count ?? 0;
}
