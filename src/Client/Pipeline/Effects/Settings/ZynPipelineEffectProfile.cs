/*
 * Holds the tunable values of the post-effect chain as plain public fields, with no logic of their
 * own. The fields form one block per effect, and each block opens with an enable switch whose
 * PostEffect attribute ties it to a PostEffectFlags member. A new instance starts with bloom, sun
 * shafts and colour grading on and the other effects off. ReadDocument hands that already built
 * instance to PipelineAssetLoader to be filled, and throws the gathered errors as one exception
 * only after the loader has returned.
 */
using System.Numerics;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// Every parameter of the post-effect chain, as an asset: each quality preset names one and a scene may
/// bring its own. Ranges in the comments are editor ranges; nothing clamps at run time.
/// </summary>
public partial class ZynPipelineEffectProfile : EngineObject
{
    // Bloom
    [PostEffect(PostEffectFlags.Bloom)]
    public bool bloomEnable = true;
    public float bloomThreshold = 0.9f;
    public float bloomIntensity = 1f;
    public Vector4 bloomWeights = new(1f, 1f, 1f, 1f);
    public Vector4 bloomScale = Vector4.Zero;
    public float bloomScatter = 1f;
    public Color bloomTint = new(1f, 1f, 1f, 1f);
    public BloomType bloomType = BloomType.Bloom;
    /// <summary>
    /// Touches two effect blocks: it starts off although bloom and colour grading both start on.
    /// </summary>
    public bool bloomWithColorGrading = false;

    // Depth of field
    [PostEffect(PostEffectFlags.DepthOfField)]
    public bool depthOfFieldEnable = false;
    public float dofBokehRadius = 4f;
    public float dofFocusRange = 3f;
    public float dofFocusDistance = 5f;
    public float dofBokehRes = 0.5f;
    public float dofCOCRes = 1f;

    // Distortion
    [PostEffect(PostEffectFlags.Distortion)]
    public bool distortionEnable = false;
    public float distortStrength = 0.01f;

    // Sun shafts
    [PostEffect(PostEffectFlags.SunShaft)]
    public bool sunShaftEnable = true;
    public float sunShaftIntensity = 0.5f;
    public float sunShaftSampleStep = 20f;
    public float sunShaftRes = 0.5f;
    public Color sunShaftColor = new(1f, 1f, 1f, 1f);

    // Ambient occlusion
    [PostEffect(PostEffectFlags.SSAO)]
    public bool ssaoEnable = false;
    public bool ssaoOnlyShowAO = false;
    /// <summary>
    /// The ssao and hbao fields share the single ssaoEnable switch; no hbao field carries a
    /// PostEffect attribute of its own.
    /// </summary>
    public float ssaoBlurRadius = 2f;
    public float hbaoRadius = 0.5f;
    public int hbaoMaxRadiusPixels = 32;
    public int hbaoDownSample = 1;
    public bool hbaoDownSampleOnlyBlur = true;
    public float hbaoBias = 0f;
    public float hbaoIntensity = 1f;
    public Color hbaoColor = new(0f, 0f, 0f, 1f);
    public float hbaoDistance = 25f;
    public bool hbaoExcludePlayer = false;
    public int hbaoSceneStencilRef = 128;

    // Colour grading
    [PostEffect(PostEffectFlags.ColorGrading)]
    public bool colorGradingEnable = true;
    public float exposure = 0f;
    /// <summary>
    /// Each of the four vectors from here to offset has its own use switch, off by default, so
    /// setting a vector alone leaves its switch off.
    /// </summary>
    public Vector4 lift = Vector4.Zero;
    public bool useLift = false;
    public Vector4 gamma = Vector4.Zero;
    public bool useGamma = false;
    public Vector4 gain = Vector4.Zero;
    public bool useGain = false;
    public Vector4 offset = Vector4.Zero;
    public bool useOffset = false;
    /// <summary>
    /// The initializer runs once per profile, so two new profiles do not start out sharing one set
    /// of curves.
    /// </summary>
    public ColorCurves colorCurves = new();
    /// <summary>
    /// Every new profile starts with this same path, so two profiles left at the default name the
    /// same file.
    /// </summary>
    public string saveInternalLutTexPath = "Assets/LutTexture.png";
    public float postExposure = 0f;
    public float contrast = 0f;          // -100 to 100
    public Color colorFilter = new(1f, 1f, 1f, 1f);
    public float hueShift = 0f;          // -180 to 180
    public float saturation = 0f;        // -100 to 100
    public float temperature = 0f;       // -100 to 100
    public float tint = 0f;              // -100 to 100

    // Planar reflection of water
    [PostEffect(PostEffectFlags.PlaneSSR)]
    public bool planeSSREnable = false;
    public float planeHeightOfPSSR = 0f;
    public Color bgColorOfPSSR = new(0f, 0f, 0f, 1f);
    public float fadeOutEdgeSSR = 0f;

    // Blur
    [PostEffect(PostEffectFlags.Blur)]
    public bool blurEnable = false;
    public float blurSize = 1f;
    public int blurIterations = 2;
    /// <summary>
    /// A plain bool, unlike bloomType and radialBlurType, which pick a named member of their own
    /// types.
    /// </summary>
    public bool blurType = true;
    public int blurDownsample = 2;
    public bool hasUIBlur = false;

    // Radial blur
    [PostEffect(PostEffectFlags.RadialBlur)]
    public bool radialBlurEnable = false;
    public RadialBlurQuality radialBlurQuality = RadialBlurQuality.Medium;
    public Vector2 radialBlurCenter = new(0.5f, 0.5f);
    public float radialBlurAmount = 0.1f;
    public float radialBlurRadius = 1f;
    public RadialBlurType radialBlurType = RadialBlurType.Center;

    // Ripple
    [PostEffect(PostEffectFlags.Ripple)]
    public bool rippleEnable = false;
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 1f;
    public float curWaveDis = 0.5f;
    public Vector2 startPos = new(0.5f, 0.5f);

    // Vignette
    [PostEffect(PostEffectFlags.Vignette)]
    public bool vignetteEnable = false;
    public Color vignetteColor = new(0f, 0f, 0f, 1f);
    public Vector2 vignetteCenter = new(0.5f, 0.5f);
    /// <summary>
    /// Starts at the bottom of its range, so turning on vignetteEnable alone leaves the intensity
    /// at 0.
    /// </summary>
    public float vignetteIntensity = 0f;     // 0 to 1
    public float vignetteSmoothness = 0.2f;  // 0.01 to 1
    public bool vignetteRounded = false;

    /// <summary>
    /// Stands outside the effect blocks and has no PostEffect attribute.
    /// </summary>
    public bool isDebugMode = false;
}
