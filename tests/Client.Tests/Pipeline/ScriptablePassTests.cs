/*
 * Drives single render passes through a pipeline on a null device and checks their lifecycle and
 * the commands they record. A small probe pass exposes the protected hooks: its active flag
 * decides whether it runs, its delegate stands for the pass body, and a counter records cleanups.
 * Most tests initialise a probe, put it in the renderer's main list for one frame, then read its
 * state, shader globals or the log. The blit test runs no frame and inspects the command buffer
 * directly.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class ScriptablePassTests : PipelineTestBase
{
    private static readonly int ScaleBiasId = Shader.PropertyToID("_BlitScaleBias");

    public ScriptablePassTests() : base(new NullDevice()) { }

    private sealed class ProbePass : ScriptablePass
    {
        public bool Active = true;
        public Action<ProbePass>? Work;
        public int Cleanups;

        public override void CheckPassActive(ref ContextStatus status) => passActive = Active;

        public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status) => Work?.Invoke(this);

        public override void FrameCleanup() => Cleanups++;

        /// <summary>
        /// Needs Init first: a pass that was never initialised has no command buffer.
        /// </summary>
        public CommandBuffer Cmd => cmd!;

        public void Switch(RenderTargetIdentifier target) =>
            SetRenderTarget(target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true, Color.Green);

        public void Blit(RenderTargetIdentifier dst) => FinalBlit(new RenderTargetIdentifier("_Src"), dst, CoreUtils.blitMat, 0,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
    }

    private ProbePass Pass()
    {
        var pass = new ProbePass { name = "probe" };
        pass.Init(Renderer);
        return pass;
    }

    /// <summary>Runs the pass as the renderer would inside a frame, for a camera.</summary>
    private void RunIn(ProbePass pass, Camera camera)
    {
        // The pass is in the list for just this frame, so later frame-end calls in a test act on
        // it alone. An exception from Work is logged during the frame and does not reach this
        // method, so the removal still happens.
        Renderer.MainPasses.Add(pass);
        camera.CullingMask = 1;
        RenderSystem.RenderFrame();
        Renderer.MainPasses.Remove(pass);
    }

    [Fact]
    public void An_inactive_pass_records_nothing_and_is_not_cleaned_up()
    {
        var pass = Pass();
        pass.Active = false;
        pass.Work = p => p.Cmd.SetGlobalFloat("_Inactive", 1f);
        RunIn(pass, MakeCamera("cam"));
        Assert.False(pass.excuted);
        Assert.Equal(0, pass.Cleanups);
        Assert.Equal(0f, Shader.GetGlobalFloat("_Inactive"));
    }

    [Fact]
    public void A_pass_that_ran_is_cleaned_up_at_every_end_of_frame_until_its_list_runs_again()
    {
        var pass = Pass();
        RunIn(pass, MakeCamera("cam"));
        Assert.True(pass.excuted);
        Assert.Equal(1, pass.Cleanups);
        // The pass has left the list, so nothing resets excuted, and a second end of frame cleans
        // up again: 1 becomes 2.
        pass.EndFrameRendering();
        Assert.Equal(2, pass.Cleanups);
    }

    [Fact]
    public void Switching_targets_runs_what_was_recorded_before_and_marks_the_renderer()
    {
        var target = new RenderTexture(8, 8, 24);
        // Starts at -1, a value neither an unset global (0) nor the recorded 2 can give, so the
        // final check also proves that Work ran to this point.
        float seenAtSwitch = -1f;
        var pass = Pass();
        pass.Work = p =>
        {
            p.Cmd.SetGlobalFloat("_RecordedBefore", 2f);
            p.Switch(target);
            seenAtSwitch = Shader.GetGlobalFloat("_RecordedBefore");
            Assert.True(Renderer.needResetFrameBuffer);
            Assert.Equal(0, p.Cmd.Count);
        };
        RunIn(pass, MakeCamera("cam"));
        Assert.Equal(2f, seenAtSwitch);
    }

    /// <summary>
    /// Columns are: drawing into a texture, texture rows starting at the top, expected scale (x, y)
    /// and offset (z, w). In the flipped row v becomes 1 - v, so 0 maps to 1 and 1 maps to 0.
    /// </summary>
    public static TheoryData<bool, bool, Vector4> FlipCases => new()
    {
        { false, false, new Vector4(1, 1, 0, 0) },
        { false, true, new Vector4(1, -1, 0, 1) },
        { true, true, new Vector4(1, 1, 0, 0) },
        { true, false, new Vector4(1, 1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(FlipCases))]
    public void The_final_blit_flips_only_on_screen_where_texture_rows_start_at_the_top(bool intoTexture, bool uvTop, Vector4 expected)
    {
        Graphics.OverrideCapabilities(Graphics.Device.Capabilities with { UVStartsAtTop = uvTop });
        var camera = MakeCamera("cam", target: intoTexture ? new RenderTexture(8, 8, 24) : null);
        var pass = Pass();
        // No frame runs here, so the camera is set by hand, and the recorded commands stay in the
        // buffer to be read below.
        Renderer.camera = camera;
        pass.Blit(RenderTargetIdentifier.CameraTarget);
        var draw = pass.Cmd.Commands.Single(c => c.Kind == RenderCommandKind.DrawMesh);
        Assert.Equal(expected, draw.Properties!.GetVector(ScaleBiasId));
        Assert.Contains(pass.Cmd.Commands, c => c.Kind == RenderCommandKind.SetViewport && c.Rect == camera.PixelRect);
    }

    [Fact]
    public void Destroying_a_pass_that_never_started_only_clears_its_fields()
    {
        var pass = new ProbePass { name = "never" };
        // Returning a buffer to the pool would raise this count, so an equal count afterwards
        // shows that none was released.
        int inactive = CommandBufferPool.countInactive;
        pass.DestroyPass();
        Assert.False(pass.inited);
        Assert.Null(pass.commandBuffer);
        Assert.Equal(inactive, CommandBufferPool.countInactive);
        Assert.Equal("never", pass.name);
    }

    [Fact]
    public void A_failing_pass_keeps_no_half_recorded_commands_and_the_failure_ends_the_frame()
    {
        var pass = Pass();
        pass.Work = p =>
        {
            p.Cmd.SetGlobalFloat("_HalfDone", 1f);
            throw new InvalidOperationException("pass broke");
        };
        RunIn(pass, MakeCamera("cam"));
        // The global set before the throw was already recorded, so zero commands means the buffer
        // was emptied after the failure.
        Assert.Equal(0, pass.Cmd.Count);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("pass broke"));
    }
}
