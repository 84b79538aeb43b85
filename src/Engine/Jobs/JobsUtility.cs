using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Jobs;

/// <summary>
/// How many worker threads parallel jobs may use (0 runs them on the calling thread alone), and the workers
/// themselves: threads made once and kept. A job's indices are cut into chunks of at least the job's batch size, and
/// each taker (the calling thread and the workers it needs) is handed a contiguous run of them to claim from its own
/// cache line; a taker whose run is used up takes what is left in the others', so one held up (preempted, or given
/// slower indices) is caught up by the rest and every chunk still runs exactly once. A worker that has finished a job
/// watches for the next one for a short while before it sleeps, so the jobs a frame schedules one after another reach
/// workers that are already awake; only the first job of a burst pays for waking one, and each worker that joins
/// wakes the next. Where a job type runs is learnt from its runs: one that takes less time on the calling thread
/// alone than handed out (most small jobs: handing a job out and seeing its end costs microseconds of traffic between
/// cores) runs there (see <see cref="JobCost"/>). Scheduling makes no garbage.
/// </summary>
public static class JobsUtility
{
    private static int s_workers = Math.Max(1, Environment.ProcessorCount - 1);
    private static int s_scheduled;

    // How long an idle worker keeps watching before it sleeps: long enough to bridge the gaps between the jobs of
    // one frame, short enough that idle workers give the cores back between frames.
    private static readonly long s_watchTicks = Stopwatch.Frequency * 50 / 1_000_000;

    // Chunks per taker: enough for the others to even out one taker that is held up, few enough to claim cheaply.
    private const int ChunksPerTaker = 4;

    /// <summary>Hands every job to the workers, whatever its runs have shown (for the cases that test the workers).</summary>
    internal static bool AlwaysHandOut { get; set; }

    // One job at a time; a job scheduled from inside another, or from a second thread meanwhile, runs inline.
    private static readonly object s_gate = new();
    private static Worker[] s_pool = [];
    // Per taker: the calling thread at 0, worker i at i + 1.
    private static Slot[] s_slots = new Slot[1];
    private static Action<int, int>? s_body;
    private static int s_length, s_size;
    // Takers of the current job: the caller and the workers with an index below this minus one.
    private static int s_takers;
    // The current job's generation (32 bits, wrapping); written last when a job is published.
    private static long s_generation;
    // How many workers sleep (or are about to): waking looks no further when none does.
    private static int s_sleepers;
    // Workers woken and not yet running: while one is on its way, another wake-up waits for it to pass it on.
    private static int s_waking;
    private static Exception? s_failure;
    [ThreadStatic] private static bool t_inJob;

    private sealed class Worker
    {
        public readonly SemaphoreSlim Wake = new(0);
        public int Index;
        // 1 while the worker sleeps (or is about to) and nobody has woken it yet.
        public int Sleeping;
    }

    // Each taker's claims and finishes sit on cache lines of their own, so takers do not pull one line between them.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Slot
    {
        // The taker's chunks not yet claimed: generation, next chunk and end chunk (32, 16 and 16 bits). A claim is
        // checked against its own job's generation, so a taker late from a finished job never claims a chunk of the
        // next while that job's runs are being written.
        [FieldOffset(64)] public long Range;
        // Chunks this taker has run: generation in the high half, count in the low. Only the taker writes it; apart
        // from the range so that the caller's watching does not pull the line claims are made on.
        [FieldOffset(192)] public long Finished;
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
    /// Runs <paramref name="body"/> for every index in [0, <paramref name="length"/>) in chunks of at least
    /// <paramref name="minBatch"/> indices, on the caller and at most one taker per worker; returns when all are done.
    /// What its runs cost, here and handed out, is learnt into <paramref name="cost"/> (kept per job type by the caller),
    /// which decides where the next one runs.
    /// </summary>
    internal static void For(int length, int minBatch, Action<int, int> body, ref JobCost cost)
    {
        if (length <= 0) return;
        int workers = s_workers;
        minBatch = Math.Max(1, minBatch);
        bool here = workers == 0 || length <= minBatch || t_inJob || (!AlwaysHandOut && cost.RunsHere(length));
        if (here || !Monitor.TryEnter(s_gate))
        {
            bool outer = !t_inJob;
            long start = Stopwatch.GetTimestamp();
            RunInline(body, length);
            // Only a run of its own is timed: one inside another job's batch may share its thread's time.
            if (outer) cost.LearnHere(Stopwatch.GetTimestamp() - start, length);
            return;
        }
        try
        {
            long began = Stopwatch.GetTimestamp();
            int units = (length + minBatch - 1) / minBatch;
            int takers = Math.Min(Math.Min(workers + 1, units), ushort.MaxValue / ChunksPerTaker);
            int size = Math.Max(minBatch, (length + takers * ChunksPerTaker - 1) / (takers * ChunksPerTaker));
            int chunks = (length + size - 1) / size;
            takers = Math.Min(takers, chunks);
            EnsureThreads(takers - 1);
            s_body = body;
            s_length = length;
            s_size = size;
            s_takers = takers;
            s_failure = null;
            long generation = (Volatile.Read(ref s_generation) + 1) & 0xFFFF_FFFF;
            var slots = s_slots;
            for (int p = 0; p < takers; p++)
            {
                long from = (long)chunks * p / takers, to = (long)chunks * (p + 1) / takers;
                Volatile.Write(ref slots[p].Range, generation << 32 | from << 16 | to);
            }
            Volatile.Write(ref s_generation, generation);
            WakeOne(takers - 1);
            long own = Take(0, generation, out int ownChunks, timed: true);
            WaitForChunksInFlight(generation, chunks, takers);
            cost.LearnHandedOut(Stopwatch.GetTimestamp() - began, length, own, ownChunks * size);
            s_body = null;
            if (s_failure is { } failure) throw new AggregateException(failure);
        }
        finally
        {
            Monitor.Exit(s_gate);
        }
    }

    // Chunks still running elsewhere are short: watch for their end, and give the core away only when one is held
    // up (its worker was preempted).
    private static void WaitForChunksInFlight(long generation, int chunks, int takers)
    {
        if (FinishedChunks(generation, takers) == chunks) return;
        long yieldAfter = Stopwatch.GetTimestamp() + s_watchTicks / 2;
        while (FinishedChunks(generation, takers) != chunks)
        {
            if (Stopwatch.GetTimestamp() < yieldAfter) Thread.SpinWait(4);
            else Thread.Yield();
        }
    }

    private static int FinishedChunks(long generation, int takers)
    {
        var slots = s_slots;
        int sum = 0;
        for (int p = 0; p < takers; p++)
        {
            long f = Volatile.Read(ref slots[p].Finished);
            if (GenerationOf(f) == generation) sum += (int)f;
        }
        return sum;
    }

    private static void RunInline(Action<int, int> body, int length)
    {
        bool outer = !t_inJob;
        t_inJob = true;
        try { body(0, length); }
        finally { if (outer) t_inJob = false; }
    }

    // Only ever called with the gate held and no job running: a worker late from the last job makes no claim (every
    // run of a finished job is used up), so the slots can be copied into a larger array.
    private static void EnsureThreads(int count)
    {
        var pool = s_pool;
        if (pool.Length >= count) return;
        var slots = new Slot[count + 1];
        Array.Copy(s_slots, slots, s_slots.Length);
        Volatile.Write(ref s_slots, slots);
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
        if (Volatile.Read(ref s_sleepers) == 0 || Volatile.Read(ref s_waking) != 0) return;
        var pool = Volatile.Read(ref s_pool);
        int n = Math.Min(helpers, pool.Length);
        for (int i = 0; i < n; i++)
        {
            var w = pool[i];
            if (Volatile.Read(ref w.Sleeping) == 1 && Interlocked.Exchange(ref w.Sleeping, 0) == 1)
            {
                Interlocked.Increment(ref s_waking);
                w.Wake.Release();
                return;
            }
        }
    }

    private static void WorkerLoop(Worker me)
    {
        long seen = 0;
        int slot = me.Index + 1;
        long watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
        while (true)
        {
            long generation = Volatile.Read(ref s_generation);
            if (generation != seen)
            {
                seen = generation;
                int takers = Volatile.Read(ref s_takers);
                if (slot >= takers) continue;
                // Its own run still whole: the others' are too, so pass the wake-up on.
                if (HasChunks(ref Volatile.Read(ref s_slots)[slot].Range, generation)) WakeOne(takers - 1);
                Take(slot, generation, out _, timed: false);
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
            if (Volatile.Read(ref s_generation) == seen || Interlocked.Exchange(ref me.Sleeping, 0) == 0)
            {
                me.Wake.Wait();
                Interlocked.Decrement(ref s_waking);
            }
            Interlocked.Decrement(ref s_sleepers);
            watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
        }
    }

    private static long GenerationOf(long packed) => (long)((ulong)packed >> 32);

    private static bool HasChunks(ref long range, long generation)
    {
        long r = Volatile.Read(ref range);
        return GenerationOf(r) == generation && ((int)(r >> 16) & 0xFFFF) < ((int)r & 0xFFFF);
    }

    /// <summary>Claims the next chunk of a run, or false when the run is used up or belongs to another job.</summary>
    private static bool TryClaim(ref long range, long generation, out int chunk)
    {
        while (true)
        {
            long r = Volatile.Read(ref range);
            chunk = (int)(r >> 16) & 0xFFFF;
            if (GenerationOf(r) != generation || chunk >= ((int)r & 0xFFFF)) return false;
            if (Interlocked.CompareExchange(ref range, r + (1L << 16), r) == r) return true;
        }
    }

    /// <summary>
    /// Runs the taker's own chunks, then whatever is left in the other takers' runs, in turn. <paramref name="timed"/>
    /// (the caller, whose times the job's placement learns from): returns the ticks the chunks of its own run took, and
    /// how many they were: the work itself, without the claiming.
    /// </summary>
    private static long Take(int me, long generation, out int ownChunks, bool timed)
    {
        var slots = Volatile.Read(ref s_slots);
        int takers = Math.Min(Volatile.Read(ref s_takers), slots.Length);
        ownChunks = 0;
        long own = 0;
        for (int k = 0; k < takers; k++)
        {
            int p = me + k < takers ? me + k : me + k - takers;
            bool timing = timed && k == 0;
            while (TryClaim(ref slots[p].Range, generation, out int chunk))
            {
                long start = timing ? Stopwatch.GetTimestamp() : 0;
                Run(slots, me, generation, chunk);
                if (!timing) continue;
                own += Stopwatch.GetTimestamp() - start;
                ownChunks++;
            }
        }
        return own;
    }

    private static void Run(Slot[] slots, int me, long generation, int chunk)
    {
        int from = chunk * s_size;
        int to = Math.Min(s_length, from + s_size);
        t_inJob = true;
        try { s_body!(from, to); }
        catch (Exception ex) { Interlocked.CompareExchange(ref s_failure, ex, null); }
        finally { t_inJob = false; }
        ref long finished = ref slots[me].Finished;
        long f = finished;
        Volatile.Write(ref finished, GenerationOf(f) == generation ? f + 1 : generation << 32 | 1);
    }
}

/// <summary>
/// Where a job type runs best, learnt from its runs: the time an index takes on the calling thread alone, and handed
/// out (the whole run, start to end, and the caller's own chunks in it). A job runs where it took less time; every
/// 64th run tries the other way, so a change of machine load is followed. A job that would take more than half a
/// millisecond alone is always handed out; one not yet run on the calling thread is tried there when its share handed
/// out says it would take less (the caller's chunks, with the traffic of being handed out, cost no less than running
/// alone). Times only go up slowly (a sixteenth of the way a
/// run): what disturbs one run (the thread preempted, other cores pulling its memory) only ever adds to it.
/// </summary>
internal struct JobCost
{
    private const int TryOtherEvery = 64;
    private const double TryHereUpToNanos = 500_000;
    // Nanoseconds an index: alone, handed out (whole run), and the caller's own chunks handed out; 0 until seen.
    private double _here, _handedOut, _share;
    private int _sinceOther;

    public bool RunsHere(int length)
    {
        if (_here == 0) return _share != 0 && _share * length <= TryHereUpToNanos;
        // Times are kept an index, but handing out costs much the same for a job of any length: a job grown long is
        // handed out whatever its shorter runs showed.
        if (_here * length > TryHereUpToNanos) return false;
        bool here = _handedOut == 0 || _here <= _handedOut;
        if (++_sinceOther < TryOtherEvery) return here;
        _sinceOther = 0;
        return !here;
    }

    public void LearnHere(long ticks, int indices) => Learn(ref _here, ticks, indices);

    public void LearnHandedOut(long ticks, int indices, long ownTicks, int ownIndices)
    {
        Learn(ref _handedOut, ticks, indices);
        Learn(ref _share, ownTicks, ownIndices);
    }

    private static void Learn(ref double nanosPerIndex, long ticks, int indices)
    {
        if (indices <= 0) return;
        double sample = Math.Max(ticks * (1e9 / Stopwatch.Frequency) / indices, 1e-3);
        nanosPerIndex = nanosPerIndex == 0 || sample < nanosPerIndex ? sample : nanosPerIndex + (sample - nanosPerIndex) / 16;
    }
}
