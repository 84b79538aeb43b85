using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Last of the main passes, when the asset has a HUD pass: draws the "HUD" layer's transparent queues 2501 to
/// 5000 and then opens the before-UI event. A camera that does not see the HUD layer opens nothing.
/// </summary>
public class DrawBeforeUIPass : ScriptablePass
{
    private static readonly RenderQueueRange hudQueues = new(2501, 5000);

    private readonly List<ShaderTagId> tags = new()
    {
        new ShaderTagId(KeywordStrings.ZynForward),
        new ShaderTagId(KeywordStrings.ZynDefaultUnlit),
    };

    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent;

    public SortingCriteria sorting => sortingCriteria;

    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.HasHUDPass == true;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        int mask = renderer!.camera!.CullingMask & KeywordIds.hudLayer;
        if (mask == 0) return;
        renderer.CheckReSetRenderTarget();
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(false));
        var filtering = new FilteringSettings(hudQueues, mask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer, CommandBufferEventType.BeforeUI);
    }
}
