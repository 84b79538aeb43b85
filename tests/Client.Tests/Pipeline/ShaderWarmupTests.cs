/*
 * Steps shader warm-up routines by hand and renders one pipeline frame after each step, because
 * some variants are drawn by the step itself and instanced ones by a scheduler during rendering.
 * The null device records the draws, which are counted per frame for the Lit shader. The running
 * flag is static and shared by concurrent warm-ups, so the tests check that it drops when the last
 * one ends.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The shader warm-up stepped frame by frame on the null device: its per-frame budget, its progress and its scheduler.</summary>
public class ShaderWarmupTests : PipelineTestBase
{
    private readonly NullDevice _device;

    public ShaderWarmupTests() : this(new NullDevice()) { }

    /// <summary>
    /// Takes the device as a parameter so that the base class and the field hold the same instance;
    /// otherwise the draws would be read from another device.
    /// </summary>
    private ShaderWarmupTests(NullDevice device) : base(device) => _device = device;

    private static CustomShaderVariantCollection Collection(params ShaderVariantCustom[] variants) => new() { shaderVariantsCustom = variants };

    private static ShaderVariantCustom Lit(params string[] keywords) => new("Zyn/Standard/Lit", keywords);

    /// <summary>Steps the routine one frame at a time (a frame of the pipeline between steps); the draws of each step.</summary>
    private List<int> Run(System.Collections.IEnumerator routine, int maxFrames = 200)
    {
        var perFrame = new List<int>();
        for (int frame = 0; frame < maxFrames; frame++)
        {
            // Cleared before the step, so each count covers both the step's own draws and those of
            // the frame after it.
            _device.ClearRecords();
            bool more = routine.MoveNext();
            RenderSystem.RenderFrame();
            perFrame.Add(_device.Draws.Count(d => d.Shader.Name == "Zyn/Standard/Lit"));
            // Checked after counting, so draws from the last step are still in the list.
            if (!more) return perFrame;
        }
        throw new InvalidOperationException("the warm-up did not end");
    }

    [Fact]
    public void Plain_variants_are_drawn_fifty_a_frame_with_progress_below_one()
    {
        var progress = new List<float>();
        var variants = Enumerable.Range(0, 120).Select(_ => Lit("_ADDITIONAL_LIGHTS")).ToArray();
        int passes = Shader.Find("Zyn/Standard/Lit")!.PassCount;

        var frames = Run(CustomShaderVariantWarm.WramUpAsync(Collection(variants), progress.Add));

        // 120 variants split into 50, 50 and 20, each drawn once per shader pass. The identical
        // keywords show that duplicates are not merged.
        Assert.Equal([50 * passes, 50 * passes, 20 * passes], frames.Take(3));
        Assert.Equal(120, progress.Count);
        Assert.Equal(0f, progress[0]);
        // Progress fits index / (count + 1): the last index, 119, gives 119 / 121, about 0.983, so
        // the callback never reports 1.
        Assert.Equal(119f / 121f, progress[^1], 5);
        Assert.False(CustomShaderVariantWarm.IsRunning);
    }

    [Fact]
    public void Batched_variants_are_skipped_missing_shaders_said_and_instanced_ones_drawn_by_the_scheduler()
    {
        var progress = new List<float>();
        var collection = Collection(Lit("BATCHED_INSTANCING_ON"), new ShaderVariantCustom("No/Such", []), Lit("INSTANCING_ON"));

        var frames = Run(CustomShaderVariantWarm.WramUpAsync(collection, progress.Add));

        Assert.Contains("warm shader not found! name=No/Such", Errors);
        Assert.Single(progress);
        // The instanced variant's task ran at the start of a frame's rendering.
        Assert.Contains(frames, n => n > 0);
    }

    [Fact]
    public void Two_warm_ups_at_once_share_the_scheduler_until_the_last_one_ends()
    {
        var shortOne = CustomShaderVariantWarm.WramUpAsync(Collection(Lit()), null);
        var longOne = CustomShaderVariantWarm.WramUpAsync(Collection(Enumerable.Range(0, 60).Select(_ => Lit("INSTANCING_ON")).ToArray()), null, 10);
        // Both routines are stepped once before either finishes, so that their runs overlap.
        shortOne.MoveNext();
        longOne.MoveNext();
        while (shortOne.MoveNext())
        {
            RenderSystem.RenderFrame();
        }
        Assert.True(CustomShaderVariantWarm.IsRunning);
        // Only draws made after the short warm-up ended are counted, which shows that its end did
        // not stop the shared scheduler.
        var rest = Run(longOne);
        Assert.True(rest.Sum() > 0, "the second warm-up still drew its variants");
        Assert.False(CustomShaderVariantWarm.IsRunning);
    }
}
