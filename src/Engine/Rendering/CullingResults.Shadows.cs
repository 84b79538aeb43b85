using System.Numerics;

namespace Engine.Rendering;

/// <summary>A face of a cube around a point light, in the order the shadow matrices number them.</summary>
public enum CubemapFace
{
    Unknown = -1,
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}

public readonly partial struct CullingResults
{
    /// <summary>
    /// The view, projection and split data of cascade <paramref name="splitIndex"/> of <paramref name="splitCount"/>
    /// of the directional visible light <paramref name="activeLightIndex"/>; false when the light is not
    /// directional or the cull kept no shadow distance. See docs/rendering.md for the formulas.
    /// </summary>
    public bool ComputeDirectionalShadowMatricesAndCullingPrimitives(int activeLightIndex, int splitIndex, int splitCount, Vector3 splitRatio,
        int shadowResolution, float shadowNearPlaneOffset, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData shadowSplitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        if (!IsValid || !ShadowMatrices.HasLight(Data, activeLightIndex, LightType.Directional)) return false;
        return ShadowMatrices.Directional(Data, activeLightIndex, splitIndex, splitCount, splitRatio, shadowResolution, shadowNearPlaneOffset,
            out viewMatrix, out projMatrix, out shadowSplitData);
    }

    /// <summary>The view, projection and split data of the spot light <paramref name="activeLightIndex"/>; false for another type.</summary>
    public bool ComputeSpotShadowMatricesAndCullingPrimitives(int activeLightIndex, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData shadowSplitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        if (!IsValid || !ShadowMatrices.HasLight(Data, activeLightIndex, LightType.Spot)) return false;
        return ShadowMatrices.Spot(Data.Lights[activeLightIndex], out viewMatrix, out projMatrix, out shadowSplitData);
    }

    /// <summary>
    /// The view, projection and split data of one cube face of the point light <paramref name="activeLightIndex"/>,
    /// its field of view widened by <paramref name="fieldOfViewBias"/> degrees. The view is in the cube-map
    /// orientation (the face image upside down); callers that draw into a plain texture flip its y row back.
    /// </summary>
    public bool ComputePointShadowMatricesAndCullingPrimitives(int activeLightIndex, CubemapFace cubemapFace, float fieldOfViewBias,
        out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData shadowSplitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        if (!IsValid || !ShadowMatrices.HasLight(Data, activeLightIndex, LightType.Point) || cubemapFace is < CubemapFace.PositiveX or > CubemapFace.NegativeZ) return false;
        return ShadowMatrices.PointFace(Data.Lights[activeLightIndex], cubemapFace, fieldOfViewBias, out viewMatrix, out projMatrix, out shadowSplitData);
    }

    /// <summary>
    /// The box around the shadow casters that light <paramref name="lightIndex"/> reaches (its culling mask; for
    /// a spot or point light, its range); false when there are none.
    /// </summary>
    public bool GetShadowCasterBounds(int lightIndex, out Bounds bounds)
    {
        bounds = default;
        if (!IsValid || lightIndex < 0 || lightIndex >= Data.LightCount) return false;
        var data = Data;
        ref var light = ref data.Lights[lightIndex];
        bool any = false;
        for (int i = 0; i < data.CasterCount; i++)
        {
            ref var c = ref data.Casters[i];
            if (!ShadowMatrices.Reaches(light, c)) continue;
            if (!any) bounds = c.Bounds;
            else bounds.Encapsulate(c.Bounds);
            any = true;
        }
        return any;
    }
}
