using System.Globalization;
using Engine;

namespace Client.Scripting;

/// <summary>
/// A least-recently-used memo with one value per key, bounded in keys and without a kick callback;
/// evicted nodes wait in a capped pool for reuse.
/// </summary>
public class OvikLRUCacheQuery<K, V> where K : notnull
{
    private sealed class CacheNode
    {
        public K key = default!;
        public V value = default!;
        public CacheNode? prev;
        public CacheNode? next;
    }

    private readonly Stack<CacheNode> m_cacheNodePool = new();
    private readonly Dictionary<K, CacheNode> m_key2cacheNode = new();
    private int m_maxKeySize;
    private readonly int m_maxCacheNode;
    private readonly V m_defaultVal;
    private readonly CacheNode m_head;

    public OvikLRUCacheQuery(K dummyKey, V defaultVal, int maxKeyCount, int maxCacheNode)
    {
        if (maxKeyCount < 0) throw new ArgumentOutOfRangeException(nameof(maxKeyCount), maxKeyCount, "A key limit cannot be negative.");
        if (maxCacheNode < 0) throw new ArgumentOutOfRangeException(nameof(maxCacheNode), maxCacheNode, "A pool cap cannot be negative.");
        m_maxKeySize = maxKeyCount;
        m_maxCacheNode = maxCacheNode;
        m_defaultVal = defaultVal;
        m_head = new CacheNode { key = dummyKey, value = defaultVal };
        m_head.prev = m_head;
        m_head.next = m_head;
    }

    public int KeyCount => m_key2cacheNode.Count;

    /// <summary>Spare nodes waiting for reuse.</summary>
    public int PooledNodeCount => m_cacheNodePool.Count;

    /// <summary>Stores or replaces the value and makes the key most recent.</summary>
    public void Set(K key, V value)
    {
        if (m_key2cacheNode.TryGetValue(key, out var node))
        {
            deleteFromList(node);
        }
        else
        {
            node = m_cacheNodePool.Count > 0 ? m_cacheNodePool.Pop() : new CacheNode();
            node.key = key;
            m_key2cacheNode[key] = node;
        }
        node.value = value;
        setAsHead(node);
        tryPopKey();
    }

    /// <summary>On a hit gives the value and makes the key most recent; on a miss gives the default value.</summary>
    public bool TryGet(K key, out V val)
    {
        if (m_key2cacheNode.TryGetValue(key, out var node))
        {
            deleteFromList(node);
            setAsHead(node);
            val = node.value;
            return true;
        }
        val = m_defaultVal;
        return false;
    }

    public void Clear()
    {
        m_key2cacheNode.Clear();
        m_cacheNodePool.Clear();
        m_head.prev = m_head;
        m_head.next = m_head;
    }

    /// <summary>Sets the key limit and evicts until it holds. A negative limit is refused.</summary>
    public void ResetKeyNum(int num)
    {
        if (num < 0)
        {
            Log.Error("OvikLRUCacheQuery.ResetKeyNum refused a negative key count: " + num.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_maxKeySize = num;
        while (m_key2cacheNode.Count > num) tryPopKey();
    }

    private void tryPopKey()
    {
        if (m_key2cacheNode.Count <= m_maxKeySize) return;
        var node = m_head.prev!;
        if (ReferenceEquals(node, m_head)) return;
        m_key2cacheNode.Remove(node.key);
        deleteFromList(node);
        if (m_cacheNodePool.Count <= m_maxCacheNode)
        {
            node.value = m_defaultVal;
            node.key = default!;
            m_cacheNodePool.Push(node);
        }
    }

    private static void deleteFromList(CacheNode node)
    {
        node.prev!.next = node.next;
        node.next!.prev = node.prev;
    }

    private void setAsHead(CacheNode node)
    {
        node.prev = m_head;
        node.next = m_head.next;
        m_head.next!.prev = node;
        m_head.next = node;
    }
}
