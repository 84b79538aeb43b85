using System.Numerics;
using Engine.Rendering;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>
/// A TrueType font (a .ttf, or one face of a .ttc) with a dynamic glyph atlas: glyphs are rasterised with
/// stb_truetype the first time a size and style asks for them and packed into one Alpha8 texture, shared by
/// every size. When the atlas is full it is cleared and doubled (up to <see cref="MaxAtlasSize"/>) and
/// <see cref="TextureRebuilt"/> is raised, so that texts lay themselves out again. Main thread only.
/// </summary>
public sealed unsafe class Font : EngineObject
{
    /// <summary>The game's font, relative to the streaming folder (the content build copies it there).</summary>
    public const string DefaultFontPath = "fonts/wqy-microhei.ttc";
    public const int InitialAtlasSize = 512;
    public const int MaxAtlasSize = 4096;
    /// <summary>Rasterised sizes are clamped to this many pixels; larger text is drawn from scaled-up glyphs.</summary>
    public const int MaxPixelSize = 320;

    private static Font? s_default;
    private static bool s_defaultMissingSaid;

    private readonly stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap, _unitsPerEm;
    private readonly Dictionary<long, FontGlyph> _glyphs = [];
    private readonly Dictionary<int, FontMetrics> _metrics = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly GlyphAtlas _atlas;
    private readonly Texture2D _texture;
    private bool _dirty = true;
    private byte[] _scratch = new byte[64 * 64];

    private Font(byte[] data, int faceIndex, string name)
    {
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0) throw new ArgumentException($"data: no font face {faceIndex} in \"{name}\"", nameof(data));
        _info = CreateFont(data, offset) ?? throw new ArgumentException($"data: \"{name}\" is not a TrueType font", nameof(data));
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        _unitsPerEm = ttUSHORT(_info.data + _info.head + 18);
        if (_unitsPerEm <= 0) _unitsPerEm = 1000;
        Name = name;
        _atlas = new GlyphAtlas(InitialAtlasSize);
        _texture = new Texture2D(InitialAtlasSize, InitialAtlasSize, TextureFormat.Alpha8, mipChain: true, linear: true)
        {
            Name = name + " atlas",
            FilterMode = FilterMode.Trilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
    }

    /// <summary>Raised after a font's atlas was cleared: every text drawn with it must lay itself out again.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The game's font from the streaming folder, loaded once; null (and an error logged) when it is missing.</summary>
    public static Font? GetDefault()
    {
        if (IsAlive(s_default)) return s_default;
        string path = Path.Combine(Folders.StreamingAssetsPath, DefaultFontPath);
        if (!File.Exists(path))
        {
            if (!s_defaultMissingSaid) Log.Error($"Font: the game's font \"{path}\" is missing (scripts/setup installs it, the content build copies it)");
            s_defaultMissingSaid = true;
            return null;
        }
        s_default = CreateFromFile(path);
        return s_default;
    }

    /// <summary>Makes the font of face <paramref name="faceIndex"/> of a .ttf or .ttc file's bytes.</summary>
    public static Font Create(byte[] data, int faceIndex = 0, string name = "Font")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(data, faceIndex, name);
    }

    public static Font CreateFromFile(string path, int faceIndex = 0) =>
        Create(File.ReadAllBytes(path), faceIndex, Path.GetFileNameWithoutExtension(path));

    /// <summary>The atlas; pixels added since the last call go to the GPU now.</summary>
    public Texture2D Texture
    {
        get
        {
            if (_dirty && !IsDestroyed)
            {
                _texture.LoadRawTextureData(_atlas.Pixels);
                _texture.Apply(true);
                _dirty = false;
            }
            return _texture;
        }
    }

    public bool Dynamic => true;

    /// <summary>Counts the atlas rebuilds; a layout made under an older count points at pixels that are gone.</summary>
    internal int AtlasGeneration { get; private set; }

    internal int AtlasSize => _atlas.Size;

    internal ReadOnlySpan<byte> AtlasPixels => _atlas.Pixels;

    internal int GlyphCount => _glyphs.Count;

    public bool HasCharacter(int codepoint) => GlyphIndex(codepoint) != 0;

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Rasterises the characters at a size and style now, so that a later layout finds them in the atlas.</summary>
    public void RequestCharactersInTexture(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters, i) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            GetGlyph(cp, size, bold);
        }
    }

    internal FontMetrics GetMetrics(int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (_metrics.TryGetValue(pixelSize, out var m)) return m;
        float scale = (float)pixelSize / _unitsPerEm;
        int ascent = (int)MathF.Round(_ascent * scale);
        int descent = (int)MathF.Round(_descent * scale);
        int gap = (int)MathF.Round(_lineGap * scale);
        m = new FontMetrics(ascent, descent, Math.Max(1, ascent - descent + gap));
        _metrics[pixelSize] = m;
        return m;
    }

    /// <summary>Scales a size above <see cref="MaxPixelSize"/> is drawn with relative to the clamped raster size.</summary>
    internal static float RasterScale(int pixelSize) => pixelSize > MaxPixelSize ? (float)pixelSize / MaxPixelSize : 1f;

    private static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    /// <summary>The glyph of a code point at a pixel size (the missing-glyph shape when the font lacks it).</summary>
    internal FontGlyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        pixelSize = ClampSize(pixelSize);
        long key = ((long)pixelSize << 32) | (bold ? 1L << 31 : 0) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Rasterise(codepoint, pixelSize, bold);
        _glyphs[key] = glyph;
        return glyph;
    }

    private int GlyphIndex(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int index)) return index;
        index = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphIndex[codepoint] = index;
        return index;
    }

    private FontGlyph Rasterise(int codepoint, int pixelSize, bool bold)
    {
        int index = GlyphIndex(codepoint);
        float scale = (float)pixelSize / _unitsPerEm;
        int advanceUnits, lsb;
        stbtt_GetGlyphHMetrics(_info, index, &advanceUnits, &lsb);
        // Bold thickens the strokes by about a twentieth of the size and advances by as much more.
        int thicken = bold ? Math.Max(1, (int)MathF.Round(pixelSize / 20f)) : 0;
        int advance = (int)MathF.Round(advanceUnits * scale) + thicken;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, index, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || stbtt_IsGlyphEmpty(_info, index) != 0)
        {
            var m = GetMetrics(pixelSize);
            float texel = 1f / _atlas.Size;
            return new FontGlyph(Math.Max(1, advance), 0, m.Descent, Math.Max(1, advance), m.Ascent,
                new Vector2(texel, texel), new Vector2(3 * texel, 3 * texel));
        }
        int bw = w + thicken, bh = h + thicken;
        if (_scratch.Length < bw * bh) _scratch = new byte[bw * bh * 2];
        var bitmap = _scratch.AsSpan(0, bw * bh);
        bitmap.Clear();
        fixed (byte* p = _scratch) stbtt_MakeGlyphBitmap(_info, p, w, h, bw, scale, scale, index);
        if (thicken > 0) Thicken(bitmap, bw, bh, thicken);
        if (!_atlas.TryPack(bw, bh, out int ax, out int ay))
        {
            Rebuild();
            if (!_atlas.TryPack(bw, bh, out ax, out ay))
                throw new InvalidOperationException($"Font \"{Name}\": a {bw}x{bh} glyph does not fit an empty atlas");
        }
        _atlas.Blit(bitmap, bw, bh, ax, ay);
        _dirty = true;
        float inv = 1f / _atlas.Size;
        // stb's box is y-down from the baseline; ours is y-up.
        return new FontGlyph(Math.Max(1, advance), x0, -y1 - thicken, x0 + bw, -y0,
            new Vector2(ax * inv, ay * inv), new Vector2((ax + bw) * inv, (ay + bh) * inv));
    }

    /// <summary>Grows each stroke to the right and downwards by <paramref name="by"/> pixels (a running maximum).</summary>
    private static void Thicken(Span<byte> bitmap, int width, int height, int by)
    {
        for (int y = 0; y < height; y++)
        {
            var row = bitmap.Slice(y * width, width);
            for (int x = width - 1; x >= 0; x--)
                for (int k = 1; k <= by && x - k >= 0; k++)
                    if (row[x - k] > row[x]) row[x] = row[x - k];
        }
        for (int y = height - 1; y >= 0; y--)
            for (int x = 0; x < width; x++)
                for (int k = 1; k <= by && y - k >= 0; k++)
                {
                    byte above = bitmap[(y - k) * width + x];
                    if (above > bitmap[y * width + x]) bitmap[y * width + x] = above;
                }
    }

    /// <summary>Empties the atlas, doubled while below the largest size, and tells every text about it.</summary>
    internal void Rebuild()
    {
        int size = Math.Min(_atlas.Size * 2, MaxAtlasSize);
        _atlas.Reset(size);
        _texture.Reinitialize(size, size);
        _glyphs.Clear();
        _dirty = true;
        AtlasGeneration++;
        TextureRebuilt?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        DestroyImmediate(_texture);
        _info.Dispose();
        if (ReferenceEquals(s_default, this)) s_default = null;
    }
}
