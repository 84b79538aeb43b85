using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that decides whether a screen point is a valid hit for the graphics on its object and below.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
