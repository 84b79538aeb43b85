namespace Engine.Jobs;

/// <summary>
/// How many worker threads parallel jobs may use (0 runs them on the calling thread alone), and the workers
/// themselves: threads made once and kept, woken for each job, so that scheduling makes no garbage and costs a
/// wake-up rather than a round through the thread pool.
/// </summary>
public static class JobsUtility
{
    private static int s_workers = Math.Max(1, Environment.ProcessorCount - 1);
    private static int s_scheduled;

    // One job at a time; a job scheduled from inside another, or from a second thread meanwhile, runs inline.
    private static readonly object s_gate = new();
    private static readonly ManualResetEventSlim s_wake = new(false, 200);
    private static readonly ManualResetEventSlim s_done = new(false, 200);
    private static readonly List<Thread> s_threads = new();
    private static Action<int, int>? s_body;
    private static int s_length, s_size, s_batches;
    // The job's generation in the high half, the next unclaimed batch in the low half: a worker late from an
    // earlier job can never claim a batch of the next one with the earlier job's sizes.
    private static long s_state;
    private static int s_remaining;
    private static Exception? s_failure;
    [ThreadStatic] private static bool t_inJob;

    public static int JobWorkerCount
    {
        get => s_workers;
        set => s_workers = Math.Max(0, value);
    }

    public static int JobWorkerMaximumCount => Environment.ProcessorCount;

    /// <summary>True on a thread that is running a batch of a job (a job's own body scheduling more work runs it inline).</summary>
    internal static bool InJob => t_inJob;

    internal static JobHandle Next() => new(Interlocked.Increment(ref s_scheduled));

    /// <summary>Runs <paramref name="body"/> for every index in [0, <paramref name="length"/>) in batches of at least <paramref name="minBatch"/>.</summary>
    internal static void For(int length, int minBatch, Action<int, int> body)
    {
        if (length <= 0) return;
        int workers = s_workers;
        minBatch = Math.Max(1, minBatch);
        if (workers == 0 || length <= minBatch || t_inJob || !Monitor.TryEnter(s_gate))
        {
            RunInline(body, length);
            return;
        }
        try
        {
            int batches = Math.Min(workers + 1, (length + minBatch - 1) / minBatch);
            int size = (length + batches - 1) / batches;
            batches = (length + size - 1) / size;
            EnsureThreads(batches - 1);
            s_body = body;
            s_length = length;
            s_size = size;
            s_batches = batches;
            s_failure = null;
            Volatile.Write(ref s_remaining, batches);
            s_done.Reset();
            long generation = (Volatile.Read(ref s_state) >> 32) + 1;
            Volatile.Write(ref s_state, generation << 32);
            s_wake.Set();
            RunBatches(generation);
            // Every batch is claimed: sleeping workers need not wake for this job any more.
            s_wake.Reset();
            s_done.Wait();
            s_body = null;
            if (s_failure is { } failure) throw new AggregateException(failure);
        }
        finally
        {
            Monitor.Exit(s_gate);
        }
    }

    private static void RunInline(Action<int, int> body, int length)
    {
        bool outer = !t_inJob;
        t_inJob = true;
        try { body(0, length); }
        finally { if (outer) t_inJob = false; }
    }

    private static void EnsureThreads(int count)
    {
        while (s_threads.Count < count)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "job worker " + (s_threads.Count + 1) };
            s_threads.Add(thread);
            thread.Start();
        }
    }

    private static void WorkerLoop()
    {
        long seen = 0;
        while (true)
        {
            s_wake.Wait();
            long generation = Volatile.Read(ref s_state) >> 32;
            if (generation == seen) continue;
            seen = generation;
            RunBatches(generation);
        }
    }

    private static void RunBatches(long generation)
    {
        while (true)
        {
            long state = Volatile.Read(ref s_state);
            if (state >> 32 != generation) return;
            int batch = (int)state;
            if (batch >= s_batches) return;
            if (Interlocked.CompareExchange(ref s_state, state + 1, state) != state) continue;
            int from = batch * s_size;
            int to = Math.Min(s_length, from + s_size);
            t_inJob = true;
            try { s_body!(from, to); }
            catch (Exception ex) { Interlocked.CompareExchange(ref s_failure, ex, null); }
            finally { t_inJob = false; }
            if (Interlocked.Decrement(ref s_remaining) == 0) s_done.Set();
        }
    }
}
