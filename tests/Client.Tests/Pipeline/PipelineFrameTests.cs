/*
 * Drives the whole pipeline on a null device and checks which cameras and passes run, in what
 * order, with which status and into which targets. Most tests set Asset, make cameras, call
 * RenderSystem.RenderFrame and then read the device's draws and clears or the journal kept by
 * recording passes. Others call CreateContextStatus through StatusOf and look at the decisions
 * without a frame. The second class changes the device capabilities and checks the format
 * fallbacks, the environment check and the light limits.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The frame, the cameras' statuses, the pass lists and the camera targets, on the null device.</summary>
public class PipelineFrameTests : PipelineTestBase
{
    private readonly NullDevice _device;
    /// <summary>
    /// Filled by the recording passes as label@camera, in the order they run.
    /// </summary>
    private readonly List<string> _journal = new();

    public PipelineFrameTests() : this(new NullDevice()) { }

    // Every preset names a profile, as the shipped presets from Medium up do.
    private PipelineFrameTests(NullDevice device)
        : base(device, a => { foreach (var p in a.qualityAssetSettings) if (p != null) p.effectSetting = new ZynPipelineEffectProfile(); })
        => _device = device;

    /// <summary>The draws that put a camera's picture into its own target: the end-of-frame blit, or the final combine when it draws there itself.</summary>
    private List<DrawRecord> FinalBlits => _device.Draws.Where(d => d.Shader.Name == "Zyn/Standard/FinalBlit"
        || (d.Shader.Name == "Zyn/Standard/Uber" && (d.Target == null || !d.Target.Name.StartsWith("__", StringComparison.Ordinal)))).ToList();

    /// <summary>
    /// Collects the names while the frame runs, so the result is the order in which cameras really
    /// begin and not the order of a sorted list.
    /// </summary>
    private List<string> CamerasRendered()
    {
        var order = new List<string>();
        RenderPipelineManager.BeginCameraRendering += (_, c) => order.Add(c.Name);
        RenderSystem.RenderFrame();
        return order;
    }

    /// <summary>
    /// Depths are cut to whole numbers before sorting: 1.9 and 1.1 both become 1, and -0.5 and 0.5
    /// both become 0, so these pairs keep their order. The last row fixes that values beyond the
    /// integer range go to the ends and NaN lands between them.
    /// </summary>
    public static TheoryData<float[], string[]> DepthOrders => new()
    {
        { [1.9f, 1.1f], ["c0", "c1"] },
        { [-0.5f, 0.5f], ["c0", "c1"] },
        { [3f, -2f, 1f], ["c1", "c2", "c0"] },
        { [float.MaxValue, float.MinValue, float.NaN], ["c1", "c2", "c0"] },
    };

    [Theory]
    [MemberData(nameof(DepthOrders))]
    public void Cameras_sort_by_truncated_depth_and_equal_keys_keep_their_order(float[] depths, string[] expected)
    {
        // The name carries the position in the input, which is what makes the order of equal keys
        // visible.
        var cameras = depths.Select((d, i) => MakeCamera("c" + i, d)).ToList();
        ZynRenderPipeline.SortByDepth(cameras);
        Assert.Equal(expected, cameras.Select(c => c.Name));
    }

    [Fact]
    public void Cameras_are_drawn_in_depth_order()
    {
        MakeCamera("late", 3f);
        MakeCamera("early", -2f);
        Assert.Equal(["early", "late"], CamerasRendered());
    }

    [Fact]
    public void Target_texture_cameras_come_after_the_on_screen_ones_each_with_its_own_end_of_frame()
    {
        // With the switch on, a camera with a target texture runs the short list of RTPasses
        // instead of the full path whose final blit is checked here.
        Asset.RenderToRTNoPostEffect = false;
        var texture = new RenderTexture(32, 32, 24);
        // The depth of -10 would put this camera first if depth alone decided.
        MakeCamera("texture", -10f, texture);
        MakeCamera("screen", 5f);

        Assert.Equal(["screen", "texture"], CamerasRendered());
        // A null target stands for the screen.
        Assert.Equal([null, texture], FinalBlits.Select(d => d.Target));
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void A_frame_without_cameras_only_sets_the_frame_values_and_submits()
    {
        int contexts = 0;
        // A frame with one submit and no cameras adds 1 and anything else adds 100, so a total of
        // 1 proves both conditions and that the event came only once.
        RenderPipelineManager.EndContextRendering += (c, cams) => contexts += c.SubmitCount == 1 && cams.Count == 0 ? 1 : 100;
        Frames(1, 0.25);
        Assert.Equal(1, contexts);
        Assert.Empty(_device.Draws);
        // After 0.25 seconds the components are the time divided by 20, the time itself, twice and
        // three times the time.
        Assert.Equal(new Vector4(0.0125f, 0.25f, 0.5f, 0.75f), Shader.GetGlobalVector("_Time"));
        // The delta and its inverse, 1 / 0.25 = 4, stand here twice.
        Assert.Equal(new Vector4(0.25f, 4f, 0.25f, 4f), Shader.GetGlobalVector(BuiltinShaderValues.DeltaTime));
    }

    [Fact]
    public void Two_on_screen_base_cameras_both_reach_the_screen_and_leave_nothing_held()
    {
        // Below full scale the cameras render into their own targets first, so both have to be
        // brought to the screen by a blit.
        Asset.renderScale = 0.8f;
        var left = MakeCamera("left", 0f);
        left.Rect = new Rect(0f, 0f, 0.5f, 1f);
        var right = MakeCamera("right", 1f);
        right.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        RenderSystem.RenderFrame();

        var blits = FinalBlits;
        Assert.Equal(2, blits.Count);
        Assert.All(blits, b => Assert.Null(b.Target));
        // Each blit is confined to its own camera's half; a full viewport on the second would wipe
        // out the first.
        Assert.Equal([left.PixelRectInt, right.PixelRectInt], blits.Select(b => b.Viewport));
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        Assert.Empty(Errors);
    }

    [Fact]
    public void More_than_ten_base_cameras_are_drawn_every_frame_with_one_warning()
    {
        // Two cameras exceed the ten names and two frames are drawn, yet one warning is expected
        // for all of it. The device keeps its records across frames, hence 24 blits.
        for (int i = 0; i < 12; i++) MakeCamera("c" + i, i);
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        Assert.Equal(24, FinalBlits.Count);
        Assert.Single(Warnings, w => w.Contains("past the 10 camera target names"));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void An_overlay_camera_with_a_target_texture_takes_its_own_targets()
    {
        Asset.RenderToRTNoPostEffect = false;
        // Below scale 1 no camera draws straight into its own target.
        Asset.renderScale = 0.9f;
        var texture = new RenderTexture(16, 16, 24);
        MakeCamera("base", 0f);
        // Clearing only depth would make this an overlay that draws on over the camera before it;
        // its target texture is what calls for separate targets.
        MakeCamera("overlay into texture", 1f, texture, CameraClearFlags.Depth);

        RenderSystem.RenderFrame();

        Assert.Contains(FinalBlits, b => b.Target == texture);
        Assert.Empty(Errors);
        // The texture camera comes last in the frame, so the last colour clear is its own:
        // transparent, and in an intermediate target, neither the screen nor the texture.
        var colourClear = _device.Clears.Last(c => c.Color);
        Assert.Equal(Color.Clear, colourClear.Background);
        Assert.NotNull(colourClear.Target);
        Assert.NotSame(texture, colourClear.Target);
    }

    [Fact]
    public void A_solid_colour_base_camera_clears_to_its_background_in_linear_space()
    {
        var camera = MakeCamera("cam");
        camera.BackgroundColor = new Color(0.5f, 0.25f, 1f, 0.3f);
        RenderSystem.RenderFrame();
        var clear = _device.Clears.First(c => c.Color && c.Target?.Name == "__ColorTarget0");
        // The background is given as a gamma colour while the target holds linear values, so the
        // clear has to convert it.
        Assert.Equal(camera.BackgroundColor.Linear, clear.Background);
        Assert.True(clear.Depth);
    }

    /// <summary>
    /// Adds one recorder at the end of each pass list, so that the journal shows which lists ran.
    /// Other tests fetch these recorders with [^1], which holds only as long as nothing is added
    /// after them.
    /// </summary>
    private void AddRecorders()
    {
        Renderer.PrePasses.Add(Recorder("pre"));
        Renderer.MainPasses.Add(Recorder("main"));
        Renderer.UIPasses.Add(Recorder("ui"));
        Renderer.SpecalCameraPasses.Add(Recorder("special"));
        Renderer.RTPasses.Add(Recorder("rt"));
    }

    private RecordingPass Recorder(string label)
    {
        var pass = new RecordingPass(_journal, label) { name = label, WithCamera = true };
        // A pass added from outside gets no Init from the renderer's own setup, so it is done
        // here.
        pass.Init(Renderer);
        return pass;
    }

    public enum CameraKind
    {
        IntoTextureWithoutPostEffects,
        OnScreenSceneAndUI,
        Special,
        UIOnly,
        SceneOnly,
    }

    public static TheoryData<CameraKind, string[]> ListCases => new()
    {
        { CameraKind.IntoTextureWithoutPostEffects, ["rt"] },
        { CameraKind.OnScreenSceneAndUI, ["pre", "main", "ui"] },
        { CameraKind.Special, ["pre", "main", "special", "ui"] },
        { CameraKind.UIOnly, ["ui"] },
        { CameraKind.SceneOnly, ["pre", "main"] },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void The_camera_status_picks_the_lists_that_run_in_their_fixed_order(CameraKind kind, string[] expected)
    {
        AddRecorders();
        Asset.RenderToRTNoPostEffect = true;
        var camera = MakeCamera("cam", target: kind == CameraKind.IntoTextureWithoutPostEffects ? new RenderTexture(8, 8, 24) : null);
        int ui = 1 << Layers.NameToLayer("UI");
        // A mask of -1 covers all layers, the UI included; 1 is layer 0 alone. The lists are
        // chosen by what the mask contains.
        camera.CullingMask = kind switch
        {
            CameraKind.UIOnly => ui,
            CameraKind.SceneOnly => 1,
            _ => -1,
        };
        // The status is passed by reference, so the flag set here is already in place when the
        // lists are picked.
        if (kind == CameraKind.Special) ZynRenderPipeline.OnCreateContexCallBack = (ref ContextStatus s, Camera _) => s.renderingSpecialCamera = true;

        RenderSystem.RenderFrame();

        // The order of the entries counts too: the special list runs between the main and the UI
        // list.
        Assert.Equal(expected.Select(e => e + "@cam"), _journal);
    }

    [Fact]
    public void The_renderers_own_passes_run_in_list_order_by_their_names()
    {
        Asset.HasPreZPass = true;
        Asset.HasOutLinePass = false;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        Assert.Equal(["DrawMainLightPass", "AdditionalLightsShadowCasterPass", "DrawPerObjectShadowPass", "DrawCharacterShadowPass", "DrawGroundBlendRTPass",
            "DrawBeforeOpaquePass"], Renderer.PrePasses.Select(p => p.name));
        // The expected flags further down are matched to these names by position: the 22nd is
        // SMAAPass and its flag is false. A pass that is added or moved needs a change in both
        // arrays, and tests that insert at a fixed index depend on this order as well.
        Assert.Equal(["DrawPreZPass", "CopyPreZDepthPass", "DrawScreenSpaceShadowMapPass", "DrawOpaquePass", "DrawOutlinePass", "DrawAfterOpaquePass",
            "DrawSkyboxPass", "DrawDiyCloudPass", "CopyColorPass", "CopyDepthPass", "PlaneSSRPass", "SSAOPass", "BeforeTransParentPass",
            "DrawLowResTransparentPass", "DrawTransparentPass", "DrawAfterTransParentPass", "DrawDistortionMaskPass", "DrawBlurPass", "SunShaftPass",
            "DrawBloomPass", "DrawColorAdjustPass", "SMAAPass", "DrawDepthOfFieldPass", "UberPass", "DrawBeforeUIPass"],
            Renderer.MainPasses.Select(p => p.name));
        Assert.Equal(["DrawUIBlurPass", "DrawOnlyUIPass"], Renderer.UIPasses.Select(p => p.name));
        Assert.Equal(["DrawCullingMaskPass"], Renderer.SpecalCameraPasses.Select(p => p.name));
        Assert.Equal(["DrawRTPass"], Renderer.RTPasses.Select(p => p.name));
        // The outline pass is off, and so is the HUD pass by default; the default profile blooms and grades,
        // the level anti-aliases with FXAA (in the combine), not SMAA; the scene effects are off (the sun shafts
        // for want of a light).
        Assert.Equal([true, false, false, true, false, true, true, false, true, true, false, false, true, false, true, true, false, false, false, true, true,
                false, false, true, false],
            Renderer.MainPasses.Select(p => p.excuted));
        // The list of special camera passes is not run for an ordinary camera, so its pass stays
        // unexecuted.
        Assert.False(Renderer.SpecalCameraPasses[0].excuted);
    }

    public static TheoryData<bool> RelativeCases => new() { true, false };

    [Theory]
    [MemberData(nameof(RelativeCases))]
    public void A_camera_drawn_into_its_texture_sees_its_own_camera_relative_matrices(bool relative)
    {
        AddRecorders();
        Asset.RenderToRTNoPostEffect = true;
        Asset.useCameraRelativeRendering = relative;
        int minusId = Shader.PropertyToID("relative_MinusCameraMatrix");
        // A known starting value: if the matrix is still the identity in the second case, the
        // frame has not written to it.
        Shader.SetGlobalMatrix(minusId, Matrix4x4.Identity);
        // A second camera that is drawn first, so that matrices left over from it would show up in
        // the texture camera's pass.
        MakeCamera("screen", 0f);
        var camera = MakeCamera("texture", 1f, new RenderTexture(8, 4, 24));
        camera.Transform.Position = new Vector3(3f, 1f, 2f);
        // Read inside the pass, because the global may have changed again by the end of the frame.
        Matrix4x4 seen = default;
        ((RecordingPass)Renderer.RTPasses[^1]).Seen = _ => seen = Shader.GetGlobalMatrix(minusId);

        RenderSystem.RenderFrame();

        // The matrix moves the world by the negated camera position, so (3, 1, 2) becomes a
        // translation of (-3, -1, -2).
        Assert.Equal(relative ? Matrix4x4.CreateTranslation(-3f, -1f, -2f) : Matrix4x4.Identity, seen);
    }

    /// <summary>
    /// A negative shadow distance becomes 0, and one of 500 is cut to the far plane at 300. A
    /// camera that sees only the UI needs neither shadows nor lights, so both are 0 whatever the
    /// asset says.
    /// </summary>
    public static TheoryData<float, float, bool, float, int> CullingCases => new()
    {
        // shadow distance, far clip, UI only, expected distance, expected lights (-1: the platform limit + 1)
        { -1f, 1000f, false, 0f, -1 },
        { 500f, 300f, false, 300f, -1 },
        { 50f, 1000f, false, 50f, -1 },
        { 50f, 1000f, true, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Culling_takes_its_shadow_distance_and_light_count_from_the_camera_and_the_asset(float shadowDistance, float far, bool uiOnly,
        float expectedDistance, int expectedLights)
    {
        AddRecorders();
        Asset.shadowDistance = shadowDistance;
        var camera = MakeCamera("cam");
        camera.FarClipPlane = far;
        if (uiOnly) camera.CullingMask = 1 << Layers.NameToLayer("UI");
        ScriptableCullingParameters seen = default;
        // Two lists are tapped because a camera that draws only the UI never runs the pre passes,
        // and without the second tap nothing would be seen in that case.
        foreach (var list in new[] { Renderer.PrePasses, Renderer.UIPasses })
            ((RecordingPass)list[^1]).Seen = s => seen = s.cullingParameters;

        RenderSystem.RenderFrame();

        Assert.Equal(expectedDistance, seen.ShadowDistance);
        // The limit counts additional lights only, so the culling asks for one more than that.
        Assert.Equal(expectedLights < 0 ? ZynRenderPipeline.maxVisibleAdditionalLights + 1 : expectedLights, seen.MaximumVisibleLights);
        Assert.NotEqual(CullingOptions.None, seen.CullingOptions);
    }

    [Fact]
    public void A_camera_that_renders_ui_is_culled_without_options_when_the_asset_says_so()
    {
        AddRecorders();
        Asset.UICullingOptionNone = true;
        MakeCamera("cam");
        ScriptableCullingParameters seen = default;
        ((RecordingPass)Renderer.PrePasses[^1]).Seen = s => seen = s.cullingParameters;
        RenderSystem.RenderFrame();
        Assert.Equal(CullingOptions.None, seen.CullingOptions);
    }

    /// <summary>
    /// Builds the status of one camera without rendering. The renderer's camera list is normally
    /// there during a frame, so it is filled here first, with the camera alone if no list is given.
    /// The index has to be the camera's position in that list.
    /// </summary>
    private ContextStatus StatusOf(Camera camera, int index = 0, bool mainScene = true, params Camera[] list)
    {
        Renderer.cameras = list.Length > 0 ? list.ToList() : [camera];
        return Pipeline.CreateContextStatus(camera, index, mainScene);
    }

    [Fact]
    public void The_first_camera_and_cameras_that_clear_colour_are_base_cameras()
    {
        var first = MakeCamera("first", clear: CameraClearFlags.Depth);
        var solid = MakeCamera("solid");
        var depth = MakeCamera("depth", clear: CameraClearFlags.Depth);
        var nothing = MakeCamera("nothing", clear: CameraClearFlags.Nothing);
        Camera[] all = [first, solid, depth, nothing];
        // This camera clears only depth and is a base camera purely for being at index 0; the
        // camera at index 2 with the same clear flags is not.
        Assert.True(StatusOf(first, 0, true, all).isBaseCamera);
        Assert.True(StatusOf(solid, 1, true, all).isBaseCamera);
        Assert.False(StatusOf(depth, 2, true, all).isBaseCamera);
        Assert.False(StatusOf(nothing, 3, true, all).isBaseCamera);
    }

    [Fact]
    public void A_camera_that_renders_ui_or_into_a_texture_uses_the_render_scale_and_a_scene_camera_the_scene_scale()
    {
        Asset.renderScale = 0.75f;
        Asset.renderSceneScale = 0.5f;
        var scene = MakeCamera("scene");
        scene.CullingMask = 1;
        var withUi = MakeCamera("ui");
        Assert.Equal(0.5f, StatusOf(scene).renderScale);
        // The same camera with the same mask gets the other scale once it is not treated as part
        // of the main scene.
        Assert.Equal(0.75f, StatusOf(scene, mainScene: false).renderScale);
        Assert.Equal(0.75f, StatusOf(withUi).renderScale);
        var status = StatusOf(scene);
        // The cast cuts the fraction off, so a scaled width of 50.5 gives 50 pixels.
        Assert.Equal((int)(0.5f * scene.PixelRect.width), status.targetDescriptor.Width);
        Assert.Equal(CoreUtils.colorFormat, status.targetDescriptor.ColorFormat);
    }

    [Fact]
    public void Post_effects_the_scale_and_the_viewport_decide_the_combine_and_the_direct_target()
    {
        var camera = MakeCamera("cam");
        Assert.True(Asset.effectSetting.enabled);
        var plain = StatusOf(camera);
        Assert.True(plain.uberPassEnable);
        // With full scale and a full viewport the combine can write straight to the camera's own
        // target, which saves a blit.
        Assert.True(plain.useBuildinCameraTarget);

        // There is no tolerance around 1: even 0.999 needs an intermediate target.
        Asset.renderScale = 0.999f;
        Asset.renderSceneScale = 0.999f;
        Assert.False(StatusOf(camera).useBuildinCameraTarget);
        Asset.renderScale = 1f;
        Asset.renderSceneScale = 1f;

        Asset.noPostEffect = true;
        Assert.False(StatusOf(camera).uberPassEnable);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // Post effects are still off, but a partial viewport alone brings the combine back.
        Assert.True(StatusOf(camera).uberPassEnable);
        // Building the status also writes this flag on the renderer, so it describes the camera
        // handled last.
        Assert.True(Renderer.isNonFullscreenBaseCamera);
    }

    [Fact]
    public void With_colour_correction_the_final_blit_goes_through_the_look_up_table()
    {
        var lut = new Texture2D(4, 2) { Name = "lut" };
        // The resolver is static and would outlive this test, so it is set back to null at the
        // end.
        ZynRenderPipelineAsset.TextureResolver = path => path == "misc/lut.png" ? lut : null;
        Asset.HasColorCorrectionForUIAndScene = true;
        Asset.UiAndSceneLUT = "misc/lut.png";
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();

        Assert.Equal(2, FinalBlits.Count);
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings._UISCENE_LUT_ENABLE));
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings._IS_LINEAR_SPACE));
        Assert.Same(lut, Shader.GetGlobalTexture(KeywordIds._UISceneLutTexId));

        Asset.UiAndSceneLUT = "misc/missing.png";
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        // Two frames with the missing texture give one error, so the failed lookup is not reported
        // again each frame.
        Assert.Single(Errors, e => e.Contains("\"misc/missing.png\" could not be loaded"));
        ZynRenderPipelineAsset.TextureResolver = null;
    }

    [Fact]
    public void A_quality_level_past_the_presets_does_not_stop_the_frame()
    {
        // No preset has index 9, so the lookup by level has to cope with an index past the array.
        Asset.qualityLevel = (QualityLevel)9;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.Single(FinalBlits);
    }

    [Fact]
    public void A_zero_render_scale_gives_a_one_pixel_target_and_one_warning()
    {
        // Zero times any size is 0 x 0, which is no valid texture size, so the target is raised to
        // one pixel. The frames still finish with their blits, and the warning comes once for
        // both.
        Asset.renderScale = 0f;
        Asset.renderSceneScale = 0f;
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();
        Assert.Single(Warnings, w => w.Contains("gives a 0x0 target"));
        Assert.Equal(2, FinalBlits.Count);
    }

    [Fact]
    public void A_failed_frame_gives_back_what_it_took_and_the_next_frame_draws()
    {
        var failing = Recorder("fails");
        failing.Throw = true;
        // Before the combine, which would otherwise have put the picture out before the failure.
        Renderer.MainPasses.Insert(0, failing);
        MakeCamera("cam");
        RenderSystem.RenderFrame();
        // The exception ends up in the log and does not leave RenderFrame, so the test can go on
        // to the next frame.
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("fails failed"));
        // The pass throws after targets were taken, so they have to be given back on the failure
        // path as well; held ones would pile up frame after frame.
        Assert.Equal(0, TemporaryRenderTargets.HeldCount);

        failing.Throw = false;
        RenderSystem.RenderFrame();
        // One blit over both frames: the failed frame put out none and the second one did.
        Assert.Single(FinalBlits);
        Assert.Empty(Errors);
    }
}

/// <summary>The environment check and the platform limits, with changed device capabilities.</summary>
public class PipelineEnvironmentTests : PipelineTestBase
{
    public PipelineEnvironmentTests() : base(new NullDevice()) { }

    /// <summary>
    /// Describes a device like the null device but without the given formats. The set is a new
    /// copy, so the shared list of all formats stays as it is for other tests.
    /// </summary>
    private static DeviceCapabilities Without(params RenderTextureFormat[] formats)
    {
        var all = new HashSet<RenderTextureFormat>(DeviceCapabilities.AllRenderTextureFormats);
        foreach (var f in formats) all.Remove(f);
        return new NullDevice().Capabilities with { RenderTextureFormats = all };
    }

    [Fact]
    public void Formats_fall_back_in_order_to_what_the_device_supports()
    {
        Graphics.OverrideCapabilities(Without(RenderTextureFormat.RGB111110Float, RenderTextureFormat.RHalf, RenderTextureFormat.RFloat, RenderTextureFormat.Shadowmap));
        // The order counts: support answers are cached, so the cache has to be emptied after the
        // override and before the check, or the old device's answers would be used.
        CoreUtils.ResetSupportCaches();
        ZynRenderPipeline.EnvironmentCheck();
        Assert.Equal(RenderTextureFormat.ARGB32, CoreUtils.colorFormat);
        // With both float formats gone the depth copy falls to R16, while the circle of confusion
        // format goes to Default although R16 is there: each use has its own order of fallbacks.
        Assert.Equal(RenderTextureFormat.R16, CoreUtils.depthFormat);
        Assert.Equal(RenderTextureFormat.Default, CoreUtils.cocFormat);
        Assert.Equal(RenderTextureFormat.Depth, CoreUtils.shadowFormat);
        // None of the removed formats is the first choice here, so this one stays as it was.
        Assert.Equal(RenderTextureFormat.ARGBHalf, CoreUtils.rgbaColorFormat);
    }

    [Fact]
    public void Without_a_depth_format_the_pipeline_says_so_and_applies_no_global_values()
    {
        Graphics.OverrideCapabilities(Without(RenderTextureFormat.Depth));
        CoreUtils.ResetSupportCaches();
        // A marker value: had the check gone on to apply the quality values, it would have been
        // replaced by the asset's shader level.
        Shader.GlobalMaximumLOD = 7;
        ZynRenderPipeline.EnvironmentCheck();
        Assert.Contains("This pipeline is NOT supported in Current Platform!", Errors);
        Assert.Equal(7, Shader.GlobalMaximumLOD);
    }

    [Fact]
    public void The_check_applies_the_quality_values_and_the_gamma_project_turns_off_gamma_ui()
    {
        Asset.gammaSpaceUI = true;
        Asset.HasGroundBlendRTPass = true;
        Asset.shaderLOD = ShaderLOD.Medium;
        ZynRenderPipeline.EnvironmentCheck();
        // The interface can only be drawn in gamma space as a separate step in a linear project,
        // so the check changes the asset's own setting here.
        Assert.False(Asset.gammaSpaceUI);
        Assert.False(ColorUtils.activeColorSpaceIsLinear);
        Assert.Equal((int)ShaderLOD.Medium, Shader.GlobalMaximumLOD);
        Assert.True(Shader.IsKeywordEnabled("_USE_GROUND_BLEND_RT"));
    }

    [Fact]
    public void Before_an_asset_is_installed_the_check_warns_and_does_nothing()
    {
        // Takes away the asset that the base class installed, to reach the state before any setup.
        GraphicsSettings.RenderPipelineAsset = null;
        ZynRenderPipeline.EnvironmentCheck();
        Assert.Contains("管线还未实例化，现在调用这里早了！！！", Warnings);
        var orphan = new ZynRenderPipeline();
        // The constructor does not throw without an asset: it logs an error and leaves the
        // renderer null.
        Assert.Null(orphan.renderer);
        Assert.Contains("Error! No RenderPipelineAsset Find,Pipeline Creation failed!", Errors);
    }

    /// <summary>
    /// Mobile devices get 32 lights and only 16 on OpenGLES2. Elsewhere the OpenGL types also stop
    /// at 32, and Direct3D11 reaches 256.
    /// </summary>
    public static TheoryData<bool, GraphicsDeviceType, int> LightLimits => new()
    {
        { true, GraphicsDeviceType.OpenGLES2, 16 },
        { true, GraphicsDeviceType.Vulkan, 32 },
        { false, GraphicsDeviceType.OpenGLCore, 32 },
        { false, GraphicsDeviceType.OpenGLES3, 32 },
        { false, GraphicsDeviceType.Direct3D11, 256 },
    };

    [Theory]
    [MemberData(nameof(LightLimits))]
    public void The_additional_light_limit_follows_the_platform(bool mobile, GraphicsDeviceType type, int expected)
    {
        Graphics.OverrideCapabilities(new NullDevice().Capabilities with { IsMobilePlatform = mobile, DeviceType = type });
        Assert.Equal(expected, ZynRenderPipeline.maxVisibleAdditionalLights);
    }

    [Fact]
    public void Creating_a_pipeline_keeps_it_as_the_active_one_and_the_asset_names_its_default_shader()
    {
        Assert.Same(Pipeline, Asset.currentActivePipeline);
        var next = (ZynRenderPipeline)Asset.CreatePipeline();
        // Creating a second pipeline replaces the reference held by the asset, so the pipeline of
        // the base class is no longer the active one.
        Assert.Same(next, Asset.currentActivePipeline);
        next.Dispose();
        Assert.Equal("Zyn/Standard/Unlit_Opaque", Asset.defaultShader!.Name);
        Assert.Same(Asset.defaultShader, Asset.DefaultShader);
        Assert.Same(Asset, ZynRenderPipeline.asset);
        GraphicsSettings.RenderPipelineAsset = new ForwardRendererPipeAsset();
        // The static property follows the installed asset; it does not keep the one the pipeline
        // was created from.
        Assert.IsType<ForwardRendererPipeAsset>(ZynRenderPipeline.asset);
    }
}
