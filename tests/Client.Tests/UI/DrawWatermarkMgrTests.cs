/*
 * Checks how much of a watermark a player has traced, and the grade given for it. The constructor
 * lays the drawing area exactly over the watermark and registers a script function that records
 * "rate/grade". Tests send pointer events straight to the component, with Pixel and Column turning
 * drawing pixels into screen points, and the drawing ends through CloseAndCalculate or a press or
 * release outside the area. Ending it reports the result and sets isEnable to false.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>
/// Tracing over a 10 x 10 watermark whose left half is opaque and right half nearly clear (alpha 0.05, which
/// counts for nothing), on a 100 x 100 drawing area at (50, 50)-(150, 150) of an overlay canvas.
/// </summary>
public class DrawWatermarkMgrTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();
    private readonly DrawWatermarkMgr _mgr;

    public DrawWatermarkMgrTests()
    {
        var picture = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                picture.SetPixel(x, y, new Color(0, 0, 1, x < 5 ? 1f : 0.05f));
        picture.Apply();
        var mark = _env.Element<RawImage>("watermark", null, new Vector2(100, 100), new Vector2(100, 100));
        mark.Texture = picture;
        var area = _env.Element<RawImage>("area", null, new Vector2(100, 100), new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();
        _mgr = area.SceneObject.AddComponent<DrawWatermarkMgr>();
        _mgr.scrollImage = area;
        _mgr.watermarkImage = mark;
        _mgr.watermarkTexture = picture;
        // Brush 0 paints a single pixel for each point, which lets the tests work out exact rates.
        _mgr.brushSize = 0;
        var report = (ScriptFunction)_env.Lua.DoString("return function(r, g) seen[#seen + 1] = string.format('%.0f/%d', r, g) end", "=report")[0]!;
        _mgr.RegisterCompleteFunc(report);
        _env.Sandbox.Frames(1);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The area starts at 50 and each drawing pixel covers 10 screen units, so 55 + 10 * px is a
    /// pixel's centre: pixel 9 is at 145.
    /// </summary>
    private static PointerEventData Pixel(int px, int py) => new(EventSystem.Current) { Position = new Vector2(55 + 10 * px, 55 + 10 * py) };

    /// <summary>
    /// One drag event jumps from row 0 to row 9, so the component must fill in the pixels between
    /// to paint all 10.
    /// </summary>
    private void Column(int px)
    {
        _mgr.OnPointerDown(Pixel(px, 0));
        _mgr.OnDrag(Pixel(px, 9));
        _mgr.OnPointerUp(Pixel(px, 9));
    }

    /// <summary>
    /// The opaque half has 50 pixels, so each column of 10 adds 20 percent. Column 8 lies in the
    /// nearly clear half and must add nothing. A rate of exactly 20 is still grade 1 and exactly 60
    /// still grade 2.
    /// </summary>
    [Theory]
    [InlineData(0, "0/1")]
    [InlineData(1, "20/1")]
    [InlineData(2, "40/2")]
    [InlineData(3, "60/2")]
    [InlineData(5, "100/3")]
    public void The_rate_is_the_traced_share_of_the_visible_watermark_and_grades_at_20_and_60(int columns, string expected)
    {
        for (int x = 0; x < columns; x++) Column(x);
        Column(8);

        _mgr.CloseAndCalculate();

        Assert.Equal(expected, _env.Seen());
        Assert.False(_mgr.isEnable);
    }

    /// <summary>
    /// A disc of radius 3 holds the offsets with dx * dx + dy * dy &lt;= 9, which are 7 + 2 * 5 + 2
    /// * 5 + 2 * 1 = 29. A negative brush paints like 0, and the largest int must fill all 100
    /// pixels without overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 29)]
    [InlineData(-3, 1)]
    [InlineData(int.MaxValue, 100)]
    public void A_brush_paints_a_disc_of_its_radius(int brush, int painted)
    {
        _mgr.brushSize = brush;

        _mgr.OnPointerDown(Pixel(5, 5));

        Assert.Equal(painted, _mgr.DrawTexture!.GetPixels().Count(c => c.a > 0f));
    }

    [Fact]
    public void A_press_outside_the_area_ends_the_drawing_at_once()
    {
        // Starting at -1 tells a reported rate of 0 from no report at all.
        float reported = -1f;
        _mgr.onDrawComplete.AddListener(r => reported = r);

        _mgr.OnPointerDown(new PointerEventData(EventSystem.Current) { Position = new Vector2(10, 10) });

        Assert.Equal(0f, reported);
        Assert.Equal("0/1", _env.Seen());
        Assert.False(_mgr.isEnable);
    }

    [Fact]
    public void A_release_inside_ends_only_the_stroke_and_one_outside_ends_the_drawing()
    {
        _mgr.OnPointerDown(Pixel(0, 0));
        _mgr.OnPointerUp(Pixel(0, 0));
        Assert.True(_mgr.isEnable);
        // The stroke has ended, so this drag must paint nothing and the count stays at the one
        // pressed pixel.
        _mgr.OnDrag(Pixel(0, 9));
        Assert.Equal(1, _mgr.DrawTexture!.GetPixels().Count(c => c.a > 0f));

        _mgr.OnPointerDown(Pixel(1, 0));
        _mgr.OnPointerUp(new PointerEventData(EventSystem.Current) { Position = new Vector2(190, 190) });

        Assert.False(_mgr.isEnable);
        // Two of the 50 visible pixels were painted, which is 4 percent.
        Assert.Equal("4/1", _env.Seen());
    }

    /// <summary>
    /// An area of size zero and a watermark far larger than the area must both end in a plain 0,
    /// with no division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, 1e7f)]
    public void Only_the_watermark_over_the_drawing_is_measured_whatever_the_two_sizes(float areaSize, float markSize)
    {
        _mgr.scrollImage!.RectTransform.SizeDelta = new Vector2(areaSize, areaSize);
        _mgr.watermarkImage!.RectTransform.SizeDelta = new Vector2(markSize, markSize);
        Canvas.ForceUpdateCanvases();

        _mgr.CloseAndCalculate();

        Assert.Equal("0/1", _env.Seen());
    }

    [Fact]
    public void A_watermark_twice_the_drawings_size_samples_its_own_last_column_not_the_next_rows_first()
    {
        // Only the watermark's clear right half lies over the drawing; its opaque left half is off to the left.
        _mgr.watermarkImage!.RectTransform.SizeDelta = new Vector2(200, 200);
        // The watermark now spans x -50 to 150 with 20 units to a column. Drawing column 9, at x
        // 145, maps to 195 / 20 = 9.75, so picture column 9; rounding up to 10 would read the
        // opaque first pixel of the next row.
        _mgr.watermarkImage.RectTransform.AnchoredPosition = new Vector2(50, 100);
        Canvas.ForceUpdateCanvases();
        Column(9);

        _mgr.CloseAndCalculate();

        Assert.Equal("0/1", _env.Seen());
    }

    [Fact]
    public void The_drawing_texture_is_destroyed_with_the_component()
    {
        var tex = _mgr.DrawTexture!;

        EngineObject.Destroy(_mgr.SceneObject);
        _env.Sandbox.Frames(2);

        Assert.False(EngineObject.IsAlive(tex));
    }
}
