using System.Globalization;
using System.Text;
using Engine;

namespace Client.Scripting;

/// <summary>
/// A least-recently-used map from key to a stack of handed-back values, bounded in keys and in values.
/// Pushing makes the key most recent and evicts at most one key and one value; whatever leaves the cache by
/// eviction or clearing goes to the owner's kick callback, which destroys or unloads it.
/// </summary>
public class OvikLRUCache<K, V> where K : notnull where V : class?
{
    private sealed class CacheNode
    {
        public K key = default!;
        public readonly Stack<V> stack = new();
        public CacheNode? prev;
        public CacheNode? next;
    }

    private readonly Stack<CacheNode> m_cacheNodePool = new();
    private readonly Dictionary<K, CacheNode> m_key2cacheNode = new();
    private readonly Action<K, V> m_onKickActon;
    private int m_maxKeySize;
    private readonly int m_maxValueCount;
    private int m_valueCount;
    private readonly CacheNode m_head = new();

    public OvikLRUCache(Action<K, V> onKickAction, int maxKeyCount, int maxValueSize)
    {
        m_onKickActon = onKickAction ?? throw new ArgumentNullException(nameof(onKickAction));
        if (maxKeyCount < 0) throw new ArgumentOutOfRangeException(nameof(maxKeyCount), maxKeyCount, "A key limit cannot be negative.");
        if (maxValueSize < 0) throw new ArgumentOutOfRangeException(nameof(maxValueSize), maxValueSize, "A value limit cannot be negative.");
        m_maxKeySize = maxKeyCount;
        m_maxValueCount = maxValueSize;
        m_head.prev = m_head;
        m_head.next = m_head;
    }

    /// <summary>Number of keys held.</summary>
    public int KeyCount => m_key2cacheNode.Count;

    /// <summary>Number of values counted as held (absent values included).</summary>
    public int ValueCount => m_valueCount;

    public int MaxKeyCount => m_maxKeySize;

    public V? this[K key]
    {
        get => Pop(key);
        set => Push(key, value!);
    }

    /// <summary>Hands a value back to the cache.</summary>
    public void Push(K key, V value)
    {
        if (!m_key2cacheNode.TryGetValue(key, out var node))
        {
            node = createCacheNode(key);
            m_key2cacheNode[key] = node;
        }
        moveToHead(node);
        node.stack.Push(value);
        m_valueCount++;
        tryPopKey();
        tryPopValue();
    }

    /// <summary>Takes one value for the key out of the cache; absent when there is none.</summary>
    public V? Pop(K key)
    {
        if (!m_key2cacheNode.TryGetValue(key, out var node)) return default;
        moveToHead(node);
        var value = popUntilNotNull(node.stack);
        tryReuseNode(node);
        return value;
    }

    /// <summary>Kicks every held value and empties the cache.</summary>
    public void Clear()
    {
        foreach (var pair in m_key2cacheNode)
        {
            var stack = pair.Value.stack;
            while (stack.Count > 0)
            {
                var v = stack.Pop();
                if (v != null) m_onKickActon(pair.Key, v);
            }
        }
        m_key2cacheNode.Clear();
        m_cacheNodePool.Clear();
        m_head.prev = m_head;
        m_head.next = m_head;
        m_valueCount = 0;
    }

    /// <summary>Sets the key limit and kicks the least recently used keys until it holds. A negative limit is refused.</summary>
    public void ResetKeyNum(int num)
    {
        if (num < 0)
        {
            Log.Error("OvikLRUCache.ResetKeyNum refused a negative key count: " + num.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_maxKeySize = num;
        while (m_key2cacheNode.Count > num) tryPopKey();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        int cachedKeyCount = 0;
        int cacheValueCount = 0;
        foreach (var pair in m_key2cacheNode)
        {
            var stack = pair.Value.stack;
            sb.Append("<key=").Append(pair.Key?.ToString() ?? "").Append(",size=")
              .Append(stack.Count.ToString(CultureInfo.InvariantCulture)).Append(">\n");
            foreach (var v in stack) sb.Append('\t').Append(v?.ToString() ?? "").Append('\n');
            if (stack.Count > 0) cachedKeyCount++;
            cacheValueCount += stack.Count;
        }
        sb.Append("<OvikLRUCache,totalkey=").Append(m_key2cacheNode.Count.ToString(CultureInfo.InvariantCulture))
          .Append(",cachedKeyCount=").Append(cachedKeyCount.ToString(CultureInfo.InvariantCulture))
          .Append(",cacheValueCount=").Append(cacheValueCount.ToString(CultureInfo.InvariantCulture))
          .Append("totalValuesize=").Append(m_valueCount.ToString(CultureInfo.InvariantCulture))
          .Append(">\n");
        return sb.ToString();
    }

    private CacheNode createCacheNode(K key)
    {
        if (m_cacheNodePool.Count > 0)
        {
            var node = m_cacheNodePool.Pop();
            node.key = key;
            node.prev = null;
            node.next = null;
            return node;
        }
        return new CacheNode { key = key };
    }

    private V? popUntilNotNull(Stack<V> stack)
    {
        while (stack.Count > 0)
        {
            var v = stack.Pop();
            m_valueCount--;
            if (v != null) return v;
        }
        return default;
    }

    private void tryReuseNode(CacheNode node)
    {
        if (node.stack.Count > 0) return;
        unlink(node);
        m_key2cacheNode.Remove(node.key);
        node.key = default!;
        m_cacheNodePool.Push(node);
    }

    private void tryPopKey()
    {
        if (m_key2cacheNode.Count <= m_maxKeySize) return;
        var node = m_head.prev!;
        if (ReferenceEquals(node, m_head)) return;
        while (node.stack.Count > 0)
        {
            var v = popUntilNotNull(node.stack);
            if (v != null) m_onKickActon(node.key, v);
        }
        tryReuseNode(node);
    }

    private void tryPopValue()
    {
        if (m_valueCount <= m_maxValueCount) return;
        var node = m_head.prev!;
        if (ReferenceEquals(node, m_head)) return;
        var v = popUntilNotNull(node.stack);
        if (v != null) m_onKickActon(node.key, v);
        tryReuseNode(node);
    }

    private static void deleteNode(CacheNode node)
    {
        if (node.next == null) return;
        if (node.prev != null)
        {
            node.prev.next = node.next;
            node.next.prev = node.prev;
        }
    }

    private void moveToHead(CacheNode node)
    {
        deleteNode(node);
        node.prev = m_head;
        node.next = m_head.next;
        m_head.next!.prev = node;
        m_head.next = node;
    }

    // Leaves the ring and forgets its links, so a later moveToHead treats it as fresh.
    private static void unlink(CacheNode node)
    {
        deleteNode(node);
        node.prev = null;
        node.next = null;
    }
}
