using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The camera's render targets: naming and taking its colour, depth and backup textures, binding them (or the
/// camera's own target) with the right load actions and clears, binding them again after a pass drew elsewhere,
/// full-screen draws that read the colour target, and the end-of-frame step that shows the picture and gives
/// the textures back.
/// </summary>
public partial class ScriptableRender
{
    /// <summary>The camera whose picture the colour target holds (the last base camera that set up targets).</summary>
    private Camera? _targetsOwner;

    private static bool s_indexSaid;

    /// <summary>The final blit's keyword for a picture the size of its viewport: each pixel reads its own texel, unfiltered.</summary>
    private const string FinalBlitTexelPerPixel = "_FINAL_BLIT_TEXEL_PER_PIXEL";

    public RenderTargetHandle colorTarget => colorTargets[0];

    public RenderTargetHandle color1Target => colorTargets[1];

    /// <summary>
    /// Names the handles for camera <paramref name="cameraIndex"/> from the tables of ten cameras. An index past
    /// the tables uses the last names (said once): each base camera's textures are given back before the next
    /// base camera takes its own, so sharing names loses nothing.
    /// </summary>
    private void SetupTargetHandles(int cameraIndex)
    {
        int slots = KeywordIds._ColorTargets.Length / 2;
        int i = cameraIndex;
        if (i < 0 || i >= slots)
        {
            if (!s_indexSaid) Log.Warning($"Camera index {cameraIndex} is past the {slots} camera target names; using the names of camera {slots - 1}");
            s_indexSaid = true;
            i = Math.Clamp(i, 0, slots - 1);
        }
        colorTargets[0] = new RenderTargetHandle(KeywordIds._ColorTargets[2 * i]);
        colorTargets[1] = new RenderTargetHandle(KeywordIds._ColorTargets[2 * i + 1]);
        depthTarget = new RenderTargetHandle(KeywordIds._DepthTargets[2 * i]);
        backupTarget = new RenderTargetHandle(KeywordIds._BackupTargets[2 * i]);
        colorTargetIdentifiers[0] = colorTargets[0].Identifier();
        colorTargetIdentifiers[1] = colorTargets[1].Identifier();
    }

    private RenderTextureDescriptor DepthDescriptor(in ContextStatus status, ZynRenderPipelineAsset asset)
    {
        var desc = status.targetDescriptor;
        desc.DepthBufferBits = (int)asset.depthBufferBits;
        desc.ColorFormat = RenderTextureFormat.Depth;
        return desc;
    }

    private RenderTextureDescriptor ColorDescriptor(in ContextStatus status, ZynRenderPipelineAsset asset)
    {
        var desc = status.targetDescriptor;
        if (status.renderToRt && !asset.RenderToRTNoPostEffect && EngineObject.IsAlive(camera!.TargetTexture))
            desc.ColorFormat = camera.TargetTexture.Format;
        return desc;
    }

    /// <summary>
    /// Sets up the camera's targets: a base camera takes its own colour and depth textures; an overlay draws into
    /// the textures the base camera before it left, or straight into the camera's own target. Then binds and
    /// clears by the camera's clear mode and runs what <see cref="SetupMatrices"/> recorded.
    /// </summary>
    public void SetupRenderTarget(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var camera = this.camera!;
        bool direct = !status.isBaseCamera && status.useBuildinCameraTarget;
        // An overlay with no textures to draw into (the target-texture sweep, or after the on-screen step gave them
        // back) takes its own, as a base camera would.
        bool ownSet = status.isBaseCamera || (!direct && !colorTargets[0].isActive);
        if (ownSet)
        {
            SetupTargetHandles(status.cameraIndex);
            colorTargets[0].GetTemporaryRT(commandBuffer, ColorDescriptor(status, asset), FilterMode.Bilinear);
            depthTarget.GetTemporaryRT(commandBuffer, DepthDescriptor(status, asset), FilterMode.Point);
            if (UseMRT)
            {
                var mrt = status.targetDescriptor;
                mrt.ColorFormat = RenderTextureFormat.Depth;
                mrt.Memoryless = RenderTextureMemoryless.MSAA;
                for (int i = 1; i < colorTargets.Length; i++) colorTargets[i].GetTemporaryRT(commandBuffer, mrt, FilterMode.Point);
            }
            _targetsOwner = camera;
        }
        else if (direct && colorTargets[0].isActive && !currentTargetIsFrameBuffer)
        {
            // The overlay draws on top of the picture in the camera's own target, so the picture must be there first.
            RecordFinalBlit(_targetsOwner ?? camera);
            CommitCommandBuffer(commandBuffer, true);
        }
        currentTargetIsFrameBuffer = direct;

        var flags = camera.ClearFlags;
        bool clearsColor = flags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (UseMRT) commandBuffer.SetRenderTarget(colorTargetIdentifiers, depthTarget.Identifier());
        else
        {
            var color = direct ? RenderTargetIdentifier.CameraTarget : colorTargets[0].Identifier();
            var depth = direct ? RenderTargetIdentifier.CameraTarget : depthTarget.Identifier();
            commandBuffer.SetRenderTarget(color, clearsColor ? RenderBufferLoadAction.DontCare : RenderBufferLoadAction.Load, RenderBufferStoreAction.Store,
                depth, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        }
        bool clearDepth = flags != CameraClearFlags.Nothing;
        bool clearColor = clearsColor || status.renderToRt;
        var clearValue = flags == CameraClearFlags.SolidColor ? camera.BackgroundColor.Linear : Color.Clear;
        if (clearDepth || clearColor) commandBuffer.ClearRenderTarget(clearDepth, clearColor, clearValue, 1f);
        CommitCommandBuffer(commandBuffer, true);
        needResetFrameBuffer = false;
    }

    public void CheckReSetRenderTarget()
    {
        if (!needResetFrameBuffer) return;
        ReSetRenderTarget(RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, false, false);
        needResetFrameBuffer = false;
    }

    /// <summary>Binds the camera's colour and depth textures again (never the camera's own target).</summary>
    public void ReSetRenderTarget(RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction, bool clearDepth, bool clearColor)
    {
        if (UseMRT) commandBuffer.SetRenderTarget(colorTargetIdentifiers, depthTarget.Identifier());
        else
            commandBuffer.SetRenderTarget(colorTargets[0].Identifier(), RenderBufferLoadAction.Load, RenderBufferStoreAction.Store,
                depthTarget.Identifier(), loadAction, storeAction);
        if (clearDepth || clearColor) commandBuffer.ClearRenderTarget(clearDepth, clearColor, Color.Clear, 1f);
        CommitCommandBuffer(commandBuffer, true);
    }

    /// <summary>
    /// One full-screen draw of <paramref name="material"/>'s pass. With <paramref name="useBackBuffer"/> it reads
    /// the colour target and writes a fresh one, which then is the colour target.
    /// </summary>
    public void FullScreenBlitDrawMesh(ref ContextStatus status, Material? material, int pass, bool useBackBuffer, RenderBufferLoadAction colorLoadAction,
        bool resetDepthBuffer, RenderBufferLoadAction depthLoadAction, bool reCreatedDepthBuffer, bool needSetViewport)
    {
        var asset = ZynRenderPipeline.asset!;
        material ??= CoreUtils.blitMat;
        var source = colorTargets[0];
        if (reCreatedDepthBuffer)
        {
            depthTarget.ReleaseTemporaryRT(commandBuffer);
            depthTarget.GetTemporaryRT(commandBuffer, DepthDescriptor(status, asset), FilterMode.Point);
        }
        if (useBackBuffer)
        {
            backupTarget.ReleaseTemporaryRT(commandBuffer);
            var desc = ColorDescriptor(status, asset);
            desc.MsaaSamples = 1;
            backupTarget.GetTemporaryRT(commandBuffer, desc, FilterMode.Bilinear);
            commandBuffer.SetGlobalTexture(KeywordIds.blitTexId, source.Identifier());
            if (resetDepthBuffer)
                commandBuffer.SetRenderTarget(backupTarget.Identifier(), colorLoadAction, RenderBufferStoreAction.Store,
                    depthTarget.Identifier(), depthLoadAction, RenderBufferStoreAction.Store);
            else commandBuffer.SetRenderTarget(backupTarget.Identifier(), colorLoadAction, RenderBufferStoreAction.Store);
            if (needSetViewport)
            {
                commandBuffer.ClearRenderTarget(false, true, Color.Clear, 1f);
                var r = camera!.Rect;
                float w = status.targetDescriptor.Width, h = status.targetDescriptor.Height;
                commandBuffer.SetViewport(new Rect(r.x * w, r.y * h, r.width * w, r.height * h));
            }
        }
        else
        {
            if (resetDepthBuffer)
                commandBuffer.SetRenderTarget(source.Identifier(), colorLoadAction, RenderBufferStoreAction.Store,
                    depthTarget.Identifier(), depthLoadAction, RenderBufferStoreAction.Store);
            else commandBuffer.SetRenderTarget(source.Identifier(), colorLoadAction, RenderBufferStoreAction.Store);
        }
        SimpleBlitter.BlitTexture(commandBuffer, new Vector4(1f, 1f, 0f, 0f), material, pass);
        CommitCommandBuffer(commandBuffer, true);
        if (useBackBuffer)
        {
            colorTargets[0] = backupTarget;
            colorTargetIdentifiers[0] = backupTarget.Identifier();
            backupTarget = source;
        }
        if (colorLoadAction == RenderBufferLoadAction.Load && depthLoadAction == RenderBufferLoadAction.Load) needResetFrameBuffer = false;
    }

    /// <summary>
    /// The end-of-frame step after the on-screen cameras (false) or after one target-texture camera: shows the
    /// picture in the camera's own target, cleans up the passes that ran and gives the camera's textures back.
    /// For a camera drawn into its texture without post effects only the render-texture passes are cleaned up.
    /// </summary>
    public void EndFrameRendering(bool renderToRTNoPost)
    {
        if (renderToRTNoPost)
        {
            foreach (var pass in RTPasses) pass.EndFrameRendering();
            CommitCommandBuffer(commandBuffer, true);
            return;
        }
        FinishHeldTargets();
    }

    /// <summary>
    /// After a failure in the middle of a frame: cleans up every pass and gives the camera's textures back, without
    /// showing anything. A failure here is logged, so the one that abandoned the frame is the one that goes on.
    /// </summary>
    internal void AbandonFrame()
    {
        try
        {
            commandBuffer.Clear();
            foreach (var list in new[] { PrePasses, MainPasses, UIPasses, SpecalCameraPasses, RTPasses })
                foreach (var pass in list) pass.EndFrameRendering();
            depthTarget.ReleaseTemporaryRT(commandBuffer);
            backupTarget.ReleaseTemporaryRT(commandBuffer);
            colorTargets[0].ReleaseTemporaryRT(commandBuffer);
            colorTargets[1].ReleaseTemporaryRT(commandBuffer);
            CommitCommandBuffer(commandBuffer, true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            commandBuffer.Clear();
            _targetsOwner = null;
        }
    }

    /// <summary>Finishes the textures an earlier base camera of this sweep still holds (nothing when none does).</summary>
    private void FinishPreviousBaseCamera()
    {
        if (colorTargets[0].isActive) FinishHeldTargets();
    }

    private void FinishHeldTargets()
    {
        var owner = _targetsOwner ?? camera;
        // Nothing to show when no camera took textures (every camera was skipped).
        if (!currentTargetIsFrameBuffer && colorTargets[0].isActive && owner != null)
        {
            RecordFinalBlit(owner);
            CommitCommandBuffer(commandBuffer, true);
        }
        foreach (var pass in PrePasses) pass.EndFrameRendering();
        foreach (var pass in MainPasses) pass.EndFrameRendering();
        foreach (var pass in UIPasses) pass.EndFrameRendering();
        depthTarget.ReleaseTemporaryRT(commandBuffer);
        backupTarget.ReleaseTemporaryRT(commandBuffer);
        colorTargets[0].ReleaseTemporaryRT(commandBuffer);
        colorTargets[1].ReleaseTemporaryRT(commandBuffer);
        CommitCommandBuffer(commandBuffer, true);
        _targetsOwner = null;
    }

    /// <summary>Records the blit of the colour target into <paramref name="owner"/>'s own target ("Zyn/Standard/FinalBlit", pass 0).</summary>
    private void RecordFinalBlit(Camera owner)
    {
        var asset = ZynRenderPipeline.asset!;
        bool colorCorrection = asset.HasColorCorrectionForUIAndScene;
        CoreUtils.SetKeyword(commandBuffer, KeywordStrings._UISCENE_LUT_ENABLE, colorCorrection);
        if (colorCorrection)
        {
            CoreUtils.SetKeyword(commandBuffer, KeywordStrings._IS_LINEAR_SPACE, QualitySettings.ActiveColorSpace == ColorSpace.Linear);
            commandBuffer.SetGlobalTexture(KeywordIds._UISceneLutTexId, asset.UiAndSceneLUTTexture);
        }
        commandBuffer.SetGlobalTexture(KeywordIds.blitTexId, colorTargets[0].Identifier());
        // The owner's own target: its texture, or the window for an on-screen camera.
        var target = EngineObject.IsAlive(owner.TargetTexture) ? new RenderTargetIdentifier(owner.TargetTexture) : RenderTargetIdentifier.CameraTarget;
        commandBuffer.SetRenderTarget(target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        bool sceneView = owner.CameraType == CameraType.SceneView;
        var scaleBias = !sceneView && EngineObject.IsAbsent(owner.TargetTexture) && Graphics.Capabilities.UVStartsAtTop
            ? new Vector4(1f, -1f, 0f, 1f)
            : new Vector4(1f, 1f, 0f, 0f);
        if (!sceneView) commandBuffer.SetViewport(owner.PixelRect);
        CoreUtils.SetKeyword(commandBuffer, FinalBlitTexelPerPixel, !sceneView && TexelPerPixel(owner.PixelRect));
        SimpleBlitter.BlitTexture(commandBuffer, scaleBias, CoreUtils.finalBlitMat, 0);
    }

    /// <summary>Whether the colour target is exactly the size of the viewport <paramref name="pixelRect"/> (as the device rounds it).</summary>
    internal bool TexelPerPixel(Rect pixelRect)
    {
        var picture = colorTargets[0].rt ?? TemporaryRenderTargets.Get(colorTargets[0].id);
        if (picture == null) return false;
        int width = (int)MathF.Round(pixelRect.xMax) - (int)MathF.Round(pixelRect.x);
        int height = (int)MathF.Round(pixelRect.yMax) - (int)MathF.Round(pixelRect.y);
        return picture.Width == width && picture.Height == height;
    }
}
