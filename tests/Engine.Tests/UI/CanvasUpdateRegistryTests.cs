/*
 * Checks that marking a graphic or layout as dirty only queues work, and that a canvas update then
 * carries it out: layouts first, then the meshes of the graphics. A counting graphic shows how
 * often its mesh is built and can mark itself while building, and a small layout controller
 * changes a size during the layout step. Each test makes its graphics under the shared canvas and
 * forces updates by hand, so the build counts are exact.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class CanvasUpdateRegistryTests : UITestBase
{
    /// <summary>A graphic that counts its mesh builds and can mark itself again while building.</summary>
    private sealed class CountingGraphic : MaskableGraphic
    {
        public int Builds;
        public bool MarkAgain;
        public bool MarkLayout;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            base.OnPopulateMesh(vh);
            // The marks are set from inside the build, while the registry is working through its
            // queue.
            if (MarkAgain) SetVerticesDirty();
            if (MarkLayout) SetLayoutDirty();
        }
    }

    /// <summary>
    /// Adds the RectTransform and parents it before the graphic is added, so the graphic starts out
    /// beneath the canvas.
    /// </summary>
    private CountingGraphic Make()
    {
        var obj = new SceneObject("g") { Layer = Layers.UI };
        obj.AddComponent<RectTransform>().SetParent(Canvas.Transform, false);
        return obj.AddComponent<CountingGraphic>();
    }

    [Fact]
    public void Marks_only_mark_and_one_update_rebuilds_each_graphic_once()
    {
        var g = Make();
        g.Color = Color.Red;
        g.SetVerticesDirty();
        g.RectTransform.SizeDelta = new Vector2(10, 10);
        // The colour, vertex and size changes above all leave marks, but nothing is built until
        // the update, which merges them into one build of a single quad.
        Assert.Equal(0, g.Builds);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1, g.Builds);
        Assert.Equal(4, g.CanvasRenderer.VertexCount);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1, g.Builds);
    }

    [Fact]
    public void A_graphic_that_marks_itself_while_building_is_rebuilt_next_update_not_in_a_loop()
    {
        var g = Make();
        g.MarkAgain = true;
        g.MarkLayout = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1, g.Builds);
        // The mark made during the build waits in the queue, so the second update builds exactly
        // once more.
        Assert.True(CanvasUpdateRegistry.IsQueuedForGraphicRebuild(g));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2, g.Builds);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception);
    }

    [Fact]
    public void A_size_change_made_by_a_layout_is_drawn_in_the_same_update()
    {
        var g = Make();
        Canvas.ForceUpdateCanvases();
        var layout = g.SceneObject.AddComponent<SizeSetter>();
        layout.Target = g.RectTransform;
        LayoutRebuilder.MarkLayoutForRebuild(g.RectTransform);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(30, 30), g.RectTransform.Rect.Size);
        // One build for the first update and one for the second: the layout ran before the mesh
        // was built, so the new size needed no third.
        Assert.Equal(2, g.Builds);
        var vertices = g.CanvasRenderer.Mesh!.Vertices;
        // Half of 30 on each axis, the corner of a quad centred on its pivot.
        Assert.Equal(new Vector3(15, 15, 0), vertices[2]);
    }

    private sealed class SizeSetter : Behaviour, ILayoutController
    {
        public RectTransform? Target;
        /// <summary>
        /// Each pass writes its own axis and keeps the other, so the vertical pass doesn't undo the
        /// horizontal one.
        /// </summary>
        public void SetLayoutHorizontal() => Target!.SizeDelta = new Vector2(30, Target.SizeDelta.Y);
        public void SetLayoutVertical() => Target!.SizeDelta = new Vector2(Target.SizeDelta.X, 30);
    }

    [Fact]
    public void Canvases_take_the_screen_size_over_their_scale_factor_and_order_their_graphics_depth_first()
    {
        Canvas.ScaleFactor = 2f;
        var a = Make();
        var b = Make();
        var child = Make();
        // The child was made last but moves under a, so walking the tree depth first meets a,
        // child, b.
        child.RectTransform.SetParent(a.RectTransform, false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(100, 100), Canvas.RectTransform.Rect.Size);
        Assert.True(a.Depth < child.Depth && child.Depth < b.Depth, $"{a.Depth} {child.Depth} {b.Depth}");
    }
}
