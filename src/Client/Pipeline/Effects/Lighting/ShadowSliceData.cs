using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>One square slice of a shadow atlas: its light's matrices, where it sits and what it culls with.</summary>
public struct ShadowSliceData
{
    public Matrix4x4 viewMatrix;
    public Matrix4x4 projectionMatrix;

    /// <summary>World to shadow-texture space (0..1 in x, y and depth).</summary>
    public Matrix4x4 shadowTransform;

    public int offsetX;
    public int offsetY;
    public int resolution;
    public ShadowSplitData splitData;

    public void Clear()
    {
        viewMatrix = Matrix4x4.Identity;
        projectionMatrix = Matrix4x4.Identity;
        shadowTransform = Matrix4x4.Identity;
        offsetX = offsetY = 0;
        resolution = 1024;
    }
}
