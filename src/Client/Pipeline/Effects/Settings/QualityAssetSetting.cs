using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>The stored settings of one quality level, kept in the pipeline asset.</summary>
public sealed class QualityAssetSetting
{
    public bool noPostEffect = false;
    public AASetting aaSetting = AASetting.Disabled;
    /// <summary>Colour target format, used when the device supports it.</summary>
    public RenderTextureFormat renderTargetFormat = RenderTextureFormat.RGB111110Float;
    /// <summary>Render scale of cameras that draw UI.</summary>
    public float renderScale = 1f;
    /// <summary>Render scale of cameras that draw only the scene.</summary>
    public float renderSceneScale = 1f;
    public bool generateOpaqueTexture = true;
    public bool generateDepthTexture = true;
    /// <summary>Size factor of the opaque copy (editor range 0.1 to 1).</summary>
    public float OpaqueTextureDawnSample = 0.5f;
    /// <summary>The level's effect profile.</summary>
    [RuntimeReference]
    public ZynPipelineEffectProfile? effectSetting = null;
    /// <summary>The post effects this level allows.</summary>
    public PostEffectFlags supportedPostEffectFlags = 0;
    /// <summary>Cameras that render into a texture get no post effects.</summary>
    public bool RenderToRTNoPostEffect = false;
    public bool HasGroundBlendRTPass = false;
    public bool UseLowResTransparent = false;
    public bool mainLightShadowEnable = true;
    public bool softShadow = true;
    public float shadowDistance = 60f;
    public ShadowResolution MainLightShadowReslution = ShadowResolution._4096;
    public ShadowCascadeMode shadowCascadesCount = ShadowCascadeMode.TwoCascades;
    /// <summary>Split ratio of the first of two cascades (editor range 0 to 1).</summary>
    public float MainLightShadowDistance = 0.25f;
    /// <summary>Split ratios of four cascades.</summary>
    public Vector3 cascade4Split = new(0.067f, 0.2f, 0.467f);
    /// <summary>Four cascades follow the low-frequency update schedule.</summary>
    public bool cascadeCacheUpdateLow = true;
    public ShaderLOD shaderLOD = ShaderLOD.Default;
    public MapmapLimitResolution globalMipmapLimit = MapmapLimitResolution.FullResolution;
    public AnisotropicFiltering anisotropicFiltering = AnisotropicFiltering.Enable;

    /// <summary>Number of slots in the default preset array: one per level and an empty fifth.</summary>
    public const int DefaultSlotCount = 5;

    /// <summary>The default presets: slots 0 to 3 for <see cref="QualityLevel"/> Low to VeryHigh, slot 4 empty.</summary>
    public static QualityAssetSetting?[] NewQualityDefault()
    {
        var low = new QualityAssetSetting
        {
            aaSetting = AASetting.Disabled,
            generateOpaqueTexture = false,
            generateDepthTexture = false,
            OpaqueTextureDawnSample = 0.5f,
            supportedPostEffectFlags = 0,
            RenderToRTNoPostEffect = true,
            HasGroundBlendRTPass = false,
            UseLowResTransparent = true,
            mainLightShadowEnable = false,
            softShadow = false,
            shadowDistance = 20f,
            MainLightShadowReslution = ShadowResolution._512,
            shadowCascadesCount = ShadowCascadeMode.NoCascade,
            cascadeCacheUpdateLow = false,
        };
        var medium = new QualityAssetSetting
        {
            aaSetting = AASetting.FXAA,
            generateOpaqueTexture = true,
            generateDepthTexture = true,
            OpaqueTextureDawnSample = 0.5f,
            supportedPostEffectFlags = AllPostEffects,
            RenderToRTNoPostEffect = true,
            HasGroundBlendRTPass = true,
            UseLowResTransparent = false,
            mainLightShadowEnable = true,
            softShadow = false,
            shadowDistance = 30f,
            MainLightShadowReslution = ShadowResolution._1024,
            shadowCascadesCount = ShadowCascadeMode.FourCascades,
            cascadeCacheUpdateLow = false,
        };
        var high = new QualityAssetSetting
        {
            aaSetting = AASetting.FXAA3_HIGH,
            generateOpaqueTexture = true,
            generateDepthTexture = true,
            OpaqueTextureDawnSample = 0.5f,
            supportedPostEffectFlags = AllPostEffects,
            RenderToRTNoPostEffect = true,
            HasGroundBlendRTPass = true,
            UseLowResTransparent = false,
            mainLightShadowEnable = true,
            softShadow = true,
            shadowDistance = 60f,
            MainLightShadowReslution = ShadowResolution._2048,
            shadowCascadesCount = ShadowCascadeMode.FourCascades,
            cascadeCacheUpdateLow = true,
        };
        var veryHigh = new QualityAssetSetting
        {
            aaSetting = AASetting.FXAA3_HIGH,
            generateOpaqueTexture = true,
            generateDepthTexture = true,
            OpaqueTextureDawnSample = 1.0f,
            supportedPostEffectFlags = AllPostEffects,
            RenderToRTNoPostEffect = false,
            HasGroundBlendRTPass = true,
            UseLowResTransparent = false,
            mainLightShadowEnable = true,
            softShadow = true,
            shadowDistance = 60f,
            MainLightShadowReslution = ShadowResolution._2048,
            shadowCascadesCount = ShadowCascadeMode.FourCascades,
            cascadeCacheUpdateLow = true,
        };
        return new QualityAssetSetting?[] { low, medium, high, veryHigh, null };
    }

    /// <summary>All 32 bits, which the default presets above Low allow.</summary>
    public const PostEffectFlags AllPostEffects = (PostEffectFlags)0xFFFFFFFFu;
}
