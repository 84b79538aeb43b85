namespace Engine.Jobs;

/// <summary>A job run once per transform of a <see cref="TransformAccessArray"/>, in parallel on the worker threads.</summary>
public interface IJobParallelForTransform
{
    void Execute(int index, TransformAccess transform);
}

/// <summary>A job run once per index of a range, in parallel on the worker threads.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>
/// Scheduling of parallel jobs. Work is split into batches over the worker threads and the call returns when every
/// batch is done; a job type whose runs took less time on the calling thread alone runs there. Destroyed transforms
/// are skipped. Before a transform job starts, the placement of every parent of the
/// array's transforms is brought up to date on the calling thread, so that workers only ever compute or write the
/// placement of their own transform; an array must therefore not hold a transform together with one of its ancestors.
/// </summary>
public static class IJobParallelForTransformExtensions
{
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default)
        where T : struct, IJobParallelForTransform
    {
        dependsOn.Complete();
        var items = transforms.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var t = items[i];
            if (t != null && !t.IsDestroyed && t.Parent is { } p) _ = p.LocalToWorldMatrix;
        }
        TransformRunner<T>.Run(job, items);
        return JobsUtility.Next();
    }

    public static void RunReadOnly<T>(this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform =>
        Schedule(job, transforms).Complete();

    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        dependsOn.Complete();
        IndexRunner<T>.Run(job, arrayLength, innerloopBatchCount);
        return JobsUtility.Next();
    }

    // The job and its array sit in static fields of a runner per job type, with one body delegate made once, so a
    // schedule makes no closure. A job scheduled from inside another job runs inline on its own copy.
    private static class TransformRunner<T> where T : struct, IJobParallelForTransform
    {
        private static T s_job;
        private static List<Transform?>? s_items;
        private static readonly Action<int, int> s_body = Batch;
        private static JobCost s_cost;

        public static void Run(T job, List<Transform?> items)
        {
            if (JobsUtility.InJob)
            {
                for (int i = 0; i < items.Count; i++)
                    if (items[i] is { IsDestroyed: false } t) job.Execute(i, new TransformAccess(t));
                return;
            }
            s_job = job;
            s_items = items;
            try { JobsUtility.For(items.Count, 64, s_body, ref s_cost); }
            finally
            {
                s_job = default;
                s_items = null;
            }
        }

        private static void Batch(int from, int to)
        {
            var items = s_items!;
            for (int i = from; i < to; i++)
            {
                var t = items[i];
                if (t == null || t.IsDestroyed) continue;
                s_job.Execute(i, new TransformAccess(t));
            }
        }
    }

    private static class IndexRunner<T> where T : struct, IJobParallelFor
    {
        private static T s_job;
        private static readonly Action<int, int> s_body = Batch;
        private static JobCost s_cost;

        public static void Run(T job, int length, int minBatch)
        {
            if (JobsUtility.InJob)
            {
                for (int i = 0; i < length; i++) job.Execute(i);
                return;
            }
            s_job = job;
            try { JobsUtility.For(length, minBatch, s_body, ref s_cost); }
            finally { s_job = default; }
        }

        private static void Batch(int from, int to)
        {
            for (int i = from; i < to; i++) s_job.Execute(i);
        }
    }
}
