/*
 * Tests OvikLRUCache, which keeps a stack of values per key and has two limits, one on keys and
 * one on values. Going over the key limit kicks the whole stack of the least recent key; going
 * over the value limit kicks the top of that key's stack. The first tests pin single rules with
 * small numbers. The last one runs thousands of random operations on the cache and on Model, a
 * plain list version of the same rules, and compares kicked values, counts and summary text after
 * each step.
 */
using Client.Tests.Host;
using Client.Host;
using Engine;

namespace Client.Tests.Scripting;

public class OvikLRUCacheTests : HostTestBase
{
    private sealed class Item
    {
        public Item(string name) => Name = name;
        public string Name { get; }
        public override string ToString() => Name;
    }

    /// <summary>
    /// Filled by the caches that Cache makes. A test that builds a second cache has to clear it
    /// first; xUnit makes a new instance per test case, so it starts empty.
    /// </summary>
    private readonly List<(string Key, string Value)> _kicked = new();

    /// <summary>
    /// The v! holds because absent values are not passed to the kick callback; a null there would
    /// fail the test with an exception.
    /// </summary>
    private OvikLRUCache<string, Item?> Cache(int keys, int values) =>
        new((k, v) => _kicked.Add((k, v!.Name)), keys, values);

    [Fact]
    public void The_eleventh_key_kicks_every_value_of_the_least_recent_key()
    {
        var c = Cache(10, 100);
        c.Push("k0", new Item("a"));
        c.Push("k0", new Item("b"));
        // k10 is the eleventh key. It pushes out k0, whose stack is emptied from the top, so b is
        // kicked before a.
        for (int i = 1; i <= 10; i++) c.Push("k" + i, new Item("v" + i));
        Assert.Equal(new[] { ("k0", "b"), ("k0", "a") }, _kicked);
        Assert.Equal(10, c.KeyCount);
        Assert.Equal(10, c.ValueCount);
    }

    [Fact]
    public void A_popped_or_repushed_key_counts_as_recent()
    {
        var c = Cache(2, 100);
        c.Push("a", new Item("a1"));
        c.Push("a", new Item("a2"));
        c.Push("b", new Item("b1"));
        // The pop leaves a1 behind and makes a recent, so the third key evicts b instead.
        Assert.Equal("a2", c.Pop("a")!.Name);
        c.Push("c", new Item("c1"));
        Assert.Equal(new[] { ("b", "b1") }, _kicked);
    }

    [Fact]
    public void Over_the_value_limit_the_top_of_the_least_recent_stack_goes()
    {
        var single = Cache(10, 3);
        // With a single key the least recent stack is also the one just pushed to, so the new x4
        // is kicked at once and x1 to x3 stay.
        for (int i = 1; i <= 4; i++) single.Push("x", new Item("x" + i));
        Assert.Equal(new[] { ("x", "x4") }, _kicked);

        _kicked.Clear();
        var two = Cache(10, 3);
        two.Push("a", new Item("a1"));
        two.Push("a", new Item("a2"));
        two.Push("b", new Item("b1"));
        two.Push("b", new Item("b2"));
        // The fourth value is one over the limit; a is the least recent key, so its top a2 goes
        // and a1 stays.
        Assert.Equal(new[] { ("a", "a2") }, _kicked);
        Assert.Equal(3, two.ValueCount);
    }

    [Fact]
    public void Pop_skips_absent_values_and_counts_them_off()
    {
        var c = Cache(10, 100);
        c.Push("k", new Item("X"));
        c.Push("k", null);
        c.Push("k", null);
        // Null values take up room and count towards the value limit.
        Assert.Equal(3, c.ValueCount);
        // Two nulls are taken off before X is reached. That brings the count from 3 to 0, and the
        // emptied key disappears.
        Assert.Equal("X", c.Pop("k")!.Name);
        Assert.Equal(0, c.ValueCount);
        Assert.Equal(0, c.KeyCount);
        Assert.Null(c.Pop("k"));
    }

    [Fact]
    public void Pop_of_a_missing_key_leaves_the_order_alone()
    {
        var c = Cache(2, 100);
        c.Push("a", new Item("a1"));
        c.Push("b", new Item("b1"));
        // A miss neither adds the key nor reorders the others, so a is still the oldest when c
        // arrives.
        Assert.Null(c.Pop("zzz"));
        c.Push("c", new Item("c1"));
        Assert.Equal(new[] { ("a", "a1") }, _kicked);
    }

    [Fact]
    public void Clear_kicks_each_present_value_once_and_the_cache_starts_fresh()
    {
        var c = Cache(10, 100);
        c.Push("a", new Item("a1"));
        c.Push("a", null);
        c.Push("b", new Item("b1"));
        c.Clear();
        // Sorted by key because Clear promises no order between keys. The null under a is not
        // reported.
        Assert.Equal(new[] { ("a", "a1"), ("b", "b1") }, _kicked.OrderBy(k => k.Key));
        Assert.Equal("<OvikLRUCache,totalkey=0,cachedKeyCount=0,cacheValueCount=0totalValuesize=0>\n", c.ToString());
        c.Push("a", new Item("a2"));
        // The indexer reads a value of the key.
        Assert.Equal("a2", c["a"]!.Name);
    }

    /// <summary>
    /// k0 is the least recent of five keys, so limit 2 kicks k0, k1 and k2, while limit 5 has
    /// nothing to kick.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "k0", "k1", "k2" })]
    [InlineData(0, new[] { "k0", "k1", "k2", "k3", "k4" })]
    [InlineData(5, new string[0])]
    public void ResetKeyNum_kicks_the_least_recent_keys_at_once(int limit, string[] kickedKeys)
    {
        var c = Cache(10, 100);
        for (int i = 0; i < 5; i++) c.Push("k" + i, new Item("v" + i));
        c.ResetKeyNum(limit);
        Assert.Equal(kickedKeys, _kicked.Select(k => k.Key));
        Assert.Equal(Math.Min(limit, 5), c.KeyCount);
    }

    [Fact]
    public void A_negative_key_count_is_refused_without_touching_the_cache()
    {
        var c = Cache(10, 100);
        for (int i = 0; i < 5; i++) c.Push("k" + i, new Item("v" + i));
        c.ResetKeyNum(-1);
        Assert.Empty(_kicked);
        Assert.Equal(5, c.KeyCount);
        Assert.Equal(10, c.MaxKeyCount);
        Assert.Contains(LinesOf(LogType.Error), l => l.Contains("negative"));
        // The constructor throws on a negative limit, whereas ResetKeyNum logs an error and
        // carries on.
        Assert.Throws<ArgumentOutOfRangeException>(() => Cache(-1, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Cache(5, -1));
    }

    [Fact]
    public void ToString_lists_keys_values_and_the_summary()
    {
        var c = Cache(10, 100);
        c.Push("a", new Item("a1"));
        c.Push("a", null);
        // Values are listed from the top of the stack, so the null comes first, as a line with
        // just a tab. Both sizes count it.
        Assert.Equal("<key=a,size=2>\n\t\n\ta1\n<OvikLRUCache,totalkey=1,cachedKeyCount=1,cacheValueCount=2totalValuesize=2>\n", c.ToString());
    }

    [Fact]
    public void A_limit_of_zero_kicks_the_pushed_value_at_once()
    {
        var c = Cache(0, 100);
        c.Push("a", new Item("a1"));
        Assert.Equal(new[] { ("a", "a1") }, _kicked);
        Assert.Equal(0, c.KeyCount);
    }

    // A reference model: keys most recent first, each with its stack (top last), and a value counter.
    private sealed class Model
    {
        public readonly List<(string Key, List<string?> Stack)> Keys = new();
        /// <summary>
        /// Counts nulls too, and must equal the summed length of the stacks after each operation.
        /// </summary>
        public int Values;
        public int MaxKeys;
        public readonly int MaxValues;
        /// <summary>
        /// Grows over the whole run and is never cleared, so the test can compare complete
        /// histories.
        /// </summary>
        public readonly List<(string, string)> Kicked = new();

        public Model(int maxKeys, int maxValues)
        {
            MaxKeys = maxKeys;
            MaxValues = maxValues;
        }

        private int IndexOf(string key) => Keys.FindIndex(k => k.Key == key);

        /// <summary>
        /// Takes values off the top until one is present, counting each off. The stack X, null,
        /// null gives X and lowers Values by 3; a stack of nulls ends empty and gives null.
        /// </summary>
        private string? PopPresent(List<string?> stack)
        {
            while (stack.Count > 0)
            {
                var v = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                Values--;
                if (v != null) return v;
            }
            return null;
        }

        /// <summary>
        /// A key without values must not stay, or it would use up a place under the key limit.
        /// </summary>
        private void DropIfEmpty(int i)
        {
            if (Keys[i].Stack.Count == 0) Keys.RemoveAt(i);
        }

        /// <summary>
        /// Before a push both limits hold, and a push adds at most one key and one value. Evicting
        /// one key and then popping once is therefore enough to restore them.
        /// </summary>
        public void Push(string key, string? value)
        {
            int i = IndexOf(key);
            // The tuple is copied but its list is shared, so adding to entry.Item2 after the
            // insert still reaches the stack in Keys.
            var entry = i >= 0 ? Keys[i] : (key, new List<string?>());
            if (i >= 0) Keys.RemoveAt(i);
            Keys.Insert(0, entry);
            entry.Item2.Add(value);
            Values++;
            // The key limit comes first: evicting a key also lowers Values, which may make the
            // value step unnecessary.
            if (Keys.Count > MaxKeys) EvictKey();
            if (Values > MaxValues && Keys.Count > 0)
            {
                int last = Keys.Count - 1;
                // If the last key holds nothing but nulls, this empties it, nothing is kicked and
                // the key is dropped below.
                var v = PopPresent(Keys[last].Stack);
                if (v != null) Kicked.Add((Keys[last].Key, v));
                DropIfEmpty(last);
            }
        }

        /// <summary>
        /// Kicks the present values of the least recent key from the top down; nulls are counted
        /// off without a record.
        /// </summary>
        private void EvictKey()
        {
            if (Keys.Count == 0) return;
            int last = Keys.Count - 1;
            var (k, stack) = Keys[last];
            while (stack.Count > 0)
            {
                var v = PopPresent(stack);
                if (v != null) Kicked.Add((k, v));
            }
            Keys.RemoveAt(last);
        }

        public string? Pop(string key)
        {
            int i = IndexOf(key);
            if (i < 0) return null;
            var entry = Keys[i];
            Keys.RemoveAt(i);
            // The key becomes recent even when its stack turns out to hold only nulls; in that
            // case the next steps remove it from index 0.
            Keys.Insert(0, entry);
            var v = PopPresent(entry.Stack);
            DropIfEmpty(0);
            return v;
        }

        public void ResetKeyNum(int n)
        {
            if (n < 0) return;
            // Raising the limit evicts nobody; lowering it evicts the oldest keys until the count
            // fits.
            MaxKeys = n;
            while (Keys.Count > n) EvictKey();
        }

        public void Clear()
        {
            // Values is not lowered per entry here, as the whole counter is reset at the end.
            foreach (var (k, stack) in Keys)
            {
                for (int j = stack.Count - 1; j >= 0; j--)
                    if (stack[j] != null) Kicked.Add((k, stack[j]!));
            }
            Keys.Clear();
            Values = 0;
        }
    }

    /// <summary>
    /// The fixed seeds make a failure repeatable. The last case starts with room for no key at all,
    /// until a ResetKeyNum raises the limit.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 4)]
    [InlineData(7, 4, 6)]
    [InlineData(42, 2, 2)]
    [InlineData(99, 5, 20)]
    [InlineData(123, 0, 3)]
    public void Random_operations_agree_with_a_reference_model(int seed, int maxKeys, int maxValues)
    {
        var rng = new Random(seed);
        var kicked = new List<(string, string)>();
        var cache = new OvikLRUCache<string, Item?>((k, v) => kicked.Add((k, v!.Name)), maxKeys, maxValues);
        var model = new Model(maxKeys, maxValues);
        int serial = 0;
        for (int step = 0; step < 3000; step++)
        {
            // Eight possible keys against limits of five or less make evictions frequent.
            string key = "k" + rng.Next(8).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Out of 100 draws, about 55 push, 35 pop, 7 change the key limit and 3 clear.
            int op = rng.Next(100);
            if (op < 55)
            {
                // One push in six stores null. The serial number makes each other value unique, so
                // a kicked name points to a single push.
                string? v = rng.Next(6) == 0 ? null : "v" + (serial++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                cache.Push(key, v == null ? null : new Item(v));
                model.Push(key, v);
            }
            else if (op < 90)
            {
                Assert.Equal(model.Pop(key), cache.Pop(key)?.Name);
            }
            else if (op < 97)
            {
                // The upper bound is exclusive: with maxKeys 3 this gives -1 to 5, and -1 must be
                // ignored by both sides.
                int n = rng.Next(-1, maxKeys + 3);
                cache.ResetKeyNum(n);
                model.ResetKeyNum(n);
            }
            else
            {
                // Clear walks keys in the map's own order, so only the set of kicked values is compared.
                int before = kicked.Count;
                cache.Clear();
                model.Clear();
                var got = kicked.Skip(before).OrderBy(x => x.Item2).ToList();
                var want = model.Kicked.Skip(before).OrderBy(x => x.Item2).ToList();
                Assert.Equal(want, got);
                kicked.Clear();
                // Takes over the model's order for the cleared values, since the exact comparison
                // below runs over the whole history on every later step.
                kicked.AddRange(model.Kicked);
            }
            Assert.Equal(model.Kicked, kicked);
            Assert.Equal(model.Keys.Count, cache.KeyCount);
            Assert.Equal(model.Values, cache.ValueCount);
            Assert.True(cache.KeyCount <= model.MaxKeys);
            Assert.True(cache.ValueCount <= maxValues);
            Assert.EndsWith($"totalkey={model.Keys.Count},cachedKeyCount={model.Keys.Count},cacheValueCount={model.Values}totalValuesize={model.Values}>\n", cache.ToString());
        }
    }
}
