using System.Collections.Concurrent;

namespace SmallCity.Platform;

/// <summary>
/// Callbacks that arrive on other threads (web requests, the backend, ad networks) are posted here and
/// run on the main thread at the start of the next frame, so game code never needs a lock.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => queue.Count;

    internal void RunPending(Engine engine)
    {
        // Only what was queued before this frame began; callbacks posting more run next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++) engine.Guard(action);
    }
}

/// <summary>Posts work to the running engine's main thread.</summary>
public static class MainThread
{
    public static void Post(Action action) => Engine.Current.Dispatcher.Post(action);
}
