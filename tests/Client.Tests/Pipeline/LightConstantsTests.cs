/*
 * Checks the light values, keywords and light index map that the pipeline sets up for shaders.
 * Most tests place lights, render a frame and read the shader globals back. A recording pass,
 * added to the pre-pass list by the constructor, copies the frame's status and index map into
 * fields, since those are handed out only while the frame runs. The last two tests render nothing:
 * they call LightConstants.SetupShadow and DrawMainLightPass.FindMainLightIndex directly.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The light values the main-light pass hands the shaders, read back after a frame.</summary>
public class LightConstantsTests : PipelineTestBase
{
    private static readonly int PositionId = Shader.PropertyToID("_MainLightPosition");
    private static readonly int AttenuationId = Shader.PropertyToID("_AdditionalLightsAttenuation");
    private static readonly int CountId = Shader.PropertyToID("_AdditionalLightsCount");
    private readonly List<string> _journal = new();
    /// <summary>
    /// Filled by the probe during a frame, so this and _map mean nothing until RenderFrame has run.
    /// </summary>
    private ContextStatus _seen;
    private int[] _map = [];

    public LightConstantsTests() : base(new NullDevice())
    {
        var probe = new RecordingPass(_journal, "probe")
        {
            name = "probe",
            Seen = s =>
            {
                _seen = s;
                _map = s.cullingResults.GetLightIndexMap().ToArray();
            },
        };
        probe.Init(Renderer);
        // Appended at the end of the list, so the probe sees the status after the pre-passes
        // already there have worked on it.
        Renderer.PrePasses.Add(probe);
        var camera = MakeCamera("cam");
        // With the camera at the origin, a light's z is also its distance from the camera.
        camera.Transform.Position = Vector3.Zero;
    }

    private static Light Point(string name, Vector3 position, float range, LightType type = LightType.Point)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Range = range;
        return light;
    }

    [Fact]
    public void A_directional_main_light_gives_its_direction_colour_and_shadow_fade()
    {
        Asset.mainLightShadowCascadeBorder = 0f;
        Asset.shadowDistance = 20f;
        Asset.softShadow = true;
        var sun = MakeSun(new Vector3(90f, 0f, 0f), 2f);
        sun.ShadowStrength = 0.7f;
        RenderSystem.RenderFrame();

        var position = Shader.GetGlobalVector(PositionId);
        // A sun pitched by 90 degrees shines straight down, and the vector points back at it: (0,
        // 1, 0), with w = 0 for a direction. The tolerance absorbs rounding in the rotation.
        Assert.True(Vector4.Distance(new Vector4(0f, 1f, 0f, 0f), position) < 1e-5f, position.ToString());
        Assert.Equal(position, Shader.GetGlobalVector(KeywordIds._LightDirectionId));
        Assert.Equal((Vector4)sun.FinalColor, Shader.GetGlobalVector("_MainLightColor"));
        // Strength, soft shadows on, then a scale and offset for squared distance: with
        // shadowDistance 20 and no border, d² * 1000 - 400000 is 0 at d² = 400 and reaches 1 at
        // 400.001, almost a hard edge.
        Assert.Equal(new Vector4(0.7f, 1f, 1000f, -1000f * 400f), Shader.GetGlobalVector("_MainLightShadowParams"));
        Assert.Equal(0, _seen.mainLightIndex);
    }

    [Fact]
    public void A_point_main_light_gives_its_position_and_leaves_the_direction_of_the_last_frame()
    {
        var sun = MakeSun(new Vector3(90f, 0f, 0f));
        RenderSystem.RenderFrame();
        var direction = Shader.GetGlobalVector(KeywordIds._LightDirectionId);
        // The sun is both disabled and taken out of RenderSettings, which leaves the point light
        // as the only candidate for main light.
        sun.Enabled = false;
        RenderSettings.Sun = null;
        Point("only point", new Vector3(1f, 2f, 5f), 10f);
        RenderSystem.RenderFrame();
        // w = 1 marks a position, where a directional light has 0.
        Assert.Equal(new Vector4(1f, 2f, 5f, 1f), Shader.GetGlobalVector(PositionId));
        // Shader globals persist, so a value that is not written keeps what the sun's frame left
        // there.
        Assert.Equal(direction, Shader.GetGlobalVector(KeywordIds._LightDirectionId));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector(CountId));
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings.AdditionalLightsPixel));
    }

    [Fact]
    public void Additional_lights_fill_their_slots_with_the_floors_of_range_and_cone()
    {
        MakeSun(new Vector3(45f, 0f, 0f));
        Point("no range", new Vector3(0f, 0f, 3f), 0f);
        var spot = Point("narrow spot", new Vector3(0f, 0f, 4f), 5f, LightType.Spot);
        spot.SpotAngle = 40f;
        spot.InnerSpotAngle = 40f;
        RenderSystem.RenderFrame();

        var attenuation = Shader.GetGlobalVectorArray(AttenuationId)!;
        // The x value is 1 / range², which a range of 0 would make infinite; the floor caps it at
        // 10000. Range 5 gives 1 / 25.
        Assert.Equal(10000f, attenuation[0].X);
        Assert.Equal(1f / 25f, attenuation[1].X);
        // Equal inner and outer angles leave no cone falloff to divide by, so the floor of 0.001
        // gives 1000.
        Assert.Equal(1000f, attenuation[1].Z, 2);
        // The global carries the asset's per-object limit, not the number of lights in the scene;
        // that is the 2 in the status below.
        Assert.Equal(new Vector4(Asset.additionalLightsPerObjectLimit, 0f, 0f, 0f), Shader.GetGlobalVector(CountId));
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings.AdditionalLightsPixel));
        Assert.Equal(2, _seen.additionalLightsCount);
        // One entry per visible light: the main light has no additional slot and gets -1, the
        // others count up from 0.
        Assert.Equal([-1, 0, 1], _map);
    }

    [Fact]
    public void Past_the_slots_later_lights_are_left_out_of_the_map()
    {
        Graphics.OverrideCapabilities(new NullDevice().Capabilities with { DeviceType = GraphicsDeviceType.OpenGLCore });
        // Read after the capabilities are replaced, so the loop makes three lights more than the
        // limit then in force.
        int slots = ZynRenderPipeline.maxVisibleAdditionalLights;
        MakeSun(new Vector3(45f, 0f, 0f));
        for (int i = 0; i < slots + 3; i++) Point("p" + i, new Vector3(0f, 0f, 2f + i * 0.1f), 1f);
        // The lights of this pipeline were made before the capabilities changed: make it again.
        RenderPipelineManager.CurrentPipeline = null;
        RenderPipelineManager.CurrentPipeline = Asset.CreatePipeline();
        // The new pipeline has its own renderer, so the constructor's probe is not in its list and
        // another is needed.
        var probe = new RecordingPass(_journal, "probe") { name = "probe", Seen = s => _map = s.cullingResults.GetLightIndexMap().ToArray() };
        var renderer = ((ZynRenderPipeline)RenderPipelineManager.CurrentPipeline!).renderer!;
        probe.Init(renderer);
        renderer.PrePasses.Add(probe);

        RenderSystem.RenderFrame();

        // The sun plus one entry per slot; the three surplus lights have no entry at all, not even
        // -1.
        Assert.Equal(slots + 1, _map.Length);
        Assert.Equal(-1, _map[0]);
        Assert.Equal(Enumerable.Range(0, slots), _map[1..]);
    }

    [Fact]
    public void Lights_beyond_the_culling_distance_are_marked_for_vertex_lighting()
    {
        Asset.additionalLightsCullingDistance = 10;
        MakeSun(new Vector3(45f, 0f, 0f));
        var near = Point("near", new Vector3(0f, 0f, 5f), 3f);
        var far = Point("far", new Vector3(0f, 0f, 50f), 3f);
        RenderSystem.RenderFrame();
        // The result is written to the Light components themselves. Distances 5 and 50 fall on
        // either side of the limit of 10.
        Assert.Equal(LightRenderMode.ForcePixel, near.RenderMode);
        Assert.Equal(LightRenderMode.ForceVertex, far.RenderMode);
    }

    [Fact]
    public void A_mixed_shadow_mask_light_switches_the_shadow_mask_keywords()
    {
        var sun = MakeSun(new Vector3(45f, 0f, 0f));
        sun.Shadows = LightShadows.Soft;
        // Mixed baking in Shadowmask mode, on a light that casts shadows. The keywords of the
        // other mixed modes are checked as well, since they must stay off.
        sun.BakingOutput = new LightBakingOutput(true, LightmapBakeType.Mixed, MixedLightingMode.Shadowmask);
        RenderSystem.RenderFrame();
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings.MixedLightingShadowmask));
        Assert.True(Shader.IsKeywordEnabled(KeywordStrings.ShadowMask));
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings.LightmapShadowMixing));
        Assert.False(Shader.IsKeywordEnabled(KeywordStrings.MixedLightingSubtractive));
    }

    [Fact]
    public void Shadow_receiving_values_skip_the_soft_offsets_when_soft_shadows_are_off()
    {
        var constants = new LightConstants { softShadow = false, mixedLightingSetup = MixedLightingSetup.ShadowMask, shadowmapSize = new Vector4(0.5f, 0.25f, 2f, 4f) };
        var camera = MakeCamera("down");
        camera.Transform.Position = new Vector3(1f, 10f, 2f);
        camera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cmd = new CommandBuffer();
        var status = new ContextStatus();
        Asset.shadowDistance = 40f;
        // Called without a frame, so the recorded commands can be inspected instead of the globals
        // they would set.
        constants.SetupShadow(cmd, new ShadowSplitData[4], default, ref status, camera);

        Assert.DoesNotContain(cmd.Commands, c => ShaderPropertyIds.NameOf(c.NameId).StartsWith("_MainLightShadowOffset", StringComparison.Ordinal));
        var fade = cmd.Commands.Single(c => c.NameId == BuiltinShaderValues.ShadowFadeCenterAndTypeId);
        // The centre is the camera's own position, though it looks straight down; w is 5 / 40 =
        // 0.125 and so shrinks as the shadow distance grows.
        Assert.True(Vector4.Distance(new Vector4(1f, 10f, 2f, 5f / 40f), fade.Vector) < 1e-4f, fade.Vector.ToString());
    }

    public static TheoryData<string, int> MainLightCases => new()
    {
        { "sun wins", 2 },
        { "brightest", 1 },
        { "points only", 0 },
    };

    [Theory]
    [MemberData(nameof(MainLightCases))]
    public void The_main_light_is_the_sun_else_the_brightest_lit_directional_light_else_the_first(string scene, int expected)
    {
        // Builds the entry by hand, with the light type set on both the Light and the
        // VisibleLight, so no culling is needed.
        VisibleLight Visible(LightType type, float intensity)
        {
            var light = new SceneObject("l").AddComponent<Light>();
            light.Type = type;
            light.Intensity = intensity;
            return new VisibleLight { LightType = type, Light = light };
        }
        // Intensities 0, 3 and 1: the brightest is index 1, yet the sun at index 2 wins with only
        // 1. Between point lights brightness does not count: index 0 is chosen although the second
        // has 9 against 5.
        VisibleLight[] lights = scene switch
        {
            "points only" => [Visible(LightType.Point, 5f), Visible(LightType.Point, 9f)],
            _ => [Visible(LightType.Directional, 0f), Visible(LightType.Directional, 3f), Visible(LightType.Directional, 1f)],
        };
        if (scene == "sun wins") RenderSettings.Sun = lights[2].Light;
        Assert.Equal(expected, DrawMainLightPass.FindMainLightIndex(lights));
    }
}
