namespace Engine.UI;

/// <summary>
/// Rebuilds the layout of one rectangle and its children in the layout stages of the rebuild loop: the layout
/// elements' inputs are computed children first, then the layout controllers (groups, fitters) place children,
/// parents first, horizontally before vertically.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root;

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
        var rebuilder = new LayoutRebuilder(root);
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
        CalculateInputs(_root, horizontal: true);
        Control(_root, horizontal: true);
        CalculateInputs(_root, horizontal: false);
        Control(_root, horizontal: false);
    }

    public void LayoutComplete() => s_pending.Remove(_root);

    public void GraphicUpdateComplete() { }

    private static bool HasLayoutComponents(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutController or ILayoutElement) return true;
        return false;
    }

    private static void CalculateInputs(RectTransform rt, bool horizontal)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        foreach (var child in rt.Children)
            if (child is RectTransform c) CalculateInputs(c, horizontal);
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
        foreach (var child in rt.Children.ToArray())
            if (child is RectTransform c) Control(c, horizontal);
    }

    /// <summary>Forgets pending layouts (between tests).</summary>
    public static void Reset() => s_pending.Clear();
}
