namespace Client.UI;

/// <summary>One character placed by the vertical layout: its glyph quad, its column and row, its digit group.</summary>
public sealed class CharInfo
{
    public char Char;
    public int chIdx;
    public int colIdx;
    public int rowIdx;
    public ComboNumInfo? comboNumInfo;
}
