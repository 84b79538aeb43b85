using Google.FlatBuffers;
using OvikSchema.SceneBVHTree;

namespace Client.World;

/// <summary>
/// Checks a streamed scene's BVH file before anything reads it: the FlatBuffers structure (offsets, vector lengths and
/// tables inside the buffer), at least a root node, template ids inside the path table, and child links that make a
/// tree (no node is the child of two nodes or of itself, so no walk from the root can loop). A bad file is an
/// <see cref="InvalidDataException"/> whose message names the file.
/// </summary>
internal static class BVHSceneFile
{
    public static fbBVHScene Open(byte[] bytes, string name)
    {
        // The root offset and the vtables are read before the verifier could look at a buffer this short.
        if (bytes.Length < 8) throw Bad(name, $"{bytes.Length} bytes is too short for a scene buffer");
        var bb = new ByteBuffer(bytes);
        bool ok;
        try
        {
            ok = fbBVHScene.VerifyfbBVHScene(bb);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException)
        {
            ok = false;
        }
        if (!ok) throw Bad(name, "not a well-formed scene buffer (an offset or a vector length points outside it)");
        var scene = fbBVHScene.GetRootAsfbBVHScene(bb);
        int count = scene.NodesLength;
        if (count == 0) throw Bad(name, "the tree has no root node");
        int prefabs = scene.PrefabsLength;
        var parent = new int[count];
        Array.Fill(parent, -1);
        for (int i = 0; i < count; i++)
        {
            var node = scene.Nodes(i)!.Value;
            int c1 = node.ChildNodeId1, c2 = node.ChildNodeId2;
            bool has1 = c1 > 0 && c1 < count, has2 = c2 > 0 && c2 < count;
            if (has1) Link(name, parent, i, c1);
            if (has2) Link(name, parent, i, c2);
            if (has1 || has2) continue;
            for (int k = 0; k < node.GameobjLstLength; k++)
            {
                int id = node.GameobjLst(k)!.Value.PrefabId;
                if (id < 0 || id >= prefabs) throw Bad(name, $"instance {k} of node {i} names template {id}, but the file has {prefabs} template paths");
            }
        }
        // Links among nodes the root never reaches could still close a loop; follow each parent chain to its top.
        var state = new byte[count];
        for (int i = 0; i < count; i++)
        {
            int n = i;
            while (n >= 0 && state[n] == 0)
            {
                state[n] = 1;
                n = parent[n];
            }
            if (n >= 0 && state[n] == 1) throw Bad(name, $"the child links through node {n} form a cycle");
            for (n = i; n >= 0 && state[n] == 1; n = parent[n]) state[n] = 2;
        }
        return scene;
    }

    private static void Link(string name, int[] parent, int node, int child)
    {
        if (child == node) throw Bad(name, $"node {node} names itself as its child");
        if (parent[child] == node) throw Bad(name, $"node {node} names node {child} as both its children");
        if (parent[child] >= 0) throw Bad(name, $"node {child} is the child of both node {parent[child]} and node {node}: the links make a cycle or a shared node, not a tree");
        parent[child] = node;
    }

    private static InvalidDataException Bad(string name, string why) => new($"bvh scene \"{name}\": {why}");
}
