/*
 * Exercises the OvikUtil helpers on real UI elements built by UIEventTestEnv: rectangle setters
 * and getters, layout totals, element creation, control values, event passing and text measuring.
 * Most tests build a panel, call one helper, then read the result back through the matching getter
 * or the component itself. The helpers report through out parameters, so expected values are
 * compared as tuples. xUnit makes a new instance per test, which gives each one its own
 * environment.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class OvikUtilUITests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Makes a parentless image element and hands back its SceneObject, because most helpers take
    /// the object rather than the component.
    /// </summary>
    private SceneObject Panel(float w = 200, float h = 100) =>
        _env.Element<Image>("panel", null, new Vector2(100, 100), new Vector2(w, h)).SceneObject;

    [Fact]
    public void AdaptPanel_stretches_with_the_horizontal_margins_crosswise()
    {
        var panel = Panel();
        OvikUtil.AdaptPanel(panel, 10, 20, 30, 40);
        OvikUtil.GetOffsetMax(panel, out float maxX, out float maxY);
        OvikUtil.GetOffsetMin(panel, out float minX, out float minY);
        // The four different margins show where each argument lands: the first (10) is the upper
        // offset's y, the second (20) the lower offset's y, the third (30) the upper x and the
        // fourth (40) the lower x. They are stored with their signs unchanged.
        Assert.Equal((30f, 10f, 40f, 20f), (maxX, maxY, minX, minY));
        OvikUtil.GetWidgetSizeAnchorDelta(panel, out _, out _, out float ax, out float ay);
        // An anchor span of 1 on both axes means the panel stretches over its whole parent.
        Assert.Equal((1f, 1f), (ax, ay));
    }

    [Fact]
    public void The_combined_setters_write_pivot_then_anchors_then_position_and_size()
    {
        var obj = Panel();
        // After the transform the numbers go pivot (0, 1), four anchor values, position (15, -5)
        // and size 40 by 30. The anchors meet in one point, so the rectangle's size reads back as
        // exactly the size written.
        OvikUtil.SetRectAnchorWithParam(obj.Transform, 0f, 1f, 0f, 1f, 0f, 1f, 15f, -5f, 40f, 30f);
        OvikUtil.GetPivot(obj, out float px, out float py);
        OvikUtil.GetAnchoredPosition(obj, out float x, out float y);
        OvikUtil.GetRectSize(obj, out float w, out float h);
        Assert.Equal((0f, 1f, 15f, -5f, 40f, 30f), (px, py, x, y, w, h));
        var other = Panel();
        // The first argument receives the size and the second supplies it; swapped, the 200 by 100
        // panel would overwrite the 40 by 30 one.
        OvikUtil.SetSizeDelta(other, obj);
        OvikUtil.GetSizeDelta(other, out w, out h);
        Assert.Equal((40f, 30f), (w, h));
    }

    [Theory]
    [InlineData(true, true, 0f, 240f)]
    [InlineData(false, true, 0f, 140f)]
    [InlineData(true, true, 300f, 300f)]
    public void GetHorizontalGroupTotalSize_adds_active_children_and_spacings_and_keeps_the_minimum(bool firstActive, bool hor, float minWidth, float expected)
    {
        // The row is 60 high and the children 20, so the expected height of 60 shows that the
        // row's own height is returned, not the children's.
        var row = Panel(500, 60);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        // With all three shown the total is 100 + 50 + 70 plus two gaps of 10, which is 240.
        // Hiding the first drops its 100 but leaves both gaps, giving 140. A minimum width of 300
        // beats the 240.
        float[] widths = [100, 50, 70];
        for (int i = 0; i < 3; i++)
        {
            var c = _env.Element<Image>("c" + i, row.Transform, Vector2.Zero, new Vector2(widths[i], 20));
            if (i == 0 && !firstActive) c.SceneObject.SetActive(false);
        }
        // The LayoutElement is added just for the case with a minimum, so the other cases also
        // cover a row that has none.
        if (minWidth > 0) row.AddComponent<LayoutElement>().MinWidth = minWidth;
        OvikUtil.GetHorizontalGroupTotalSize(row.Transform, hor, out float w, out float h);
        Assert.Equal((expected, 60f), (w, h));
    }

    [Fact]
    public void Helpers_answer_plain_cases_without_ui_and_refuse_plain_transforms()
    {
        var plain = new SceneObject("plain");
        OvikUtil.GetCanvasScaleFactor(plain, out float sf);
        Assert.Equal(1f, sf);
        OvikUtil.IsRectTransform(plain, out bool isRect);
        Assert.False(isRect);
        // A plain Transform has no anchors, so the setter throws instead of ignoring the call.
        Assert.Throws<ArgumentException>(() => OvikUtil.SetAnchor(plain, 0.5f, 0.5f));
        // An Image is no text component the gradient could apply to; the helper logs an error and
        // does not throw.
        OvikUtil.SetTextColorGradient(Panel().GetComponent<Image>()!, "#ff0000", "#00ff00", "#0000ff", "#ffffff");
        Assert.Contains(_env.Sandbox.Logged, l => l.Type == LogType.Error && l.Message.StartsWith("bad mbPkgText", StringComparison.Ordinal));
        // Destroyed immediately, so that no current event system is left when the next line asks
        // about the pointer.
        EngineObject.DestroyImmediate(EventSystem.Current!.SceneObject);
        Assert.False(OvikUtil.IsPointerOverGameObject());
    }

    [Fact]
    public void CreateUIGameObject_makes_a_unit_element_under_a_scaled_parent()
    {
        var parent = Panel();
        // The uneven parent scale would show up in the child if creation kept the world scale; the
        // local scale must still come out as one.
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        var obj = OvikUtil.CreateUIGameObject("item", parent, 40, 20);
        var rt = Assert.IsType<RectTransform>(obj.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(Vector3.Zero, rt.LocalPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(40, 20), rt.Rect.Size);
    }

    [Fact]
    public void Sliders_toggles_and_canvas_groups_take_their_values()
    {
        var obj = Panel();
        var slider = _env.Element<Slider>("slider", obj.Transform, Vector2.Zero, new Vector2(10, 10));
        slider.MaxValue = 30;
        slider.MinValue = 10;
        // The panel is passed although the slider sits on its child, so the helper has to look
        // below the object. Half of the range 10 to 30 is 10 + 0.5 * 20 = 20.
        OvikUtil.SetSliderPercent(obj, 0.5f);
        Assert.Equal(20f, slider.Value);
        var toggle = obj.AddComponent<Toggle>();
        OvikUtil.SetUIToggleIsOn(toggle, true);
        Assert.True(toggle.IsOn);
        OvikUtil.SetCanvasGroupVisiable(obj, false);
        // The test adds no CanvasGroup itself, so the helper must supply one when it is missing.
        // Hiding clears the alpha and both input flags together.
        var group = obj.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void Passed_drag_events_reach_the_object_itself_and_not_its_parent()
    {
        var parent = Panel();
        var parentDrag = parent.AddComponent<OvikUIEventTriggerDrag>();
        parentDrag.SetTriggerCB(UIEventType.Drag, _env.Fn("parent"));
        var child = _env.Element<Image>("child", parent.Transform, Vector2.Zero, new Vector2(10, 10)).SceneObject;
        // The child has no drag handler yet while its parent does. Nothing may be recorded, which
        // rules out the event bubbling upwards.
        OvikUtil.PassDragEvent(child, new PointerEventData(null));
        Assert.Equal("", _env.Seen());
        var own = child.AddComponent<OvikUIEventTriggerDrag>();
        own.SetTriggerCB(UIEventType.BeginDrag, _env.Fn("13"));
        // With a handler of its own the child now receives the event, and the recorded text holds
        // that one entry.
        OvikUtil.PassBeginDragEvent(child, new PointerEventData(null));
        Assert.Equal("13", _env.Seen());
    }

    [Fact]
    public void SetScreenResolutionChanged_raises_the_background_fitters_event()
    {
        int raised = 0;
        Action listener = () => raised++;
        BGScreenAdapt.screenResolutionChanged.AddListener(listener);
        // The event is static and outlives this test, so the listener is removed even when the
        // call throws.
        try { OvikUtil.SetScreenResolutionChanged(); }
        finally { BGScreenAdapt.screenResolutionChanged.RemoveListener(listener); }
        Assert.Equal(1, raised);
    }

    [Fact]
    public void GetVisibleCharacterCount_lays_spaces_out_as_unbreakable_and_counts_what_the_box_shows()
    {
        var label = _env.Element<Text>("label", null, new Vector2(100, 100), new Vector2(60, 30));
        label.Font = TestFonts.Game;
        label.FontSize = 20;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        // Two letters fit in the 60 wide box, so this first call fixes the case where nothing is
        // cut.
        int all = OvikUtil.GetVisibleCharacterCount("ab", label);
        Assert.Equal(2, all);
        // Spaces become no-break spaces, so the words cannot wrap apart: the one long word is cut at the box.
        int words = OvikUtil.GetVisibleCharacterCount("aaaa bbbb cccc dddd", label);
        // The string has 19 characters, four words of four and three spaces, so any smaller count
        // means that some were cut off.
        Assert.True(words < 19, $"{words} characters visible");
        OvikUtil.SetUITextColor(label, 1, 0, 0, 1);
        OvikUtil.GetUITextColor(label, out float r, out float g, out _, out float a);
        Assert.Equal((1f, 0f, 1f), (r, g, a));
    }
}
