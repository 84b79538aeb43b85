namespace Engine.Rendering;

/// <summary>
/// Arrays of exact lengths that meshes rebuilt again and again (texts, particles) give back when their vertex count
/// changes and take again when it comes back: a text switching between a few lengths would otherwise make a new set
/// of arrays on every change. Kept per element type; bounded in the lengths and the number kept of each.
/// </summary>
internal static class MeshArrayPool<T>
{
    // A UI mesh has five arrays of four-component vectors (tangents and four texture channels) of one length.
    private const int LongestKept = 16384, KeptPerLength = 8;
    private static readonly Dictionary<int, Stack<T[]>> s_free = new();

    /// <summary>Makes <paramref name="array"/> exactly <paramref name="count"/> long, giving the old one back and taking a kept one if there is.</summary>
    public static void Fit(ref T[] array, int count)
    {
        if (array.Length == count) return;
        lock (s_free)
        {
            if (array.Length is > 0 and <= LongestKept)
            {
                if (!s_free.TryGetValue(array.Length, out var back)) s_free[array.Length] = back = new Stack<T[]>(KeptPerLength);
                if (back.Count < KeptPerLength) back.Push(array);
            }
            if (count > 0 && s_free.TryGetValue(count, out var kept) && kept.TryPop(out var again))
            {
                array = again;
                return;
            }
        }
        array = count == 0 ? [] : new T[count];
    }
}
