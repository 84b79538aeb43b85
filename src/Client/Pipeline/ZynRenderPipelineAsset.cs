using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The pipeline's settings asset. Fixed settings are plain public fields that the passes read directly;
/// quality settings are read through the accessors below, which see the runtime copy of the current
/// level's preset with game code's overrides on top. Asset references (textures) are held as resource
/// paths until the rendering module can load them.
/// </summary>
public class ZynRenderPipelineAsset : RenderPipelineAsset
{
    /// <summary>The resource path of the shipped asset.</summary>
    public const string DefaultAssetPath = "misc/zyn_pipeline/zyn_default.asset";

    /// <summary>The shader the engine asks the asset for.</summary>
    public const string DefaultShaderName = "Zyn/Standard/Unlit_Opaque";

    /// <summary>The pipeline <see cref="CreatePipeline"/> made last.</summary>
    public ZynRenderPipeline? currentActivePipeline;
    public bool useCameraRelativeRendering = false;
    public bool supportsDynamicBatching = true;
    public bool lightsUseLinearIntensity = true;
    public TonemapMode tonemapMode = TonemapMode.None;
    public MsaaQuality msaaQuality = MsaaQuality.Disabled;
    /// <summary>Resource path of the precomputed SMAA area texture.</summary>
    public string? smaaAreaTex = null;
    /// <summary>Resource path of the precomputed SMAA search texture.</summary>
    public string? smaaSearchTex = null;
    public AntialiasingQuality antialiasingQuality = AntialiasingQuality.Low;
    public DepthBufferBits depthBufferBits = DepthBufferBits._32;
    public RenderTextureFormat defaultDepthTargetFormat = RenderTextureFormat.RHalf;
    public bool gammaSpaceUI = false;
    public LightRenderingMode additionalLightsRenderingMode = LightRenderingMode.PerPixel;
    public int additionalLightsPerObjectLimit = 4;
    public bool needCullLightByDistacne = true;
    public int additionalLightsCullingDistance = 60;
    public bool supportsAdditionalLightShadows = false;
    public bool useLightShadowBias = true;
    public AdditionalLightsShadowResolutionTier additionalLightsShadowDefaultResolutionTier = AdditionalLightsShadowResolutionTier.Medium;
    public ShadowResolution additionalLightsShadowReslution = ShadowResolution._1024;
    public float additionalLightsShadowDistance = 30f;
    public float additionalLightsShadowCascadeBorder = 0.2f;
    public bool noPointLightShadow = true;
    public bool realTimeAddtionalLightOn = true;
    public bool lightFalloffZyn = true;
    public bool CBFREnable = false;
    public float CBFR_LightDistance = 500f;
    public int CBFR_MaxLightPerCluster = 16;
    public int CBFR_XRES = 32;
    public int CBFR_YRES = 16;
    public int CBFR_ZRES = 64;
    public float shadowDepthBias = 0f;
    public float shadowNormalBias = 0f;
    public float shadowNearPlane = 0f;
    public float mainLightShadowCascadeBorder = 0.2f;
    public bool p_perObjectShadowEnable = false;
    public int p_maxShadowObjects = 10;
    public ShadowResolution p_shadowReslution = ShadowResolution._2048;
    public ShadowResolution p_sliceMaxResolution = ShadowResolution._512;
    public ShadowResolution p_sliceMinResolution = ShadowResolution._64;
    public bool p_frustumCulling = true;
    public float p_frustumExtend = 3f;
    public bool p_distanceCulling = true;
    public float p_maxShadowDistance = 50f;
    public float p_ssShadowBias = 0.01f;
    public bool screenSpaceShadowEnable = false;
    public bool generatePreZDepthTexture = false;
    public bool UsePipelineBatcher = true;
    public bool RecoverZBufferForUI = false;
    public DrawDiyCloudMode drawDiyCloud = DrawDiyCloudMode.None;
    public bool HasOutLinePass = false;
    public bool HasHUDPass = false;
    public bool HasPreZPass = false;
    public bool HasTransparentPreZ = false;
    public bool HasTransparentLightMapObj = false;
    public bool HasSSRims = false;
    public bool UseAlphaForBloom = false;
    public Vector4 AlphaBloomIntenisy = new(1f, 1f, 0f, 0f);
    public float GroundBlendFarClip = 100f;
    public bool HasColorCorrectionForUIAndScene = false;
    /// <summary>Resource path of the look-up table for UI and scene colour correction.</summary>
    public string? UiAndSceneLUT = null;
    public bool m_UseFastSRGBLinearConversion = true;
    /// <summary>Layer mask (bit per layer) of the transparents drawn at low resolution.</summary>
    public int UseLowResTransparentLayer = 0;
    public bool UICullingOptionNone = false;
    public bool UseOptimizedFXAA3High = false;
    public List<string> KeywordsForceOn_PC = new();
    public List<string> KeywordsForceOn_Mobile = new();
    public bool HasPBRValidator = false;
    public bool debugOverDrawEnable = false;
    public CharacterShadowShaderTagMode characterShadowShaderTagMode = CharacterShadowShaderTagMode.Disabled;
    public ShadowResolution CharacterShadowReslution = ShadowResolution._1024;
    public float characterShadowFrustumSize = 2f;
    public float cameraToCharacterDistance = 20f;
    public float characterShadowFrustumClipPlaneNear = 0.1f;
    public float characterShadowFrustumClipPlaneFar = 20f;
    public float characterShadowDepthBias = 0f;
    public float characterShadowNormalBias = 0f;
    public float characterShadowDistance = 60f;
    public float characterShadowIntensity = 1f;
    /// <summary>The current level. World code may write it; every use goes through the slot resolution below.</summary>
    public QualityLevel qualityLevel = QualityLevel.Medium;
    /// <summary>Presets indexed by level; a slot may be empty.</summary>
    public QualityAssetSetting?[] qualityAssetSettings = QualityAssetSetting.NewQualityDefault();

    private readonly RuntimeQualityAssetSetting currentSettings = new();
    private ZynPipelineEffectProfile? sceneEffectProfile;
    private readonly HashSet<int> _warnedLevels = new();

    /// <summary>
    /// Where the environment check and the engine's global graphics values are applied; the pipeline
    /// installs it. Without one, level changes and the immediate setters change the settings only.
    /// </summary>
    public static IPipelineEnvironment? PipelineEnvironment { get; set; }

    // Quality accessors: the value in force; setting one overrides it until the overrides are cleared.

    public bool noPostEffect { get => currentSettings.noPostEffect.value; set => currentSettings.noPostEffect.Set(value, true); }
    public AASetting aaSetting { get => currentSettings.aaSetting.value; set => currentSettings.aaSetting.Set(value, true); }
    /// <summary>The pipeline's colour-target choice follows at the next environment check.</summary>
    public RenderTextureFormat renderTargetFormat { get => currentSettings.renderTargetFormat.value; set => currentSettings.renderTargetFormat.Set(value, true); }
    public float renderScale { get => currentSettings.renderScale.value; set => currentSettings.renderScale.Set(value, true); }
    public float renderSceneScale { get => currentSettings.renderSceneScale.value; set => currentSettings.renderSceneScale.Set(value, true); }
    public bool generateOpaqueTexture { get => currentSettings.generateOpaqueTexture.value; set => currentSettings.generateOpaqueTexture.Set(value, true); }
    public bool generateDepthTexture { get => currentSettings.generateDepthTexture.value; set => currentSettings.generateDepthTexture.Set(value, true); }
    public float OpaqueTextureDawnSample { get => currentSettings.OpaqueTextureDawnSample.value; set => currentSettings.OpaqueTextureDawnSample.Set(value, true); }
    public PostEffectFlags supportedPostEffectFlags { get => currentSettings.supportedPostEffectFlags.value; set => currentSettings.supportedPostEffectFlags.Set(value, true); }
    public bool RenderToRTNoPostEffect { get => currentSettings.RenderToRTNoPostEffect.value; set => currentSettings.RenderToRTNoPostEffect.Set(value, true); }
    /// <summary>The ground-blend keyword follows at the next environment check.</summary>
    public bool HasGroundBlendRTPass { get => currentSettings.HasGroundBlendRTPass.value; set => currentSettings.HasGroundBlendRTPass.Set(value, true); }
    public bool UseLowResTransparent { get => currentSettings.UseLowResTransparent.value; set => currentSettings.UseLowResTransparent.Set(value, true); }
    public bool mainLightShadowEnable { get => currentSettings.mainLightShadowEnable.value; set => currentSettings.mainLightShadowEnable.Set(value, true); }
    public bool softShadow { get => currentSettings.softShadow.value; set => currentSettings.softShadow.Set(value, true); }
    public float shadowDistance { get => currentSettings.shadowDistance.value; set => currentSettings.shadowDistance.Set(value, true); }
    public ShadowResolution MainLightShadowReslution { get => currentSettings.MainLightShadowReslution.value; set => currentSettings.MainLightShadowReslution.Set(value, true); }
    public ShadowCascadeMode shadowCascadesCount { get => currentSettings.shadowCascadesCount.value; set => currentSettings.shadowCascadesCount.Set(value, true); }
    public float MainLightShadowDistance { get => currentSettings.MainLightShadowDistance.value; set => currentSettings.MainLightShadowDistance.Set(value, true); }
    public Vector3 cascade4Split { get => currentSettings.cascade4Split.value; set => currentSettings.cascade4Split.Set(value, true); }
    public bool cascadeCacheUpdateLow { get => currentSettings.cascadeCacheUpdateLow.value; set => currentSettings.cascadeCacheUpdateLow.Set(value, true); }

    /// <summary>Also sets the global maximum shader level of detail at once.</summary>
    public ShaderLOD shaderLOD
    {
        get => currentSettings.shaderLOD.value;
        set
        {
            currentSettings.shaderLOD.Set(value, true);
            PipelineEnvironment?.SetGlobalMaximumShaderLOD((int)value);
        }
    }

    /// <summary>Also sets the global texture mipmap limit at once.</summary>
    public MapmapLimitResolution globalMipmapLimit
    {
        get => currentSettings.globalMipmapLimit.value;
        set
        {
            currentSettings.globalMipmapLimit.Set(value, true);
            PipelineEnvironment?.SetGlobalMipmapLimit((int)value);
        }
    }

    /// <summary>Also sets the global anisotropic filtering at once.</summary>
    public AnisotropicFiltering anisotropicFiltering
    {
        get => currentSettings.anisotropicFiltering.value;
        set
        {
            currentSettings.anisotropicFiltering.Set(value, true);
            PipelineEnvironment?.SetAnisotropicFiltering(value);
        }
    }

    /// <summary>The runtime effect profile in force.</summary>
    public RuntimeZynPipelineEffectProfile effectSetting => currentSettings.effectSetting;

    /// <summary>The runtime quality settings (the object the accessors read).</summary>
    internal RuntimeQualityAssetSetting runtimeSettings => currentSettings;

    /// <summary>A scene effect profile is set and not destroyed.</summary>
    public bool hasSceneEffect => !IsAbsent(sceneEffectProfile);

    public bool IsPostEffectEnabled(PostEffectFlags effectFlag) => currentSettings.IsPostEffectEnabled(effectFlag);

    /// <summary>What the engine runs when it loads or re-enables the asset: the saved level, all overrides cleared.</summary>
    public override void OnEnable() => SetQualityLevel(qualityLevel, true);

    public override void OnDisable()
    {
    }

    /// <summary>Makes a pipeline that draws with this asset (which must be the engine's pipeline asset by then) and keeps it as the active one.</summary>
    public override RenderPipeline CreatePipeline()
    {
        var pipeline = new ZynRenderPipeline();
        currentActivePipeline = pipeline;
        return pipeline;
    }

    /// <summary>The shader "Zyn/Standard/Unlit_Opaque", or null while it is not loaded.</summary>
    public Shader? defaultShader => Shader.Find(DefaultShaderName);

    public override Shader? DefaultShader => defaultShader;

    /// <summary>Turns the asset's texture paths (<see cref="UiAndSceneLUT"/>, the SMAA textures) into textures; set by whoever loads the asset.</summary>
    public static Func<string, Texture?>? TextureResolver { get; set; }

    private string? _lutPath;
    private Texture? _lut;

    /// <summary>The texture of <see cref="UiAndSceneLUT"/>, loaded through <see cref="TextureResolver"/> the first time it is asked for; null without one.</summary>
    public Texture? UiAndSceneLUTTexture
    {
        get
        {
            if (string.IsNullOrEmpty(UiAndSceneLUT)) return null;
            if (_lutPath != UiAndSceneLUT || (_lut != null && _lut.IsDestroyed))
            {
                _lutPath = UiAndSceneLUT;
                _lut = TextureResolver?.Invoke(UiAndSceneLUT);
                if (_lut == null) Log.Error($"Pipeline asset \"{Name}\": the look-up table \"{UiAndSceneLUT}\" could not be loaded");
            }
            return _lut;
        }
    }

    /// <summary>
    /// Makes a level current: optionally clears every override, copies the level's preset over what is not
    /// overridden, lets a scene profile win over the level's profile and runs the environment check. A level
    /// outside the presets is clamped to them and an empty slot gives way to the nearest filled one, each
    /// with one warning per distinct level; <see cref="qualityLevel"/> then names the slot applied.
    /// </summary>
    public void SetQualityLevel(QualityLevel level, bool clearAllOverrides)
    {
        int slot = ResolveQualitySlot((int)level);
        if (clearAllOverrides) currentSettings.ClearAllOverrides();
        qualityLevel = slot >= 0 ? (QualityLevel)slot : level;
        currentSettings.CopyFrom(slot >= 0 ? qualityAssetSettings[slot] : null);
        if (hasSceneEffect) effectSetting.CopyFrom(sceneEffectProfile);
        PipelineEnvironment?.EnvironmentCheck();
    }

    /// <summary>
    /// Sets or, with null, forgets the scene's effect profile; without one the current level's profile
    /// comes back. Optionally clears the effect profile's overrides first. No environment check runs.
    /// </summary>
    public void SetSceneEffectProfile(ZynPipelineEffectProfile? sceneEffectProfile, bool clearAllOverrides)
    {
        if (clearAllOverrides) effectSetting.ClearAllOverrides();
        if (sceneEffectProfile is not null)
        {
            this.sceneEffectProfile = sceneEffectProfile;
            effectSetting.CopyFrom(sceneEffectProfile);
        }
        else
        {
            this.sceneEffectProfile = null;
            effectSetting.CopyFrom(GetQualityAssetSetting(qualityLevel)?.effectSetting);
        }
    }

    /// <summary>Clears every override; the values stay until the next level change.</summary>
    public void ClearAllOverrides() => currentSettings.ClearAllOverrides();

    /// <summary>
    /// The preset that stands for <paramref name="level"/>: the level's own, else the nearest filled slot
    /// (a level outside the presets is clamped first, with one warning per distinct level); null only when
    /// no slot has a preset. Per-frame readers use this instead of indexing the presets.
    /// </summary>
    public QualityAssetSetting? GetQualityAssetSetting(QualityLevel level)
    {
        int slot = ResolveQualitySlot((int)level);
        return slot >= 0 ? qualityAssetSettings[slot] : null;
    }

    /// <summary>The level, the scene profile and every overridden setting, one line each.</summary>
    public string DumpActiveQualityOverrideReport()
    {
        var sb = new StringBuilder(512);
        sb.Append("qualityLevel=").Append(qualityLevel.ToString()).Append('\n');
        sb.Append("sceneEffectProfile=").Append(hasSceneEffect ? sceneEffectProfile!.Name : "null").Append('\n');
        if (AppendOverriddenSettings(sb, "currentSettings", currentSettings.overridableSettings) == 0)
            sb.Append("currentSettings.overridden=<none>\n");
        if (AppendOverriddenSettings(sb, "effectSetting", currentSettings.effectSetting.overridableSettings) == 0)
            sb.Append("effectSetting.overridden=<none>\n");
        return sb.ToString();
    }

    private static int AppendOverriddenSettings(StringBuilder sb, string prefix, IReadOnlyList<(string name, Overridable setting)>? settings)
    {
        if (settings is null) return 0;
        int count = 0;
        foreach (var (name, setting) in settings)
        {
            if (setting is null || !setting.overridden) continue;
            object? value = setting.boxedValue;
            sb.Append(prefix).Append('.').Append(name).Append('=');
            if (value is not null) sb.Append(Overridable.FormatValue(value));
            sb.Append('\n');
            count++;
        }
        return count;
    }

    /// <summary>The slot whose preset applies to a requested level, or -1 when no slot has one.</summary>
    private int ResolveQualitySlot(int level)
    {
        var presets = qualityAssetSettings;
        if (presets is null || presets.Length == 0)
        {
            WarnOnce(level, "Quality level {0}: the pipeline asset has no quality presets; the quality settings are off", level);
            return -1;
        }

        int clamped = Math.Clamp(level, 0, presets.Length - 1);
        int slot = -1;
        // Nearest filled slot; on a tie the lower (cheaper) level wins.
        for (int d = 0; d < presets.Length && slot < 0; d++)
        {
            if (clamped - d >= 0 && presets[clamped - d] is not null) slot = clamped - d;
            else if (clamped + d < presets.Length && presets[clamped + d] is not null) slot = clamped + d;
        }

        if (slot < 0)
            WarnOnce(level, "Quality level {0}: every quality preset slot is empty; the quality settings are off", level);
        else if (clamped != level)
            WarnOnce(level, "Quality level {0} is outside the presets 0~{1}; using level {2}", level, presets.Length - 1, slot);
        else if (slot != level)
            WarnOnce(level, "Quality level {0} has no preset; using level {1}", level, slot);
        return slot;
    }

    private void WarnOnce(int level, string format, params object[] args)
    {
        if (_warnedLevels.Add(level)) Log.Warning(format, args);
    }
}
