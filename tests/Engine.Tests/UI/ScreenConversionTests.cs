/*
 * Checks the mapping between canvas units, world space and screen pixels, for canvases drawn
 * through a camera and for a pixel perfect one. CameraCanvas builds a camera with a canvas bound
 * to it, and a forced update fits the canvas to the camera's view before corners are read.
 * Expected values derive from the camera's pixel rectangle, so they do not depend on a particular
 * window size. The pointer test sends mouse input through the same mapping and reads the resulting
 * events from the journal.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ScreenConversionTests : UITestBase
{
    private Canvas CameraCanvas(bool orthographic)
    {
        var camObj = new SceneObject("ui camera");
        // The camera is moved off the origin and turned by 20 degrees, so a conversion that
        // ignored its position or rotation would miss the expected points.
        camObj.Transform.Position = new Vector3(3, 4, -10);
        camObj.Transform.EulerAngles = new Vector3(0, 20, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        var obj = new SceneObject("camera canvas") { Layer = Layers.UI };
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        // Two pixels to a canvas unit; the halves and eighths expected by the tests come from this
        // factor.
        canvas.ScaleFactor = 2;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_canvas_fills_its_camera_and_screen_points_map_to_canvas_points_both_ways(bool orthographic)
    {
        var canvas = CameraCanvas(orthographic);
        var cam = canvas.WorldCamera!;
        Canvas.ForceUpdateCanvases();
        // A camera canvas takes its camera's pixel area (the window's), over the scale factor.
        var pixels = cam.PixelRect;
        Assert.Equal(pixels.Size / 2, canvas.RectTransform.Rect.Size);
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        var lowerLeft = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        var upperRight = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        // Corner 0 is the lower left and corner 2 the upper right. Landing on the pixel area's
        // ends shows that the canvas fills the view at its plane distance, in both projections.
        Assert.Equal(0f, lowerLeft.X, 2);
        Assert.Equal(0f, lowerLeft.Y, 2);
        Assert.Equal(pixels.width, upperRight.X, 1);
        Assert.Equal(pixels.height, upperRight.Y, 1);

        var point = new Vector2(pixels.width * 0.75f, pixels.height * 0.25f);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, point, cam, out var local));
        // The point lies a quarter of the width right of the centre and a quarter of the height
        // below it. Dividing by the scale factor of 2 turns those quarters into eighths.
        Assert.Equal(pixels.width / 8, local.X, 1);
        Assert.Equal(-pixels.height / 8, local.Y, 1);
    }

    [Fact]
    public void Pointers_hit_graphics_of_a_camera_canvas_at_the_screen_points_they_cover()
    {
        // The canvas from the base class is switched off so that the camera canvas alone is there
        // to be hit.
        Canvas.SceneObject.SetActive(false);
        var canvas = CameraCanvas(orthographic: false);
        // Anchored at the canvas's middle, 10 canvas units (20 pixels) up and right of the camera's centre.
        Element("a", canvas.Transform, new Vector2(10, 10), new Vector2(20, 20));
        var centre = canvas.WorldCamera!.PixelRect.Center;
        // The element covers 0 to 40 pixels right of and above the centre, so (25, 15) is inside.
        // Pressing and releasing at the same point gives a click; the later move to 5 pixels left
        // of the centre is outside.
        Mouse(centre.X + 25, centre.Y + 15, true);
        Mouse(centre.X + 25, centre.Y + 15, false);
        Assert.Equal(["a:enter", "a:down", "a:init", "a:up", "a:click"], Journal);
        Journal.Clear();
        Mouse(centre.X - 5, centre.Y, false);
        Assert.Equal(["a:exit"], Journal);
    }

    [Fact]
    public void A_pixel_perfect_canvas_snaps_graphic_rectangles_to_whole_screen_pixels()
    {
        Canvas.PixelPerfect = true;
        Canvas.ScaleFactor = 3;
        // At three pixels a unit the size of 5.1 is 15.3 pixels, so the unadjusted edges cannot
        // all fall on whole pixels.
        var image = Element("snapped", null, new Vector2(10.2f, 10.2f), new Vector2(5.1f, 5.1f), record: false);
        Canvas.ForceUpdateCanvases();
        var r = image.GetPixelAdjustedRect();
        var min = RectTransformUtility.WorldToScreenPoint(null, image.Transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        Assert.Equal(MathF.Round(min.X), min.X, 3);
        Assert.Equal(MathF.Round(min.Y), min.Y, 3);
        // Guards against passing with a rectangle that was returned unadjusted.
        Assert.NotEqual(image.RectTransform.Rect, r);
    }
}
