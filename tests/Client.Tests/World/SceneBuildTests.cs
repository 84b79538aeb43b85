/*
 * Converts scene descriptions with SceneBuild and checks the entries that come out. The demo
 * scene's output is read back with the engine's own readers: the BVH tree, the navigation mesh and
 * the root template with its light profile. Small inline descriptions show that faulty input is
 * refused with a message naming the fault. Demo reads and converts the file anew on each call, so
 * the tests share no result.
 */
using System.Numerics;
using ContentBuilder;
using ContentBuilder.Scenes;
using Engine;
using Engine.Assets;
using Engine.Navigation;
using Engine.Rendering;
using Client.World;
using Nyxo;

namespace Client.Tests.World;

/// <summary>
/// The class is itself the sandbox, so the engine set-up is created and disposed with the test
/// object, which xUnit makes anew for each test.
/// </summary>
public class SceneBuildTests : EngineSandbox
{
    public SceneBuildTests() : base("scenebuild") { }

    /// <summary>
    /// The second argument decides the output names: scenes/demo.bvhscene yields entries below
    /// Assets/Res/scenes/demo/. ResPaths leave out the Assets/Res/ prefix.
    /// </summary>
    private static SceneBuild.Result Demo() =>
        SceneBuild.Convert(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "assets", "scenes", "demo.bvhscene")), "scenes/demo.bvhscene", "Assets/Res/");

    [Fact]
    public void The_demo_scene_builds_a_sound_tree_whose_templates_are_all_listed()
    {
        var result = Demo();
        var bvh = result.Entries.Single(e => e.Path == "Assets/Res/scenes/demo/demo.bytes");

        var scene = BVHSceneFile.Open(bvh.Data.ToArray(), "demo.bytes");

        // A template the tree names but the build does not list could not be found when the scene
        // asks for it.
        for (int i = 0; i < scene.PrefabsLength; i++) Assert.Contains(scene.Prefabs(i), result.ResPaths);
        Assert.Contains("scenes/demo/scene.prefab", result.ResPaths);
        int instances = 0, occluders = 0;
        // Walks the flat node array, not the child links, so each node is counted once.
        for (int n = 0; n < scene.NodesLength; n++)
        {
            var node = scene.Nodes(n)!.Value;
            for (int k = 0; k < node.GameobjLstLength; k++)
            {
                var go = node.GameobjLst(k)!.Value;
                instances++;
                if (go.AreaInfoLength > 0) { occluders++; Assert.Equal(18, go.AreaInfoLength); }
            }
        }
        // 105 instances, one term per group; a change to the demo scene's content has to be
        // matched here. The 15 occluders below are the 8 + 3 + 4 of this sum.
        Assert.Equal(64 + 8 + 3 + 4 + 15 + 10 + 1, instances);
        Assert.Equal(8 + 3 + 4, occluders);
    }

    [Fact]
    public void The_demo_nav_mesh_joins_the_actors_and_keeps_off_the_buildings()
    {
        var entry = Demo().Entries.Single(e => e.Kind == AssetKind.NavMeshData);
        // The queries below go to the global NavMesh, so the built data has to be added first.
        NavMesh.AddNavMeshData(NavMeshData.Read(entry.Path, entry.Data.Span));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(100, 0, 77.5f), new Vector3(84, 0, 110), NavMesh.AllAreas, path));
        // Checked besides the return value, so a path that stops part way does not pass.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The middle of a house is no walkable ground.
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 0, 72), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_description_naming_an_unknown_piece_is_refused()
    {
        // Only piece "a" is defined while the instance asks for "b", and the message must quote
        // the missing name.
        var json = """{ "pieces": { "a": { "boxes": [ {} ] } }, "instances": [ { "piece": "b" } ] }"""u8.ToArray();

        var ex = Assert.Throws<ContentException>(() => SceneBuild.Convert(json, "scenes/x.bvhscene", "Assets/Res/"));
        Assert.Contains("\"b\"", ex.Message);
    }

    [Fact]
    public void The_demo_scene_carries_its_light_profile_which_sets_fog_ambient_and_scene_light_when_enabled()
    {
        // Must come before Instantiate, which needs the component's type name to lead to its
        // class.
        WorldScriptBindings.RegisterComponents();
        var entry = Demo().Entries.Single(e => e.Path == "Assets/Res/scenes/demo/scene.prefab");
        var root = ObjectDocument.ParseTemplate(entry.Data.Span, entry.Path);
        var profile = root.Components!.Single(c => c.Type == "SarnLightManager");

        // The profile alone, as the scene's root carries it.
        var obj = new ObjectTemplate("profile", new ObjectDocument.ObjectNode { Name = "town", Components = [profile] }, null).Instantiate();
        var manager = obj.GetComponent<SarnLightManager>()!;

        Assert.Same(manager, SarnLightManager.Instance);
        Assert.Equal(18f, RenderSettings.FogStartDistance);
        Assert.Equal(80f, RenderSettings.FogEndDistance);
        Assert.Equal(new Color(0.62f, 0.7f, 0.8f, 1f), RenderSettings.FogColor);
        Assert.Equal(new Vector4(0.22f, 0.25f, 0.32f, 1f), Shader.GetGlobalVector(LightsConstant._AmbientColorID));
        Assert.Equal(1f, Shader.GetGlobalFloat(LightsConstant._AmbientIntensityID));
        Assert.True(Shader.IsKeywordEnabled("_USE_FLASHLIGHT"));
        var dir = Shader.GetGlobalVector(LightsConstant._SceneLightDirID);
        // The expected value uses the manager's own conversion, so this checks that the profile's
        // angles arrive, not how they are turned into a direction.
        Assert.Equal(SarnLightManager.LightDirection(new Vector3(50f, -30f, 0f)), new Vector3(dir.X, dir.Y, dir.Z));
        // The town's occlusion, reflection and sun shafts read the depth copy, which the manager would otherwise
        // switch off while the depth of field is.
        Assert.True(manager.ForceGenerateDepthTexture);
    }

    /// <summary>
    /// None of these descriptions has pieces or instances, so the lighting values alone must cause
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData("""{ "lighting": { "fogStart": 50, "fogEnd": 10 } }""", "ends (at 10) before it starts (at 50)")]
    [InlineData("""{ "lighting": { "ambient": [ 1, 1 ] } }""", "\"ambient\" needs 4 numbers")]
    [InlineData("""{ "lighting": { "lightEuler": [ 1 ] } }""", "\"lightEuler\" needs 3 numbers")]
    public void A_light_profile_that_cannot_hold_is_refused(string json, string message)
    {
        var ex = Assert.Throws<ContentException>(() => SceneBuild.Convert(System.Text.Encoding.UTF8.GetBytes(json), "scenes/x.bvhscene", "Assets/Res/"));
        Assert.Contains(message, ex.Message);
    }
}
