using System.Collections;

namespace Engine;

/// <summary>
/// An object's components, read-only, with the list's own struct enumerator: UI raycasts and canvas lookups walk the
/// components of every level above every graphic each frame, and an interface enumerator there was garbage each time.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _items;

    internal ComponentList(List<Component> items) => _items = items;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
