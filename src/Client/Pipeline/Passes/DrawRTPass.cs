using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The only pass of a camera drawn into its own texture without post effects: clears the texture to the camera's
/// background colour (as stored, whatever its clear flags) and draws the whole scene into it.
/// </summary>
public class DrawRTPass : ScriptablePass
{
    private readonly List<ShaderTagId> tags = new() { new ShaderTagId(KeywordStrings.ZynForward), new ShaderTagId(KeywordStrings.ZynDefaultUnlit) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonOpaque;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var camera = renderer!.camera!;
        SetRenderTarget(new RenderTargetIdentifier(camera.TargetTexture), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true, camera.BackgroundColor);
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(CoreUtils.allRenderQueue, camera.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }
}
