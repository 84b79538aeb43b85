/*
 * Packs placed instances into FlatBuffers bytes by way of a temporary tree. Write checks the
 * template ids, has Split build the tree by recursion, and numbers its nodes breadth first. Only
 * then can the nodes be written, because each one stores its children's indices; WriteInstance
 * adds the objects that a leaf holds. Nothing is kept between calls.
 */
using System.Numerics;
using Engine;
using Google.FlatBuffers;
using OvikSchema.SceneBVHTree;

namespace ContentBuilder.Scenes;

/// <summary>
/// Writes a streamed scene's BVH file: a binary tree of boxes over the instances, split at the median of the longest
/// axis until a node holds few instances or is small, each inner box enclosing its children's. Node 0 is the root and
/// children always come after their parent, so child index 0 can mean "none".
/// </summary>
public static class BVHSceneWriter
{
    public sealed record LightInfo(bool Valid, Vector4 ScaleOffset);

    /// <summary>One placed instance; <paramref name="Bounds"/> is the world box it fills.</summary>
    public sealed record Instance(int PrefabId, Vector3 Position, Vector3 Rotation, Vector3 Scale, Bounds Bounds, LightInfo[] Lights, float[]? AreaInfo);

    /// <summary>
    /// A leaf has Items and no children; an inner node has both children and no Items. Index is
    /// only meaningful once Write has numbered the tree.
    /// </summary>
    private sealed class Node
    {
        public Bounds Box;
        public Node? A, B;
        public List<Instance>? Items;
        public int Index;
    }

    public static byte[] Write(IReadOnlyList<string> prefabs, IReadOnlyList<Instance> instances, float minSplitSize = 8f, int maxPerLeaf = 4, short version = 1)
    {
        foreach (var i in instances)
            if (i.PrefabId < 0 || i.PrefabId >= prefabs.Count) throw new ContentException($"an instance names template {i.PrefabId}, but there are {prefabs.Count}");
        // Split sorts its list in place, so it gets a copy. The floor of 1 keeps the recursion
        // finite: with a limit of 0, a lone large instance would split into 0 and 1 instances
        // without end.
        var root = Split(instances.ToList(), minSplitSize, Math.Max(1, maxPerLeaf));
        var order = new List<Node>();
        var queue = new Queue<Node>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            n.Index = order.Count;
            order.Add(n);
            if (n.A != null) queue.Enqueue(n.A);
            if (n.B != null) queue.Enqueue(n.B);
        }
        // Indices are stored as 16-bit numbers, so a larger tree would wrap in the casts below.
        if (order.Count > short.MaxValue) throw new ContentException($"the scene needs {order.Count} tree nodes; a file holds at most {short.MaxValue}");

        var fbb = new FlatBufferBuilder(1024);
        var nodeOffsets = new Offset<fbBVHTreeNode>[order.Count];
        for (int k = order.Count - 1; k >= 0; k--)
        {
            var n = order[k];
            VectorOffset objs = default;
            if (n.Items != null)
            {
                // FlatBuffers cannot nest objects under construction, so a leaf's instances and
                // their vector are finished before its node is begun.
                var items = n.Items.Select(i => WriteInstance(fbb, i)).ToArray();
                objs = fbBVHTreeNode.CreateGameobjLstVector(fbb, items);
            }
            nodeOffsets[k] = fbBVHTreeNode.CreatefbBVHTreeNode(fbb, (short)k,
                n.Box.Center.X, n.Box.Center.Y, n.Box.Center.Z, n.Box.Extents.X, n.Box.Extents.Y, n.Box.Extents.Z,
                (short)(n.A?.Index ?? 0), (short)(n.B?.Index ?? 0), objs);
        }
        var nodes = fbBVHScene.CreateNodesVector(fbb, nodeOffsets);
        var paths = fbBVHScene.CreatePrefabsVector(fbb, prefabs.Select(p => fbb.CreateString(p)).ToArray());
        var scene = fbBVHScene.CreatefbBVHScene(fbb, version, paths, nodes);
        fbBVHScene.FinishfbBVHSceneBuffer(fbb, scene);
        return fbb.SizedByteArray();
    }

    private static Offset<fbGameObject> WriteInstance(FlatBufferBuilder fbb, Instance i)
    {
        VectorOffset lights = default, area = default;
        if (i.Lights.Length > 0)
        {
            fbGameObject.StartRenderLightinfoLstVector(fbb, i.Lights.Length);
            // A FlatBuffers vector is filled from its end, so counting down makes the reader see
            // the lights in their given order.
            for (int k = i.Lights.Length - 1; k >= 0; k--)
            {
                var l = i.Lights[k];
                fbRenderLightMapInfo.CreatefbRenderLightMapInfo(fbb, l.Valid, l.ScaleOffset.X, l.ScaleOffset.Y, l.ScaleOffset.Z, l.ScaleOffset.W);
            }
            lights = fbb.EndVector();
        }
        if (i.AreaInfo is { Length: > 0 }) area = fbGameObject.CreateAreaInfoVector(fbb, i.AreaInfo);
        return fbGameObject.CreatefbGameObject(fbb, (short)i.PrefabId, i.Position.X, i.Position.Y, i.Position.Z,
            i.Rotation.X, i.Rotation.Y, i.Rotation.Z, i.Scale.X, i.Scale.Y, i.Scale.Z, lights, area);
    }

    private static Node Split(List<Instance> items, float minSize, int maxPerLeaf)
    {
        var box = items.Count > 0 ? items[0].Bounds : default;
        foreach (var i in items) box.Encapsulate(i.Bounds);
        var node = new Node { Box = box };
        var size = box.Size;
        // An empty list also ends here, so a scene without instances still gets a root leaf, with
        // a default box.
        if (items.Count <= maxPerLeaf || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < minSize)
        {
            node.Items = items;
            return node;
        }
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        items.Sort((a, b) => Axis(a.Bounds.Center, axis).CompareTo(Axis(b.Bounds.Center, axis)));
        // Halving by count rather than by position leaves neither side empty, even when all
        // centres coincide: 5 instances with a limit of 4 become leaves of 2 and 3.
        int half = items.Count / 2;
        node.A = Split(items.GetRange(0, half), minSize, maxPerLeaf);
        node.B = Split(items.GetRange(half, items.Count - half), minSize, maxPerLeaf);
        return node;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
