namespace Engine.UI;

/// <summary>
/// What an element asks of the layout: minimum, preferred and flexible sizes. Values below 0 mean "no opinion";
/// of several elements on one object the one with the highest priority that has an opinion wins.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
