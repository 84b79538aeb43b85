using System.Numerics;
using ContentBuilder.Scenes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Google.FlatBuffers;
using OvikSchema.SceneBVHTree;

namespace Client.Tests.World;

/// <summary>Scene buffers, templates and a template loader that answers when the test says so.</summary>
internal static class SceneFixtures
{
    /// <summary>A buffer with exactly the given nodes: child links and, per node, the template ids of its instances.</summary>
    public static byte[] RawScene(string[] prefabs, params (int C1, int C2, int[] Prefabs)[] nodes)
    {
        var fbb = new FlatBufferBuilder(256);
        var offs = new Offset<fbBVHTreeNode>[nodes.Length];
        for (int k = nodes.Length - 1; k >= 0; k--)
        {
            var objs = nodes[k].Prefabs.Select(id => fbGameObject.CreatefbGameObject(fbb, (short)id, sx: 1, sy: 1, sz: 1)).ToArray();
            var list = objs.Length > 0 ? fbBVHTreeNode.CreateGameobjLstVector(fbb, objs) : default;
            offs[k] = fbBVHTreeNode.CreatefbBVHTreeNode(fbb, (short)k, 0, 0, 0, 1000, 1000, 1000, (short)nodes[k].C1, (short)nodes[k].C2, list);
        }
        var nodeVec = fbBVHScene.CreateNodesVector(fbb, offs);
        var paths = fbBVHScene.CreatePrefabsVector(fbb, prefabs.Select(p => fbb.CreateString(p)).ToArray());
        fbBVHScene.FinishfbBVHSceneBuffer(fbb, fbBVHScene.CreatefbBVHScene(fbb, 1, paths, nodeVec));
        return fbb.SizedByteArray();
    }

    /// <summary>One one-unit piece every <paramref name="spacing"/> units along x from x = 0, each in a leaf of its own.</summary>
    public static byte[] RowScene(int count, float spacing, Func<int, float[]?>? areaInfo = null, int prefabs = 1)
    {
        var paths = Enumerable.Range(0, prefabs).Select(i => $"pieces/p{i}.prefab").ToArray();
        var items = Enumerable.Range(0, count).Select(i => new BVHSceneWriter.Instance(i % prefabs, new Vector3(i * spacing, 0, 0), Vector3.Zero, Vector3.One,
            new Bounds(new Vector3(i * spacing, 0.5f, 0), Vector3.One), [new(true, new Vector4(0.5f, 0.5f, 0, 0))], areaInfo?.Invoke(i))).ToList();
        return BVHSceneWriter.Write(paths, items, minSplitSize: 0.1f, maxPerLeaf: 1);
    }

    /// <summary>A template of one object with a mesh renderer.</summary>
    public static ObjectTemplate Piece(string path) =>
        new(path, new ObjectDocument.ObjectNode
        {
            Name = Path.GetFileNameWithoutExtension(path),
            Components = [new ObjectDocument.ComponentNode { Type = "MeshFilter" }, new ObjectDocument.ComponentNode { Type = "MeshRenderer" }],
        }, null);

    /// <summary>Holds template loads until <see cref="AnswerAll"/>, or answers at once when <see cref="Immediate"/>.</summary>
    public sealed class TemplateLoader
    {
        public readonly List<(string Path, Action<EngineObject?> Answer)> Pending = new();
        public readonly List<string> Requests = new();
        public readonly Dictionary<string, ObjectTemplate> Templates = new();
        public bool Immediate { get; set; }
        public HashSet<string> Missing = new();

        public TemplateLoader() => OvikBVHScenePrefabPool.Loader = Load;

        private void Load(string path, Action<EngineObject?> answer)
        {
            Requests.Add(path);
            if (Immediate) answer(Make(path));
            else Pending.Add((path, answer));
        }

        private ObjectTemplate? Make(string path)
        {
            if (Missing.Contains(path)) return null;
            if (!Templates.TryGetValue(path, out var t)) Templates[path] = t = Piece(path);
            return t;
        }

        public void AnswerAll()
        {
            var now = Pending.ToList();
            Pending.Clear();
            foreach (var (path, answer) in now) answer(Make(path));
        }
    }

    /// <summary>A camera looking straight down at its target from 20 units, with a square view of 60 degrees.</summary>
    public static (OvikConstrainedCamera3D Cam, SceneObject Target) FollowCamera()
    {
        var target = new SceneObject("hero");
        var camObj = new SceneObject("camera");
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Aspect = 1;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 100;
        var cam = camObj.AddComponent<OvikConstrainedCamera3D>();
        cam.m_cameraRotationEuler = new Vector3(90, 0, 0);
        cam.m_cameraHeightAbovePlane = 10;
        cam.SetRect(-10000, -10000, 20000, 20000);
        cam.RegisterFollowTarget(target.Transform);
        return (cam, target);
    }

    /// <summary>The streaming component on its own object, reading <paramref name="bytes"/> as "<paramref name="name"/>".</summary>
    public static OvikBVHScene Scene(byte[] bytes, Camera? bind, string name = "scene.bytes", int unloadInterval = 40)
    {
        var root = new SceneObject("scene_root");
        root.SetActive(false);
        var scene = root.AddComponent<OvikBVHScene>();
        scene.SceneBHVTree = new TextAsset(name, bytes);
        scene.BindCamera = bind;
        scene.UnloadInterval = unloadInterval;
        root.SetActive(true);
        return scene;
    }

    public static void ResetWorld()
    {
        OvikBVHScenePrefabPool.Reset();
        OvikAutoDitherAlphaMgr.Reset();
        OvikBVHScene.s_allInstance.Clear();
        OvikBVHScene.DelayCall = (_, _) => { };
    }
}
