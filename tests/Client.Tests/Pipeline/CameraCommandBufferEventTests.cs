/*
 * Drives CameraCommandBufferEvent by hand on a NullDevice and checks how custom passes, event
 * command buffers and per-camera instancing buffers are ordered, refused, replayed and released.
 * The constructor draws one frame to capture a render context, and Context() puts that context
 * back on the renderer and empties the device's records before a test fires an event. Recording
 * passes write their label into the shared journal, so its content is the order in which they ran.
 * Tests that read the journal go through RunCustomPasses, which empties it first.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class CameraCommandBufferEventTests : PipelineTestBase
{
    private readonly NullDevice _device;
    private readonly List<string> _journal = new();

    /// <summary>
    /// The device is created here so that one instance reaches both the base constructor and
    /// _device. The records cleared and asserted on are then those of the device handed to the
    /// base.
    /// </summary>
    public CameraCommandBufferEventTests() : this(new NullDevice()) { }

    private readonly ScriptableRenderContext _context;

    private CameraCommandBufferEventTests(NullDevice device) : base(device)
    {
        _device = device;
        // Taken before any test registers passes: the frame that hands it over runs the events.
        _context = RenderSystemContext();
    }

    /// <summary>
    /// Must run before an event is fired by hand: it restores the context on the renderer and drops
    /// earlier draw records, so that _device.Draws holds only what follows.
    /// </summary>
    private ScriptableRenderContext Context()
    {
        // ExecuteCommandBuffers and the instancing call take only the renderer, so the context has
        // to be set there and not just returned.
        Renderer.context = _context;
        _device.ClearRecords();
        return _context;
    }

    // The frame's context, as the engine hands it to a pipeline.
    private static ScriptableRenderContext RenderSystemContext()
    {
        // Filled by the callback while the frame is drawn. If several cameras render, the last
        // one's context is kept.
        ScriptableRenderContext captured = default;
        RenderPipelineManager.BeginCameraRendering += Capture;
        var camera = MakeCamera("capture");
        RenderSystem.RenderFrame();
        // The event is static, so a handler left subscribed would go on running in the frames of
        // later tests. The camera is destroyed next so that those frames do not draw it.
        RenderPipelineManager.BeginCameraRendering -= Capture;
        EngineObject.DestroyImmediate(camera.SceneObject);
        return captured;

        void Capture(ScriptableRenderContext c, Camera _) => captured = c;
    }

    private void RunCustomPasses(CommandBufferEventType e)
    {
        var context = Context();
        // Making the context draws a frame, whose event passes run the custom passes too.
        _journal.Clear();
        // ExecuteCustomPass takes the context and the status by reference, so both need a local
        // variable.
        var status = new ContextStatus();
        CameraCommandBufferEvent.ExecuteCustomPass(Renderer, ref context, ref status, e);
    }

    /// <summary>
    /// Added as 5, -1, 5, the passes must run as -1, 5, 5: the lowest number goes first, and the
    /// sort may not swap equals. The two fives carry different labels so that a swap would show.
    /// </summary>
    [Fact]
    public void Custom_passes_run_by_priority_and_equal_priorities_in_the_order_added()
    {
        CameraCommandBufferEvent.AddCustomPass(new RecordingPass(_journal, "five") { renderPriority = 5 }, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.AddCustomPass(new RecordingPass(_journal, "minus one") { renderPriority = -1 }, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.AddCustomPass(new RecordingPass(_journal, "five again") { renderPriority = 5 }, CommandBufferEventType.AfterOpaque);

        RunCustomPasses(CommandBufferEventType.AfterOpaque);

        Assert.Equal(["minus one", "five", "five again"], _journal);
    }

    [Fact]
    public void The_same_pass_twice_is_refused_and_an_unknown_event_is_named()
    {
        var pass = new RecordingPass(_journal, "once");
        CameraCommandBufferEvent.AddCustomPass(pass, CommandBufferEventType.AfterTransParent);
        CameraCommandBufferEvent.AddCustomPass(pass, CommandBufferEventType.AfterTransParent);
        // The same pass at an event that takes no custom passes, then a buffer for the value 9,
        // which is no known event. Both are refused with a logged error, and the buffer call
        // returns null.
        CameraCommandBufferEvent.AddCustomPass(pass, CommandBufferEventType.PreZPass);
        Assert.Null(CameraCommandBufferEvent.AddCommandBuffer("x", (CommandBufferEventType)9));

        RunCustomPasses(CommandBufferEventType.AfterTransParent);

        Assert.Equal(["once"], _journal);
        // Only the start is compared, since the message may go on after the type name.
        Assert.Contains(Errors, e => e.StartsWith("出现重复pass添加,将无视当前pass = Client.Tests.Pipeline.RecordingPass", StringComparison.Ordinal));
        Assert.Contains("No such DrawPasses!", Errors);
        Assert.Contains("No such CommandBufferEvent!", Errors);
    }

    [Fact]
    public void A_failing_custom_pass_is_logged_by_name_the_next_runs_and_nothing_it_recorded_is_replayed()
    {
        var failing = new RecordingPass(_journal, "failing") { Throw = true };
        // Gives the failing pass a draw to lose. Without it, the empty buffer and the empty draw
        // list asserted at the end would prove nothing.
        failing.Record = cmd => cmd.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.Red), 0, 0);
        CameraCommandBufferEvent.AddCustomPass(failing, CommandBufferEventType.BeforeTransParent);
        CameraCommandBufferEvent.AddCustomPass(new RecordingPass(_journal, "next"), CommandBufferEventType.BeforeTransParent);

        RunCustomPasses(CommandBufferEventType.BeforeTransParent);

        Assert.Equal(["failing", "next"], _journal);
        Assert.Contains(Errors, e => e.StartsWith("一个CustomPass效果执行异常,请检查! Client.Tests.Pipeline.RecordingPass;\n", StringComparison.Ordinal)
            && e.Contains("failing failed"));
        // Two separate checks: the pass's own buffer was emptied, and its draw never reached the
        // device.
        Assert.Equal(0, failing.commandBuffer!.Count);
        Assert.Empty(_device.Draws);
    }

    [Fact]
    public void Removing_a_pass_that_was_never_added_still_disposes_it_and_gives_its_buffer_back()
    {
        var pass = new RecordingPass(_journal, "loose") { name = "loose" };
        pass.Init(Renderer);
        // Read after Init, when the pass already holds its buffer. The removal must then raise the
        // count by exactly one.
        int inactive = CommandBufferPool.countInactive;
        CameraCommandBufferEvent.RemoveCustomPass(pass, CommandBufferEventType.AfterCopyDepth);
        Assert.Equal(1, pass.Disposals);
        Assert.False(pass.inited);
        Assert.Equal(inactive + 1, CommandBufferPool.countInactive);
    }

    [Fact]
    public void A_command_buffer_goes_back_to_the_pool_only_from_the_event_that_holds_it()
    {
        var buffer = CameraCommandBufferEvent.AddCommandBuffer("mine", CommandBufferEventType.BeforeUI);
        int inactive = CommandBufferPool.countInactive;
        // Removal takes the variable by reference and sets it to null even when the event does not
        // hold the buffer, so each attempt works on its own copy of the reference.
        var wrong = buffer;
        CameraCommandBufferEvent.RemoveCommandBuffer(ref wrong, CommandBufferEventType.AfterOpaque);
        Assert.Null(wrong);
        Assert.Equal(inactive, CommandBufferPool.countInactive);

        var right = buffer;
        CameraCommandBufferEvent.RemoveCommandBuffer(ref right, CommandBufferEventType.BeforeUI);
        // Neither this repeat nor the later call with a fresh copy may hand the buffer back again.
        // Three calls raise the pool count by one, since a buffer pooled twice could be rented by
        // two owners at once.
        CameraCommandBufferEvent.RemoveCommandBuffer(ref right, CommandBufferEventType.BeforeUI);
        var again = buffer;
        CameraCommandBufferEvent.RemoveCommandBuffer(ref again, CommandBufferEventType.BeforeUI);
        Assert.Equal(inactive + 1, CommandBufferPool.countInactive);
    }

    [Fact]
    public void Event_buffers_are_replayed_without_clearing()
    {
        var buffer = CameraCommandBufferEvent.AddCommandBuffer("replayed", CommandBufferEventType.MainShadow)!;
        buffer.SetGlobalFloat("_ReplayCount", 3f);
        Context();
        CameraCommandBufferEvent.ExecuteCommandBuffers(Renderer, CommandBufferEventType.MainShadow);
        // The second run still finds the one recorded command, so the count stays at 1. An owner
        // records once and has the commands replayed at each event.
        CameraCommandBufferEvent.ExecuteCommandBuffers(Renderer, CommandBufferEventType.MainShadow);
        Assert.Equal(1, buffer.Count);
        Assert.Equal(3f, Shader.GetGlobalFloat("_ReplayCount"));
    }

    [Fact]
    public void Instancing_buffers_are_kept_per_camera_and_a_second_one_is_refused()
    {
        Context();
        var camera = MakeCamera("instanced");
        var other = MakeCamera("other");
        var first = new CommandBuffer("first");
        first.SetGlobalFloat("_InstancingRan", 1f);
        CameraCommandBufferEvent.SetInstancingBeforeOpaqueCMD(camera, first);
        // The second buffer is empty, so the value 1 read further down can only come from the
        // first, which shows that the refusal kept it.
        CameraCommandBufferEvent.SetInstancingBeforeOpaqueCMD(camera, new CommandBuffer("second"));
        Assert.Single(Errors, e => e.Contains("already has its before-opaque instancing command buffer"));

        // The renderer's current camera selects the buffer. The camera without one goes first,
        // while the global is still 0, because after the other run a 1 would be there anyway.
        Renderer.camera = other;
        CameraCommandBufferEvent.ExecuteInstancingBeforeOpaqueCMD(Renderer);
        Assert.Equal(0f, Shader.GetGlobalFloat("_InstancingRan"));
        Renderer.camera = camera;
        CameraCommandBufferEvent.ExecuteInstancingBeforeOpaqueCMD(Renderer);
        Assert.Equal(1f, Shader.GetGlobalFloat("_InstancingRan"));

        // Set back to 0 first, or the 1 left by the earlier run would hide whether passing null
        // removed the buffer.
        Shader.SetGlobalFloat("_InstancingRan", 0f);
        CameraCommandBufferEvent.SetInstancingBeforeOpaqueCMD(camera, null);
        CameraCommandBufferEvent.ExecuteInstancingBeforeOpaqueCMD(Renderer);
        Assert.Equal(0f, Shader.GetGlobalFloat("_InstancingRan"));
    }

    [Fact]
    public void Custom_pass_clean_up_and_disposal_reach_every_pass_of_the_event()
    {
        var a = new RecordingPass(_journal, "a");
        var b = new RecordingPass(_journal, "b");
        CameraCommandBufferEvent.AddCustomPass(a, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.AddCustomPass(b, CommandBufferEventType.AfterOpaque);
        CameraCommandBufferEvent.ExecuteCustomPassFrameCleanup(CommandBufferEventType.AfterOpaque);
        Assert.Equal((1, 1), (a.Cleanups, b.Cleanups));
        CameraCommandBufferEvent.ExecuteCustomPassDispose(CommandBufferEventType.AfterOpaque);
        Assert.Equal((1, 1), (a.Disposals, b.Disposals));
        // Disposal also empties the event's list: firing the event afterwards leaves the journal
        // empty, so neither pass ran.
        RunCustomPasses(CommandBufferEventType.AfterOpaque);
        Assert.Empty(_journal);
    }
}
