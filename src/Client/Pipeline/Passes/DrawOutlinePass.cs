/*
 * Queues one draw of the outline shader passes, taken from what the camera culled and limited to
 * the layers it sees. It binds no target, so the outlines land in whatever is bound when it runs.
 */
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Draws the "ToonOutline" passes of the engine's opaque range (0 to 2500) when the asset asks for outlines.</summary>
public class DrawOutlinePass : ScriptablePass
{
    private ShaderTagId tag = new(KeywordStrings.ToonOutline);
    private SortingCriteria sortingCriteria = SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges;

    /// <summary>
    /// Without an asset the pass stays off, which lets Excute do without any asset check.
    /// </summary>
    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.HasOutLinePass ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var drawing = CreateDrawingSetting(ref tag, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(RenderQueueRange.Opaque, renderer!.camera!.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }
}
