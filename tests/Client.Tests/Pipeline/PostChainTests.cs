/*
 * Checks the post-processing passes by what they decide, size and record, without drawing pixels.
 * Some tests run one pass by hand with a made-up status and read the commands left in its buffer;
 * others make a camera, render whole frames and read the device's draws, the shared materials and
 * the global keywords. One effect profile fills the non-null quality presets: a test either edits
 * that stored profile and applies the level again, or sets values on the running copy in
 * Asset.effectSetting. Materials, keywords and the screen size are static state, so several tests
 * first put them in the wrong state on purpose.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The post chain's decisions, sizes and recorded work, on the null device.</summary>
public class PostChainTests : PipelineTestBase
{
    private readonly NullDevice _device;
    private readonly ZynPipelineEffectProfile _profile;

    /// <summary>
    /// Two constructors are chained because arguments to the base constructor cannot use instance
    /// fields: the device and the profile are made here, so that the same two objects go both to
    /// the base and into the fields.
    /// </summary>
    public PostChainTests() : this(new NullDevice(), new ZynPipelineEffectProfile { Name = "level profile" }) { }

    /// <summary>
    /// The callback captures the parameter, not the field, which has no value yet while the base
    /// constructor runs. Empty preset slots are skipped.
    /// </summary>
    private PostChainTests(NullDevice device, ZynPipelineEffectProfile profile)
        : base(device, a => { foreach (var p in a.qualityAssetSettings) if (p != null) p.effectSetting = profile; })
    {
        _device = device;
        _profile = profile;
    }

    /// <summary>
    /// Gives the renderer's own instance, the one a rendered frame also runs. Single throws when
    /// the pass is missing or listed twice.
    /// </summary>
    private T Pass<T>() where T : ScriptablePass => Renderer.MainPasses.OfType<T>().Single();

    /// <summary>
    /// Counts from the start of the test, not per frame: a test that renders several frames has to
    /// expect a running total.
    /// </summary>
    private int Draws(string shader) => _device.Draws.Count(d => d.Shader.Name == shader);

    /// <summary>A status of a camera whose colour target is <paramref name="width"/> × <paramref name="height"/>, the level's profile in force.</summary>
    private ContextStatus Status(int width, int height) => new()
    {
        effectSetting = Asset.effectSetting,
        targetDescriptor = new RenderTextureDescriptor(width, height, RenderTextureFormat.ARGBHalf),
    };

    // ---- bloom ----

    public static TheoryData<int, int, Vector4, int[]> BloomSizes => new()
    {
        { 1920, 1080, Vector4.Zero, [960, 540, 950, 534, 940, 528, 930, 522, 920, 516] },
        { 1920, 1080, new Vector4(0.5f), [960, 540, 715, 402, 532, 299, 396, 222, 295, 165] },
        { 1920, 1080, Vector4.One, [960, 540, 480, 270, 240, 135, 120, 67, 60, 33] },
        { 1920, 1080, new Vector4(-3f, 5f, 1f, 0f), [960, 540, 950, 534, 475, 267, 237, 133, 234, 131] },
        // Level 1 would be 2 x 1: only the prefilter's level.
        { 8, 6, Vector4.One, [4, 3] },
        // A target of one pixel across: the first level is still a pixel, not a texture of none.
        { 1, 1, Vector4.Zero, [1, 1] },
    };

    [Theory]
    [MemberData(nameof(BloomSizes))]
    public void Bloom_levels_shrink_by_the_profile_s_scale_and_stop_below_two_pixels(int width, int height, Vector4 scale, int[] sizes)
    {
        // Each component of the scale governs one step down and is held to 0..1. With (-3, 5, 1,
        // 0) the width goes from 960 to 950 as for 0, is halved to 475 as for 1, halved again to
        // 237, and loses only 3 pixels in the last step to 234. Fractions are dropped: a height of
        // 267 becomes 133.
        Asset.effectSetting.bloomScale.Set(scale);
        var bloom = Pass<DrawBloomPass>();
        var status = Status(width, height);
        var context = new ScriptableRenderContext();
        // Run by hand, outside a frame, the pass leaves its commands in its own buffer, where the
        // checks below read them.
        bloom.Excute(ref context, ref status);

        // The sizes are width and height pairs, so ten numbers are five levels and the top index
        // is 4; the single pair [4, 3] gives a top of 0.
        Assert.Equal(sizes.Length / 2 - 1, bloom.top);
        for (int i = 0; i <= bloom.top; i++) Assert.Equal((sizes[2 * i], sizes[2 * i + 1]), bloom.LevelSize(i));
        var commands = bloom.commandBuffer!.Commands;
        var taken = commands.Where(c => c.Kind == RenderCommandKind.GetTemporaryRT).Select(c => (c.Descriptor.Width, c.Descriptor.Height));
        // The textures have to be taken in order from the largest to the smallest, each just as
        // big as LevelSize says.
        Assert.Equal(Enumerable.Range(0, bloom.top + 1).Select(bloom.LevelSize), taken);
        // Prefilter, the shrinking passes 1..top, then pass 5 back up: each level but the first is given back.
        var passes = commands.Where(c => c.Kind == RenderCommandKind.DrawMesh).Select(c => c.PassIndex);
        // For a top of 4 the draws are 0, 1, 2, 3, 4, 5, 5, 5, 5; for a top of 0 only the
        // prefilter is left.
        Assert.Equal([0, .. Enumerable.Range(1, bloom.top), .. Enumerable.Repeat(5, bloom.top)], passes);
        var released = commands.Where(c => c.Kind == RenderCommandKind.ReleaseTemporaryRT).Select(c => ShaderPropertyIds.NameOf(c.NameId));
        Assert.Equal(Enumerable.Range(1, bloom.top).Select(i => "bloomPyramid_" + i), released);
        // Level 0 is missing from the releases above because it holds the finished bloom, which
        // the status hands on; releasing it in this pass would leave that identifier without a
        // texture.
        Assert.Equal(new RenderTargetIdentifier("bloomPyramid_0"), status.bloomRTId);
        // Only the one-pixel row may warn. The 8 x 6 row also ends at its first level, but that is
        // an ordinary stop.
        Assert.Equal(width == 1, Warnings.Any(w => w.Contains("too small to halve")));
        bloom.commandBuffer.Clear();
    }

    public static TheoryData<Color, Vector4> Tints => new()
    {
        { Color.Black, new Vector4(1f, 1f, 1f, 2.5f) },
        { Color.White, new Vector4(1f, 1f, 1f, 2.5f) },
        // Linear (0.214, 0, 0) over its luminance 0.0455.
        { new Color(0.5f, 0f, 0f, 1f), new Vector4(1f / 0.2126729f, 0f, 0f, 2.5f) },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void The_bloom_tint_is_linear_over_its_luminance_and_white_without_one(Color tint, Vector4 expected)
    {
        Asset.effectSetting.bloomTint.Set(tint);
        // The intensity travels in the fourth component of the tint vector, hence the 2.5 in each
        // expected value.
        Asset.effectSetting.bloomIntensity.Set(2.5f);
        var bloom = Pass<DrawBloomPass>();
        var status = Status(64, 64);
        var context = new ScriptableRenderContext();
        bloom.Excute(ref context, ref status);
        // Dividing by the luminance takes the brightness out and keeps the hue: for red 0.214 /
        // (0.214 * 0.2126729) is about 4.70 whatever the red value was. Black has a luminance of
        // zero, cannot be divided by it and gets white instead. Single also demands that the tint
        // is recorded once.
        var recorded = bloom.commandBuffer!.Commands.Single(c => c.Kind == RenderCommandKind.SetGlobalVector && c.NameId == Shader.PropertyToID("_Tint")).Vector;
        Assert.True(Vector4.Distance(expected, recorded) < 1e-3f, $"expected {expected}, got {recorded}");
        var parameters = bloom.commandBuffer.Commands.Single(c => c.Kind == RenderCommandKind.SetGlobalVector && c.NameId == Shader.PropertyToID("_Params")).Vector;
        Assert.Equal(65472f, parameters.Y);
        bloom.commandBuffer.Clear();
    }

    // ---- colour grading ----

    [Fact]
    public void The_table_is_built_for_a_new_profile_or_on_request_and_kept_otherwise()
    {
        var other = new ZynPipelineEffectProfile { Name = "other" };
        // The pass remembers in builtProfile the profile its table was made from, and the totals
        // of builder draws below show when it decides to build again.
        var adjust = Pass<DrawColorAdjustPass>();
        const string builder = "Zyn/Standard/LutBuilder";
        MakeCamera("cam");

        RenderSystem.RenderFrame();
        Assert.Equal(1, Draws(builder));
        // The table is a strip of 32 slices of 32 x 32 texels, so 1024 x 32: the first two
        // components are the size of a texel, the third is the last slice's index, 31. The fourth
        // is the exposure factor, 1 for an exposure of 0.
        Assert.Equal(new Vector4(1f / 1024f, 1f / 32f, 31f, 1f), adjust.scaleOffset);
        Assert.Equal(_profile.InstanceId, adjust.builtProfile);

        RenderSystem.RenderFrame();
        Assert.Equal(1, Draws(builder));

        // Two changes make two builds, from 1 to 3. Setting null goes back to the level's profile,
        // whose table has to be built again although it existed before, since only the latest one
        // is kept.
        Asset.SetSceneEffectProfile(other, false);
        RenderSystem.RenderFrame();
        Asset.SetSceneEffectProfile(null, false);
        RenderSystem.RenderFrame();
        Assert.Equal(3, Draws(builder));

        // Values of the profile in use wait for a forced rebuild (a script's call here), the exposure factor too.
        Asset.effectSetting.postExposure.Set(1f);
        RenderSystem.RenderFrame();
        Assert.Equal(3, Draws(builder));
        Assert.Equal(1f, adjust.scaleOffset.W);
        using (var lua = new Engine.Scripting.ScriptState())
        {
            Client.ClientScriptBindings.RegisterAll(lua);
            lua.DoString("DrawColorAdjustPass.ForceRebuildLut()", "rebuild");
        }
        // Two frames but one more draw: the first frame uses the request up, and the second finds
        // nothing to do. The new exposure of 1 arrives with that build as a factor of 2.
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        Assert.Equal(4, Draws(builder));
        Assert.Equal(2f, adjust.scaleOffset.W);

        // Grading off gives the table back; on again builds a new one.
        var first = adjust.lut.rt;
        Asset.effectSetting.colorGradingEnable.Set(false);
        RenderSystem.RenderFrame();
        Assert.False(adjust.lut.isActive);
        // With no profile remembered, the unchanged profile counts as new when grading comes back,
        // which gives the fifth build below.
        Assert.Equal(-1, adjust.builtProfile);
        Asset.effectSetting.colorGradingEnable.Set(true);
        RenderSystem.RenderFrame();
        Assert.Equal(5, Draws(builder));
        Assert.True(adjust.lut.isActive);
        // The second table takes the place of the first in this count, so a first table that was
        // never given back would show as one texture too many.
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        Assert.NotNull(first);
        Assert.Empty(Errors);
    }

    [Fact]
    public void While_grading_is_off_nothing_piles_up_in_the_pass_s_buffer_and_its_keyword_is_off()
    {
        MakeCamera("cam");
        // One frame with grading on comes first, so that the pass has a table and has used its
        // buffer before it is switched off.
        RenderSystem.RenderFrame();
        // Switched on by hand, so that finding it off at the end proves that the frames turn it
        // off, not merely that they never turned it on.
        Shader.EnableKeyword(KeywordStrings.COLORGRADING_ENABLE);
        Asset.effectSetting.colorGradingEnable.Set(false);
        // A single command left behind per frame would add up to a thousand here; the buffer has
        // to be empty, not just small.
        for (int i = 0; i < 1000; i++) RenderSystem.RenderFrame();
        Assert.Empty(Pass<DrawColorAdjustPass>().commandBuffer!.Commands);
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings.COLORGRADING_ENABLE));
    }

    [Fact]
    public void The_builder_gets_the_profile_s_values_its_tone_mapping_alone_and_default_curves_for_clear_bits()
    {
        MakeCamera("cam");
        var mat = CoreUtils.lutBuilderMat;
        // A leftover keyword of another tone mapping. The mode None set next must remove it, or
        // the material would carry on with ACES.
        mat.EnableKeyword(KeywordStrings._TONEMAP_ACES);
        Asset.tonemapMode = TonemapMode.None;
        Asset.effectSetting.hueShift.Set(90f);
        Asset.effectSetting.saturation.Set(-50f);
        Asset.effectSetting.contrast.Set(25f);
        // 2 has only the second bit set, which belongs to the red curve. The master curve's bit is
        // clear, so the builder must get a default texture in place of the profile's own.
        _profile.colorCurves.activeFlag = 2;
        RenderSystem.RenderFrame();

        Assert.Empty(mat.ShaderKeywords);
        // Hue is a fraction of a full turn, 90 / 360 = 0.25. Saturation and contrast are
        // percentages around 1: 1 - 50 / 100 = 0.5 and 1 + 25 / 100 = 1.25.
        Assert.Equal(new Vector4(0.25f, 0.5f, 1.25f, 0f), mat.GetVector("_HueSatCon"));
        // The second and third components are half a texel of the 1024 x 32 strip; 32 / 31
        // stretches the texel centres so that the first and last entries stand for 0 and 1
        // exactly.
        Assert.Equal(new Vector4(32f, 0.5f / 1024f, 0.5f / 32f, 32f / 31f), mat.GetVector("_Lut_Params"));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), mat.GetVector("_Shadows"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0f), mat.GetVector("_SplitShadows"));
        Assert.Same(_profile.colorCurves.red.GetTexture(), mat.GetTexture("_CurveRed"));
        Assert.NotSame(_profile.colorCurves.master.GetTexture(), mat.GetTexture("_CurveMaster"));

        Asset.tonemapMode = TonemapMode.Neutral;
        // The profile stays the same, which by itself starts no new build, so the changed tone
        // mapping is brought to the material by request.
        DrawColorAdjustPass.ForceRebuildLut();
        RenderSystem.RenderFrame();
        Assert.Equal([KeywordStrings._TONEMAP_NEUTRAL], mat.ShaderKeywords);
    }

    // ---- SMAA ----

    public static TheoryData<AntialiasingQuality[], Vector4, Vector4, bool> SmaaPresets => new()
    {
        { [AntialiasingQuality.Low], new Vector4(0.15f, 0.01f, 4f, 8f), new Vector4(25f, 2f, 0f, 0f), false },
        { [AntialiasingQuality.High, AntialiasingQuality.Medium], new Vector4(0.1f, 0.01f, 8f, 8f), new Vector4(25f, 2f, 0f, 0f), false },
        { [AntialiasingQuality.High, AntialiasingQuality.Medium, AntialiasingQuality.High], new Vector4(0.1f, 0.01f, 16f, 8f), new Vector4(25f, 2f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(SmaaPresets))]
    public void SMAA_applies_the_preset_of_the_current_quality(AntialiasingQuality[] qualities, Vector4 params1, Vector4 params2, bool keywords)
    {
        Asset.aaSetting = AASetting.SMAA;
        var smaa = Pass<SMAAPass>();
        var camera = MakeCamera("cam");
        // Each quality gets a frame of its own on the same shared material, so the last one must
        // overwrite what the earlier ones left. High then Medium has to end with both keywords off
        // again, and a return to High has to switch them back on.
        foreach (var q in qualities)
        {
            Asset.antialiasingQuality = q;
            RenderSystem.RenderFrame();
        }
        Assert.True(smaa.excuted);
        Assert.Equal(params1, CoreUtils.smaaMat.GetVector("_Params1"));
        Assert.Equal(params2, CoreUtils.smaaMat.GetVector("_Params2"));
        Assert.Equal(keywords, Shader.IsKeywordEnabled(SMAAPass.USE_DIAG_SEARCH));
        Assert.Equal(keywords, Shader.IsKeywordEnabled(SMAAPass.USE_CORNER_DETECTION));
        // The vector mixes sizes and their inverses: Z is the width in pixels, Y is one over the
        // height.
        var metrics = CoreUtils.smaaMat.GetVector("_Metrics");
        Assert.Equal(camera.PixelRect.width, metrics.Z);
        Assert.Equal(1f / camera.PixelRect.height, metrics.Y, 6);
        // The pass's temporary targets have to be given back by the end of the frame, or each
        // frame would hold more.
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
    }

    public static TheoryData<bool, AASetting, bool, bool> SmaaActivation => new()
    {
        { true, AASetting.SMAA, false, true },
        { false, AASetting.SMAA, false, false },
        { true, AASetting.SMAA, true, false },
        { true, AASetting.FXAA, false, false },
        { true, AASetting.Disabled, false, false },
    };

    [Theory]
    [MemberData(nameof(SmaaActivation))]
    public void SMAA_runs_only_for_an_enabled_profile_that_chose_it_with_post_effects_on(bool profileOn, AASetting aa, bool noPost, bool runs)
    {
        Asset.aaSetting = aa;
        Asset.noPostEffect = noPost;
        // This empties the stored preset only; applying the current level again on the next line
        // is what brings the missing profile into force.
        if (!profileOn) Asset.qualityAssetSettings[(int)Asset.qualityLevel]!.effectSetting = null;
        Asset.SetQualityLevel(Asset.qualityLevel, false);
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        Assert.Equal(runs, Pass<SMAAPass>().excuted);
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, 0, 0.25f, 0f)]
    [InlineData(2, 0, 0f, 0.25f)]
    [InlineData(1, 2, 0.125f, 0.125f)]
    [InlineData(3, 3, 0f, 0f)]
    public void The_area_of_a_one_pixel_run_follows_the_bend_of_its_ends(int e1, int e2, float own, float other)
    {
        // Both distances are 0, so the run is one pixel long. With one bent end the line falls
        // from 0.5 to 0 across the pixel, an average of 0.25. With ends bent to opposite sides it
        // crosses in the middle and leaves a triangle of 0.5 * 0.5 / 2 = 0.125 on each side. An
        // end bent both ways (3) counts as unbent.
        var (a, b) = SmaaLookupTextures.Area(e1, e2, 0, 0);
        Assert.Equal(own, a, 3);
        Assert.Equal(other, b, 3);
    }

    [Fact]
    public void Along_a_long_run_the_area_falls_off_away_from_the_bent_end()
    {
        // The two distances add up to 7, so each call asks for another pixel of the same run of
        // eight, bent only at its first end.
        var areas = Enumerable.Range(0, 8).Select(d => SmaaLookupTextures.Area(1, 0, d, 7 - d).own).ToArray();
        Assert.All(areas.Zip(areas.Skip(1)), pair => Assert.True(pair.First > pair.Second));
        // The line's height at the middle of the first pixel, half a pixel along the eight: 0.5 *
        // (1 - 0.0625) = 0.46875.
        Assert.Equal(0.5f * (1f - 0.5f / 8f), areas[0], 3);
        Assert.Equal([2, 1, 0, 0], new[] { 1f, 0.75f, 0.25f, 0f }.Select(SmaaLookupTextures.Continuing));
    }

    // Worked by hand from the line through the middles of a staircase's edges: unbent it cuts an eighth off each
    // pixel; bent half a pixel down at the upper end (2) and up at the lower end (1) it is one straight line,
    // reaching -0.5 and +0.5 a quarter of a run pixel past the run's ends.
    [Theory]
    [InlineData(0, 0, 3, 4, 1f / 8, 1f / 8, 1f / 8)]
    [InlineData(2, 1, 0, 0, 1f / 16, 1f / 16, 7f / 16)]
    [InlineData(2, 1, 0, 1, 1f / 48, 3f / 16, 11f / 24)]
    [InlineData(2, 1, 1, 0, 3f / 16, 1f / 48, 3f / 16)]
    [InlineData(0, 1, 0, 3, 9f / 64, 49f / 576, 1f / 8)]
    public void The_area_around_a_diagonal_run_follows_the_line_through_its_staircase(int e1, int e2, int d1, int d2, float own, float below, float left)
    {
        // The second and third rows of one-sided distances mirror each other: going from (0, 1) to
        // (1, 0) swaps the pixel's own area with the one below, 1/48 and 3/16.
        var (o, b, l) = SmaaLookupTextures.DiagonalArea(e1, e2, d1, d2);
        Assert.Equal(own, o, 4);
        Assert.Equal(below, b, 4);
        Assert.Equal(left, l, 4);
    }

    // ---- the combine ----

    private IEnumerable<string> UberKeywordsOn => UberPass.EffectKeywords.Where(Shader.IsKeywordEnabled);

    [Fact]
    public void With_post_effects_off_the_combine_switches_every_effect_keyword_off_and_still_draws()
    {
        // All are switched on first, because keywords are global and the combine has to clear
        // those that anything else left on.
        foreach (var k in UberPass.EffectKeywords) Shader.EnableKeyword(k);
        Asset.noPostEffect = true;
        Asset.renderScale = 0.5f;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        Assert.True(Pass<UberPass>().excuted);
        Assert.Empty(UberKeywordsOn);
        // Exactly one draw is allowed, and it has to use the plain combine: without effects the
        // picture still has to reach its target through this pass.
        Assert.Single(_device.Draws, d => d.Shader.Name == "Zyn/Standard/Uber" && d.PassName == "Combine");
    }

    [Fact]
    public void With_effects_on_the_keywords_follow_the_effects_and_the_level_s_anti_aliasing()
    {
        _profile.sunShaftEnable = false;
        _profile.depthOfFieldEnable = true;
        // The fields above belong to the stored profile. Applying the level again copies them into
        // the running settings, which the passes read.
        Asset.SetQualityLevel(Asset.qualityLevel, false);
        Asset.aaSetting = AASetting.FXAA3_HIGH;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        // The whole list is compared, so an extra keyword fails too, such as the one for the sun
        // shafts switched off above.
        Assert.Equal([KeywordStrings.BLOOM_ENABLE, KeywordStrings.COLORGRADING_ENABLE, KeywordStrings.FXAA3_HIGH, KeywordStrings.DEPTH_OF_FIELD_ENABLE],
            UberKeywordsOn.OrderBy(k => Array.IndexOf(UberPass.EffectKeywords, k)));
        // The combine finds the table through a global texture name, so that name must lead to the
        // very texture the grading pass built.
        Assert.Same(Pass<DrawColorAdjustPass>().lut.rt, Shader.GetGlobalTexture(Shader.PropertyToID(KeywordStrings._InternalLut)));
    }

    [Theory]
    [InlineData(false, AASetting.FXAA3_HIGH, new[] { "Combine" })]
    [InlineData(false, AASetting.FXAA, new[] { "Combine" })]
    [InlineData(true, AASetting.FXAA3_HIGH, new[] { "CombineForFxaa3", "Fxaa3" })]
    [InlineData(true, AASetting.Disabled, new[] { "CombineForFxaa3" })]
    public void The_final_draw_s_pass_follows_the_FXAA_set_up(bool optimized, AASetting aa, string[] passes)
    {
        Asset.UseOptimizedFXAA3High = optimized;
        Asset.aaSetting = aa;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        // The order counts as well: the optimized set-up first combines and then smooths in a
        // second draw. With anti-aliasing disabled it keeps its own combine pass and only drops
        // the second draw.
        Assert.Equal(passes, _device.Draws.Where(d => d.Shader.Name == "Zyn/Standard/Uber").Select(d => d.PassName));
    }

    [Theory]
    [InlineData(RadialBlurQuality.Low, 4)]
    [InlineData(RadialBlurQuality.Medium, 6)]
    [InlineData(RadialBlurQuality.High, 8)]
    public void Radial_blur_takes_more_samples_at_a_higher_quality(RadialBlurQuality quality, int samples)
    {
        _profile.radialBlurEnable = true;
        _profile.radialBlurQuality = quality;
        _profile.vignetteEnable = true;
        _profile.vignetteRounded = true;
        Asset.SetQualityLevel(Asset.qualityLevel, false);
        var camera = MakeCamera("cam");
        RenderSystem.RenderFrame();
        var mat = CoreUtils.uberMat;
        Assert.Equal(samples, mat.GetInt("_RadialBlurSamples"));
        // For a rounded vignette the fourth component is the width over the height, which keeps
        // the circle round on a wide picture.
        Assert.Equal(camera.PixelRect.width / camera.PixelRect.height, mat.GetVector("_Vignette_Params1").W, 5);
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings.RADIALBLUR_ENABLE));
        Assert.Equal(Vector4.Zero, mat.GetVector("_Ripple_Params1"));
    }

    [Fact]
    public void Sun_shafts_in_a_scene_without_lights_warn_once_per_profile()
    {
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        Asset.SetSceneEffectProfile(new ZynPipelineEffectProfile { Name = "scene" }, false);
        RenderSystem.RenderFrame();
        // Three frames give two warnings: the second frame repeats the level's profile and stays
        // silent, the third brings a new profile and warns again. The missing light does not
        // switch the effect's keyword off.
        Assert.Equal(2, Warnings.Count(w => w == UberPass.NoLightWarning));
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings.SUNSHAFT_ENABLE));
    }

    [Fact]
    public void A_render_scale_changed_since_set_up_re_creates_the_depth_target_at_the_new_size()
    {
        // A scene-only camera takes the scene scale (1); the combine goes by the asset's render scale.
        Asset.renderScale = 0.5f;
        // The screen size is static and outlives the test, so it is kept here and put back in the
        // finally block even when the frame throws.
        var width = Screen.Width;
        var height = Screen.Height;
        Screen.SetSize(200, 100);
        try
        {
            MakeCamera("cam").CullingMask = 1;
            RenderSystem.RenderFrame();
        }
        finally
        {
            Screen.SetSize(width, height);
        }
        var combine = _device.Draws.Single(d => d.Shader.Name == "Zyn/Standard/Uber");
        // Half of 200 x 100. Colour and depth are bound together for the draw, so a depth target
        // left at the scene's full scale would not match.
        Assert.Equal((100, 50), (combine.Target!.Width, combine.Target.Height));
        Assert.Equal((100, 50), (combine.DepthTarget!.Width, combine.DepthTarget.Height));
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
    }

    // ---- blits ----

    [Fact]
    public void A_blit_onto_its_own_source_reads_a_copy_of_it()
    {
        var cmd = new CommandBuffer();
        var target = new RenderTargetIdentifier("_SelfTarget");
        SimpleBlitter.Blit(cmd, target, target, new Vector4(1f, 1f, 0f, 0f), CoreUtils.lutBuilderMat, 0, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

        var blitTexId = Shader.PropertyToID(KeywordStrings._BlitTex);
        RenderTargetIdentifier bound = default, read = default;
        // Replays the recorded state: each command may change what is bound for drawing or what is
        // read, and at each draw the two must differ, since a texture cannot be read reliably
        // while it is drawn to.
        foreach (var c in cmd.Commands)
        {
            if (c.Kind == RenderCommandKind.SetRenderTarget) bound = c.Target;
            if (c.Kind == RenderCommandKind.SetGlobalTexture && c.NameId == blitTexId) read = c.Target;
            if (c.Kind == RenderCommandKind.DrawMesh) Assert.NotEqual(bound, read);
        }
        var copy = cmd.Commands.Single(c => c.Kind == RenderCommandKind.GetTemporaryRTLike);
        Assert.Equal(target, copy.Target);
        // The copy has to live until the last draw has read it, so its release comes at the very
        // end.
        Assert.Equal(RenderCommandKind.ReleaseTemporaryRT, cmd.Commands[^1].Kind);
        // One draw fills the copy and the other draws from it back onto the target.
        Assert.Equal(2, cmd.Commands.Count(c => c.Kind == RenderCommandKind.DrawMesh));
    }
}
