/*
 * Gives the pipeline's C# code one place to read the strings that must match names used in shaders
 * and in the layer table. It holds no logic: KeywordIds turns some of the entries into property
 * ids and layer masks, once, when that class is first used. The strings are matched by their exact
 * spelling, so a value changed here has to change on the other side as well, while renaming a
 * field touches only C# code.
 */
namespace Client.Pipeline;

/// <summary>
/// The one table of the names the pipeline and its shaders share: shader pass tags, layer names, global
/// keywords and global texture, vector and matrix names. Field names and values differ in places; shaders see
/// the values.
/// </summary>
public abstract class KeywordStrings
{
    // Shader pass tags.
    public static readonly string ZynRenderer = "ZynRenderer";
    public static readonly string ShadowCaster = "ShadowCaster";
    public static readonly string CharacterShadowCaster = "CharacterShadowCaster";
    public static readonly string ZynForward = "ZynForward";
    public static readonly string ZynDefaultUnlit = "ZynDefaultUnlit";
    public static readonly string ToonOutline = "ToonOutline";
    public static readonly string ToonRimLight = "ToonRimLight";
    /// <summary>
    /// The three pre-Z tags follow no common pattern: this value ends in Pass, while the next two
    /// values drop the ending that their field names have.
    /// </summary>
    public static readonly string PreZPassTag = "PreZPass";
    public static readonly string TransParentPreZPassTag = "TransParentPreZ";
    public static readonly string OpaquePreZPassTag = "OpaquePreZ";
    public static readonly string DistortionMask = "DistortionMask";
    public static readonly string DiyCloud = "DiyCloud";
    public static readonly string Always = "Always";
    public static readonly string _GroundBlendRTPass = "_GroundBlendRTPass";
    /// <summary>
    /// The field name is no guide here: a shader pass has to carry the tag PerObjectShadow to
    /// match.
    /// </summary>
    public static readonly string PerObjShaderPass = "PerObjectShadow";
    public static readonly string PBRValidation = "PBRValidation";

    // Layer names.
    public static readonly string UI = "UI";
    /// <summary>
    /// The five layer names are also spelled out in PipelineLayers.Names, and the two lists must
    /// agree. If a name were changed only here and the layer table lacked it, Define would not add
    /// it, NameToLayer would give -1, and KeywordIds.LayerBit would return 1 &lt;&lt; 31, the mask
    /// of layer 31 rather than an empty one.
    /// </summary>
    public static readonly string UIBlur = "UIBlur";
    public static readonly string Ground = "Ground";
    public static readonly string HUD = "HUD";
    public static readonly string Particle = "Particle";

    // Global shader keywords.
    public static readonly string _TONEMAP_ACES = "_TONEMAP_ACES";
    public static readonly string _TONEMAP_NEUTRAL = "_TONEMAP_NEUTRAL";
    public static readonly string MainLightShadows = "_MAIN_LIGHT_SHADOWS";
    public static readonly string MainLightShadowCascades = "_MAIN_LIGHT_SHADOWS_CASCADE";
    public static readonly string SoftShadows = "_SHADOWS_SOFT";
    public static readonly string _CharacterShadowOn = "_CHARACTER_SHADOW_ON";
    /// <summary>
    /// SHADOWS is plural in this value, while the keyword above has the singular
    /// _CHARACTER_SHADOW_ON.
    /// </summary>
    public static readonly string _CharacterSoftShadow_PC = "_CHARACTER_SHADOWS_SOFT_PC";
    public static readonly string AdditionalLightsPixel = "_ADDITIONAL_LIGHTS";
    public static readonly string AdditionalLightShadows = "_ADDITIONAL_LIGHT_SHADOWS";
    public static readonly string CastingPunctualLightShadow = "_CASTING_PUNCTUAL_LIGHT_SHADOW";
    public static readonly string _PerObjectShadowOn = "_PEROBJECT_SHADOW_ON";
    public static readonly string _ScreenSpaceShadowOn = "_SCREENSPACE_SHADOW_ON";
    public static readonly string _UseSSRim = "_USE_SSRIM";
    public static readonly string MixedLightingShadowmask = "_MIXED_LIGHTING_SHADOWMASK";
    /// <summary>
    /// A different keyword from _MIXED_LIGHTING_SHADOWMASK above, and one without a leading
    /// underscore.
    /// </summary>
    public static readonly string ShadowMask = "SHADOWS_SHADOWMASK";
    /// <summary>
    /// This entry and the next are const, so the compiler copies their values into the code that
    /// uses them, and they can serve in attributes and case labels. An assembly built against an
    /// old value keeps it until it is rebuilt, whereas the static readonly fields are read at run
    /// time.
    /// </summary>
    public const string LightmapShadowMixing = "LIGHTMAP_SHADOW_MIXING";
    public const string MixedLightingSubtractive = "_MIXED_LIGHTING_SUBTRACTIVE";
    public static readonly string RADIALBLUR_ENABLE = "RADIALBLUR_ENABLE";
    public static readonly string BLOOM_ENABLE = "BLOOM_ENABLE";
    public static readonly string BLOOMALPHA_ENABLE = "BLOOMALPHA_ENABLE";
    public static readonly string BLOOM_WITH_COLOR_GRADING = "BLOOM_WITH_COLOR_GRADING";
    public static readonly string BLOOM_AA = "BLOOM_AA";
    public static readonly string BLOOM_HQ = "BLOOM_HQ";
    public static readonly string SUNSHAFT_ENABLE = "SUNSHAFT_ENABLE";
    public static readonly string DEPTH_OF_FIELD_ENABLE = "DEPTH_OF_FIELD_ENABLE";
    public static readonly string DepthNoMsaa = "_DEPTH_NO_MSAA";
    public static readonly string DepthMsaa2 = "_DEPTH_MSAA_2";
    public static readonly string DepthMsaa4 = "_DEPTH_MSAA_4";
    public static readonly string FXAA = "FXAA";
    public static readonly string FXAA3_HIGH = "FXAA3_HIGH";
    public static readonly string DISTORTION_ENABLE = "DISTORTION_ENABLE";
    public static readonly string COLORGRADING_ENABLE = "COLORGRADING_ENABLE";
    public static readonly string _USE_CBFR = "_USE_CBFR";
    public static readonly string _UISCENE_LUT_ENABLE = "_UISCENE_LUT_ENABLE";
    public static readonly string _IS_LINEAR_SPACE = "_IS_LINEAR_SPACE";

    // Global texture, vector and matrix names.
    public static readonly string _UISceneLut = "_UISceneLut";
    public static readonly string _InternalLut = "_InternalLut";
    /// <summary>
    /// One leading underscore makes this a different shader name from the "__ColorTarget0" that
    /// KeywordIds builds for its per-camera ids. The same goes for _BackupTarget and _DepthTarget
    /// below, so the two forms cannot stand in for each other.
    /// </summary>
    public static readonly string _ColorTarget0 = "_ColorTarget0";
    public static readonly string _ColorTarget1 = "_ColorTarget1";
    public static readonly string _ColorTarget2 = "_ColorTarget2";
    public static readonly string _BackupTarget = "_BackupTarget";
    public static readonly string _DepthTarget = "_DepthTarget";
    public static readonly string _CameraOpaqueTexture = "_CameraOpaqueTexture";
    public static readonly string _CameraDepthTexture = "_CameraDepthTexture";
    public static readonly string _CharacterShadowMap = "_CharacterShadowMap";
    public static readonly string _CharacterShadowMapSize = "_CharacterShadowMapSize";
    public static readonly string _CharacterShadowLightDir = "_CharacterShadowLightDir";
    public static readonly string _WorldToCharacterLight = "_WorldToCharacterLight";
    public static readonly string _MainLightShadowmapTexture = "_MainLightShadowmapTexture";
    public static readonly string _GroundBlendTexture = "_GroundBlendTexture";
    public static readonly string _GroundBlendDepthTexture = "_GroundBlendDepthTexture";
    public static readonly string _LowResTransparentHandleTexture = "_LowResTransparentHandleTexture";
    /// <summary>
    /// The value has no Handle in it, while the entry above keeps that word in both field and
    /// value.
    /// </summary>
    public static readonly string _LowResDepthBufferHandle = "_LowResDepthBuffer";
    /// <summary>
    /// KeywordIds makes blitTexId from this string, and other ids from _UISceneLut, _ShadowBias and
    /// _LightDirection, so those ids follow a change made here.
    /// </summary>
    public static readonly string _BlitTex = "_BlitTex";
    public static readonly string _PerObjectShadowMap = "_PerObjectShadowMap";
    public static readonly string _PerObjectWorldToUVMatrix = "_PerObjectWorldToUVMatrix";
    public static readonly string _PerObjectSliceUVOffsetExtend = "_PerObjectSliceUVOffsetExtend";
    public static readonly string _PerObjectShadowAtlasTexelSize = "_PerObjectShadowAtlasTexelSize";
    public static readonly string _PerObjectSSShadowBias = "_PerObjectSSShadowBias";
    /// <summary>
    /// The value is spelled Shadowmap with a small m and ends in Texture, like
    /// _MainLightShadowmapTexture and unlike this field's name.
    /// </summary>
    public static readonly string _ScreenSpaceShadowMap = "_ScreenSpaceShadowmapTexture";
    public static readonly string _ShadowBias = "_ShadowBias";
    public static readonly string _LightDirection = "_LightDirection";
}
