/*
 * Covers two least-recently-used caches. OvikLRUCacheQuery keeps up to its key limit, evicts
 * without a callback and holds spare nodes in a pool, while OvikLRUCache2 hands each kicked entry
 * to a callback and keeps fewer entries than its limit. The tests fill a cache past its limit and
 * then look at what is left, what was kicked and in which order.
 */
using Client.Tests.Host;
using Client.Host;

namespace Client.Tests.Scripting;

public class OvikLRUCacheQueryTests : HostTestBase
{
    private static OvikLRUCacheQuery<string, string?> Query(int keys, int pool) => new("", null, keys, pool);

    [Fact]
    public void The_key_over_the_limit_evicts_the_least_recently_used_and_a_hit_protects()
    {
        var q = Query(500, 200);
        for (int i = 0; i < 500; i++) q.Set("k" + i, "v" + i);
        // This read makes k0 the most recent key, which leaves k1 as the oldest when k500 comes
        // in.
        Assert.True(q.TryGet("k0", out var v0));
        Assert.Equal("v0", v0);
        q.Set("k500", "v500");
        Assert.True(q.TryGet("k0", out _));
        Assert.False(q.TryGet("k1", out var miss));
        Assert.Null(miss);
        Assert.Equal(500, q.KeyCount);
    }

    [Fact]
    public void Set_replaces_a_value_and_makes_the_key_recent()
    {
        var q = Query(2, 10);
        q.Set("a", "1");
        q.Set("b", "2");
        // Setting a again leaves b as the oldest, so c evicts b.
        q.Set("a", "3");
        q.Set("c", "4");
        Assert.True(q.TryGet("a", out var a));
        Assert.Equal("3", a);
        Assert.False(q.TryGet("b", out _));
    }

    [Fact]
    public void The_spare_node_pool_never_grows_past_its_cap_plus_one()
    {
        var q = Query(3, 2);
        for (int i = 0; i < 50; i++) q.Set("k" + i, "v");
        // Dropping the three held keys hands their nodes back, and the pool ends with 3 nodes
        // although its cap is 2.
        q.ResetKeyNum(0);
        Assert.Equal(0, q.KeyCount);
        Assert.Equal(3, q.PooledNodeCount);
    }

    [Fact]
    public void A_negative_key_count_is_refused_and_Clear_forgets_everything()
    {
        var q = Query(3, 2);
        q.Set("a", "1");
        // The refused call keeps both the entry and the old limit.
        q.ResetKeyNum(-1);
        Assert.Equal(1, q.KeyCount);
        q.Clear();
        Assert.False(q.TryGet("a", out _));
        q.Set("b", "2");
        Assert.True(q.TryGet("b", out _));
    }
}

public class OvikLRUCache2Tests : HostTestBase
{
    [Fact]
    public void After_a_push_fewer_than_the_limit_remain_and_a_repeated_key_kicks_its_old_value()
    {
        var kicked = new List<string>();
        var c = new OvikLRUCache2<string, string?>((k, v) => kicked.Add(k + "=" + v), 3);
        c.Push("a", "1");
        c.Push("b", "2");
        // The third push reaches the limit of 3, so the oldest entry goes at once and 2 remain.
        c.Push("c", "3");
        Assert.Equal(new[] { "a=1" }, kicked);
        Assert.Equal(2, c.Count);
        // The old value goes through the callback and the new one takes its place, so the count
        // stays at 2.
        c.Push("b", "4");
        Assert.Equal(new[] { "a=1", "b=2" }, kicked);
        Assert.Equal(2, c.Count);
        Assert.Contains(LinesOf(Engine.LogType.Info), l => l == "push same key twice b");
        Assert.Equal("4", c.Pop("b"));
        Assert.Null(c.Pop("b"));
    }

    /// <summary>
    /// Fewer than one entry means none, so the pushed entry goes too. With limit 0 the count can
    /// never get below the limit, so kicking has to end at an empty cache.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_limit_of_one_or_less_kicks_the_pushed_entry_at_once(int limit)
    {
        var kicked = new List<string>();
        var c = new OvikLRUCache2<string, string?>((k, v) => kicked.Add(k), limit);
        c.Push("a", null);
        Assert.Equal(new[] { "a" }, kicked);
        Assert.Equal(0, c.Count);
    }

    [Fact]
    public void Clear_kicks_oldest_first()
    {
        var kicked = new List<string>();
        var c = new OvikLRUCache2<string, string?>((k, v) => kicked.Add(k), 10);
        c.Push("a", "1");
        c.Push("b", "2");
        c.Clear();
        Assert.Equal(new[] { "a", "b" }, kicked);
        Assert.Equal(0, c.Count);
    }
}
