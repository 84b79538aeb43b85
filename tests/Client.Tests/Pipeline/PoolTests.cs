/*
 * Pins down the reuse rules that the pipeline's code can rely on: pools hand back the latest
 * release first, containers and command buffers return emptied, and profiling samplers are cached
 * per enumeration member. Each test releases an object in a used state and takes again from the
 * same pool, so leftovers would show. ObjectPool is tested on instances of its own, while the
 * container and command buffer pools are static and shared with other code.
 */
using Client.Pipeline;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class PoolTests
{
    private sealed class Item
    {
    }

    [Fact]
    public void A_pool_hands_out_the_last_released_element_first_and_counts_what_it_made()
    {
        // Both actions may be null, which leaves a pool that only stores and counts.
        var pool = new ObjectPool<Item>(null, null);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));
        // b was released last, so it comes out first, as from a stack. Both takes are served from
        // the two stored items, which is why countAll is still 2 below.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
    }

    [Fact]
    public void Actions_run_on_get_and_release_and_a_scoped_get_releases_on_dispose()
    {
        var seen = new List<string>();
        var pool = new ObjectPool<Item>(_ => seen.Add("get"), _ => seen.Add("release"));
        // This overload returns a disposable and passes the item through the out parameter;
        // leaving the using statement releases the item, which the second entry in seen confirms.
        using (pool.Get(out var item)) Assert.NotNull(item);
        Assert.Equal(["get", "release"], seen);
        Assert.Equal(1, pool.countInactive);
    }

    [Fact]
    public void Pooled_containers_come_back_empty()
    {
        var list = ListPool<int>.Get();
        // Filled before the release, so that a pool which failed to clear would hand the three
        // numbers to the next taker.
        list.AddRange([1, 2, 3]);
        ListPool<int>.Release(list);
        Assert.Empty(ListPool<int>.Get());
        var set = HashSetPool<string>.Get();
        set.Add("x");
        HashSetPool<string>.Release(set);
        Assert.Empty(HashSetPool<string>.Get());
        var map = DictionaryPool<int, string>.Get();
        map[1] = "one";
        DictionaryPool<int, string>.Release(map);
        Assert.Empty(DictionaryPool<int, string>.Get());
    }

    [Fact]
    public void A_command_buffer_comes_back_empty_and_named_by_its_latest_taker()
    {
        var cmd = CommandBufferPool.Get("first");
        cmd.ClearRenderTarget(true, true, Engine.Color.Black);
        CommandBufferPool.Release(cmd);
        var again = CommandBufferPool.Get("second");
        // Sameness comes first: only a reused buffer can prove that the recorded clear command was
        // dropped.
        Assert.Same(cmd, again);
        Assert.Equal(0, again.Count);
        Assert.Equal("second", again.Name);
        CommandBufferPool.Release(again);
        // Taking one without a name gives the default name and not "second", the name used before
        // the release.
        Assert.Equal("Unnamed Command Buffer", CommandBufferPool.Get().Name);
    }
}

public class ProfilingSamplerTests
{
    private enum Marker
    {
        Shadows,
        Opaque,
    }

    [Fact]
    public void Enumeration_samplers_are_made_once_per_member_and_report_nothing()
    {
        var first = ProfilingSampler.Get(Marker.Opaque);
        Assert.NotNull(first);
        Assert.Same(first, ProfilingSampler.Get(Marker.Opaque));
        Assert.Equal("Opaque", first.name);
        Assert.Equal("Dummy_Opaque", first.sampler!.Name);
        // Marker has only the values 0 and 1, so 7 is no member and yields null instead of a new
        // sampler.
        Assert.Null(ProfilingSampler.Get((Marker)7));
        first.enableRecording = true;
        // Even with recording switched on, times and counts stay zero, so callers cannot use these
        // samplers to measure anything.
        Assert.Equal((0f, 0, 0f, 0), (first.cpuElapsedTime, first.cpuSampleCount, first.gpuElapsedTime, first.gpuSampleCount));
    }
}
