using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>An image that takes touches only where its picture is at least <see cref="m_alphaThreshold"/> opaque.</summary>
public class AlphaHitImage : Image
{
    public float m_alphaThreshold = 0.1f;

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        base.Raycast(screenPoint, eventCamera) && IsRaycastLocationValid(screenPoint, eventCamera);

    /// <summary>The hit test: no sprite, no hit; an unreadable picture leaves it to the rectangle; otherwise the alpha there decides.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var sprite = OverrideSprite;
        if (!RaycastTarget || sprite == null) return false;
        var texture = sprite.Texture;
        if (EngineObject.IsAbsent(texture) || !texture.IsReadable) return RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        return AlphaAt(local) >= m_alphaThreshold;
    }

    /// <summary>The picture's alpha at a local point, the rectangle stretched over the sprite's area of the texture; 0 outside the texture.</summary>
    internal float AlphaAt(Vector2 local)
    {
        var sprite = OverrideSprite;
        var texture = sprite?.Texture;
        if (sprite == null || EngineObject.IsAbsent(texture) || !texture.IsReadable) return 1f;
        var r = RectTransform.Rect;
        var t = sprite.Rect;
        if (r.width == 0f || r.height == 0f) return 0f;
        int x = (int)MathF.Floor(t.x + (local.X - r.x) / r.width * t.width);
        int y = (int)MathF.Floor(t.y + (local.Y - r.y) / r.height * t.height);
        if (x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return 0f;
        try { return texture.GetPixel(x, y).a; }
        catch (InvalidOperationException) { return 1f; }
    }
}
