using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// Shadows drawn for real: a white lit ground under a light shining straight down, a caster above it, the camera
/// drawing into a texture that is read back. Where the caster's shadow falls the ground is dark; beside it, lit.
/// </summary>
[Collection("PipelineGL")]
public class ShadowGLTests : PipelineTestBase
{
    private const int Size = 128;
    private readonly RenderTexture _target;
    private readonly Camera _camera;

    public ShadowGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        // Quality settings: set once the asset is enabled (enabling copies the level's preset over them).
        ConfigureShadows(Asset);
        RenderSettings.AmbientLight = Color.Black;
        _target = new RenderTexture(Size, Size, 24) { Name = "shadow test target" };
        _camera = MakeCamera("Main Camera", target: _target);
        _camera.BackgroundColor = Color.Black;
        _camera.FieldOfView = 60f;
        _camera.FarClipPlane = 200f;
        _camera.Transform.Position = new Vector3(0f, 3f, 0f);
        _camera.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
        Ground();
    }

    private static void ConfigureShadows(ZynRenderPipelineAsset asset)
    {
        asset.RenderToRTNoPostEffect = false;
        asset.mainLightShadowEnable = true;
        asset.softShadow = false;
        asset.shadowDistance = 60f;
        asset.shadowDepthBias = 1f;
        asset.shadowNormalBias = 1f;
        asset.MainLightShadowReslution = ShadowResolution._2048;
        asset.cascade4Split = new Vector3(0.1f, 0.25f, 0.5f);
        asset.MainLightShadowDistance = 0.25f;
        asset.mainLightShadowCascadeBorder = 0.05f;
    }

    private void Ground()
    {
        var mesh = PrimitiveMeshes.Cube();
        var ground = MakeRenderer("ground", mesh, ShaderMaterial("Zyn/Standard/Lit", Color.White), new Vector3(0f, -0.5f, 50f));
        ground.Transform.LocalScale = new Vector3(200f, 1f, 200f);
    }

    private static MeshRenderer Caster(Vector3 position, float size)
    {
        var r = MakeRenderer("caster", PrimitiveMeshes.Cube(), ShaderMaterial("Zyn/Standard/Lit", Color.White), position);
        r.Transform.LocalScale = new Vector3(size);
        return r;
    }

    /// <summary>Red of the target's pixel where the camera sees <paramref name="world"/>.</summary>
    private int RedAt(Vector3 world)
    {
        var screen = _camera.WorldToScreenPoint(world);
        return GLPixels.Read(_target, Math.Clamp((int)screen.X, 0, Size - 1), Math.Clamp((int)screen.Y, 0, Size - 1)).r;
    }

    private void AssertShadowAt(Vector3 shadowed, params Vector3[] lit)
    {
        int dark = RedAt(shadowed);
        Assert.True(dark < 40, $"expected shadow at {shadowed}, red {dark}");
        foreach (var p in lit)
        {
            int bright = RedAt(p);
            Assert.True(bright > 200, $"expected light at {p}, red {bright}");
        }
    }

    public static TheoryData<ShadowCascadeMode, int> CascadeCases => new()
    {
        { ShadowCascadeMode.NoCascade, 0 },
        { ShadowCascadeMode.TwoCascades, 0 },
        { ShadowCascadeMode.TwoCascades, 1 },
        { ShadowCascadeMode.FourCascades, 0 },
        { ShadowCascadeMode.FourCascades, 1 },
        { ShadowCascadeMode.FourCascades, 2 },
        { ShadowCascadeMode.FourCascades, 3 },
    };

    // Ground points that the first sphere holding them puts in cascade 0, 1, 2 and 3 of four (splits 0.1, 0.25,
    // 0.5 of 60), and in cascade 0 and 1 of two; all nearer than where the shadow starts to fade.
    private static readonly float[] s_fourCascades = [4.5f, 16f, 32f, 55.5f];
    private static readonly float[] s_twoCascades = [6f, 32f];

    [Theory]
    [MemberData(nameof(CascadeCases))]
    public void A_caster_darkens_the_ground_below_it_in_the_cascade_that_covers_it_and_nowhere_else(ShadowCascadeMode cascades, int cascade)
    {
        Asset.shadowCascadesCount = cascades;
        MakeSun(new Vector3(90f, 0f, 0f));
        float z = cascades switch
        {
            ShadowCascadeMode.FourCascades => s_fourCascades[cascade],
            ShadowCascadeMode.TwoCascades => s_twoCascades[cascade],
            _ => 11f,
        };
        float size = Math.Max(0.6f, z * 0.08f);
        Caster(new Vector3(0f, size * 1.5f, z), size);

        // Four cascades draw their far tiles on a schedule: four frames draw every tile once.
        for (int i = 0; i < 4; i++) RenderSystem.RenderFrame();

        var shadowed = new Vector3(0f, 0f, z);
        // Beside and in front of the shadow (behind it the caster hides the ground from the camera).
        AssertShadowAt(shadowed, new Vector3(size * 2f, 0f, z), new Vector3(-size * 2f, 0f, z), new Vector3(0f, 0f, z - size * 2.5f));
        var pass = Renderer.PrePasses.OfType<DrawMainLightPass>().Single();
        if (cascades != ShadowCascadeMode.NoCascade)
        {
            for (int s = 0; s < cascade; s++) Assert.False(Inside(pass.splitData[s].CullingSphere, shadowed), $"cascade {s} should not hold the point");
            Assert.True(Inside(pass.splitData[cascade].CullingSphere, shadowed));
        }
    }

    private static Light Punctual(LightType type, Vector3 position, float sunIntensity = 0f)
    {
        // The sun stays the main light (by default of no intensity), so the punctual light is an additional one.
        MakeSun(new Vector3(90f, 0f, 0f), sunIntensity);
        var obj = new SceneObject(type + " light");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Range = 12f;
        light.SpotAngle = 100f;
        light.Intensity = 40f;
        light.Shadows = LightShadows.Hard;
        light.ShadowBias = 0.5f;
        light.ShadowNormalBias = 0f;
        return light;
    }

    public static TheoryData<LightType> PunctualCases => new() { LightType.Spot, LightType.Point };

    [Theory]
    [MemberData(nameof(PunctualCases))]
    public void A_spot_or_point_light_throws_the_shadow_of_a_caster_below_it_onto_the_ground(LightType type)
    {
        Asset.supportsAdditionalLightShadows = true;
        Asset.noPointLightShadow = false;
        // A point light needs six slices of the budget.
        Asset.additionalLightsPerObjectLimit = 8;
        Asset.mainLightShadowEnable = false;
        var light = Punctual(type, new Vector3(0f, 4f, 8f));
        Caster(new Vector3(0f, 2f, 8f), 0.8f);

        RenderSystem.RenderFrame();

        AssertShadowAt(new Vector3(0f, 0f, 8f), new Vector3(1.5f, 0f, 8f), new Vector3(-1.5f, 0f, 8f), new Vector3(0f, 0f, 6.3f));
        // The light itself reaches the spot: without its shadow the ground there is lit.
        light.Shadows = LightShadows.None;
        RenderSystem.RenderFrame();
        Assert.True(RedAt(new Vector3(0f, 0f, 8f)) > 200);
    }

    [Fact]
    public void Frames_with_main_light_and_spot_light_shadows_make_no_garbage()
    {
        Asset.shadowCascadesCount = ShadowCascadeMode.FourCascades;
        Asset.supportsAdditionalLightShadows = true;
        Asset.additionalLightsPerObjectLimit = 4;
        Punctual(LightType.Spot, new Vector3(0f, 4f, 8f), sunIntensity: 1f);
        Caster(new Vector3(0f, 2f, 8f), 0.8f);
        Caster(new Vector3(1f, 1f, 5f), 0.5f);
        for (int i = 0; i < 8; i++) RenderSystem.RenderFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) RenderSystem.RenderFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_character_shadow_caster_darkens_the_ground_below_the_character_only()
    {
        MakeSun(new Vector3(90f, 0f, 0f));
        var obj = new SceneObject("character shadow");
        obj.Transform.Position = new Vector3(0f, 6f, 8f);
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var caster = obj.AddComponent<ZynCharacterShadowCaster>();
        caster.characterShadowShaderTagMode = CharacterShadowShaderTagMode.ShadowCastAndCharacterShadowCast;
        caster.size = 4f;
        caster.near = 0.1f;
        caster.far = 12f;
        Asset.characterShadowDepthBias = 1f;
        Caster(new Vector3(0f, 1.5f, 8f), 0.8f);

        RenderSystem.RenderFrame();

        Assert.False(Asset.mainLightShadowEnable);
        AssertShadowAt(new Vector3(0f, 0f, 8f), new Vector3(1.5f, 0f, 8f), new Vector3(-1.5f, 0f, 8f), new Vector3(0f, 0f, 6.3f));
        caster.characterShadowShaderTagMode = CharacterShadowShaderTagMode.Disabled;
        RenderSystem.RenderFrame();
        Assert.True(RedAt(new Vector3(0f, 0f, 8f)) > 200);
        caster.Enabled = false;
        Assert.True(Asset.mainLightShadowEnable);
        Assert.Null(DrawCharacterShadowPass.CurrentCaster);
    }

    private static bool Inside(Vector4 sphere, Vector3 p) => Vector3.DistanceSquared(new Vector3(sphere.X, sphere.Y, sphere.Z), p) < sphere.W * sphere.W;
}
