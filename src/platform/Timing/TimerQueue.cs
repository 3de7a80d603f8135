/*
 * Schedules methods of a behaviour by name and runs them once their game time has come. Add
 * resolves the name to a delegate and puts the call both in its owner's Timers list and in the
 * heap; RunDue takes calls off the heap in due order and puts repeating ones back. Cancelling only
 * sets a flag, so a cancelled call stays in the heap, and in Count, until it comes due.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SmallCity.Platform;

/// <summary>A call of a behaviour's method by name, after a delay and optionally repeated.</summary>
internal sealed class ScheduledCall
{
    public required Behaviour Owner;
    public required string Method;
    public required Action Call;
    public double Due;
    public float Interval; // < 0: once
    public long Order;
    public bool Cancelled;
}

/// <summary>
/// Pending calls by method name, in game time. Calls are kept in a heap by due time (ties in scheduling order)
/// and die with their behaviour.
/// </summary>
internal sealed class TimerQueue
{
    public const float MinimumInterval = 0.0001f;
    /// <summary>
    /// Failed lookups are cached as null too, so a missing name costs one search per type but is
    /// still reported on each Add.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    readonly Engine engine;
    readonly PriorityQueue<ScheduledCall, (double, long)> heap = new();
    long order;

    public TimerQueue(Engine engine) => this.engine = engine;

    public int Count => heap.Count;

    public void Add(Behaviour owner, string method, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        var info = methods.GetOrAdd((owner.GetType(), method), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (info is null)
        {
            var message = $"{owner.GetType().Name} has no parameterless method \"{method}\" to schedule.";
            if (engine.Options.StrictNames) throw new MissingMethodException(message);
            engine.Log.Error(message);
            return;
        }
        var call = new ScheduledCall
        {
            Owner = owner,
            Method = method,
            Call = info.CreateDelegate<Action>(owner),
            Due = engine.Time.Now + Math.Max(0f, delay),
            Interval = interval,
            Order = order++,
        };
        (owner.Timers ??= new List<ScheduledCall>(2)).Add(call);
        heap.Enqueue(call, (call.Due, call.Order));
    }

    /// <summary>Runs every call due by the current game time.</summary>
    public void RunDue()
    {
        double now = engine.Time.Now;
        while (heap.TryPeek(out var call, out var key) && key.Item1 <= now)
        {
            heap.Dequeue();
            if (call.Cancelled || call.Owner.IsDestroyed) continue;
            bool repeat = call.Interval > 0;
            // Taken off before running, so the method no longer finds this finished call in its
            // owner's list.
            if (!repeat) call.Owner.Timers?.Remove(call);
            engine.Guard(call.Call);
            // Checked again because the call itself may have cancelled the timer or destroyed its
            // owner.
            if (repeat && !call.Cancelled && !call.Owner.IsDestroyed)
            {
                call.Due += call.Interval;
                // Longer intervals catch up by running several times in this loop; short ones skip
                // missed runs. With Due 1.000, interval 0.005 and now 1.020, Due becomes 1.005,
                // then 1.025.
                if (call.Due <= now && call.Interval < EngineTime.FixedStep) call.Due = now + call.Interval;
                // A fresh number queues it behind calls already waiting for the same time.
                call.Order = order++;
                heap.Enqueue(call, (call.Due, call.Order));
            }
        }
    }
}
