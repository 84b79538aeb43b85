/*
 * Turns a generated glyph mesh into vertical columns in two steps that must run in order on the
 * same instance. UpdateLayout maps text positions to mesh quads, groups digits, stores the cell
 * measurements in fields and returns one CharInfo per placed character. ConvertToVertical then
 * reads those fields and that list to shift the quads. The static scratch collections and vertices
 * are shared by all instances, so two layouts must not run at the same time.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Lays characters out in vertical columns of square cells, right to left (or left to right), and moves their
/// glyph quads into the cells. Short runs of ASCII digits can share one cell side by side.
/// </summary>
public sealed class VerticalTextLayout
{
    /// <summary>
    /// Maps a text index to a quad index in the mesh, or to -1 for a space or zero-width character,
    /// which is counted as having no quad. For "a b" it holds 0, -1, 1.
    /// </summary>
    private static readonly List<int> s_textIdx2ChIdx = [];
    private static readonly Dictionary<int, ComboNumInfo> tmpComboNumInfo = [];
    private static UIVertex leftTop, rightTop, rightBottom, leftBottom;

    private Vector2 extents;
    private float gridSize;
    private Vector2 pivot;
    private float horizontalSpace;
    private float verticalSpace;

    /// <summary>
    /// Returns the width last stored by UpdateLayout, not a measurement of the text. It is zero
    /// before the first layout, and a call that stops at a tab leaves the earlier value.
    /// </summary>
    public float GetPreferredWidth() => extents.X;

    public float GetPreferredHeight() => extents.Y;

    private float ColumnsWidth(int n) => n == 0 ? 0 : n * gridSize + (n - 1) * horizontalSpace;

    private float RowsHeight(int n) => n == 0 ? 0 : n * gridSize + (n - 1) * verticalSpace;

    /// <summary>
    /// Gives X relative to the rectangle's centre. With a width of 100, cells of 20 and gaps of 5,
    /// columns 0 and 1 lie at 40 and 15 from right to left, or at -40 and -15 from left to right.
    /// </summary>
    private float ColumnCentre(int c, bool isLeft2Right) => isLeft2Right
        ? (c + 0.5f) * gridSize - extents.X / 2 + c * horizontalSpace
        : extents.X / 2 - (c + 0.5f) * gridSize - c * horizontalSpace;

    private float RowCentre(int r) => extents.Y / 2 - (r + 0.5f) * gridSize - r * verticalSpace;

    /// <summary>
    /// Assigns every character up to the generator's visible count a column, a row and its digit group; the
    /// result is in text order. <paramref name="horizontalSpace"/> and <paramref name="verticalSpace"/> are the
    /// pitch factors minus 1.
    /// </summary>
    public List<CharInfo> UpdateLayout(VertexHelper toFill, TextGenerator textGenerator, string text, Vector2 extents, Vector2 pivot,
        float gridSize, float horizontalSpace, float verticalSpace, int maxComboNum, float comboNumShiftRate)
    {
        var result = new List<CharInfo>();
        int visible = Math.Min(textGenerator.CharacterCountVisible, text.Length);
        var chars = textGenerator.Characters;
        s_textIdx2ChIdx.Clear();
        int next = 0;
        for (int i = 0; i < visible; i++)
        {
            if (text[i] == '\t')
            {
                Log.Error("不支持制表符这种高级东西！！！");
                // The empty list makes ConvertToVertical clear the mesh, so text with a tab in its
                // visible part shows nothing.
                return result;
            }
            s_textIdx2ChIdx.Add(text[i] != ' ' && chars[i].charWidth != 0 ? next++ : -1);
        }

        // Cleared even when grouping is off, so groups of the previous text cannot leak in.
        // Grouping needs the index map above to be complete, because it reads digit widths from
        // the quads.
        tmpComboNumInfo.Clear();
        if (maxComboNum > 1) GroupDigits(toFill, text, visible, maxComboNum, comboNumShiftRate);

        // Stored before the placing loop because ColumnsWidth and RowsHeight read the fields. The
        // spacing parameters are factors, the fields distances: 0.5 with cells of 20 becomes 10.
        this.extents = extents;
        this.pivot = pivot;
        this.gridSize = gridSize;
        this.horizontalSpace = gridSize * horizontalSpace;
        this.verticalSpace = gridSize * verticalSpace;
        if (extents.Y < gridSize) return result;

        int c = 0, r = 0;
        for (int i = 0; i < visible; i++)
        {
            // A column that would reach the edge exactly counts as not fitting. Characters after
            // the break get no CharInfo, and ConvertToVertical collapses their quads.
            if (ColumnsWidth(c + 1) >= extents.X) break;
            if (RowsHeight(r + 1) >= extents.Y)
            {
                c++;
                r = 0;
                if (ColumnsWidth(c + 1) >= extents.X) break;
            }
            if (chars[i].charWidth == 0)
            {
                if (text[i] == '\n')
                {
                    c++;
                    r = 0;
                }
                continue;
            }
            tmpComboNumInfo.TryGetValue(i, out var combo);
            // A space uses up a row but has no quad to move, so it is left out of the result.
            if (text[i] == ' ')
            {
                r++;
                continue;
            }
            result.Add(new CharInfo { Char = text[i], chIdx = s_textIdx2ChIdx[i], colIdx = c, rowIdx = r, comboNumInfo = combo });
            // Digits of one group share a row, so only the last one advances it: in "12" the 1
            // (index 0 of 2) stays and the 2 moves on.
            if (combo == null || combo.comboNumIdx == combo.comboNumCnt - 1) r++;
        }
        return result;
    }

    private static void GroupDigits(VertexHelper toFill, string text, int visible, int maxComboNum, float comboNumShiftRate)
    {
        for (int i = 0; i < visible;)
        {
            if (!IsDigit(text[i])) { i++; continue; }
            int start = i;
            while (i < visible && IsDigit(text[i])) i++;
            int n = i - start;
            // A run over the limit is not split into groups: with a limit of 2, "123" takes three
            // separate cells.
            if (n < 2 || n > maxComboNum) continue;
            var widths = new float[n];
            float total = 0;
            for (int k = 0; k < n; k++)
            {
                int quad = s_textIdx2ChIdx[start + k];
                if (quad < 0 || quad * 4 + 1 >= toFill.CurrentVertCount) continue;
                widths[k] = (toFill.GetUIVertex(quad * 4 + 1).position.X - toFill.GetUIVertex(quad * 4).position.X) * comboNumShiftRate;
                total += widths[k];
            }
            float sum = 0;
            for (int k = 0; k < n; k++)
            {
                // Keyed by text index, not quad index. centXDiff is the digit's centre measured
                // from the group's centre: two digits of width 8 give -4 and 4.
                tmpComboNumInfo[start + k] = new ComboNumInfo
                {
                    charWidth = widths[k],
                    totalWidth = total,
                    comboNumIdx = k,
                    comboNumCnt = n,
                    centXDiff = sum - total / 2 + widths[k] / 2,
                };
                sum += widths[k];
            }
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    /// <summary>
    /// Moves each listed character's quad into its cell; quads of characters that found no cell collapse to
    /// nothing. With an empty list the mesh is cleared.
    /// </summary>
    public void ConvertToVertical(VertexHelper toFill, List<CharInfo> chars, bool isLeft2Right)
    {
        if (chars.Count == 0)
        {
            toFill.Clear();
            return;
        }
        // Cells are measured from the rectangle's centre, which lies at (0.5 - pivot) x size from the pivot.
        var centre = (new Vector2(0.5f, 0.5f) - pivot) * extents;
        int quads = toFill.CurrentVertCount / 4;
        var placed = new bool[quads];
        foreach (var ch in chars)
        {
            int q = ch.chIdx;
            if (q < 0 || q >= quads) continue;
            placed[q] = true;
            toFill.PopulateUIVertex(ref leftTop, q * 4);
            toFill.PopulateUIVertex(ref rightTop, q * 4 + 1);
            toFill.PopulateUIVertex(ref rightBottom, q * 4 + 2);
            toFill.PopulateUIVertex(ref leftBottom, q * 4 + 3);
            var middle = (leftTop.position + rightBottom.position) / 2;
            float dy = RowCentre(ch.rowIdx) - middle.Y;
            // ASCII glyphs are centred on the column by their measured middle, plus the digit's
            // shift within its group. Other glyphs keep the X they already have in the mesh and
            // are only moved by the column's left edge.
            float dx = ch.Char > '\u007F'
                ? ColumnCentre(ch.colIdx, isLeft2Right) - gridSize / 2
                : ColumnCentre(ch.colIdx, isLeft2Right) - middle.X + (ch.comboNumInfo?.centXDiff ?? 0);
            var offset = new Vector3(dx + centre.X, dy + centre.Y, -middle.Z);
            leftTop.position += offset;
            rightTop.position += offset;
            rightBottom.position += offset;
            leftBottom.position += offset;
            toFill.SetUIVertex(leftTop, q * 4);
            toFill.SetUIVertex(rightTop, q * 4 + 1);
            toFill.SetUIVertex(rightBottom, q * 4 + 2);
            toFill.SetUIVertex(leftBottom, q * 4 + 3);
        }
        // Putting all four corners on one point gives the quad no area, which hides it without
        // changing the vertex count or the indices of other quads.
        for (int q = 0; q < quads; q++)
        {
            if (placed[q]) continue;
            var v = toFill.GetUIVertex(q * 4);
            for (int k = 1; k < 4; k++)
            {
                var w = toFill.GetUIVertex(q * 4 + k);
                w.position = v.position;
                toFill.SetUIVertex(w, q * 4 + k);
            }
        }
    }
}
