/*
 * Checks a vertical text by the mesh it builds rather than by pixels. Vertical lays out a string
 * in a rectangle measured in cells and forces a canvas update, Quads reduces the resulting
 * vertices to one entry per quad, and AssertAt compares an entry with the centre that Cell
 * computes for a column and row. Quad indexes follow the drawn characters, so line feeds and
 * colour tags do not count, while characters that do not fit still do. The sandbox captures the
 * log, which the tab test reads.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>Vertical text: which cell each character's quad lands in.</summary>
public class TextExtendVTests : IDisposable
{
    /// <summary>
    /// Side of a cell in units. It serves as both the displayed font size and the factor for
    /// rectangle sizes, so 3.5 by 4.5 cells is a rectangle of 70 x 90.
    /// </summary>
    private const float G = 20;
    private readonly EngineSandbox _sandbox = new("textextendv");

    public void Dispose() => _sandbox.Dispose();

    private static TextExtendV Vertical(string text, float cellsWide, float cellsHigh, Action<TextExtendV>? setup = null, Vector2? pivot = null)
    {
        var t = TextScene.Element<TextExtendV>(TextScene.Canvas(), new Vector2(cellsWide * G, cellsHigh * G), pivot);
        t.realFontSize = (int)G;
        // The setup runs before the text is set and the canvas updated, so the one forced layout
        // already sees its settings.
        setup?.Invoke(t);
        t.text = text;
        Canvas.ForceUpdateCanvases();
        return t;
    }

    /// <summary>The centre of each quad of the built mesh, whether it still has an area, and its left and right edges.</summary>
    private static List<(Vector2 Centre, bool Drawn, float Left, float Right)> Quads(TextExtendV t)
    {
        var v = t.CanvasRenderer.Mesh!.Vertices;
        var quads = new List<(Vector2, bool, float, float)>();
        // Four vertices make a quad, and corners k and k + 2 are opposite each other. Their
        // average is the centre, and when they coincide the quad has collapsed to a point and
        // counts as not drawn.
        for (int k = 0; k + 3 < v.Length; k += 4)
            quads.Add((new Vector2(v[k].X + v[k + 2].X, v[k].Y + v[k + 2].Y) / 2, v[k] != v[k + 2], v[k].X, v[k + 1].X));
        return quads;
    }

    /// <summary>Centre of cell (column, row), right to left, from the rectangle's centre, without gaps.</summary>
    private static Vector2 Cell(float cellsWide, float cellsHigh, int col, int row, bool leftToRight = false) => new(
        leftToRight ? (col + 0.5f) * G - cellsWide * G / 2 : cellsWide * G / 2 - (col + 0.5f) * G,
        cellsHigh * G / 2 - (row + 0.5f) * G);

    /// <summary>
    /// The height must match to 0.01, but the horizontal tolerance is 2 units by default; tests
    /// that need exact centring pass 0.01.
    /// </summary>
    private static void AssertAt(Vector2 expected, (Vector2 Centre, bool Drawn, float Left, float Right) quad, string what, float tolerance = 2f)
    {
        Assert.True(quad.Drawn, $"{what} is not drawn");
        Assert.True(Math.Abs(expected.X - quad.Centre.X) <= tolerance && Math.Abs(expected.Y - quad.Centre.Y) <= 0.01f,
            $"{what}: expected near {expected}, got {quad.Centre}");
    }

    private const string Fourteen = "一二三四五六七八九十百千万亿";

    [Fact]
    public void ColumnsRunRightToLeftTopToBottomAndWhatDoesNotFitIsNotDrawn()
    {
        // The 70 x 90 rectangle holds 3 columns of 4 rows, so 12 of the 14 characters fit. The
        // last two keep their quads in the mesh, collapsed, which is why the count stays 14.
        var q = Quads(Vertical(Fourteen, 3.5f, 4.5f));
        Assert.Equal(14, q.Count);
        for (int k = 0; k < 12; k++) AssertAt(Cell(3.5f, 4.5f, k / 4, k % 4), q[k], Fourteen[k].ToString());
        Assert.False(q[12].Drawn);
        Assert.False(q[13].Drawn);
    }

    [Theory]
    [InlineData(4f, 4f, 3, 3)]
    [InlineData(3f, 10f, 2, 9)]
    public void RowsAndColumnsMustTakeStrictlyLessThanTheRectangle(float wide, float high, int columns, int rows)
    {
        // The 28 characters overfill both grids. An exact fit loses its last row and column: 4 x 4
        // cells give 3 x 3 = 9 drawn, and 3 x 10 give 2 x 9 = 18.
        var q = Quads(Vertical(Fourteen + Fourteen, wide, high));
        Assert.Equal(columns * rows, q.Count(x => x.Drawn));
        AssertAt(Cell(wide, high, 0, rows - 1), q[rows - 1], "the last row of the first column");
        AssertAt(Cell(wide, high, 1, 0), q[rows], "the first row of the second column");
    }

    [Fact]
    public void ALineFeedStartsTheNextColumnAndOneAfterAFullColumnLeavesOneEmpty()
    {
        // The line feed has no quad, so 三 is quad 2 although it is character 3.
        var mid = Quads(Vertical("一二\n三", 3.5f, 4.5f));
        AssertAt(Cell(3.5f, 4.5f, 1, 0), mid[2], "after the line feed");

        // The four characters fill column 0 and the line feed still advances one more, so column 1
        // stays empty and 五 lands in column 2.
        var full = Quads(Vertical("一二三四\n五", 3.5f, 4.5f));
        AssertAt(Cell(3.5f, 4.5f, 2, 0), full[4], "after a full column and a line feed");

        var coloured = Quads(Vertical("一\n<color=red>二</color>三", 3.5f, 4.5f));
        AssertAt(Cell(3.5f, 4.5f, 1, 0), coloured[1], "a coloured character after the line feed");
        AssertAt(Cell(3.5f, 4.5f, 1, 1), coloured[2], "the character after the colour");
    }

    [Fact]
    public void LeftToRightAndRowGapsMoveTheCells()
    {
        // With four rows to a column, the fifth character (quad 4) is the first to show which way
        // the columns advance.
        var ltr = Quads(Vertical("一二三四五", 3.5f, 4.5f, t => t.m_isLeft2Right = true));
        AssertAt(Cell(3.5f, 4.5f, 0, 0, true), ltr[0], "first, left to right");
        AssertAt(Cell(3.5f, 4.5f, 1, 0, true), ltr[4], "fifth, left to right");

        // The pitch between rows is the cell times the spacing: 20 * 1.5 = 30.
        var spaced = Quads(Vertical("一二三", 2.5f, 10f, t => t.m_VerticalSpace = 1.5f));
        Assert.Equal(30, spaced[0].Centre.Y - spaced[1].Centre.Y, 3);
        Assert.Equal(30, spaced[1].Centre.Y - spaced[2].Centre.Y, 3);
    }

    [Fact]
    public void LatinLettersAreCentredInTheirCells()
    {
        // A narrow and a wide letter both have to hit the cell's centre within 0.01, which an
        // offset fitted to one width would not do.
        var q = Quads(Vertical("iW", 1.5f, 4.5f));
        AssertAt(Cell(1.5f, 4.5f, 0, 0), q[0], "i", 0.01f);
        AssertAt(Cell(1.5f, 4.5f, 0, 1), q[1], "W", 0.01f);
    }

    [Fact]
    public void ShortDigitRunsShareACellSideBySideAndLongerOnesDoNot()
    {
        // Runs of 2 (at the start), 3 and 4 digits with maxComboNum 3.
        var t = Vertical("12中345中6789", 1.5f, 20f, t => t.m_maxComboNum = 3);
        // Quads 0-1 are "12", 2 is 中, 3-5 are "345", 6 is 中 and 7-10 are "6789". A grouped run
        // takes one row, so these start at rows 0, 1, 2, 3 and 4.
        var q = Quads(t);
        float x = Cell(1.5f, 20f, 0, 0).X;
        Assert.Equal(q[0].Centre.Y, q[1].Centre.Y, 3);
        Assert.True(q[0].Centre.X < q[1].Centre.X);
        // The run as a whole is centred on the cell.
        Assert.Equal(x, (q[0].Left + q[1].Right) / 2, 2);
        AssertAt(Cell(1.5f, 20f, 0, 1), q[2], "中 after the pair");
        Assert.Equal(q[3].Centre.Y, q[5].Centre.Y, 3);
        Assert.Equal(x, (q[3].Left + q[5].Right) / 2, 2);
        AssertAt(Cell(1.5f, 20f, 0, 3), q[6], "中 after the three");
        // Four digits exceed the limit of 3, so each takes its own row: quad 7 is in row 4 and
        // quad 10 in row 7.
        for (int k = 7; k < 11; k++) AssertAt(Cell(1.5f, 20f, 0, k - 3), q[k], $"digit {k - 6} of four", 0.01f);

        var none = Quads(Vertical("12", 1.5f, 4.5f, t => t.m_maxComboNum = 1));
        AssertAt(Cell(1.5f, 4.5f, 0, 1), none[1], "2 without grouping", 0.01f);
    }

    [Fact]
    public void WithTheOutlineOnAGlyphWithoutInkKeepsTheLaterOnesInTheirCells()
    {
        // The blank must keep its slot of four vertices; if it were dropped, 二 would become quad 1
        // and the count would be 2.
        var q = Quads(Vertical("一\u00A0二", 1.5f, 4.5f, t => t.m_OutlineWidth = 1));
        Assert.Equal(3, q.Count);
        AssertAt(Cell(1.5f, 4.5f, 0, 2), q[2], "二 after the blank", 3f);
    }

    [Fact]
    public void AnyPivotKeepsTheTextInsideItsRectangle()
    {
        // Cell measures from the rectangle's centre, which is the origin only for the default
        // pivot, so the expected centres below are written out.
        var t = Vertical("一二", 1.5f, 4.5f, pivot: new Vector2(0, 1));
        var q = Quads(t);
        // The rectangle spans x 0..30, y -90..0 from its pivot at the top left; the first column is its right 20.
        AssertAt(new Vector2(20, -10), q[0], "first cell");
        AssertAt(new Vector2(20, -30), q[1], "second cell");
    }

    [Fact]
    public void ATabDrawsNothingAndSaysSo()
    {
        // One tab suppresses the whole text, including the characters around it, and logs a
        // message.
        var t = Vertical("一\t二", 1.5f, 4.5f);
        Assert.Equal(0, t.CanvasRenderer.VertexCount);
        Assert.Contains(_sandbox.Logged, l => l.Message == "不支持制表符这种高级东西！！！");
    }

    [Fact]
    public void PreferredSizesAreTheRectangleOfTheLastLayout()
    {
        // Built without the Vertical helper, because the width has to be read before any layout
        // has run, when it is still 0.
        var t = TextScene.Element<TextExtendV>(TextScene.Canvas(), new Vector2(30, 90));
        Assert.Equal(0, t.PreferredWidth);
        t.text = "一";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(30, t.PreferredWidth);
        Assert.Equal(90, t.PreferredHeight);
    }
}
