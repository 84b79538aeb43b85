/*
 * Runs only while the asset's HasPBRValidator is set, and stays inactive when there is no asset.
 * It uses the camera's full culling mask, so UI and HUD layers are not filtered out.
 */
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Clears the target and draws every queue's "PBRValidation" pass when the asset asks for it; no list holds it.</summary>
public class ClearAndDrawAllPass : ScriptablePass
{
    private ShaderTagId tag = new(KeywordStrings.PBRValidation);
    private SortingCriteria sortingCriteria = SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges;

    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.HasPBRValidator ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        cmd!.ClearRenderTarget(true, true, Color.Clear);
        // The clear is only recorded so far; it must be committed before DrawRenderers goes to the
        // context, or it would not precede the draw.
        renderer!.CommitCommandBuffer(cmd, true);
        var drawing = CreateDrawingSetting(ref tag, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(CoreUtils.allRenderQueue, renderer.camera!.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }
}
