using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Copies the camera's colour target (everything opaque, the sky and the clouds) into "_CameraOpaqueTexture", down-sampled as the quality asks.</summary>
public class CopyColorPass : ScriptablePass
{
    public RenderTargetHandle opaqueTexture = new(KeywordStrings._CameraOpaqueTexture);

    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.generateOpaqueTexture ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var desc = status.targetDescriptor;
        float scale = ZynRenderPipeline.asset!.OpaqueTextureDawnSample;
        // A scale that leaves no pixels still makes a 1 × 1 texture: no device makes one of none.
        desc.Width = Math.Max(1, (int)(desc.Width * scale));
        desc.Height = Math.Max(1, (int)(desc.Height * scale));
        desc.MsaaSamples = 1;
        opaqueTexture.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        renderer!.needResetFrameBuffer = true;
        SimpleBlitter.Blit(cmd!, renderer.colorTarget.Identifier(), opaqueTexture.Identifier(), new Vector4(1f, 1f, 0f, 0f), null, 0,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd!.SetGlobalTexture(opaqueTexture.id, opaqueTexture.Identifier());
    }

    public override void FrameCleanup() => opaqueTexture.ReleaseTemporaryRT(cmd!);
}
