/*
 * Loads the look-up-table builder material with all that one bake of the grading table needs.
 * DrawColorAdjustPass calls SetupConstants right before it blits with the same material, so the
 * values set here are the ones baked into the table. Settings the profile offers are converted to
 * the shader's form; shadows, midtones, highlights, channel mixing and split toning get fixed
 * inputs. Curve textures and the tonemapping keyword come last, the keyword from the pipeline
 * asset and not from the profile.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Turns the grading parameters of a runtime effect profile into the values and curve textures of the
/// look-up-table builder material. Everything goes onto the material itself, so it stays in force for every
/// later draw with it.
/// </summary>
public static class LookupTableConstants
{
    /// <summary>
    /// The table's edge length, from which DrawColorAdjustPass takes its texture size (32 · 32 =
    /// 1024 by 32). The parameters below follow it: half texels of 0.5 / 1024 ≈ 0.00049 and 0.5 /
    /// 32 ≈ 0.0156, and a slice factor of 32 / 31 ≈ 1.032.
    /// </summary>
    public const int lutsize = 32;

    /// <summary>(slices, half a texel across, half a texel up, slices per slice step).</summary>
    internal static readonly Vector4 s_LutParams = new(lutsize, 0.5f / (lutsize * lutsize), 0.5f / lutsize, lutsize / (lutsize - 1f));

    private static readonly int s_LutParamsId = Shader.PropertyToID("_Lut_Params");
    private static readonly int s_ColorBalanceId = Shader.PropertyToID("_ColorBalance");
    private static readonly int s_ColorFilterId = Shader.PropertyToID("_ColorFilter");
    private static readonly int s_ChannelMixerRedId = Shader.PropertyToID("_ChannelMixerRed");
    private static readonly int s_ChannelMixerGreenId = Shader.PropertyToID("_ChannelMixerGreen");
    private static readonly int s_ChannelMixerBlueId = Shader.PropertyToID("_ChannelMixerBlue");
    private static readonly int s_HueSatConId = Shader.PropertyToID("_HueSatCon");
    private static readonly int s_LiftId = Shader.PropertyToID("_Lift");
    private static readonly int s_GammaId = Shader.PropertyToID("_Gamma");
    private static readonly int s_GainId = Shader.PropertyToID("_Gain");
    private static readonly int s_ShadowsId = Shader.PropertyToID("_Shadows");
    private static readonly int s_MidtonesId = Shader.PropertyToID("_Midtones");
    private static readonly int s_HighlightsId = Shader.PropertyToID("_Highlights");
    private static readonly int s_ShaHiLimitsId = Shader.PropertyToID("_ShaHiLimits");
    private static readonly int s_SplitShadowsId = Shader.PropertyToID("_SplitShadows");
    private static readonly int s_SplitHighlightsId = Shader.PropertyToID("_SplitHighlights");
    private static readonly int s_CurveMasterId = Shader.PropertyToID("_CurveMaster");
    private static readonly int s_CurveRedId = Shader.PropertyToID("_CurveRed");
    private static readonly int s_CurveGreenId = Shader.PropertyToID("_CurveGreen");
    private static readonly int s_CurveBlueId = Shader.PropertyToID("_CurveBlue");
    private static readonly int s_CurveHueVsHueId = Shader.PropertyToID("_CurveHueVsHue");
    private static readonly int s_CurveHueVsSatId = Shader.PropertyToID("_CurveHueVsSat");
    private static readonly int s_CurveLumVsSatId = Shader.PropertyToID("_CurveLumVsSat");
    private static readonly int s_CurveSatVsSatId = Shader.PropertyToID("_CurveSatVsSat");

    /// <summary>
    /// Stands in for a lift, gamma or gain that is switched off, and is the fixed input for
    /// shadows, midtones and highlights.
    /// </summary>
    private static readonly Vector4 Neutral = new(1f, 1f, 1f, 0f);

    /// <summary>The curves a profile without its own curve set grades with (identity and flat ones).</summary>
    private static readonly ColorCurves s_defaultCurves = new();

    /// <summary>
    /// Runs only when the table is built, not every frame. Changed values in a profile that stays
    /// in use, or a new tonemap mode on the asset, therefore need
    /// DrawColorAdjustPass.ForceRebuildLut to show.
    /// </summary>
    public static void SetupConstants(RuntimeZynPipelineEffectProfile setting)
    {
        var mat = CoreUtils.lutBuilderMat;
        var balance = ColorUtils.ColorBalanceToLMSCoeffs(setting.temperature.value, setting.tint.value);
        var filter = setting.colorFilter.value.Linear;
        // The switches are applied here: a value that is off is replaced by the neutral one for
        // this build, while the profile keeps its own.
        var lift = setting.useLift.value ? setting.lift.value : Neutral;
        var gamma = setting.useGamma.value ? setting.gamma.value : Neutral;
        var gain = setting.useGain.value ? setting.gain.value : Neutral;
        ColorUtils.PrepareLiftGammaGain(lift, gamma, gain, out var liftOut, out var gammaOut, out var gainOut);
        ColorUtils.PrepareShadowsMidtonesHighlights(Neutral, Neutral, Neutral, out var shadows, out var midtones, out var highlights);
        // The same grey goes in for both split tones, so no profile setting affects them.
        var splitIn = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        ColorUtils.PrepareSplitToning(splitIn, splitIn, 0f, out var splitShadows, out var splitHighlights);

        mat.SetVector(s_LutParamsId, s_LutParams);
        mat.SetVector(s_ColorBalanceId, new Vector4(balance, 0f));
        mat.SetVector(s_ColorFilterId, new Vector4(filter.r, filter.g, filter.b, filter.a));
        // The three mixer rows form the identity: red out is 1 · r + 0 · g + 0 · b, and likewise
        // for green and blue, so channels pass unmixed.
        mat.SetVector(s_ChannelMixerRedId, new Vector4(1f, 0f, 0f, 0f));
        mat.SetVector(s_ChannelMixerGreenId, new Vector4(0f, 1f, 0f, 0f));
        mat.SetVector(s_ChannelMixerBlueId, new Vector4(0f, 0f, 1f, 0f));
        // Degrees become turns and percentages become factors around 1: a hue shift of 180 gives
        // 0.5, a saturation of −100 gives 0, a contrast of 20 gives 1.2, and zero in all three
        // gives (0, 1, 1).
        mat.SetVector(s_HueSatConId, new Vector4(setting.hueShift.value / 360f, setting.saturation.value / 100f + 1f, setting.contrast.value / 100f + 1f, 0f));
        mat.SetVector(s_LiftId, liftOut);
        mat.SetVector(s_GammaId, gammaOut);
        mat.SetVector(s_GainId, gainOut);
        mat.SetVector(s_ShadowsId, shadows);
        mat.SetVector(s_MidtonesId, midtones);
        mat.SetVector(s_HighlightsId, highlights);
        mat.SetVector(s_ShaHiLimitsId, new Vector4(0f, 0.3f, 0.55f, 1f));
        mat.SetVector(s_SplitShadowsId, splitShadows);
        mat.SetVector(s_SplitHighlightsId, splitHighlights);

        // A profile without curves falls back to the shared default set, so each curve slot is
        // assigned at every build and none keeps a texture of the profile built before.
        var curves = setting.colorCurves.value ?? s_defaultCurves;
        mat.SetTexture(s_CurveMasterId, curves.Master.GetTexture());
        mat.SetTexture(s_CurveRedId, curves.Red.GetTexture());
        mat.SetTexture(s_CurveGreenId, curves.Green.GetTexture());
        mat.SetTexture(s_CurveBlueId, curves.Blue.GetTexture());
        mat.SetTexture(s_CurveHueVsHueId, curves.HueVsHue.GetTexture());
        mat.SetTexture(s_CurveHueVsSatId, curves.HueVsSat.GetTexture());
        mat.SetTexture(s_CurveLumVsSatId, curves.LumVsSat.GetTexture());
        mat.SetTexture(s_CurveSatVsSatId, curves.SatVsSat.GetTexture());

        // The material outlives the build, so its keywords are emptied first: after a build with
        // ACES, one with None would otherwise still tonemap with ACES. This drops any other
        // keyword set on the material too.
        mat.Keywords.Clear();
        // Without a pipeline asset the mode is None, and None enables neither keyword.
        var mode = ZynRenderPipeline.asset?.tonemapMode ?? TonemapMode.None;
        if (mode == TonemapMode.ACES) mat.EnableKeyword(KeywordStrings._TONEMAP_ACES);
        else if (mode == TonemapMode.Neutral) mat.EnableKeyword(KeywordStrings._TONEMAP_NEUTRAL);
    }
}
