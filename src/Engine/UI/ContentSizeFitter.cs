/*
 * Resizes a rectangle to its content, one axis at a time: a changed mode, or enabling or disabling
 * the component, only marks the rectangle for rebuild, and the SetLayout methods do the measuring
 * and resizing.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements ask for.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; Dirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is never written, so it keeps its present size, even one fitted
        // earlier.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = axis == 0
            ? (mode == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt))
            : (mode == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
        // Axis 0 is width and 1 height: PreferredSize on axis 1 applies the preferred height.
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void Dirty()
    {
        // A mode set before attachment is stored without a mark; OnEnable marks later.
        if (IsAttached && !IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}
