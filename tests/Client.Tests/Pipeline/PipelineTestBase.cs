/*
 * Puts the engine's static state into a known condition for each test and undoes it afterwards, so
 * that tests can render frames through a real pipeline without leaking into one another. The
 * constructor resets the engine, installs the given device and builds the pipeline from a fresh
 * asset; a test then makes cameras, lights and meshes with the static helpers, steps time with
 * Frames and reads the captured log. Since devices, settings and callbacks are static, two such
 * tests must not run at the same time. RecordingPass is a probe that writes to a shared journal,
 * so that the order in which passes ran can be compared.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// A clean engine with the pipeline installed on a device: a fresh pipeline asset (the shipped defaults) as the
/// engine's asset, the pipeline's shaders loaded from content/assets and the pipeline as the renderer.
/// </summary>
public abstract class PipelineTestBase : IDisposable
{
    private readonly LogCapture _log;
    private readonly IGraphicsDevice _previousDevice;
    protected readonly ZynRenderPipelineAsset Asset;
    protected readonly ZynRenderPipeline Pipeline;
    /// <summary>
    /// The engine's time source, in seconds: the constructor hands Time a lambda that reads this
    /// field, so time moves only when a test or Frames changes it.
    /// </summary>
    protected double Clock;

    protected PipelineTestBase(IGraphicsDevice device, Action<ZynRenderPipelineAsset>? configure = null)
    {
        FrameLoop.ResetAll();
        _log = new LogCapture();
        // Remembered before SetDevice replaces it, because Dispose puts this device back.
        _previousDevice = Graphics.Device;
        RenderSystem.ResetAll();
        Graphics.SetDevice(device);
        Time.UseClock(() => Clock);
        LoadShaders();
        CameraCommandBufferEvent.ResetForTests();
        ZynRenderPipeline.ResetNotices();
        CoreUtils.ResetSupportCaches();
        PerFrameConstants.ResetForTests();
        Asset = new ZynRenderPipelineAsset { Name = "test pipeline" };
        // Runs before OnEnable and CreatePipeline, so both already see the test's settings;
        // changes made later reach the pipeline only where it reads the asset again.
        configure?.Invoke(Asset);
        Asset.OnEnable();
        GraphicsSettings.RenderPipelineAsset = Asset;
        Pipeline = (ZynRenderPipeline)Asset.CreatePipeline();
        RenderPipelineManager.CurrentPipeline = Pipeline;
    }

    /// <summary>Loads the pipeline's shaders unless they are registered (other tests may unload shaders of bundles).</summary>
    protected static void LoadShaders()
    {
        string[] names = ["Zyn/Standard/Blit", "Zyn/Standard/FinalBlit", "Zyn/Standard/Lit", "Zyn/Standard/Skybox", "Zyn/Standard/Unlit_Opaque", "Hidden/FastBlur"];
        // One missing name is enough to load the whole folder; when all six are found the files
        // are not read again.
        if (names.All(n => Shader.Find(n) != null)) return;
        ZynPipelineStartup.LoadShaders(Path.Combine(RepoPaths.ContentAssets, ZynPipelineStartup.ShaderFolder));
    }

    protected List<(string Message, LogType Type)> Logged => _log.Lines;

    /// <summary>
    /// Filtered from the captured lines whenever it is enumerated, so Assert.Empty(Errors) at the
    /// end of a test covers everything logged since the constructor.
    /// </summary>
    protected IEnumerable<string> Errors => _log.Of(LogType.Error);

    protected IEnumerable<string> Warnings => _log.Of(LogType.Warning);

    protected ScriptableRender Renderer => Pipeline.renderer!;

    /// <summary>The textures the passes keep from frame to frame (the main light's and the characters' shadow maps, the grading table), as pooled temporaries.</summary>
    protected int TexturesKeptAcrossFrames =>
        Renderer.PrePasses.OfType<DrawMainLightPass>().Count(p => p.shadowmapHandle.isActive)
        + Renderer.PrePasses.OfType<DrawCharacterShadowPass>().Count(p => p.HoldsShadowMap)
        + Renderer.MainPasses.OfType<DrawColorAdjustPass>().Count(p => p.lut.isActive);

    /// <summary>Runs frames through the frame loop (which draws through the pipeline).</summary>
    protected void Frames(int count, double dt = 0.1)
    {
        FrameLoop.RenderStep = RenderSystem.RenderFrame;
        for (int i = 0; i < count; i++)
        {
            // The clock moves before the frame runs, so the first frame already sees the new time:
            // Frames(3) from zero runs at about 0.1, 0.2 and 0.3.
            Clock += dt;
            FrameLoop.RunFrame(dt);
        }
    }

    protected static Camera MakeCamera(string name, float depth = 0f, RenderTexture? target = null, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var obj = new SceneObject(name);
        // Five units back on z, so that objects placed around the origin are in front of an
        // unrotated camera.
        obj.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        camera.ClearFlags = clear;
        return camera;
    }

    protected static MeshRenderer MakeRenderer(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    protected static Light MakeSun(Vector3 euler, float intensity = 1f)
    {
        var obj = new SceneObject("sun");
        obj.Transform.EulerAngles = euler;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        // Adding the light is not all: it also becomes the scene's sun, replacing the one set by
        // an earlier call.
        RenderSettings.Sun = light;
        return light;
    }

    protected static Material ShaderMaterial(string shaderName, Color color)
    {
        // Fails with the shader's name here rather than later with a material that has no shader.
        var shader = Shader.Find(shaderName) ?? throw new InvalidOperationException($"{shaderName} is not loaded");
        return new Material(shader) { Color = color };
    }

    /// <summary>
    /// The test runner calls this after each test. An override must call it too, or the callbacks
    /// and the device stay set for the next test.
    /// </summary>
    public virtual void Dispose()
    {
        RenderPipelineManager.CurrentPipeline = null;
        CameraCommandBufferEvent.ResetForTests();
        ZynRenderPipelineAsset.PipelineEnvironment = null;
        ZynRenderPipeline.OnCreateContexCallBack = null;
        ZynRenderPipeline.OnCreateRenderPipeline = null;
        DrawCullingMaskPass.OnRenderCullMaskPass = null;
        DrawCharacterShadowPass.CurrentCaster = null;
        DrawPerObjectShadowPass.ResetForTests();
        // Textures and the render system are let go while the test's device is still current; the
        // earlier device comes back only after that.
        RenderTexture.ReleaseAllTemporaries();
        RenderSystem.ResetAll();
        CoreUtils.ResetSupportCaches();
        FrameLoop.ResetAll();
        Graphics.SetDevice(_previousDevice);
        // Last, so that lines logged during the teardown are still captured and kept off the
        // console.
        _log.Dispose();
    }
}

/// <summary>A pass that records which cameras it ran for, for tests of the lists and the events.</summary>
internal sealed class RecordingPass : ScriptablePass
{
    private readonly List<string> _journal;
    private readonly string _label;
    /// <summary>
    /// Called with the pass's command buffer on each run, so a test can add commands of its own.
    /// </summary>
    public Action<CommandBuffer>? Record;
    public Action<ContextStatus>? Seen;
    public bool Throw;
    /// <summary>
    /// Adds the camera to the journal entry: label "a" on a camera named "Main" gives "a@Main", and
    /// plain "a" when there is no camera.
    /// </summary>
    public bool WithCamera;
    public int Cleanups;
    public int Disposals;

    public RecordingPass(List<string> journal, string label)
    {
        _journal = journal;
        _label = label;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        Record?.Invoke(cmd!);
        Seen?.Invoke(status);
        _journal.Add(_label + (WithCamera && renderer?.camera != null ? "@" + renderer.camera.Name : ""));
        // Throws only after the journal entry is made, so a failing pass still shows that it ran.
        if (Throw) throw new InvalidOperationException(_label + " failed");
    }

    public override void FrameCleanup() => Cleanups++;

    public override void Dispose()
    {
        Disposals++;
        base.Dispose();
    }
}
