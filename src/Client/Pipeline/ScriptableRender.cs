using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The one renderer of the pipeline. It owns every pass, built once into five fixed lists, and renders one
/// camera at a time: culls it, sets its matrices, then runs the lists its status asks for, in list order. The
/// camera's targets and the end-of-frame step are in ScriptableRender.Targets.cs.
/// </summary>
public partial class ScriptableRender
{
    private readonly CommandBuffer commandBuffer;
    public Camera? camera;
    public List<Camera>? cameras;
    public int mainLightIndex;
    public ScriptableRenderContext context;
    public RenderTargetHandle depthTarget;
    private RenderTargetHandle backupTarget;
    private readonly RenderTargetHandle[] colorTargets;
    private readonly RenderTargetIdentifier[] colorTargetIdentifiers;
    public readonly List<ScriptablePass> PrePasses = new();
    public readonly List<ScriptablePass> MainPasses = new(10);
    public readonly List<ScriptablePass> UIPasses = new();
    public readonly List<ScriptablePass> SpecalCameraPasses = new();
    public readonly List<ScriptablePass> RTPasses = new();
    public bool SupportMRT;
    public bool SupportFrameBufferFetch;
    public bool SupportMSAA;
    public bool needResetFrameBuffer;
    public bool UseMRT;
    public bool UseFrameBufferFetch;
    public bool UseARGBHALF;
    public float LastScale;
    public bool currentTargetIsFrameBuffer;
    public bool isNonFullscreenBaseCamera;

    private static bool s_cullingSaid;

    public ScriptableRender()
    {
        SupportFrameBufferFetch = true;
        LastScale = 1f;
        commandBuffer = CommandBufferPool.Get("");
        CreatePasses();
        colorTargets = new RenderTargetHandle[2];
        colorTargetIdentifiers = new RenderTargetIdentifier[2];
    }

    /// <summary>
    /// Builds the passes into their lists and initialises them list by list. Passes that come with later work
    /// are not built yet; the ones here keep their places and relative order.
    /// </summary>
    private void CreatePasses()
    {
        Add(RTPasses, new DrawRTPass(), "DrawRTPass");
        Add(PrePasses, new DrawMainLightPass(), "DrawMainLightPass");
        Add(PrePasses, new AdditionalLightsShadowCasterPass(), "AdditionalLightsShadowCasterPass");
        Add(PrePasses, new DrawPerObjectShadowPass(), "DrawPerObjectShadowPass");
        Add(PrePasses, new DrawCharacterShadowPass(), "DrawCharacterShadowPass");
        Add(PrePasses, new DrawGroundBlendRTPass(), "DrawGroundBlendRTPass");
        Add(PrePasses, new DrawBeforeOpaquePass(), "DrawBeforeOpaquePass");
        Add(MainPasses, new DrawPreZPass(), "DrawPreZPass");
        Add(MainPasses, new CopyDepthPass(true), "CopyPreZDepthPass");
        Add(MainPasses, new DrawScreenSpaceShadowMapPass(), "DrawScreenSpaceShadowMapPass");
        Add(MainPasses, new DrawOpaquePass(), "DrawOpaquePass");
        Add(MainPasses, new DrawOutlinePass(), "DrawOutlinePass");
        Add(MainPasses, new DrawAfterOpaquePass(), "DrawAfterOpaquePass");
        Add(MainPasses, new DrawSkyboxPass(), "DrawSkyboxPass");
        Add(MainPasses, new DrawDiyCloudPass(), "DrawDiyCloudPass");
        Add(MainPasses, new CopyColorPass(), "CopyColorPass");
        Add(MainPasses, new CopyDepthPass(false), "CopyDepthPass");
        Add(MainPasses, new PlaneSSRPass(), "PlaneSSRPass");
        Add(MainPasses, new SSAOPass(), "SSAOPass");
        Add(MainPasses, new BeforeTransParentPass(), "BeforeTransParentPass");
        Add(MainPasses, new DrawLowResTransparentPass(), "DrawLowResTransparentPass");
        Add(MainPasses, new DrawTransparentPass(), "DrawTransparentPass");
        Add(MainPasses, new DrawAfterTransParentPass(), "DrawAfterTransParentPass");
        // The post chain: the passes that make inputs of the combine, then the combine, which leaves the picture
        // the UI draws on. Distortion mask, scene blur and sun shafts go before the bloom; depth of field between
        // the anti-aliasing and the combine.
        Add(MainPasses, new DrawDistortionMaskPass(), "DrawDistortionMaskPass");
        Add(MainPasses, new DrawBlurPass(), "DrawBlurPass");
        Add(MainPasses, new SunShaftPass(), "SunShaftPass");
        Add(MainPasses, new DrawBloomPass(), "DrawBloomPass");
        Add(MainPasses, new DrawColorAdjustPass(), "DrawColorAdjustPass");
        Add(MainPasses, new SMAAPass(), "SMAAPass");
        Add(MainPasses, new DrawDepthOfFieldPass(), "DrawDepthOfFieldPass");
        Add(MainPasses, new UberPass(), "UberPass");
        Add(MainPasses, new DrawBeforeUIPass(), "DrawBeforeUIPass");
        Add(UIPasses, new DrawUIBlurPass(), "DrawUIBlurPass");
        Add(UIPasses, new DrawOnlyUIPass(), "DrawOnlyUIPass");
        Add(SpecalCameraPasses, new DrawCullingMaskPass(), "DrawCullingMaskPass");
        foreach (var list in new[] { PrePasses, MainPasses, UIPasses, SpecalCameraPasses, RTPasses })
            foreach (var pass in list) pass.Init(this);
    }

    private static void Add(List<ScriptablePass> list, ScriptablePass pass, string name)
    {
        pass.name = name;
        list.Add(pass);
    }

    public void RenderingSingleCamera(Camera camera, ref ScriptableRenderContext context, ref ContextStatus status)
    {
        this.camera = camera;
        if (!SetupCameraCulling(ref status)) return;
        SetupMatrices(ref status);
        if (status.renderToRt && status.renderToRTNoPostEffect)
        {
            ApplyCameraProperties(camera);
            Run(RTPasses, ref context, ref status);
            return;
        }
        // A second base camera in one sweep: the first one's picture goes out and its passes are cleaned up now,
        // before this camera's pre passes take what its main passes will read.
        if (status.isBaseCamera) FinishPreviousBaseCamera();
        if (status.rendering3DScene) Run(PrePasses, ref context, ref status);
        ApplyCameraProperties(camera);
        SetupRenderTarget(ref status);
        if (status.rendering3DScene) Run(MainPasses, ref context, ref status);
        if (status.renderingSpecialCamera) Run(SpecalCameraPasses, ref context, ref status);
        if (status.renderingUI) Run(UIPasses, ref context, ref status);
    }

    private static void Run(List<ScriptablePass> passes, ref ScriptableRenderContext context, ref ContextStatus status)
    {
        for (int i = 0; i < passes.Count; i++) passes[i].SetupAndExcute(ref context, ref status);
    }

    private void ApplyCameraProperties(Camera camera) => context.SetupCameraProperties(camera);

    /// <summary>Culls the camera; false (said once) when it cannot be culled, for example with an empty viewport.</summary>
    private bool SetupCameraCulling(ref ContextStatus status)
    {
        var camera = this.camera!;
        if (!camera.TryGetCullingParameters(false, out var parameters))
        {
            if (!s_cullingSaid) Log.Warning($"Camera \"{camera.Name}\" cannot be culled (its viewport is empty); it is not drawn");
            s_cullingSaid = true;
            return false;
        }
        var asset = ZynRenderPipeline.asset;
        parameters.IsOrthographic = camera.Orthographic;
        parameters.MaximumVisibleLights = status.rendering3DScene ? ZynRenderPipeline.maxVisibleAdditionalLights + 1 : 0;
        float shadowDistance = 0f;
        if (status.rendering3DScene && asset != null) shadowDistance = Math.Min(Math.Max(asset.shadowDistance, 0f), camera.FarClipPlane);
        parameters.ShadowDistance = shadowDistance;
        if (asset != null && asset.UICullingOptionNone && status.renderingUI) parameters.CullingOptions = CullingOptions.None;
        status.cullingParameters = parameters;
        status.cullingResults = context.Cull(ref parameters);
        return true;
    }

    /// <summary>
    /// Records the time vectors, the inverse matrices and (when asked) the camera-relative matrices, and
    /// executes them at once, so the passes of this camera, render-to-texture and pre passes included, see this
    /// camera's values rather than the last camera's.
    /// </summary>
    public void SetupMatrices(ref ContextStatus status)
    {
        PerFrameConstants.ApplyTimeConstants(commandBuffer);
        context.ExecuteCommandBuffer(commandBuffer);
        CoreUtils.SetInvViewProjectionMatrices(commandBuffer, status.viewMatrix, status.projectionMatrix);
        if (ZynRenderPipeline.asset?.useCameraRelativeRendering == true) PerCameraConstants.UpdateRelativeCameraMatrix(camera!, commandBuffer);
        CommitCommandBuffer(commandBuffer, true);
    }

    /// <summary>Executes <paramref name="command"/> on the frame's render context, clearing it afterwards when asked.</summary>
    public void CommitCommandBuffer(CommandBuffer command, bool isClear)
    {
        context.ExecuteCommandBuffer(command);
        if (isClear) command.Clear();
    }

    public void Dispose()
    {
        foreach (var list in new[] { PrePasses, MainPasses, UIPasses, SpecalCameraPasses, RTPasses })
            foreach (var pass in list) pass.Dispose();
        PrePasses.Clear();
        MainPasses.Clear();
        UIPasses.Clear();
        SpecalCameraPasses.Clear();
        RTPasses.Clear();
        CommandBufferPool.Release(commandBuffer);
    }

    internal static void ResetNotices() => s_cullingSaid = s_indexSaid = false;
}
