using System.Numerics;
using Client.Tests.Pipeline;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>Texts drawn through the pipeline's UI-only pass on the GL device, read back pixel by pixel.</summary>
[Collection("PipelineGL")]
public class TextPixelTests : UIPixelTestBase
{
    public TextPixelTests(PipelineGLFixture fixture) : base(fixture) { }

    /// <summary>The screen pixel at the middle of quad <paramref name="k"/> of a text whose pivot sits at <paramref name="origin"/>.</summary>
    private static (int X, int Y) QuadCentre(Text text, int k, Vector2 origin)
    {
        var v = text.CachedTextGenerator.Verts;
        float scale = 1f / text.PixelsPerUnit;
        return ((int)((v[4 * k].position.X + v[4 * k + 1].position.X) / 2 * scale + origin.X),
                (int)((v[4 * k].position.Y + v[4 * k + 3].position.Y) / 2 * scale + origin.Y));
    }

    internal static void AssertInk(Color32 c, string where) =>
        Assert.True(c.r > 180 && c.g > 180 && c.b > 180, $"{where}: expected the glyph's white, got {c}");

    [Fact]
    public void A_label_draws_latin_and_chinese_glyphs_where_its_quads_are_and_nothing_around_them()
    {
        var canvas = MakeCanvas();
        var origin = new Vector2(32, 32);
        var label = MakeElement<Text>("label", canvas.Transform, origin, new Vector2(60, 30));
        label.Font = TestFonts.Game;
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        label.text = "I中";

        var pixels = Draw();

        // "I" is one upright stroke and "中" has one through its middle: both centres are ink.
        var (ix, iy) = QuadCentre(label, 0, origin);
        AssertInk(Pixel(pixels, ix, iy), "the stroke of I");
        var (zx, zy) = QuadCentre(label, 1, origin);
        AssertInk(Pixel(pixels, zx, zy), "the middle stroke of 中");
        AssertNear(Color.Black, Pixel(pixels, zx, zy + 14), "above 中");
        AssertNear(Color.Black, Pixel(pixels, 3, 32), "left of the label");
        AssertNear(Color.Black, Pixel(pixels, 60, 32), "right of the label");
        AssertNear(Color.Black, Pixel(pixels, 32, 55), "above the label");
        // Beside the stroke of I, inside its advance, is background.
        AssertNear(Color.Black, Pixel(pixels, ix - 4, iy), "beside the stroke of I");
    }
}
