using System.Collections.Concurrent;
using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// Callbacks that arrive on other threads (web requests, the backend, ad networks) are posted here and
/// run on the main thread at the start of the next frame, so game code never needs a lock.
/// Work that will answer later (a download, a backend exchange) is also counted here from the moment it
/// starts, so a host can wait for its answer instead of running frames past it (see <see cref="Begin"/>).
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    // outstanding, answers and begun are guarded by the lock of outstanding; answersNow is the main thread's.
    readonly List<OutstandingRequest> outstanding = new();
    readonly List<(long Order, Action Call)> answers = new();
    readonly List<(long Order, Action Call)> answersNow = new();
    long begun;

    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Callbacks waiting for the next frame, answers included.</summary>
    public int Pending
    {
        get
        {
            lock (outstanding) return queue.Count + answers.Count;
        }
    }

    internal void RunPending(Engine engine)
    {
        // Only what was queued before this frame began; callbacks posting more run next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++) engine.Guard(action);

        // Answers in the order their requests began, not the order the network returned them,
        // so requests in flight together are seen the same way every run.
        lock (outstanding)
        {
            if (answers.Count == 0) return;
            answersNow.AddRange(answers);
            answers.Clear();
        }
        answersNow.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        int ran = 0;
        try
        {
            while (ran < answersNow.Count) engine.Guard(answersNow[ran++].Call);
        }
        finally
        {
            // A failure passed on to the caller leaves the answers after it for the next frame.
            if (ran < answersNow.Count)
                lock (outstanding) answers.AddRange(answersNow.GetRange(ran, answersNow.Count - ran));
            answersNow.Clear();
        }
    }

    /// <summary>
    /// Registers work on another thread that will answer through this queue; <paramref name="what"/> names it in
    /// time-out reports. The worker ends it with <see cref="OutstandingRequest.Answer"/> (or
    /// <see cref="OutstandingRequest.End"/>), whatever happens.
    /// </summary>
    public OutstandingRequest Begin(string what)
    {
        lock (outstanding)
        {
            var request = new OutstandingRequest(this, what, ++begun);
            outstanding.Add(request);
            return request;
        }
    }

    /// <summary>Requests begun and not yet answered.</summary>
    public int Outstanding
    {
        get { lock (outstanding) return outstanding.Count; }
    }

    internal void Finish(OutstandingRequest request, Action? answer)
    {
        lock (outstanding)
        {
            if (answer is not null) answers.Add((request.Order, answer));
            if (outstanding.Remove(request)) Monitor.PulseAll(outstanding);
        }
    }

    /// <summary>
    /// Blocks until every outstanding request has posted its answer, or <paramref name="limit"/> has passed.
    /// On a time-out the requests still open are returned and no longer waited for by later calls; they still
    /// post their answers whenever they come.
    /// </summary>
    /// <summary>Wakes a <see cref="WaitForOutstanding"/> so it looks at its stop condition again.</summary>
    internal void WakeWaiters()
    {
        lock (outstanding) Monitor.PulseAll(outstanding);
    }

    internal IReadOnlyList<string> WaitForOutstanding(TimeSpan limit, Func<bool>? stop = null)
    {
        long start = Stopwatch.GetTimestamp();
        lock (outstanding)
        {
            while (true)
            {
                if (stop?.Invoke() == true) return [];
                int waitedFor = 0;
                foreach (var r in outstanding) if (!r.GivenUp) waitedFor++;
                if (waitedFor == 0) return [];
                var left = limit - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    var late = new List<string>();
                    foreach (var r in outstanding)
                    {
                        if (r.GivenUp) continue;
                        r.GivenUp = true;
                        late.Add(r.What);
                    }
                    return late;
                }
                Monitor.Wait(outstanding, left);
            }
        }
    }
}

/// <summary>One piece of work whose answer comes back through a <see cref="MainThreadQueue"/>.</summary>
public sealed class OutstandingRequest
{
    readonly MainThreadQueue queue;
    int ended;

    internal OutstandingRequest(MainThreadQueue queue, string what, long order)
    {
        this.queue = queue;
        What = what;
        Order = order;
    }

    public string What { get; }

    internal long Order { get; }

    // Set under the queue's lock once a host stopped waiting for it.
    internal bool GivenUp;

    /// <summary>
    /// Queues the answer for the main thread and ends the request in one step, so a waiting host finds the
    /// answer queued. Only the first call of <see cref="Answer"/> or <see cref="End"/> counts.
    /// </summary>
    public void Answer(Action onMainThread)
    {
        ArgumentNullException.ThrowIfNull(onMainThread);
        if (Interlocked.Exchange(ref ended, 1) == 0) queue.Finish(this, onMainThread);
    }

    /// <summary>Ends the request without an answer.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0) queue.Finish(this, null);
    }
}

/// <summary>Posts work to the running engine's main thread.</summary>
public static class MainThread
{
    public static void Post(Action action) => Engine.Current.Dispatcher.Post(action);
}
