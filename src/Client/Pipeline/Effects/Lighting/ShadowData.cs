using System.Numerics;

namespace Client.Pipeline;

public enum MixedLightingSetup
{
    None = 0,
    ShadowMask = 1,
    Subtractive = 2,
}

/// <summary>Shadow settings of the additional lights for one camera, filled by the additional-light shadow pass.</summary>
public struct ShadowData
{
    public bool requiresScreenSpaceShadowResolve;
    public bool supportsAdditionalLightShadows;
    public int additionalLightsShadowmapWidth;
    public int additionalLightsShadowmapHeight;
    public bool supportsSoftShadows;
    public int shadowmapDepthBufferBits;

    /// <summary>Per visible light: (depth bias, normal bias, 0, 0).</summary>
    public List<Vector4>? bias;

    /// <summary>Per visible light: the shadow resolution requested for it.</summary>
    public List<int>? resolution;

    public bool isKeywordAdditionalLightShadowsEnabled;
    public bool isKeywordSoftShadowsEnabled;
}
