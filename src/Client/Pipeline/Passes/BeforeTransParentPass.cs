/*
 * Draws two optional extra passes over the camera's scene layers, then hands control to the
 * BeforeTransParent event. The layer mask guards only the draws, so the event runs even for a
 * camera that shows no scene layer. Cleanup and disposal forward to the custom passes of that same
 * event.
 */
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Before the transparent scene: the transparent pre-depth ("TransParentPreZ") and the rim light of opaque objects
/// ("ToonRimLight") when the asset asks, then the BeforeTransParent event for outside code.
/// </summary>
public class BeforeTransParentPass : ScriptablePass
{
    /// <summary>
    /// The complement keeps every layer bit except the UI and HUD ones; if those were 0x20 and
    /// 0x40, the bits of 0x60 would be cleared.
    /// </summary>
    private readonly int sceneLayerMask = ~(KeywordIds.uiLayer | KeywordIds.hudLayer);
    private readonly List<ShaderTagId> rimTags = new() { new ShaderTagId(KeywordStrings.ToonRimLight) };
    private readonly List<ShaderTagId> preZTags = new() { new ShaderTagId(KeywordStrings.TransParentPreZPassTag) };
    private SortingCriteria sortingCriteria = SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        // Called outside the mask test, so it precedes the event callbacks as well as the draws.
        renderer!.CheckReSetRenderTarget();
        int mask = renderer.camera!.CullingMask & sceneLayerMask;
        if (mask != 0)
        {
            if (asset.HasTransparentPreZ)
            {
                var drawing = CreateDrawingSetting(preZTags, ref sortingCriteria, PerObjectData.None);
                var filtering = new FilteringSettings(CoreUtils.transparentRenderQueue, mask);
                context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
            }
            if (asset.HasSSRims)
            {
                // The keyword is global and outlives this pass, so the else branch must switch it
                // off once the asset stops asking for rims.
                Shader.EnableKeyword(KeywordStrings._UseSSRim);
                var drawing = CreateDrawingSetting(rimTags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(false));
                var filtering = new FilteringSettings(CoreUtils.opaqueRenderQueue, mask);
                context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
            }
            else Shader.DisableKeyword(KeywordStrings._UseSSRim);
        }
        // Command buffers go before custom passes here, the reverse of DrawAfterOpaquePass.
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer, CommandBufferEventType.BeforeTransParent);
        CameraCommandBufferEvent.ExecuteCustomPass(renderer, ref context, ref status, CommandBufferEventType.BeforeTransParent);
    }

    public override void FrameCleanup() => CameraCommandBufferEvent.ExecuteCustomPassFrameCleanup(CommandBufferEventType.BeforeTransParent);

    /// <summary>Disposes the event's custom passes; the pass keeps its command buffer.</summary>
    public override void Dispose() => CameraCommandBufferEvent.ExecuteCustomPassDispose(CommandBufferEventType.BeforeTransParent);
}
