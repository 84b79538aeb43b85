using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An idle UI (nothing marked for rebuild, the mouse still) makes no garbage in the frame's canvas update or raycast.</summary>
public class IdleCanvasAllocationTests : UITestBase
{
    [Fact]
    public void The_canvas_update_of_an_idle_frame_allocates_nothing()
    {
        var panel = Element("panel", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        Element("icon", panel.Transform, Vector2.Zero, new Vector2(20, 20), record: false);
        Frames(3);
        for (int i = 0; i < 3; i++) CanvasUpdateRegistry.PerformUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) CanvasUpdateRegistry.PerformUpdate();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pointing_at_still_graphics_frame_after_frame_allocates_nothing()
    {
        // Before, each raycast copied the canvas's graphics into a new array and walked the canvases through a boxed
        // enumerator: a few hundred bytes a frame with the mouse resting over the UI.
        var panel = Element("panel", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        Element("icon", panel.Transform, Vector2.Zero, new Vector2(20, 20), record: false);
        var nested = new SceneObject("nested canvas") { Layer = Layers.UI };
        nested.AddComponent<RectTransform>().SetParent(Canvas.Transform, false);
        nested.AddComponent<Canvas>();
        Element("badge", nested.Transform, Vector2.Zero, new Vector2(10, 10), record: false);
        Pointer.MousePosition = new Vector2(100, 100);
        Frames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The nested canvas draws after the panel, so its badge lies on top.
        Assert.Equal("badge", Events.GetPointerEventData(EventSystem.MousePointerId)!.PointerCurrentRaycast.GameObject!.Name);
    }

    [Fact]
    public void A_masked_graphic_whose_material_changes_every_frame_rebuilds_without_garbage()
    {
        // Before, each rebuild copied the material modifiers into a new array and made a delegate of the element's
        // completion method: the newer widgets rebuild every frame.
        var panel = Element("panel", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        panel.SceneObject.AddComponent<Mask>();
        var icon = Element("icon", panel.Transform, Vector2.Zero, new Vector2(20, 20), record: false);
        for (int i = 0; i < 5; i++)
        {
            icon.SetMaterialDirty();
            CanvasUpdateRegistry.PerformUpdate();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            icon.SetMaterialDirty();
            CanvasUpdateRegistry.PerformUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_layout_marked_every_frame_is_laid_out_again_without_garbage()
    {
        // An animated list marks its layout every frame: each mark made a new rebuilder, and each pass walked the
        // children through a boxed enumerator and a copied array.
        var list = Element("list", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++) rows.Add((RectTransform)Element("row" + i, list.Transform, Vector2.Zero, new Vector2(80, 20), record: false).Transform);
        for (int i = 0; i < 5; i++)
        {
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)list.Transform);
            CanvasUpdateRegistry.PerformUpdate();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            group.Spacing = i;
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)list.Transform);
            CanvasUpdateRegistry.PerformUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Laid out with the last spacing: each row one row height and 19 units below the one before.
        Assert.Equal(-39f, rows[1].AnchoredPosition.Y - rows[0].AnchoredPosition.Y);
    }

    [Fact]
    public void A_text_whose_length_changes_every_frame_is_rebuilt_without_garbage()
    {
        // Damage figures and a typing caption change their text, and their length, every few frames.
        var label = new SceneObject("figure") { Layer = Layers.UI };
        label.AddComponent<RectTransform>().SetParent(Canvas.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(120, 30);
        var text = label.AddComponent<Engine.UI.Text>();
        text.Font = Engine.Tests.UI.Text.TestFont.Shared;
        string[] figures = ["7", "12", "345", "12", "6789", "7"];
        void Show(int i)
        {
            text.text = figures[i % figures.Length];
            CanvasUpdateRegistry.PerformUpdate();
        }
        for (int i = 0; i < figures.Length * 2; i++) Show(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < figures.Length * 4; i++) Show(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(4, text.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void A_layout_root_destroyed_before_its_layout_ran_leaves_no_mark_behind()
    {
        // Popups built and dropped within a frame: the mark of a destroyed root was never completed, so each kept
        // the destroyed rectangle (and its objects) reachable and its rebuilder out of use.
        for (int i = 0; i < 5; i++)
        {
            var popup = Element("popup" + i, null, new Vector2(100, 100), new Vector2(80, 80), record: false);
            popup.SceneObject.AddComponent<VerticalLayoutGroup>();
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)popup.Transform);
            EngineObject.DestroyImmediate(popup.SceneObject);
            CanvasUpdateRegistry.PerformUpdate();
        }
        Assert.Equal(0, LayoutRebuilder.PendingCount);

        var list = Element("list", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)list.Transform);
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }
}
