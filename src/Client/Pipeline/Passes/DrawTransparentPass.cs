using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Draws the transparent objects at full resolution, back to front, then the composite of the half-resolution ones.</summary>
public class DrawTransparentPass : ScriptablePass
{
    private readonly int sceneLayerMask = ~(KeywordIds.uiLayer | KeywordIds.hudLayer);
    private readonly List<ShaderTagId> tags = new() { new ShaderTagId(KeywordStrings.ZynForward), new ShaderTagId(KeywordStrings.ZynDefaultUnlit) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent | SortingCriteria.RendererPriority;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        int mask = renderer!.camera!.CullingMask & sceneLayerMask;
        // Whatever drew elsewhere before (the half-resolution pass, the BeforeTransParent event's buffers and
        // custom passes), the transparent objects go into the camera's targets.
        renderer.CheckReSetRenderTarget();
        if (asset.UseLowResTransparent) mask &= ~asset.UseLowResTransparentLayer;
        if (mask != 0)
        {
            var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(asset.HasTransparentLightMapObj));
            var filtering = new FilteringSettings(CoreUtils.transparentRenderQueue, mask);
            context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        }
        if (status.needCombineLowResTransparent)
            SimpleBlitter.BlitTexture(cmd!, new Vector4(1f, 1f, 0f, 0f), CoreUtils.combineLowResTransparentMat, 0);
    }

    public override void FrameCleanup() { }
}
