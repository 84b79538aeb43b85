namespace Client.Bundles;

/// <summary>A first-in, first-out queue without duplicates of objects waiting for a deferred destruction.</summary>
public class PendingDestoryQueue<T> where T : notnull
{
    private readonly List<T> m_lst = new();
    private readonly HashSet<T> m_set = new();

    public int Count => m_lst.Count;

    internal void Append(T v)
    {
        if (m_set.Add(v)) m_lst.Add(v);
    }

    internal bool Remove(T v)
    {
        if (!m_set.Remove(v)) return false;
        m_lst.Remove(v);
        return true;
    }

    internal bool TryPop(out T? v)
    {
        v = default;
        if (m_lst.Count == 0) return false;
        v = m_lst[0];
        Remove(v);
        return true;
    }
}
