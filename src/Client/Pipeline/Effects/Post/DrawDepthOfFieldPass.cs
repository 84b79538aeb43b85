/*
 * Records four blits with one material whose order matters, so that the blurred picture and its
 * focus mask are ready when the final combine samples them. CheckPassActive looks only at the
 * asset's flag; Excute then takes three temporary targets, runs shader passes 0 to 3 and publishes
 * the results as global textures. Two of the targets outlive Excute, and FrameCleanup gives them
 * back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Prepares the depth of field for the final combine: a circle-of-confusion texture from the depth copy and the
/// profile's focus, and a blurred (bokeh) copy of the picture at reduced size, published as "_CocTex" and
/// "_BokehTexture". Shader "Zyn/Standard/DepthOfField": 0 circle of confusion, 1 prefilter, 2 bokeh, 3 postfilter.
/// </summary>
public class DrawDepthOfFieldPass : ScriptablePass
{
    private readonly int _BokehRadius = Shader.PropertyToID("_BokehRadius");
    private readonly int _FocusDistance = Shader.PropertyToID("_FocusDistance");
    private readonly int _FocusRange = Shader.PropertyToID("_FocusRange");
    private readonly int _BokehTexture = Shader.PropertyToID("_BokehTexture");
    private readonly int _CocTex = Shader.PropertyToID("_CocTex");

    public RenderTargetHandle cocRt = new("cocRt");
    public RenderTargetHandle dofRt0 = new("dofRt0");
    public RenderTargetHandle dofRt1 = new("dofRt1");

    public override void CheckPassActive(ref ContextStatus status) =>
        passActive = ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.DepthOfField) ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var p = status.effectSetting!;
        cmd!.SetGlobalFloat(_FocusDistance, p.dofFocusDistance.value);
        cmd.SetGlobalFloat(_BokehRadius, p.dofBokehRadius.value);
        cmd.SetGlobalFloat(_FocusRange, p.dofFocusRange.value);

        // The two colour targets share one descriptor because they swap roles as source and
        // destination below; the circle of confusion has a scale and a format of its own.
        var bokeh = PostTargetSize.Scaled(status.targetDescriptor, p.dofBokehRes.value, CoreUtils.rgbaColorFormat);
        dofRt0.GetTemporaryRT(cmd, bokeh, FilterMode.Bilinear);
        dofRt1.GetTemporaryRT(cmd, bokeh, FilterMode.Bilinear);
        cocRt.GetTemporaryRT(cmd, PostTargetSize.Scaled(status.targetDescriptor, p.dofCOCRes.value, CoreUtils.cocFormat), FilterMode.Bilinear);

        var material = CoreUtils.dofMat;
        var plain = new Vector4(1f, 1f, 0f, 0f);
        var color = renderer!.colorTarget.Identifier();
        // The blits below bind other targets, so the renderer is told that its frame buffer must
        // be set again.
        renderer.needResetFrameBuffer = true;
        SimpleBlitter.Blit(cmd, color, cocRt.Identifier(), plain, material, 0, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        // Published before passes 1 to 3 are recorded, so that they can sample what pass 0 has
        // just written.
        cmd.SetGlobalTexture(_CocTex, cocRt.Identifier());
        SimpleBlitter.Blit(cmd, color, dofRt0.Identifier(), plain, material, 1, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        SimpleBlitter.Blit(cmd, dofRt0.Identifier(), dofRt1.Identifier(), plain, material, 2, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        // Pass 3 writes back into dofRt0, so the finished picture lies there and dofRt1, a mere
        // stopover, can be released at once.
        SimpleBlitter.Blit(cmd, dofRt1.Identifier(), dofRt0.Identifier(), plain, material, 3, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);

        dofRt1.ReleaseTemporaryRT(cmd);
        cmd.SetGlobalTexture(_BokehTexture, dofRt0.Identifier());
        cmd.SetGlobalTexture(_CocTex, cocRt.Identifier());
    }

    public override void FrameCleanup()
    {
        dofRt0.ReleaseTemporaryRT(cmd!);
        cocRt.ReleaseTemporaryRT(cmd!);
    }
}
