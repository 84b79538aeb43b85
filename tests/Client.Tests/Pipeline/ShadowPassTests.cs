/*
 * Runs whole frames, or single pass methods, and then reads the state they leave: map sizes,
 * recorded draws, keywords, temporary textures and slice data. The constructor gives each test a
 * sun, a cube and a camera, with main light shadows on at 2048, and a test changes Asset before
 * the frame that should see the change. Character and per-object casters are registered in static
 * state, CurrentCaster and Casters, so those tests reach them through the pass types and not
 * through the renderer. Limits on Asset are read while registering and must be set first.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The shadow passes' bookkeeping on the null device: map sizes and schedules, what a frame takes and gives back, registrations.</summary>
public class ShadowPassTests : PipelineTestBase
{
    private readonly NullDevice _device;

    /// <summary>
    /// Chains to the private constructor so that the device handed to the base is the same one kept
    /// in _device; the draw counts are read from it.
    /// </summary>
    public ShadowPassTests() : this(new NullDevice()) { }

    private ShadowPassTests(NullDevice device) : base(device)
    {
        _device = device;
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = true;
        Asset.MainLightShadowReslution = ShadowResolution._2048;
        MakeSun(new Vector3(60f, 0f, 0f));
        MakeRenderer("cube", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(0f, 0f, 5f));
        MakeCamera("cam");
    }

    private DrawMainLightPass MainLight => Renderer.PrePasses.OfType<DrawMainLightPass>().Single();

    /// <summary>
    /// One cascade takes the whole 2048 map. With more, tiles are 1024: two side by side need half
    /// the height, and four form a 2 x 2 grid.
    /// </summary>
    public static TheoryData<ShadowCascadeMode, int, int> MapSizes => new()
    {
        { ShadowCascadeMode.NoCascade, 2048, 2048 },
        { ShadowCascadeMode.TwoCascades, 2048, 1024 },
        { ShadowCascadeMode.FourCascades, 2048, 2048 },
    };

    [Theory]
    [MemberData(nameof(MapSizes))]
    public void The_map_holds_one_square_tile_per_cascade(ShadowCascadeMode cascades, int width, int height)
    {
        Asset.shadowCascadesCount = cascades;
        RenderSystem.RenderFrame();
        var map = MainLight.shadowmapHandle.rt!;
        Assert.Equal((width, height), (map.Width, map.Height));
        // Tiles run two to a row, so tile 3 is column 1, row 1.
        Assert.Equal((1024, 1024), DrawMainLightPass.TileCorner(3, 1024));
        // Cascades past the count map everything to the no-op corner.
        for (int i = (int)cascades; i <= LightConstants.MaxCascade; i++) Assert.Equal(new Matrix4x4(), MainLight.lightConstants.worldToShadow[i]);
    }

    /// <summary>
    /// Height is what tells the two maps apart, 1024 for two cascades and 2048 for four; the width
    /// is 2048 in both. The frame drawn with shadows off must leave the old map alone, and the new
    /// count must still be noticed when shadows return.
    /// </summary>
    [Fact]
    public void A_cascade_count_changed_while_shadows_were_off_still_remakes_the_map()
    {
        Asset.shadowCascadesCount = ShadowCascadeMode.TwoCascades;
        RenderSystem.RenderFrame();
        ZynRenderPipeline.OnCreateContexCallBack = (ref ContextStatus status, Camera _) => status.disableDontClearRT = true;
        Asset.mainLightShadowEnable = false;
        Asset.shadowCascadesCount = ShadowCascadeMode.FourCascades;
        RenderSystem.RenderFrame();
        Assert.Equal(1024, MainLight.shadowmapHandle.rt!.Height);
        Asset.mainLightShadowEnable = true;
        RenderSystem.RenderFrame();
        Assert.Equal(2048, MainLight.shadowmapHandle.rt!.Height);
    }

    /// <summary>
    /// The first frame would be entry (1, 2) with two draws, but a map just made has no contents
    /// for tiles 3 and 4, so four are drawn. The schedule still advances: the second frame uses (1,
    /// 2, 3), and the fifth is back at the first entry.
    /// </summary>
    [Fact]
    public void Four_cascades_draw_their_far_tiles_on_the_schedule_and_a_new_map_whole_at_first()
    {
        Asset.shadowCascadesCount = ShadowCascadeMode.FourCascades;
        // The MainShadow event fires after each cascade drawn: its buffer's draws count them.
        var marker = CameraCommandBufferEvent.AddCommandBuffer("count", CommandBufferEventType.MainShadow)!;
        marker.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.White), 0, 0);
        var counted = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            // Cleared before every frame, so that each count belongs to one frame and not to the
            // sum so far.
            _device.ClearRecords();
            RenderSystem.RenderFrame();
            // The cube is recorded by the device too; mesh and shader name together pick out the
            // marker's draws.
            counted.Add(_device.Draws.Count(d => d.Mesh.Name == "Quad" && d.Material.Shader.Name == "Zyn/Standard/Unlit_Opaque"));
        }
        // Entries (1, 2), (1, 2, 3), (1, 2), (1, 2, 4), then from the start again; the first frame draws all four.
        Assert.Equal([4, 3, 2, 3, 2], counted);
    }

    [Fact]
    public void The_additional_atlas_goes_back_each_camera_and_the_punctual_caster_keyword_is_off_after_it()
    {
        Asset.supportsAdditionalLightShadows = true;
        // The spot hangs three units above the cube and points straight down, so the cube is
        // within its range and cone.
        var spot = new SceneObject("spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Shadows = LightShadows.Hard;
        spot.Range = 20f;
        spot.Transform.Position = new Vector3(0f, 3f, 5f);
        spot.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        MakeCamera("second", depth: 1f);
        bool keywordSeenByCharacters = false;
        // Accumulates with |=, so one sighting of the keyword for either camera in either frame
        // fails the test.
        var probe = new RecordingPass(new List<string>(), "after atlas") { Seen = _ => keywordSeenByCharacters |= Shader.IsKeywordEnabled(KeywordStrings.CastingPunctualLightShadow) };
        // The position in the list matters: the probe has to run after the additional-light pass
        // to see what it leaves behind. Init is called by hand because the pass joins a renderer
        // that already exists.
        Renderer.PrePasses.Insert(2, probe);
        probe.Init(Renderer);

        RenderSystem.RenderFrame();
        RenderSystem.RenderFrame();

        // Two cameras a frame each take an atlas: the first camera's goes back before the second takes its own.
        Assert.Equal(TexturesKeptAcrossFrames, RenderTexture.TemporariesInUse);
        Assert.False(keywordSeenByCharacters);
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings.AdditionalLightShadows));
    }

    /// <summary>
    /// A caster has to remember what it found when it was enabled and put that back. The first
    /// round finds true and returns true; the second finds false, where simply switching shadows on
    /// at the end would go wrong.
    /// </summary>
    [Fact]
    public void A_caster_that_found_shadows_already_off_does_not_switch_them_on_when_it_ends()
    {
        var first = new SceneObject("caster").AddComponent<CharacterShadowCaster>();
        first.Enabled = false;
        Assert.True(Asset.mainLightShadowEnable);
        // The player turns shadows off; a caster enabled now finds them off and must leave them off.
        Asset.mainLightShadowEnable = false;
        first.Enabled = true;
        first.Enabled = false;
        Assert.False(Asset.mainLightShadowEnable);
    }

    [Fact]
    public void A_4096_caster_is_lowered_to_2048_and_disabling_the_second_of_two_leaves_none_registered()
    {
        var a = new SceneObject("a").AddComponent<CharacterShadowCaster>();
        var bObject = new SceneObject("b");
        // Keeps the component from being enabled by AddComponent, so that 4096 is already set when
        // SetActive enables it and the lowering can be seen.
        bObject.SetActive(false);
        var b = bObject.AddComponent<CharacterShadowCaster>();
        b.CharacterShadowReslution = ShadowResolution._4096;
        bObject.SetActive(true);
        Assert.Same(b, DrawCharacterShadowPass.CurrentCaster);
        Assert.Equal(ShadowResolution._2048, b.CharacterShadowReslution);
        b.Enabled = false;
        // There is one slot for the current caster. The later one takes it, and clearing it does
        // not bring back the earlier one, although that is still enabled.
        Assert.Null(DrawCharacterShadowPass.CurrentCaster);
        Assert.True(a.Enabled);
    }

    /// <summary>
    /// With a limit of 3, o3 is turned away without an error and the repeated o0 adds no second
    /// entry. Removing o3, which was never taken in, does nothing, and removing o1 must not move o2
    /// ahead of o0, since packing follows this order.
    /// </summary>
    [Fact]
    public void Registering_twice_or_past_the_limit_changes_nothing_and_removal_keeps_the_order()
    {
        Asset.p_maxShadowObjects = 3;
        var objects = Enumerable.Range(0, 4).Select(i => new SceneObject("o" + i)).ToArray();
        foreach (var o in objects) DrawPerObjectShadowPass.RegisterGameObject(o);
        DrawPerObjectShadowPass.RegisterGameObject(objects[0]);
        Assert.Equal(["o0", "o1", "o2"], DrawPerObjectShadowPass.Casters.Select(c => c.sceneObject!.Name));
        DrawPerObjectShadowPass.RemoveGameObject(objects[3]);
        DrawPerObjectShadowPass.RemoveGameObject(objects[1]);
        Assert.Equal(["o0", "o2"], DrawPerObjectShadowPass.Casters.Select(c => c.sceneObject!.Name));
    }

    /// <summary>
    /// The atlas is 2048 x 512. In the first case a 64 slice opens a column at 512, and the next
    /// 512 no longer fits below it, so it starts at 512 + 64 = 576. Five slices of 512 put the
    /// fifth at 2048, past the right edge. Eight of 64 fill one column exactly, so the ninth moves
    /// to 64.
    /// </summary>
    public static TheoryData<int[], int[], bool[]> PackingCases => new()
    {
        { [512, 64, 512], [0, 512, 576], [false, false, false] },
        { [512, 512, 512, 512, 512], [0, 512, 1024, 1536, 2048], [false, false, false, false, true] },
        { [64, 64, 64, 64, 64, 64, 64, 64, 64], [0, 0, 0, 0, 0, 0, 0, 0, 64], [false, false, false, false, false, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(PackingCases))]
    public void Slices_pack_in_columns_in_registry_order_and_one_past_the_atlas_is_disabled(int[] sides, int[] columns, bool[] disabled)
    {
        // Has to cover the longest case, nine slices; a caster beyond the limit would not be
        // registered and Casters[^1] would be the previous one.
        Asset.p_maxShadowObjects = 10;
        foreach (var side in sides)
        {
            DrawPerObjectShadowPass.RegisterGameObject(new SceneObject("s" + side), 1f);
            DrawPerObjectShadowPass.Casters[^1].sliceData.sliceResolution = (side, side);
        }
        DrawPerObjectShadowPass.PackSlices();
        Assert.Equal(columns, DrawPerObjectShadowPass.Casters.Select(c => c.sliceData.sliceOffset.x));
        // Packing only assigns offsets; the slice is compared with the atlas size here, so
        // disabled is valid only after this call.
        foreach (var c in DrawPerObjectShadowPass.Casters) DrawPerObjectShadowPass.UpdateAtlasMatrix(ref c.sliceData, (2048, 512));
        Assert.Equal(disabled, DrawPerObjectShadowPass.Casters.Select(c => c.sliceData.disabled));
    }

    /// <summary>
    /// When the maximum is not above the minimum, the minimum wins: 64 against 512 gives 512.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 512)]
    [InlineData(64, 512, 512)]
    public void With_no_room_between_the_smallest_and_largest_slice_every_slice_takes_one_size(int max, int min, int side)
    {
        var slice = new SliceDataPerFrame { boundsWS = new Bounds(Vector3.Zero, Vector3.One) };
        DrawPerObjectShadowPass.UpdateSliceResolution(ref slice, Camera.AllCameras[0], max, min, 3);
        Assert.Equal((side, side), slice.sliceResolution);
    }

    /// <summary>
    /// The last argument of UpdateSliceData asks for a full update. The far object at 500 is beyond
    /// the limit of 50 and is culled; moved to 6, it stays disabled through a partial update and
    /// returns with the next full one.
    /// </summary>
    [Fact]
    public void A_caster_culled_at_the_last_full_update_waits_for_the_next_one_before_it_draws_again()
    {
        Asset.p_perObjectShadowEnable = true;
        Asset.p_distanceCulling = true;
        Asset.p_maxShadowDistance = 50f;
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(0f, 0f, 5f);
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0f, 0f, 500f);
        DrawPerObjectShadowPass.RegisterGameObject(far, 1f);
        DrawPerObjectShadowPass.RegisterGameObject(near, 1f);
        var camera = Camera.AllCameras[0];
        var pass = Renderer.PrePasses.OfType<DrawPerObjectShadowPass>().Single();
        pass.UpdateSliceData(camera, new Vector3(32f, -35f, 0f), true);
        var farSlice = DrawPerObjectShadowPass.Casters[0].sliceData;
        Assert.True(farSlice.disabled);
        far.Transform.Position = new Vector3(0f, 0f, 6f);
        pass.UpdateSliceData(camera, new Vector3(32f, -35f, 0f), false);
        Assert.True(DrawPerObjectShadowPass.Casters[0].sliceData.disabled);
        pass.UpdateSliceData(camera, new Vector3(32f, -35f, 0f), true);
        Assert.False(DrawPerObjectShadowPass.Casters[0].sliceData.disabled);
        // The returning slice needs a place of its own, or the two casters would draw into the
        // same tile.
        Assert.NotEqual(DrawPerObjectShadowPass.Casters[0].sliceData.sliceOffset, DrawPerObjectShadowPass.Casters[1].sliceData.sliceOffset);
    }

    public static TheoryData<string> FarPlanePasses => new() { "ground blend", "cloud matrix", "cloud camera" };

    /// <summary>
    /// Each case picks a pass and a cloud mode. The frame rendered first runs with these settings
    /// on; then 300 is set as the value to come back, and the pass is executed directly so that its
    /// exception reaches the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(FarPlanePasses))]
    public void The_far_plane_moved_for_clouds_and_ground_blend_comes_back_even_when_the_draw_fails(string which)
    {
        Asset.HasGroundBlendRTPass = true;
        Asset.drawDiyCloud = which == "cloud camera" ? DrawDiyCloudMode.SetCameraFarClipAndDraw : DrawDiyCloudMode.SetFarClipMatrix;
        RenderSystem.RenderFrame();
        var camera = Camera.AllCameras[0];
        camera.FarClipPlane = 300f;
        Renderer.camera = camera;
        ScriptablePass pass = which == "ground blend"
            ? Renderer.PrePasses.OfType<DrawGroundBlendRTPass>().Single()
            : Renderer.MainPasses.OfType<DrawDiyCloudPass>().Single();
        // Culling results of no frame: the draw fails after the far plane was moved.
        var status = new ContextStatus { targetDescriptor = new RenderTextureDescriptor(64, 64) };
        var context = Renderer.context;
        Assert.Throws<InvalidOperationException>(() => pass.Excute(ref context, ref status));
        Assert.Equal(300f, camera.FarClipPlane);
    }
}
