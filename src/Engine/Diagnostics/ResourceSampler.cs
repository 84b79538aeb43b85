using Engine.Scripting;

namespace Engine;

/// <summary>
/// Takes the samples of a long run so that their allocation figures leave out the sampling itself: reading the
/// process's threads and open files and printing the line allocate tens of kilobytes, which a run judged at 64 bytes
/// a frame would otherwise count as the frames' own.
/// </summary>
public sealed class ResourceSampler
{
    private long _ownBytes;

    /// <summary>What sampling and reporting have allocated so far (on the main thread).</summary>
    public long OwnBytes => _ownBytes;

    /// <summary>Takes a sample on the main thread and hands it to <paramref name="report"/>; both allocations are counted as the sampler's own.</summary>
    public ResourceSample Take(int frame, double seconds, ScriptState? lua, Action<ResourceSample>? report = null)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        var sample = ResourceSample.Take(frame, seconds, lua, _ownBytes);
        report?.Invoke(sample);
        _ownBytes += GC.GetAllocatedBytesForCurrentThread() - start;
        return sample;
    }
}
