using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels from the lower left) and UI rectangles. A null camera stands for an
/// overlay canvas, whose world space is screen pixels: the ray of a screen point runs straight along +z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray from the eye through a screen point: origin and unit direction.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera? cam, Vector2 screenPoint)
    {
        if (cam == null || EngineObject.IsAbsent(cam)) return (new Vector3(screenPoint, -100_000f), Vector3.UnitZ);
        var near = cam.ScreenToWorldPoint(new Vector3(screenPoint, cam.NearClipPlane));
        var far = cam.ScreenToWorldPoint(new Vector3(screenPoint, cam.NearClipPlane + 1f));
        var dir = far - near;
        return (near, dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : cam.Transform.Forward);
    }

    /// <summary>Where the ray of a screen point meets the plane of the rectangle; false when it runs parallel to it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var (origin, dir) = ScreenPointToRay(cam, screenPoint);
        var normal = rect.Forward;
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f)
        {
            worldPoint = default;
            return false;
        }
        float t = Vector3.Dot(rect.Position - origin, normal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>A screen point in the local space of a rectangle (where its rect is measured).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            var local = rect.InverseTransformPoint(world);
            localPoint = new Vector2(local.X, local.Y);
            return true;
        }
        localPoint = default;
        return false;
    }

    /// <summary>Whether a screen point falls inside a rectangle (its edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>A world point as a screen point; with no camera (overlay) world x and y are the screen pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null || EngineObject.IsAbsent(cam)) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A point of an element's local space snapped to whole pixels when its canvas is pixel perfect.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas) =>
        canvas == null ? point : canvas.PixelAdjustPoint(point, elementTransform);

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas? canvas) =>
        canvas == null ? rectTransform.Rect : canvas.PixelAdjustRect(rectTransform);
}
