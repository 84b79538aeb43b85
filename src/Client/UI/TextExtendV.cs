/*
 * Lays out vertical text in two passes over one mesh. The inherited generation fills it with
 * quads, then the private layout object works out each character's place and rewrites the mesh.
 * Both preferred sizes are read from that same object, not from a fresh measurement of the text.
 */
using System.Numerics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Text in vertical columns of square cells the displayed font size wide: glyphs are generated through
/// <see cref="TextExtend"/> in a one-cell column, then each moves into its cell.
/// </summary>
public class TextExtendV : TextExtend
{
    private readonly VerticalTextLayout m_VerticalTextLayout = new();
    public float m_VerticalSpace = 1f;
    public float m_HorizontalSpace = 1f;
    public bool m_isLeft2Right;
    public int m_maxComboNum;
    public float m_comboNumShiftRate = 1f;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        FollowOutlineWidth();
        if (Font == null || realFontSize <= 0) return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            // The column is enlarged with the glyphs: displayed size 20 generated at 48 gives an
            // upScale of 2.4, so a width of 48.
            var settings = GetGenerationSettings(new Vector2(realFontSize, 1));
            settings.horizontalOverflow = HorizontalWrapMode.Wrap;
            settings.verticalOverflow = VerticalWrapMode.Overflow;
            settings.pivot = new Vector2(0, 1);
            // Passing false makes this call populate the generator, which UpdateLayout reads next.
            GenerateTextMesh(m_Text, settings, toFill, false);
            var rt = RectTransform;
            // The spacing fields are neutral at 1: 1 passes 0, 1.5 passes 0.5.
            var chars = m_VerticalTextLayout.UpdateLayout(toFill, CachedTextGenerator, m_Text, rt.Rect.Size, rt.Pivot, realFontSize,
                m_HorizontalSpace - 1, m_VerticalSpace - 1, m_maxComboNum, m_comboNumShiftRate);
            m_VerticalTextLayout.ConvertToVertical(toFill, chars, m_isLeft2Right);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    public override float PreferredWidth => m_VerticalTextLayout.GetPreferredWidth();

    public override float PreferredHeight => m_VerticalTextLayout.GetPreferredHeight();
}
