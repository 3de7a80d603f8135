using System.Collections.Concurrent;
using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// Callbacks that arrive on other threads (web requests, the backend, ad networks) are posted here and
/// run on the main thread at the start of the next frame, so game code never needs a lock.
/// Work that will post an answer later (a download, a backend exchange) is also counted here from the moment
/// it starts, so a host can wait for its answer instead of running frames past it (see <see cref="Begin"/>).
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<OutstandingRequest> outstanding = new();

    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => queue.Count;

    internal void RunPending(Engine engine)
    {
        // Only what was queued before this frame began; callbacks posting more run next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++) engine.Guard(action);
    }

    /// <summary>
    /// Registers work on another thread that will answer through this queue; <paramref name="what"/> names it in
    /// time-out reports. The worker ends it with <see cref="OutstandingRequest.Answer"/> (or
    /// <see cref="OutstandingRequest.End"/>), whatever happens.
    /// </summary>
    public OutstandingRequest Begin(string what)
    {
        var request = new OutstandingRequest(this, what);
        lock (outstanding) outstanding.Add(request);
        return request;
    }

    /// <summary>Requests begun and not yet answered.</summary>
    public int Outstanding
    {
        get { lock (outstanding) return outstanding.Count; }
    }

    internal void Finish(OutstandingRequest request)
    {
        lock (outstanding)
        {
            if (outstanding.Remove(request)) Monitor.PulseAll(outstanding);
        }
    }

    /// <summary>
    /// Blocks until every outstanding request has posted its answer, or <paramref name="limit"/> has passed.
    /// On a time-out the requests still open are returned and no longer waited for by later calls; they still
    /// post their answers whenever they come.
    /// </summary>
    internal IReadOnlyList<string> WaitForOutstanding(TimeSpan limit)
    {
        long start = Stopwatch.GetTimestamp();
        lock (outstanding)
        {
            while (true)
            {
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

    internal OutstandingRequest(MainThreadQueue queue, string what)
    {
        this.queue = queue;
        What = what;
    }

    public string What { get; }

    // Set under the queue's lock once a host stopped waiting for it.
    internal bool GivenUp;

    /// <summary>Posts the answer, then ends the request, so a waiting host finds the answer queued.</summary>
    public void Answer(Action onMainThread)
    {
        queue.Post(onMainThread);
        End();
    }

    /// <summary>Ends the request without an answer; later calls do nothing.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0) queue.Finish(this);
    }
}

/// <summary>Posts work to the running engine's main thread.</summary>
public static class MainThread
{
    public static void Post(Action action) => Engine.Current.Dispatcher.Post(action);
}
