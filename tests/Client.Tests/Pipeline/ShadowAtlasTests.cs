/*
 * Checks the arithmetic behind shadow maps against numbers worked out by hand; no test here draws
 * a frame. Some tests call the static helpers of ShadowUtils and AdditionalLightsShadowCasterPass
 * directly. The others get the renderer's own additional-light pass from Pass, which plants
 * requests and light distances in it. The layout test runs the steps in the order they depend on:
 * the scale factor is estimated from the requests, LayoutAtlas writes offsets and sizes into them,
 * and TrimmedAtlasSize then measures the result.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The shadow utilities and the additional-light atlas: tiles, slices, bias, fade, the request order, the budget and the packing.</summary>
public class ShadowAtlasTests : PipelineTestBase
{
    public ShadowAtlasTests() : base(new NullDevice()) { }

    /// <summary>
    /// For 1024 x 1024 and five tiles, a side of 1024 gives one tile and 512 gives four, so 256
    /// with its sixteen is the first that is enough. The last case goes down to a tile of one
    /// texel.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 5, 256)]
    [InlineData(1024, 512, 2, 512)]
    [InlineData(2048, 2048, 1, 2048)]
    [InlineData(4, 4, 16, 1)]
    public void The_largest_tile_of_which_enough_fit_halves_from_the_shorter_side(int width, int height, int tiles, int expected) =>
        Assert.Equal(expected, ShadowUtils.GetMaxTileResolutionInAtlas(width, height, tiles));

    [Fact]
    public void A_slice_transform_squeezes_the_unit_square_into_the_slice()
    {
        // Scale is 512 / 1024 = 0.5 and the x offset 512 / 1024 = 0.5, so x lands in 0.5 to 1 and
        // y in 0 to 0.5. Depth must pass through unscaled.
        var slice = new ShadowSliceData { shadowTransform = Matrix4x4.Identity, offsetX = 512, offsetY = 0, resolution = 512 };
        ShadowUtils.ApplySliceTransform(ref slice, 1024, 1024);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Vector3.Transform(Vector3.Zero, slice.shadowTransform));
        Assert.Equal(new Vector3(1f, 0.5f, 1f), Vector3.Transform(Vector3.One, slice.shadowTransform));
    }

    /// <summary>
    /// The distance argument is already squared: 100 means 10 units, a border of 0.2 starts the
    /// fade at 8, and 64 * scale + bias = 0 while 100 * scale + bias = 1. A border near zero gets a
    /// fixed steep scale of 1000 instead, with a bias of -100 * 1000.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.2f, 1f / 36f, -64f / 36f)]
    [InlineData(100f, 0.00005f, 1000f, -100000f)]
    public void The_linear_fade_runs_from_the_border_to_the_distance(float distance, float border, float scale, float bias)
    {
        ShadowUtils.GetScaleAndBiasForLinearDistanceFade(distance, border, out float s, out float b);
        Assert.Equal(scale, s, 5);
        Assert.Equal(bias, b, 3);
    }

    private static VisibleLight Visible(LightType type, LightShadows shadows)
    {
        var light = new SceneObject("light").AddComponent<Light>();
        light.Type = type;
        light.Shadows = shadows;
        return new VisibleLight { LightType = type, Light = light, Range = 10f, SpotAngle = 60f, LocalToWorldMatrix = Matrix4x4.Identity };
    }

    [Fact]
    public void A_point_light_has_no_normal_bias_and_soft_shadows_on_both_sides_scale_the_bias_by_two_and_a_half()
    {
        var data = new ShadowData { bias = [new Vector4(1f, 1f, 0f, 0f)], supportsSoftShadows = true };
        var hardPoint = Visible(LightType.Point, LightShadows.Hard);
        var softPoint = Visible(LightType.Point, LightShadows.Soft);
        var softSpot = Visible(LightType.Spot, LightShadows.Soft);
        var hard = ShadowUtils.GetShadowBias(ref hardPoint, 0, ref data, Matrix4x4.Identity, 512f);
        var soft = ShadowUtils.GetShadowBias(ref softPoint, 0, ref data, Matrix4x4.Identity, 512f);
        var spot = ShadowUtils.GetShadowBias(ref softSpot, 0, ref data, Matrix4x4.Identity, 512f);
        Assert.Equal(0f, hard.Y);
        Assert.Equal(0f, soft.Y);
        Assert.True(spot.Y < 0f);
        // The slice frustum is 90 degrees widened by the field of view bias for 512 texels, 1 for
        // hard and 1.39 for soft. Texel size grows with the tangent of the half angle, so the soft
        // bias differs by this ratio as well as by 2.5.
        float hardFov = MathF.Tan((90f + 1f) * 0.5f * Mathf.Deg2Rad), softFov = MathF.Tan((90f + 1.39f) * 0.5f * Mathf.Deg2Rad);
        Assert.Equal(hard.X * 2.5f * softFov / hardFov, soft.X, 5);
        // The bias array holds one entry, so index 3 must give zero and a warning rather than
        // throw.
        Assert.Equal(Vector4.Zero, ShadowUtils.GetShadowBias(ref hardPoint, 3, ref data, Matrix4x4.Identity, 512f));
        Assert.Contains("3 is not a valid light index.", Warnings);
    }

    /// <summary>
    /// Soft shadows add to the hard value, as in 18.55 + 9.35 at 32 texels. At 2048 the result is a
    /// plain 4 even with soft set.
    /// </summary>
    [Theory]
    [InlineData(8, false, 4f)]
    [InlineData(16, true, 43f)]
    [InlineData(32, true, 18.55f + 9.35f)]
    [InlineData(512, false, 1f)]
    [InlineData(1024, true, 0.5f + 0.17f)]
    [InlineData(2048, true, 4f)]
    public void The_point_light_field_of_view_bias_follows_the_slice_resolution(int resolution, bool soft, float expected) =>
        Assert.Equal(expected, AdditionalLightsShadowCasterPass.GetPointLightFovBias(resolution, soft), 4);

    /// <summary>
    /// Distances are indexed by visible light and start at zero, so lights tie on distance until a
    /// test sets them.
    /// </summary>
    private AdditionalLightsShadowCasterPass Pass(params ShadowResolutionRequest[] requests)
    {
        var pass = Renderer.PrePasses.OfType<AdditionalLightsShadowCasterPass>().Single();
        pass.sortedRequests = requests;
        pass.cameraDistanceSq = new float[8];
        return pass;
    }

    /// <summary>
    /// In the second case 1024 and 512 cannot share a 1024 atlas, so both are halved; they then
    /// span 768 by 512, and the trimmed width is 1024. In the third, six faces at 256 fill a row of
    /// four and start a second one.
    /// </summary>
    public static TheoryData<int[], bool, (int X, int Y, int R)[], (int W, int H)> LayoutCases => new()
    {
        { [512], false, [(0, 0, 512)], (512, 512) },
        { [1024, 512], false, [(0, 0, 512), (512, 0, 256)], (1024, 512) },
        { [512, 512, 512, 512, 512, 512], true, [(0, 0, 256), (256, 0, 256), (512, 0, 256), (768, 0, 256), (0, 256, 256), (256, 256, 256)], (1024, 512) },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Slices_are_scaled_by_one_factor_packed_as_squares_and_the_atlas_trimmed(int[] resolutions, bool point, (int X, int Y, int R)[] expected, (int W, int H) trimmed)
    {
        // For a point light the requests are the faces of light 0; otherwise each request is a
        // light of its own with a single slice.
        var pass = Pass(resolutions.Select((r, i) => new ShadowResolutionRequest(point ? 0 : i, point ? i : 0, r, false, point)).ToArray());
        int scale = AdditionalLightsShadowCasterPass.EstimateScaleFactor(pass.sortedRequests, resolutions.Length, 1024);
        pass.LayoutAtlas(1024, resolutions.Length, scale);
        Assert.Equal(expected, pass.sortedRequests.Select(r => (r.offsetX, r.offsetY, r.allocatedResolution)).ToArray());
        Assert.Equal(trimmed, pass.TrimmedAtlasSize(resolutions.Length));
    }

    [Fact]
    public void Requests_sort_by_resolution_then_hard_before_soft_spot_before_point_nearer_lower_index_and_face()
    {
        var pass = Pass(
            new ShadowResolutionRequest(3, 1, 512, false, true),
            new ShadowResolutionRequest(2, 0, 512, true, false),
            new ShadowResolutionRequest(3, 0, 512, false, true),
            new ShadowResolutionRequest(1, 0, 512, false, false),
            new ShadowResolutionRequest(0, 0, 512, false, false),
            new ShadowResolutionRequest(4, 0, 1024, true, false));
        pass.cameraDistanceSq[0] = 9f;
        pass.cameraDistanceSq[1] = 4f;
        pass.SortRequests(pass.sortedRequests, 0, 6);
        // Lights 2 and 3 have distance 0 yet come after lights 1 and 0, because distance counts
        // only between requests equal in resolution, softness and type.
        Assert.Equal([(4, 0), (1, 0), (0, 0), (3, 0), (3, 1), (2, 0)], pass.sortedRequests.Select(r => (r.visibleLightIndex, r.perLightShadowSliceIndex)).ToArray());
    }
}
