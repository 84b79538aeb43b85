namespace Engine.Rendering;

/// <summary>A set of enabled keyword names (materials and the global table each hold one).</summary>
public sealed class KeywordSet
{
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change, so cached variant choices know when to look again.</summary>
    internal int Version { get; private set; }

    public IReadOnlyCollection<string> Names => _names;

    public bool IsEnabled(string keyword) => _names.Contains(keyword);

    public void Enable(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_names.Add(keyword)) Version++;
    }

    public void Disable(string keyword)
    {
        if (_names.Remove(keyword)) Version++;
    }

    public void Set(string keyword, bool enabled)
    {
        if (enabled) Enable(keyword);
        else Disable(keyword);
    }

    public void Clear()
    {
        if (_names.Count == 0) return;
        _names.Clear();
        Version++;
    }

    public void CopyFrom(KeywordSet other)
    {
        _names.Clear();
        foreach (var n in other._names) _names.Add(n);
        Version++;
    }
}
