/*
 * Checks a scratch card whose picture is erased under the pointer until enough of it is clear.
 * Card builds one over a 10 x 10 picture, and At and OnPixel turn card positions into pointer
 * events that the tests pass straight to the component. The first press copies the picture into
 * CardTexture and erasing changes that copy, while progress is worked out later, when a frame
 * runs. A test must therefore run a frame before it reads Fate or expects the finish callback.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>
/// The scratch card on a canvas drawn through a camera. Points are given in a 200 x 200 square around the
/// camera's centre, one canvas unit to the pixel.
/// </summary>
public class EraseOperationMgrTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();
    private readonly Canvas _canvas;
    private readonly Vector2 _origin;

    public EraseOperationMgrTests()
    {
        var cam = new SceneObject("ui_camera").AddComponent<Camera>();
        var obj = new SceneObject("card canvas") { Layer = Layers.UI };
        _canvas = obj.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = cam;
        _canvas.PlaneDistance = 10f;
        // The square's corner lies 100 pixels left of and below the camera's centre, so At(100,
        // 100) is the middle of the card.
        _origin = new Vector2(cam.PixelWidth / 2f - 100f, cam.PixelHeight / 2f - 100f);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>A card of <paramref name="size"/> screen pixels at the centre over a 10 x 10 picture whose lowest <paramref name="clearRows"/> rows are already transparent.</summary>
    private EraseOperationMgr Card(float size, int clearRows = 0)
    {
        var picture = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                picture.SetPixel(x, y, new Color(1, 0, 0, y < clearRows ? 0f : 1f));
        picture.Apply();
        var raw = _env.Element<RawImage>("card", _canvas.Transform, Vector2.Zero, new Vector2(size, size));
        raw.Texture = picture;
        Canvas.ForceUpdateCanvases();
        var card = raw.SceneObject.AddComponent<EraseOperationMgr>();
        card.brushSize = 0;
        return card;
    }

    private PointerEventData At(float x, float y) => new(EventSystem.Current) { Position = _origin + new Vector2(x, y) };

    /// <summary>The screen point at the centre of picture pixel (px, py) of a 100-pixel card.</summary>
    private PointerEventData OnPixel(int px, int py) => At(55 + 10 * px, 55 + 10 * py);

    [Fact]
    public void A_press_copies_the_picture_and_erases_the_disc_under_the_finger_only()
    {
        var card = Card(100);
        var picture = (Texture2D)card.GetComponent<RawImage>()!.Texture!;
        // Radius 1 clears (5, 5) and its four direct neighbours. The diagonal (4, 4) is about 1.41
        // away and (7, 5) is 2 away, so both stay opaque.
        card.brushSize = 1;

        card.OnPointerDown(OnPixel(5, 5));

        var tex = card.CardTexture!;
        Assert.NotSame(picture, tex);
        Assert.Same(tex, card.GetComponent<RawImage>()!.Texture);
        Assert.Equal(0f, tex.GetPixel(5, 5).a);
        Assert.Equal(0f, tex.GetPixel(4, 5).a);
        Assert.Equal(0f, tex.GetPixel(5, 6).a);
        Assert.Equal(1f, tex.GetPixel(4, 4).a);
        Assert.Equal(1f, tex.GetPixel(7, 5).a);
        Assert.Equal(1f, tex.GetPixel(4, 4).r);
        // The source picture must stay whole, since only the copy is erased.
        Assert.Equal(1f, picture.GetPixel(5, 5).a);
    }

    /// <summary>
    /// Here a negative brush erases nothing, not even the pixel under the finger. The two int
    /// limits would overflow if the radius were negated or squared as an int.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 100)]
    public void A_brush_out_of_range_erases_nothing_or_everything_without_failing(int brush, int erased)
    {
        var card = Card(100);
        var errors = new List<string>();
        // Collects warnings and errors, so a failure that is only logged still fails the test.
        Log.Receiver listen = (m, _, t) => { if (t != LogType.Info) errors.Add(m); };
        Log.MessageReceived += listen;
        card.brushSize = brush;

        card.OnPointerDown(OnPixel(5, 5));

        // Detached before the asserts, because a failed assert would otherwise leave the receiver
        // on the static event.
        Log.MessageReceived -= listen;
        Assert.Empty(errors);
        Assert.Equal(erased, card.CardTexture!.GetPixels().Count(c => c.a == 0f));
    }

    [Fact]
    public void Points_off_the_picture_erase_nothing()
    {
        var card = Card(100);
        card.brushSize = 3;

        // The card spans 50 to 150. A radius of 3 picture pixels is 30 on screen, so both discs
        // would overlap the card, yet a centre off the picture must erase nothing.
        card.OnPointerDown(At(45, 100));
        card.OnPointerDown(At(100, 160));

        Assert.All(card.CardTexture!.GetPixels(), c => Assert.Equal(1f, c.a));
    }

    [Theory]
    [InlineData(1f, 0)]     // a move of a pixel or less only records the point
    [InlineData(20f, 3)]    // one segment: the new point, then the last and the new point
    [InlineData(130f, 12)]  // ten segments: the new point, then eleven curve points
    public void A_drag_step_erases_along_a_curve_of_segments_by_its_length(float step, int erased)
    {
        var card = Card(200);
        card.OnPointerDown(At(30, 100));
        // A drag without movement records the starting point of the curve; the count is taken
        // after it, so only the next step is measured.
        card.OnDrag(At(30, 100));
        int before = card.EraseCalls;

        card.OnDrag(At(30 + step, 100));

        Assert.Equal(erased, card.EraseCalls - before);
    }

    [Fact]
    public void The_curve_runs_from_the_last_point_to_the_new_one_bending_towards_the_control_point()
    {
        // The arguments are control point, start, end and number of segments, and n segments give
        // n + 1 points. Halfway, the curve is 0.25 * start + 0.5 * control + 0.25 * end = (2.5,
        // 5).
        var card = Card(100);
        var points = card.Beizier(new Vector2(0, 10), new Vector2(0, 0), new Vector2(10, 0), 2);

        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(2.5f, 5f), new Vector2(10, 0) }, points);
    }

    [Fact]
    public void The_card_finishes_in_the_frame_that_reaches_the_rate_counting_pixels_already_clear()
    {
        var card = Card(100, clearRows: 3);
        card.RegisterExtraFunc(_env.Fn("done"));
        // The 39 presses clear rows 3 to 5 and the first nine pixels of row 6. With the 30 pixels
        // already clear that makes 69 of 100, just short of finishing.
        for (int i = 0; i < 39; i++) card.OnPointerDown(OnPixel(i % 10, 3 + i / 10));
        _env.Sandbox.Frames(1);
        Assert.Equal(69.0, card.Fate, 3);
        Assert.Equal("", _env.Seen());

        // The 40th press clears the last pixel of row 6 and brings the rate to 70, which finishes
        // the card.
        card.OnPointerDown(OnPixel(9, 6));
        _env.Sandbox.Frames(1);

        Assert.Equal(70.0, card.Fate, 3);
        Assert.Equal("done", _env.Seen());
        Assert.False(card.SceneObject.ActiveSelf);
        // A press on a finished card must not call the function again.
        card.OnPointerDown(OnPixel(0, 9));
        _env.Sandbox.Frames(1);
        Assert.Equal("done", _env.Seen());
    }

    [Fact]
    public void Progress_is_checked_once_a_frame_and_only_after_pixels_changed()
    {
        var card = Card(100, clearRows: 3);
        int checks = 0;
        card.onEraseProgressUpdated.AddListener(() => checks++);

        // Pixel (0, 0) is in a row that is already clear, so the press changes nothing and no
        // check may follow.
        card.OnPointerDown(OnPixel(0, 0));
        _env.Sandbox.Frames(1);
        Assert.Equal(0, checks);

        card.OnPointerDown(OnPixel(0, 5));
        card.OnPointerDown(OnPixel(1, 5));
        // The first frame checks once for both presses; the second has no new change and must not
        // check again.
        _env.Sandbox.Frames(2);
        Assert.Equal(1, checks);
    }

    [Fact]
    public void A_card_under_an_overlay_canvas_ignores_presses()
    {
        var raw = _env.Element<RawImage>("overlay card", null, new Vector2(100, 100), new Vector2(100, 100));
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        raw.Texture = picture;
        var card = raw.SceneObject.AddComponent<EraseOperationMgr>();

        card.OnPointerDown(At(100, 100));

        // No copy was made and the image still shows its own picture, so the press did nothing.
        Assert.Null(card.CardTexture);
        Assert.Same(picture, raw.Texture);
    }

    [Fact]
    public void The_card_texture_is_destroyed_with_the_card()
    {
        var card = Card(100);
        card.OnPointerDown(OnPixel(5, 5));
        var tex = card.CardTexture!;

        EngineObject.Destroy(card.SceneObject);
        // The copied texture is a separate engine object that would outlive the card unless the
        // component destroyed it.
        _env.Sandbox.Frames(2);

        Assert.False(EngineObject.IsAlive(tex));
    }
}
