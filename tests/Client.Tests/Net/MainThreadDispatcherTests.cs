/*
 * Checks the static queue that carries work from other threads to the main thread: Post may be
 * called from any thread, and Drain runs the queued actions on the main thread that calls it. The
 * constructor claims the test's thread as the main one. The queue is cleared before and after each
 * test, because an action left behind would run in a later test's drain.
 */
using Engine;

namespace Client.Tests.Net;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> _logged = new();

    public MainThreadDispatcherTests()
    {
        MainThread.Claim();
        MainThreadDispatcher.Clear();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, _, t) => _logged.Add((m, t));
    }

    public void Dispose()
    {
        MainThreadDispatcher.Clear();
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void Work_posted_from_workers_runs_on_the_main_thread_in_posting_order_per_worker()
    {
        // A plain list without a lock is enough here, because the actions that add to it run one
        // after another inside Drain.
        var seen = new List<(int Worker, int Index, bool OnMain)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The copy is needed because the closures would otherwise share the loop variable
                // and all see its last value, 200.
                int index = i;
                MainThreadDispatcher.Post(() => seen.Add((w, index, MainThread.IsCurrent)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // The workers have ended and nothing has run yet, so posting by itself runs no action.
        Assert.Empty(seen);

        MainThreadDispatcher.Drain();

        Assert.Equal(800, seen.Count);
        Assert.All(seen, s => Assert.True(s.OnMain));
        // Order is checked for each worker alone, as the four threads may interleave in any way.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 200), seen.Where(s => s.Worker == w).Select(s => s.Index));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain()
    {
        int runs = 0;
        void Again()
        {
            // The action posts itself again, so a drain that ran until the queue was empty would
            // never return.
            runs++;
            MainThreadDispatcher.Post(Again);
        }
        MainThreadDispatcher.Post(Again);

        MainThreadDispatcher.Drain();
        Assert.Equal(1, runs);
        MainThreadDispatcher.Drain();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        var ran = new List<int>();
        MainThreadDispatcher.Post(() => ran.Add(1));
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("broken callback"));
        MainThreadDispatcher.Post(() => ran.Add(3));

        MainThreadDispatcher.Drain();

        Assert.Equal([1, 3], ran);
        Assert.Contains(_logged, l => l.Type == LogType.Exception && l.Message.Contains("broken callback"));
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void Draining_off_the_main_thread_is_refused()
    {
        bool ran = false;
        MainThreadDispatcher.Post(() => ran = true);
        Exception? error = null;
        // The exception is caught on the worker, since one that escapes a thread would end the
        // test process.
        var worker = new Thread(() => error = Record.Exception(MainThreadDispatcher.Drain));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        // The refusal has to come before the queued action runs.
        Assert.False(ran);
    }
}
