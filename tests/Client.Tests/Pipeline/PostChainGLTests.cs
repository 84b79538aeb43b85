/*
 * Renders small scenes through the whole pipeline and compares the window's pixels between frames
 * that differ in one setting. Each test places a square, calls Frame with a profile for each
 * variant, and checks with At which pixels changed and which stayed the same. The grading test
 * instead reads the lookup table itself, and the SMAA tests measure against exact coverage or a
 * second frame. Screen size, quality level and capability overrides are static, so they are put
 * back after use. Within a test the scene and the asset's settings carry over from one Frame to
 * the next.
 */
using System.Numerics;
using Client.Pipeline;
using Client.World;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// The post chain on the GL device: each effect changes the frame where it should and nowhere else, the grading
/// table matches the same grading worked out on the CPU, and switching a level or a profile switches the effects.
/// The camera is orthographic with one unit a pixel, drawn on the window (a camera drawn into a texture of its own
/// would take that texture's 8-bit format for its colour target, and nothing would be bright enough to bloom).
/// </summary>
[Collection("PipelineGL")]
public class PostChainGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;
    private readonly Camera _camera;

    public PostChainGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        // The base class starts from the shipped defaults; shadows and anti-aliasing are off here
        // so that a difference between two frames comes from the effect under test.
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        Asset.aaSetting = AASetting.Disabled;
        RenderSettings.AmbientLight = Color.Black;
        Screen.SetSize(Size, Size);
        _camera = MakeCamera("Main Camera");
        _camera.BackgroundColor = Color.Black;
        _camera.Orthographic = true;
        // The orthographic size is half the view's height, so the view is Size units high on a
        // screen of Size pixels: one unit a pixel, with the world's origin in the middle.
        _camera.OrthographicSize = Size / 2f;
    }

    public override void Dispose()
    {
        // The quality level is static and one test changes it, so it is reset here while the
        // test's pipeline is still installed.
        OvikQualitySettings.ResetForTests();
        base.Dispose();
        // The constructor made the screen square; this size is what later tests find.
        Screen.SetSize(1280, 720);
    }

    /// <summary>A profile with every effect off but the ones asked for.</summary>
    private static ZynPipelineEffectProfile Profile(bool bloom = false, bool grading = false)
    {
        // Each switch is set explicitly, so the result does not depend on the defaults of a new
        // profile.
        var p = new ZynPipelineEffectProfile { Name = "test profile" };
        p.bloomEnable = bloom;
        p.colorGradingEnable = grading;
        p.sunShaftEnable = false;
        p.depthOfFieldEnable = false;
        p.distortionEnable = false;
        p.ssaoEnable = false;
        p.planeSSREnable = false;
        p.blurEnable = false;
        p.radialBlurEnable = false;
        p.rippleEnable = false;
        p.vignetteEnable = false;
        return p;
    }

    /// <summary>An unlit square of <paramref name="side"/> pixels at the centre, turned by <paramref name="degrees"/>.</summary>
    private static MeshRenderer Square(Color color, float side, float degrees = 0f)
    {
        // The quad is scaled by the side in pixels, which works because one unit is one pixel; at
        // the origin it lies in front of the camera.
        var r = MakeRenderer("square", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Unlit_Opaque", color), Vector3.Zero);
        r.Transform.LocalScale = new Vector3(side, side, 1f);
        r.Transform.EulerAngles = new Vector3(0f, 0f, degrees);
        return r;
    }

    /// <summary>
    /// Draws one frame with the profile and returns the window as rows of four floats a pixel.
    /// Passing null sets no scene profile, so the one of the quality level applies. The window
    /// holds bytes, so values come in steps of 1/255 and anything brighter than 1 reads as 1.
    /// </summary>
    private float[] Frame(ZynPipelineEffectProfile? profile)
    {
        Asset.SetSceneEffectProfile(profile, false);
        RenderSystem.RenderFrame();
        return Window.ReadScreenPixels().Select(b => b / 255f).ToArray();
    }

    private static Vector3 At(float[] pixels, int x, int y)
    {
        // Rows follow one another, with four values a pixel: pixel (2, 1) starts at (Size + 2) *
        // 4. Alpha is left out of the result.
        int i = (y * Size + x) * 4;
        return new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    [Fact]
    public void Bloom_brightens_around_a_bright_patch_and_leaves_far_pixels_alone()
    {
        // A colour of 20 is far above what the window can show, which leaves bloom plenty to
        // spread. The patch covers pixels c - 3 to c + 2.
        Square(new Color(20f, 20f, 20f, 1f), 6f);
        var off = Frame(Profile());
        var on = Frame(Profile(bloom: true));

        int c = Size / 2;
        // Three pixels lie between c + 6 and the patch, so without bloom it must be black. At
        // three decimals even one step of 1/255, about 0.004, would fail.
        Assert.Equal(0f, At(off, c + 6, c).X, 3);
        Assert.True(At(on, c + 6, c).X > 0.05f, $"beside the patch: {At(on, c + 6, c)}");
        Assert.True(At(on, c, c + 7).Y > 0.05f, $"above the patch: {At(on, c, c + 7)}");
        // The corners must match exactly, not nearly: the glow may not reach them at all.
        foreach (var (x, y) in new[] { (1, 1), (Size - 2, 1), (1, Size - 2), (Size - 2, Size - 2) })
            Assert.Equal(At(off, x, y), At(on, x, y));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Grading_changes_colours_and_takes_the_picture_without_it_as_it_was()
    {
        Square(new Color(0.8f, 0.2f, 0.1f, 1f), 40f);
        var plain = Frame(Profile());
        var grey = Profile(grading: true);
        // Full desaturation has an outcome that is easy to check without knowing the grading
        // formula: three equal channels.
        grey.saturation = -100f;
        var graded = Frame(grey);

        int c = Size / 2;
        // One decimal is enough here, as it only shows that the ungraded picture keeps the
        // square's colour.
        Assert.Equal(0.8f, At(plain, c, c).X, 1);
        Assert.Equal(0.1f, At(plain, c, c).Z, 1);
        var g = At(graded, c, c);
        Assert.True(MathF.Abs(g.X - g.Y) < 0.02f && MathF.Abs(g.Y - g.Z) < 0.02f, $"saturation -100 greys the square: {g}");
        // Black is grey too, so equal channels alone would not show that the picture survived.
        Assert.True(g.X > 0.1f, $"and keeps its brightness: {g}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Checks the table built on the GPU against GradingReference for each tonemapping mode, with
    /// most kinds of adjustment moved off neutral so that a wrong step or order shows up as a
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(TonemapMode.None)]
    [InlineData(TonemapMode.ACES)]
    [InlineData(TonemapMode.Neutral)]
    public void The_grading_table_matches_the_grading_worked_out_on_the_CPU(TonemapMode tonemap)
    {
        Asset.tonemapMode = tonemap;
        Asset.renderTargetFormat = RenderTextureFormat.ARGBHalf;
        var profile = Profile(grading: true);
        profile.temperature = 25f;
        profile.tint = -15f;
        profile.colorFilter = new Color(1f, 0.9f, 0.8f, 1f);
        profile.hueShift = 40f;
        profile.saturation = 30f;
        profile.contrast = 20f;
        profile.useLift = profile.useGamma = profile.useGain = true;
        profile.lift = new Vector4(0.6f, 0.5f, 0.4f, 0.02f);
        profile.gamma = new Vector4(0.5f, 0.5f, 0.6f, 0.1f);
        profile.gain = new Vector4(0.5f, 0.6f, 0.5f, 0.2f);
        profile.colorCurves!.activeFlag = 1 | 2 | 32;
        profile.colorCurves.master = new TextureCurve([new Keyframe(0f, 0f, 1.4f, 1.4f), new Keyframe(1f, 1f, 0.6f, 0.6f)], 0f, false, new Vector2(0f, 1f));
        profile.colorCurves.red = new TextureCurve([new Keyframe(0f, 0.05f, 1f, 1f), new Keyframe(1f, 0.95f, 1f, 1f)], 0f, false, new Vector2(0f, 1f));
        profile.colorCurves.hueVsSat = new TextureCurve([new Keyframe(0.3f, 0.3f, 0f, 0f), new Keyframe(0.7f, 0.6f, 0f, 0f)], 0.5f, true, new Vector2(0f, 1f));
        // Drawn only to make the pipeline build the table; the returned pixels are not used.
        Frame(profile);

        var pass = Renderer.MainPasses.OfType<DrawColorAdjustPass>().Single();
        var lut = pass.lut.rt!;
        Graphics.SetRenderTarget(lut);
        // Read as floats, since bytes would cut values above 1 and be coarser than the tolerance
        // below.
        var texels = new float[lut.Width * lut.Height * 4];
        Graphics.Device.ReadPixels(new RectInt(0, 0, lut.Width, lut.Height), texels);
        Graphics.SetRenderTarget(null);

        var mat = CoreUtils.lutBuilderMat;
        var curves = profile.colorCurves;
        // The reference takes its inputs from the material that built the table, so the comparison
        // tests the shader's arithmetic alone. The assertion after it ties one of those vectors
        // back to the profile: hue shift 40 becomes 40 / 360, saturation 30 becomes 1.3 and
        // contrast 20 becomes 1.2.
        var reference = new GradingReference
        {
            balance = mat.GetVector("_ColorBalance"), filter = mat.GetVector("_ColorFilter"),
            mixerR = mat.GetVector("_ChannelMixerRed"), mixerG = mat.GetVector("_ChannelMixerGreen"), mixerB = mat.GetVector("_ChannelMixerBlue"),
            hueSatCon = mat.GetVector("_HueSatCon"), lift = mat.GetVector("_Lift"), gamma = mat.GetVector("_Gamma"), gain = mat.GetVector("_Gain"),
            shadows = mat.GetVector("_Shadows"), midtones = mat.GetVector("_Midtones"), highlights = mat.GetVector("_Highlights"),
            limits = mat.GetVector("_ShaHiLimits"), splitShadows = mat.GetVector("_SplitShadows"), splitHighlights = mat.GetVector("_SplitHighlights"),
            master = curves.Master, red = curves.Red, green = curves.Green, blue = curves.Blue,
            hueVsHue = curves.HueVsHue, hueVsSat = curves.HueVsSat, lumVsSat = curves.LumVsSat, satVsSat = curves.SatVsSat,
            tonemap = tonemap,
        };
        // The values the table was built from are the profile's.
        Assert.Equal(new Vector4(40f / 360f, 1.3f, 1.2f, 0f), reference.hueSatCon);

        // Each third entry on each axis is compared: with a size of 32 that is 0, 3, ... 30, or 11
        // values an axis.
        int n = LookupTableConstants.lutsize, compared = 0;
        for (int b = 0; b < n; b += 3)
            for (int g = 0; g < n; g += 3)
                for (int r = 0; r < n; r += 3)
                {
                    // Divided by n - 1, so that the first entry stands for 0 and the last for 1.
                    var expected = reference.Grade(new Vector3(r, g, b) / (n - 1f));
                    // The cube is laid out as a strip: red runs across a slice, green runs along
                    // the rows, and blue picks the slice. With n = 32, the entry r = 9, g = 6, b =
                    // 3 is at column 3 * 32 + 9 = 105 of row 6.
                    int i = (g * lut.Width + b * n + r) * 4;
                    var actual = new Vector3(texels[i], texels[i + 1], texels[i + 2]);
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float e = ch == 0 ? expected.X : ch == 1 ? expected.Y : expected.Z;
                        float a = ch == 0 ? actual.X : ch == 1 ? actual.Y : actual.Z;
                        // A fixed part for dark values and a relative part for bright ones: at 0
                        // the difference may be 0.01, at 2 it may be 0.03.
                        Assert.True(MathF.Abs(e - a) <= 0.01f + 0.01f * MathF.Abs(e),
                            $"input ({r}, {g}, {b}) / 31 channel {ch}: expected {expected}, table {actual}");
                    }
                    compared++;
                }
        // Guards against a table size that would make the loops compare fewer entries than
        // intended.
        Assert.Equal(11 * 11 * 11, compared);
        Assert.Empty(Errors);
    }

    /// <summary>Whether pixel (x, y) of a picture has a neighbour of another colour.</summary>
    private static bool OnEdge(float[] pixels, int x, int y)
    {
        var c = At(pixels, x, y);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                // Clamping keeps the neighbours inside the picture, so a border pixel is compared
                // with itself instead of reading out of range.
                int nx = Math.Clamp(x + dx, 0, Size - 1), ny = Math.Clamp(y + dy, 0, Size - 1);
                // The limit is on the squared distance, so it stands for a distance of 0.01
                // between the colours, between two and three 8-bit steps in one channel.
                if (Vector3.DistanceSquared(At(pixels, nx, ny), c) > 1e-4f) return true;
            }
        return false;
    }

    /// <summary>A white square turned by <paramref name="degrees"/>: its frame without anti-aliasing, then with SMAA at High.</summary>
    private (float[] aliased, float[] smoothed) AliasedThenSmaaHigh(float side, float degrees)
    {
        // One square serves both frames, so anti-aliasing is the only difference between them.
        Square(Color.White, side, degrees);
        Asset.aaSetting = AASetting.Disabled;
        var aliased = Frame(Profile());
        // This stays set after the return, so a caller's next Frame is drawn with SMAA as well;
        // the tests below depend on that.
        Asset.aaSetting = AASetting.SMAA;
        Asset.antialiasingQuality = AntialiasingQuality.High;
        return (aliased, Frame(Profile()));
    }

    [Fact]
    public void SMAA_softens_a_diagonal_edge_and_nothing_away_from_it()
    {
        var (aliased, smoothed) = AliasedThenSmaaHigh(36f, 25f);

        int changed = 0, between = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var a = At(aliased, x, y);
                var s = At(smoothed, x, y);
                // Pixels that did not change need no check; whatever remains must lie on an edge
                // of the aliased picture.
                if (Vector3.DistanceSquared(a, s) < 1e-4f) continue;
                Assert.True(OnEdge(aliased, x, y), $"pixel ({x}, {y}) away from the edge changed from {a} to {s}");
                changed++;
                // The scene is white on black, so red alone tells whether a pixel took a value
                // between the two sides.
                if (s.X > 0.05f && s.X < 0.95f) between++;
            }
        // Without a minimum the test would also pass if SMAA did nothing.
        Assert.True(changed >= 20, $"only {changed} pixels along the edge changed");
        Assert.True(between >= 20, $"only {between} edge pixels took a colour between the two sides");
        Assert.Empty(Errors);
    }

    // Where the device has fine derivatives the edge pass takes the luma of each pixel's partner in its 2 x 2 block,
    // and the blend the partner's colour, from them: the picture must be the very one that reading every neighbour
    // gives, on both parities of row and column and where an edge runs into the picture's border.
    [Theory]
    [InlineData(36f, 25f)]
    [InlineData(70f, 33f)]
    public void SMAA_through_fine_derivatives_gives_the_picture_of_plain_reads(float side, float degrees)
    {
        // Without the feature both frames would take the same path and agree trivially, so the
        // test fails instead of passing unproved.
        Assert.True(Graphics.Capabilities.SupportsFineDerivatives, "this machine's GL has no fine derivatives");
        var (_, fine) = AliasedThenSmaaHigh(side, degrees);
        Assert.True(Shader.IsKeywordEnabled(SMAAPass._SMAA_FINE_DERIVATIVES));
        Graphics.OverrideCapabilities(Graphics.Capabilities with { SupportsFineDerivatives = false });
        try
        {
            // SMAA is still on from the helper; only the reported capability differs, and the
            // keyword check below confirms that the other path was used.
            var plain = Frame(Profile());
            Assert.False(Shader.IsKeywordEnabled(SMAAPass._SMAA_FINE_DERIVATIVES));
            // Every value must be equal, with no tolerance.
            Assert.Equal(plain, fine);
        }
        finally { Graphics.OverrideCapabilities(null); }
        Assert.Empty(Errors);
    }

    /// <summary>How much of pixel (x, y) the square of <see cref="Square"/> covers, from 64 × 64 samples.</summary>
    private static float Coverage(int x, int y, float side, float degrees)
    {
        const int n = 64;
        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f), half = side / 2f;
        int inside = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // The sample's place relative to the picture's centre, in pixels. The samples sit
                // in the middle of their cells: in the first pixel right of the centre the first
                // one is at 0.5 / 64.
                float wx = x + (i + 0.5f) / n - Size / 2f, wy = y + (j + 0.5f) / n - Size / 2f;
                // Turns the sample back by the square's angle, after which being inside means
                // lying within half a side on both axes.
                if (MathF.Abs(c * wx + s * wy) < half && MathF.Abs(c * wy - s * wx) < half) inside++;
            }
        return inside / (float)(n * n);
    }

    // A square of side 51 / sqrt 2 turned by 45 degrees has its sides half way between pixel centres, on the line
    // through the middles of the staircase's edges; at 40 and 50 degrees the staircase takes a step of two now and
    // then, and the line between those steps is what the diagonal search finds.
    [Theory]
    [InlineData(45f)]
    [InlineData(40f)]
    [InlineData(50f)]
    public void SMAA_follows_staircases_near_45_degrees_along_the_diagonal(float degrees)
    {
        // Half the diagonal is then 25.5, so at 45 degrees one side is the line x + y = 25.5
        // measured from the centre, while pixel centres there have whole sums such as 25 and 26.
        const float side = 36.062f;
        var (aliased, diagonal) = AliasedThenSmaaHigh(side, degrees);
        var smaa = Renderer.MainPasses.OfType<SMAAPass>().Single();
        Assert.True(smaa.diagonalSearch);
        // Only the third frame goes without the diagonal search. The flag needs no restoring,
        // since each test gets a pipeline of its own.
        smaa.diagonalSearch = false;
        var straight = Frame(Profile());
        Assert.False(Shader.IsKeywordEnabled(SMAAPass.USE_DIAG_SEARCH));

        int crossed = 0, between = 0, edge = 0;
        float errAliased = 0f, errDiagonal = 0f, errStraight = 0f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float a = At(aliased, x, y).X, d = At(diagonal, x, y).X;
                if (!OnEdge(aliased, x, y))
                {
                    // Away from edges the smoothed picture must keep the aliased value, and such
                    // pixels stay out of the averages, where they would dilute the error.
                    Assert.True(MathF.Abs(a - d) < 0.01f, $"pixel ({x}, {y}) away from the edge changed from {a} to {d}");
                    continue;
                }
                float cover = Coverage(x, y, side, degrees);
                // Counts pixels the true edge really cuts; a pixel may be next to a colour change
                // and still be wholly inside or outside the square.
                if (cover > 0.03f && cover < 0.97f)
                {
                    crossed++;
                    if (d > 0.03f && d < 0.97f) between++;
                }
                edge++;
                // Coverage is the ideal value of a pixel for white on black, so the distance from
                // it measures how well each picture is smoothed.
                errAliased += MathF.Abs(a - cover);
                errDiagonal += MathF.Abs(d - cover);
                errStraight += MathF.Abs(At(straight, x, y).X - cover);
            }
        string figures = $"{crossed} pixels the edge crosses, {between} blended; mean error near the edge aliased {errAliased / edge:0.000}, " +
            $"without the diagonal search {errStraight / edge:0.000}, with it {errDiagonal / edge:0.000}";
        Assert.True(between >= crossed * 0.9f, figures);
        // Both limits must hold: with mean errors of 0.10 without the search and 0.25 aliased, the
        // search has to get below 0.08, the smaller of 0.08 and 0.10. All three sums cover the
        // same pixels, so they compare like the means.
        Assert.True(errDiagonal < 0.8f * errStraight && errDiagonal < 0.4f * errAliased, figures);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_combine_passes_the_picture_on_unchanged_and_its_vignette_and_ripple_reach_only_their_parts()
    {
        // Grey instead of black, so that darkening by the vignette can be seen in the corners.
        _camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        Square(new Color(0.8f, 0.4f, 0.2f, 1f), 20f);
        int c = Size / 2;
        var plain = Frame(Profile());
        Assert.True(CoreUtils.uberMat.IsKeywordEnabled(UberPass.TexelPerPixelKeyword), "an unmoved source of the target's size is read texel for texel");

        // A ripple of no height takes the filtered read, which at texel centres gives the texels themselves.
        var flat = Profile();
        flat.rippleEnable = true;
        // The ripple is on, which changes how the source is read, but its height is zero, so
        // nothing should move.
        flat.totalFactor = 0f;
        var filtered = Frame(flat);
        Assert.False(CoreUtils.uberMat.IsKeywordEnabled(UberPass.TexelPerPixelKeyword));
        // A limit of 1.5 steps lets rounding differ by one 8-bit step but not by two.
        Assert.True(plain.Zip(filtered).Max(p => MathF.Abs(p.First - p.Second)) <= 1.5f / 255f, "the texel read and the filtered read give one picture");
        // Shows that the square and the background differ; in a picture of one colour the
        // comparison above would prove little.
        Assert.NotEqual(At(plain, 1, 1), At(plain, c, c));

        var vignetted = Profile();
        vignetted.vignetteEnable = true;
        vignetted.vignetteIntensity = 1f;
        var v = Frame(vignetted);
        Assert.True(At(v, 1, 1).X < At(plain, 1, 1).X - 0.1f, $"the vignette darkens a corner: {At(v, 1, 1)}");
        Assert.True(Vector3.Distance(At(plain, c, c), At(v, c, c)) <= 1.5f / 255f, $"and hardly the centre: {At(v, c, c)}");

        // A ring through the square's sides at the crest of its wave pushes them three pixels.
        var rippled = Rippled(Profile());
        var r = Frame(rippled);
        // The square's right side lies between pixels c + 9 and c + 10. A push of three pixels has
        // to show somewhere from c + 7 to c + 13, and one changed pixel is enough.
        Assert.Contains(Enumerable.Range(c + 7, 7), x => At(r, x, c) != At(plain, x, c));
        foreach (var (x, y) in new[] { (c, c), (1, 1), (Size - 2, Size - 2) })
            Assert.Equal(At(plain, x, y), At(r, x, y));
        // The material is shared between the frames, so the vignette's keyword from the frame
        // before must have been switched off.
        Assert.False(CoreUtils.uberMat.IsKeywordEnabled(UberPass.VignetteKeyword));
        Assert.True(CoreUtils.uberMat.IsKeywordEnabled(UberPass.RippleKeyword));
        Assert.Empty(Errors);
    }

    // A ring through a 20-pixel square's sides at the crest of its wave, pushing them three pixels.
    private static ZynPipelineEffectProfile Rippled(ZynPipelineEffectProfile profile)
    {
        profile.rippleEnable = true;
        profile.startPos = new Vector2(0.5f, 0.5f);
        // Lengths are fractions of the picture, so pixels are divided by Size: the ring's radius
        // is 10 pixels, half the square's side.
        profile.curWaveDis = 10f / Size;
        profile.waveWidth = 4f / Size;
        // Multiplied by the radius 10 / Size this gives pi / 2, where a sine reaches 1, so the
        // full push falls on the square's sides.
        profile.distanceFactor = MathF.PI / 2f * Size / 10f;
        // Takes time out of the wave, so the picture is the same at whatever moment it is drawn.
        profile.timeFactor = 0f;
        profile.totalFactor = 3f / Size;
        return profile;
    }

    [Fact]
    public void A_vignette_and_ripple_once_on_are_gone_when_the_post_effects_are_turned_off()
    {
        _camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        Square(new Color(0.8f, 0.4f, 0.2f, 1f), 20f);
        // The combine still draws the picture with the post effects off: the interface is drawn in gamma space.
        Asset.gammaSpaceUI = true;
        Asset.noPostEffect = true;
        var before = Frame(Profile());

        Asset.noPostEffect = false;
        var both = Rippled(Profile());
        both.vignetteEnable = true;
        both.vignetteIntensity = 1f;
        var on = Frame(both);
        // Proves that the effects really were on in between; otherwise the final comparison would
        // hold without anything having been switched off.
        Assert.True(At(on, 1, 1).X < At(before, 1, 1).X - 0.1f, $"the vignette darkens a corner: {At(on, 1, 1)}");

        Asset.noPostEffect = true;
        var after = Frame(Profile());
        // Exact equality: a keyword or value left on the combine's material would show in some
        // pixel.
        Assert.Equal(before, after);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Switching_the_quality_level_or_the_profile_at_run_time_switches_the_effects()
    {
        Asset.qualityAssetSettings = PipelineAssetLoader.Load(RepoPaths.ContentAssets).qualityAssetSettings;
        // Clearing drops the values set by hand, so that the quality levels take effect; the two
        // settings after it are then made again because this test still needs them.
        Asset.ClearAllOverrides();
        Asset.mainLightShadowEnable = false;
        Asset.RenderToRTNoPostEffect = false;
        Square(new Color(20f, 20f, 20f, 1f), 6f);
        int c = Size / 2;
        // Reads the pixel beside the patch that the bloom test uses: dark without bloom, lit with
        // it.
        float Glow(float[] p) => At(p, c + 6, c).X;

        OvikQualitySettings.SetQualityLevel(0);
        // Null leaves the choice of effects to the quality level, here the lowest.
        float low = Glow(Frame(null));
        OvikQualitySettings.SetQualityLevel(2);
        float high = Glow(Frame(null));
        // Checked right after the high level's frame, because the flag tells of a recent run and
        // later frames would change it.
        Assert.Contains(Renderer.MainPasses, p => p is SMAAPass && p.excuted);
        // The level stays high, but a scene profile takes the place of the level's own, so its
        // missing bloom wins. The next frame passes null and must bring the glow back.
        float withoutBloom = Glow(Frame(Profile(grading: true)));
        float profileBack = Glow(Frame(null));
        OvikQualitySettings.SetQualityLevel(0);
        float lowAgain = Glow(Frame(null));

        Assert.True(low < 0.01f, $"no bloom at the low level: {low}");
        Assert.True(high > 0.05f, $"bloom at the high level: {high}");
        Assert.True(withoutBloom < 0.01f, $"a scene profile without bloom: {withoutBloom}");
        Assert.True(profileBack > 0.05f, $"the level's profile again: {profileBack}");
        Assert.True(lowAgain < 0.01f, $"the low level again: {lowAgain}");
        // The type pattern binds before &&, so the condition on excuted applies to all four types:
        // these passes may be in the list, but none may have run in the last frame.
        Assert.DoesNotContain(Renderer.MainPasses, p => p is DrawBloomPass or DrawColorAdjustPass or SMAAPass or UberPass && p.excuted);
        Assert.Empty(Errors);
    }
}
