namespace Engine.Rendering;

/// <summary>
/// What <see cref="ScriptableRenderContext.DrawShadows"/> draws: the shadow casters of one visible light that
/// fall inside a split's culling frustum, each with its material's pass tagged "LightMode"="ShadowCaster".
/// </summary>
public struct ShadowDrawingSettings
{
    public ShadowDrawingSettings(CullingResults cullingResults, int lightIndex)
    {
        CullingResults = cullingResults;
        LightIndex = lightIndex;
        SplitData = default;
        UseRenderingLayerMaskTest = false;
    }

    public CullingResults CullingResults { get; set; }
    public int LightIndex { get; set; }
    public ShadowSplitData SplitData { get; set; }

    /// <summary>Accepted; lights have no rendering-layer mask, so every caster passes.</summary>
    public bool UseRenderingLayerMaskTest { get; set; }
}

/// <summary>How a depth texture is sampled: its depth values, or compared against a reference (sampler2DShadow).</summary>
public enum ShadowSamplingMode
{
    None = 0,
    CompareDepths = 1,
    RawDepth = 2,
}
