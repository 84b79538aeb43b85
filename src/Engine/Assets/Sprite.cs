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

    /// <summary>The sprite's texture goes with it when the sprite is unloaded.</summary>
    protected override void OnDestroyed() => DestroyImmediate(Texture);
}
