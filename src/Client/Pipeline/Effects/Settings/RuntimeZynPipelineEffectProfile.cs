/*
 * Layers game code's temporary changes over a stored effect profile, so that the profile can be
 * swapped without losing them. RuntimeQualityAssetSetting owns an instance: its CopyFrom passes
 * the preset's profile here, its ClearAllOverrides clears the flags here too, and its
 * IsPostEffectEnabled reads the enabled flag and the per-effect switches. The constructor lists
 * the setting objects by name for enumeration and clearing, while CopyFrom names each setting by
 * hand. Clearing changes no value, so a CopyFrom has to follow before the profile's values return.
 */
using System.Numerics;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// The effect parameters in force: one overridable setting per profile parameter, in the profile's order.
/// Copying a profile refreshes only what game code has not overridden.
/// </summary>
public sealed class RuntimeZynPipelineEffectProfile
{
    /// <summary>
    /// Written only by a CopyFrom that found a profile. After a copy from a missing one it still
    /// holds the id of the earlier profile.
    /// </summary>
    private int sourceInstanceId;

    /// <summary>False after a copy from a missing profile; the per-camera set-up also sets it each camera.</summary>
    public bool enabled = true;

    // Bloom
    public readonly Overridable<bool> bloomEnable = new();
    /// <summary>
    /// IsPostEffectEnabled looks at bloomEnable and not at the parameters below, so overriding a
    /// threshold or intensity does not turn bloom on.
    /// </summary>
    public readonly Overridable<float> bloomThreshold = new();
    public readonly Overridable<float> bloomIntensity = new();
    /// <summary>
    /// Four components share one override flag. Overriding to change a single component pins the
    /// other three as well, so start from the current value; the same holds for bloomScale.
    /// </summary>
    public readonly Overridable<Vector4> bloomWeights = new();
    public readonly Overridable<Vector4> bloomScale = new();
    public readonly Overridable<float> bloomScatter = new();
    public readonly Overridable<Color> bloomTint = new();
    /// <summary>
    /// Overridden apart from bloomEnable, so picking another variant leaves bloom on or off as it
    /// was.
    /// </summary>
    public readonly Overridable<BloomType> bloomType = new();
    /// <summary>
    /// Not consulted by IsPostEffectEnabled, which answers for bloom and for colour grading from
    /// their own switches.
    /// </summary>
    public readonly Overridable<bool> bloomWithColorGrading = new();

    // Depth of field
    public readonly Overridable<bool> depthOfFieldEnable = new();
    public readonly Overridable<float> dofBokehRadius = new();
    public readonly Overridable<float> dofFocusRange = new();
    /// <summary>
    /// Flags are kept per parameter, not per effect. With this overridden to 5, copying a profile
    /// that holds distance 10 and range 3 leaves the distance at 5 and sets the range to 3.
    /// </summary>
    public readonly Overridable<float> dofFocusDistance = new();
    public readonly Overridable<float> dofBokehRes = new();
    public readonly Overridable<float> dofCOCRes = new();

    // Distortion
    public readonly Overridable<bool> distortionEnable = new();
    public readonly Overridable<float> distortStrength = new();

    // Sun shafts
    public readonly Overridable<bool> sunShaftEnable = new();
    /// <summary>
    /// Numbers arrive just as the profile stores them: this class neither clamps nor converts them,
    /// here or in the other groups.
    /// </summary>
    public readonly Overridable<float> sunShaftIntensity = new();
    public readonly Overridable<float> sunShaftSampleStep = new();
    public readonly Overridable<float> sunShaftRes = new();
    public readonly Overridable<Color> sunShaftColor = new();

    // Ambient occlusion
    public readonly Overridable<bool> ssaoEnable = new();
    public readonly Overridable<bool> ssaoOnlyShowAO = new();
    public readonly Overridable<float> ssaoBlurRadius = new();
    /// <summary>
    /// The hbao parameters have no switch of their own; the SSAO bit and ssaoEnable decide for them
    /// too.
    /// </summary>
    public readonly Overridable<float> hbaoRadius = new();
    public readonly Overridable<int> hbaoMaxRadiusPixels = new();
    public readonly Overridable<int> hbaoDownSample = new();
    /// <summary>
    /// Not derived from hbaoDownSample: overriding either one leaves the other following the
    /// profile.
    /// </summary>
    public readonly Overridable<bool> hbaoDownSampleOnlyBlur = new();
    public readonly Overridable<float> hbaoBias = new();
    public readonly Overridable<float> hbaoIntensity = new();
    public readonly Overridable<Color> hbaoColor = new();
    public readonly Overridable<float> hbaoDistance = new();
    public readonly Overridable<bool> hbaoExcludePlayer = new();
    public readonly Overridable<int> hbaoSceneStencilRef = new();

    // Colour grading
    public readonly Overridable<bool> colorGradingEnable = new();
    public readonly Overridable<float> exposure = new();
    /// <summary>
    /// Lift, gamma, gain and offset each come with a separate use flag. The two are overridden
    /// independently, so code that overrides only the vector still takes the flag from the profile,
    /// and must override both to be sure of the pair.
    /// </summary>
    public readonly Overridable<Vector4> lift = new();
    public readonly Overridable<bool> useLift = new();
    public readonly Overridable<Vector4> gamma = new();
    public readonly Overridable<bool> useGamma = new();
    public readonly Overridable<Vector4> gain = new();
    public readonly Overridable<bool> useGain = new();
    public readonly Overridable<Vector4> offset = new();
    public readonly Overridable<bool> useOffset = new();
    /// <summary>
    /// May be null. The setting holds a reference to the profile's own curves, so changing the
    /// curves object through it changes the profile too; to vary them for a while, override with a
    /// different object.
    /// </summary>
    public readonly Overridable<ColorCurves?> colorCurves = new();
    public readonly Overridable<string?> saveInternalLutTexPath = new();
    /// <summary>
    /// Held apart from exposure above: each has its own flag and its own profile field.
    /// </summary>
    public readonly Overridable<float> postExposure = new();
    public readonly Overridable<float> contrast = new();
    public readonly Overridable<Color> colorFilter = new();
    public readonly Overridable<float> hueShift = new();
    public readonly Overridable<float> saturation = new();
    public readonly Overridable<float> temperature = new();
    public readonly Overridable<float> tint = new();

    // Planar reflection of water
    public readonly Overridable<bool> planeSSREnable = new();
    /// <summary>
    /// A height of 0 is a value like any other and does not switch the effect off; planeSSREnable
    /// does that.
    /// </summary>
    public readonly Overridable<float> planeHeightOfPSSR = new();
    public readonly Overridable<Color> bgColorOfPSSR = new();
    public readonly Overridable<float> fadeOutEdgeSSR = new();

    // Blur
    public readonly Overridable<bool> blurEnable = new();
    public readonly Overridable<float> blurSize = new();
    public readonly Overridable<int> blurIterations = new();
    /// <summary>
    /// A bool, unlike bloomType and radialBlurType, which are enums.
    /// </summary>
    public readonly Overridable<bool> blurType = new();
    public readonly Overridable<int> blurDownsample = new();
    /// <summary>
    /// IsPostEffectEnabled does not read this; its answer for Blur comes from blurEnable alone
    /// among the settings here.
    /// </summary>
    public readonly Overridable<bool> hasUIBlur = new();

    // Radial blur
    public readonly Overridable<bool> radialBlurEnable = new();
    public readonly Overridable<RadialBlurQuality> radialBlurQuality = new();
    /// <summary>
    /// A position, unrelated to the Center member of RadialBlurType, which is chosen through
    /// radialBlurType.
    /// </summary>
    public readonly Overridable<Vector2> radialBlurCenter = new();
    public readonly Overridable<float> radialBlurAmount = new();
    public readonly Overridable<float> radialBlurRadius = new();
    public readonly Overridable<RadialBlurType> radialBlurType = new();

    // Ripple
    public readonly Overridable<bool> rippleEnable = new();
    public readonly Overridable<float> distanceFactor = new();
    public readonly Overridable<float> timeFactor = new();
    public readonly Overridable<float> totalFactor = new();
    public readonly Overridable<float> waveWidth = new();
    /// <summary>
    /// Game code that moves this value while a ripple runs has to override it, or the next copy
    /// puts the profile's number back. The same goes for startPos.
    /// </summary>
    public readonly Overridable<float> curWaveDis = new();
    public readonly Overridable<Vector2> startPos = new();

    // Vignette
    public readonly Overridable<bool> vignetteEnable = new();
    public readonly Overridable<Color> vignetteColor = new();
    public readonly Overridable<Vector2> vignetteCenter = new();
    public readonly Overridable<float> vignetteIntensity = new();
    public readonly Overridable<float> vignetteSmoothness = new();
    public readonly Overridable<bool> vignetteRounded = new();
    /// <summary>
    /// Listed with the vignette parameters, but the answer for Vignette rests on vignetteEnable and
    /// not on this.
    /// </summary>
    public readonly Overridable<bool> isDebugMode = new();

    /// <summary>
    /// Holds the same objects as the public fields, under their non-generic base type so that
    /// settings of different value types fit in one array. Clearing a flag through the array
    /// therefore acts on the field.
    /// </summary>
    private readonly (string name, Overridable setting)[] _overridables;

    /// <summary>
    /// Field initialisers have already created the settings when this body runs, and the fields are
    /// readonly, so the references gathered here cannot go stale.
    /// </summary>
    public RuntimeZynPipelineEffectProfile()
    {
        // A new parameter needs an entry here besides its field and its line in CopyFrom. Without
        // the entry it would still be copied, but it would be missing from overridableSettings and
        // ClearAllOverrides would leave its override in place. The names come from nameof, so
        // renaming a field also changes the name that callers see.
        _overridables = new (string, Overridable)[]
        {
            (nameof(bloomEnable), bloomEnable),
            (nameof(bloomThreshold), bloomThreshold),
            (nameof(bloomIntensity), bloomIntensity),
            (nameof(bloomWeights), bloomWeights),
            (nameof(bloomScale), bloomScale),
            (nameof(bloomScatter), bloomScatter),
            (nameof(bloomTint), bloomTint),
            (nameof(bloomType), bloomType),
            (nameof(bloomWithColorGrading), bloomWithColorGrading),
            (nameof(depthOfFieldEnable), depthOfFieldEnable),
            (nameof(dofBokehRadius), dofBokehRadius),
            (nameof(dofFocusRange), dofFocusRange),
            (nameof(dofFocusDistance), dofFocusDistance),
            (nameof(dofBokehRes), dofBokehRes),
            (nameof(dofCOCRes), dofCOCRes),
            (nameof(distortionEnable), distortionEnable),
            (nameof(distortStrength), distortStrength),
            (nameof(sunShaftEnable), sunShaftEnable),
            (nameof(sunShaftIntensity), sunShaftIntensity),
            (nameof(sunShaftSampleStep), sunShaftSampleStep),
            (nameof(sunShaftRes), sunShaftRes),
            (nameof(sunShaftColor), sunShaftColor),
            (nameof(ssaoEnable), ssaoEnable),
            (nameof(ssaoOnlyShowAO), ssaoOnlyShowAO),
            (nameof(ssaoBlurRadius), ssaoBlurRadius),
            (nameof(hbaoRadius), hbaoRadius),
            (nameof(hbaoMaxRadiusPixels), hbaoMaxRadiusPixels),
            (nameof(hbaoDownSample), hbaoDownSample),
            (nameof(hbaoDownSampleOnlyBlur), hbaoDownSampleOnlyBlur),
            (nameof(hbaoBias), hbaoBias),
            (nameof(hbaoIntensity), hbaoIntensity),
            (nameof(hbaoColor), hbaoColor),
            (nameof(hbaoDistance), hbaoDistance),
            (nameof(hbaoExcludePlayer), hbaoExcludePlayer),
            (nameof(hbaoSceneStencilRef), hbaoSceneStencilRef),
            (nameof(colorGradingEnable), colorGradingEnable),
            (nameof(exposure), exposure),
            (nameof(lift), lift),
            (nameof(useLift), useLift),
            (nameof(gamma), gamma),
            (nameof(useGamma), useGamma),
            (nameof(gain), gain),
            (nameof(useGain), useGain),
            (nameof(offset), offset),
            (nameof(useOffset), useOffset),
            (nameof(colorCurves), colorCurves),
            (nameof(saveInternalLutTexPath), saveInternalLutTexPath),
            (nameof(postExposure), postExposure),
            (nameof(contrast), contrast),
            (nameof(colorFilter), colorFilter),
            (nameof(hueShift), hueShift),
            (nameof(saturation), saturation),
            (nameof(temperature), temperature),
            (nameof(tint), tint),
            (nameof(planeSSREnable), planeSSREnable),
            (nameof(planeHeightOfPSSR), planeHeightOfPSSR),
            (nameof(bgColorOfPSSR), bgColorOfPSSR),
            (nameof(fadeOutEdgeSSR), fadeOutEdgeSSR),
            (nameof(blurEnable), blurEnable),
            (nameof(blurSize), blurSize),
            (nameof(blurIterations), blurIterations),
            (nameof(blurType), blurType),
            (nameof(blurDownsample), blurDownsample),
            (nameof(hasUIBlur), hasUIBlur),
            (nameof(radialBlurEnable), radialBlurEnable),
            (nameof(radialBlurQuality), radialBlurQuality),
            (nameof(radialBlurCenter), radialBlurCenter),
            (nameof(radialBlurAmount), radialBlurAmount),
            (nameof(radialBlurRadius), radialBlurRadius),
            (nameof(radialBlurType), radialBlurType),
            (nameof(rippleEnable), rippleEnable),
            (nameof(distanceFactor), distanceFactor),
            (nameof(timeFactor), timeFactor),
            (nameof(totalFactor), totalFactor),
            (nameof(waveWidth), waveWidth),
            (nameof(curWaveDis), curWaveDis),
            (nameof(startPos), startPos),
            (nameof(vignetteEnable), vignetteEnable),
            (nameof(vignetteColor), vignetteColor),
            (nameof(vignetteCenter), vignetteCenter),
            (nameof(vignetteIntensity), vignetteIntensity),
            (nameof(vignetteSmoothness), vignetteSmoothness),
            (nameof(vignetteRounded), vignetteRounded),
            (nameof(isDebugMode), isDebugMode),
        };
    }

    /// <summary>Every parameter by name, in declaration order.</summary>
    public IReadOnlyList<(string name, Overridable setting)> overridableSettings => _overridables;

    /// <summary>The engine instance id of the profile copied last; 0 before any copy.</summary>
    public int GetInstanceID() => sourceInstanceId;

    /// <summary>
    /// Takes the profile's values for every parameter that is not overridden. A missing or destroyed
    /// profile only switches this runtime profile off. The curves and the path string are shared, not copied.
    /// </summary>
    public void CopyFrom(ZynPipelineEffectProfile? other)
    {
        // Has to come before the first read of other, whose id and fields are needed below. The
        // default quality presets carry no effect profile, so choosing one of them ends in this
        // branch.
        if (EngineObject.IsAbsent(other))
        {
            // Values, override flags and the source id all stay as they were. IsPostEffectEnabled
            // tests this flag first and so answers false for every effect, even one whose switch
            // is overridden to true.
            enabled = false;
            return;
        }
        // Undoes an earlier copy from a missing profile; without it the effects would stay off
        // once a real profile arrives.
        enabled = true;
        // Recorded even if parameters are overridden, so the id tells which profile was copied,
        // not that the current values match it.
        sourceInstanceId = other.InstanceId;
        // No line reads what another wrote, so their order does not affect the result. The pairing
        // does: the compiler checks only that the types fit, so a float setting matched with the
        // wrong float field would go unnoticed.
        CopyValueIfNotOverridden(bloomEnable, other.bloomEnable);
        CopyValueIfNotOverridden(bloomThreshold, other.bloomThreshold);
        CopyValueIfNotOverridden(bloomIntensity, other.bloomIntensity);
        CopyValueIfNotOverridden(bloomWeights, other.bloomWeights);
        CopyValueIfNotOverridden(bloomScale, other.bloomScale);
        CopyValueIfNotOverridden(bloomScatter, other.bloomScatter);
        CopyValueIfNotOverridden(bloomTint, other.bloomTint);
        CopyValueIfNotOverridden(bloomType, other.bloomType);
        CopyValueIfNotOverridden(bloomWithColorGrading, other.bloomWithColorGrading);
        // Switches are copied like other parameters. An override of true survives a profile that
        // holds false, though the quality level must still allow the effect.
        CopyValueIfNotOverridden(depthOfFieldEnable, other.depthOfFieldEnable);
        CopyValueIfNotOverridden(dofBokehRadius, other.dofBokehRadius);
        CopyValueIfNotOverridden(dofFocusRange, other.dofFocusRange);
        CopyValueIfNotOverridden(dofFocusDistance, other.dofFocusDistance);
        CopyValueIfNotOverridden(dofBokehRes, other.dofBokehRes);
        CopyValueIfNotOverridden(dofCOCRes, other.dofCOCRes);
        CopyValueIfNotOverridden(distortionEnable, other.distortionEnable);
        CopyValueIfNotOverridden(distortStrength, other.distortStrength);
        CopyValueIfNotOverridden(sunShaftEnable, other.sunShaftEnable);
        CopyValueIfNotOverridden(sunShaftIntensity, other.sunShaftIntensity);
        CopyValueIfNotOverridden(sunShaftSampleStep, other.sunShaftSampleStep);
        CopyValueIfNotOverridden(sunShaftRes, other.sunShaftRes);
        CopyValueIfNotOverridden(sunShaftColor, other.sunShaftColor);
        CopyValueIfNotOverridden(ssaoEnable, other.ssaoEnable);
        CopyValueIfNotOverridden(ssaoOnlyShowAO, other.ssaoOnlyShowAO);
        CopyValueIfNotOverridden(ssaoBlurRadius, other.ssaoBlurRadius);
        CopyValueIfNotOverridden(hbaoRadius, other.hbaoRadius);
        CopyValueIfNotOverridden(hbaoMaxRadiusPixels, other.hbaoMaxRadiusPixels);
        CopyValueIfNotOverridden(hbaoDownSample, other.hbaoDownSample);
        CopyValueIfNotOverridden(hbaoDownSampleOnlyBlur, other.hbaoDownSampleOnlyBlur);
        CopyValueIfNotOverridden(hbaoBias, other.hbaoBias);
        CopyValueIfNotOverridden(hbaoIntensity, other.hbaoIntensity);
        CopyValueIfNotOverridden(hbaoColor, other.hbaoColor);
        CopyValueIfNotOverridden(hbaoDistance, other.hbaoDistance);
        CopyValueIfNotOverridden(hbaoExcludePlayer, other.hbaoExcludePlayer);
        CopyValueIfNotOverridden(hbaoSceneStencilRef, other.hbaoSceneStencilRef);
        CopyValueIfNotOverridden(colorGradingEnable, other.colorGradingEnable);
        CopyValueIfNotOverridden(exposure, other.exposure);
        CopyValueIfNotOverridden(lift, other.lift);
        CopyValueIfNotOverridden(useLift, other.useLift);
        CopyValueIfNotOverridden(gamma, other.gamma);
        CopyValueIfNotOverridden(useGamma, other.useGamma);
        CopyValueIfNotOverridden(gain, other.gain);
        CopyValueIfNotOverridden(useGain, other.useGain);
        CopyValueIfNotOverridden(offset, other.offset);
        CopyValueIfNotOverridden(useOffset, other.useOffset);
        // Copies the reference only, and a null in the profile replaces earlier curves unless the
        // setting is overridden.
        CopyValueIfNotOverridden(colorCurves, other.colorCurves);
        // Sharing the string has no side effects, because strings are immutable.
        CopyValueIfNotOverridden(saveInternalLutTexPath, other.saveInternalLutTexPath);
        CopyValueIfNotOverridden(postExposure, other.postExposure);
        CopyValueIfNotOverridden(contrast, other.contrast);
        CopyValueIfNotOverridden(colorFilter, other.colorFilter);
        CopyValueIfNotOverridden(hueShift, other.hueShift);
        CopyValueIfNotOverridden(saturation, other.saturation);
        CopyValueIfNotOverridden(temperature, other.temperature);
        CopyValueIfNotOverridden(tint, other.tint);
        CopyValueIfNotOverridden(planeSSREnable, other.planeSSREnable);
        CopyValueIfNotOverridden(planeHeightOfPSSR, other.planeHeightOfPSSR);
        CopyValueIfNotOverridden(bgColorOfPSSR, other.bgColorOfPSSR);
        CopyValueIfNotOverridden(fadeOutEdgeSSR, other.fadeOutEdgeSSR);
        CopyValueIfNotOverridden(blurEnable, other.blurEnable);
        CopyValueIfNotOverridden(blurSize, other.blurSize);
        CopyValueIfNotOverridden(blurIterations, other.blurIterations);
        CopyValueIfNotOverridden(blurType, other.blurType);
        CopyValueIfNotOverridden(blurDownsample, other.blurDownsample);
        CopyValueIfNotOverridden(hasUIBlur, other.hasUIBlur);
        CopyValueIfNotOverridden(radialBlurEnable, other.radialBlurEnable);
        CopyValueIfNotOverridden(radialBlurQuality, other.radialBlurQuality);
        CopyValueIfNotOverridden(radialBlurCenter, other.radialBlurCenter);
        CopyValueIfNotOverridden(radialBlurAmount, other.radialBlurAmount);
        CopyValueIfNotOverridden(radialBlurRadius, other.radialBlurRadius);
        CopyValueIfNotOverridden(radialBlurType, other.radialBlurType);
        CopyValueIfNotOverridden(rippleEnable, other.rippleEnable);
        CopyValueIfNotOverridden(distanceFactor, other.distanceFactor);
        CopyValueIfNotOverridden(timeFactor, other.timeFactor);
        CopyValueIfNotOverridden(totalFactor, other.totalFactor);
        CopyValueIfNotOverridden(waveWidth, other.waveWidth);
        CopyValueIfNotOverridden(curWaveDis, other.curWaveDis);
        CopyValueIfNotOverridden(startPos, other.startPos);
        CopyValueIfNotOverridden(vignetteEnable, other.vignetteEnable);
        CopyValueIfNotOverridden(vignetteColor, other.vignetteColor);
        CopyValueIfNotOverridden(vignetteCenter, other.vignetteCenter);
        CopyValueIfNotOverridden(vignetteIntensity, other.vignetteIntensity);
        CopyValueIfNotOverridden(vignetteSmoothness, other.vignetteSmoothness);
        CopyValueIfNotOverridden(vignetteRounded, other.vignetteRounded);
        CopyValueIfNotOverridden(isDebugMode, other.isDebugMode);
    }

    /// <summary>Clears every override flag; the values stay until the next copy.</summary>
    public void ClearAllOverrides()
    {
        // Touches flags only. If bloomIntensity was overridden to 3 over a profile value of 1, it
        // still reads 3 after this loop and becomes 1 when that profile is next copied.
        foreach (var (_, setting) in _overridables) setting.ClearOverride();
    }

    /// <summary>
    /// Decides for one setting at a time, which lets a single copy refresh some parameters of an
    /// effect and keep others.
    /// </summary>
    private static void CopyValueIfNotOverridden<T>(Overridable<T> setting, T value)
    {
        // Passing false keeps the copy from counting as an override; otherwise the first copy
        // would pin the value and later profiles could not replace it.
        if (!setting.overridden) setting.Set(value, false);
    }
}
