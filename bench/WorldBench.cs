/*
 * Holds two independent benchmarks that set an engine service against a plain way of answering the
 * same questions, with fixed random seeds so that runs can be compared. BVHCullBenchmark has Build
 * join random boxes into a tree and times the scene's Cull against a loop over the node array.
 * NavPathBenchmark makes a grid mesh, uses PlainDijkstra to pick pairs that have a path, then
 * times NavMesh.CalculatePath against that same search. Both throw instead of giving figures when
 * the results do not agree with what is expected.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Streaming culling: the scene tree's frustum query over a 100,000-node tree (50,000 leaves of small boxes spread over
/// 2 km by 2 km) against testing every node's box, for a follow camera looking down at 40 spots. The ratio is the
/// every-node time over the tree time (goal: at least 20).
/// </summary>
public sealed class BVHCullBenchmark : IBenchmark
{
    public string Name => "bvh_cull";

    /// <summary>
    /// Each inner node has two children, so the tree has 50,000 + 49,999 = 99,999 nodes.
    /// </summary>
    private const int Leaves = 50_000;

    public IEnumerable<Figure> Run()
    {
        FrameLoop.ResetAll();
        var rng = new Random(11);
        var leaves = new List<BVHTreeNode>();
        for (int i = 0; i < Leaves; i++)
        {
            var c = new Vector3(rng.NextSingle() * 2000 - 1000, rng.NextSingle() * 4, rng.NextSingle() * 2000 - 1000);
            leaves.Add(new BVHTreeNode { IsLeafNode = true, aabb = new Bounds(c, new Vector3(2 + rng.NextSingle() * 4)) });
        }
        var all = new List<BVHTreeNode>();
        var root = Build(leaves, all);
        // The root first, as the file keeps it.
        all.Remove(root);
        all.Insert(0, root);
        var nodes = all.ToArray();
        var scene = new SceneObject("bench_scene").AddComponent<OvikBVHScene>();
        scene.m_treeNodes = nodes;

        var camObj = new SceneObject("bench_camera");
        var camera = camObj.AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        camera.FieldOfView = 50;
        camera.FarClipPlane = 150;
        var planes = new List<Plane[]>();
        for (int k = 0; k < 40; k++)
        {
            // The views stay over the boxes: the upper edge looks 55 - 25 = 30 degrees down and
            // meets the ground 40 / tan 30, about 69, ahead, and 900 + 69 is within the 1000 the
            // boxes reach.
            camObj.Transform.SetPositionAndRotation(new Vector3(rng.NextSingle() * 1800 - 900, 40, rng.NextSingle() * 1800 - 900), Rotation.Euler(55, 0, 0));
            // The planes are worked out beforehand, so neither side's time includes them.
            planes.Add(GeometryUtility.CalculateFrustumPlanes(camera.CullingMatrix));
        }

        var set = new HashSet<BVHTreeNode>();
        int treeFound = 0, flatFound = 0;
        // The delegate runs many times, so the count restarts in each pass and ends as that of one
        // pass over all the views. Both sides fill the same set, which makes the cost of
        // collecting alike.
        double tree = Benchmarks.MedianNanosecondsPerOperation(() =>
        {
            treeFound = 0;
            foreach (var p in planes) { set.Clear(); scene.Cull(p, set); treeFound += set.Count; }
        }, planes.Count);
        double flat = Benchmarks.MedianNanosecondsPerOperation(() =>
        {
            flatFound = 0;
            foreach (var p in planes)
            {
                set.Clear();
                // Inner nodes are passed over before the box test, so the set holds leaves only
                // and its size can be compared with the tree's.
                foreach (var n in nodes)
                    if (n.IsLeafNode && GeometryUtility.TestPlanesAABB(p, n.aabb)) set.Add(n);
                flatFound += set.Count;
            }
        }, planes.Count);
        // Compares totals over all the views; a tree that missed leaves would otherwise look fast.
        if (treeFound != flatFound) throw new InvalidOperationException($"the tree found {treeFound} leaves where testing every node found {flatFound}");
        FrameLoop.ResetAll();
        return
        [
            new Figure("bvh_cull.tree", tree / 1000, $"us per frustum query ({nodes.Length} nodes, {treeFound / (double)planes.Count:0.#} leaves seen)"),
            new Figure("bvh_cull.every_node", flat / 1000, "us per frustum query (every node's box tested)"),
            new Figure("bvh_cull.ratio", flat / tree, "x faster with the tree (goal >= 20)"),
        ];
    }

    /// <summary>
    /// Splits at the median, so the depth grows with the logarithm of the count: 5 items become 2
    /// and 3, and the 3 become 1 and 2. Items must not be empty. A node enters all before its
    /// children do, and GetRange copies, so sorting in a child call leaves this list alone.
    /// </summary>
    private static BVHTreeNode Build(List<BVHTreeNode> items, List<BVHTreeNode> all)
    {
        if (items.Count == 1)
        {
            all.Add(items[0]);
            return items[0];
        }
        var box = items[0].aabb;
        foreach (var i in items) box.Encapsulate(i.aabb);
        var size = box.Size;
        // Height is left out of the choice, as the boxes are spread over 2000 units sideways but
        // only 4 upwards.
        bool alongX = size.X >= size.Z;
        items.Sort((a, b) => (alongX ? a.aabb.Center.X : a.aabb.Center.Z).CompareTo(alongX ? b.aabb.Center.X : b.aabb.Center.Z));
        int half = items.Count / 2;
        var node = new BVHTreeNode { aabb = box };
        all.Add(node);
        node.child1 = Build(items.GetRange(0, half), all);
        node.child2 = Build(items.GetRange(half, items.Count - half), all);
        return node;
    }
}

/// <summary>
/// Nav-mesh paths: 200 paths between random reachable points of a mesh of about 10,000 square polygons (a 110 by 110
/// grid with a sixth of its cells blocked) through the nav-mesh service (A* over polygons, then the funnel for the
/// corners), against a plain Dijkstra over the same polygon graph (centre to centre, stopping at the target). The
/// ratio is the Dijkstra time over ours (goal: at least 5).
/// </summary>
public sealed class NavPathBenchmark : IBenchmark
{
    public string Name => "nav_path";

    private const int Side = 110;

    public IEnumerable<Figure> Run()
    {
        FrameLoop.ResetAll();
        var rng = new Random(5);
        var verts = new List<Vector3>();
        for (int z = 0; z <= Side; z++)
            for (int x = 0; x <= Side; x++) verts.Add(new Vector3(x, 0, z));
        var polys = new List<IReadOnlyList<int>>();
        var centres = new List<Vector3>();
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
            {
                // A blocked cell adds neither a polygon nor a centre, so one index serves both
                // lists.
                if (rng.Next(6) == 0) continue;
                // Vertices lie in rows of Side + 1 = 111. Cell i = 2, j = 1 has v = 113 and the
                // corners 113, 114, 225 and 224, in order round the square.
                int v = j * (Side + 1) + i;
                polys.Add([v, v + 1, v + Side + 2, v + Side + 1]);
                centres.Add(new Vector3(i + 0.5f, 0, j + 0.5f));
            }
        var data = new NavMeshData("bench", verts, polys);
        NavMesh.AddNavMeshData(data);
        int n = data.PolygonCount;
        var adjacency = new int[n][];
        // A negative neighbour marks an edge with no polygon behind it and is dropped.
        for (int p = 0; p < n; p++)
            adjacency[p] = Enumerable.Range(0, data.GetPolygonVertexCount(p)).Select(k => data.GetNeighbour(p, k)).Where(q => q >= 0).ToArray();

        var dijkstra = new PlainDijkstra(adjacency, centres);
        var pairs = new List<(int A, int B)>();
        while (pairs.Count < 200)
        {
            int a = rng.Next(n), b = rng.Next(n);
            // Blocked cells can cut off parts of the grid, so only pairs that the search connects
            // are kept.
            if (a != b && dijkstra.Run(a, b)) pairs.Add((a, b));
        }
        var path = new NavMeshPath();
        int complete = 0;
        double ours = Benchmarks.MedianNanosecondsPerOperation(() =>
        {
            complete = 0;
            foreach (var (a, b) in pairs)
                if (NavMesh.CalculatePath(centres[a], centres[b], NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete) complete++;
        }, pairs.Count);
        // A path given up early would cost less time and spoil the comparison.
        if (complete != pairs.Count) throw new InvalidOperationException($"{pairs.Count - complete} paths did not complete");
        double plain = Benchmarks.MedianNanosecondsPerOperation(() =>
        {
            foreach (var (a, b) in pairs) dijkstra.Run(a, b);
        }, pairs.Count);
        FrameLoop.ResetAll();
        return
        [
            new Figure("nav_path.ours", ours / 1000, $"us per path ({n} polygons; A* and the funnel's corners)"),
            new Figure("nav_path.dijkstra", plain / 1000, "us per path (plain Dijkstra over the polygon graph, no corners)"),
            new Figure("nav_path.ratio", plain / ours, "x faster than Dijkstra (goal >= 5)"),
        ];
    }

    /// <summary>Dijkstra from polygon to polygon with centre-to-centre costs; stops when the target is settled.</summary>
    private sealed class PlainDijkstra(int[][] adjacency, List<Vector3> centres)
    {
        /// <summary>
        /// Allocated once and cleared by each Run, so the timed searches pay for clearing but not
        /// for new arrays.
        /// </summary>
        private readonly float[] _dist = new float[adjacency.Length];
        private readonly bool[] _done = new bool[adjacency.Length];
        private readonly PriorityQueue<int, float> _open = new();

        public bool Run(int from, int to)
        {
            Array.Fill(_dist, float.MaxValue);
            Array.Clear(_done);
            _open.Clear();
            _dist[from] = 0;
            _open.Enqueue(from, 0);
            while (_open.TryDequeue(out int cur, out _))
            {
                // The queue cannot lower a priority, so a polygon reached again more cheaply is
                // queued twice. If it was queued at 3 and then at 2, the entry at 2 settles it and
                // the one at 3 is skipped here.
                if (_done[cur]) continue;
                _done[cur] = true;
                // Distances are never negative, so the cost of a polygon taken from the queue is
                // final and the search can stop.
                if (cur == to) return true;
                foreach (int nb in adjacency[cur])
                {
                    float d = _dist[cur] + Vector3.Distance(centres[cur], centres[nb]);
                    if (d >= _dist[nb]) continue;
                    _dist[nb] = d;
                    _open.Enqueue(nb, d);
                }
            }
            return false;
        }
    }
}
