using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The quality settings in force: one overridable setting per preset field, in the preset's order, and
/// the runtime effect profile. Choosing a level copies its preset over everything not overridden.
/// </summary>
public sealed class RuntimeQualityAssetSetting
{
    /// <summary>False after a copy with no preset.</summary>
    public bool enabled = true;

    public readonly Overridable<bool> noPostEffect = new();
    public readonly Overridable<AASetting> aaSetting = new();
    public readonly Overridable<RenderTextureFormat> renderTargetFormat = new();
    public readonly Overridable<float> renderScale = new();
    public readonly Overridable<float> renderSceneScale = new();
    public readonly Overridable<bool> generateOpaqueTexture = new();
    public readonly Overridable<bool> generateDepthTexture = new();
    public readonly Overridable<float> OpaqueTextureDawnSample = new();
    /// <summary>The runtime effect profile: a runtime object of its own, not an overridable value.</summary>
    public readonly RuntimeZynPipelineEffectProfile effectSetting = new();
    public readonly Overridable<PostEffectFlags> supportedPostEffectFlags = new();
    public readonly Overridable<bool> RenderToRTNoPostEffect = new();
    public readonly Overridable<bool> HasGroundBlendRTPass = new();
    public readonly Overridable<bool> UseLowResTransparent = new();
    public readonly Overridable<bool> mainLightShadowEnable = new();
    public readonly Overridable<bool> softShadow = new();
    public readonly Overridable<float> shadowDistance = new();
    public readonly Overridable<ShadowResolution> MainLightShadowReslution = new();
    public readonly Overridable<ShadowCascadeMode> shadowCascadesCount = new();
    public readonly Overridable<float> MainLightShadowDistance = new();
    public readonly Overridable<Vector3> cascade4Split = new();
    public readonly Overridable<bool> cascadeCacheUpdateLow = new();
    public readonly Overridable<ShaderLOD> shaderLOD = new();
    public readonly Overridable<MapmapLimitResolution> globalMipmapLimit = new();
    public readonly Overridable<AnisotropicFiltering> anisotropicFiltering = new();

    private readonly (string name, Overridable setting)[] _overridables;

    public RuntimeQualityAssetSetting()
    {
        _overridables = new (string, Overridable)[]
        {
            (nameof(noPostEffect), noPostEffect),
            (nameof(aaSetting), aaSetting),
            (nameof(renderTargetFormat), renderTargetFormat),
            (nameof(renderScale), renderScale),
            (nameof(renderSceneScale), renderSceneScale),
            (nameof(generateOpaqueTexture), generateOpaqueTexture),
            (nameof(generateDepthTexture), generateDepthTexture),
            (nameof(OpaqueTextureDawnSample), OpaqueTextureDawnSample),
            (nameof(supportedPostEffectFlags), supportedPostEffectFlags),
            (nameof(RenderToRTNoPostEffect), RenderToRTNoPostEffect),
            (nameof(HasGroundBlendRTPass), HasGroundBlendRTPass),
            (nameof(UseLowResTransparent), UseLowResTransparent),
            (nameof(mainLightShadowEnable), mainLightShadowEnable),
            (nameof(softShadow), softShadow),
            (nameof(shadowDistance), shadowDistance),
            (nameof(MainLightShadowReslution), MainLightShadowReslution),
            (nameof(shadowCascadesCount), shadowCascadesCount),
            (nameof(MainLightShadowDistance), MainLightShadowDistance),
            (nameof(cascade4Split), cascade4Split),
            (nameof(cascadeCacheUpdateLow), cascadeCacheUpdateLow),
            (nameof(shaderLOD), shaderLOD),
            (nameof(globalMipmapLimit), globalMipmapLimit),
            (nameof(anisotropicFiltering), anisotropicFiltering),
        };
    }

    /// <summary>Every overridable setting by name, in declaration order (the effect profile is not among them).</summary>
    public IReadOnlyList<(string name, Overridable setting)> overridableSettings => _overridables;

    /// <summary>
    /// Takes the preset's value for every setting that is not overridden and hands the preset's profile
    /// to the runtime effect profile. No preset only switches these settings off.
    /// </summary>
    public void CopyFrom(QualityAssetSetting? other)
    {
        if (other is null)
        {
            enabled = false;
            return;
        }
        enabled = true;
        CopyValueIfNotOverridden(noPostEffect, other.noPostEffect);
        CopyValueIfNotOverridden(aaSetting, other.aaSetting);
        CopyValueIfNotOverridden(renderTargetFormat, other.renderTargetFormat);
        CopyValueIfNotOverridden(renderScale, other.renderScale);
        CopyValueIfNotOverridden(renderSceneScale, other.renderSceneScale);
        CopyValueIfNotOverridden(generateOpaqueTexture, other.generateOpaqueTexture);
        CopyValueIfNotOverridden(generateDepthTexture, other.generateDepthTexture);
        CopyValueIfNotOverridden(OpaqueTextureDawnSample, other.OpaqueTextureDawnSample);
        effectSetting.CopyFrom(other.effectSetting);
        CopyValueIfNotOverridden(supportedPostEffectFlags, other.supportedPostEffectFlags);
        CopyValueIfNotOverridden(RenderToRTNoPostEffect, other.RenderToRTNoPostEffect);
        CopyValueIfNotOverridden(HasGroundBlendRTPass, other.HasGroundBlendRTPass);
        CopyValueIfNotOverridden(UseLowResTransparent, other.UseLowResTransparent);
        CopyValueIfNotOverridden(mainLightShadowEnable, other.mainLightShadowEnable);
        CopyValueIfNotOverridden(softShadow, other.softShadow);
        CopyValueIfNotOverridden(shadowDistance, other.shadowDistance);
        CopyValueIfNotOverridden(MainLightShadowReslution, other.MainLightShadowReslution);
        CopyValueIfNotOverridden(shadowCascadesCount, other.shadowCascadesCount);
        CopyValueIfNotOverridden(MainLightShadowDistance, other.MainLightShadowDistance);
        CopyValueIfNotOverridden(cascade4Split, other.cascade4Split);
        CopyValueIfNotOverridden(cascadeCacheUpdateLow, other.cascadeCacheUpdateLow);
        CopyValueIfNotOverridden(shaderLOD, other.shaderLOD);
        CopyValueIfNotOverridden(globalMipmapLimit, other.globalMipmapLimit);
        CopyValueIfNotOverridden(anisotropicFiltering, other.anisotropicFiltering);
    }

    /// <summary>Clears every override flag, the effect profile's too; the values stay until the next copy.</summary>
    public void ClearAllOverrides()
    {
        foreach (var (_, setting) in _overridables) setting.ClearOverride();
        effectSetting.ClearAllOverrides();
    }

    /// <summary>
    /// Whether a post effect runs: never while the effect profile is off, all post effects are off or this
    /// level does not allow the effect; otherwise the profile's switch for it. A value that is not exactly
    /// one known effect (several bits, say) answers true once allowed.
    /// </summary>
    public bool IsPostEffectEnabled(PostEffectFlags effectFlag)
    {
        if (!effectSetting.enabled || noPostEffect.value || (effectFlag & supportedPostEffectFlags.value) == 0)
            return false;
        return effectFlag switch
        {
            PostEffectFlags.Bloom => effectSetting.bloomEnable.value,
            PostEffectFlags.DepthOfField => effectSetting.depthOfFieldEnable.value,
            PostEffectFlags.Distortion => effectSetting.distortionEnable.value,
            PostEffectFlags.SunShaft => effectSetting.sunShaftEnable.value,
            PostEffectFlags.SSAO => effectSetting.ssaoEnable.value,
            PostEffectFlags.ColorGrading => effectSetting.colorGradingEnable.value,
            PostEffectFlags.PlaneSSR => effectSetting.planeSSREnable.value,
            PostEffectFlags.Blur => effectSetting.blurEnable.value,
            PostEffectFlags.RadialBlur => effectSetting.radialBlurEnable.value,
            PostEffectFlags.Ripple => effectSetting.rippleEnable.value,
            PostEffectFlags.Vignette => effectSetting.vignetteEnable.value,
            _ => true,
        };
    }

    private static void CopyValueIfNotOverridden<T>(Overridable<T> setting, T value)
    {
        if (!setting.overridden) setting.Set(value, false);
    }
}
