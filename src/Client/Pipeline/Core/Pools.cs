using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>A class-wide pool of elements of one type.</summary>
public static class GenericPool<T> where T : new()
{
    private static readonly ObjectPool<T> s_Pool = new(null, null);

    public static T Get() => s_Pool.Get();
    public static PooledObject<T> Get(out T value) => s_Pool.Get(out value);
    public static void Release(T toRelease) => s_Pool.Release(toRelease);
}

/// <summary>The same as <see cref="GenericPool{T}"/>, kept as a name of its own.</summary>
public static class UnsafeGenericPool<T> where T : new()
{
    private static readonly ObjectPool<T> s_Pool = new(null, null);

    public static T Get() => s_Pool.Get();
    public static PooledObject<T> Get(out T value) => s_Pool.Get(out value);
    public static void Release(T toRelease) => s_Pool.Release(toRelease);
}

/// <summary>A class-wide pool of lists, one per element type; a released list is emptied.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_Pool = new(null, l => l.Clear());

    public static List<T> Get() => s_Pool.Get();
    public static PooledObject<List<T>> Get(out List<T> value) => s_Pool.Get(out value);
    public static void Release(List<T> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>A class-wide pool of hash sets; a released set is emptied.</summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_Pool = new(null, s => s.Clear());

    public static HashSet<T> Get() => s_Pool.Get();
    public static PooledObject<HashSet<T>> Get(out HashSet<T> value) => s_Pool.Get(out value);
    public static void Release(HashSet<T> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>A class-wide pool of dictionaries; a released dictionary is emptied.</summary>
public static class DictionaryPool<TKey, TValue> where TKey : notnull
{
    private static readonly ObjectPool<Dictionary<TKey, TValue>> s_Pool = new(null, d => d.Clear());

    public static Dictionary<TKey, TValue> Get() => s_Pool.Get();
    public static PooledObject<Dictionary<TKey, TValue>> Get(out Dictionary<TKey, TValue> value) => s_Pool.Get(out value);
    public static void Release(Dictionary<TKey, TValue> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>
/// The pool of command buffers that passes and utilities take theirs from. A buffer is named on every hand-out
/// and emptied when it comes back.
/// </summary>
public static class CommandBufferPool
{
    private static readonly ObjectPool<CommandBuffer> s_BufferPool = new(null, b => b.Clear());

    public static CommandBuffer Get()
    {
        var cmd = s_BufferPool.Get();
        cmd.Name = "Unnamed Command Buffer";
        return cmd;
    }

    public static CommandBuffer Get(string name)
    {
        var cmd = s_BufferPool.Get();
        cmd.Name = name;
        return cmd;
    }

    public static void Release(CommandBuffer buffer) => s_BufferPool.Release(buffer);

    /// <summary>Buffers waiting in the pool (tests check that a buffer went back exactly once).</summary>
    public static int countInactive => s_BufferPool.countInactive;

    public static int countActive => s_BufferPool.countActive;
}
