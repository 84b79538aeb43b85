/*
 * Runs whole frames on a device that records draws, clears and compute dispatches, then reads
 * those records. The constructor sets up the asset, an all-off scene profile, a camera with a 1920
 * by 1080 target, a light and one box; a test switches on its effect, calls RenderFrame and looks
 * its draws up by material and pass index with DrawsOf, or its dispatches with DispatchedKernels.
 * The records run on over a test's frames. Several tests end by comparing TemporariesInUse with
 * TexturesKeptAcrossFrames, which finds a temporary target that an effect did not give back.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// The scene post effects (blur, depth of field, distortion, water reflection, ambient occlusion, sun shafts) on the
/// null device: which pass runs, the sizes and formats of what they draw into, what they hand the shaders, and the
/// compute dispatches of the reflection.
/// </summary>
public class ScenePostEffectPassTests : PipelineTestBase
{
    private const int Width = 1920, Height = 1080;
    private readonly NullDevice _device;
    private readonly ZynPipelineEffectProfile _profile;
    private readonly Camera _camera;

    /// <summary>
    /// Goes through the private constructor so the same device object reaches the base class and
    /// _device. With compute shaders and OpenGLCore the reflection takes its direct kernels unless
    /// a test overrides the capabilities.
    /// </summary>
    public ScenePostEffectPassTests() : this(new NullDevice(new DeviceCapabilities { SupportsComputeShaders = true, DeviceType = GraphicsDeviceType.OpenGLCore })) { }

    private ScenePostEffectPassTests(NullDevice device) : base(device)
    {
        _device = device;
        PlaneSSRPass.ResetForTests();
        Asset.SetQualityLevel(QualityLevel.High, true);
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        _profile = NoEffects();
        Asset.SetSceneEffectProfile(_profile, true);
        // Pitched down by 20 degrees along the view, this light puts the sun behind the camera;
        // tests that need it on the screen turn it to a pitch of 160.
        MakeSun(new Vector3(20f, 0f, 0f));
        _camera = MakeCamera("cam", target: new RenderTexture(Width, Height, 24) { Name = "camera target" });
        _camera.FieldOfView = 90f;
        MakeRenderer("box", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), Vector3.Zero);
    }

    public override void Dispose()
    {
        PlaneSSRPass.ResetForTests();
        base.Dispose();
    }

    /// <summary>A profile with every effect off; each test switches on what it looks at.</summary>
    internal static ZynPipelineEffectProfile NoEffects() => new()
    {
        Name = "no effects",
        bloomEnable = false,
        colorGradingEnable = false,
        sunShaftEnable = false,
        depthOfFieldEnable = false,
        ssaoEnable = false,
        planeSSREnable = false,
        distortionEnable = false,
        blurEnable = false,
    };

    private void SetSize(int width, int height) => _camera.TargetTexture = new RenderTexture(width, height, 24) { Name = "camera target" };

    private RuntimeZynPipelineEffectProfile Effects => Asset.effectSetting;

    /// <summary>
    /// In the order they were recorded. Callers take Single where a second draw would be as wrong
    /// as none.
    /// </summary>
    private List<DrawRecord> DrawsOf(Material material, int pass) =>
        _device.Draws.Where(d => d.Material == material && d.Pass.Index == pass).ToList();

    private T Pass<T>() where T : ScriptablePass => Renderer.MainPasses.Concat(Renderer.UIPasses).OfType<T>().Single();

    /// <summary>
    /// Blur on with the UI flag off runs the scene pass, with it on the UI pass. The flag alone
    /// does nothing, and noPostEffect stops both.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(true, true, true, false, false)]
    public void Exactly_one_blur_runs_when_blur_is_on_the_scene_one_unless_the_profile_asks_for_the_ui_one(
        bool blur, bool uiBlur, bool noPostEffect, bool sceneRuns, bool uiRuns)
    {
        _camera.CullingMask = -1;
        Effects.blurEnable.Set(blur);
        Effects.hasUIBlur.Set(uiBlur);
        Asset.noPostEffect = noPostEffect;

        RenderSystem.RenderFrame();

        Assert.Equal(sceneRuns, Pass<DrawBlurPass>().excuted);
        Assert.Equal(uiRuns, Pass<DrawUIBlurPass>().excuted);
        Assert.Equal(sceneRuns || uiRuns, DrawsOf(CoreUtils.blurMat, 5).Count == 1);
    }

    /// <summary>
    /// Each factor is applied to the camera's 1920 by 1080: 0.25 gives 480 by 270 for the bokeh,
    /// 0.5 gives 960 by 540 for the circle of confusion.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 960, 540, 1920, 1080)]
    [InlineData(0.25f, 0.5f, 480, 270, 960, 540)]
    // Factors that leave no pixels make the smallest target a device can make, not a failed one each frame.
    [InlineData(0f, -1f, 1, 1, 1, 1)]
    public void Depth_of_field_sizes_its_bokeh_and_circle_of_confusion_targets_by_the_profile(
        float bokehRes, float cocRes, int bokehW, int bokehH, int cocW, int cocH)
    {
        Effects.depthOfFieldEnable.Set(true);
        Effects.dofBokehRes.Set(bokehRes);
        Effects.dofCOCRes.Set(cocRes);

        RenderSystem.RenderFrame();

        var material = CoreUtils.dofMat;
        var coc = DrawsOf(material, 0).Single().Target!;
        Assert.Equal((cocW, cocH, RenderTextureFormat.RHalf), (coc.Width, coc.Height, coc.Format));
        var steps = new[] { 1, 2, 3 }.Select(p => DrawsOf(material, p).Single().Target!).ToList();
        // The steps take turns between two targets, since a draw cannot read the target it writes:
        // 1 and 3 write dofRt0, 2 writes dofRt1.
        Assert.Equal(["dofRt0", "dofRt1", "dofRt0"], steps.Select(t => t.Name));
        Assert.All(steps, t => Assert.Equal((bokehW, bokehH, CoreUtils.rgbaColorFormat), (t.Width, t.Height, t.Format)));
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Depth_of_field_off_draws_nothing_of_its_own()
    {
        RenderSystem.RenderFrame();
        Assert.DoesNotContain(_device.Draws, d => d.Material == CoreUtils.dofMat);
        Assert.False(Pass<DrawDepthOfFieldPass>().excuted);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(64, 48)]
    public void The_distortion_mask_is_256_square_whatever_the_camera_and_starts_cleared_to_nothing(int width, int height)
    {
        SetSize(width, height);
        Effects.distortionEnable.Set(true);
        Effects.distortStrength.Set(0.03f);
        var haze = MakeRenderer("haze", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Effects/Distortion", Color.White), new Vector3(0f, 0f, -2f));
        // Named before the frame, so the value is on record with the draw when GetVector asks for
        // it.
        _device.CapturedVectors.Add(Shader.PropertyToID("_DistortStrength"));

        RenderSystem.RenderFrame();

        // Single also checks that the mask is cleared once in the frame. Only colour is cleared,
        // to Color.Clear, so where no haze is drawn the mask carries nothing.
        var clear = _device.Clears.Single(c => c.Target?.Name == DrawDistortionMaskPass.maskTargetName);
        Assert.Equal((256, 256), (clear.Target!.Width, clear.Target.Height));
        Assert.True(clear.Color && !clear.Depth);
        Assert.Equal(Color.Clear, clear.Background);
        var draw = _device.Draws.Single(d => d.Shader.Name == "Zyn/Effects/Distortion");
        Assert.Equal(DrawDistortionMaskPass.maskTargetName, draw.Target?.Name);
        Assert.Equal(0.03f, draw.GetVector(Shader.PropertyToID("_DistortStrength")).X, 5);
        Assert.Equal(haze.SharedMaterial, draw.Material);
    }

    /// <summary>
    /// The size is shifted right by the factor: 1 halves it, and 40 is held to 4, giving 1920
    /// &gt;&gt; 4 = 120 and 1080 &gt;&gt; 4 = 67. With onlyBlur the occlusion stays at full size
    /// and only the blur is reduced.
    /// </summary>
    [Theory]
    [InlineData(1, false, 960, 540, 960, 540)]
    [InlineData(1, true, 1920, 1080, 960, 540)]
    [InlineData(0, false, 1920, 1080, 1920, 1080)]
    // A negative shift would shift by its low five bits, a large one leave no pixels: both are brought into 0..4.
    [InlineData(-3, false, 1920, 1080, 1920, 1080)]
    [InlineData(40, false, 120, 67, 120, 67)]
    public void Ambient_occlusion_draws_at_the_down_sampled_size_and_blurs_at_it_in_every_case(
        int downSample, bool onlyBlur, int aoW, int aoH, int blurW, int blurH)
    {
        Effects.ssaoEnable.Set(true);
        Effects.hbaoDownSample.Set(downSample);
        Effects.hbaoDownSampleOnlyBlur.Set(onlyBlur);

        RenderSystem.RenderFrame();

        var material = CoreUtils.hbaoMat;
        var ao = DrawsOf(material, 0).Single().Target!;
        var blur = DrawsOf(material, 1).Single().Target!;
        Assert.Equal((SSAOPass.aoTexName, aoW, aoH, RenderTextureFormat.R8), (ao.Name, ao.Width, ao.Height, ao.Format));
        Assert.Equal((SSAOPass.blurTexName, blurW, blurH), (blur.Name, blur.Width, blur.Height));
        var composite = DrawsOf(material, 2).Single();
        // The composite goes back into the camera's own colour target, with its depth target bound
        // because the stencil is tested there.
        Assert.Equal("__ColorTarget0", composite.Target?.Name);
        Assert.Equal("__DepthTarget0", composite.DepthTarget?.Name);
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// The 7 is put into the material beforehand: left as it is, it shows that the pass did not
    /// write a reference. With the player left out the profile's 1 replaces it, and the comparison
    /// 4 goes with the LessEqual override.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 1)]
    [InlineData(false, 8, 7)]
    public void Ambient_occlusion_tests_the_stencil_against_the_scene_value_only_when_the_player_is_left_out(bool excludePlayer, int comp, int reference)
    {
        var material = CoreUtils.hbaoMat;
        material.SetInt("_StencilRef", 7);
        // The material hangs on the static CoreUtils, so an override left from before is cleared
        // first.
        material.StencilOverride = null;
        Effects.ssaoEnable.Set(true);
        Effects.hbaoExcludePlayer.Set(excludePlayer);
        Effects.hbaoSceneStencilRef.Set(1);

        RenderSystem.RenderFrame();

        Assert.Equal((comp, reference), (material.GetInt("_StencilComp"), material.GetInt("_StencilRef")));
        Assert.Equal(excludePlayer ? new StencilState(true, 1, 255, 0, CompareFunction.LessEqual, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep) : null,
            material.StencilOverride);
    }

    [Fact]
    public void Ambient_occlusion_shown_alone_replaces_the_picture_and_leaves_the_stencil_settings_alone()
    {
        var material = CoreUtils.hbaoMat;
        material.SetInt("_StencilComp", 3);
        Effects.ssaoEnable.Set(true);
        Effects.ssaoOnlyShowAO.Set(true);

        RenderSystem.RenderFrame();

        Assert.Empty(DrawsOf(material, 2));
        var shown = _device.Draws.Single(d => d.Material == SimpleBlitter.defaultMaterial && d.Target?.Name == "__ColorTarget0");
        Assert.Equal(3, material.GetInt("_StencilComp"));
        Assert.NotNull(shown);
    }

    [Fact]
    public void A_right_angle_field_of_view_on_a_wide_camera_gives_the_same_factor_in_both_screen_to_view_terms()
    {
        Effects.ssaoEnable.Set(true);
        RenderSystem.RenderFrame();
        // With a 90 degree view tan 45 is 1 and only the aspect is left: k is about 1.778, so the
        // vector is (3.556, -3.556, -1.778, 1.778). The y terms hold the same factor as the x
        // terms, and a change that treats the axes apart fails here.
        float k = 1920f / 1080f;
        var v = CoreUtils.hbaoMat.GetVector("_ScreenToView");
        Assert.Equal(new Vector4(2f * k, -2f * k, -k, k), v, new Vector4Comparer(1e-4f));
    }

    [Fact]
    public void Sun_shafts_draw_at_the_profile_size_and_reach_twice_as_far_at_each_radial_step()
    {
        Effects.sunShaftEnable.Set(true);
        Effects.sunShaftRes.Set(0.5f);
        Effects.sunShaftSampleStep.Set(3f);
        RenderSettings.Sun!.Transform.EulerAngles = new Vector3(160f, 0f, 0f);   // ahead of the camera, on the screen
        int distance = Shader.PropertyToID("_SunShaftSampleDistance");
        _device.CapturedVectors.Add(distance);

        RenderSystem.RenderFrame();

        var material = CoreUtils.sunShaftMat;
        Assert.Equal("sunShaftRt", DrawsOf(material, 0).Single().Target?.Name);
        var mask = DrawsOf(material, 2).Single().Target!;
        Assert.Equal(("sunShaftMaskRt", RenderTextureFormat.R8), (mask.Name, mask.Format));
        var radial = DrawsOf(material, 1);
        // The extraction, pass 0, writes sunShaftRt; the three radial steps then take turns
        // between the two targets, so the finished shafts end in sunShaftRt2.
        Assert.Equal(["sunShaftRt2", "sunShaftRt", "sunShaftRt2"], radial.Select(d => d.Target?.Name));
        // The distance starts at the profile's 3 and doubles: 3, 6, 12. Each step smears what the
        // one before it smeared, so the shafts grow long with few steps.
        Assert.Equal([3f, 6f, 12f], radial.Select(d => d.GetVector(distance).X));
        Assert.All(radial.Select(d => d.Target!).Append(mask), t => Assert.Equal((960, 540), (t.Width, t.Height)));
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void With_the_sun_behind_the_camera_the_shafts_are_a_cleared_result_and_only_the_mask_is_drawn()
    {
        Effects.sunShaftEnable.Set(true);
        RenderSystem.RenderFrame();

        var material = CoreUtils.sunShaftMat;
        Assert.Empty(DrawsOf(material, 0));
        Assert.Empty(DrawsOf(material, 1));
        Assert.Single(DrawsOf(material, 2));
        // This is the target the last radial step would have written, so what reads the shafts
        // afterwards finds nothing to add and no old picture.
        Assert.Contains(_device.Clears, c => c.Target?.Name == "sunShaftRt2" && c.Color && c.Background == Color.Clear);
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// The distance to the screen's edge is taken in screen heights, so x is scaled by the aspect:
    /// 0.3 * 16 / 9 = 0.533 reaches, while 0.35 gives 0.622 and does not. Off a corner the axes
    /// combine to the root of 0.533² + 0.3², which is 0.612 and also too far, though each alone
    /// would reach.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, true)]
    [InlineData(0.5f, 0.5f, 0f, false)]    // behind the camera
    [InlineData(0.5f, 1.55f, 1f, true)]    // above the screen, within reach of its top row
    [InlineData(0.5f, 1.65f, 1f, false)]
    [InlineData(-0.3f, 0.5f, 1f, true)]    // left of it: 0.3 of the width is 0.53 screen heights at 16:9
    [InlineData(-0.35f, 0.5f, 1f, false)]
    [InlineData(1.3f, 1.3f, 1f, false)]    // off a corner: 0.53 and 0.3 apart on the two axes
    public void The_shafts_reach_the_screen_only_from_a_sun_in_front_within_the_extraction_s_reach(float x, float y, float z, bool reach) =>
        Assert.Equal(reach, SunShaftPass.ShaftsReachScreen(new Vector4(x, y, z, 0f), 16f / 9f));

    /// <summary>
    /// A pitch of 160 turns the light to face the camera, which puts the sun ahead and z at 1; at
    /// 20 it is behind and z is 0. X and y are checked in both cases, as fractions of the target's
    /// size.
    /// </summary>
    [Theory]
    [InlineData(160f, 1f)]
    [InlineData(20f, 0f)]
    public void The_sun_s_screen_position_marks_whether_it_stands_in_front_of_the_camera(float pitch, float inFront)
    {
        Effects.sunShaftEnable.Set(true);
        RenderSettings.Sun!.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        RenderSystem.RenderFrame();
        var pos = Shader.GetGlobalVector("_SunScreenPos");
        var sun = _camera.Transform.Position - SunShaftPass.sunDistance * RenderSettings.Sun.Transform.Forward;
        var screen = _camera.WorldToScreenPoint(sun);
        Assert.Equal(inFront, pos.Z);
        Assert.Equal(screen.X / Width, pos.X, 3);
        Assert.Equal(screen.Y / Height, pos.Y, 3);
    }

    [Fact]
    public void Sun_shafts_do_not_run_without_a_visible_light()
    {
        Effects.sunShaftEnable.Set(true);
        EngineObject.DestroyImmediate(RenderSettings.Sun!.SceneObject);
        RenderSystem.RenderFrame();
        Assert.False(Pass<SunShaftPass>().excuted);
        Assert.DoesNotContain(_device.Draws, d => d.Material == CoreUtils.sunShaftMat);
    }

    [Fact]
    public void With_every_scene_effect_on_for_several_frames_each_target_goes_back_by_the_end_of_its_frame()
    {
        _camera.CullingMask = -1;
        foreach (var on in new[] { Effects.depthOfFieldEnable, Effects.distortionEnable, Effects.sunShaftEnable, Effects.ssaoEnable,
                     Effects.planeSSREnable, Effects.blurEnable })
            on.Set(true);
        for (int frame = 0; frame < 3; frame++)
        {
            // The last frame moves the blur from the scene pass to the UI pass, so the change
            // itself is covered by the check too.
            if (frame == 2) Effects.hasUIBlur.Set(true);
            RenderSystem.RenderFrame();
            Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        }
        // The flags are those of the last frame. They show that the effects did run, as a skipped
        // one would keep the count right for nothing.
        Assert.All(new ScriptablePass[] { Pass<DrawDepthOfFieldPass>(), Pass<DrawDistortionMaskPass>(), Pass<SunShaftPass>(), Pass<SSAOPass>(),
            Pass<PlaneSSRPass>(), Pass<DrawUIBlurPass>() }, p => Assert.True(p.excuted, p.name));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Warning);
    }

    // ---- the water reflection's compute dispatches ----

    /// <summary>Water under the whole view (it reaches behind the camera), so the reflection covers every pixel.</summary>
    private static void WaterEverywhere() =>
        MakeRenderer("water", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Scene/Water", Color.White), new Vector3(0f, -1f, 0f))
            .Transform.LocalScale = new Vector3(1000f, 0.01f, 1000f);

    /// <summary>
    /// Turns the recorded kernel indices back into names, in dispatch order; Single throws on an
    /// index that fits none of the five. Dispatches of earlier frames stay in the list, so a test
    /// that wants one frame has to skip them.
    /// </summary>
    private List<string> DispatchedKernels(out List<DispatchRecord> dispatches)
    {
        var shader = ComputeShader.Find(PlaneSSRPass.computeShaderName)!;
        string[] names = ["CSMain", "CSBlur", "CSClear", "CSRenderHashRT", "CSResovleHashRT"];
        dispatches = _device.Dispatches.Where(d => d.Shader == shader).ToList();
        return dispatches.Select(d => names.Single(n => shader.FindKernel(n) == d.Kernel)).ToList();
    }

    /// <summary>
    /// The numbers follow from the scaled size divided by a group's 8 pixels: 1600 * 0.5 / 8 = 100
    /// and 720 * 0.5 / 8 = 45, while 1080 * 0.5 / 8 = 67.5 goes up to 68.
    /// </summary>
    [Theory]
    // Each axis is covered from its own size, rounded up: 720 rows need 45 groups, not the 100 the width gives,
    // and a 540-wide result needs 68 groups (67 would leave its last four columns unwritten).
    [InlineData(1600, 720, 0.5f, 100, 45)]
    [InlineData(1080, 1920, 0.5f, 68, 120)]
    [InlineData(1000, 1000, 1f, 125, 125)]
    public void The_reflection_s_thread_groups_cover_every_pixel_of_its_result(int width, int height, float opaqueScale, int groupsX, int groupsY)
    {
        SetSize(width, height);
        Asset.OpaqueTextureDawnSample = opaqueScale;
        Effects.planeSSREnable.Set(true);
        WaterEverywhere();

        RenderSystem.RenderFrame();

        var kernels = DispatchedKernels(out var dispatches);
        Assert.Equal(["CSMain", "CSBlur"], kernels);
        Assert.All(dispatches, d => Assert.Equal((groupsX, groupsY, 1), (d.GroupsX, d.GroupsY, d.GroupsZ)));
        Assert.Equal(Renderer.MainPasses.OfType<PlaneSSRPass>().Single().reflectTarget.id,
            Shader.PropertyToID("pssrReflectTex"));
    }

    [Theory]
    [InlineData(false, 0.3f, 100f, 0.3f)]
    [InlineData(false, 0.3f, 100f, 7.5f)]
    [InlineData(false, 0.3f, 100f, 99f)]
    [InlineData(true, 0.3f, 100f, 12f)]
    [InlineData(true, 1f, 40f, 39f)]
    public void The_reflection_turns_a_depth_copy_value_back_into_the_view_depth_the_camera_drew_it_at(bool orthographic, float near, float far, float viewDepth)
    {
        var camera = new SceneObject("depth camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        var clip = Vector4.Transform(new Vector4(0f, 0f, viewDepth, 1f), Graphics.GetGPUProjectionMatrix(camera.ProjectionMatrix, false));
        float d = clip.Z / clip.W * 0.5f + 0.5f;

        var p = PlaneSSRPass.DepthParams(camera);
        // In perspective 1 / depth is linear in the stored value, so one scale and offset give the
        // reciprocal: 3.33 at a near plane of 0.3 and 0.01 at a far plane of 100. An orthographic
        // depth is linear itself, which p.Z above 0.5 marks.
        float v = p.X * d + p.Y;
        Assert.Equal(viewDepth, p.Z > 0.5f ? v : 1f / v, viewDepth * 1e-3f);
    }

    [Fact]
    public void The_reflection_works_only_over_the_water_in_view_and_not_at_all_without_water()
    {
        Effects.planeSSREnable.Set(true);
        RenderSystem.RenderFrame();
        Assert.Empty(DispatchedKernels(out _));
        // With no water the global texture is set to black, so a shader that samples it reads no
        // reflection, not one from an earlier frame.
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("pssrReflectTex"));
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);

        // A pond straight ahead, a fifth of the view across: the search for water runs again as the view changes.
        var pond = MakeRenderer("pond", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Scene/Water", Color.White), new Vector3(0f, -1f, 5f));
        pond.Transform.LocalScale = new Vector3(4f, 0.01f, 4f);
        // The search for water does not run in each frame, so enough frames go by for the new pond
        // to be found before the one that is measured.
        for (int i = 0; i <= PlaneSSRPass.waterSearchMinFrames; i++) RenderSystem.RenderFrame();
        int before = DispatchedKernels(out _).Count;
        RenderSystem.RenderFrame();

        var kernels = DispatchedKernels(out var dispatches).Skip(before).ToList();
        dispatches = dispatches.Skip(before).ToList();
        Assert.Equal(["CSMain", "CSBlur"], kernels);
        // Half size is 960 by 540, which takes 120 by 68 groups; the pond has to stay below a
        // third of each, 40 and 22.
        var (fullX, fullY) = PlaneSSRPass.ThreadGroups(Width / 2, Height / 2);
        Assert.All(dispatches, d => Assert.True(d.GroupsX is > 0 && d.GroupsX < fullX / 3 && d.GroupsY is > 0 && d.GroupsY < fullY / 3,
            $"{d.GroupsX} x {d.GroupsY} of {fullX} x {fullY}"));
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void The_search_for_water_finds_the_renderers_that_read_the_reflection_and_allocates_nothing()
    {
        for (int i = 0; i < 20; i++) MakeRenderer($"box{i}", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(i, 0f, 5f));
        var pond = MakeRenderer("pond", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Scene/Water", Color.White), new Vector3(0f, -1f, 5f));
        var pass = new PlaneSSRPass();
        pass.FindWater(1);
        Assert.Equal([pond], pass.water);

        // Read after a first search, which may still allocate; from here on a single byte fails
        // the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The view's count changing every frame: a search every few frames.
        for (int frame = 0; frame < 100; frame++) pass.FindWater(frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still one entry after the repeated searches, so the list is started anew and does not
        // grow.
        Assert.Equal([pond], pass.water);
    }

    [Fact]
    public void The_water_s_rectangle_is_its_projected_box_widened_and_clamped_and_the_whole_result_once_it_reaches_behind_the_camera()
    {
        // Orthographic-like: x and y straight through, w 1; the result is 100 x 50.
        var water = MakeRenderer("pond", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Scene/Water", Color.White), new Vector3(0f, 0f, 5f));
        water.Transform.LocalScale = new Vector3(0.5f, 0.25f, 1f);
        var flat = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        // A frame has to run before the renderer counts as visible.
        RenderSystem.RenderFrame();
        Assert.True(water.IsVisible);

        // Lower bounds round down and upper ones up, 37.5 to 37 and 62.5 to 63, before the padding
        // is added.
        int pad = PlaneSSRPass.waterRectPadding;
        // x from -0.25 to 0.25 → 37.5 to 62.5 of 100; y from -0.125 to 0.125 → 21.875 to 28.125 of 50.
        Assert.Equal(new PlaneSSRPass.PixelRect(37 - pad, 21 - pad, 63 + pad, 29 + pad), PlaneSSRPass.WaterRect([water], flat, 100, 50));
        // Now x runs from 0.625 to 1.125, which is 81.25 to 106.25 of 100: the left becomes 81
        // less the padding, the right stops at the border.
        water.Transform.Position = new Vector3(0.875f, 0f, 5f);
        Assert.Equal(new PlaneSSRPass.PixelRect(81 - pad, 21 - pad, 100, 29 + pad), PlaneSSRPass.WaterRect([water], flat, 100, 50));
        var behind = flat with { M34 = 1f, M44 = 0f };   // w = z: the corners at z 4.5 and 5.5 are in front
        Assert.False(PlaneSSRPass.WaterRect([water], behind, 100, 50).IsEmpty);
        water.Transform.Position = new Vector3(0f, 0f, 0f);   // corners at z -0.5: behind
        // With a corner behind the camera the division by w gives no usable position, so the whole
        // result is taken instead of a box that might be too small.
        Assert.Equal(new PlaneSSRPass.PixelRect(0, 0, 100, 50), PlaneSSRPass.WaterRect([water], behind, 100, 50));
        water.Enabled = false;
        Assert.True(PlaneSSRPass.WaterRect([water], flat, 100, 50).IsEmpty);
    }

    [Theory]
    [InlineData(GraphicsDeviceType.Direct3D11, new[] { "CSClear", "CSRenderHashRT", "CSResovleHashRT", "CSBlur" })]
    [InlineData(GraphicsDeviceType.Direct3D12, new[] { "CSClear", "CSRenderHashRT", "CSResovleHashRT", "CSBlur" })]
    [InlineData(GraphicsDeviceType.Vulkan, new[] { "CSMain", "CSBlur" })]
    [InlineData(GraphicsDeviceType.Metal, new[] { "CSMain", "CSBlur" })]
    [InlineData(GraphicsDeviceType.OpenGLES3, new[] { "CSMain", "CSBlur" })]
    public void Direct3D_takes_the_projection_hash_kernels_and_every_other_device_the_direct_one(GraphicsDeviceType type, string[] expected)
    {
        // Set before the pass is built, since the constructor chooses the path. The finally block
        // undoes it, as the override is static and would reach other tests.
        Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceType = type });
        try
        {
            var pass = new PlaneSSRPass();
            Assert.Equal(type is GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.Direct3D12, pass.useHashPath);
            Renderer.MainPasses[Renderer.MainPasses.FindIndex(p => p is PlaneSSRPass)] = pass;
            pass.name = "PlaneSSRPass";
            pass.Init(Renderer);
            Effects.planeSSREnable.Set(true);
            WaterEverywhere();

            RenderSystem.RenderFrame();

            Assert.Equal(expected, DispatchedKernels(out _));
            Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        }
        finally
        {
            Graphics.OverrideCapabilities(null);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_reflection_runs_only_when_on_and_this_frame_has_the_copies_it_reads(bool on, bool copies, bool runs)
    {
        Effects.planeSSREnable.Set(on);
        Asset.generateOpaqueTexture = copies;
        WaterEverywhere();

        RenderSystem.RenderFrame();

        Assert.Equal(runs, DispatchedKernels(out _).Count > 0);
    }

    [Fact]
    public void A_device_without_compute_shaders_never_reflects_and_says_so_when_the_pass_is_made()
    {
        Graphics.OverrideCapabilities(Graphics.Capabilities with { SupportsComputeShaders = false });
        try
        {
            // Building a pass is enough to turn the static supported off. The capabilities are
            // back before the frame below, so it is that flag that keeps the renderer's own pass
            // from reflecting.
            _ = new PlaneSSRPass();
        }
        finally
        {
            Graphics.OverrideCapabilities(null);
        }
        Effects.planeSSREnable.Set(true);
        RenderSystem.RenderFrame();
        Assert.Contains("不支持ComputeShaders! 水反射应该关闭!", Warnings);
        Assert.False(PlaneSSRPass.supported);
        Assert.Empty(DispatchedKernels(out _));
    }

    [Fact]
    public void A_reflection_shader_without_its_kernels_is_an_error_once_and_the_reflection_stays_off_for_good()
    {
        var real = ComputeShader.Find(PlaneSSRPass.computeShaderName)!;
        // Registered under the real shader's name but with CSBlur as its only kernel, so the
        // lookup succeeds and the other kernels are missing.
        var stand = ComputeShader.Parse("ComputeShader \"pssrComputeShader\"\nKernel CSBlur 8 8 1\nGLSL\nvoid main() { }\nENDGLSL\n", "stand-in.compute");
        ComputeShader.Register(stand);
        try
        {
            Effects.planeSSREnable.Set(true);
            RenderSystem.RenderFrame();
            // The complete shader is back for the second frame, and still the reflection must stay
            // off and log no second error.
            ComputeShader.Register(real);
            RenderSystem.RenderFrame();
        }
        finally
        {
            // Registered again here in case a frame threw before it was put back; the registry is
            // static.
            ComputeShader.Register(real);
        }
        Assert.Single(Errors, e => e.Contains("丢失水面SSR的computeShader!"));
        Assert.False(PlaneSSRPass.supported);
        Assert.Empty(_device.Dispatches);
    }
}

internal sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;

    /// <summary>
    /// Nearly equal vectors need the same hash, and a constant is the simplest that holds for all
    /// of them.
    /// </summary>
    public int GetHashCode(Vector4 v) => 0;
}
