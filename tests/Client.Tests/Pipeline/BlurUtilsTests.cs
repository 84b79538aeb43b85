/*
 * Runs BlurUtils.Blur on a null device and checks the commands it records, so no pixels are
 * compared. The Blur helper sets up the camera and a multisampled source size, and the tests vary
 * iterations, downsampling, blur type and the UI options. Of and Passes then filter the shared
 * command buffer in recording order. That buffer is not cleared between calls, so a test that
 * blurs several times counts the commands of all its calls together.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>What the blur records, read off the command buffer.</summary>
public class BlurUtilsTests : PipelineTestBase
{
    private static readonly int ScaleBiasId = Shader.PropertyToID("_BlitScaleBias");
    private readonly CommandBuffer _cmd = new("blur");

    public BlurUtilsTests() : base(new NullDevice()) { }

    /// <summary>
    /// The source asks for 4 samples so that the tests can see the blur's own textures drop to 1.
    /// </summary>
    private void Blur(int iterations, int downsample, bool blurType = true, bool isUIBlur = false, bool uber = false, int width = 1080, int height = 2340)
    {
        Renderer.camera = MakeCamera("cam");
        var context = default(ScriptableRenderContext);
        var status = new ContextStatus { uberPassEnable = uber };
        BlurUtils.Blur(Renderer, ref context, ref status, isUIBlur, _cmd, new RenderTextureDescriptor(width, height) { MsaaSamples = 4 },
            iterations, 1.5f, blurType, downsample);
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration reads whatever the buffer holds at that moment.
    /// </summary>
    private IEnumerable<RenderCommand> Of(RenderCommandKind kind) => _cmd.Commands.Where(c => c.Kind == kind);

    private int[] Passes => Of(RenderCommandKind.DrawMesh).Select(c => c.PassIndex).ToArray();

    /// <summary>
    /// Pass 0 downsamples and pass 5 composites. Each iteration between them adds a pair, 1 and 2
    /// for one blur type or 3 and 4 for the other, so zero iterations leave just 0 and 5.
    /// </summary>
    public static TheoryData<int, bool, int[]> PassCases => new()
    {
        { 0, true, [0, 5] },
        { 2, true, [0, 1, 2, 1, 2, 5] },
        { 1, false, [0, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void The_blur_downsamples_steps_through_its_levels_and_composites(int iterations, bool blurType, int[] passes)
    {
        Blur(iterations, 2, blurType);
        Assert.Equal(passes, Passes);
        var taken = Of(RenderCommandKind.GetTemporaryRT).ToList();
        // Downsampling by 2 halves each side twice: 1080 becomes 270 and 2340 becomes 585.
        Assert.All(taken, t => Assert.Equal((270, 585, 1), (t.Descriptor.Width, t.Descriptor.Height, t.Descriptor.MsaaSamples)));
        // Sorted on both sides because release order does not matter, only that each texture taken
        // is given back.
        Assert.Equal(taken.Select(t => t.NameId).OrderBy(i => i), Of(RenderCommandKind.ReleaseTemporaryRT).Select(r => r.NameId).OrderBy(i => i));
        Assert.Equal(1 + 2 * iterations, taken.Count);
    }

    [Fact]
    public void Each_level_widens_the_step_of_the_parameter()
    {
        Blur(2, 1);
        var parameters = Of(RenderCommandKind.SetGlobalVector).Where(c => c.NameId == Shader.PropertyToID("_Parameter")).Select(c => c.Vector).ToArray();
        // The step starts at 1.5 halved once by downsampling, 0.75, and grows by 1 per level. Two
        // iterations set three vectors: the starting one, then 0.75 and 1.75.
        Assert.Equal([new Vector4(0.75f, -0.75f, 0, 0), new Vector4(0.75f, -0.75f, 0, 0), new Vector4(1.75f, -1.75f, 0, 0)], parameters);
    }

    [Fact]
    public void Without_downsampling_the_blur_works_at_full_size()
    {
        Blur(1, 0);
        Assert.All(Of(RenderCommandKind.GetTemporaryRT), t => Assert.Equal((1080, 2340), (t.Descriptor.Width, t.Descriptor.Height)));
    }

    [Fact]
    public void A_ui_blur_at_full_scale_composites_straight_into_the_camera_target_and_says_so()
    {
        Graphics.OverrideCapabilities(Graphics.Device.Capabilities with { UVStartsAtTop = true });
        Blur(1, 1, isUIBlur: true, uber: true);
        var target = Of(RenderCommandKind.SetRenderTarget).Last();
        Assert.Equal(BuiltinRenderTextureType.CameraTarget, target.Target.Type);
        Assert.True(Renderer.currentTargetIsFrameBuffer);
        Assert.Contains(_cmd.Commands, c => c.Kind == RenderCommandKind.ClearRenderTarget && c.ClearDepth && !c.ClearColor);
        // Scale -1 with offset 1 flips the image vertically: v = 0 samples 1 and v = 1 samples 0.
        Assert.Equal(new Vector4(1, -1, 0, 1), Of(RenderCommandKind.DrawMesh).Last().Properties!.GetVector(ScaleBiasId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_full_scale_the_composite_goes_into_the_colour_target_with_its_depth(bool recoverDepth)
    {
        // Just under 1, to show that any reduced scale rules out drawing straight to the camera
        // target.
        Asset.renderScale = 0.99f;
        Asset.RecoverZBufferForUI = recoverDepth;
        Blur(1, 1, isUIBlur: true, uber: true);
        var target = Of(RenderCommandKind.SetRenderTarget).Last();
        Assert.Equal(Renderer.colorTarget.Identifier(), target.Target);
        Assert.Equal(Renderer.depthTarget.Identifier(), target.DepthTarget);
        // Existing depth is loaded only when the UI needs it; DontCare lets the device discard it.
        Assert.Equal(recoverDepth ? RenderBufferLoadAction.Load : RenderBufferLoadAction.DontCare, target.DepthLoad);
        Assert.False(Renderer.currentTargetIsFrameBuffer);
        Assert.Equal(new Vector4(1, 1, 0, 0), Of(RenderCommandKind.DrawMesh).Last().Properties!.GetVector(ScaleBiasId));
    }

    [Fact]
    public void Iterations_past_the_table_and_downsampling_to_nothing_are_brought_into_range_with_one_warning_each()
    {
        // The call is repeated to show that a warning is not logged again. Twelve halvings would
        // take both sides to 0, so the size has to be kept at 1 or more.
        Blur(17, 12);
        Blur(17, 12);
        Blur(1, -3);
        // Two calls held to 16 iterations take 33 textures each, and the last call with one
        // iteration takes 3, making 69.
        Assert.Equal(2 * (1 + 2 * 16) + 3, Of(RenderCommandKind.GetTemporaryRT).Count());
        Assert.All(Of(RenderCommandKind.GetTemporaryRT), t => Assert.True(t.Descriptor.Width >= 1 && t.Descriptor.Height >= 1));
        Assert.Single(Warnings, w => w.Contains("more than the 16 levels"));
        Assert.Single(Warnings, w => w.Contains("leaves no pixels"));
        Assert.Single(Warnings, w => w.Contains("is negative"));
    }
}
