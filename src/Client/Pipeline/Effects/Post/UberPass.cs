/*
 * Sets up and issues the last draw of a camera's picture. CheckPassActive copies the gate from the
 * frame status; Excute then either clears the effect keywords or derives them from the pipeline
 * asset and the effect profile, commits the command buffer, and only then draws. Keywords and
 * values travel two ways, some through the command buffer and some directly on the shared uber
 * material, so what is set on the material stays until it is set again. SetTexelPerPixel reads the
 * material's ripple keyword, so it must run after that keyword is settled and before the draw it
 * serves. With optimized FXAA3 high and effects on, an extra draw precedes the final one.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The final combine of a camera's frame: switches the uber shader's effect keywords after the post effects
/// in force, hands it the earlier passes' results (bloom, sun shafts, the grading table) and the values of the
/// effects it computes itself (radial blur, ripple, vignette), then draws the colour target once, full screen,
/// into the camera's own target or a fresh colour target. FXAA is part of that draw.
/// </summary>
public class UberPass : ScriptablePass
{
    /// <summary>
    /// Ids are resolved once per pass object, so Excute sets values without looking names up. The
    /// grading table, bloom and sun shaft ids are set as globals on the command buffer; the radial
    /// blur, ripple and vignette ids are set on the uber material.
    /// </summary>
    private readonly int internalLutId = Shader.PropertyToID(KeywordStrings._InternalLut);
    private readonly int tintId = Shader.PropertyToID("_Tint");
    private readonly int bloomTexId = Shader.PropertyToID("_BloomTex");
    private readonly int sunShaftTexId = Shader.PropertyToID("_SunShaftTex");
    private readonly int sunShaftIntensityId = Shader.PropertyToID("_SunShaftIntensity");
    private readonly int radialBlurAmountId = Shader.PropertyToID("_RadialBlurAmount");
    private readonly int radialBlurCenterId = Shader.PropertyToID("_RadialBlurCenter");
    private readonly int radialBlurSamplesId = Shader.PropertyToID("_RadialBlurSamples");
    private readonly int radialBlurTypeId = Shader.PropertyToID("_RadialBlurType");
    private readonly int radialBlurRadiusId = Shader.PropertyToID("_RadialBlurRadius");
    private readonly int rippleParams1Id = Shader.PropertyToID("_Ripple_Params1");
    private readonly int rippleParams2Id = Shader.PropertyToID("_Ripple_Params2");
    private readonly int vignetteParams1Id = Shader.PropertyToID("_Vignette_Params1");
    private readonly int vignetteParams2Id = Shader.PropertyToID("_Vignette_Params2");
    private Color bloomTintScratch;
    /// <summary>
    /// Instance id of the profile last warned about having no light, or -1 before the first
    /// warning; it keeps the log from repeating the message each frame.
    /// </summary>
    private int lastWarnedProfileId = -1;

    /// <summary>Keywords of the uber material itself: ripple and vignette on, and the source read texel for texel.</summary>
    internal const string RippleKeyword = "_UBER_RIPPLE", VignetteKeyword = "_UBER_VIGNETTE", TexelPerPixelKeyword = "_UBER_TEXEL_PER_PIXEL";

    /// <summary>
    /// Logged text: the scene has no light, so turning the sun shafts off is advised, and a profile
    /// with everything off should be assigned if no post effect is wanted.
    /// </summary>
    internal const string NoLightWarning = "当前场景没有灯光，sunshaft后期建议关闭。若不需要任何后期建议配个全关后期的配置！";

    /// <summary>The keywords of the effects the combine switches, in the order the effects-off road disables them.</summary>
    internal static readonly string[] EffectKeywords =
    [
        KeywordStrings.BLOOM_ENABLE, KeywordStrings.SUNSHAFT_ENABLE, KeywordStrings.COLORGRADING_ENABLE, KeywordStrings.FXAA,
        KeywordStrings.FXAA3_HIGH, KeywordStrings.DISTORTION_ENABLE, KeywordStrings.RADIALBLUR_ENABLE, KeywordStrings.DEPTH_OF_FIELD_ENABLE,
    ];

    /// <summary>The shader pass of the final draw, from the FXAA settings.</summary>
    internal static int FinalPass(bool useOptimizedFXAA3High, AASetting aa) =>
        !useOptimizedFXAA3High ? 2 : aa == AASetting.FXAA3_HIGH ? 0 : 1;

    /// <summary>
    /// The source is read texel for texel only where each pixel of the draw is a texel of it (the viewport has its
    /// size) and nothing moves it.
    /// </summary>
    private static void SetTexelPerPixel(Material material, bool distortion, bool sameSize) =>
        material.SetKeyword(TexelPerPixelKeyword, sameSize && !distortion && !material.IsKeywordEnabled(RippleKeyword));

    /// <summary>Whether a draw into a fresh colour target, over the camera's part of it, has a pixel per texel of the picture.</summary>
    private static bool CameraRectTexelPerPixel(ScriptableRender r, in ContextStatus status)
    {
        // The camera's rect is a fraction of the target, so it is scaled to texels first: a right
        // half (0.5, 0, 0.5, 1) on a 1920 by 1080 descriptor becomes (960, 0, 960, 1080).
        var rect = r.camera!.Rect;
        float w = status.targetDescriptor.Width, h = status.targetDescriptor.Height;
        return r.TexelPerPixel(new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h));
    }

    public override void CheckPassActive(ref ContextStatus status) => passActive = status.uberPassEnable;

    /// <summary>
    /// Needs a pipeline asset, an effect profile, a renderer with its camera and a command buffer,
    /// since none of them is checked for null. It can also change the size in
    /// status.targetDescriptor, which the caller sees because status is passed by reference.
    /// </summary>
    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var profile = status.effectSetting!;
        var aa = asset.aaSetting;
        int finalPass = FinalPass(asset.UseOptimizedFXAA3High, aa);
        // Taken before the descriptor may be resized further down, so the vignette's aspect ratio
        // follows the incoming target size.
        float width = status.targetDescriptor.Width, height = status.targetDescriptor.Height;
        var material = CoreUtils.uberMat;
        // Stays false on the effects-off road, where only the size comparison then decides the
        // texel-for-texel read.
        bool distortion = false;

        if (!profile.enabled || asset.noPostEffect)
        {
            foreach (var keyword in EffectKeywords) cmd!.DisableShaderKeyword(keyword);
            // The material's own keywords outlast the frame that set them, and the final blit still draws with it.
            material.SetKeyword(RippleKeyword, false);
            material.SetKeyword(VignetteKeyword, false);
            renderer!.CommitCommandBuffer(cmd!, true);
        }
        else
        {
            bool radial = asset.IsPostEffectEnabled(PostEffectFlags.RadialBlur);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.RADIALBLUR_ENABLE, radial);
            if (radial)
            {
                // Quality 0 gives 4 samples, 1 gives 6 and 2 gives 8; the cap holds higher values
                // at 8.
                material.SetInt(radialBlurSamplesId, Math.Min(2 * (int)profile.radialBlurQuality.value + 4, 8));
                material.SetFloat(radialBlurAmountId, profile.radialBlurAmount.value);
                var c = profile.radialBlurCenter.value;
                material.SetVector(radialBlurCenterId, new Vector4(c.X, c.Y, 0f, 0f));
                material.SetFloat(radialBlurTypeId, (float)profile.radialBlurType.value);
                material.SetFloat(radialBlurRadiusId, profile.radialBlurRadius.value);
            }

            bool ripple = asset.IsPostEffectEnabled(PostEffectFlags.Ripple);
            material.SetKeyword(RippleKeyword, ripple);
            if (ripple)
            {
                var start = profile.startPos.value;
                // The leading 1 marks the ripple as on; the other branch writes zeros, so no old
                // wave values remain on the material.
                material.SetVector(rippleParams1Id, new Vector4(1f, profile.distanceFactor.value, profile.timeFactor.value, profile.totalFactor.value));
                material.SetVector(rippleParams2Id, new Vector4(profile.waveWidth.value, profile.curWaveDis.value, start.X, start.Y));
            }
            else
            {
                material.SetVector(rippleParams1Id, Vector4.Zero);
                material.SetVector(rippleParams2Id, Vector4.Zero);
            }

            bool vignette = asset.IsPostEffectEnabled(PostEffectFlags.Vignette);
            material.SetKeyword(VignetteKeyword, vignette);
            if (vignette)
            {
                var color = profile.vignetteColor.value;
                var center = profile.vignetteCenter.value;
                // The fourth component is the aspect ratio for a rounded vignette, about 1.78 at
                // 1920 by 1080, and 1 otherwise.
                material.SetVector(vignetteParams1Id, new Vector4(color.r, color.g, color.b, profile.vignetteRounded.value ? width / height : 1f));
                material.SetVector(vignetteParams2Id, new Vector4(center.X, center.Y, profile.vignetteIntensity.value * 3f, profile.vignetteSmoothness.value * 5f));
            }
            else
            {
                material.SetVector(vignetteParams1Id, Vector4.Zero);
                material.SetVector(vignetteParams2Id, Vector4.Zero);
            }

            CoreUtils.SetKeyword(cmd!, KeywordStrings.FXAA, aa == AASetting.FXAA);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.FXAA3_HIGH, aa == AASetting.FXAA3_HIGH);

            bool bloom = asset.IsPostEffectEnabled(PostEffectFlags.Bloom);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.BLOOM_ENABLE, bloom);
            if (bloom)
            {
                bloomTintScratch = DrawBloomPass.NormalizedTint(profile.bloomTint.value);
                cmd!.SetGlobalVector(tintId, new Vector4(bloomTintScratch.r, bloomTintScratch.g, bloomTintScratch.b, profile.bloomIntensity.value));
                cmd.SetGlobalTexture(bloomTexId, status.bloomRTId);
            }

            distortion = asset.IsPostEffectEnabled(PostEffectFlags.Distortion);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.DISTORTION_ENABLE, distortion);

            bool sunShaft = asset.IsPostEffectEnabled(PostEffectFlags.SunShaft);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.SUNSHAFT_ENABLE, sunShaft);
            if (sunShaft)
            {
                if (status.cullingResults.VisibleLights.Length == 0)
                {
                    int id = profile.GetInstanceID();
                    // Warns when the profile differs from the last one warned about, so one
                    // profile running for many frames logs once, while two alternating profiles
                    // log at each change.
                    if (lastWarnedProfileId == -1 || lastWarnedProfileId != id) Log.Warning(NoLightWarning);
                    lastWarnedProfileId = id;
                }
                else
                {
                    cmd!.SetGlobalTexture(sunShaftTexId, status.sunShaftRtId);
                    cmd.SetGlobalFloat(sunShaftIntensityId, profile.sunShaftIntensity.value);
                }
            }

            bool grading = asset.IsPostEffectEnabled(PostEffectFlags.ColorGrading);
            CoreUtils.SetKeyword(cmd!, KeywordStrings.COLORGRADING_ENABLE, grading);
            if (grading && status.internalLut.isActive) cmd!.SetGlobalTexture(internalLutId, status.internalLut.Identifier());

            CoreUtils.SetKeyword(cmd!, KeywordStrings.DEPTH_OF_FIELD_ENABLE, asset.IsPostEffectEnabled(PostEffectFlags.DepthOfField));
            // Commits the keywords and globals recorded above ahead of the draws that depend on
            // them.
            renderer!.CommitCommandBuffer(cmd!, true);

            // FinalPass gives 0 for this combination, so the combine is drawn here first with pass
            // 1, the pass that the other settings use as their final one under the optimized
            // option, and pass 0 follows below.
            if (aa == AASetting.FXAA3_HIGH && asset.UseOptimizedFXAA3High)
            {
                SetTexelPerPixel(material, distortion, CameraRectTexelPerPixel(renderer, status));
                renderer.FullScreenBlitDrawMesh(ref status, material, 1, true, RenderBufferLoadAction.DontCare, false, RenderBufferLoadAction.DontCare, false, true);
            }
        }

        var r = renderer!;
        var camera = r.camera!;
        if (status.useBuildinCameraTarget)
        {
            // The scene view is excluded whatever its size; other cameras qualify when their pixel
            // rect matches the source texel for texel.
            SetTexelPerPixel(material, distortion, camera.CameraType != CameraType.SceneView && r.TexelPerPixel(camera.PixelRect));
            FinalBlit(r.colorTarget.Identifier(), RenderTargetIdentifier.CameraTarget, material, finalPass, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            r.CommitCommandBuffer(cmd!, true);
            // Records for later users of the renderer that drawing now goes to the camera's own
            // target.
            r.currentTargetIsFrameBuffer = true;
            return;
        }
        // A changed render scale or a base camera that does not fill the screen needs a newly
        // sized target, and the same flag is passed on to the draw.
        bool recreateDepth = asset.renderScale != status.renderScale || r.isNonFullscreenBaseCamera;
        if (recreateDepth)
        {
            // The cast drops fractions, so 1281 at scale 0.5 gives 640, and the floor of 1 keeps a
            // tiny scale from producing an empty target.
            status.targetDescriptor.Width = Math.Max(1, (int)(Screen.Width * asset.renderScale));
            status.targetDescriptor.Height = Math.Max(1, (int)(Screen.Height * asset.renderScale));
        }
        // Must follow the resize, because the camera's rect is measured against the descriptor's
        // current size.
        SetTexelPerPixel(material, distortion, CameraRectTexelPerPixel(r, status));
        r.FullScreenBlitDrawMesh(ref status, material, finalPass, true, RenderBufferLoadAction.DontCare, true,
            asset.RecoverZBufferForUI ? RenderBufferLoadAction.Load : RenderBufferLoadAction.DontCare, recreateDepth, true);
    }
}
