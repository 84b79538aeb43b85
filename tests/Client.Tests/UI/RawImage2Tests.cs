/*
 * Tests RawImage2, an image with a rectangular window left undrawn that pointers pass through,
 * along with the static camera it keeps and the OvikRawImageScoll component. Make builds an image,
 * sets its window and forces a canvas rebuild; Quads then reads the resulting mesh back as
 * rectangles. The window tests compare those rectangles, the texture coordinates, or the answers
 * of Window and IsRaycastLocationValid. The published instance and the target camera are static,
 * so those tests depend on the order in which objects are enabled, disabled and destroyed.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class RawImage2Tests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Builds an image with the given window. The pivot is changed before the rebuild because it
    /// shifts the rectangle's local coordinates and so the vertices.
    /// </summary>
    private RawImage2 Make(Vector2 size, WindowAnchor anchor, float w, float h, Vector2? pivot = null)
    {
        var raw = _env.Element<RawImage2>("crop", null, new Vector2(100, 100), size);
        if (pivot is { } p) raw.RectTransform.Pivot = p;
        raw.Texture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        raw.Anchor = anchor;
        raw.WindowWidth = w;
        raw.WindowHeight = h;
        // Marks the mesh as out of date so that the forced update builds it with the window set
        // above.
        raw.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return raw;
    }

    /// <summary>The drawn quads as (x min, y min, x max, y max) from the rectangle's lower-left corner.</summary>
    private static List<Vector4> Quads(RawImage2 raw)
    {
        var v = raw.CanvasRenderer.Mesh!.Vertices;
        var r = raw.RectTransform.Rect;
        var quads = new List<Vector4>();
        // Four vertices make a quad, and the first and third are opposite corners. Subtracting the
        // rectangle's minimum removes the pivot, and rounding absorbs float error.
        for (int i = 0; i < v.Length; i += 4)
            quads.Add(new Vector4(MathF.Round(v[i].X - r.xMin), MathF.Round(v[i].Y - r.yMin), MathF.Round(v[i + 2].X - r.xMin), MathF.Round(v[i + 2].Y - r.yMin)));
        return quads;
    }

    /// <summary>
    /// Strips come in the order top, bottom, left, right, and empty ones are left out. A centred
    /// 400 by 300 window in 1080 by 1920 spans x 340 to 740 and y 810 to 1110. At the bottom left
    /// just the top and right strips remain. A width of -1 takes the full width, so no side strips
    /// are left. A window of no size, or one covering everything, draws the whole picture, and the
    /// undefined anchor value 12 acts as Center.
    /// </summary>
    public static TheoryData<WindowAnchor, float, float, Vector4[]> Strips => new()
    {
        { WindowAnchor.Center, 400, 300, [new(0, 1110, 1080, 1920), new(0, 0, 1080, 810), new(0, 810, 340, 1110), new(740, 810, 1080, 1110)] },
        { WindowAnchor.BottomLeft, 200, 200, [new(0, 200, 1080, 1920), new(200, 0, 1080, 200)] },
        { WindowAnchor.Center, -1, 300, [new(0, 1110, 1080, 1920), new(0, 0, 1080, 810)] },
        { WindowAnchor.Center, 0, 0, [new(0, 0, 1080, 1920)] },
        { WindowAnchor.Center, 1080, 1920, [new(0, 0, 1080, 1920)] },
        { (WindowAnchor)12, 400, 300, [new(0, 1110, 1080, 1920), new(0, 0, 1080, 810), new(0, 810, 340, 1110), new(740, 810, 1080, 1110)] },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void The_picture_is_drawn_as_strips_around_the_window(WindowAnchor anchor, float w, float h, Vector4[] expected)
    {
        var raw = Make(new Vector2(1080, 1920), anchor, w, h);

        Assert.Equal(expected, Quads(raw));
    }

    [Fact]
    public void The_strips_keep_the_picture_in_place_rather_than_stretched()
    {
        var raw = Make(new Vector2(1080, 1920), WindowAnchor.Center, 400, 300);
        var uvs = new List<Vector4>();
        raw.CanvasRenderer.Mesh!.GetUVs(0, uvs);

        Assert.Equal(new Vector4(0f, 1110f / 1920f, 0, 0), uvs[0]);
        // Vertex 13 is the second corner of the fourth quad, the right strip's upper left at (740,
        // 1110). Its texture coordinate is that position divided by the full size, so the picture
        // is not squeezed into the strip.
        Assert.Equal(new Vector4(740f / 1080f, 1110f / 1920f, 0, 0), uvs[13]);
    }

    [Fact]
    public void A_custom_anchor_centres_the_window_on_its_point()
    {
        var raw = Make(new Vector2(400, 400), WindowAnchor.Center, 100, 100);
        raw.UseCustomAnchor = true;
        raw.AnchorX = 0.25f;
        raw.AnchorY = 0.75f;

        // The custom point replaces the Center anchor: 0.25 and 0.75 of 400 give (100, 300), and
        // half of the window's 100 on either side gives 50 to 150 and 250 to 350.
        var (box, active) = raw.Window(raw.RectTransform.Rect);

        Assert.True(active);
        Assert.Equal(new Vector4(50, 250, 150, 350), box);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Pointers_pass_through_the_window_where_it_is_drawn_whatever_the_pivot(float pivotX, float pivotY)
    {
        // A 100 x 100 image with a 20 x 20 window at its centre; its lower-left corner is wherever the pivot puts it.
        var raw = Make(new Vector2(100, 100), WindowAnchor.Center, 20, 20, new Vector2(pivotX, pivotY));
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        // The first corner returned is the lower left, so the test points are offset from where
        // the image really lies, whatever its pivot.
        raw.RectTransform.GetWorldCorners(corners);
        var lowerLeft = new Vector2(corners[0].X, corners[0].Y);

        Assert.False(raw.IsRaycastLocationValid(lowerLeft + new Vector2(50, 50), null));
        // The window spans 40 to 60 on both axes and its edge belongs to it, so (60, 40) still
        // passes through while 61 is caught.
        Assert.False(raw.IsRaycastLocationValid(lowerLeft + new Vector2(60, 40), null));
        Assert.True(raw.IsRaycastLocationValid(lowerLeft + new Vector2(61, 50), null));
        Assert.True(raw.IsRaycastLocationValid(lowerLeft + new Vector2(10, 10), null));
    }

    [Fact]
    public void Without_a_window_every_pointer_is_caught()
    {
        var raw = Make(new Vector2(100, 100), WindowAnchor.Center, 0, 0);

        Assert.True(raw.IsRaycastLocationValid(new Vector2(100, 100), null));
    }

    [Fact]
    public void The_latest_enabled_instance_is_published_until_it_is_disabled()
    {
        var first = Make(new Vector2(10, 10), WindowAnchor.Center, 0, 0);
        var second = Make(new Vector2(10, 10), WindowAnchor.Center, 0, 0);
        Assert.Same(second, RawImage2.ActiveInstance);

        first.Enabled = false;
        // Disabling an instance that is not the published one must leave the published one in
        // place.
        Assert.Same(second, RawImage2.ActiveInstance);
        second.Enabled = false;
        Assert.Null(RawImage2.ActiveInstance);
    }

    [Fact]
    public void The_target_camera_is_reset_to_the_full_screen_and_its_own_projection_and_forgotten_when_destroyed()
    {
        var obj = new SceneObject("cam");
        var cam = obj.AddComponent<Camera>();
        // Read before the matrix is overridden, as this is the camera's own projection that the
        // reset has to bring back.
        var derived = cam.ProjectionMatrix;
        cam.Rect = new Rect(0.2f, 0.2f, 0.5f, 0.5f);
        cam.ProjectionMatrix = Matrix4x4.CreateScale(2f);

        RawImage2.SetTargetCamera(obj, true);

        Assert.Same(cam, RawImage2.GetTargetCamera());
        Assert.Equal(new Rect(0, 0, 1, 1), cam.Rect);
        Assert.Equal(derived, cam.ProjectionMatrix);
        Assert.Equal(derived, RawImage2.GetOriginalProjectionMatrix());

        EngineObject.DestroyImmediate(obj);
        Assert.Null(RawImage2.GetTargetCamera());
        // With no camera left the reset has nothing to work on; the test passes when this call
        // does not throw.
        RawImage2.ResetCameraCrop();
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(-0.5f, 1f, -0.5f)]
    [InlineData(0.5f, 0f, 0f)]
    public void A_scrolling_image_moves_its_picture_sideways_and_wraps(float speed, float rate, float expectedAfter3s)
    {
        var raw = _env.Element<RawImage>("scroll", null, new Vector2(100, 100), new Vector2(10, 10));
        var scroll = raw.SceneObject.AddComponent<OvikRawImageScoll>();
        scroll.Speed = new Vector2(speed, 0);
        scroll.SetTimeRate(rate);

        _env.Sandbox.Frames(30, 0.1);

        // Thirty frames of 0.1 s make 3 s. A speed of 0.5 gives 1.5, which wraps to 0.5; -0.5
        // gives -1.5 and wraps to -0.5, keeping its sign. A rate of 0 holds the picture still.
        Assert.Equal(expectedAfter3s, raw.UVRect.x, 3);
        Assert.Equal(1f, raw.UVRect.width);
    }
}
