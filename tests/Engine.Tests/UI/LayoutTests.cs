/*
 * Runs a canvas update over elements carrying layout components and checks the rectangles that
 * come out. The elements are created with sizes and positions that the layout has to override or
 * arrange, and nothing is measured until Canvas.ForceUpdateCanvases has run.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutTests : UITestBase
{
    [Fact]
    public void A_horizontal_group_places_its_active_children_in_a_row_inside_its_padding()
    {
        // The row spans 0 to 200 across and 80 to 120 up, around its centre at (100, 100).
        var row = Element("row", null, new Vector2(100, 100), new Vector2(200, 40), record: false);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 5;
        group.Padding = new RectOffset(10, 0, 4, 0);
        var a = Element("a", row.Transform, Vector2.Zero, new Vector2(30, 20), record: false);
        var hidden = Element("hidden", row.Transform, Vector2.Zero, new Vector2(99, 20), record: false);
        // Were the inactive child counted, its width of 99 and one more spacing of 5 would push b
        // to the right.
        hidden.SceneObject.SetActive(false);
        var b = Element("b", row.Transform, Vector2.Zero, new Vector2(50, 20), record: false);
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        a.RectTransform.GetWorldCorners(corners);
        // Corner 1 is the upper left: x is the left padding of 10, y is the top edge 120 less the
        // top padding of 4. The next child starts at 10 + 30 + 5 = 45.
        Assert.Equal(new Vector3(10, 116, 0), corners[1]);
        b.RectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(45, 116, 0), corners[1]);
        Assert.Equal(10 + 30 + 5 + 50, group.PreferredWidth);
    }

    [Fact]
    public void A_content_size_fitter_takes_the_preferred_size_of_its_layout_elements()
    {
        var bubble = Element("bubble", null, new Vector2(100, 100), new Vector2(10, 10), record: false);
        var element = bubble.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 120;
        element.MinHeight = 30;
        var fitter = bubble.SceneObject.AddComponent<ContentSizeFitter>();
        // The axes use different modes, so the 10 x 10 rectangle must become 120 wide from the
        // preferred width and 30 high from the minimum height.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.MinSize;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(120, 30), bubble.RectTransform.Rect.Size);
    }
}
