using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.UI;

/// <summary>The simple-sprite drawing rectangle the game's image variants share (aspect kept about the pivot, then padding).</summary>
internal static class ImageGeometry
{
    /// <summary>
    /// <paramref name="r"/> reduced to the sprite's aspect about <paramref name="pivot"/> when <paramref name="preserveAspect"/>
    /// is on, returned as (left, bottom, right, top).
    /// </summary>
    internal static Vector4 AspectRect(Rect r, Vector2 pivot, Sprite sprite, bool preserveAspect)
    {
        var size = sprite.Rect.Size;
        if (preserveAspect && size.X > 0f && size.Y > 0f && r.width > 0f && r.height > 0f)
        {
            float spriteRatio = size.X / size.Y, rectRatio = r.width / r.height;
            if (spriteRatio > rectRatio)
            {
                float h = r.width / spriteRatio;
                r = new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
            }
            else
            {
                float w = r.height * spriteRatio;
                r = new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
            }
        }
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    /// <summary>
    /// The padding as fractions of the sprite's rounded size: (left ÷ W, bottom ÷ H, (W − right) ÷ W, (H − top) ÷ H).
    /// A sprite that rounds to nothing has no padding to speak of, so it gives the unit square.
    /// </summary>
    internal static Vector4 PaddingRatios(Sprite sprite)
    {
        var p = sprite.Padding;
        float w = MathF.Round(sprite.Rect.width, MidpointRounding.ToEven), h = MathF.Round(sprite.Rect.height, MidpointRounding.ToEven);
        if (w <= 0f || h <= 0f) return new Vector4(0f, 0f, 1f, 1f);
        return new Vector4(p.X / w, p.Y / h, (w - p.Z) / w, (h - p.W) / h);
    }

    /// <summary>The aspect rectangle with its sides moved in by the sprite's padding.</summary>
    internal static Vector4 SimpleSpriteRect(Rect r, Vector2 pivot, Sprite sprite, bool preserveAspect)
    {
        var a = AspectRect(r, pivot, sprite, preserveAspect);
        var ratio = PaddingRatios(sprite);
        float w = a.Z - a.X, h = a.W - a.Y;
        return new Vector4(a.X + w * ratio.X, a.Y + h * ratio.Y, a.X + w * ratio.Z, a.Y + h * ratio.W);
    }
}
