namespace Client.UI;

/// <summary>The font size a <see cref="TextExtend"/> lays its glyphs out at before scaling them to its displayed size.</summary>
public enum FontSizeType
{
    FontSize_Origin = 0,
    FontSize_32 = 1,
    FontSize_48 = 2,
    FontSize_64 = 3,
    FontSize_Default = 4,
}
