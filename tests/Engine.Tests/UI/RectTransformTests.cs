/*
 * Checks the arithmetic that ties anchors, pivot, size delta and anchored position to a
 * rectangle's size, offsets, corners and local position. Parent and Child build a bare pair of
 * rectangles without a canvas, so the values can be read straight after they are set, with no
 * update in between. The parent's pivot lies at its centre, which makes local positions count from
 * the middle of the parent. One test covers the swap of an object's plain transform for a
 * rectangle.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectTransformTests : EngineTestBase
{
    private static RectTransform Parent(float w, float h)
    {
        var p = new SceneObject("parent").AddComponent<RectTransform>();
        p.SizeDelta = new Vector2(w, h);
        return p;
    }

    /// <summary>
    /// Passing false to SetParent keeps the child's local values instead of preserving its place in
    /// the world.
    /// </summary>
    private static RectTransform Child(RectTransform parent)
    {
        var c = new SceneObject("child").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        return c;
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect size, offsetMin, offsetMax, local position, in a 200x100 parent.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40f, 20f, 0f, 0f, 40f, 20f, -20f, -10f, 20f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 40f, 20f, 10f, 5f, 40f, 20f, 10f, 5f, 50f, 25f, -90f, -45f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -10f, 0f, 0f, 180f, 90f, 10f, 5f, -10f, -5f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 30f, 30f, -5f, -5f, 30f, 30f, -35f, -35f, -5f, -5f, 95f, 45f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 10f, 0f, 3f, 200f, 10f, 0f, 3f, 0f, 13f, 0f, 3f)]
    public void Anchors_pivot_and_size_give_the_rect_offsets_and_position(
        float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay,
        float w, float h, float oMinX, float oMinY, float oMaxX, float oMaxY, float lx, float ly)
    {
        // Size is the anchor span times the parent's size, plus the size delta: in the third row
        // 200 - 20 = 180. The minimum offset is the anchored position less pivot times size delta,
        // and the maximum offset adds the remaining share. The local position adds the anchored
        // position to the anchor point measured from the parent's centre: in the second row (-100,
        // -50) + (10, 5) = (-90, -45).
        var c = Child(Parent(200, 100));
        c.AnchorMin = new Vector2(minX, minY);
        c.AnchorMax = new Vector2(maxX, maxY);
        c.Pivot = new Vector2(px, py);
        c.SizeDelta = new Vector2(sx, sy);
        c.AnchoredPosition = new Vector2(ax, ay);
        Assert.Equal(new Vector2(w, h), c.Rect.Size);
        Assert.Equal(new Vector2(oMinX, oMinY), c.OffsetMin);
        Assert.Equal(new Vector2(oMaxX, oMaxY), c.OffsetMax);
        Assert.Equal(new Vector2(lx, ly), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        // The rectangle is expressed relative to its own pivot, so its lower left corner lies
        // pivot times size below and to the left of zero.
        Assert.Equal(new Vector2(-px * w, -py * h), c.Rect.Position);
    }

    [Fact]
    public void Setting_the_offsets_moves_the_corners_and_keeps_the_other_corner()
    {
        var c = Child(Parent(200, 100));
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.Pivot = new Vector2(0.5f, 0.5f);
        c.OffsetMax = new Vector2(30, 10);
        // Setting the minimum after the maximum must change size and position together, or the
        // upper right corner just set would move. The width ends as 200 - 40 + 30 = 190.
        c.OffsetMin = new Vector2(40, 20);
        Assert.Equal(new Vector2(30, 10), c.OffsetMax);
        Assert.Equal(new Vector2(40, 20), c.OffsetMin);
        Assert.Equal(new Vector2(200 - 40 + 30, 100 - 20 + 10), c.Rect.Size);
    }

    [Fact]
    public void A_parent_that_changes_size_keeps_its_children_anchored_and_stretches_stretched_ones()
    {
        var p = Parent(200, 100);
        var corner = Child(p);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = Child(p);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;

        // The children are not touched after this; what follows reads how they responded to the
        // parent alone.
        p.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // The parent's upper right corner is now (200, 150) from its centre, and the child keeps
        // its distance of (-10, -10) from it.
        Assert.Equal(new Vector2(190, 140), new Vector2(corner.LocalPosition.X, corner.LocalPosition.Y));
        Assert.Equal(new Vector2(400, 300), fill.Rect.Size);
    }

    [Fact]
    public void Adding_a_rectangle_replaces_the_plain_transform_and_keeps_place_parent_and_children()
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform, false);
        // Held from before the swap, because obj.Transform returns the new rectangle afterwards.
        var old = obj.Transform;

        var rt = obj.AddComponent<RectTransform>();

        Assert.Same(rt, obj.Transform);
        Assert.True(old.IsDestroyed);
        Assert.Equal(new Vector3(1, 2, 3), rt.LocalPosition);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Same(rt, child.Transform.Parent);
        // A second request finds the rectangle already there and returns it, without another
        // replacement.
        Assert.Same(rt, obj.AddComponent<RectTransform>());
    }

    [Fact]
    public void Local_and_world_corners_follow_the_rect_and_the_transform()
    {
        var c = Child(Parent(200, 100));
        c.SizeDelta = new Vector2(20, 10);
        c.Transform.LocalScale = new Vector3(2, 2, 1);
        var corners = new Vector3[4];
        c.GetLocalCorners(corners);
        // Corners run from the lower left through upper left and upper right to lower right. Local
        // corners leave out the object's own scale.
        Assert.Equal([new(-10, -5, 0), new(-10, 5, 0), new(10, 5, 0), new(10, -5, 0)], corners);
        c.GetWorldCorners(corners);
        // The upper right corner (10, 5) is doubled by the scale; the parent sits at the origin
        // and adds nothing.
        Assert.Equal(new Vector3(20, 10, 0), corners[2]);
    }
}
