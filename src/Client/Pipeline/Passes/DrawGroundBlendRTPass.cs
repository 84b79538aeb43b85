/*
 * Renders the opaque-range objects that have a ground-blend shader pass into two temporary
 * textures of half the camera's size. Excute creates and clears the textures, then swaps in a
 * projection with the asset's far distance, draws, and puts the camera's far plane back. The
 * textures outlive Excute and are released in FrameCleanup, so passes in between can sample them.
 */
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Draws the renderers with a "_GroundBlendRTPass" pass into half-size colour and depth textures, with the
/// camera's far plane moved to the asset's ground-blend distance for the draw.
/// </summary>
public class DrawGroundBlendRTPass : ScriptablePass
{
    private ShaderTagId tag = new(KeywordStrings._GroundBlendRTPass);
    private readonly SortingCriteria hsrSorting = SortingCriteria.OptimizeStateChanges;
    private SortingCriteria sortingCriteria;
    public RenderTargetHandle colorHandle = new(KeywordStrings._GroundBlendTexture);
    public RenderTargetHandle depthHandle = new(KeywordStrings._GroundBlendDepthTexture);
    private float savedFarClip;

    /// <summary>
    /// The sort order is chosen once, when the pass is built: front to back helps little on a GPU
    /// that removes hidden surfaces itself, so state changes are minimised there instead.
    /// </summary>
    public DrawGroundBlendRTPass() =>
        sortingCriteria = Graphics.Capabilities.HasHiddenSurfaceRemovalOnGPU ? hsrSorting : SortingCriteria.CommonOpaque;

    public override void CheckPassActive(ref ContextStatus status) => passActive = ZynRenderPipeline.asset?.HasGroundBlendRTPass ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var camera = renderer!.camera!;
        var color = status.targetDescriptor;
        color.DepthBufferBits = 0;
        color.ColorFormat = RenderTextureFormat.ARGB32;
        // Halves and rounds down, but never below one pixel: 1921 gives 960, and a width of 1
        // gives 0, raised to 1.
        color.Width = Math.Max(1, (int)(color.Width * 0.5f));
        color.Height = Math.Max(1, (int)(color.Height * 0.5f));
        color.MsaaSamples = 1;
        colorHandle.GetTemporaryRT(cmd!, color, FilterMode.Bilinear);
        // Copied from the colour descriptor after its changes, so both attachments share size and
        // sample count, as textures bound together must.
        var depth = color;
        depth.ColorFormat = RenderTextureFormat.Depth;
        depth.DepthBufferBits = 16;
        depthHandle.GetTemporaryRT(cmd!, depth, FilterMode.Point);
        // Tells later passes that the camera's targets are no longer bound; they call
        // CheckReSetRenderTarget before drawing.
        renderer.needResetFrameBuffer = true;
        cmd!.SetRenderTarget(colorHandle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            depthHandle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.ClearRenderTarget(true, true, Color.Clear);
        // The recorded binding and clear must reach the context before DrawRenderers, which is
        // queued on the context and not on cmd.
        renderer.CommitCommandBuffer(cmd, true);

        savedFarClip = camera.FarClipPlane;
        try
        {
            camera.FarClipPlane = asset.GroundBlendFarClip;
            CoreUtils.SetViewProjectionMatrices(cmd, status.viewMatrix, camera.ProjectionMatrix);
            renderer.CommitCommandBuffer(cmd, true);
            var drawing = CreateDrawingSetting(ref tag, ref sortingCriteria, CoreUtils.GetPerObjectLightFlags(true));
            var filtering = new FilteringSettings(RenderQueueRange.Opaque, camera.CullingMask);
            context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        }
        finally
        {
            // Restored even when the draw fails: a far plane left moved would change every later frame's culling.
            camera.FarClipPlane = savedFarClip;
        }
    }

    public override void FrameCleanup()
    {
        colorHandle.ReleaseTemporaryRT(cmd!);
        depthHandle.ReleaseTemporaryRT(cmd!);
    }
}
