using System.Diagnostics;

namespace Engine.Jobs;

/// <summary>
/// How many worker threads parallel jobs may use (0 runs them on the calling thread alone), and the workers
/// themselves: threads made once and kept. A worker that has finished a job watches for the next one for a short
/// while before it sleeps, so the jobs a frame schedules one after another reach workers that are already awake;
/// only the first job of a burst pays for waking one, and each worker that joins wakes the next. The calling thread
/// runs batches of its own job too, and scheduling makes no garbage.
/// </summary>
public static class JobsUtility
{
    private static int s_workers = Math.Max(1, Environment.ProcessorCount - 1);
    private static int s_scheduled;

    // How long an idle worker keeps watching before it sleeps: long enough to bridge the gaps between the jobs of
    // one frame, short enough that idle workers give the cores back between frames.
    private static readonly long s_watchTicks = Stopwatch.Frequency * 50 / 1_000_000;

    // One job at a time; a job scheduled from inside another, or from a second thread meanwhile, runs inline.
    private static readonly object s_gate = new();
    private static Worker[] s_pool = [];
    private static Action<int, int>? s_body;
    private static int s_length, s_size;
    // Workers with an index below this take part in the current job (the caller takes part as well).
    private static int s_helpers;
    // The job's generation in the high half, then its number of batches and the next unclaimed batch, 16 bits each.
    // A claim checks the batch against the count of the same generation, so a worker late from a finished job can
    // never claim a batch while the next job's sizes are being written.
    private static long s_state;
    private static int s_remaining;
    // How many workers sleep (or are about to): waking looks no further when none does.
    private static int s_sleepers;
    private static Exception? s_failure;
    [ThreadStatic] private static bool t_inJob;

    private sealed class Worker
    {
        public readonly SemaphoreSlim Wake = new(0);
        public int Index;
        // 1 while the worker sleeps (or is about to) and nobody has woken it yet.
        public int Sleeping;
    }

    public static int JobWorkerCount
    {
        get => s_workers;
        set => s_workers = Math.Max(0, value);
    }

    public static int JobWorkerMaximumCount => Environment.ProcessorCount;

    /// <summary>True on a thread that is running a batch of a job (a job's own body scheduling more work runs it inline).</summary>
    internal static bool InJob => t_inJob;

    internal static JobHandle Next() => new(Interlocked.Increment(ref s_scheduled));

    /// <summary>
    /// Runs <paramref name="body"/> for every index in [0, <paramref name="length"/>) in batches of at least
    /// <paramref name="minBatch"/>, at most one batch per worker and one for the caller; returns when all are done.
    /// </summary>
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
            int batches = Math.Min(Math.Min(workers + 1, ushort.MaxValue), (length + minBatch - 1) / minBatch);
            int size = (length + batches - 1) / batches;
            batches = (length + size - 1) / size;
            EnsureThreads(batches - 1);
            s_body = body;
            s_length = length;
            s_size = size;
            s_helpers = batches - 1;
            s_failure = null;
            Volatile.Write(ref s_remaining, batches);
            long generation = (Volatile.Read(ref s_state) >> 32) + 1;
            Volatile.Write(ref s_state, generation << 32 | (long)batches << 16);
            WakeOne(batches - 1);
            RunBatches(generation);
            WaitForBatchesInFlight();
            s_body = null;
            if (s_failure is { } failure) throw new AggregateException(failure);
        }
        finally
        {
            Monitor.Exit(s_gate);
        }
    }

    // Batches still running elsewhere are short: watch for their end, and give the core away only when one is held
    // up (its worker was preempted).
    private static void WaitForBatchesInFlight()
    {
        if (Volatile.Read(ref s_remaining) == 0) return;
        long yieldAfter = Stopwatch.GetTimestamp() + s_watchTicks / 2;
        while (Volatile.Read(ref s_remaining) != 0)
        {
            if (Stopwatch.GetTimestamp() < yieldAfter) Thread.SpinWait(4);
            else Thread.Yield();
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
        var pool = s_pool;
        if (pool.Length >= count) return;
        var grown = new Worker[count];
        Array.Copy(pool, grown, pool.Length);
        for (int i = pool.Length; i < count; i++)
        {
            var worker = new Worker { Index = i };
            grown[i] = worker;
            new Thread(() => WorkerLoop(worker)) { IsBackground = true, Name = "job worker " + (i + 1) }.Start();
        }
        Volatile.Write(ref s_pool, grown);
    }

    /// <summary>Wakes the first sleeping worker among the first <paramref name="helpers"/>, if any sleeps.</summary>
    private static void WakeOne(int helpers)
    {
        if (Volatile.Read(ref s_sleepers) == 0) return;
        var pool = Volatile.Read(ref s_pool);
        int n = Math.Min(helpers, pool.Length);
        for (int i = 0; i < n; i++)
        {
            var w = pool[i];
            if (Volatile.Read(ref w.Sleeping) == 1 && Interlocked.Exchange(ref w.Sleeping, 0) == 1)
            {
                w.Wake.Release();
                return;
            }
        }
    }

    private static void WorkerLoop(Worker me)
    {
        long seen = 0;
        long watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
        while (true)
        {
            long generation = Volatile.Read(ref s_state) >> 32;
            if (generation != seen)
            {
                seen = generation;
                int helpers = Volatile.Read(ref s_helpers);
                if (me.Index >= helpers) continue;
                // Batches left for others after this worker's: pass the wake-up on.
                long state = Volatile.Read(ref s_state);
                if (state >> 32 == generation && Next(state) < Batches(state) - 1) WakeOne(helpers);
                RunBatches(generation);
                watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
                continue;
            }
            if (Stopwatch.GetTimestamp() < watchUntil)
            {
                Thread.SpinWait(8);
                continue;
            }
            Interlocked.Increment(ref s_sleepers);
            Interlocked.Exchange(ref me.Sleeping, 1);
            // A job published just before the flag was raised would find nobody to wake: look once more.
            if (Volatile.Read(ref s_state) >> 32 == seen || Interlocked.Exchange(ref me.Sleeping, 0) == 0)
                me.Wake.Wait();
            Interlocked.Decrement(ref s_sleepers);
            watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
        }
    }

    private static int Batches(long state) => (int)(state >> 16) & 0xFFFF;

    private static int Next(long state) => (int)state & 0xFFFF;

    private static void RunBatches(long generation)
    {
        while (true)
        {
            long state = Volatile.Read(ref s_state);
            if (state >> 32 != generation) return;
            int batch = Next(state);
            if (batch >= Batches(state)) return;
            if (Interlocked.CompareExchange(ref s_state, state + 1, state) != state) continue;
            int from = batch * s_size;
            int to = Math.Min(s_length, from + s_size);
            t_inJob = true;
            try { s_body!(from, to); }
            catch (Exception ex) { Interlocked.CompareExchange(ref s_failure, ex, null); }
            finally { t_inJob = false; }
            Interlocked.Decrement(ref s_remaining);
        }
    }
}
