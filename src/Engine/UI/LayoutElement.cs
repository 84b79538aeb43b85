/*
 * Holds sizes set by hand and reports them through ILayoutElement, where LayoutUtility weighs them
 * against the object's other elements; setting a size, enabling or disabling marks the enclosing
 * layout for rebuild.
 */
namespace Engine.UI;

/// <summary>Sizes an element asks of a layout, overriding what its graphics ask (values below 0 give no opinion).</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;

    /// <summary>Layouts leave the element where it is.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    /// <summary>
    /// Above Image's 0, so a preferred width of 50 here beats the sprite's, while -1 lets the
    /// sprite's through.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Dirty()
    {
        // A size set while detached, destroyed or without a RectTransform is stored but marks
        // nothing.
        if (IsAttached && !IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => Dirty();

    /// <summary>
    /// LayoutUtility skips disabled components, so these sizes drop out of the next layout.
    /// </summary>
    protected internal override void OnDisable() => Dirty();
}
