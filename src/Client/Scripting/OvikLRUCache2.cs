/*
 * Keeps values in a list in push order, oldest first, beside a set of the same keys that spares a
 * miss the linear scan. Pop removes the entry and hands its value to the caller without the
 * callback, whereas evicted and cleared values go to the callback. List and set must change
 * together, since Pop trusts the set to rule a key out.
 */
using Engine;

namespace Client.Scripting;

/// <summary>
/// A list-based least-recently-pushed cache with one value per key and a kick callback. After a push fewer
/// than the key limit entries remain: the oldest are kicked while the list holds at least that many.
/// </summary>
public class OvikLRUCache2<K, V> where K : notnull
{
    private sealed class CacheNode
    {
        public K key = default!;
        public V val = default!;
    }

    private List<CacheNode> cacheNodes = new();
    private readonly HashSet<K> keyset = new();
    private readonly Action<K, V> m_onKickActon;
    private readonly int _maxKeyCount;

    public OvikLRUCache2(Action<K, V> onKickAction, int maxKeyCount)
    {
        m_onKickActon = onKickAction ?? throw new ArgumentNullException(nameof(onKickAction));
        _maxKeyCount = maxKeyCount;
    }

    public int Count => cacheNodes.Count;

    public V? Pop(K queryKey)
    {
        if (!keyset.Contains(queryKey)) return default;
        var cmp = EqualityComparer<K>.Default;
        for (int i = 0; i < cacheNodes.Count; i++)
        {
            var node = cacheNodes[i];
            if (!cmp.Equals(node.key, queryKey)) continue;
            keyset.Remove(queryKey);
            cacheNodes.RemoveAt(i);
            return node.val;
        }
        return default;
    }

    public void Push(K key, V val)
    {
        var old = Pop(key);
        if (old != null)
        {
            Log.Info("push same key twice {0}", key);
            m_onKickActon(key, old);
        }
        cacheNodes.Add(new CacheNode { key = key, val = val });
        keyset.Add(key);
        // With a limit of 3, a third distinct key leaves two entries; with 1, the new entry itself
        // is kicked. The count test ends the loop for limits of zero or less.
        while (cacheNodes.Count > 0 && cacheNodes.Count >= _maxKeyCount)
        {
            var oldest = cacheNodes[0];
            cacheNodes.RemoveAt(0);
            keyset.Remove(oldest.key);
            m_onKickActon(oldest.key, oldest.val);
        }
    }

    public void Clear()
    {
        // The list is swapped before the callbacks run, so one that pushes fills the new list and
        // does not disturb the loop.
        var old = cacheNodes;
        cacheNodes = new List<CacheNode>();
        keyset.Clear();
        foreach (var node in old) m_onKickActon(node.key, node.val);
    }
}
