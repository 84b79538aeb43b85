using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Last of the pre passes: opens the before-opaque event and runs the camera's after-opaque instancing buffer.</summary>
public class DrawBeforeOpaquePass : ScriptablePass
{
    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer!, CommandBufferEventType.BeforeOpaque);
        // The after-opaque buffer on purpose: the opaque pass runs the before-opaque one itself.
        CameraCommandBufferEvent.ExecuteInstancingAfterOpaqueCMD(renderer!);
    }
}
