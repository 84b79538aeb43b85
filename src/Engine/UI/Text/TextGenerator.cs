/*
 * Turns a string into positioned, textured quads in stages that must run in order. Populate
 * returns early when nothing it depends on changed, and otherwise runs Build. Build has Measure
 * fill one Element per UTF-16 code unit, then BreakLines groups those elements into Line records,
 * and last walks the lines to place characters and emit four vertices per quad. The stages hand
 * results on through fields, so an instance holds one layout at a time. The preferred-size methods
 * run the same path and replace that layout.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Lays a string out into glyph quads: rich-text tags, wrapping, lines, alignment and truncation, by the rules
/// of docs/text.md (one quad per character, in order; indices count tags). Vertices, characters and lines are
/// in the generation's pixels (sizes and extents times <see cref="TextGenerationSettings.scaleFactor"/>),
/// relative to the rectangle's pivot, y up. Populating the same string with the same settings again is free.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>The largest size a size tag can ask for, in pixels; larger values are clamped.</summary>
    public const int MaxTagSize = 300;
    /// <summary>How far an italic glyph's top leans right, per pixel of height above the baseline.</summary>
    public const float ItalicSlant = 0.21f;
    /// <summary>
    /// Slack for comparing summed pixel sizes with scaled extents, so that float rounding does not
    /// wrap or cut a line that fits exactly.
    /// </summary>
    private const float Tolerance = 0.001f;

    private readonly List<UIVertex> _verts = [];
    private readonly List<UICharInfo> _chars = [];
    private readonly List<UILineInfo> _lines = [];
    /// <summary>
    /// Every line of the last layout, cut-off ones included, whereas _lines receives only the shown
    /// ones. The preferred sizes are read from here.
    /// </summary>
    private readonly List<Line> _layout = [];
    private readonly List<int> _quadSources = [];
    private readonly RichTextTags _tags = new();
    private readonly List<int> _sizeStack = [];
    private readonly List<Color> _colorStack = [];
    /// <summary>
    /// Indexed by code unit of the last measured text. The array is reused and only grows, so
    /// entries past the text's length are stale and loops must stop at that length.
    /// </summary>
    private Element[] _elements = [];
    /// <summary>
    /// Set by Measure together with _baseSize, because AddLine needs both while lines are being
    /// broken.
    /// </summary>
    private Font? _font;
    private int _baseSize = 1;
    /// <summary>
    /// This field and the next three are the cache key that Populate compares. The atlas generation
    /// belongs to it because a rebuilt atlas makes the stored texture coordinates wrong even for
    /// the same string.
    /// </summary>
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastGeneration = -1;
    private bool _valid;

    public TextGenerator()
    {
        // These wrappers are live views, so the lists behind them must be cleared and refilled,
        // never replaced.
        Verts = new ReadOnlyCollection<UIVertex>(_verts);
        Characters = new ReadOnlyCollection<UICharInfo>(_chars);
        Lines = new ReadOnlyCollection<UILineInfo>(_lines);
    }

    public IList<UIVertex> Verts { get; }
    public IList<UICharInfo> Characters { get; }
    public IList<UILineInfo> Lines { get; }
    public int VertexCount => _verts.Count;
    public int CharacterCount => _chars.Count;
    /// <summary>The index just past the last shown line: the text's length when nothing is cut off.</summary>
    public int CharacterCountVisible { get; private set; }
    public int LineCount => _lines.Count;
    /// <summary>The generation rectangle, in pixels, relative to the pivot.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>
    /// Points straight into the list's storage, so it must not be used after the next layout
    /// changes the list.
    /// </summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_verts);

    /// <summary>For each quad of the last layout, the index of the code unit it was made for.</summary>
    internal IReadOnlyList<int> QuadSources => _quadSources;

    /// <summary>Whether the code unit at <paramref name="index"/> gets a quad when it is not part of a tag.</summary>
    public static bool HasQuad(string text, int index)
    {
        char c = text[index];
        if (c is ' ' or '\t' or '\n') return false;
        // A surrogate pair gets one quad, made for its high half. A low surrogate without a high
        // one before it goes on to the category test.
        if (char.IsLowSurrogate(c) && index > 0 && char.IsHighSurrogate(text[index - 1])) return false;
        return CharUnicodeInfo.GetUnicodeCategory(text, index) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
    }

    /// <summary>Makes the next <see cref="Populate"/> lay the text out even when nothing changed.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays <paramref name="str"/> out; false (and nothing generated) without a font.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        var font = settings.font;
        if (EngineObject.IsAbsent(font))
        {
            Clear();
            _valid = false;
            return false;
        }
        if (_valid && settings == _lastSettings && string.Equals(str, _lastText, StringComparison.Ordinal) && font.AtlasGeneration == _lastGeneration)
            return true;
        // A layout that filled the atlas points at pixels the rebuild threw away: lay it out again on the new atlas.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Read before the layout, so that a rebuild caused by fetching glyphs during Build
            // shows up as a changed number afterwards.
            int generation = font.AtlasGeneration;
            Build(str, settings, font);
            if (font.AtlasGeneration == generation) break;
        }
        _lastText = str;
        _lastSettings = settings;
        _lastGeneration = font.AtlasGeneration;
        _valid = true;
        return true;
    }

    /// <summary>The widest line of the text laid out without wrapping, in pixels.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        // The settings are a struct passed by value, so these changes do not reach the caller.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(str, settings);
        // Stays 0 without a font or with an empty string, since Build then leaves no lines. Line
        // widths end at the last inked element, so trailing spaces do not count.
        float width = 0;
        foreach (var line in _layout) width = MathF.Max(width, line.Width);
        return width;
    }

    /// <summary>The height of all Lines, wrapped at the settings' width when wrapping is on, in pixels.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(str, settings);
        return BlockHeight(_layout.Count, settings.lineSpacing);
    }

    private void Clear()
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        _layout.Clear();
        _quadSources.Clear();
        CharacterCountVisible = 0;
    }

    private void Build(string str, TextGenerationSettings settings, Font font)
    {
        Clear();
        float scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        float extW = settings.generationExtents.X * scale, extH = settings.generationExtents.Y * scale;
        // The origin is the pivot. With a 200 × 100 rectangle and pivot (0.5, 0.5), left is -100,
        // top is 50 and the bottom edge is -50.
        float left = -settings.pivot.X * extW, top = (1 - settings.pivot.Y) * extH;
        RectExtents = new Rect(left, top - extH, extW, extH);
        int n = str.Length;
        if (n == 0) return;

        Measure(str, settings, font, scale);
        // With an infinite width no element can overflow, so only newlines end a line.
        BreakLines(n, settings.horizontalOverflow == HorizontalWrapMode.Wrap ? extW : float.PositiveInfinity);

        float spacing = settings.lineSpacing;
        int shown = _layout.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < _layout.Count && BlockHeight(shown + 1, spacing) <= extH + Tolerance) shown++;
        }
        float blockH = BlockHeight(shown, spacing);
        int anchor = (int)settings.textAnchor;
        // The anchor's values run row by row, three to a row. MiddleRight is 5: 5 % 3 = 2 gives
        // 1.0 (right) and 5 / 3 = 1 gives 0.5 (middle).
        float alignX = (anchor % 3) * 0.5f, alignY = (anchor / 3) * 0.5f;
        // Flooring moves the block by whole pixels. A block taller than the rectangle gives a
        // negative shift: 80 in 50, centred, starts 15 above the top and runs past both edges.
        float blockTop = top - MathF.Floor((extH - blockH) * alignY);

        _chars.Capacity = Math.Max(_chars.Capacity, n);
        float lineTop = blockTop;
        // Hidden lines are walked too, because the lines together cover the whole text and _chars
        // must get one entry per code unit to keep its indices equal to string indices.
        for (int l = 0; l < _layout.Count; l++)
        {
            var line = _layout[l];
            bool visible = l < shown;
            float x = left + MathF.Floor((extW - line.Width) * alignX);
            float baseline = lineTop - line.Ascent;
            float pen = 0;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var e = ref _elements[i];
                _chars.Add(new UICharInfo { cursorPos = new Vector2(x + pen, lineTop), charWidth = e.Advance });
                // The "or" belongs to the pattern, so this reads as visible and (Glyph or Quad); a
                // hidden line's quads are not emitted either.
                if (visible && e.Kind is ElementKind.Glyph or ElementKind.Quad)
                {
                    Emit(ref e, x + pen, baseline);
                    _quadSources.Add(i);
                }
                pen += e.Advance;
            }
            if (visible)
            {
                _lines.Add(new UILineInfo { startCharIdx = line.Start, height = line.Height, topY = lineTop, leading = 0 });
                CharacterCountVisible = line.End;
            }
            // Spacing stretches the step to the next line only. The height reported in _lines
            // stays unscaled.
            lineTop -= line.Height * spacing;
        }
    }

    /// <summary>
    /// Spacing applies to each line but the last, which counts at its full height. The count must
    /// not exceed the lines in _layout; the parameter hides the property of the same name.
    /// </summary>
    private float BlockHeight(int LineCount, float spacing)
    {
        if (LineCount == 0) return 0;
        float h = 0;
        for (int l = 0; l < LineCount - 1; l++) h += _layout[l].Height * spacing;
        return h + _layout[LineCount - 1].Height;
    }

    /// <summary>Gives every code unit its kind, style and advance.</summary>
    private void Measure(string str, TextGenerationSettings settings, Font font, float scale)
    {
        int n = str.Length;
        if (_elements.Length < n) _elements = new Element[Math.Max(n, _elements.Length * 2)];
        bool rich = settings.richText;
        if (rich) _tags.Resolve(str);
        var tagAt = rich ? _tags.TagAt : default;

        // Rounds to a whole pixel size of at least 1: size 14 at scale 1.5 gives 21.
        int baseSize = Math.Max(1, (int)MathF.Round(Math.Max(1, settings.fontSize) * scale));
        _font = font;
        _baseSize = baseSize;
        _sizeStack.Clear();
        _colorStack.Clear();
        int size = baseSize;
        var baseColor = settings.color;
        Color color = baseColor;
        // Depths rather than flags, so nested or overlapping tags work without a stack. A style
        // set for the whole text starts at 1 and therefore survives closing tags.
        int boldDepth = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italicDepth = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;

        for (int i = 0; i < n; i++)
        {
            ref var e = ref _elements[i];
            // Clears what an earlier text left in the reused array; tags, newlines and skipped
            // units rely on the zero advance.
            e = default;
            int tag = rich ? tagAt[i] : -1;
            if (tag >= 0)
            {
                var span = _tags.Spans[tag];
                e.Kind = ElementKind.Tag;
                // A tag takes effect once, at its first code unit; its other units only take up
                // indices.
                if (span.First == i)
                {
                    switch (span.Kind)
                    {
                        case TagKind.Color:
                            if (span.Closing) Pop(_colorStack, ref color, baseColor);
                            else
                            {
                                // Pushed even when the value cannot be read, so that the closing
                                // tag pops the entry its own opening added.
                                _colorStack.Add(color);
                                if (ColorUtility.TryParseHtmlString(span.Value, out var c)) color = new Color(c.r, c.g, c.b, c.a * baseColor.a);
                            }
                            break;
                        case TagKind.Italic: italicDepth += span.Closing ? -1 : 1; break;
                        case TagKind.Bold: boldDepth += span.Closing ? -1 : 1; break;
                        case TagKind.Size:
                            if (span.Closing) Pop(_sizeStack, ref size, baseSize);
                            else
                            {
                                _sizeStack.Add(size);
                                // The clamp comes before the scale, so a tag asking for 400 at
                                // scale 2 gives 300 × 2 = 600 pixels. An unreadable number keeps
                                // the current size.
                                if (TryParseNumber(span.Value, out float s))
                                    size = Math.Max(1, (int)MathF.Round(Math.Clamp(s, 1, MaxTagSize) * scale));
                            }
                            break;
                        case TagKind.Quad:
                            // Turns this first unit from Tag into Quad with the box's full
                            // advance. The remaining units stay Tag and take no width.
                            MeasureQuad(ref e, span.Value, size, scale, font);
                            break;
                    }
                }
                // The size in force after the tag, which AddLine falls back on for a line that
                // holds nothing but tags.
                e.Size = size;
                e.Color = color;
                e.Italic = italicDepth > 0;
                continue;
            }
            e.Size = size;
            e.Color = color;
            e.Italic = italicDepth > 0;
            bool bold = boldDepth > 0;
            char ch = str[i];
            if (ch == '\n') e.Kind = ElementKind.Newline;
            else if (ch is ' ' or '\t')
            {
                // A tab is as wide as one space; there are no tab stops.
                e.Kind = ElementKind.Space;
                e.Advance = Advance(font.GetGlyph(' ', size, bold), size);
            }
            else if (!HasQuad(str, i)) e.Kind = ElementKind.Skip;
            else
            {
                // Joins a surrogate pair into one code point. The low half gets no advance of its
                // own, as HasQuad turns it into Skip.
                int cp = char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(str[i + 1]) ? char.ConvertToUtf32(ch, str[i + 1]) : ch;
                e.Kind = ElementKind.Glyph;
                e.Glyph = font.GetGlyph(cp, size, bold);
                e.Advance = Advance(e.Glyph, size);
                e.Wide = IsWide(cp);
            }
        }
    }

    /// <summary>
    /// Brings the glyph's advance to the drawn size in whole pixels. At least 1, so the pen moves
    /// on after each glyph.
    /// </summary>
    private static int Advance(in FontGlyph g, int size) => Math.Max(1, (int)MathF.Round(g.Advance * Font.RasterScale(size)));

    private static void Pop<T>(List<T> stack, ref T value, T fallback)
    {
        if (stack.Count == 0) { value = fallback; return; }
        value = stack[^1];
        stack.RemoveAt(stack.Count - 1);
    }

    /// <summary>Reads a tag's number: ASCII digits and a point only, the invariant way.</summary>
    internal static bool TryParseNumber(string s, out float value) =>
        float.TryParse(s.Trim('"', ' ', '\u00A0'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Width and height attributes are a ratio, not pixels; size sets the height. At scale 1,
    /// "size=20 width=2" gives a box 20 high and 20 × 2 / 1 = 40 wide. Unreadable or unknown
    /// attributes are passed over, and a repeated one takes its last readable value.
    /// </summary>
    private static void MeasureQuad(ref Element e, string attributes, int size, float scale, Font font)
    {
        float height = size, aspectW = 1, aspectH = 1;
        foreach (var part in attributes.TrimEnd('/').Split([' ', '\u00A0'], StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) continue;
            string name = part[..eq], value = part[(eq + 1)..].TrimEnd('/');
            if (!TryParseNumber(value, out float v)) continue;
            switch (name)
            {
                case "size": height = Math.Clamp(v, 1, MaxTagSize) * scale; break;
                case "width": aspectW = v; break;
                case "height": aspectH = v; break;
            }
        }
        int h = Math.Max(1, (int)MathF.Round(height));
        // A zero height attribute would divide by zero, so the box becomes square instead.
        int w = aspectH > 0 ? Math.Clamp((int)MathF.Round(h * aspectW / aspectH), 1, 4 * MaxTagSize) : h;
        // The box stands on the descender line of its own size, like a glyph of that size would.
        float bottom = MathF.Round(font.GetMetrics(h).Descent * Font.RasterScale(h));
        e.Kind = ElementKind.Quad;
        e.Advance = w;
        e.Wide = true;
        // Already in final pixels, so Emit does not scale it. The zero texture coordinates land on
        // the atlas's transparent block, so the quad reserves room without showing ink.
        e.Glyph = new FontGlyph(w, 0, bottom, w, bottom + h, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>CJK ideographs, kana, Hangul, full-width forms and CJK punctuation: a line may break before or after each.</summary>
    private static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>
    /// Greedy line breaking over the measured elements. Lines come out contiguous, from 0 to n,
    /// with no index left out. With advances of 10 and a width of 40, "ab cd" overflows at d (50),
    /// breaks after the space, and gives lines [0,3) and [3,5), each 20 wide.
    /// </summary>
    private void BreakLines(int n, float maxWidth)
    {
        // breakAt is the index where a next line could begin, or -1; ink counts the inked elements
        // on the line; inkEnd is the pen after the last of them.
        int lineStart = 0, breakAt = -1, ink = 0;
        float pen = 0, inkEnd = 0;
        int i = 0;
        while (i < n)
        {
            ref var e = ref _elements[i];
            switch (e.Kind)
            {
                case ElementKind.Tag:
                case ElementKind.Skip:
                    i++;
                    continue;
                case ElementKind.Newline:
                    {
                        // Tags opening the next line stay in this one, as at a wrap, so every index belongs to a line.
                        int next = FirstOfLine(i + 1, n);
                        AddLine(lineStart, next, inkEnd);
                        lineStart = next;
                    }
                    (pen, inkEnd, ink, breakAt) = (0, 0, 0, -1);
                    i = lineStart;
                    continue;
                case ElementKind.Space:
                    // Spaces never cause a wrap themselves; they hang past the edge and are left
                    // out of the line's width.
                    pen += e.Advance;
                    breakAt = i + 1;
                    i++;
                    continue;
            }
            // Without the ink test, an element wider than the rectangle would wrap forever; the
            // first on a line is placed whatever its width.
            if (ink > 0 && pen + e.Advance > maxWidth + Tolerance)
            {
                // Breaks right here before a wide element, or when the line offers no earlier
                // opportunity, which splits a long word. Otherwise the whole last word moves down.
                int b = e.Wide || breakAt <= lineStart ? i : breakAt;
                int start = FirstOfLine(b, n);
                AddLine(lineStart, start, MeasureInk(lineStart, b));
                lineStart = start;
                (pen, inkEnd, ink, breakAt) = (0, 0, 0, -1);
                // Units between the break and i now belong to the new line, so pen, ink and
                // breakAt are rebuilt from them. i does not advance, so the overflowing element is
                // tested again against the new line.
                for (int k = start; k < i; k++)
                {
                    ref var r = ref _elements[k];
                    if (r.Kind is ElementKind.Space) { pen += r.Advance; breakAt = k + 1; }
                    else if (r.Kind is ElementKind.Glyph or ElementKind.Quad)
                    {
                        pen += r.Advance;
                        inkEnd = pen;
                        ink++;
                        if (r.Wide) breakAt = k + 1;
                    }
                }
                continue;
            }
            pen += e.Advance;
            inkEnd = pen;
            ink++;
            if (e.Wide) breakAt = i + 1;
            i++;
        }
        // Runs even when the text ends in a newline, which gives a final empty line: "a\n" has
        // two.
        AddLine(lineStart, n, inkEnd);
    }

    /// <summary>Where a line that breaks at <paramref name="at"/> starts: its first code unit outside a tag.</summary>
    private int FirstOfLine(int at, int n)
    {
        while (at < n && _elements[at].Kind == ElementKind.Tag) at++;
        return at;
    }

    /// <summary>
    /// Needed at a wrap because the running inkEnd already includes the word that moves to the next
    /// line.
    /// </summary>
    private float MeasureInk(int from, int to)
    {
        float pen = 0, inkEnd = 0;
        for (int k = from; k < to; k++)
        {
            ref var r = ref _elements[k];
            pen += r.Advance;
            if (r.Kind is ElementKind.Glyph or ElementKind.Quad) inkEnd = pen;
        }
        return inkEnd;
    }

    private void AddLine(int start, int end, float width)
    {
        int ascent = 0, descent = 0, height = 0;
        bool any = false;
        for (int k = start; k < end; k++)
        {
            ref var e = ref _elements[k];
            if (e.Kind is ElementKind.Tag or ElementKind.Skip) continue;
            Grow(e.Size);
            // A quad taller than the text raises the line's ascent so that it does not reach into
            // the line above.
            if (e.Kind == ElementKind.Quad) ascent = Math.Max(ascent, (int)MathF.Ceiling(e.Glyph.Y1));
        }
        // A line with nothing measurable (empty, or only tags) is as high as the size in force there.
        if (!any) Grow(start < end ? _elements[start].Size : start > 0 ? _elements[start - 1].Size : _baseSize);
        // The font's line height may be less than the span of mixed sizes: ascent 16, descent -4
        // and line height 18 give 20.
        _layout.Add(new Line(start, end, width, ascent, descent, Math.Max(height, ascent - descent)));

        void Grow(int size)
        {
            var m = _font!.GetMetrics(size);
            ascent = Math.Max(ascent, (int)MathF.Round(m.Ascent * Font.RasterScale(size)));
            descent = Math.Min(descent, (int)MathF.Round(m.Descent * Font.RasterScale(size)));
            height = Math.Max(height, (int)MathF.Round(m.LineHeight * Font.RasterScale(size)));
            any = true;
        }
    }

    /// <summary>
    /// Adds corners in the order top left, top right, bottom right, bottom left, which Text relies
    /// on when it splits each four into two triangles. The larger V goes to the top, since the
    /// atlas stores its bottom row first.
    /// </summary>
    private void Emit(ref Element e, float x, float baseline)
    {
        var g = e.Glyph;
        float rs = e.Kind == ElementKind.Glyph ? Font.RasterScale(e.Size) : 1f;
        float x0 = x + g.X0 * rs, x1 = x + g.X1 * rs, y0 = baseline + g.Y0 * rs, y1 = baseline + g.Y1 * rs;
        float slantTop = 0, slantBottom = 0;
        if (e.Italic)
        {
            // The slant pivots on the baseline: an edge 10 pixels above moves 2.1 right, one 5
            // below moves 1.05 left.
            slantTop = (y1 - baseline) * ItalicSlant;
            slantBottom = (y0 - baseline) * ItalicSlant;
        }
        var v = UIVertex.SimpleVert;
        v.color = e.Color;
        v.position = new Vector3(x0 + slantTop, y1, 0);
        v.uv0 = new Vector4(g.UvMin.X, g.UvMax.Y, 0, 0);
        _verts.Add(v);
        v.position = new Vector3(x1 + slantTop, y1, 0);
        v.uv0 = new Vector4(g.UvMax.X, g.UvMax.Y, 0, 0);
        _verts.Add(v);
        v.position = new Vector3(x1 + slantBottom, y0, 0);
        v.uv0 = new Vector4(g.UvMax.X, g.UvMin.Y, 0, 0);
        _verts.Add(v);
        v.position = new Vector3(x0 + slantBottom, y0, 0);
        v.uv0 = new Vector4(g.UvMin.X, g.UvMin.Y, 0, 0);
        _verts.Add(v);
    }

    private enum ElementKind : byte
    {
        Skip,
        Tag,
        Newline,
        Space,
        Glyph,
        Quad,
    }

    private struct Element
    {
        public ElementKind Kind;
        /// <summary>
        /// A line may break directly before or after this element, without a space.
        /// </summary>
        public bool Wide;
        public bool Italic;
        public int Advance;
        public int Size;
        public Color32 Color;
        public FontGlyph Glyph;
    }

    /// <summary>
    /// End is exclusive, Width covers ink only, and Descent is zero or negative.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, int Ascent, int Descent, int Height);
}
