/*
 * Feeds strings and settings to a text generator and checks its output: quads, line starts,
 * character widths, colours and measured sizes. Settings supplies a 20 pixel baseline that a test
 * varies, and Generate populates a fresh generator and insists on success. Character indices count
 * UTF-16 units of the source string with its tags included, so many expected numbers are simply
 * offsets past a tag. An ideograph of the test font advances by its font size, 20 here, and a line
 * is 24 high, which makes most widths and heights easy to work out.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>The generator's quads, lines and sizes against the rules written in docs/text.md.</summary>
public class TextGeneratorTests : EngineTestBase
{
    /// <summary>
    /// Many expected numbers are written out for this size, such as 40 for two ideographs or 24 for
    /// a line, so they have to change with it.
    /// </summary>
    private const int Size = 20;
    private static Font Font => TestFont.Shared;

    private static TextGenerationSettings Settings(float width = 1000, float height = 1000, bool rich = true,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var s = TextGenerationSettings.Default(Font);
        s.fontSize = Size;
        s.richText = rich;
        s.generationExtents = new Vector2(width, height);
        // A pivot at the top left puts the origin there: text runs towards positive X and lines go
        // down into negative Y.
        s.pivot = new Vector2(0, 1);
        s.horizontalOverflow = wrap;
        s.verticalOverflow = vertical;
        s.textAnchor = anchor;
        return s;
    }

    private static TextGenerator Generate(string text, TextGenerationSettings settings)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, settings));
        return gen;
    }

    /// <summary>
    /// Columns are the text, whether rich text is on, and the source index of each expected quad.
    /// Recognised tags give no quads, even with an unreadable value, while unknown or unpaired ones
    /// are drawn as written. In "&lt;color=&lt;b&gt;x&lt;/b&gt;&lt;/color&gt;" the colour's value
    /// swallows "&lt;b", so x at 10 is followed by a drawn "&lt;/b&gt;" at 11 to 14. Tags may
    /// cross, as in "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;". Plain spaces and tabs get no quad,
    /// but no-break and ideographic spaces do. A surrogate pair or a letter with its combining mark
    /// shares one quad at the first index.
    /// </summary>
    public static TheoryData<string, bool, int[]> QuadCases => new()
    {
        { "", true, [] },
        { "ab", true, [0, 1] },
        { "中文", true, [0, 1] },
        { "a b", true, [0, 2] },
        { "a\u00A0b", true, [0, 1, 2] },
        { "a\u3000b", true, [0, 1, 2] },
        { "a\tb", true, [0, 2] },
        { "a\nb", true, [0, 2] },
        { "a\r\nb", true, [0, 3] },
        { "a\u200Bb", true, [0, 2] },
        { "e\u0301x", true, [0, 2] },
        { "\uD83D\uDE00x", true, [0, 2] },
        { "\uD83Dx", true, [0, 1] },
        { "\uE000", true, [0] },
        { "<b>x</b>", true, [3] },
        { "<b>x</b>", false, [0, 1, 2, 3, 4, 5, 6, 7] },
        { "<b>x", true, [0, 1, 2, 3] },
        { "x</b>", true, [0, 1, 2, 3, 4] },
        { "<u>x</u>", true, [0, 1, 2, 3, 4, 5, 6, 7] },
        { "<img>", true, [0, 1, 2, 3, 4] },
        { "<color=red>a</color>", true, [11] },
        { "<color=zzz>a</color>", true, [11] },
        { "<size=30>a</size>", true, [9] },
        { "<size=big>a</size>", true, [10] },
        { "<material=1>a</material>", true, [12] },
        { "a<quad size=20 width=1/>b", true, [0, 1, 24] },
        { "<quad>", true, [0] },
        { "<b>a<b>b</b>c</b>", true, [3, 7, 12] },
        { "<b><i>x</b></i>", true, [6] },
        { "<color=<b>x</b></color>", true, [10, 11, 12, 13, 14] },
        { "<\u200Bb>x</b>", true, [0, 2, 3, 4, 5, 6, 7, 8] },
        { "<color=#FF0000><b>红</b></color>字", true, [18, 31] },
        // A tag that opens the line after a line feed still counts in the character indices.
        { "a\n<b>c</b>", true, [0, 5] },
        { "<b>a\n</b>c", true, [3, 9] },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void EveryCharacterOutsideTagsGetsOneQuadInOrder(string text, bool rich, int[] expected)
    {
        var gen = Generate(text, Settings(rich: rich));

        Assert.Equal(expected, gen.QuadSources);
        Assert.Equal(4 * expected.Length, gen.VertexCount);
        Assert.Equal(text.Length, gen.CharacterCount);
        for (int i = 0; i < text.Length; i++)
        {
            float width = gen.Characters[i].charWidth;
            if (expected.Contains(i)) Assert.True(width > 0, $"index {i} has a quad but no advance");
            else if (text[i] is not (' ' or '\t')) Assert.Equal(0, width);
        }
        // Quad k lies over its own character's advance.
        for (int k = 0; k < expected.Length; k++)
        {
            var info = gen.Characters[expected[k]];
            // Vertices 3 and 2 are the quad's bottom left and bottom right. The 3 units of slack
            // allow ink to reach a little beyond the advance.
            float left = gen.Verts[4 * k + 3].position.X, right = gen.Verts[4 * k + 2].position.X;
            Assert.InRange(left, info.cursorPos.X - 3, info.cursorPos.X + info.charWidth);
            Assert.InRange(right, info.cursorPos.X, info.cursorPos.X + info.charWidth + 3);
        }
    }

    [Fact]
    public void QuadVerticesRunLeftTopRightTopRightBottomLeftBottom()
    {
        var gen = Generate("中", Settings());
        var v = gen.Verts;
        Assert.Equal(v[0].position.Y, v[1].position.Y);
        Assert.Equal(v[2].position.Y, v[3].position.Y);
        Assert.True(v[0].position.Y > v[3].position.Y);
        Assert.Equal(v[0].position.X, v[3].position.X);
        Assert.Equal(v[1].position.X, v[2].position.X);
        Assert.True(v[1].position.X > v[0].position.X);
        // The vertical texture coordinate grows towards the glyph's top, matching the upward Y of
        // the positions.
        Assert.True(v[0].uv0.Y > v[3].uv0.Y && v[1].uv0.X > v[0].uv0.X);
    }

    /// <summary>
    /// Columns are text, width, wrap mode and the index at which each line starts. Two ideographs
    /// need exactly 40, so a width of 39 leaves one to a line. A final line feed opens an empty
    /// line whose start equals the text's length. In the colour case the 11 characters of the
    /// opening tag take indices 1 to 11, so the second line starts at 12.
    /// </summary>
    public static TheoryData<string, float, HorizontalWrapMode, int[]> WrapCases => new()
    {
        { "中文字体", 40, HorizontalWrapMode.Wrap, [0, 2] },
        { "中文字体", 39, HorizontalWrapMode.Wrap, [0, 1, 2, 3] },
        { "中文字体", 20, HorizontalWrapMode.Overflow, [0] },
        { "中\n文", 1000, HorizontalWrapMode.Wrap, [0, 2] },
        { "中\n", 1000, HorizontalWrapMode.Wrap, [0, 2] },
        { "中\n\n文", 1000, HorizontalWrapMode.Wrap, [0, 2, 3] },
        // A tag at a break stays on the line before it.
        { "中<color=red>文</color>", 20, HorizontalWrapMode.Wrap, [0, 12] },
        { "中\n<b>文</b>", 1000, HorizontalWrapMode.Wrap, [0, 5] },
        // Latin words break only where they must: no-break spaces keep a word whole up to the line's end.
        { "ab中", 20, HorizontalWrapMode.Wrap, [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void LinesBreakAtOpportunitiesAndLineFeeds(string text, float width, HorizontalWrapMode wrap, int[] starts)
    {
        var gen = Generate(text, Settings(width, 1000, wrap: wrap));
        Assert.Equal(starts, gen.Lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void LatinWrapsAfterTheSpaceAndLongWordsBreakWhereTheyMust()
    {
        // Widths are built from the font's own advances, so the limits are exact whatever the
        // letters measure.
        int a = Font.GetGlyph('a', Size, false).Advance, space = Font.GetGlyph(' ', Size, false).Advance;
        // "aa aa" in the width of "aa a": the second word moves down whole.
        var words = Generate("aa aa", Settings(3 * a + space, 1000));
        Assert.Equal([0, 3], words.Lines.Select(l => l.startCharIdx));
        // A word wider than the line is cut before the letter that does not fit.
        var word = Generate("aaaaa", Settings(2 * a, 1000));
        Assert.Equal([0, 2, 4], word.Lines.Select(l => l.startCharIdx));
        // Spaces at the end of a line do not count against its width.
        var trailing = Generate("aa   ", Settings(2 * a, 1000));
        Assert.Single(trailing.Lines);
    }

    [Fact]
    public void TruncateShowsOnlyLinesThatFitAndCountsTheirCharacters()
    {
        int lineHeight = Font.GetMetrics(Size).LineHeight;
        // Two and a half line heights hold two whole lines; the third is dropped, not shown in
        // part.
        var gen = Generate("中\n文\n字", Settings(100, 2.5f * lineHeight));

        Assert.Equal(2, gen.LineCount);
        // Two ideographs and their two line feeds: line feeds count as visible characters though
        // they have no quads. The total count still covers the whole string.
        Assert.Equal(4, gen.CharacterCountVisible);
        Assert.Equal([0, 2], gen.QuadSources);
        Assert.Equal(5, gen.CharacterCount);

        // One unit short of a line is enough to drop even the first.
        var none = Generate("中", Settings(100, lineHeight - 1));
        Assert.Equal(0, none.LineCount);
        Assert.Equal(0, none.VertexCount);
        Assert.Equal(0, none.CharacterCountVisible);

        var all = Generate("中\n文\n字", Settings(100, 10, vertical: VerticalWrapMode.Overflow));
        Assert.Equal(3, all.LineCount);
        Assert.Equal(5, all.CharacterCountVisible);
    }

    /// <summary>
    /// Left is -50. Centring leaves 30 on either side, so -20, and right alignment starts at 50 -
    /// 40 = 10. At the bottom the line's top lies one line height, 24, above -50.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> AnchorCases => new()
    {
        // Rectangle 100 x 100 with its pivot in the centre; one line "中文" 40 wide.
        { TextAnchor.UpperLeft, -50, 50 },
        { TextAnchor.UpperCenter, -20, 50 },
        { TextAnchor.UpperRight, 10, 50 },
        { TextAnchor.LowerLeft, -50, -50 + 24 },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPlaceLinesInTheRectangleAroundThePivot(TextAnchor anchor, float lineLeft, float lineTop)
    {
        var s = Settings(100, 100, anchor: anchor);
        s.pivot = new Vector2(0.5f, 0.5f);
        var gen = Generate("中文", s);
        Assert.Equal(lineLeft, gen.Characters[0].cursorPos.X);
        Assert.Equal(lineTop, gen.Lines[0].topY);
        Assert.Equal(24, gen.Lines[0].height);
    }

    [Fact]
    public void StylesChangeTheQuads()
    {
        var plain = Generate("中", Settings());
        var bold = Generate("<b>中</b>", Settings());
        var italic = Generate("<i>中</i>", Settings());
        var big = Generate("<size=40>中</size>", Settings());
        var red = Generate("<color=#FF000080>中</color>", Settings());

        // The styled ideograph stands after its opening tag, so it is read at index 3 after "<b>"
        // and at 9 after "<size=40>".
        Assert.True(bold.Characters[3].charWidth > plain.Characters[0].charWidth);
        // Top left minus bottom left: an upright quad gives zero.
        float lean = italic.Verts[0].position.X - italic.Verts[3].position.X;
        Assert.True(lean > 0, "an italic quad's top leans right");
        Assert.Equal(40, big.Characters[9].charWidth);
        Assert.True(big.Lines[0].height > plain.Lines[0].height);
        // The last two hex digits are the alpha, 80 in hex being 128.
        Assert.Equal(new Color32(255, 0, 0, 128), red.Verts[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), plain.Verts[0].color);
    }

    [Fact]
    public void TagColoursKeepTheTextsAlphaAndUnparsableValuesChangeNothing()
    {
        var s = Settings();
        s.color = new Color(0, 0, 1, 0.5f);
        var faded = Generate("<color=red>中</color><color=nonsense>文</color>", s);
        // The named colour brings no alpha of its own, so the text's 0.5 stays, as 128 of 255. The
        // second tag cannot be parsed: it is still hidden, and its character, at vertex 4, keeps
        // the text's blue.
        Assert.Equal(new Color32(255, 0, 0, 128), faded.Verts[0].color);
        Assert.Equal(new Color32(0, 0, 255, 128), faded.Verts[4].color);
    }

    /// <summary>
    /// The advance reveals the size in use. Sizes are held between 1 and 300, while full-width
    /// digits and exponents are not read as numbers and leave the size at 20.
    /// </summary>
    [Theory]
    [InlineData("<size=100000>中</size>", 300)]
    [InlineData("<size=0>中</size>", 1)]
    [InlineData("<size=１２>中</size>", Size)]
    [InlineData("<size=2.5e3>中</size>", Size)]
    public void SizeTagsAreClampedAndReadAsAsciiDecimals(string text, int advance)
    {
        var gen = Generate(text, Settings(vertical: VerticalWrapMode.Overflow));
        // The first quad's source index finds the ideograph without counting the tag's length.
        Assert.Equal(advance, gen.Characters[gen.QuadSources[0]].charWidth);
    }

    [Fact]
    public void QuadTagsAreBoxesOfTheirSizeAndAspectOverTheTransparentCorner()
    {
        var gen = Generate("<quad size=30 width=2/>", Settings());
        var v = gen.Verts;
        // The size gives the height, and width is a factor of it: 30 x 2 = 60. The advance
        // matches, so following text starts after the box.
        Assert.Equal(60, v[1].position.X - v[0].position.X);
        Assert.Equal(30, v[0].position.Y - v[3].position.Y);
        Assert.All(v, x => Assert.Equal(Vector4.Zero, x.uv0));
        Assert.Equal(60, gen.Characters[0].charWidth);
    }

    [Fact]
    public void PreferredSizesMeasureTheWidestLineAndAllLines()
    {
        var gen = new TextGenerator();
        // The extents of 10 x 10 do not limit the preferred width: the longer line has three
        // ideographs of 20.
        Assert.Equal(60, gen.GetPreferredWidth("中文\n字体字", Settings(10, 10)));
        // The height does depend on the width given, since that decides the wrapping. Line spacing
        // stretches the first line but not the last.
        var s = Settings(40, 10);
        s.lineSpacing = 1.5f;
        // "中文字体" wraps into two lines at 40: 24 × 1.5 + 24.
        Assert.Equal(60, gen.GetPreferredHeight("中文字体", s));
        Assert.Equal(0, gen.GetPreferredHeight("", s));
    }

    [Fact]
    public void ScaleFactorGeneratesInPixels()
    {
        var s = Settings(50, 50);
        s.scaleFactor = 2;
        var gen = Generate("中", s);
        // Both the font size and the extents are doubled: 20 becomes 40 and 50 x 50 becomes 100 x
        // 100. With the pivot at the top left the rectangle reaches from -100 up to 0.
        Assert.Equal(40, gen.Characters[0].charWidth);
        Assert.Equal(new Rect(0, -100, 100, 100), gen.RectExtents);
    }

    [Fact]
    public void WithoutAFontNothingIsGenerated()
    {
        var s = Settings();
        s.font = null;
        var gen = new TextGenerator();
        // Populate is called directly because Generate asserts success, and here false is the
        // expected result.
        Assert.False(gen.Populate("中", s));
        Assert.Equal(0, gen.VertexCount);
    }

    [Fact]
    public void UnclosedTagsInALongTextAreDrawnAsWritten()
    {
        // None of the 300 tags is closed, so all 2700 characters must come out as quads. Overflow
        // in both directions keeps wrapping and truncation from affecting the count.
        string text = string.Concat(Enumerable.Repeat("<color=a>", 300));
        var gen = Generate(text, Settings(vertical: VerticalWrapMode.Overflow, wrap: HorizontalWrapMode.Overflow));
        Assert.Equal(text.Length, gen.QuadSources.Count);
    }
}
