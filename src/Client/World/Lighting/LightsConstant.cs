/*
 * Turns shader property names into integer ids once, when the class is initialised, so that later
 * writes pass an int instead of a string. SarnLightManager.doInitGloabalVariables uses many of
 * these ids to push a scene's lighting into global shader values; it sets some other globals
 * directly by name, so a search here does not find them all. An id carries no type: the writer has
 * to pick the colour, float or vector setter that fits the shader's declaration.
 */
using Engine.Rendering;

namespace Nyxo;

/// <summary>
/// Ids of the global lighting values the scene light manager writes and of the sky and cloud parameters. The names
/// are what the shaders read, spelled exactly so (misspellings included); the ids belong to the running process.
/// </summary>
public static class LightsConstant
{
    /// <summary>
    /// The _ES_ fields are named exactly like their shader property, while the fields after this
    /// group add ID to the name.
    /// </summary>
    public static readonly int _ES_SkyWorldUpDir = Shader.PropertyToID("_ES_SkyWorldUpDir");
    public static readonly int _ES_TopFrontColor = Shader.PropertyToID("_ES_TopFrontColor");
    public static readonly int _ES_TopBackColor = Shader.PropertyToID("_ES_TopBackColor");
    public static readonly int _ES_BottomFrontColor = Shader.PropertyToID("_ES_BottomFrontColor");
    public static readonly int _ES_BottomBackColor = Shader.PropertyToID("_ES_BottomBackColor");
    public static readonly int _ES_SkyFrontAndBackBlendFactor = Shader.PropertyToID("_ES_SkyFrontAndBackBlendFactor");
    public static readonly int _ES_BottomColorHeight = Shader.PropertyToID("_ES_BottomColorHeight");
    public static readonly int _ES_HorizonHaloColor = Shader.PropertyToID("_ES_HorizonHaloColor");
    public static readonly int _ES_HorizonHaloIntensity = Shader.PropertyToID("_ES_HorizonHaloIntensity");
    public static readonly int _ES_HorizonHaloHeight = Shader.PropertyToID("_ES_HorizonHaloHeight");
    public static readonly int _ES_SunDirection = Shader.PropertyToID("_ES_SunDirection");
    public static readonly int _ES_SunColor = Shader.PropertyToID("_ES_SunColor");
    public static readonly int _ES_SunBrightness = Shader.PropertyToID("_ES_SunBrightness");
    public static readonly int _ES_SunSharpness = Shader.PropertyToID("_ES_SunSharpness");
    public static readonly int _ES_SunRimLightRadius = Shader.PropertyToID("_ES_SunRimLightRadius");
    public static readonly int _ES_SunHaloSize = Shader.PropertyToID("_ES_SunHaloSize");
    public static readonly int _ES_SunHaloColor = Shader.PropertyToID("_ES_SunHaloColor");
    public static readonly int _ES_SunHaloIntensity = Shader.PropertyToID("_ES_SunHaloIntensity");
    public static readonly int _ES_CloudElapsedTime = Shader.PropertyToID("_ES_CloudElapsedTime");
    public static readonly int _ES_CloudLightFrontColor = Shader.PropertyToID("_ES_CloudLightFrontColor");
    public static readonly int _ES_CloudLightBackColor = Shader.PropertyToID("_ES_CloudLightBackColor");
    public static readonly int _ES_CloudDarkFrontColor = Shader.PropertyToID("_ES_CloudDarkFrontColor");
    public static readonly int _ES_CloudDarkBackColor = Shader.PropertyToID("_ES_CloudDarkBackColor");
    public static readonly int _ES_CloudFrontAndBackBlendFactor = Shader.PropertyToID("_ES_CloudFrontAndBackBlendFactor");
    public static readonly int _ES_CloudCoverage = Shader.PropertyToID("_ES_CloudCoverage");
    public static readonly int _ES_CloudWispsElapsedTime = Shader.PropertyToID("_ES_CloudWispsElapsedTime");
    public static readonly int _ES_CloudAgePercent = Shader.PropertyToID("_ES_CloudAgePercent");
    public static readonly int _ES_CloudSunBrightenIntensity = Shader.PropertyToID("_ES_CloudSunBrightenIntensity");
    public static readonly int _ES_CloudWispsCoverage = Shader.PropertyToID("_ES_CloudWispsCoverage");
    public static readonly int _ES_CloudWispsOpacity = Shader.PropertyToID("_ES_CloudWispsOpacity");

    /// <summary>
    /// A mistyped string raises no compile error: it gives the id of another property, and the
    /// shader goes on reading the one nobody writes. Change a string only together with the shaders
    /// that use it.
    /// </summary>
    public static readonly int _AmbientColorID = Shader.PropertyToID("_AmbientColor");
    public static readonly int _AmbientIntensityID = Shader.PropertyToID("_AmbientIntensity");
    public static readonly int _SceneLightSideAmbientColorID = Shader.PropertyToID("_SceneLightSideAmbientColor");
    public static readonly int _SceneDarkSideAmbientColorID = Shader.PropertyToID("_SceneDarkSideAmbientColor");
    public static readonly int _ShadowColorID = Shader.PropertyToID("_ShadowColor");
    public static readonly int _NearFogColorID = Shader.PropertyToID("_NearFogColor");
    /// <summary>
    /// Four values share this vector: x and y are the slope and offset of the near fog, z the
    /// scatter range and w the scatter intensity. SarnLightManager.NearFogParam builds it; a range
    /// of 10 to 50 gives x = -0.025 and y = 1.25.
    /// </summary>
    public static readonly int _NearFogParamID = Shader.PropertyToID("_NearFogParam");
    public static readonly int _SunScatterFogColorID = Shader.PropertyToID("_SunScatterFogColor");
    /// <summary>
    /// Goes out as a float of its own, unlike the scatter range and intensity, which travel in z
    /// and w of _NearFogParam.
    /// </summary>
    public static readonly int _SunScatterAreaRageID = Shader.PropertyToID("_SunScatterAreaRage");
    /// <summary>
    /// Field and string differ in spelling, Height against Hight. The shader sees only the string,
    /// so the field can be renamed freely and the string cannot.
    /// </summary>
    public static readonly int _SceneHeightFogColorID = Shader.PropertyToID("_SceneHightFogColor");
    public static readonly int _SceneHeightFogThreasholdID = Shader.PropertyToID("_SceneHeightFogThreshold");
    public static readonly int _SceneHeightFogFeartherID = Shader.PropertyToID("_SceneHeightFogFearther");
    public static readonly int _SceneHeightFogIntensityID = Shader.PropertyToID("_SceneHeightFogIntensity");
    /// <summary>
    /// Receives a unit vector (or zero) with w = 0, computed from the manager's Euler angles, not
    /// the angles themselves.
    /// </summary>
    public static readonly int _SceneLightDirID = Shader.PropertyToID("_SceneLightDir");
    public static readonly int _SceneLightIntensityID = Shader.PropertyToID("_SceneLightIntensity");
    public static readonly int _FillAmbientColorID = Shader.PropertyToID("_FillAmbientColor");
    public static readonly int _FillAmbientIntensityID = Shader.PropertyToID("_FillAmbientIntensity");
    public static readonly int _FillCharacterLightDirID = Shader.PropertyToID("_FillCharacterLightDir");
    /// <summary>
    /// Written as (1, shadow intensity, light intensity, 0). Shadow comes before light, so a shadow
    /// of 0.5 and a light of 2 give (1, 0.5, 2, 0).
    /// </summary>
    public static readonly int _BakeParamID = Shader.PropertyToID("_BakeParam");
    public static readonly int _SceneAOColorID = Shader.PropertyToID("_SceneAOColor");
    public static readonly int _CharacterLightSideAmbientColorID = Shader.PropertyToID("_CharacterLightSideAmbientColor");
    public static readonly int _CharacterDarkSideAmbientColorID = Shader.PropertyToID("_CharacterDarkSideAmbientColor");
    public static readonly int _CharacterHeightFogColorID = Shader.PropertyToID("_CharacterHeightFogColor");
    public static readonly int _CharacterHeightFogThreasholdID = Shader.PropertyToID("_CharacterHeightFogThreshold");
    public static readonly int _CharacterHeightFogFeartherID = Shader.PropertyToID("_CharacterHeightFogFearther");
    public static readonly int _CharacterHeightFogIntensityID = Shader.PropertyToID("_CharacterHeightFogIntensity");
    public static readonly int _FogOpenID = Shader.PropertyToID("_FogOpen");
    public static readonly int _PlayerEffectID = Shader.PropertyToID("_PlayerEffect");
    public static readonly int _PlayerTrailID = Shader.PropertyToID("_PlayerTrail");
    /// <summary>
    /// Written on each apply even while the matching keyword is off, so a shader variant that is
    /// switched on later finds a current direction.
    /// </summary>
    public static readonly int _CharacterLightDirID = Shader.PropertyToID("_CharacterLightDir");
    public static readonly int _CharacterHairLightDirID = Shader.PropertyToID("_CharacterHairLightDir");
    /// <summary>
    /// Written only when the manager has a world-space light map and a non-zero vector; otherwise
    /// the global keeps its earlier value.
    /// </summary>
    public static readonly int _WorldSpaceLightMapSTID = Shader.PropertyToID("_WorldSpaceLightMapST");
    public static readonly int _LumID = Shader.PropertyToID("_Lum");
    public static readonly int _RGBLutTextureID = Shader.PropertyToID("_RGBLutTexture");
    public static readonly int _BackColorID = Shader.PropertyToID("_BackColor");
    /// <summary>
    /// Doubles as the off switch: the manager writes 0 here while the back colour is disabled, and
    /// still writes the colour.
    /// </summary>
    public static readonly int _BackColorIntensityID = Shader.PropertyToID("_BackColorIntensity");
}
