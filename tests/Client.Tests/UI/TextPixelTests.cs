using System.Numerics;
using Client.Tests.Pipeline;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>Texts drawn through the pipeline's UI-only pass on the GL device, read back pixel by pixel.</summary>
[Collection("PipelineGL")]
public class TextPixelTests : UIPixelTestBase
{
    public TextPixelTests(PipelineGLFixture fixture) : base(fixture)
    {
        TextExtend.OutlineMaterialSource = name => Shader.Find(name) is { } shader ? new Material(shader) { Name = name } : null;
    }

    public override void Dispose()
    {
        TextExtend.OutlineMaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        base.Dispose();
    }

    /// <summary>The screen pixel at the middle of quad <paramref name="k"/> of a text whose pivot sits at <paramref name="origin"/>.</summary>
    private static (int X, int Y) QuadCentre(Text text, int k, Vector2 origin)
    {
        var v = text.CachedTextGenerator.Verts;
        float scale = 1f / text.PixelsPerUnit;
        return ((int)((v[4 * k].position.X + v[4 * k + 1].position.X) / 2 * scale + origin.X),
                (int)((v[4 * k].position.Y + v[4 * k + 3].position.Y) / 2 * scale + origin.Y));
    }

    /// <summary>Ink of a white glyph: thin strokes cover only part of a pixel, so anything well above the black background.</summary>
    internal static void AssertInk(Color32 c, string where) =>
        Assert.True(c.r > 120 && c.g > 120 && c.b > 120, $"{where}: expected the glyph's white, got {c}");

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

    [Fact]
    public void An_outlined_text_draws_the_glyph_in_its_colour_and_a_ring_of_the_outline_colour_around_it()
    {
        var canvas = MakeCanvas();
        var origin = new Vector2(32, 32);
        var text = MakeElement<TextExtend>("outlined", canvas.Transform, origin, new Vector2(60, 40));
        text.Font = TestFonts.Game;
        text.m_FontSizeType = FontSizeType.FontSize_48;
        text.realFontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.m_OutlineWidth = 3;
        text.SetOutlineColor(1, 0, 0, 1);
        text.text = "口";

        var pixels = Draw();

        // "口" is a square of strokes around a hollow middle; its glyph box (generated at 48, shown at 32) is tight.
        var v = text.CachedTextGenerator.Verts;
        float scale = 32f / 48f;
        int x = (int)((v[0].position.X + v[1].position.X) / 2 * scale + origin.X);
        float top = v[0].position.Y * scale + origin.Y, bottom = v[3].position.Y * scale + origin.Y;
        AssertInk(Pixel(pixels, x, (int)top - 1), "the top stroke");
        var above = Pixel(pixels, x, (int)MathF.Ceiling(top) + 1);
        Assert.True(above.r > 150 && above.g < 90 && above.b < 90, $"just above the top stroke: expected the red outline, got {above}");
        AssertNear(Color.Black, Pixel(pixels, x, (int)((top + bottom) / 2)), "the hollow middle");
        AssertNear(Color.Black, Pixel(pixels, x, (int)top + 8), "well above the outline");
        AssertNear(Color.Black, Pixel(pixels, 2, (int)((top + bottom) / 2)), "left of everything");
    }

    [Fact]
    public void A_vertical_text_stacks_its_characters_in_a_column_at_the_right_edge()
    {
        var canvas = MakeCanvas();
        // A rectangle 40 x 80 centred on the window: x 12..52, y -8..72; the first column is x 32..52.
        var text = MakeElement<TextExtendV>("vertical", canvas.Transform, new Vector2(32, 32), new Vector2(40, 80));
        text.Font = TestFonts.Game;
        text.realFontSize = 20;
        text.text = "一一";

        var pixels = Draw();

        AssertInk(Pixel(pixels, 42, 62), "the stroke in the first cell");
        AssertInk(Pixel(pixels, 42, 42), "the stroke in the second cell, below the first");
        AssertNear(Color.Black, Pixel(pixels, 42, 52), "between the two cells");
        AssertNear(Color.Black, Pixel(pixels, 22, 62), "the second column, left of the first");
        AssertNear(Color.Black, Pixel(pixels, 42, 20), "below the two characters");
    }
}
