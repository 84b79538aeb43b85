using System.Numerics;
using Client.Tests.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>
/// The scene light manager's profile in the picture: the world's lit shaders drawn through the pipeline on the GL
/// device, a near box on the left (4 units away) and a large far box on the right (about 40 away), read back.
/// </summary>
[Collection("PipelineGL")]
public class SceneLightingGLTests : PipelineTestBase
{
    private const int Size = PipelineGLFixture.Size;

    public SceneLightingGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        SarnLightManager.ResetForTests();
        var camera = MakeCamera("Main Camera");
        camera.FieldOfView = 40f;
        camera.FarClipPlane = 100f;
        camera.BackgroundColor = Color.Black;
    }

    public override void Dispose()
    {
        SarnLightManager.ResetForTests();
        base.Dispose();
    }

    private static void Boxes(string shader)
    {
        MakeRenderer("near", PrimitiveMeshes.Cube(2f), ShaderMaterial(shader, new Color(0.8f, 0.8f, 0.8f, 1f)), new Vector3(-1.2f, 0f, 0f));
        MakeRenderer("far", PrimitiveMeshes.Cube(10f), ShaderMaterial(shader, new Color(0.8f, 0.8f, 0.8f, 1f)), new Vector3(8f, 0f, 40f));
    }

    private static SarnLightManager Profile(Action<SarnLightManager> setup)
    {
        var obj = new SceneObject("profile");
        obj.SetActive(false);
        var manager = obj.AddComponent<SarnLightManager>();
        setup(manager);
        obj.SetActive(true);
        return manager;
    }

    // The colour at a pixel of the left (near box) or right (far box) half, on the middle row.
    private static (int R, int G, int B) At(byte[] pixels, int x)
    {
        int i = ((Size / 2) * Size + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    private static ((int R, int G, int B) Near, (int R, int G, int B) Far) Draw()
    {
        RenderSystem.RenderFrame();
        var pixels = Window.ReadScreenPixels();
        return (At(pixels, Size / 4), At(pixels, Size * 3 / 4));
    }

    [Theory]
    [InlineData("Zyn/Scene/SceneLambert")]
    [InlineData("Game/Model")]
    [InlineData("Engine/Lit")]
    public void A_near_fog_range_fogs_the_far_box_and_leaves_the_near_one(string shader)
    {
        // The sun shines along +z, onto the faces the camera sees.
        MakeSun(Vector3.Zero);
        Boxes(shader);
        RenderSettings.Fog = true;
        var manager = Profile(m =>
        {
            m._EngineFogColor = new Color(1f, 0f, 0f, 1f);
            m.fogStartDistance = 100f;
            m.fogEndDistance = 200f;
        });
        var clear = Draw();

        manager.fogStartDistance = 10f;
        manager.fogEndDistance = 30f;
        manager.InitGloabalVariables();
        var fogged = Draw();

        Assert.Equal(clear.Near, fogged.Near);
        // Clear, the far box is lit grey; past the fog's end it is the fog's red.
        Assert.InRange(Math.Abs(clear.Far.R - clear.Far.B), 0, 8);
        Assert.True(clear.Far.R > 60, $"the far box is drawn: {clear.Far}");
        Assert.True(fogged.Far.R > 200 && fogged.Far.G < 30 && fogged.Far.B < 30, $"fogged far box {fogged.Far}");
    }

    [Theory]
    [InlineData("Zyn/Scene/SceneLambert")]
    [InlineData("Game/Model")]
    public void Fog_shows_only_while_the_engine_fog_is_on(string shader)
    {
        MakeSun(Vector3.Zero);
        Boxes(shader);
        RenderSettings.Fog = false;
        Profile(m =>
        {
            m._EngineFogColor = new Color(1f, 0f, 0f, 1f);
            m.fogStartDistance = 10f;
            m.fogEndDistance = 30f;
        });

        var far = Draw().Far;

        Assert.InRange(Math.Abs(far.R - far.B), 0, 8);
    }

    [Theory]
    [InlineData("Zyn/Scene/SceneLambert", 0)]
    [InlineData("Zyn/Scene/SceneLambert", 2)]
    [InlineData("Zyn/Scene/SceneLambert", -1)]
    [InlineData("Game/Model", 0)]
    [InlineData("Game/Model", 2)]
    [InlineData("Game/Model", -1)]
    public void The_faces_turned_from_the_light_take_the_profiles_ambient_or_the_engines_without_one(string shader, int channel)
    {
        // The sun shines along -z: the faces the camera sees are turned from it and show only the ambient.
        MakeSun(new Vector3(0f, 180f, 0f));
        Boxes(shader);
        RenderSettings.AmbientLight = new Color(0f, 0.6f, 0f, 1f);
        if (channel >= 0)
        {
            var ambient = new Color(channel == 0 ? 0.6f : 0.05f, 0.05f, channel == 2 ? 0.6f : 0.05f, 1f);
            Profile(m => m._AmbientColor = ambient);
        }

        var near = Draw().Near;

        int[] rgb = [near.R, near.G, near.B];
        int strongest = channel >= 0 ? channel : 1;
        Assert.True(rgb[strongest] > 60, $"ambient-lit box {near}");
        for (int c = 0; c < 3; c++)
            if (c != strongest) Assert.True(rgb[c] * 3 < rgb[strongest], $"ambient-lit box {near} is led by channel {strongest}");
    }

    [Fact]
    public void The_profiles_scene_light_scales_the_main_light_and_turns_it_on_scene_pieces()
    {
        MakeSun(Vector3.Zero);
        Boxes("Zyn/Scene/SceneLambert");
        var manager = Profile(m => m._AmbientColor = Color.Black);
        var bright = Draw().Near;

        manager._SceneLightIntensity = 0.5f;
        manager.InitGloabalVariables();
        var dimmer = Draw().Near;

        // Turned to come from behind the boxes, the scene light leaves the seen faces dark, whatever the sun does.
        manager._UseSceneLightDir = true;
        manager._SceneLightDir = new Vector3(0f, 180f, 0f);
        manager.InitGloabalVariables();
        var turned = Draw().Near;

        Assert.True(bright.R > 100, $"lit by the sun {bright}");
        Assert.InRange(dimmer.R, bright.R * 0.3, bright.R * 0.8);
        Assert.True(turned.R < 10, $"lit from behind {turned}");
    }
}
