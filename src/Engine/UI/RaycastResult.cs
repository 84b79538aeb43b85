using System.Numerics;

namespace Engine.UI;

/// <summary>One thing a pointer ray hit: the object, the raycaster that found it and where it lies in the draw order.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;

    /// <summary>World distance from the camera (0 for overlay canvases).</summary>
    public float Distance;

    /// <summary>Position among the hits of its raycaster.</summary>
    public int Index;

    /// <summary>The graphic's draw order in its canvas: higher lies on top.</summary>
    public int Depth;

    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject != null && !GameObject.IsDestroyed && Module != null;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, order {SortingOrder})" : "(nothing)";
}
