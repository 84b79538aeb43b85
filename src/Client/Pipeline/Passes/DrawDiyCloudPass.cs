/*
 * Draws renderers that carry the DiyCloud tag in the transparent queues, so that clouds beyond the
 * camera's normal far plane are not cut off by it. CheckPassActive reads the mode from the asset,
 * and Excute branches on the same mode. Both branches draw from the culling results already in the
 * status, so moving the far plane here changes the projection and not the set of culled objects.
 */
using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Draws the renderers with a "DiyCloud" pass with the camera's far plane at 100000: through the camera's own
/// matrices (restored afterwards), or through a "FarClipMatrixVP" global that leaves the camera untouched.
/// </summary>
public class DrawDiyCloudPass : ScriptablePass
{
    private ShaderTagId tag = new(KeywordStrings.DiyCloud);
    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent;
    private float savedFarClip;
    public Matrix4x4 farClipMatrixVP;
    private readonly int farClipMatrixVPId = Shader.PropertyToID("FarClipMatrixVP");

    /// <summary>
    /// A missing asset counts as None, so Excute may use the asset without a null check once this
    /// has set passActive.
    /// </summary>
    public override void CheckPassActive(ref ContextStatus status) => passActive = (ZynRenderPipeline.asset?.drawDiyCloud ?? DrawDiyCloudMode.None) != DrawDiyCloudMode.None;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var mode = ZynRenderPipeline.asset!.drawDiyCloud;
        var camera = renderer!.camera!;
        savedFarClip = camera.FarClipPlane;
        var drawing = CreateDrawingSetting(ref tag, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(RenderQueueRange.Transparent, camera.CullingMask);
        try
        {
            camera.FarClipPlane = 100000f;
            if (mode == DrawDiyCloudMode.SetCameraFarClipAndDraw)
            {
                // The projection is read after the far plane has moved, so it carries the distance
                // of 100000.
                CoreUtils.SetViewProjectionMatrices(cmd!, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
                context.ExecuteCommandBuffer(cmd!);
                context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
                // The plane goes back before the matrices are rebuilt, or later draws would keep
                // the cloud projection; the finally block resets only the plane.
                camera.FarClipPlane = savedFarClip;
                CoreUtils.SetViewProjectionMatrices(cmd!, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
                context.ExecuteCommandBuffer(cmd!);
            }
            else if (mode == DrawDiyCloudMode.SetFarClipMatrix)
            {
                var gpu = Graphics.GetGPUProjectionMatrix(camera.ProjectionMatrix, Graphics.Capabilities.UsesReversedZBuffer);
                // With row vectors the view comes first and the projection second; swapping the
                // factors gives a different matrix.
                farClipMatrixVP = camera.WorldToCameraMatrix * gpu;
                cmd!.SetGlobalMatrix(farClipMatrixVPId, farClipMatrixVP);
                context.ExecuteCommandBuffer(cmd);
                context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
                context.ExecuteCommandBuffer(cmd);
            }
        }
        finally
        {
            // Restored even when the draw fails: a far plane left at 100000 would change every later frame.
            camera.FarClipPlane = savedFarClip;
        }
    }
}
