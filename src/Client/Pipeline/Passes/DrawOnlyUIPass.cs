using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The UI: opens the draw-UI event, then draws every render queue of the "UI" layer (not "UIBlur") of what the
/// camera culled, in canvas order (sorting layer, render queue, canvas order, back to front, state changes).
/// </summary>
public class DrawOnlyUIPass : ScriptablePass
{
    private readonly List<ShaderTagId> tags = new()
    {
        new ShaderTagId(KeywordStrings.ZynForward),
        new ShaderTagId(KeywordStrings.ZynDefaultUnlit),
    };

    private SortingCriteria sortingCriteria = SortingCriteria.SortingLayer | SortingCriteria.RenderQueue | SortingCriteria.BackToFront
        | SortingCriteria.OptimizeStateChanges | SortingCriteria.CanvasOrder;

    public DrawingSettings drawingSettings;
    public FilteringSettings filteringSettings;

    public SortingCriteria sorting => sortingCriteria;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        CameraCommandBufferEvent.ExecuteCommandBuffers(renderer!, CommandBufferEventType.DrawUI);
        renderer!.CheckReSetRenderTarget();
        drawingSettings = CreateDrawingSetting(tags, ref sortingCriteria, PerObjectData.None);
        filteringSettings = new FilteringSettings(CoreUtils.allRenderQueue, KeywordIds.uiLayerMask);
        context.DrawRenderers(status.cullingResults, ref drawingSettings, ref filteringSettings);
    }
}
