using Engine.Scripting;

namespace Engine;

/// <summary>
/// Takes the samples of a long run with their report: a sample leaves out what taking it allocated, and the sampler
/// leaves out what printing its line allocated, which a run judged at 64 bytes a frame would otherwise count as the
/// frames' own.
/// </summary>
public sealed class ResourceSampler
{
    /// <summary>Takes a sample on the main thread and hands it to <paramref name="report"/>, whose allocation is left out of later samples too.</summary>
    public ResourceSample Take(int frame, double seconds, ScriptState? lua, Action<ResourceSample>? report = null)
    {
        var sample = ResourceSample.Take(frame, seconds, lua);
        if (report == null) return sample;
        long start = GC.GetAllocatedBytesForCurrentThread();
        report(sample);
        ResourceSample.LeaveOut(GC.GetAllocatedBytesForCurrentThread() - start);
        return sample;
    }
}
