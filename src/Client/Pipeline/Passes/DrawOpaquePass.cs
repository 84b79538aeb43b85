using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Draws the opaque queues 0 to 2299 ("ZynForward", "ZynDefaultUnlit", "Always"); alpha-tested queues come
/// later. Binds the camera's targets again first when a pass drew elsewhere.
/// </summary>
public class DrawOpaquePass : ScriptablePass
{
    private readonly List<ShaderTagId> tags = new()
    {
        new ShaderTagId(KeywordStrings.ZynForward),
        new ShaderTagId(KeywordStrings.ZynDefaultUnlit),
        new ShaderTagId(KeywordStrings.Always),
    };

    // Front-to-back order buys nothing on a GPU that removes hidden surfaces itself; fixed when the pass is built.
    private SortingCriteria sortingCriteria = Graphics.Capabilities.HasHiddenSurfaceRemovalOnGPU
        ? SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges
        : SortingCriteria.CommonOpaque;

    public SortingCriteria sorting => sortingCriteria;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        renderer!.CheckReSetRenderTarget();
        CameraCommandBufferEvent.ExecuteInstancingBeforeOpaqueCMD(renderer);
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(true));
        var filtering = new FilteringSettings(CoreUtils.opaqueRenderQueue, renderer.camera!.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }
}
