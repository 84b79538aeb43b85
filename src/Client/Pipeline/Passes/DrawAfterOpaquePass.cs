/*
 * Draws the cut-out queues with the forward and default unlit tags, then runs the AfterOpaque
 * hooks in a fixed order. A camera whose mask holds only UI or HUD layers skips the draw but still
 * runs the hooks. Cleanup and disposal pass to the same event's custom passes.
 */
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// After the outline pass: draws the alpha-tested queues 2300 to 2699 of the scene layers, then opens the
/// after-opaque event (custom passes before command buffers) and runs the after-opaque instancing buffer again.
/// </summary>
public class DrawAfterOpaquePass : ScriptablePass
{
    private readonly List<ShaderTagId> tags = new()
    {
        new ShaderTagId(KeywordStrings.ZynForward),
        new ShaderTagId(KeywordStrings.ZynDefaultUnlit),
    };

    private readonly int sceneLayerMask = ~(KeywordIds.uiLayer | KeywordIds.hudLayer);

    /// <summary>
    /// A GPU that removes hidden surfaces itself gains little from depth sorting, so there only
    /// queue order and fewer state changes count; other devices use the common opaque order.
    /// </summary>
    private SortingCriteria sortingCriteria = Graphics.Capabilities.HasHiddenSurfaceRemovalOnGPU
        ? SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges
        : SortingCriteria.CommonOpaque;

    public SortingCriteria sorting => sortingCriteria;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        int mask = renderer!.camera!.CullingMask & sceneLayerMask;
        if (mask != 0)
        {
            // Must come before the draw, since an earlier copy pass may have flagged the frame
            // buffer for a reset.
            renderer.CheckReSetRenderTarget();
            var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(true));
            var filtering = new FilteringSettings(CoreUtils.cutOutRenderQueue, mask);
            context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        }
        CameraCommandBufferEvent.ExecuteCustomPass(renderer, ref context, ref status, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.ExecuteInstancingAfterOpaqueCMD(renderer);
    }

    public override void FrameCleanup() => CameraCommandBufferEvent.ExecuteCustomPassFrameCleanup(CommandBufferEventType.AfterOpaque);

    public override void Dispose() => CameraCommandBufferEvent.ExecuteCustomPassDispose(CommandBufferEventType.AfterOpaque);
}
