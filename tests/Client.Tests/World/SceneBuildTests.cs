using System.Numerics;
using ContentBuilder;
using ContentBuilder.Scenes;
using Engine.Assets;
using Engine.Navigation;

namespace Client.Tests.World;

public class SceneBuildTests : EngineSandbox
{
    public SceneBuildTests() : base("scenebuild") { }

    private static SceneBuild.Result Demo() =>
        SceneBuild.Convert(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "assets", "scenes", "demo.bvhscene")), "scenes/demo.bvhscene", "Assets/Res/");

    [Fact]
    public void The_demo_scene_builds_a_sound_tree_whose_templates_are_all_listed()
    {
        var result = Demo();
        var bvh = result.Entries.Single(e => e.Path == "Assets/Res/scenes/demo/demo.bytes");

        var scene = BVHSceneFile.Open(bvh.Data.ToArray(), "demo.bytes");

        for (int i = 0; i < scene.PrefabsLength; i++) Assert.Contains(scene.Prefabs(i), result.ResPaths);
        Assert.Contains("scenes/demo/scene.prefab", result.ResPaths);
        int instances = 0, occluders = 0;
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
        Assert.Equal(64 + 8 + 3 + 4 + 15 + 10 + 1, instances);
        Assert.Equal(8 + 3 + 4, occluders);
    }

    [Fact]
    public void The_demo_nav_mesh_joins_the_actors_and_keeps_off_the_buildings()
    {
        var entry = Demo().Entries.Single(e => e.Kind == AssetKind.NavMeshData);
        NavMesh.AddNavMeshData(NavMeshData.Read(entry.Path, entry.Data.Span));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(100, 0, 77.5f), new Vector3(84, 0, 110), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The middle of a house is no walkable ground.
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 0, 72), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_description_naming_an_unknown_piece_is_refused()
    {
        var json = """{ "pieces": { "a": { "boxes": [ {} ] } }, "instances": [ { "piece": "b" } ] }"""u8.ToArray();

        var ex = Assert.Throws<ContentException>(() => SceneBuild.Convert(json, "scenes/x.bvhscene", "Assets/Res/"));
        Assert.Contains("\"b\"", ex.Message);
    }
}
