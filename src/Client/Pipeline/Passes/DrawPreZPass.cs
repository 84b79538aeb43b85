/*
 * Lays down depth ahead of the main draws, so that hidden pixels can be rejected early. It binds
 * no target of its own and relies on the one already bound.
 */
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Draws depth first ("PreZPass", and "OpaquePreZ" when a pre-depth texture is asked for), then the PreZPass outside command buffers.</summary>
public class DrawPreZPass : ScriptablePass
{
    private readonly List<ShaderTagId> preZTags = new() { new ShaderTagId(KeywordStrings.PreZPassTag) };
    private readonly List<ShaderTagId> extendedTags = new() { new ShaderTagId(KeywordStrings.PreZPassTag), new ShaderTagId(KeywordStrings.OpaquePreZPassTag) };
    private SortingCriteria sortingCriteria = SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges;

    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.HasPreZPass ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        // The asset is read on each run, so the setting can change between frames; both lists are
        // built once and reused.
        var tags = ZynRenderPipeline.asset!.generatePreZDepthTexture ? extendedTags : preZTags;
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, PerObjectData.None);
        // No queue is left out, so the shader tags alone decide which of the visible objects take
        // part.
        var filtering = new FilteringSettings(CoreUtils.allRenderQueue, renderer!.camera!.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer, CommandBufferEventType.PreZPass);
    }
}
