/*
 * Lays out child rectangles along one axis, which the two sealed classes choose through
 * IsVertical. The calculate calls measure the children into a total that the size properties
 * report, and the set calls then position them. Both steps gather the children anew, so a child
 * added or hidden in between is still handled correctly. Changes to spacing, padding or the
 * group's own dimensions mark the layout for rebuild.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Space a layout group leaves inside its rectangle, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }
}

/// <summary>
/// Places its active children in a row (horizontal) or a column (vertical) from its upper-left corner inside the
/// padding, <see cref="Spacing"/> apart, each at its own size (or its preferred size along the axis when it
/// controls the child's size); it asks its parent for the size of the row or column.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : UIBehaviour, ILayoutGroup, ILayoutElement
{
    private float _spacing;
    private RectOffset _padding;

    protected abstract bool IsVertical { get; }

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }

    /// <summary>Children get their preferred size along the axis.</summary>
    public bool ChildControlSize { get; set; }

    private readonly List<RectTransform> _children = new();
    /// <summary>
    /// Length along the axis with padding and spacing, as of the last Measure; zero before the
    /// first one.
    /// </summary>
    private float _total;

    private void Collect()
    {
        _children.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveSelf) continue;
            // An ignoring LayoutElement counts only while enabled; once disabled, its child takes
            // part again.
            if (rt.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true, IsActiveAndEnabled: true }) continue;
            _children.Add(rt);
        }
    }

    private float SizeOf(RectTransform rt) =>
        ChildControlSize ? (IsVertical ? LayoutUtility.GetPreferredHeight(rt) : LayoutUtility.GetPreferredWidth(rt)) : (IsVertical ? rt.Rect.height : rt.Rect.width);

    public void CalculateLayoutInputHorizontal() => Measure();
    public void CalculateLayoutInputVertical() => Measure();

    private void Measure()
    {
        Collect();
        float total = IsVertical ? _padding.Top + _padding.Bottom : _padding.Left + _padding.Right;
        // Spacing goes between children only: padding 10 + 10, children of 50 and 30 and spacing 5
        // give 105.
        for (int i = 0; i < _children.Count; i++) total += SizeOf(_children[i]) + (i > 0 ? _spacing : 0f);
        _total = total;
    }

    public void SetLayoutHorizontal()
    {
        // Only the pass matching the axis places the children, and it sets both coordinates at
        // once.
        if (!IsVertical) Place();
    }

    public void SetLayoutVertical()
    {
        if (IsVertical) Place();
    }

    private void Place()
    {
        Collect();
        float at = IsVertical ? _padding.Top : _padding.Left;
        foreach (var child in _children)
        {
            float size = SizeOf(child);
            // Both anchors sit at the parent's upper-left corner, so the size delta becomes the
            // child's full size and positions count from that corner. This must come before the
            // rectangle is read below.
            child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
            var sd = child.SizeDelta;
            if (ChildControlSize) child.SizeDelta = IsVertical ? new Vector2(sd.X, size) : new Vector2(size, sd.Y);
            var r = child.Rect;
            var pivot = child.Pivot;
            // The anchored position locates the pivot, and y is negative because it points up. In
            // a row with left padding 10 and top padding 8, a centred-pivot child of 50 by 20
            // lands at (35, -18); with spacing 5 the next starts at 65.
            child.AnchoredPosition = IsVertical
                ? new Vector2(_padding.Left + pivot.X * r.width, -(at + (1f - pivot.Y) * r.height))
                : new Vector2(at + pivot.X * r.width, -(_padding.Top + (1f - pivot.Y) * r.height));
            at += size + _spacing;
        }
    }

    /// <summary>
    /// Minimum and preferred size are the same total; the axis across the row or column reports -1.
    /// </summary>
    public float MinWidth => IsVertical ? -1f : _total;
    public float PreferredWidth => IsVertical ? -1f : _total;
    public float FlexibleWidth => -1f;
    public float MinHeight => IsVertical ? _total : -1f;
    public float PreferredHeight => IsVertical ? _total : -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    private void Dirty()
    {
        // Properties may be set before the component is attached to an object, when there is no
        // transform to mark.
        if (IsAttached && !IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnRectTransformDimensionsChange() => Dirty();
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
