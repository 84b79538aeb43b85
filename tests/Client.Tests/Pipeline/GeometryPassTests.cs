/*
 * Renders frames on a null device and checks, from the draws it records, which shader passes the
 * pipeline issues for which render queues. The constructor makes one camera and seven quads that
 * share a five-pass test shader, one quad per queue value, several of them at the edges of queue
 * ranges. Tests then change the asset, the camera or a static hook, render, and filter the record
 * by pass name. The sorting test alone renders nothing and only builds a pass object.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>Which shader passes of which queues the geometry passes draw, on the null device.</summary>
public class GeometryPassTests : PipelineTestBase
{
    /// <summary>
    /// One GLSL pass per LightMode tag, so the PassName of a recorded draw tells which tag was
    /// asked for. The bodies can stay empty because the tests read only the record. Drawn takes the
    /// pass name, not the tag: "PreZ" here is tagged PreZPass.
    /// </summary>
    private const string TaggedShader = """
        Shader "Test/AllTags"
        Pass "Forward"
        Tags LightMode=ZynForward
        GLSL
        void main() {}
        ENDGLSL
        Pass "PreZ"
        Tags LightMode=PreZPass
        GLSL
        void main() {}
        ENDGLSL
        Pass "OpaquePreZ"
        Tags LightMode=OpaquePreZ
        GLSL
        void main() {}
        ENDGLSL
        Pass "Outline"
        Tags LightMode=ToonOutline
        GLSL
        void main() {}
        ENDGLSL
        Pass "Validation"
        Tags LightMode=PBRValidation
        GLSL
        void main() {}
        ENDGLSL
        """;

    private readonly NullDevice _device;
    private readonly Shader _shader = Shader.Parse(TaggedShader, "tags.shader");
    private readonly Camera _camera;

    public GeometryPassTests() : this(new NullDevice()) { }

    /// <summary>
    /// Chained from the public constructor so that the base class and _device share one NullDevice;
    /// with two, the tests would read an empty record.
    /// </summary>
    private GeometryPassTests(NullDevice device) : base(device)
    {
        _device = device;
        _camera = MakeCamera("cam");
        var mesh = PrimitiveMeshes.Quad();
        // 2299 and 2300 sit on either side of the opaque limit, 2500 and 2501 on either side of
        // the outline limit. Depth is queue / 1000, so the quads lie between z 2 and z 3.
        foreach (int queue in new[] { 2000, 2299, 2300, 2450, 2500, 2501, 3000 })
            MakeRenderer("q" + queue, mesh, new Material(_shader) { RenderQueue = queue, Name = "q" + queue }, new Vector3(0f, 0f, queue / 1000f));
    }

    /// <summary>
    /// The shader check drops draws of other materials whose pass has the same name. Sorting by
    /// name means the result shows which quads were drawn, not in what order.
    /// </summary>
    private string[] Drawn(string pass) =>
        _device.Draws.Where(d => d.PassName == pass && d.Material.Shader == _shader).Select(d => d.Material.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_opaque_pass_draws_queues_up_to_2299_and_the_after_opaque_pass_the_alpha_tested_ones_with_the_objects_lights()
    {
        MakeSun(new Vector3(45f, 0f, 0f));
        // At z 2 with range 10 this light reaches all seven quads. The sun is the main light, so
        // one light per forward draw is expected, not two.
        var point = new SceneObject("point").AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 10f;
        point.Transform.Position = new Vector3(0f, 0f, 2f);
        RenderSystem.RenderFrame();
        // Queues 2300 to 2699 are the after-opaque pass's and 3000 the transparent pass's, after the opaque ones.
        Assert.Equal(["q2000", "q2299", "q2300", "q2450", "q2500", "q2501", "q3000"], Drawn("Forward"));
        Assert.All(_device.Draws.Where(d => d.PassName == "Forward"), d => Assert.Equal(1, d.Lights.Count));
        Assert.Empty(Drawn("PreZ"));
        Assert.Empty(Drawn("Outline"));
    }

    public static TheoryData<bool, string[]> PreZCases => new()
    {
        { false, [] },
        { true, ["OpaquePreZ"] },
    };

    [Theory]
    [MemberData(nameof(PreZCases))]
    public void The_pre_depth_pass_draws_every_queue_and_the_opaque_pre_depth_tag_only_for_a_depth_texture(bool depthTexture, string[] extra)
    {
        Asset.HasPreZPass = true;
        Asset.generatePreZDepthTexture = depthTexture;
        RenderSystem.RenderFrame();
        Assert.Equal(7, Drawn("PreZ").Length);
        // Only the length of extra counts: empty means no draws, otherwise one for each of the
        // seven quads.
        Assert.Equal(extra.Length == 0 ? 0 : 7, Drawn("OpaquePreZ").Length);
        Assert.All(_device.Draws.Where(d => d.PassName == "PreZ"), d => Assert.Equal(0, d.Lights.Count));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_pre_depth_event_buffers_run_only_with_the_pre_depth_pass(bool preZ, int runs)
    {
        Asset.HasPreZPass = preZ;
        var buffer = CameraCommandBufferEvent.AddCommandBuffer("prez hook", CommandBufferEventType.PreZPass)!;
        int id = Shader.PropertyToID("_PreZHookRuns");
        // Shader globals outlive a frame, so the value is zeroed first. The buffer sets it to 1
        // only when executed, so 0 or 1 afterwards tells whether it ran, not how often.
        Shader.SetGlobalFloat(id, 0f);
        buffer.SetGlobalFloat(id, 1f);
        RenderSystem.RenderFrame();
        Assert.Equal(runs, Shader.GetGlobalFloat(id));
    }

    [Fact]
    public void The_outline_pass_draws_the_engines_opaque_range_when_switched_on()
    {
        Asset.HasOutLinePass = true;
        RenderSystem.RenderFrame();
        // The range ends at 2500 inclusive: q2501 and q3000 are missing.
        Assert.Equal(["q2000", "q2299", "q2300", "q2450", "q2500"], Drawn("Outline"));
    }

    [Fact]
    public void The_sky_is_drawn_only_for_a_camera_that_clears_with_it()
    {
        // Set before the first frame, so a missing sky there comes from the camera's clear flags
        // and not from a missing material.
        RenderSettings.Skybox = ShaderMaterial("Zyn/Standard/Skybox", Color.White);
        RenderSystem.RenderFrame();
        Assert.DoesNotContain(_device.Draws, d => d.Shader.Name == "Zyn/Standard/Skybox");
        _camera.ClearFlags = CameraClearFlags.Skybox;
        RenderSystem.RenderFrame();
        Assert.Single(_device.Draws, d => d.Shader.Name == "Zyn/Standard/Skybox");
    }

    [Fact]
    public void The_special_camera_pass_lets_its_hook_change_the_draw_and_skips_an_empty_mask()
    {
        ZynRenderPipeline.OnCreateContexCallBack = (ref ContextStatus s, Camera _) => s.renderingSpecialCamera = true;
        int calls = 0;
        // The settings arrive by ref, so replacing tag 0 changes the draw itself; outline draws in
        // the record prove the change was used.
        DrawCullingMaskPass.OnRenderCullMaskPass = (ref ContextStatus _, ref DrawingSettings d, Camera _) =>
        {
            calls++;
            d.SetShaderPassName(0, new ShaderTagId("ToonOutline"));
        };
        _camera.CullingMask = ~(1 << Layers.NameToLayer("UI"));
        RenderSystem.RenderFrame();
        Assert.Equal(1, calls);
        // The outline draws here come from the special pass, whose tag the hook changed; it draws 0 to 2500, by queue first.
        Assert.Equal(["q2000", "q2299", "q2300", "q2450", "q2500"], _device.Draws.Where(d => d.PassName == "Outline").Select(d => d.Material.Name));

        _device.ClearRecords();
        _camera.CullingMask = 0;
        RenderSystem.RenderFrame();
        // Still 1 from the first frame: with a culling mask of 0 the hook was not called again.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_validation_pass_clears_and_draws_every_queue_when_the_asset_asks()
    {
        var validation = new ClearAndDrawAllPass { name = "ClearAndDrawAllPass" };
        validation.Init(Renderer);
        Renderer.MainPasses.Add(validation);
        RenderSystem.RenderFrame();
        Assert.Empty(Drawn("Validation"));
        // Switched on after Init and after a frame has run, so the test also shows that the flag
        // is read per frame.
        Asset.HasPBRValidator = true;
        RenderSystem.RenderFrame();
        Assert.Equal(7, Drawn("Validation").Length);
    }

    [Fact]
    public void The_opaque_order_is_chosen_once_from_the_device()
    {
        Assert.Equal(SortingCriteria.CommonOpaque, new DrawOpaquePass().sorting);
        // Must come before the second pass is built, since the sorting is read straight from a
        // newly constructed object.
        Graphics.OverrideCapabilities(Graphics.Device.Capabilities with { HasHiddenSurfaceRemovalOnGPU = true });
        Assert.Equal(SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges, new DrawOpaquePass().sorting);
    }
}
