/*
 * Feeds damaged and sound FlatBuffers scene files to the scene component and checks what it reads
 * and logs. Good builds a small valid file, and NodesVector finds the places in it that some
 * malformed cases overwrite. A bad file must give one log line naming it and leave no tree, while
 * a good one must become linked nodes. The shared world state is reset before and after each test.
 */
using Engine;
using Google.FlatBuffers;

namespace Client.Tests.World;

public class BVHSceneFileTests : EngineSandbox
{
    public BVHSceneFileTests() : base("bvhfile") => SceneFixtures.ResetWorld();

    public override void Dispose()
    {
        SceneFixtures.ResetWorld();
        base.Dispose();
    }

    /// <summary>
    /// Node 0 has children 1 and 2; node 1 places template 0 once and node 2 twice. Each call
    /// builds the file again, so a case may overwrite its bytes freely.
    /// </summary>
    private static byte[] Good() => SceneFixtures.RawScene(["a.prefab"], (1, 2, []), (0, 0, [0]), (0, 0, [0, 0]));

    // Where the root's "nodes" field keeps its offset, and where that vector starts.
    private static (int Field, int Vector) NodesVector(byte[] b)
    {
        var bb = new ByteBuffer(b);
        int root = bb.GetInt(0);
        // A FlatBuffers table starts with a signed distance that is subtracted from its own
        // position to reach its vtable.
        int vtable = root - bb.GetInt(root);
        // The vtable opens with two 16-bit sizes, then has one 16-bit entry per field, so byte 8
        // is the entry of the third field.
        int field = root + bb.GetShort(vtable + 8);
        // The offset counts from the field itself and leads to the vector's 32-bit length, so
        // writing at Field moves the vector and writing at Vector changes its length.
        return (field, field + bb.GetInt(field));
    }

    /// <summary>
    /// Rows hold functions, so the bytes are built when a case runs, and the fixed random seed
    /// repeats the same bytes. In the node tuples the first two numbers are child links, where 0
    /// means none: (1, 0), (2, 0), (1, 0) runs 0 to 1 to 2 and back to 1.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Malformed => new()
    {
        { "truncated", () => Good()[..(Good().Length / 2)], "not a well-formed scene buffer" },
        { "too short to hold a root", () => [1, 0, 0], "too short" },
        { "root offset out of range", () => { var b = Good(); BitConverter.GetBytes(0x7FFF_0000).CopyTo(b, 0); return b; }, "not a well-formed scene buffer" },
        { "vector offset out of range", () => { var b = Good(); var (f, _) = NodesVector(b); BitConverter.GetBytes(0x00FF_FFF0).CopyTo(b, f); return b; }, "not a well-formed scene buffer" },
        { "huge vector length", () => { var b = Good(); var (_, v) = NodesVector(b); BitConverter.GetBytes(0x7FFF_FFFF).CopyTo(b, v); return b; }, "not a well-formed scene buffer" },
        { "vector length just past the end", () => { var b = Good(); var (_, v) = NodesVector(b); BitConverter.GetBytes(0x4000_0001).CopyTo(b, v); return b; }, "not a well-formed scene buffer" },
        { "random bytes", () => { var b = new byte[512]; new Random(7).NextBytes(b); return b; }, "not a well-formed scene buffer" },
        { "child cycle", () => SceneFixtures.RawScene(["a.prefab"], (1, 0, []), (2, 0, []), (1, 0, [])), "cycle or a shared node" },
        { "cycle the root never reaches", () => SceneFixtures.RawScene(["a.prefab"], (0, 0, [0]), (2, 0, []), (1, 0, [])), "form a cycle" },
        { "a node its own child", () => SceneFixtures.RawScene(["a.prefab"], (1, 0, []), (1, 0, [])), "names itself" },
        { "both children the same node", () => SceneFixtures.RawScene(["a.prefab"], (1, 1, []), (0, 0, [0])), "as both its children" },
        { "no node", () => SceneFixtures.RawScene(["a.prefab"]), "no root node" },
        { "template id out of range", () => SceneFixtures.RawScene(["a.prefab"], (0, 0, [3])), "names template 3" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_gives_one_error_naming_it_and_nothing_else(string why, Func<byte[]> bytes, string message)
    {
        var scene = SceneFixtures.Scene(bytes(), null, "bad_scene.bytes");
        // Lets a few frames pass so that an error repeated by the per-frame work would show up in
        // the count.
        Frames(3);

        var lines = Logged.Where(l => l.Type != LogType.Info).Select(l => l.Message).ToList();
        Assert.True(lines.Count == 1, why + ": " + string.Join(" | ", lines));
        Assert.StartsWith("bvh scene \"bad_scene.bytes\": ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Null(scene.m_treeNodes);
        Assert.False(scene.CheckIsAsyncLoading());
    }

    [Fact]
    public void A_good_file_reads_into_a_tree_by_the_link_rules()
    {
        // Node 0 links 1 and 2; node 2 names 0 (no child) and 9 (beyond the count): both mean none.
        var bytes = SceneFixtures.RawScene(["a.prefab", "b.prefab"], (1, 2, [1]), (-1, 0, [0, 1, 0]), (0, 9, [1]));
        var scene = SceneFixtures.Scene(bytes, null);

        var nodes = scene.m_treeNodes!;
        Assert.Equal(3, nodes.Length);
        Assert.False(nodes[0].IsLeafNode);
        // Node 0 lists template 1 in the file, but a node with children keeps no instances of its
        // own.
        Assert.Null(nodes[0].prefabPathId2GOLst);
        Assert.Same(nodes[1], nodes[0].child1);
        Assert.Same(nodes[2], nodes[0].child2);
        Assert.Equal([-1, 0, 0], nodes.Select(n => n.parentNodeIndex));
        Assert.True(nodes[1].IsLeafNode && nodes[2].IsLeafNode);
        Assert.Equal([0, 1], nodes[1].prefabPathId2GOLst!.Keys);
        // Node 1 lists templates 0, 1, 0: two keys, with two places under key 0.
        Assert.Equal(2, nodes[1].prefabPathId2GOLst![0].Count);
        Assert.Equal(["a.prefab", "b.prefab"], scene.m_arrPrefabId2PrefabPath);
        Assert.Contains(Logged, l => l.Message == "PrefabCount=2 in bvhScene " + scene.SceneObject.Scene.Name);
    }
}
