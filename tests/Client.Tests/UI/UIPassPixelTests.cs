/*
 * Draws small canvases into a square window through Draw and compares single pixels with the
 * expected colours, within AssertNear's tolerance of 8 per channel. A test adds its elements with
 * MakeElement, which places them by centre and size in pixels from the lower left, so each edge
 * can be worked out by hand. The scene camera made by the base constructor clears to black, so a
 * black pixel means that no graphic covered that spot.
 */
using System.Numerics;
using Client.Tests.Pipeline;
using Engine;
using Client.UI;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>Canvases drawn through the pipeline's UI-only pass on the GL device, read back pixel by pixel.</summary>
[Collection("PipelineGL")]
public class UIPassPixelTests : UIPixelTestBase
{
    public UIPassPixelTests(PipelineGLFixture fixture) : base(fixture) { }

    [Fact]
    public void An_image_without_a_sprite_fills_its_rectangle_with_its_colour_and_nothing_else()
    {
        var canvas = MakeCanvas();
        // Centre (20, 40) and size (20, 10) cover x 10..30 and y 35..45, so (11, 36) is one pixel
        // inside the corner, while (8, 40) and (20, 47) are two pixels outside.
        var image = MakeElement<Image>("red", canvas.Transform, new Vector2(20, 40), new Vector2(20, 10));
        image.Color = Color.Red;

        var pixels = Draw();

        AssertNear(Color.Red, Pixel(pixels, 20, 40), "centre");
        AssertNear(Color.Red, Pixel(pixels, 11, 36), "lower-left corner");
        AssertNear(Color.Black, Pixel(pixels, 8, 40), "left of it");
        AssertNear(Color.Black, Pixel(pixels, 20, 47), "above it");
        AssertNear(Color.Black, Pixel(pixels, 50, 10), "far away");
    }

    [Fact]
    public void A_sliced_image_keeps_its_frame_at_the_sprite_width_and_stretches_the_middle()
    {
        var canvas = MakeCanvas();
        var image = MakeElement<Image>("panel", canvas.Transform, new Vector2(32, 32), new Vector2(40, 40));
        image.Sprite = FramedSprite(16, 4, Color.Blue, Color.White);
        image.ImageType = Image.Type.Sliced;

        var pixels = Draw();

        // The rectangle spans 12..52; its frame stays 4 pixels wide although the sprite is stretched 2.5 times.
        AssertNear(Color.White, Pixel(pixels, 13, 32), "left frame");
        AssertNear(Color.White, Pixel(pixels, 32, 50), "top frame");
        // A frame stretched along with the sprite would be 4 * 2.5 = 10 pixels wide and reach x =
        // 22, so blue at 17 shows that it kept its width.
        AssertNear(Color.Blue, Pixel(pixels, 17, 32), "just inside the frame");
        AssertNear(Color.Blue, Pixel(pixels, 32, 32), "middle");
        AssertNear(Color.Black, Pixel(pixels, 10, 32), "outside");
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_own_graphic_and_leaves_other_graphics_alone()
    {
        var canvas = MakeCanvas();
        // The mask covers 22..42 on both axes and the child 2..62, so (18, 32) and (32, 50) are
        // points the child would paint if it were not clipped.
        var maskImage = MakeElement<Image>("mask", canvas.Transform, new Vector2(32, 32), new Vector2(20, 20));
        maskImage.Color = Color.Green;
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var child = MakeElement<Image>("content", maskImage.Transform, Vector2.Zero, new Vector2(60, 60));
        // MakeElement anchors to the parent's lower-left corner; anchoring to the middle with no
        // offset centres the child on the mask instead.
        child.RectTransform.AnchorMin = child.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        child.RectTransform.AnchoredPosition = Vector2.Zero;
        child.Color = Color.Red;
        var outside = MakeElement<Image>("unmasked", canvas.Transform, new Vector2(5, 5), new Vector2(6, 6));
        outside.Color = Color.Blue;

        var pixels = Draw();

        AssertNear(Color.Red, Pixel(pixels, 32, 32), "inside the mask");
        AssertNear(Color.Red, Pixel(pixels, 23, 40), "inside the mask, near its corner");
        AssertNear(Color.Black, Pixel(pixels, 18, 32), "child outside the mask");
        AssertNear(Color.Black, Pixel(pixels, 32, 50), "child above the mask");
        AssertNear(Color.Blue, Pixel(pixels, 5, 5), "a graphic under no mask");
    }

    [Fact]
    public void A_held_button_draws_shrunk_and_tinted_and_comes_back_when_released()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var image = MakeElement<Image>("button", canvas.Transform, new Vector2(32, 32), new Vector2(40, 20));
        var button = image.SceneObject.AddComponent<OvikButton>();
        // The pressed scale is static and so shared between buttons; the finally block resets it
        // even when an assertion fails.
        OvikButton.SetSwapScale(0.8f, 0.8f, 1f);
        try
        {
            var idle = Draw();
            AssertNear(Color.White, Pixel(idle, 14, 32), "idle, near the left edge");

            events.ProcessPointer(0, new Vector2(32, 32), pressed: true, released: false, hovers: false);
            var held = Draw();
            // 40 wide at 0.8 is 32 wide: the left edge moves from x = 12 to x = 16, and the face takes the pressed tint.
            AssertNear(Color.Black, Pixel(held, 14, 32), "held, where the edge was");
            AssertNear(ColorBlock.DefaultColorBlock.PressedColor, Pixel(held, 32, 32), "held, the face");
            // The height of 20 shrinks to 16, which lifts the lower edge from y = 22 to y = 24 and
            // uncovers y = 23.
            AssertNear(Color.Black, Pixel(held, 32, 23), "held, below the shrunk edge");

            events.ProcessPointer(0, new Vector2(32, 32), pressed: false, released: true, hovers: false);
            var released = Draw();
            AssertNear(Color.White, Pixel(released, 14, 32), "released, near the left edge");
        }
        finally { OvikButton.ResetStatics(); }
    }
}
