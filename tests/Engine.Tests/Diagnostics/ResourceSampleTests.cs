namespace Engine.Tests.Diagnostics;

public sealed class ResourceSampleTests
{
    // The soak's allocation figure on an idle scene was mostly its own sampling (the thread list and the open-file
    // names every sample): the samples leave that out. What other threads allocate meanwhile is in both the
    // process's figure and the samples', so their difference is what the samples spent.
    [Fact]
    public void Taking_samples_is_left_out_of_the_allocation_they_report()
    {
        long processBefore = GC.GetTotalAllocatedBytes(false), own = GC.GetAllocatedBytesForCurrentThread();
        var first = ResourceSample.Take(0, 0, null);
        for (int i = 1; i < 10; i++) ResourceSample.Take(i, i, null);
        long spent = GC.GetAllocatedBytesForCurrentThread() - own, processAfter = GC.GetTotalAllocatedBytes(false);
        var last = ResourceSample.Take(10, 10, null);

        Assert.True(spent > 10 * 1024, $"ten samples allocated only {spent} B: nothing to leave out");
        long left = processAfter - processBefore - (last.AllocatedBytes - first.AllocatedBytes);
        Assert.InRange(left, spent * 3 / 4, spent * 5 / 4 + 64 * 1024);
    }
}
