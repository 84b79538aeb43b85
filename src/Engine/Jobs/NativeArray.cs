namespace Engine.Jobs;

/// <summary>How long a native array lives; every kind here lives until disposed.</summary>
public enum Allocator
{
    Temp = 2,
    TempJob = 3,
    Persistent = 4,
}

/// <summary>Whether a new native array starts cleared.</summary>
public enum NativeArrayOptions
{
    UninitializedMemory = 0,
    ClearMemory = 1,
}

/// <summary>A fixed-length array that jobs read and write by index, alive from creation to <see cref="Dispose"/>.</summary>
public struct NativeArray<T> : IDisposable where T : struct
{
    private T[]? _items;

    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = new T[length];
    }

    public readonly bool IsCreated => _items != null;

    public readonly int Length => _items?.Length ?? 0;

    public readonly ref T this[int index]
    {
        get
        {
            if (_items == null) throw new ObjectDisposedException(nameof(NativeArray<T>), "the native array was disposed or never created");
            return ref _items[index];
        }
    }

    public void Dispose() => _items = null;
}
