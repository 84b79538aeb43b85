using System.Numerics;

namespace Engine.UI;

/// <summary>What a <see cref="TextGenerator"/> lays a string out with. A value: change a copy and pass it.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Pixels per unit: sizes and extents are multiplied by it, and the vertices come out in those pixels.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The rectangle's size, in units.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: vertices are relative to it.</summary>
    public Vector2 pivot;

    public static TextGenerationSettings Default(Font? font) => new()
    {
        font = font,
        color = Color.White,
        fontSize = 14,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        pivot = new Vector2(0.5f, 0.5f),
    };

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing
        && richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor
        && verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow
        && generationExtents == o.generationExtents && pivot == o.pivot;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, generationExtents, pivot, textAnchor, richText);

    public static bool operator ==(TextGenerationSettings x, TextGenerationSettings y) => x.Equals(y);
    public static bool operator !=(TextGenerationSettings x, TextGenerationSettings y) => !x.Equals(y);
}
