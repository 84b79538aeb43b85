using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The game's own render pipeline. Each frame it sorts the cameras by depth, draws every on-screen camera,
/// shows their picture in one end-of-frame step, then draws each camera that has a target texture followed by
/// its own end-of-frame step, and submits. One renderer, <see cref="ScriptableRender"/>, draws every camera.
/// </summary>
public class ZynRenderPipeline : RenderPipeline
{
    /// <summary>Takes its first argument by reference.</summary>
    public delegate void ActionRef<T1, T2>(ref T1 arg1, T2 arg2);

    /// <summary>Run at the end of a successful construction; nothing in the game sets it.</summary>
    public static Action? OnCreateRenderPipeline;

    /// <summary>Run with every freshly built status and its camera; the only way to set the special-camera and keep-target flags.</summary>
    public static ActionRef<ContextStatus, Camera>? OnCreateContexCallBack;

    public ScriptableRender? renderer;
    public bool renderedToRTNoPost;

    private static readonly PipelineEnvironment s_environment = new();
    private static bool s_sizeSaid;

    /// <summary>The engine's pipeline asset when it is a <see cref="ZynRenderPipelineAsset"/> (or derives from one).</summary>
    public static ZynRenderPipelineAsset? asset => GraphicsSettings.RenderPipelineAsset as ZynRenderPipelineAsset;

    /// <summary>The most additional lights the pipeline handles on this platform.</summary>
    public static int maxVisibleAdditionalLights
    {
        get
        {
            var caps = Graphics.Capabilities;
            if (caps.IsMobilePlatform) return caps.DeviceType == GraphicsDeviceType.OpenGLES2 ? 16 : 32;
            return caps.DeviceType is GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.OpenGLES2 or GraphicsDeviceType.OpenGLES3 ? 32 : 256;
        }
    }

    public ZynRenderPipeline()
    {
        ZynRenderPipelineAsset.PipelineEnvironment = s_environment;
        var current = asset;
        if (current == null)
        {
            Log.Error("Error! No RenderPipelineAsset Find,Pipeline Creation failed!");
            return;
        }
        GraphicsSettings.UseScriptableRenderPipelineBatching = current.UsePipelineBatcher;
        EnvironmentCheck();
        renderer = new ScriptableRender();
        SimpleBlitter.Initialize(Shader.Find("Zyn/Standard/Blit"));
        OnCreateRenderPipeline?.Invoke();
    }

    /// <summary>Applies the asset's global settings: graphics switches, the shared formats, LOD, mipmaps, anisotropy and the ground-blend keyword.</summary>
    public static void EnvironmentCheck()
    {
        var a = asset;
        if (a == null)
        {
            Log.Warning("管线还未实例化，现在调用这里早了！！！");
            return;
        }
        GraphicsSettings.LightsUseLinearIntensity = a.lightsUseLinearIntensity;
        GraphicsSettings.UseScriptableRenderPipelineBatching = a.UsePipelineBatcher;
        bool linear = QualitySettings.ActiveColorSpace == ColorSpace.Linear;
        ColorUtils.activeColorSpaceIsLinear = linear;
        if (!linear) a.gammaSpaceUI = false;

        CoreUtils.colorFormat = CoreUtils.SupportsRenderTextureFormat(a.renderTargetFormat) ? a.renderTargetFormat : RenderTextureFormat.ARGB32;
        CoreUtils.depthFormat = FirstSupported(a.defaultDepthTargetFormat, RenderTextureFormat.RFloat, RenderTextureFormat.RHalf, RenderTextureFormat.R16) ?? RenderTextureFormat.Default;
        CoreUtils.rgbaColorFormat = CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        CoreUtils.cocFormat = FirstSupported(RenderTextureFormat.RHalf, RenderTextureFormat.RFloat) ?? RenderTextureFormat.Default;
        CoreUtils.shadowFormat = FirstSupported(RenderTextureFormat.Shadowmap, RenderTextureFormat.Depth) ?? CoreUtils.depthFormat;

        if (!CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
        {
            Log.Error("This pipeline is NOT supported in Current Platform!");
            return;
        }
        Shader.GlobalMaximumLOD = (int)a.shaderLOD;
        QualitySettings.GlobalTextureMipmapLimit = (int)a.globalMipmapLimit;
        QualitySettings.AnisotropicFiltering = a.anisotropicFiltering;
        if (a.HasGroundBlendRTPass) Shader.EnableKeyword("_USE_GROUND_BLEND_RT");
        else Shader.DisableKeyword("_USE_GROUND_BLEND_RT");
    }

    private static RenderTextureFormat? FirstSupported(params RenderTextureFormat[] candidates)
    {
        foreach (var f in candidates)
            if (CoreUtils.SupportsRenderTextureFormat(f)) return f;
        return null;
    }

    protected override void Render(ScriptableRenderContext context, Camera[] cameras) => Render(context, new List<Camera>(cameras));

    protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
    {
        if (renderer == null) return;
        renderer.context = context;
        renderer.cameras = cameras;
        // A pipeline disposed after this one was made (an asset change) takes the shared blitter with it.
        SimpleBlitter.Initialize(Shader.Find("Zyn/Standard/Blit"));
        BeginContextRendering(context, cameras);
        PerFrameConstants.Update();
        if (cameras.Count > 1) SortByDepth(cameras);
        try
        {
            RenderCameras(context, cameras);
        }
        catch
        {
            // The frame is abandoned, but what it took is given back so the next frame starts clean.
            renderer.AbandonFrame();
            throw;
        }
        context.Submit();
        EndContextRendering(context, cameras);
    }

    private void RenderCameras(ScriptableRenderContext context, List<Camera> cameras)
    {
        var renderer = this.renderer!;
        int onScreen = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (EngineObject.IsAlive(camera.TargetTexture)) continue;
            RenderCamera(context, camera, i, true);
            onScreen++;
        }
        if (onScreen > 0) renderer.EndFrameRendering(false);

        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (EngineObject.IsAbsent(camera.TargetTexture)) continue;
            renderedToRTNoPost = false;
            RenderCamera(context, camera, i, false);
            renderer.EndFrameRendering(renderedToRTNoPost);
        }
    }

    /// <summary>
    /// In place and stable: by depth truncated toward zero, lower first; equal keys keep their order. Keys are
    /// compared rather than subtracted, so depths far apart cannot overflow.
    /// </summary>
    internal static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int key = DepthKey(item);
            int j = i - 1;
            while (j >= 0 && DepthKey(cameras[j]).CompareTo(key) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private static int DepthKey(Camera camera)
    {
        float depth = camera.Depth;
        if (float.IsNaN(depth)) return 0;
        return (int)Math.Clamp(MathF.Truncate(depth), int.MinValue, int.MaxValue);
    }

    private void RenderCamera(ScriptableRenderContext context, Camera camera, int index, bool mainScene)
    {
        BeginCameraRendering(context, camera);
        InternalRenderingSingleCamera(context, camera, index, mainScene);
        EndCameraRendering(context, camera);
    }

    public void InternalRenderingSingleCamera(ScriptableRenderContext context, Camera camera, int index, bool mainScene)
    {
        var status = CreateContextStatus(camera, index, mainScene);
        UpdateCameraConstants(camera, ref status);
        renderer!.RenderingSingleCamera(camera, ref context, ref status);
        if (status.renderToRt && asset!.RenderToRTNoPostEffect) renderedToRTNoPost = true;
    }

    private static void UpdateCameraConstants(Camera camera, ref ContextStatus status) => PerCameraConstants.Update(camera, ref status);

    /// <summary>The fresh status of one camera for this frame.</summary>
    public ContextStatus CreateContextStatus(Camera camera, int index, bool mainScene)
    {
        var a = asset!;
        var r = renderer!;
        var flags = camera.ClearFlags;
        bool isBase = r.cameras == null || r.cameras.Count == 0 || ReferenceEquals(r.cameras[0], camera)
            || flags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        bool renderToRt = EngineObject.IsAlive(camera.TargetTexture) && camera.CameraType == CameraType.Game && camera.HideFlags == HideFlags.None;
        bool renderingUI = (camera.CullingMask & KeywordIds.uiLayer) != 0;
        bool rendering3D = (camera.CullingMask & KeywordIds.exceptUILayer) != 0;
        float scale = renderingUI || !mainScene ? a.renderScale : a.renderSceneScale;

        var profile = a.effectSetting;
        // A level whose preset is missing or out of range names no profile (the asset resolves the level).
        profile.enabled = a.hasSceneEffect || a.GetQualityAssetSetting(a.qualityLevel)?.effectSetting != null;

        if (isBase)
        {
            var rect = camera.Rect;
            r.isNonFullscreenBaseCamera = rect.width < 1f || rect.height < 1f || rect.x > 0f || rect.y > 0f;
        }
        bool uber = a.gammaSpaceUI || a.renderSceneScale != a.renderScale || (profile.enabled && !a.noPostEffect) || r.isNonFullscreenBaseCamera;
        bool noUIBlur = !a.IsPostEffectEnabled(PostEffectFlags.Blur) || !profile.hasUIBlur.value;
        bool buildin = a.renderScale == 1f && uber && noUIBlur && !a.gammaSpaceUI && !a.HasColorCorrectionForUIAndScene;

        var pixelRect = camera.PixelRect;
        var status = new ContextStatus
        {
            cameraIndex = index,
            isBaseCamera = isBase,
            isPreviewCamera = camera.CameraType == CameraType.Preview,
            rendering3DScene = rendering3D,
            renderingUI = renderingUI,
            renderToRt = renderToRt,
            renderToRTNoPostEffect = a.RenderToRTNoPostEffect,
            renderScale = scale,
            pixelRect = pixelRect,
            mainLightIndex = 0,
            additionalLightsCount = 0,
            viewMatrix = camera.WorldToCameraMatrix,
            projectionMatrix = camera.ProjectionMatrix,
            effectSetting = profile,
            uberPassEnable = uber,
            useBuildinCameraTarget = buildin,
        };

        int width = (int)(scale * pixelRect.width), height = (int)(scale * pixelRect.height);
        if (width < 1 || height < 1)
        {
            // A zero scale or an empty viewport would make a target of no pixels, which no device can make.
            if (!s_sizeSaid) Log.Warning($"Camera \"{camera.Name}\" gives a {width}x{height} target (scale {scale}); using at least 1x1");
            s_sizeSaid = true;
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }
        status.targetDescriptor = CoreUtils.CreateRenderTextureDescriptor(width, height, 0, (int)a.msaaQuality);
        status.targetDescriptor.ColorFormat = CoreUtils.colorFormat;

        OnCreateContexCallBack?.Invoke(ref status, camera);
        return status;
    }

    /// <summary>The renderer's end-of-frame step; nothing in the game calls it.</summary>
    public void SingleCameraEndFrameRendering(bool renderToRTNoPost) => renderer?.EndFrameRendering(renderToRTNoPost);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        renderer?.Dispose();
        renderer = null;
        CoreUtils.Dispose();
        SimpleBlitter.Cleanup();
    }

    internal static void ResetNotices()
    {
        s_sizeSaid = false;
        ScriptableRender.ResetNotices();
        BlurUtils.ResetNotices();
        DrawBloomPass.ResetNotices();
    }

    /// <summary>What a quality change applies outside the settings: the environment check and the engine's global values.</summary>
    private sealed class PipelineEnvironment : IPipelineEnvironment
    {
        public void EnvironmentCheck() => ZynRenderPipeline.EnvironmentCheck();

        public void SetGlobalMaximumShaderLOD(int lod) => Shader.GlobalMaximumLOD = lod;

        public void SetGlobalMipmapLimit(int limit) => QualitySettings.GlobalTextureMipmapLimit = limit;

        public void SetAnisotropicFiltering(AnisotropicFiltering mode) => QualitySettings.AnisotropicFiltering = mode;
    }
}
