/*
 * Lays out text with a real font and inspects the atlas pixels its quads point at, through the
 * texture coordinates of the generated vertices. Tests that add glyphs use a font of their own,
 * created by OwnFont and destroyed in Dispose, so the shared test font's atlas is not filled or
 * grown by them. Coverage is the common measure: it sums the ink within a quad's part of the
 * atlas, where zero means blank.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>The font's glyph atlas: rasterised glyphs, blank glyphs, growth and the rebuild callback.</summary>
public class FontTests : EngineTestBase
{
    private Font? _own;

    /// <summary>
    /// The field holds one font for Dispose to destroy, so a test should call this once.
    /// </summary>
    private Font OwnFont() => _own = Font.CreateFromFile(TestFont.SystemPath);

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_own);
        base.Dispose();
    }

    /// <summary>
    /// Texture coordinates are scaled to pixel indices, and the upper edges are excluded. Vertex 3
    /// of a quad gives the minimum and vertex 1 the maximum. Row indices grow with the vertical
    /// coordinate.
    /// </summary>
    private static int Coverage(Font font, System.Numerics.Vector4 uvMin, System.Numerics.Vector4 uvMax)
    {
        int size = font.AtlasSize, sum = 0;
        var px = font.AtlasPixels;
        for (int y = (int)(uvMin.Y * size); y < (int)(uvMax.Y * size); y++)
            for (int x = (int)(uvMin.X * size); x < (int)(uvMax.X * size); x++)
                sum += px[y * size + x];
        return sum;
    }

    [Fact]
    public void GlyphsLandInTheAtlasRightSideUpAndBlankGlyphsOverTheTransparentCorner()
    {
        var font = OwnFont();
        var gen = new TextGenerator();
        var s = TextGenerationSettings.Default(font);
        s.fontSize = 32;
        s.generationExtents = new(500, 100);
        gen.Populate("L\u00A0", s);

        // "L": where the quad's top-right corner samples there is no ink, where its bottom-right samples there is.
        var v = gen.Verts;
        int size = font.AtlasSize;
        // The samples lie a few pixels inside the quad, clear of its soft edges. An "L" stored
        // upside down would have its bar in the top row and fail both checks.
        int right = (int)(v[1].uv0.X * size) - 3, topRow = (int)(v[1].uv0.Y * size) - 2, bottomRow = (int)(v[2].uv0.Y * size) + 1;
        Assert.Equal(0, font.AtlasPixels[topRow * size + right]);
        Assert.True(font.AtlasPixels[bottomRow * size + right] > 128);
        // The no-break space is the second quad, so its corners are vertices 7 and 5.
        Assert.Equal(0, Coverage(font, v[7].uv0, v[5].uv0));
        Assert.Equal(0, font.AtlasPixels[0]);
    }

    [Fact]
    public void AFullAtlasGrowsTellsTheTextsAndTheLayoutComesOutOnTheNewPixels()
    {
        var font = OwnFont();
        var rebuilt = new List<Font>();
        Action<Font> onRebuilt = f => rebuilt.Add(f);
        // The event is static and outlives the test, so the handler is kept in a variable and
        // removed in the finally block even when an assertion fails.
        Font.TextureRebuilt += onRebuilt;
        try
        {
            string text = string.Concat(Enumerable.Range(0x4E00, 40).Select(c => (char)c));
            var gen = new TextGenerator();
            var s = TextGenerationSettings.Default(font);
            // Forty different ideographs at 150 pixels do not fit the initial atlas, so it has to
            // grow while this one text is being laid out.
            s.fontSize = 150;
            s.generationExtents = new(10000, 10000);
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            Assert.True(gen.Populate(text, s));

            Assert.Contains(font, rebuilt);
            Assert.True(font.AtlasSize > Font.InitialAtlasSize);
            Assert.Equal(font.AtlasSize, font.Texture.Width);
            // Glyphs placed before the growth are checked as well: coordinates still scaled to the
            // old atlas size could point at empty pixels.
            for (int k = 0; k < 40; k++)
                Assert.True(Coverage(font, gen.Verts[4 * k + 3].uv0, gen.Verts[4 * k + 1].uv0) > 0, $"glyph {k} has no pixels");
        }
        finally
        {
            Font.TextureRebuilt -= onRebuilt;
        }
    }

    [Fact]
    public void TheTextureTakesNewGlyphsWhenAskedFor()
    {
        var font = OwnFont();
        var before = font.Texture.GetRawTextureData();
        font.RequestCharactersInTexture("中文", 24);
        var after = font.Texture.GetRawTextureData();
        // With one byte of alpha to a pixel, the byte sum is the total ink, which rises as glyphs
        // are added.
        Assert.True(after.Sum(b => b) > before.Sum(b => b));
        Assert.Equal(TextureFormat.Alpha8, font.Texture.Format);
    }

    [Fact]
    public void BytesThatAreNoFontAreRefused()
    {
        Assert.Throws<ArgumentException>(() => Font.Create(new byte[64]));
        Assert.True(TestFont.Shared.HasCharacter('中'));
        // U+E000 is a private use code point for which this font has no glyph.
        Assert.False(TestFont.Shared.HasCharacter(0xE000));
    }
}
