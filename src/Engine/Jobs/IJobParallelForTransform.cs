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
/// batch is done. Destroyed transforms are skipped. Before a transform job starts, the placement of every parent of the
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
        JobsUtility.For(n, 64, (from, to) =>
        {
            for (int i = from; i < to; i++)
            {
                var t = items[i];
                if (t == null || t.IsDestroyed) continue;
                job.Execute(i, new TransformAccess(t));
            }
        });
        return JobsUtility.Next();
    }

    public static void RunReadOnly<T>(this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform =>
        Schedule(job, transforms).Complete();

    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        dependsOn.Complete();
        JobsUtility.For(arrayLength, innerloopBatchCount, (from, to) =>
        {
            for (int i = from; i < to; i++) job.Execute(i);
        });
        return JobsUtility.Next();
    }
}
