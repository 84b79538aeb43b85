/*
 * Draws nothing itself and only forwards execution, frame cleanup and disposal to the
 * AfterTransParent event; the three methods must keep naming the same event type, or custom passes
 * would run under one event and be cleaned up under another.
 */
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Opens the after-transparent event: command buffers first, then custom passes.</summary>
public class DrawAfterTransParentPass : ScriptablePass
{
    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer!, CommandBufferEventType.AfterTransParent);
        CameraCommandBufferEvent.ExecuteCustomPass(renderer!, ref context, ref status, CommandBufferEventType.AfterTransParent);
    }

    public override void FrameCleanup() => CameraCommandBufferEvent.ExecuteCustomPassFrameCleanup(CommandBufferEventType.AfterTransParent);

    public override void Dispose() => CameraCommandBufferEvent.ExecuteCustomPassDispose(CommandBufferEventType.AfterTransParent);
}
