using System.Buffers;

namespace Engine.UI;

/// <summary>
/// Rebuilds the layout of one rectangle and its children in the layout stages of the rebuild loop: the layout
/// elements' inputs are computed children first, then the layout controllers (groups, fitters) place children,
/// parents first, horizontally before vertically.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    // Rebuilders whose layout is done, for the next marks: animated layouts are marked every frame.
    private static readonly Stack<LayoutRebuilder> s_free = new();
    private RectTransform? _root;

    private LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root!;

    public bool IsDestroyed => EngineObject.IsAbsent(_root);

    /// <summary>
    /// Marks the layout that holds <paramref name="rect"/> for a rebuild: the topmost parent, through an unbroken
    /// chain of layout groups, that controls it (the rectangle itself when nothing above lays it out).
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (EngineObject.IsAbsent(rect)) return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (p.SceneObject.GetComponent<ILayoutGroup>() is not Behaviour { IsActiveAndEnabled: true }) break;
            root = p;
        }
        if (!HasLayoutComponents(root) && root == rect && rect.Parent is not RectTransform) return;
        if (s_pending.ContainsKey(root) && CanvasUpdateRegistry.IsQueuedForLayoutRebuild(s_pending[root])) return;
        LayoutRebuilder rebuilder;
        if (s_free.TryPop(out var free))
        {
            rebuilder = free;
            rebuilder._root = root;
        }
        else rebuilder = new LayoutRebuilder(root);
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder)) s_pending[root] = rebuilder;
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and its children now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        var r = new LayoutRebuilder(layoutRoot);
        r.Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed) return;
        var root = _root!;
        CalculateInputs(root, horizontal: true);
        Control(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        Control(root, horizontal: false);
    }

    public void LayoutComplete()
    {
        // Only a marked rebuilder goes back, once: a second completion must not hand one rebuilder to two layouts.
        if (_root == null || !s_pending.Remove(_root, out var pending) || pending != this) return;
        _root = null;
        s_free.Push(this);
    }

    public void GraphicUpdateComplete() { }

    /// <summary>
    /// The registry's word that this rebuilder's root was destroyed before its layout ran: no completion will come,
    /// so the mark is dropped here, or the destroyed rectangle would stay reachable from the pending marks.
    /// </summary>
    internal void Abandon() => LayoutComplete();

    /// <summary>Roots marked and not yet laid out (tests).</summary>
    internal static int PendingCount => s_pending.Count;

    private static bool HasLayoutComponents(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutController or ILayoutElement) return true;
        return false;
    }

    private static void CalculateInputs(RectTransform rt, bool horizontal)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) CalculateInputs(c, horizontal);
        foreach (var comp in rt.SceneObject.Components)
        {
            if (comp is not ILayoutElement e || comp is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rt, bool horizontal)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        foreach (var comp in rt.SceneObject.Components)
        {
            if (comp is not ILayoutController c || comp is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        // A snapshot: a controller may reparent children.
        var children = rt.Children;
        int count = children.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = children[i];
            for (int i = 0; i < count; i++)
                if (snapshot[i] is RectTransform c) Control(c, horizontal);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    /// <summary>Forgets pending layouts (between tests).</summary>
    public static void Reset()
    {
        s_pending.Clear();
        s_free.Clear();
    }
}
