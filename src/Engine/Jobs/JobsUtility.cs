namespace Engine.Jobs;

/// <summary>How many worker threads parallel jobs may use; 0 runs them on the calling thread alone.</summary>
public static class JobsUtility
{
    private static int s_workers = Math.Max(1, Environment.ProcessorCount - 1);
    private static int s_scheduled;

    public static int JobWorkerCount
    {
        get => s_workers;
        set => s_workers = Math.Max(0, value);
    }

    public static int JobWorkerMaximumCount => Environment.ProcessorCount;

    internal static JobHandle Next() => new(Interlocked.Increment(ref s_scheduled));

    /// <summary>Runs <paramref name="body"/> for every index in [0, <paramref name="length"/>) in batches of at least <paramref name="minBatch"/>.</summary>
    internal static void For(int length, int minBatch, Action<int, int> body)
    {
        if (length <= 0) return;
        int workers = s_workers;
        if (workers == 0 || length <= Math.Max(1, minBatch))
        {
            body(0, length);
            return;
        }
        int batches = Math.Min(workers + 1, (length + Math.Max(1, minBatch) - 1) / Math.Max(1, minBatch));
        int size = (length + batches - 1) / batches;
        Parallel.For(0, batches, new ParallelOptions { MaxDegreeOfParallelism = workers + 1 }, b =>
        {
            int from = b * size;
            int to = Math.Min(length, from + size);
            if (from < to) body(from, to);
        });
    }
}
