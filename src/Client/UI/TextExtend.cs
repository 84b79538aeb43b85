using System.Globalization;
using System.Numerics;
using Client.Bundles;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The game's general text: glyphs laid out at a larger font size and scaled down to <see cref="realFontSize"/>
/// (small text stays sharp), a four-corner gradient, an outline drawn by "Zoa/UI_Font_Outline" from enlarged
/// quads, line breaks that keep numbers whole and lines from starting with punctuation, and a clamped alpha.
/// </summary>
public class TextExtend : Engine.UI.Text
{
    public const float OUTLINE_ADJUST = 1.6f;
    public const string SHADER_NAME = "Zoa/UI_Font_Outline";
    /// <summary>The most line feeds one adjustment inserts.</summary>
    internal const int MaxInsertedLineFeeds = 99;

    private static int s_DefaultFontSize = 48;
    private static readonly string s_NoBreakingSpace = "\u00A0";
    private static readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>Where the outline material comes from: the shared materials; tests give their own.</summary>
    internal static Func<string, Material?> OutlineMaterialSource = SharedMaterials.GetMaterial;

    internal FontSizeType m_FontSizeType = FontSizeType.FontSize_Default;
    internal readonly List<Color> m_GradientColors = [];
    private int m_RealFontSize = 20;
    public Color m_OutlineColor = Color.White;
    public float m_OutlineWidth;
    protected float upScale = 1f;
    public bool m_FixFlash;
    private string? m_LastCheckedText;
    private bool _outlineMaterialUsed;

    public static void SetDefaultUpFontSize(int size) => s_DefaultFontSize = size;

    /// <summary>The displayed font size, 0 to 300.</summary>
    public int realFontSize
    {
        get => m_RealFontSize;
        set
        {
            m_RealFontSize = Math.Clamp(value, 0, 300);
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public override string text
    {
        get => m_Text;
        set => base.text = value != null && value.Contains(' ') ? value.Replace(" ", s_NoBreakingSpace, StringComparison.Ordinal) : value!;
    }

    /// <summary>The colour's alpha, clamped to 0 to 1; red, green and blue stay.</summary>
    internal float alpha
    {
        set
        {
            var c = Color;
            c.a = Math.Clamp(value, 0f, 1f);
            Color = c;
        }
    }

    /// <summary>The font size glyphs are laid out at.</summary>
    internal int GenerationFontSize => m_FontSizeType switch
    {
        FontSizeType.FontSize_Origin => m_RealFontSize,
        FontSizeType.FontSize_32 => 32,
        FontSizeType.FontSize_48 => 48,
        FontSizeType.FontSize_64 => 64,
        _ => s_DefaultFontSize,
    };

    public void SetGradientColor(Color tlColor, Color trColor, Color blColor, Color brColor)
    {
        m_GradientColors.Clear();
        m_GradientColors.AddRange([tlColor, trColor, blColor, brColor]);
        SetVerticesDirty();
    }

    public void SetGradientColor(string tlColorStr, string trColorStr, string blColorStr, string brColorStr)
    {
        if (!ColorUtility.TryParseHtmlString(tlColorStr, out var tl) || !ColorUtility.TryParseHtmlString(trColorStr, out var tr)
            || !ColorUtility.TryParseHtmlString(blColorStr, out var bl) || !ColorUtility.TryParseHtmlString(brColorStr, out var br))
        {
            Log.Error("梯度颜色设定有问题!!!");
            return;
        }
        SetGradientColor(tl, tr, bl, br);
    }

    public void ClearGradientColor() => m_GradientColors.Clear();

    public void SetOutlineColor(Color outlineColor)
    {
        m_OutlineColor = outlineColor;
        SetVerticesDirty();
    }

    /// <summary>The same with the colour as four floats, as the script helper library hands it on.</summary>
    public void SetOutlineColor(float r, float g, float b, float a) => SetOutlineColor(new Color(r, g, b, a));

    /// <summary>Settings for a rectangle of <paramref name="extents"/>: laid out at the generation size in an area enlarged as much.</summary>
    public override TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        int generation = GenerationFontSize;
        // A displayed size of 0 would scale by infinity: measure as for 1, and OnPopulateMesh builds nothing.
        upScale = (float)Math.Max(1, generation) / Math.Max(1, m_RealFontSize);
        var settings = base.GetGenerationSettings(extents * upScale);
        settings.fontSize = Math.Max(1, generation);
        return settings;
    }

    public override Material? MaterialForRendering
    {
        get
        {
            var outline = m_OutlineWidth > 0 ? OutlineMaterialSource(SHADER_NAME) : null;
            if (outline == null) return base.MaterialForRendering;
            var m = outline;
            foreach (var c in SceneObject.Components)
                if (c is IMaterialModifier mod && c is not Behaviour { Enabled: false } && !c.IsDestroyed) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        FollowOutlineWidth();
        if (Font == null || m_RealFontSize <= 0) return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            bool populated = false;
            if (!m_FixFlash && !string.Equals(m_Text, m_LastCheckedText, StringComparison.Ordinal))
            {
                AdjustLineBreaks(settings);
                populated = true;
            }
            GenerateTextMesh(m_Text, settings, toFill, populated);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>The outline is a public field: when it turned on or off, the material follows in this same rebuild.</summary>
    protected void FollowOutlineWidth()
    {
        if (m_OutlineWidth > 0 == _outlineMaterialUsed) return;
        _outlineMaterialUsed = m_OutlineWidth > 0;
        SetMaterialDirty();
    }

    /// <summary>Inserts line feeds into the stored text until no line breaks a number or starts with punctuation.</summary>
    private void AdjustLineBreaks(TextGenerationSettings settings)
    {
        var gen = CachedTextGenerator;
        for (int inserted = 0; ; inserted++)
        {
            gen.Populate(m_Text, settings);
            int at = FindBreakPosition(m_Text, gen.Lines);
            if (at < 0) break;
            if (inserted >= MaxInsertedLineFeeds)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[TextExtend] FormatStr loopGuard reached 100, text may not be fully adjusted. textLen={0}", m_Text.Length));
                break;
            }
            m_Text = m_Text.Insert(at, "\n");
        }
        m_LastCheckedText = m_Text;
        SetLayoutDirty();
    }

    /// <summary>Where a line feed must go so that the next line neither starts with punctuation nor splits a number; -1 for nowhere.</summary>
    internal static int FindBreakPosition(string text, IList<UILineInfo> lines)
    {
        for (int l = 1; l < lines.Count; l++)
        {
            int s = lines[l].startCharIdx, p = lines[l - 1].startCharIdx;
            if (s >= text.Length) return -1;
            if (s - p < 2) continue;
            int a = CharBeforeOutsideTags(text, s, p);
            if (a < 0 || text[a] == '\n') continue;
            char c = text[s];
            int n = c == '%' || IsDigit(c) ? s : -1;
            if (c is not ('(' or '\u300A' or '\uFF08') && IsPunctuation(c))
            {
                if (text[a] == '%' || IsDigit(text[a]))
                {
                    int start = NumberStart(text, a, p);
                    if (start > p && start < s) return start;
                    continue;
                }
                if (!IsPunctuation(text[a])) return a;
            }
            if (n < 0) continue;
            int r = NumberStart(text, n, p);
            if (r > p && r < s) return r;
        }
        return -1;
    }

    /// <summary>The nearest index before <paramref name="s"/> and after <paramref name="p"/> that is not inside a tag; -1 if none.</summary>
    private static int CharBeforeOutsideTags(string text, int s, int p)
    {
        for (int j = s - 1; j > p; j--)
        {
            if (text[j] != '>') return WholeCharStart(text, j, p);
            while (j > p && text[j] != '<') j--;
        }
        return -1;
    }

    /// <summary>
    /// Where the character holding index <paramref name="j"/> starts, with its surrogate pair and combining marks,
    /// so that a line feed never splits it; -1 when that start is not after <paramref name="p"/>.
    /// </summary>
    private static int WholeCharStart(string text, int j, int p)
    {
        while (j > p && (char.IsLowSurrogate(text[j]) && char.IsHighSurrogate(text[j - 1])
            || char.GetUnicodeCategory(text[j]) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark))
            j--;
        return j > p ? j : -1;
    }

    /// <summary>The first index of the number that ends at <paramref name="n"/>, if it starts after <paramref name="p"/>; -1 otherwise.</summary>
    private static int NumberStart(string text, int n, int p)
    {
        int i = n;
        while (true)
        {
            if (i - 1 <= p) return -1;
            char ch = text[i - 1];
            if (IsDigit(ch) || ch == '.') { i--; continue; }
            return IsDigit(text[i]) ? i : -1;
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static bool IsPunctuation(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.ConnectorPunctuation
        or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
        or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation;

    /// <summary>
    /// Builds the mesh from the generator's quads: scaled down by <see cref="upScale"/>, snapped to a pixel,
    /// coloured by the gradient and prepared for the outline. A quad the outline cannot take keeps its place as
    /// an invisible one, so quad k stays character k for derived layouts.
    /// </summary>
    public void GenerateTextMesh(string str, TextGenerationSettings settings, VertexHelper toFill, bool skipPopulate)
    {
        var gen = CachedTextGenerator;
        if (!skipPopulate) gen.Populate(str, settings);
        float u = 1f / PixelsPerUnit;
        var verts = gen.Verts;
        toFill.Clear();
        if (verts.Count == 0) return;
        var first = new Vector2(verts[0].position.X, verts[0].position.Y) * u;
        var r = PixelAdjustPoint(first) - first;
        bool round = r.LengthSquared() >= 1e-10f;
        float width = m_OutlineWidth * OUTLINE_ADJUST;
        bool gradient = m_GradientColors.Count == 4;
        for (int i = 0; i < verts.Count; i++)
        {
            int k = i % 4;
            var v = verts[i];
            if (gradient)
            {
                Color32 g = m_GradientColors[k];
                v.color = new Color32(g.r, g.g, g.b, v.color.a);
            }
            v.position = round
                ? new Vector3((v.position.X * u + r.X) / upScale, (v.position.Y * u + r.Y) / upScale, v.position.Z * u / upScale)
                : v.position * (u / upScale);
            m_TempVerts[k] = v;
            if (k != 3) continue;
            if (!TextOutlineHelper.ProcessQuad(m_TempVerts, width, m_OutlineColor, settings.fontSize))
                for (int j = 0; j < 4; j++)
                {
                    m_TempVerts[j].position = m_TempVerts[0].position;
                    m_TempVerts[j].color.a = 0;
                }
            toFill.AddUIVertexQuad(m_TempVerts);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FontSize = GenerationFontSize;
        upScale = (float)Math.Max(1, GenerationFontSize) / Math.Max(1, m_RealFontSize);
    }

    public override float PreferredWidth
    {
        get
        {
            if (m_RealFontSize <= 0) return 0;
            var settings = GetGenerationSettings(Vector2.Zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(m_Text, settings) / PixelsPerUnit / upScale;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            if (m_RealFontSize <= 0) return 0;
            var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Size.X, 0f));
            return CachedTextGeneratorForLayout.GetPreferredHeight(m_Text, settings) / PixelsPerUnit / upScale;
        }
    }
}
