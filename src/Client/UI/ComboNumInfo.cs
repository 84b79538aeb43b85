using System.Globalization;

namespace Client.UI;

/// <summary>One digit of a run set side by side in one cell of vertical text.</summary>
public sealed class ComboNumInfo
{
    public float charWidth;
    public float totalWidth;
    public int comboNumIdx;
    public int comboNumCnt;
    /// <summary>How far the digit's centre lies from the cell's centre, horizontally.</summary>
    public float centXDiff;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}    {1}/{2}", centXDiff, comboNumIdx, comboNumCnt);
}
