/*
 * Checks RichText.Rewrite and RichText.ReadImageSize directly, without building a text component.
 * The Rewrite helper gathers the two returned strings and the two filled lists into one result.
 * One table of cases feeds two theories: one compares exact strings and image positions, the other
 * lays out the same inputs with a TextGenerator. What ties the two together is that image and link
 * positions count characters of the plain string, in which a quad is one character.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>What setting a rich text turns the string into: display string, plain string, images and links.</summary>
public class RichTextRewriteTests : IDisposable
{
    /// <summary>
    /// In the expected strings a space of the input comes out as this character, even inside an
    /// authored quad, while the quads written for images hold ordinary spaces.
    /// </summary>
    private const string Nb = "\u00A0";
    private const int FontSize = 20;
    private readonly EngineSandbox _sandbox = new("richtext");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// RichText.Rewrite adds to the lists it is given, so each call gets new ones and no result of
    /// an earlier text can show up.
    /// </summary>
    private static (string Display, string Plain, List<RichText.ImageTag> Images, List<RichText.HrefInfo> Links) Rewrite(string text)
    {
        var images = new List<RichText.ImageTag>();
        var links = new List<RichText.HrefInfo>();
        var (display, plain) = RichText.Rewrite(text, FontSize, images, links, []);
        return (display, plain, images, links);
    }

    /// <summary>
    /// Columns are input, display string, plain string and the plain index of each image. With
    /// three images the plain string is "AkAA": the second image has index 2, although its quad
    /// starts at character 23 of the display string.
    /// </summary>
    public static TheoryData<string, string, string, int[]> Cases => new()
    {
        { "a b", "a" + Nb + "b", "a" + Nb + "b", [] },
        { "<img name=ui/a.png size=10 />x", "<quad size=10 width=1/>x", "Ax", [0] },
        { "<href=a>xy</h><img name=p size=10 />z", "xy<quad size=10 width=1/>z", "xyAz", [2] },
        // Inside a link, an image loses only the opening tag before it.
        { "<href=a>x<img name=p size=10 />y</h>", "x<quad size=10 width=1/>y", "xAy", [1] },
        { "<img name=a size=1 /><href=L>k</h><img name=b size=1 /><img name=c size=1 />",
            "<quad size=1 width=1/>k<quad size=1 width=1/><quad size=1 width=1/>", "AkAA", [0, 2, 3] },
        { "<color=red><color=blue>a</color>b</color>", "<color=red><color=blue>a</color>b</color>", "ab", [] },
        // An authored quad keeps its place in the plain string, so later images stay on their own quads.
        { "<quad size=10/>x<img name=p size=10 />", "<quad" + Nb + "size=10/>x<quad size=10 width=1/>", "\uFFFCxA", [2] },
        { "a\nb\tc\r", "a\nb\tc\r", "abc", [] },
        { "<b>粗</b><i>斜</i><size=30>大</size><material=1>材</material>", "<b>粗</b><i>斜</i><size=30>大</size><material=1>材</material>", "粗斜大材", [] },
        // Digits of other scripts are no size: the tag stays as written.
        { "<img name=p size=１０ />", "<img" + Nb + "name=p" + Nb + "size=１０" + Nb + "/>", "<img" + Nb + "name=p" + Nb + "size=１０" + Nb + "/>", [] },
        { RichTextUtil.Escape("<b>x</b><href=evil>y</h>"), RichTextUtil.Escape("<b>x</b><href=evil>y</h>"), "<b>x</b><href=evil>y</h>", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SetStringsBecomeDisplayAndPlainStrings(string text, string display, string plain, int[] imageIndices)
    {
        var r = Rewrite(text);
        Assert.Equal(display, r.Display);
        Assert.Equal(plain, r.Plain);
        Assert.Equal(imageIndices, r.Images.Select(i => i.ReplaceStartIndex));
    }

    /// <summary>
    /// Takes the input column of Cases, so a row added there is laid out by the generator as well.
    /// </summary>
    public static TheoryData<string> Texts()
    {
        var texts = new TheoryData<string>();
        foreach (var row in Cases) texts.Add((string)row[0]);
        return texts;
    }

    /// <summary>
    /// Four vertices per plain character let an image find its quad: "xyAz" gives 16 vertices, and
    /// the image at index 2 starts at vertex 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void ThePlainStringHasOneCharacterPerQuadOfTheDisplayString(string text)
    {
        var r = Rewrite(text);
        var gen = new TextGenerator();
        var settings = TextGenerationSettings.Default(TestFonts.Game);
        settings.fontSize = FontSize;
        // Large enough that no text is cut off, since missing quads would break the vertex count.
        settings.generationExtents = new Vector2(10000, 10000);
        gen.Populate(r.Display, settings);
        Assert.Equal(r.Plain.Length * 4, gen.VertexCount);
        // Zero texture coordinates tell a placeholder quad from a glyph, so an index that is off
        // by one fails here.
        foreach (var image in r.Images) Assert.Equal(Vector4.Zero, gen.Verts[4 * image.ReplaceStartIndex].uv0);
    }

    /// <summary>
    /// In the plain string "go the shop, x" the first link starts after three characters and is
    /// eight long, the second is the x at 13, and the empty link sits at 14, one past the last
    /// character, with length 0.
    /// </summary>
    [Fact]
    public void LinksKeepTheirNameContentAndPlainPosition()
    {
        var r = Rewrite("go <href=my shop>the shop</h>, <href=>x</h><href=e></h>");
        Assert.Equal(["my" + Nb + "shop", "", "e"], r.Links.Select(l => l.name));
        Assert.Equal([3, 13, 14], r.Links.Select(l => l.startIndex));
        Assert.Equal([8, 1, 0], r.Links.Select(l => l.length));
        Assert.Equal("go" + Nb + "the" + Nb + "shop," + Nb + "x", r.Plain);
    }

    [Fact]
    public void ImagePathsKeepTheirSpacesAsNoBreakSpaces()
    {
        var r = Rewrite("<img name=ui/my icon.png size=12 />");
        Assert.Equal("ui/my" + Nb + "icon.png", Assert.Single(r.Images).Path);
    }

    /// <summary>
    /// With a font size of 20, "50%" gives 10. Zero and a lone percent sign fall back to the font
    /// size, while a small positive size such as ".5" is kept, and "1000" is held to the upper
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("32", 32f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(".5", 0.5f)]
    [InlineData("0", FontSize)]
    [InlineData("50%", FontSize / 2f)]
    [InlineData("1000", RichText.MaxImageSizeFactor * FontSize)]
    [InlineData("%", FontSize)]
    public void ImageSizesReadAsInvariantDecimalsPercentagesOfTheFontSizeAndClamped(string size, float expected)
    {
        Assert.Equal(expected, RichText.ReadImageSize(size, FontSize));
    }
}
