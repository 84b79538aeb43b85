using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The special-camera pass: draws the opaque range (0 to 2500) back to front with "ZynForward" and
/// "ZynDefaultUnlit", after letting an outside hook change the drawing settings.
/// </summary>
public class DrawCullingMaskPass : ScriptablePass
{
    public delegate void ActionRef<T1, T2, T3>(ref T1 arg1, ref T2 arg2, T3 arg3);

    /// <summary>Called with the status, the drawing settings (which it may change) and the camera before the draw; nothing in the game sets it.</summary>
    public static ActionRef<ContextStatus, DrawingSettings, Camera>? OnRenderCullMaskPass;

    private readonly List<ShaderTagId> tags = new() { new ShaderTagId(KeywordStrings.ZynForward), new ShaderTagId(KeywordStrings.ZynDefaultUnlit) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent;

    public override void CheckPassActive(ref ContextStatus status) => passActive = status.renderingSpecialCamera;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var camera = renderer!.camera!;
        int mask = camera.CullingMask;
        if (mask == 0) return;
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(true));
        var filtering = new FilteringSettings(RenderQueueRange.Opaque, mask);
        OnRenderCullMaskPass?.Invoke(ref status, ref drawing, camera);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
    }
}
