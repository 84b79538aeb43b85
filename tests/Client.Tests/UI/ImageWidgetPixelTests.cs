/*
 * Draws image widgets through the UI pass on a 64 x 64 screen and compares single pixels with the
 * colours expected there. Each test builds a canvas and its elements, sets the widget up, calls
 * Draw once and probes points chosen just inside and just outside the shape's edges. Pixel rows
 * count upwards from the bottom, as the canvas positions do. The material sources of the round
 * images are static, so the constructor replaces them and Dispose puts the shared ones back.
 */
using System.Numerics;
using Client.Tests.Pipeline;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>The round images and the fitted background drawn through the UI pass and read back.</summary>
[Collection("PipelineGL")]
public class ImageWidgetPixelTests : UIPixelTestBase
{
    public ImageWidgetPixelTests(PipelineGLFixture fixture) : base(fixture)
    {
        // Materials are built straight from the loaded shader, without the shared material
        // bundles. An unknown shader name gives null, which the widgets take as having no material
        // of their own.
        CircleImage.MaterialSource = name => Shader.Find(name) is { } s ? new Material(s) : null;
        UIFlowCircleWithMask.MaterialSource = CircleImage.MaterialSource;
    }

    public override void Dispose()
    {
        // The sources are static and outlive this test object, so leaving the replacements in
        // place would leak them into whatever test runs next.
        CircleImage.MaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        UIFlowCircleWithMask.MaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        base.Dispose();
    }

    [Fact]
    public void A_circle_image_shows_its_sprite_inside_the_circle_and_nothing_in_the_corners()
    {
        var canvas = MakeCanvas();
        var image = MakeElement<CircleImage>("avatar", canvas.Transform, new Vector2(32, 32), new Vector2(40, 40));
        image.Sprite = FramedSprite(8, 0, Color.Green, Color.Green);

        var pixels = Draw();

        AssertNear(Color.Green, Pixel(pixels, 32, 32), "centre");
        // The circle has radius 20 around (32, 32), so a probe 16 pixels out along an axis is
        // still inside it.
        AssertNear(Color.Green, Pixel(pixels, 32 + 16, 32), "inside the edge on the right");
        AssertNear(Color.Green, Pixel(pixels, 32, 32 - 16), "inside the edge below");
        // 17 across and 17 up is about 24 pixels from the centre: outside the radius of 20, yet
        // within the square's half side of 20. Only the round cut can make it black.
        AssertNear(Color.Black, Pixel(pixels, 32 + 17, 32 + 17), "upper-right corner of the square");
        AssertNear(Color.Black, Pixel(pixels, 32 - 17, 32 - 17), "lower-left corner of the square");
        AssertNear(Color.Black, Pixel(pixels, 32 + 21, 32), "outside the rectangle");
    }

    [Fact]
    public void A_flowing_circle_cuts_its_picture_round_and_draws_its_rim_in_the_border_colour()
    {
        var canvas = MakeCanvas();
        var flow = MakeElement<UIFlowCircleWithMask>("ring", canvas.Transform, new Vector2(32, 32), new Vector2(40, 40));
        flow.Sprite = FramedSprite(8, 0, Color.Blue, Color.Blue);
        flow.flowColor = Color.Red;
        flow.size = 0.3f;
        // With no speed the arc stays where startAngle puts it, so the pixels do not depend on the
        // time at which the frame is drawn.
        flow.speed = 0f;
        flow.startAngle = 359f;

        var pixels = Draw();

        AssertNear(Color.Blue, Pixel(pixels, 32, 32), "centre");
        AssertNear(Color.Black, Pixel(pixels, 32 + 18, 32 + 18), "corner");
        // The arc's head points right (359 degrees) and fades anticlockwise behind it: just below the head it is
        // the border colour, just above it (the arc's faded tail) the picture.
        AssertNear(Color.Red, Pixel(pixels, 32 + 17, 31), "rim just behind the head", 16);
        AssertNear(Color.Blue, Pixel(pixels, 32 + 17, 34), "rim just ahead of the head", 16);
        AssertNear(Color.Blue, Pixel(pixels, 32 + 10, 32), "inside the rim");
    }

    [Theory]
    [InlineData(BGScreenAdapt.Mode.FullScreen, true)]
    [InlineData(BGScreenAdapt.Mode.NoShield, false)]
    public void A_fitted_background_covers_the_square_screen_or_stays_wholly_visible(BGScreenAdapt.Mode mode, bool covers)
    {
        var canvas = MakeCanvas();
        // A 32 x 18 background of the design's shape on a 64 x 64 screen: covering scales it by height (to 114 x 64),
        // fitting by width (to 64 x 36).
        var image = MakeElement<Image>("bg", canvas.Transform, new Vector2(32, 32), new Vector2(32, 18));
        image.Color = Color.Green;
        var fit = image.SceneObject.AddComponent<BGScreenAdapt>();
        fit.defaultWidth = 32;
        fit.defaultHeight = 18;
        fit.mode = mode;
        // The fitter's fields were set after it was added, so the static event is raised by hand
        // to make it fit with those values before drawing.
        BGScreenAdapt.screenResolutionChanged.Invoke();

        var pixels = Draw();

        AssertNear(Color.Green, Pixel(pixels, 32, 32), "centre");
        AssertNear(Color.Green, Pixel(pixels, 1, 32), "left edge");
        AssertNear(Color.Green, Pixel(pixels, 62, 32), "right edge");
        // Fitted by width, the picture is 36 high and spans rows 14 to 50, which leaves rows 1, 8
        // and 62 black. Covering fills them all, while the left and right edges are green in both
        // modes.
        AssertNear(covers ? Color.Green : Color.Black, Pixel(pixels, 1, 1), "lower-left corner");
        AssertNear(covers ? Color.Green : Color.Black, Pixel(pixels, 62, 62), "upper-right corner");
        AssertNear(covers ? Color.Green : Color.Black, Pixel(pixels, 32, 8), "below the middle band");
    }

    [Fact]
    public void A_gear_dragged_a_quarter_turn_anticlockwise_shows_its_top_on_the_left()
    {
        var canvas = MakeCanvas();
        var image = MakeElement<Image>("gear", canvas.Transform, new Vector2(32, 32), new Vector2(40, 40));
        var tex = new Texture2D(8, 8, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        // Rows count from the bottom, so the red half is the upper one. A quarter turn
        // anticlockwise carries it to the left.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, y >= 4 ? Color.Red : Color.Blue);
        tex.Apply();
        image.Sprite = new Engine.Assets.Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var gear = image.SceneObject.AddComponent<GearRotate>();
        gear.SetAngle(0f);
        Canvas.ForceUpdateCanvases();
        // The handlers are called directly, so the event needs no event system. The pointer goes
        // from 20 pixels right of the centre to 20 above it, which is +90 degrees.
        gear.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(52, 32) });
        gear.OnDrag(new PointerEventData(null) { Position = new Vector2(32, 52) });

        var pixels = Draw();

        Assert.Equal(90f, gear.ZAngle, 2);
        AssertNear(Color.Red, Pixel(pixels, 32 - 12, 32), "left of the centre");
        AssertNear(Color.Blue, Pixel(pixels, 32 + 12, 32), "right of the centre");
    }

    [Fact]
    public void A_scratched_card_turns_transparent_under_the_finger_and_stays_where_it_was_not_touched()
    {
        // This camera clears depth only, so the colour already on the screen survives and shows
        // wherever the card turns transparent.
        var uiCamera = MakeCamera("ui_camera", 1f, clear: CameraClearFlags.Depth);
        uiCamera.CullingMask = 1 << Layers.UI;
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.PlaneDistance = 10f;
        var raw = MakeElement<RawImage>("card", canvas.Transform, new Vector2(32, 32), new Vector2(48, 48));
        var picture = new Texture2D(16, 16, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var grey = new Color32[16 * 16];
        Array.Fill(grey, new Color32(128, 128, 128, 255));
        picture.SetPixels32(grey);
        picture.Apply();
        raw.Texture = picture;
        // The canvas is laid out through its camera before the card component is added and
        // touched, so the touch meets the card in its final place.
        Canvas.ForceUpdateCanvases();
        var card = raw.SceneObject.AddComponent<EraseOperationMgr>();
        card.brushSize = 2;

        card.OnPointerDown(new PointerEventData(null) { Position = new Vector2(32, 32) });
        var pixels = Draw();

        AssertNear(Color.Black, Pixel(pixels, 32, 32), "under the finger");
        // The 16-texel picture covers 48 pixels, three to a texel. Both grey probes are 16 pixels
        // from the touch, more than five texels, and so beyond the brush of size 2.
        AssertNear(new Color(0.5f, 0.5f, 0.5f, 1f), Pixel(pixels, 16, 32), "left part of the card");
        AssertNear(new Color(0.5f, 0.5f, 0.5f, 1f), Pixel(pixels, 32, 48), "upper part of the card");
        AssertNear(Color.Black, Pixel(pixels, 60, 60), "beside the card");
    }

    [Fact]
    public void A_camera_crop_image_leaves_its_window_open_onto_the_scene_behind()
    {
        var canvas = MakeCanvas();
        var crop = MakeElement<RawImage2>("crop", canvas.Transform, new Vector2(32, 32), new Vector2(48, 48));
        // White tinted green gives plain green all over, so a black pixel within the image can
        // only be the open window.
        crop.Texture = Texture2D.WhiteTexture;
        crop.Color = Color.Green;
        crop.Anchor = WindowAnchor.BottomLeft;
        crop.WindowWidth = 16;
        crop.WindowHeight = 24;

        var pixels = Draw();

        // The image spans 8..56; the window 8..24 across and 8..32 up.
        AssertNear(Color.Black, Pixel(pixels, 10, 10), "inside the window, lower left");
        AssertNear(Color.Black, Pixel(pixels, 22, 30), "inside the window, upper right");
        // The green probes lie two pixels past the window's right edge at 24 and its top edge at
        // 32, so a window placed or sized a few pixels wrong fails here.
        AssertNear(Color.Green, Pixel(pixels, 26, 10), "right of the window");
        AssertNear(Color.Green, Pixel(pixels, 10, 34), "above the window");
        AssertNear(Color.Green, Pixel(pixels, 50, 50), "upper-right part of the image");
        AssertNear(Color.Black, Pixel(pixels, 60, 60), "outside the image");
    }
}
