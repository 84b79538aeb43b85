using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Copies the camera's depth target into "_CameraDepthTexture": after the pre-depth pass (the pre-depth copy) or
/// after the opaque scene, the sky and the clouds, when it also opens the AfterCopyDepth event.
/// </summary>
public class CopyDepthPass : ScriptablePass
{
    public RenderTargetHandle depthTexture = new(KeywordStrings._CameraDepthTexture);
    private readonly bool isPreZ;

    public CopyDepthPass(bool isPreZ) => this.isPreZ = isPreZ;

    private bool Wanted()
    {
        var asset = ZynRenderPipeline.asset;
        if (asset == null) return false;
        return isPreZ ? asset.generatePreZDepthTexture : asset.generateDepthTexture;
    }

    public override void CheckPassActive(ref ContextStatus status) => passActive = Wanted();

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        if (Wanted()) Copy(ref status);
        if (isPreZ) return;
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer!, CommandBufferEventType.AfterCopyDepth);
        CameraCommandBufferEvent.ExecuteCustomPass(renderer!, ref context, ref status, CommandBufferEventType.AfterCopyDepth);
    }

    private void Copy(ref ContextStatus status)
    {
        var desc = status.targetDescriptor;
        desc.ColorFormat = CoreUtils.depthFormat;
        desc.MsaaSamples = 1;
        depthTexture.GetTemporaryRT(cmd!, desc, FilterMode.Point);
        renderer!.needResetFrameBuffer = true;
        SimpleBlitter.Blit(cmd!, renderer.depthTarget.Identifier(), depthTexture.Identifier(), new Vector4(1f, 1f, 0f, 0f), CoreUtils.copyDepthMat, 0,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd!.SetGlobalTexture(depthTexture.id, depthTexture.Identifier());
        // The custom passes of the event run right after this; they must see the copy already made.
        renderer.CommitCommandBuffer(cmd, true);
    }

    public override void FrameCleanup()
    {
        depthTexture.ReleaseTemporaryRT(cmd!);
        if (!isPreZ) CameraCommandBufferEvent.ExecuteCustomPassFrameCleanup(CommandBufferEventType.AfterCopyDepth);
    }

    /// <summary>The copy after the opaque scene disposes the event's custom passes; neither gives its command buffer back.</summary>
    public override void Dispose()
    {
        if (!isPreZ) CameraCommandBufferEvent.ExecuteCustomPassDispose(CommandBufferEventType.AfterCopyDepth);
    }
}
