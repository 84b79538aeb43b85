using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Hands work from worker threads to the main thread. Workers (network completions, socket
/// notifications) <see cref="Post"/> actions; the frame loop calls <see cref="Drain"/> once per frame
/// on the main thread, so everything they touch is touched on the main thread only.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Any thread may call this.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>
    /// Runs, in the order they were posted, the actions queued before this call. Actions posted while
    /// draining wait for the next drain, so an action that posts again cannot keep the frame here.
    /// A failing action is logged and the rest still run: one broken callback must not lose the others.
    /// </summary>
    public static void Drain()
    {
        if (!MainThread.IsCurrent)
            throw new InvalidOperationException("MainThreadDispatcher.Drain must be called on the main thread.");
        for (int n = s_queue.Count; n > 0 && s_queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Drops every queued action without running it (engine reset and tests).</summary>
    public static void Clear() => s_queue.Clear();
}
