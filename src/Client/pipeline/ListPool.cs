namespace Client.Pipeline;

/// <summary>A static pool of lists, one pool per element type. Released lists are emptied; a list must not be used after release.</summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> s_pool = new();

    public static List<T> Get() => s_pool.Count > 0 ? s_pool.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        s_pool.Push(list);
    }

    /// <summary>Lists waiting for reuse (a diagnostic).</summary>
    public static int CountInactive => s_pool.Count;
}
