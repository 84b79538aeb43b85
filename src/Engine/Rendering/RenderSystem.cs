using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The frame hook: <see cref="RenderFrame"/> draws one frame through the installed render pipeline, or the
/// <see cref="DefaultRenderer"/> when there is none. The frame loop calls it once per frame after the
/// end-of-frame destroys (<c>FrameLoop.RenderStep = RenderSystem.RenderFrame</c>).
/// </summary>
public static class RenderSystem
{
    private static readonly Color s_emptyScreen = Color.Black;
    private static readonly List<Camera> s_frameCameras = new();

    /// <summary>
    /// Draws one frame. With a pipeline installed it gets the frame's render context and the cameras; otherwise
    /// the default renderer draws them. Temporary targets still held when the frame ends are given back.
    /// </summary>
    public static void RenderFrame()
    {
        var device = Graphics.Device;
        s_inRender = true;
        try
        {
            // Canvases and graphics rebuild what changed before anything is culled.
            UI.CanvasUpdateRegistry.PerformUpdate();
            // By index: an interface enumerator would be garbage every frame.
            var renderers = Renderer.All;
            for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
            SetupFrameProperties();
            FillSortedCameras(s_frameCameras);
            if (!AnyOnScreen(s_frameCameras))
            {
                // No camera covers the window: show black rather than whatever the back buffer held.
                device.SetRenderTarget(null);
                device.Clear(true, true, s_emptyScreen);
            }
            var context = RenderContextCore.BeginFrame();
            var pipeline = RenderPipelineManager.CurrentPipeline;
            if (pipeline != null && !pipeline.IsDisposed) pipeline.Render(context, s_frameCameras);
            else DefaultRenderer.Render(context, s_frameCameras);
        }
        catch (Exception ex)
        {
            // A failure abandons this frame's drawing; the next frame starts clean.
            Log.Exception(ex);
        }
        finally
        {
            s_inRender = false;
            RenderContextCore.EndFrame();
            device.EndFrame();
            RenderTexture.EndFrame();
        }
    }

    private static bool s_inRender;
    private static readonly List<Camera> s_oneCamera = new(1);

    /// <summary>
    /// Renders one camera at once, outside the frame (a capture into its target texture): through the installed
    /// pipeline, as the frame would, or the default renderer when there is none or when a frame is being drawn.
    /// The render target active before is active again afterwards.
    /// </summary>
    public static void RenderCameraNow(Camera camera)
    {
        if (EngineObject.IsAbsent(camera)) return;
        var pipeline = RenderPipelineManager.CurrentPipeline;
        var previous = Graphics.ActiveRenderTarget;
        if (pipeline == null || pipeline.IsDisposed || s_inRender)
        {
            DefaultRenderer.RenderCamera(camera);
            Graphics.SetRenderTarget(previous);
            return;
        }
        s_inRender = true;
        try
        {
            UI.CanvasUpdateRegistry.PerformUpdate();
            s_oneCamera.Clear();
            s_oneCamera.Add(camera);
            pipeline.Render(RenderContextCore.BeginFrame(), s_oneCamera);
        }
        finally
        {
            s_oneCamera.Clear();
            RenderContextCore.EndFrame();
            s_inRender = false;
            Graphics.SetRenderTarget(previous);
        }
    }

    /// <summary>The frame's cameras: enabled, on active objects, sorted by depth (equal depths keep creation order).</summary>
    public static IReadOnlyList<Camera> SortedCameras()
    {
        var cameras = new List<Camera>();
        FillSortedCameras(cameras);
        return cameras;
    }

    /// <summary>Fills <paramref name="cameras"/> as <see cref="SortedCameras"/> orders them, without allocating once the list has grown.</summary>
    internal static void FillSortedCameras(List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var c in Camera.Registered)
            if (c.IsActiveAndEnabled) cameras.Add(c);
        // Insertion sort: stable, and the frame has a handful of cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth.CompareTo(item.Depth) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private static bool AnyOnScreen(List<Camera> cameras)
    {
        foreach (var c in cameras)
            if (EngineObject.IsAbsent(c.TargetTexture)) return true;
        return false;
    }

    /// <summary>Sets the per-frame globals: time, main light and ambient colour.</summary>
    public static void SetupFrameProperties()
    {
        float t = Time.TimeSinceStart;
        Shader.SetGlobalVector(BuiltinShaderValues.TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        var light = Light.MainLight;
        if (light != null)
        {
            var toLight = -light.Transform.Forward;
            Shader.SetGlobalVector(BuiltinShaderValues.MainLightDirectionId, new Vector4(Vector3.Normalize(toLight), 0f));
            Shader.SetGlobalColor(BuiltinShaderValues.MainLightColorId, light.FinalColor);
        }
        else
        {
            Shader.SetGlobalVector(BuiltinShaderValues.MainLightDirectionId, new Vector4(0f, 1f, 0f, 0f));
            Shader.SetGlobalColor(BuiltinShaderValues.MainLightColorId, Color.Black);
        }
        Shader.SetGlobalColor(BuiltinShaderValues.AmbientColorId, RenderSettings.AmbientLight * RenderSettings.AmbientIntensity);
        Shader.SetGlobalColor(BuiltinShaderValues.FogColorId, RenderSettings.FogColor);
        Shader.SetGlobalVector(BuiltinShaderValues.FogParamsId, FogParams());
    }

    /// <summary>
    /// The linear fog as shaders take it: the fog's share of a pixel at distance d is 1 − clamp(d × x + y, 0, 1),
    /// and w is 1 while fog is on. Fog that is off, or a range whose end does not lie past its start, gives (0, 1):
    /// no fog at any distance.
    /// </summary>
    public static Vector4 FogParams()
    {
        float start = RenderSettings.FogStartDistance, end = RenderSettings.FogEndDistance;
        if (!RenderSettings.Fog || !(end > start)) return new Vector4(0f, 1f, 0f, 0f);
        return new Vector4(-1f / (end - start), end / (end - start), 0f, 1f);
    }

    /// <summary>Binds the camera's target and viewport and sets its view, projection and position globals.</summary>
    public static void SetupCameraProperties(Camera camera)
    {
        var target = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture : null;
        Graphics.SetRenderTarget(target);
        var viewport = camera.PixelRectInt;
        Graphics.SetViewport(viewport);
        var view = camera.WorldToCameraMatrix;
        var projection = Graphics.GetGPUProjectionMatrix(camera.ProjectionMatrix, target != null);
        Matrix4x4.Invert(view, out var invView);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVId, view);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixInvVId, invView);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixPId, projection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVPId, view * projection);
        var position = new Vector3(invView.M41, invView.M42, invView.M43);
        Shader.SetGlobalVector(BuiltinShaderValues.CameraPositionId, new Vector4(position, 1f));
        float w = Math.Max(1, viewport.width), h = Math.Max(1, viewport.height);
        Shader.SetGlobalVector(BuiltinShaderValues.ScreenParamsId, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
    }

    /// <summary>Forgets cameras, lights, renderers, the pipeline and global shader state (between tests).</summary>
    public static void ResetAll()
    {
        RenderPipelineManager.Reset();
        GraphicsSettings.Reset();
        QualitySettings.Reset();
        RenderContextCore.Reset();
        ComputeShader.ResetUnsupportedNotice();
        Camera.ResetRegistry();
        Light.ResetRegistry();
        Renderer.ResetRegistry();
        RenderSettings.Reset();
        Shader.ResetGlobals();
        Graphics.OverrideCapabilities(null);
    }
}
