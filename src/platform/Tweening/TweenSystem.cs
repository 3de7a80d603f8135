using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Runs the engine's tweens once per frame, after timers and routines and before the late-frame calls.
/// Game code normally goes through <see cref="Tween"/>.
/// </summary>
/// <remarks>
/// Rules every tween follows:
/// <list type="bullet">
/// <item>A move, scale or rotate tween that starts moving stops any other tween of the same kind already
/// moving its entity; a "from" tween does so already at the call, because it places its entity there.
/// A tween still waiting out its delay is not stopped by one that starts meanwhile, and stops that one
/// when its own delay is over. Value tweens never replace each other.</item>
/// <item>Tweens of an entity that is not active in the hierarchy hold still; those of a destroyed entity are dropped.</item>
/// <item>Game-time tweens (delay included) stand still at time scale 0; unscaled ones keep going.</item>
/// <item>A tween that ends writes its exact end value, then calls its update callbacks, then its completion callbacks.</item>
/// </list>
/// The per-frame update allocates nothing: records are pooled, and tweens started or stopped during the
/// update (from callbacks) are only added or removed after the pass.
/// </remarks>
public sealed partial class TweenSystem
{
    readonly Engine engine;
    readonly List<TweenRecord> live = new();
    readonly Stack<TweenRecord> pool = new();
    readonly Dictionary<Entity, TweenRecord> firstOnEntity = new();
    int liveCount;
    bool anyDead;

    internal TweenSystem(Engine engine) => this.engine = engine;

    /// <summary>Tweens started and not yet ended, including those waiting out their delay.</summary>
    public int RunningCount => liveCount;

    // ---- Starting ----------------------------------------------------------------------------

    /// <summary>Starts a position tween of <paramref name="entity"/>.</summary>
    public TweenHandle Move(Entity entity, TweenForm form, TweenArgs args) => Start(entity, TweenKind.Move, form, args, 0, 0, null);

    /// <summary>Starts a local scale tween of <paramref name="entity"/>. "By" multiplies the scale by the given factors.</summary>
    public TweenHandle Scale(Entity entity, TweenForm form, TweenArgs args) => Start(entity, TweenKind.Scale, form, args, 0, 0, null);

    /// <summary>Starts a tween of the Euler angles (degrees) of <paramref name="entity"/>.</summary>
    public TweenHandle Rotate(Entity entity, TweenForm form, TweenArgs args) => Start(entity, TweenKind.Rotate, form, args, 0, 0, null);

    /// <summary>
    /// Starts a tween of a plain number from <paramref name="from"/> to <paramref name="to"/>, owned by
    /// <paramref name="owner"/> (it pauses and dies with it). Each value goes to <paramref name="onValue"/>
    /// (or the set's <see cref="TweenArgs.OnValue"/> when null). The set's axis values are not used.
    /// </summary>
    public TweenHandle Value(Entity owner, float from, float to, TweenArgs args, Action<float>? onValue = null) =>
        Start(owner, TweenKind.Value, TweenForm.To, args, from, to, onValue);

    TweenHandle Start(Entity entity, TweenKind kind, TweenForm form, TweenArgs args, float valueFrom, float valueTo, Action<float>? onValue)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(args);
        float duration = args.Duration;
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(args), duration, "A tween's duration must be zero or more seconds.");
        if (args.Loop != TweenLoop.None && duration == 0)
            throw new ArgumentException("A looping tween needs a duration above zero.", nameof(args));
        if (!Enum.IsDefined(args.Easing)) throw new ArgumentOutOfRangeException(nameof(args), args.Easing, "Unknown easing.");
        if (!Enum.IsDefined(args.Loop)) throw new ArgumentOutOfRangeException(nameof(args), args.Loop, "Unknown loop type.");
        if (entity.IsDestroyed) return default;

        bool isValue = kind == TweenKind.Value;
        // Names are looked up before anything changes, so a wrong name leaves the object as it was.
        Action? namedUpdate;
        Action<float>? namedValue = null;
        if (isValue) namedValue = FindValueCallback(entity, args, out namedUpdate);
        else namedUpdate = FindCallback(entity, args, args.UpdateMethod, "steps");
        var namedComplete = FindCallback(entity, args, args.CompleteMethod, "completes");

        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord(this);
        r.Kind = kind;
        r.Form = form;
        r.Entity = entity;
        r.Local = args.Local;
        r.Unscaled = args.IgnoreTimeScale;
        r.Easing = args.Easing;
        r.Loop = args.Loop;
        r.Duration = duration;
        r.Delay = args.Delay > 0 ? args.Delay : 0; // NaN counts as no delay
        r.Elapsed = 0;
        r.Axes = (args.X.HasValue ? 1 : 0) | (args.Y.HasValue ? 2 : 0) | (args.Z.HasValue ? 4 : 0);
        r.Given = new Vector3(args.X ?? 0, args.Y ?? 0, args.Z ?? 0);
        r.From = r.To = default;
        if (isValue)
        {
            r.Axes = 1;
            r.Given = new Vector3(valueFrom, valueTo, 0);
        }
        r.OnUpdate = args.OnUpdate;
        r.OnComplete = args.OnComplete;
        r.OnValue = onValue ?? args.OnValue;
        r.NamedUpdate = namedUpdate;
        r.NamedValue = namedValue;
        r.NamedComplete = namedComplete;
        r.State = TweenRecord.Phase.Waiting;

        Link(r);
        live.Add(r);
        liveCount++;

        if (form == TweenForm.From && !isValue)
        {
            PlaceAtStart(r);
            ReplaceOthers(r);
        }
        if (r.Delay <= 0) Begin(r);
        return new TweenHandle(r);
    }

    // ---- Stopping and asking ----------------------------------------------------------------

    /// <summary>Stops every tween of <paramref name="entity"/> where it is, without completion calls.</summary>
    public void Stop(Entity entity)
    {
        while (firstOnEntity.TryGetValue(entity, out var r)) Kill(r);
    }

    /// <summary>Stops the tweens of one kind on <paramref name="entity"/>.</summary>
    public void Stop(Entity entity, TweenKind kind)
    {
        if (!firstOnEntity.TryGetValue(entity, out var r)) return;
        while (r is not null)
        {
            var next = r.NextOnEntity;
            if (r.Kind == kind) Kill(r);
            r = next;
        }
    }

    /// <summary>Stops every tween.</summary>
    public void StopAll()
    {
        foreach (var r in live) Kill(r);
    }

    /// <summary>Whether any tween of <paramref name="entity"/> is running or waiting out its delay.</summary>
    public bool IsRunning(Entity entity) => firstOnEntity.ContainsKey(entity);

    /// <summary>Whether a tween of one kind is running or waiting on <paramref name="entity"/>.</summary>
    public bool IsRunning(Entity entity, TweenKind kind)
    {
        firstOnEntity.TryGetValue(entity, out var r);
        for (; r is not null; r = r.NextOnEntity)
            if (r.Kind == kind) return true;
        return false;
    }

    internal void ForgetEntity(Entity entity) => Stop(entity);

    internal void Kill(TweenRecord r)
    {
        if (!r.IsLive) return;
        r.State = TweenRecord.Phase.Dead;
        r.Generation++;
        Unlink(r);
        liveCount--;
        anyDead = true;
    }

    // ---- The frame ---------------------------------------------------------------------------

    internal void Update(float delta, float unscaledDelta)
    {
        // Tweens started during the pass wait for the next frame.
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var r = live[i];
            if (!r.IsLive) continue;
            var entity = r.Entity;
            if (entity.IsDestroyed)
            {
                Kill(r);
                continue;
            }
            if (!entity.ActiveInHierarchy) continue;
            double dt = r.Unscaled ? unscaledDelta : delta;
            if (!(dt > 0)) continue;
            if (r.State == TweenRecord.Phase.Waiting)
            {
                r.Delay -= dt;
                if (r.Delay > 0) continue;
                dt = -r.Delay; // what is left of this frame after the delay
                r.Delay = 0;
                Begin(r);
            }
            Advance(r, dt);
        }
        Compact();
    }

    void Compact()
    {
        if (!anyDead) return;
        anyDead = false;
        int w = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.IsLive)
            {
                live[w++] = r;
                continue;
            }
            r.Clear();
            pool.Push(r);
        }
        live.RemoveRange(w, live.Count - w);
    }

    /// <summary>The tween starts moving: it takes over its entity and reads where it starts from.</summary>
    void Begin(TweenRecord r)
    {
        r.State = TweenRecord.Phase.Running;
        r.Elapsed = 0;
        if (r.Kind == TweenKind.Value)
        {
            r.From = new Vector3(r.Given.X, 0, 0);
            r.To = new Vector3(r.Given.Y, 0, 0);
            return;
        }
        ReplaceOthers(r);
        if (r.Form == TweenForm.From) return; // set up when it was placed

        var now = Read(r);
        r.From = now;
        switch (r.Kind)
        {
            case TweenKind.Move when r.Form == TweenForm.By:
            {
                // Along the object's own axes.
                var rotation = r.Local ? r.Entity.Transform.LocalRotation : r.Entity.Transform.Rotation;
                var offset = Vector3.Transform(r.Given, rotation);
                r.To = now + offset;
                // Only the coordinates the offset changes are driven; the others stay free for anything else.
                r.Axes = (offset.X != 0 ? 1 : 0) | (offset.Y != 0 ? 2 : 0) | (offset.Z != 0 ? 4 : 0);
                break;
            }
            case TweenKind.Scale when r.Form == TweenForm.By:
                r.To = new Vector3(
                    (r.Axes & 1) != 0 ? now.X * r.Given.X : now.X,
                    (r.Axes & 2) != 0 ? now.Y * r.Given.Y : now.Y,
                    (r.Axes & 4) != 0 ? now.Z * r.Given.Z : now.Z);
                break;
            case TweenKind.Rotate when r.Form == TweenForm.By:
                r.To = now + r.Given; // unset axes add 0; whole turns are kept
                break;
            case TweenKind.Rotate:
                r.To = new Vector3(
                    (r.Axes & 1) != 0 ? now.X + DeltaAngle(now.X, r.Given.X) : now.X,
                    (r.Axes & 2) != 0 ? now.Y + DeltaAngle(now.Y, r.Given.Y) : now.Y,
                    (r.Axes & 4) != 0 ? now.Z + DeltaAngle(now.Z, r.Given.Z) : now.Z);
                break;
            default:
                r.To = Merge(now, r.Given, r.Axes);
                break;
        }
    }

    /// <summary>A "from" tween jumps to its start at the call and will return to where its entity is now.</summary>
    void PlaceAtStart(TweenRecord r)
    {
        var now = Read(r);
        r.To = now;
        if (r.Kind == TweenKind.Rotate)
        {
            r.From = Merge(now, r.Given, r.Axes);
            // Return the short way round.
            r.To = new Vector3(
                r.From.X + DeltaAngle(r.From.X, now.X),
                r.From.Y + DeltaAngle(r.From.Y, now.Y),
                r.From.Z + DeltaAngle(r.From.Z, now.Z));
        }
        else r.From = Merge(now, r.Given, r.Axes);
        Write(r, r.From);
    }

    void ReplaceOthers(TweenRecord r)
    {
        var o = firstOnEntity[r.Entity];
        while (o is not null)
        {
            var next = o.NextOnEntity;
            if (o != r && o.Kind == r.Kind && o.State == TweenRecord.Phase.Running) Kill(o);
            o = next;
        }
    }

    void Advance(TweenRecord r, double dt)
    {
        r.Elapsed += dt;
        double duration = r.Duration;
        double fraction;
        switch (r.Loop)
        {
            case TweenLoop.PingPong:
                if (r.Elapsed >= 2 * duration) r.Elapsed %= 2 * duration;
                fraction = r.Elapsed / duration;
                if (fraction > 1) fraction = 2 - fraction;
                break;
            case TweenLoop.Loop:
                if (r.Elapsed >= duration) r.Elapsed %= duration;
                fraction = r.Elapsed / duration;
                break;
            default:
                if (r.Elapsed >= duration)
                {
                    Finish(r);
                    return;
                }
                fraction = r.Elapsed / duration;
                break;
        }
        float eased = r.Easing.Evaluate((float)fraction);
        Apply(r, r.From + (r.To - r.From) * eased);
        NotifyUpdate(r);
    }

    void Finish(TweenRecord r)
    {
        Apply(r, r.To);
        NotifyUpdate(r);
        var onComplete = r.OnComplete;
        var namedComplete = r.NamedComplete;
        // Over before its completion calls, so they may start the next tween on the same entity.
        Kill(r);
        if (onComplete is not null) Call(onComplete);
        if (namedComplete is not null) Call(namedComplete);
    }

    void Apply(TweenRecord r, Vector3 value)
    {
        if (r.Kind == TweenKind.Value)
        {
            if (r.OnValue is not null) Call(r.OnValue, value.X);
            if (r.NamedValue is not null) Call(r.NamedValue, value.X);
            return;
        }
        Write(r, value);
    }

    void NotifyUpdate(TweenRecord r)
    {
        if (r.OnUpdate is not null) Call(r.OnUpdate);
        if (r.NamedUpdate is not null) Call(r.NamedUpdate);
    }

    // ---- Reading and writing the entity ------------------------------------------------------

    static Vector3 Read(TweenRecord r)
    {
        var t = r.Entity.Transform;
        return r.Kind switch
        {
            TweenKind.Move => r.Local ? t.LocalPosition : t.Position,
            TweenKind.Scale => t.LocalScale,
            TweenKind.Rotate => r.Local ? t.LocalEulerAngles : t.EulerAngles,
            _ => default,
        };
    }

    static void Write(TweenRecord r, Vector3 value)
    {
        if (r.Axes == 0) return;
        var t = r.Entity.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                if (r.Local) t.LocalPosition = Merge(t.LocalPosition, value, r.Axes);
                else t.Position = Merge(t.Position, value, r.Axes);
                break;
            case TweenKind.Scale:
                t.LocalScale = Merge(t.LocalScale, value, r.Axes);
                break;
            case TweenKind.Rotate:
                // All three angles at once: angles read back from a rotation can flip past ±90° of pitch,
                // so the untouched ones keep the values they had when the tween started.
                if (r.Local) t.LocalEulerAngles = value;
                else t.EulerAngles = value;
                break;
        }
    }

    static Vector3 Merge(Vector3 current, Vector3 value, int axes) => axes == 7
        ? value
        : new Vector3((axes & 1) != 0 ? value.X : current.X, (axes & 2) != 0 ? value.Y : current.Y, (axes & 4) != 0 ? value.Z : current.Z);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> the short way, in −180 … 180 degrees.</summary>
    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    // ---- Entity chains -----------------------------------------------------------------------

    void Link(TweenRecord r)
    {
        if (firstOnEntity.TryGetValue(r.Entity, out var first))
        {
            r.NextOnEntity = first;
            first.PrevOnEntity = r;
            firstOnEntity[r.Entity] = r;
        }
        else firstOnEntity.Add(r.Entity, r);
    }

    void Unlink(TweenRecord r)
    {
        var prev = r.PrevOnEntity;
        var next = r.NextOnEntity;
        if (prev is not null) prev.NextOnEntity = next;
        else if (next is not null) firstOnEntity[r.Entity] = next;
        else firstOnEntity.Remove(r.Entity);
        if (next is not null) next.PrevOnEntity = prev;
        r.PrevOnEntity = r.NextOnEntity = null;
    }
}
