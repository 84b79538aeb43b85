namespace Client.Pipeline;

/// <summary>
/// A pool of reusable elements, last released first handed out. It grows to the most elements out at once and
/// never trims, frees or checks what it is given back: each element must be released exactly once.
/// </summary>
public class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements this pool has ever made.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0) element = m_Stack.Pop();
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Hands out an element in <paramref name="v"/>; disposing the result releases it.</summary>
    public PooledObject<T> Get(out T v) => new(v = Get(), this);

    public void Release(T element)
    {
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>An element on loan from a pool; disposing it gives the element back.</summary>
public readonly struct PooledObject<T> : IDisposable where T : new()
{
    private readonly T m_ToReturn;
    private readonly ObjectPool<T> m_Pool;

    internal PooledObject(T value, ObjectPool<T> pool)
    {
        m_ToReturn = value;
        m_Pool = pool;
    }

    public void Dispose() => m_Pool.Release(m_ToReturn);
}
