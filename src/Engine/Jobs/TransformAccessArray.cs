namespace Engine.Jobs;

/// <summary>
/// Transforms that a transform job runs over, by index. Capacity only reserves room: it grows as transforms are added.
/// Disposed arrays refuse every use.
/// </summary>
public sealed class TransformAccessArray : IDisposable
{
    private List<Transform?>? _items;

    public TransformAccessArray(int capacity, int desiredJobCount = -1)
    {
        _items = new List<Transform?>(Math.Max(0, capacity));
    }

    public TransformAccessArray(Transform[] transforms, int desiredJobCount = -1) : this(transforms.Length, desiredJobCount)
    {
        foreach (var t in transforms) Add(t);
    }

    public bool IsCreated => _items != null;

    public int Length => Items.Count;

    public int Capacity
    {
        get => Items.Capacity;
        set => Items.Capacity = Math.Max(value, Items.Count);
    }

    public Transform? this[int index]
    {
        get => Items[index];
        set => Items[index] = value;
    }

    public void Add(Transform? transform) => Items.Add(transform);

    /// <summary>Removes the slot at <paramref name="index"/> by moving the last slot into it.</summary>
    public void RemoveAtSwapBack(int index)
    {
        var items = Items;
        int last = items.Count - 1;
        items[index] = items[last];
        items.RemoveAt(last);
    }

    public void Dispose() => _items = null;

    internal List<Transform?> Items => _items ?? throw new ObjectDisposedException(nameof(TransformAccessArray));
}
