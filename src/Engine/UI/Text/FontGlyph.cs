using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One rasterised glyph at one pixel size: its advance and its box around the pen position on the baseline
/// (x right, y up, in pixels), and where its pixels sit in the font's atlas (texture coordinates, min and max).
/// A glyph with no ink covers its advance from the descender to the ascender over a transparent atlas corner.
/// </summary>
internal readonly struct FontGlyph
{
    public FontGlyph(int advance, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax)
    {
        Advance = advance;
        X0 = x0;
        Y0 = y0;
        X1 = x1;
        Y1 = y1;
        UvMin = uvMin;
        UvMax = uvMax;
    }

    public int Advance { get; }
    public float X0 { get; }
    /// <summary>Bottom of the box (below the baseline for descenders).</summary>
    public float Y0 { get; }
    public float X1 { get; }
    /// <summary>Top of the box.</summary>
    public float Y1 { get; }
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }
}

/// <summary>A font's vertical measures at one pixel size, in whole pixels (descent is negative).</summary>
internal readonly record struct FontMetrics(int Ascent, int Descent, int LineHeight);
