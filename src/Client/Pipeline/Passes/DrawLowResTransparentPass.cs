/*
 * Moves the transparent objects of chosen layers into a half-size colour texture, which costs a
 * quarter of the pixels. CheckPassActive works out the layers for this camera and tells the status
 * whether a composite is due; Excute then copies the scene depth down and draws against it.
 * DrawTransparentPass leaves those layers out of its own draw and blends the result over the
 * scene, so it has to run after this pass and before FrameCleanup.
 */
using Engine;
using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Draws the transparent objects of the asset's low-resolution layers into half-size colour and depth textures, seeded with the scene's depth.</summary>
public class DrawLowResTransparentPass : ScriptablePass
{
    private readonly int sceneLayerMask = ~(KeywordIds.uiLayer | KeywordIds.hudLayer);
    private readonly List<ShaderTagId> tags = new() { new ShaderTagId(KeywordStrings.ZynForward), new ShaderTagId(KeywordStrings.ZynDefaultUnlit) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent;
    /// <summary>
    /// Written by CheckPassActive and read by Excute, so the check must run first for the same
    /// camera.
    /// </summary>
    private int frameLayerMask;
    public RenderTargetHandle colorHandle = new(KeywordStrings._LowResTransparentHandleTexture);
    public RenderTargetHandle depthHandle = new(KeywordStrings._LowResDepthBufferHandle);

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        // A layer must be seen by the camera, lie outside UI and HUD, and be marked low
        // resolution; a missing camera or asset gives 0, which turns the pass off.
        frameLayerMask = (renderer?.camera?.CullingMask ?? 0) & sceneLayerMask & (asset?.UseLowResTransparentLayer ?? 0);
        passActive = asset != null && asset.UseLowResTransparent && frameLayerMask != 0;
        // Written on both outcomes, so a true left by an earlier check cannot trigger a composite
        // with no texture behind it.
        status.needCombineLowResTransparent = passActive;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var color = status.targetDescriptor;
        color.DepthBufferBits = 0;
        color.ColorFormat = RenderTextureFormat.ARGBHalf;
        color.MsaaSamples = 1;
        // Shifting halves and rounds down: 1080 becomes 540 and 1 becomes 0, which the clamp below
        // raises to 1.
        color.Width >>= 1;
        color.Height >>= 1;
        color.Width = Math.Max(1, color.Width);
        color.Height = Math.Max(1, color.Height);
        colorHandle.GetTemporaryRT(cmd!, color, FilterMode.Bilinear);
        var depth = status.targetDescriptor;
        depth.MsaaSamples = 1;
        // Takes the clamped colour size, since both attachments are bound together.
        depth.Width = color.Width;
        depth.Height = color.Height;
        depth.ColorFormat = RenderTextureFormat.Depth;
        depth.DepthBufferBits = (int)asset.depthBufferBits;
        depthHandle.GetTemporaryRT(cmd!, depth, FilterMode.Point);
        renderer!.needResetFrameBuffer = true;
        cmd!.SetRenderTarget(colorHandle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            depthHandle.Identifier(), RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        cmd.SetGlobalTexture(KeywordIds.blitTexId, renderer.depthTarget.Identifier());
        // Clears colour only, to transparent, so pixels no object touches add nothing of their
        // own; depth is filled by the blit that follows.
        cmd.ClearRenderTarget(false, true, Color.Clear);
        // Seeds the small depth texture from the scene depth bound above, so opaque objects hide
        // the transparent ones behind them. It must come before the draw.
        SimpleBlitter.BlitTexture(cmd, new Vector4(1f, 1f, 0f, 0f), CoreUtils.copyDepthMat, 1);
        renderer.CommitCommandBuffer(cmd, true);
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(asset.HasTransparentLightMapObj));
        var filtering = new FilteringSettings(CoreUtils.transparentRenderQueue, frameLayerMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }

    public override void FrameCleanup()
    {
        depthHandle.ReleaseTemporaryRT(cmd!);
        colorHandle.ReleaseTemporaryRT(cmd!);
    }
}
