using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// Where in the frame outside code's rendering runs: a command buffer at every event and a custom pass at every
/// event that takes them, each drawing a marker, read back in draw order on the null device.
/// </summary>
public class FrameEventTests : PipelineTestBase
{
    private readonly NullDevice _device;
    private readonly Mesh _mesh = PrimitiveMeshes.Quad();

    // The nine events in frame order (the pre list's last pass opens BeforeOpaque before the main list's pre-depth),
    // and the four that also run custom passes.
    private static readonly CommandBufferEventType[] s_events =
    [
        CommandBufferEventType.MainShadow, CommandBufferEventType.BeforeOpaque, CommandBufferEventType.PreZPass, CommandBufferEventType.AfterOpaque,
        CommandBufferEventType.AfterCopyDepth, CommandBufferEventType.BeforeTransParent, CommandBufferEventType.AfterTransParent,
        CommandBufferEventType.BeforeUI, CommandBufferEventType.DrawUI,
    ];

    private static readonly CommandBufferEventType[] s_customPassEvents =
    [
        CommandBufferEventType.AfterOpaque, CommandBufferEventType.AfterCopyDepth, CommandBufferEventType.BeforeTransParent, CommandBufferEventType.AfterTransParent,
    ];

    public FrameEventTests() : this(new NullDevice()) { }

    private FrameEventTests(NullDevice device) : base(device)
    {
        _device = device;
        Asset.RenderToRTNoPostEffect = false;
        Asset.HasPreZPass = true;
        Asset.HasHUDPass = true;
        Asset.generateDepthTexture = true;
        Asset.mainLightShadowEnable = true;
        Asset.shadowCascadesCount = ShadowCascadeMode.NoCascade;
        MakeSun(new Vector3(50f, 0f, 0f));
        // Something to cast a shadow, so the main light draws its map and opens its event.
        MakeRenderer("cube", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), Vector3.Zero);
    }

    private Material Marker(string name) => new(Shader.Find("Zyn/Standard/Unlit_Opaque")!) { Name = name };

    private void RegisterEverywhere()
    {
        foreach (var e in s_events)
        {
            var buffer = CameraCommandBufferEvent.AddCommandBuffer("marker " + e, e)!;
            buffer.DrawMesh(_mesh, Matrix4x4.Identity, Marker("buffer " + e), 0, 0);
        }
        foreach (var e in s_customPassEvents)
        {
            var material = Marker("custom " + e);
            CameraCommandBufferEvent.AddCustomPass(new RecordingPass(new List<string>(), e.ToString())
            {
                Record = cmd => cmd.DrawMesh(_mesh, Matrix4x4.Identity, material, 0, 0),
            }, e);
        }
    }

    private string[] Markers() =>
        _device.Draws.Select(d => d.Material.Name).Where(n => n.StartsWith("buffer ", StringComparison.Ordinal) || n.StartsWith("custom ", StringComparison.Ordinal)).ToArray();

    private static IEnumerable<string> OneCamera()
    {
        foreach (var e in s_events)
        {
            // After the opaque scene the custom passes come first; at the other three events the buffers do.
            if (e == CommandBufferEventType.AfterOpaque) yield return "custom " + e;
            yield return "buffer " + e;
            if (s_customPassEvents.Contains(e) && e != CommandBufferEventType.AfterOpaque) yield return "custom " + e;
        }
    }

    [Fact]
    public void All_nine_events_fire_once_per_camera_in_frame_order_with_a_custom_pass_at_each_that_takes_them()
    {
        RegisterEverywhere();
        MakeCamera("first", depth: 0f);
        MakeCamera("second", depth: 1f);

        RenderSystem.RenderFrame();

        Assert.Equal(OneCamera().Concat(OneCamera()), Markers());
    }

    [Fact]
    public void Without_the_depth_copy_the_after_copy_depth_event_does_not_fire_nor_its_custom_passes_clean_up()
    {
        Asset.generateDepthTexture = false;
        RegisterEverywhere();
        MakeCamera("cam");
        var custom = new RecordingPass(new List<string>(), "late");
        CameraCommandBufferEvent.AddCustomPass(custom, CommandBufferEventType.AfterCopyDepth);

        RenderSystem.RenderFrame();

        Assert.DoesNotContain(Markers(), m => m.EndsWith("AfterCopyDepth", StringComparison.Ordinal));
        Assert.Equal(0, custom.Cleanups);
        Assert.Contains("buffer BeforeTransParent", Markers());
    }
}
