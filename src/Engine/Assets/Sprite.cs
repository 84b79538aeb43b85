using System.Numerics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>A rectangle of a texture with a pivot, as UI images and 2D renderers draw it.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area in the texture, in pixels from the lower left.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle, (0.5, 0.5) being its centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The edges a sliced image keeps unscaled, in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Transparent space trimmed from the sprite's edges when it was packed, in pixels: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The sprite's area in texture coordinates: (u min, v min, u max, v max).</summary>
    public Vector4 OuterUV => Texture.Width > 0 && Texture.Height > 0
        ? new Vector4(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height)
        : new Vector4(0f, 0f, 1f, 1f);

    /// <summary>The sprite's texture goes with it when the sprite is unloaded.</summary>
    protected override void OnDestroyed() => DestroyImmediate(Texture);
}
