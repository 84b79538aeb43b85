using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that draws a string: the text generator lays it out in the rectangle (at the canvas's scale, so
/// glyphs are rasterised at the pixels they cover) and the quads go into the mesh in local units, drawn with
/// the font's atlas. A new text takes the game's font. It rebuilds when its atlas is rebuilt.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private TextGenerator? _textCache;
    private TextGenerator? _textCacheForLayout;
    private Action<Font>? _onFontRebuilt;

    /// <summary>The string as stored; derived texts read and write it without the <see cref="text"/> setter's work.</summary>
    protected string m_Text = "";

    /// <summary>Set while this text lays itself out, so that an atlas rebuild it causes does not rebuild it again.</summary>
    protected bool m_DisableFontTextureRebuiltCallback;

    /// <summary>The string drawn (named as scripts know it).</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => IsAlive(_font) ? _font : null;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Generation pixels per local unit: the canvas's scale factor (1 off a canvas).</summary>
    public float PixelsPerUnit => Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;

    /// <summary>The generator of the drawn mesh.</summary>
    public TextGenerator CachedTextGenerator => _textCache ??= new TextGenerator();

    /// <summary>The generator the preferred sizes are measured with, so that measuring leaves the drawn layout alone.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _textCacheForLayout ??= new TextGenerator();

    public override Texture MainTexture => Font is { } f ? f.Texture : Texture2D.WhiteTexture;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>What the generator lays the text out with, for a rectangle of <paramref name="extents"/>.</summary>
    public virtual TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = Font,
        color = Color,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        richText = _richText,
        lineSpacing = _lineSpacing,
        textAnchor = _alignment,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        scaleFactor = PixelsPerUnit,
        generationExtents = extents,
        pivot = RectTransform.Pivot,
    };

    /// <summary>The atlas was rebuilt: the quads point at pixels that are gone.</summary>
    public void FontTextureChanged()
    {
        if (m_DisableFontTextureRebuiltCallback || !IsActive()) return;
        CachedTextGenerator.Invalidate();
        // During the graphics rebuild a mark would wait a frame with broken glyphs on screen: rebuild now.
        if (CanvasUpdateRegistry.IsRebuildingGraphics || CanvasUpdateRegistry.IsRebuildingLayout) UpdateGeometry();
        else SetVerticesDirty();
    }

    protected override void UpdateGeometry()
    {
        base.UpdateGeometry();
        // Glyphs added by this layout reach the GPU before the frame draws.
        _ = Font?.Texture;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        var font = Font;
        if (font == null) return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            CachedTextGenerator.Populate(m_Text, settings);
            AddGeneratedQuads(toFill, CachedTextGenerator.VertexSpan, 1f / PixelsPerUnit);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>Copies generated vertices into the mesh in local units, moved so that the first lands on a whole pixel.</summary>
    private void AddGeneratedQuads(VertexHelper toFill, ReadOnlySpan<UIVertex> verts, float unitsPerPixel)
    {
        if (verts.Length == 0) return;
        var first = new Vector2(verts[0].position.X, verts[0].position.Y) * unitsPerPixel;
        var offset = PixelAdjustPoint(first) - first;
        // Quad by quad straight into the helper: a quad array would be garbage at every change of the text.
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            int start = toFill.CurrentVertCount;
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position = new Vector3(v.position.X * unitsPerPixel + offset.X, v.position.Y * unitsPerPixel + offset.Y, v.position.Z * unitsPerPixel);
                toFill.AddVert(v);
            }
            toFill.AddTriangle(start, start + 1, start + 2);
            toFill.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        _font ??= Font.GetDefault();
    }

    protected internal override void OnEnable()
    {
        _onFontRebuilt ??= f =>
        {
            if (ReferenceEquals(f, _font)) FontTextureChanged();
        };
        Font.TextureRebuilt += _onFontRebuilt;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Font.TextureRebuilt -= _onFontRebuilt;
        base.OnDisable();
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            var settings = GetGenerationSettings(Vector2.Zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(m_Text, settings) / PixelsPerUnit;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Size.X, 0f));
            return CachedTextGeneratorForLayout.GetPreferredHeight(m_Text, settings) / PixelsPerUnit;
        }
    }

    public override void SetNativeSize()
    {
        RectTransform.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }
}
