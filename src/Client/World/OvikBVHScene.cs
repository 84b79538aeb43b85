/*
 * Streams a scene's objects in and out by the view. OnEnable turns the file into a node array
 * once; UpdateFrame then culls it, starts loads for leaves newly in view, queues and unloads those
 * that left, and finishes preloads, in that order. LoadLeaf asks the prefab manager for templates
 * and Place puts the instances down when they answer, which may be after the leaf was unloaded
 * again. Between updates a leaf is in m_currentVisualNodeSet or in m_pendingUnloadQueue, not in
 * both. AsyncLoadTargetPos adds further frusta and holds back unloading until they are done.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using OvikSchema.SceneBVHTree;

namespace Client.World;

/// <summary>
/// A streamed scene: reads its BVH file once, and every frame culls the tree against the bound follow camera's frustum
/// and any pending preload frusta. Leaves that come into view are loaded (their templates instantiated under this
/// object, occluders registered with the dither fade); leaves that left the view are unloaded, one every
/// <see cref="UnloadInterval"/> frames.
/// </summary>
public sealed class OvikBVHScene : Behaviour
{
    /// <summary>
    /// Seconds after the last finished preload in which no leaf is queued or unloaded; UnloadCheck
    /// counts them down.
    /// </summary>
    internal const float WAIT_TIME_AFTER_PRE_LOADING = 5f;

    public Camera? BindCamera;
    public float MinSplitSize = 8f;
    public SceneObject? LightMapIndexRefMeshRenderer;
    public List<SceneObject> rootGameObjects = new();
    public int RefLightMapIndex = -1;
    public TextAsset? SceneBHVTree;
    public bool DisableDynLoad;
    /// <summary>
    /// Counted in frames; 0 or less empties the whole queue at once.
    /// </summary>
    public int UnloadInterval = 40;
    public Camera? DebugCullingCam;
    public bool DebugRender;
    public int DrawNodeDepth;
    public Material? debugMat;

    internal static readonly List<OvikBVHScene> s_allInstance = new();
    /// <summary>
    /// Scratch set shared by the scenes and empty between updates; UpdateFrame may trade it for a
    /// scene's visible set, so keep no reference to it.
    /// </summary>
    private static HashSet<BVHTreeNode> m_TempSet = new();
    /// <summary>
    /// The queue of Cull, also shared, so Cull must not be entered again while it runs.
    /// </summary>
    private static readonly List<BVHTreeNode> m_TempArr = new();

    internal float m_tooNearToCameraSqrDistance = 3072f;
    internal OvikBVHScenePrefabMgr? m_prefabMgr;
    internal string[] m_arrPrefabId2PrefabPath = [];
    internal int m_frameCnt;
    internal bool m_bNoFollowMode;
    /// <summary>
    /// The planes are those of the moment of the request and do not follow the camera later.
    /// </summary>
    internal readonly List<(Action<bool, string> Callback, Plane[] Planes)> m_PreLoadingTask = new();
    internal float m_waitTimeAfterPreLoading;
    private readonly Plane[] m_updatePlans = new Plane[6];
    internal HashSet<BVHTreeNode> m_currentVisualNodeSet = new();
    internal readonly PendingDestoryQueue<BVHTreeNode> m_pendingUnloadQueue = new();
    internal BVHTreeNode[]? m_treeNodes;
    private bool m_delayedUpdateScheduled;

    /// <summary>How a preload on an object that the engine does not update gets its next update; the host's delayed call by default.</summary>
    internal static Action<float, Action> DelayCall { get; set; } = (seconds, act) =>
    {
        if (OvikGameMain.s_instance is { } host) host.DelayX(seconds, act);
        else Log.Warning("OvikBVHScene: no host to run a delayed update; the preload waits until the scene object is active");
    };

    protected override void Awake() => s_allInstance.Add(this);

    protected override void OnEnable()
    {
        m_tooNearToCameraSqrDistance = 0f;
        // Does nothing once a tree is there, so enabling again keeps it; after a failed read the
        // next enable tries again.
        LoadTree();
    }

    protected override void OnDestroy()
    {
        s_allInstance.Remove(this);
        // Occluders of loaded leaves die with this object; take them out of the fade's registry first.
        if (m_treeNodes != null)
            foreach (var node in m_treeNodes)
                if (node.IsLeafNode) UnregisterOccluders(node);
        m_currentVisualNodeSet.Clear();
        m_prefabMgr?.UnloadAll();
        m_prefabMgr = null;
    }

    protected override void Update() => UpdateFrame();

    /// <summary>
    /// Both camera failures answer at once with true, as success does later, so the message alone
    /// tells them apart. A null callback starts no preload.
    /// </summary>
    public void AsyncLoadTargetPos(float x, float y, float z, Action<bool, string>? cb)
    {
        ReadRefLightMapIndex(false);
        if (BindCamera == null)
        {
            cb?.Invoke(true, "no BindCamera");
            return;
        }
        var cam = BindCamera.GetComponent<OvikConstrainedCamera3D>();
        if (cam == null)
        {
            cb?.Invoke(true, "no OvikConstrainedCamera3D");
            return;
        }
        if (cb == null) return;
        if (m_PreLoadingTask.Exists(t => t.Callback == cb))
        {
            Log.Error("AsyncLoadTargetPos: this callback is already waiting for a preload");
            return;
        }
        var planes = new Plane[6];
        cam.CalculateFrustumPlanes(planes, new Vector3(x, y, z));
        m_PreLoadingTask.Add((cb, planes));
        if (!SceneObject.ActiveInHierarchy) ScheduleDelayedUpdate();
    }

    // One delayed update would not finish a preload whose templates answer later, so it is scheduled again for as long
    // as tasks are pending and the engine does not update this object itself.
    private void ScheduleDelayedUpdate()
    {
        if (m_delayedUpdateScheduled) return;
        m_delayedUpdateScheduled = true;
        DebugPrint("AsyncLoadTargetPos: the scene object is inactive, updating it from a delayed call");
        DelayCall(0.01f, () =>
        {
            // Lowered before the update so the call below can schedule the next one.
            m_delayedUpdateScheduled = false;
            // An object that has become active gets its updates from the engine again, so the
            // chain ends.
            if (IsDestroyed || SceneObject.ActiveInHierarchy) return;
            UpdateFrame();
            if (m_PreLoadingTask.Count > 0) ScheduleDelayedUpdate();
        });
    }

    public bool CheckIsAsyncLoading()
    {
        foreach (var n in m_currentVisualNodeSet)
            if (n.IsLoading) return true;
        return false;
    }

    /// <summary>
    /// While on, nothing is unloaded and the bound camera culls without a live follow target.
    /// </summary>
    public void SetNoFollowMode(bool noFollow) => m_bNoFollowMode = noFollow;

    public float GetTooNearToCameraDistance() => m_tooNearToCameraSqrDistance;

    public static void RefreshLightMapIndex()
    {
        foreach (var scene in s_allInstance) scene.ReadRefLightMapIndex(true);
    }

    internal void DebugPrint(string text) => Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", m_frameCnt, text));

    internal void LoadTree()
    {
        if (m_treeNodes != null || SceneBHVTree == null) return;
        string fileName = SceneBHVTree.Name;
        fbBVHScene scene;
        try
        {
            scene = BVHSceneFile.Open(SceneBHVTree.Bytes, fileName);
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message);
            return;
        }
        var paths = new string[scene.PrefabsLength];
        for (int i = 0; i < paths.Length; i++) paths[i] = scene.Prefabs(i) ?? "";
        m_arrPrefabId2PrefabPath = paths;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PrefabCount={0} in bvhScene {1}", paths.Length, SceneObject.Scene.Name));

        int count = scene.NodesLength;
        var nodes = new BVHTreeNode[count];
        // The nodes all exist before the first is filled in, so a child id may point forward in
        // the file.
        for (int i = 0; i < count; i++) nodes[i] = new BVHTreeNode { nodeIndex = i };
        for (int i = 0; i < count; i++)
        {
            var fb = scene.Nodes(i)!.Value;
            var n = nodes[i];
            n.aabb = new Bounds { Center = new Vector3(fb.Centerx, fb.Centery, fb.Centerz), Extents = new Vector3(fb.Extendx, fb.Extendy, fb.Extendz) };
            int c1 = fb.ChildNodeId1, c2 = fb.ChildNodeId2;
            // Index 0 is the root that Cull starts from, so as a child id it means no child, as do
            // negative and too large ids.
            if (c1 > 0 && c1 < count) { n.child1 = nodes[c1]; nodes[c1].parentNodeIndex = i; }
            if (c2 > 0 && c2 < count) { n.child2 = nodes[c2]; nodes[c2].parentNodeIndex = i; }
            if (n.child1 != null || n.child2 != null) continue;
            n.IsLeafNode = true;
            // Grouped by prefab so LoadLeaf asks for each template once: records with ids 3, 3 and
            // 7 give two groups.
            n.prefabPathId2GOLst = new Dictionary<int, List<BVHTreeNode.GameObjectInfo>>();
            for (int k = 0; k < fb.GameobjLstLength; k++)
            {
                var go = fb.GameobjLst(k)!.Value;
                int id = go.PrefabId;
                if (!n.prefabPathId2GOLst.TryGetValue(id, out var list)) n.prefabPathId2GOLst[id] = list = new List<BVHTreeNode.GameObjectInfo>();
                list.Add(new BVHTreeNode.GameObjectInfo { prefabIdx = id, fbGo = go });
            }
        }
        m_treeNodes = nodes;
        m_prefabMgr = new OvikBVHScenePrefabMgr(paths);
    }

    internal void UpdateFrame()
    {
        m_frameCnt++;
        // Called once per update, as it also runs the countdown.
        bool canUnload = UnloadCheck();
        // Without a tree nothing will ever load, so a pending preload has nothing to wait for.
        if (!DisableDynLoad && m_treeNodes == null) CompletePreloads();
        if (!DisableDynLoad && m_treeNodes != null)
        {
            var s = m_TempSet;
            if (BindCameraUsable(out _))
            {
                GeometryUtility.CalculateFrustumPlanes(BindCamera!.CullingMatrix, m_updatePlans);
                Cull(m_updatePlans, s);
            }
            foreach (var task in m_PreLoadingTask) Cull(task.Planes, s);

            foreach (var n in s)
            {
                if (m_currentVisualNodeSet.Contains(n)) continue;
                // Still loaded and only waiting to go: taking it off the queue is enough.
                if (m_pendingUnloadQueue.Remove(n)) continue;
                LoadLeaf(n);
            }
            // With A and B visible before and B and C now, C was requested above, A is queued and
            // the sets trade places. When unloading is held back, the visible set becomes A, B and
            // C, and A is queued in the first update that allows it, if still out of view.
            if (canUnload)
            {
                foreach (var n in m_currentVisualNodeSet)
                    if (!s.Contains(n)) m_pendingUnloadQueue.Append(n);
                m_TempSet = m_currentVisualNodeSet;
                m_currentVisualNodeSet = s;
            }
            else m_currentVisualNodeSet.UnionWith(s);
            m_TempSet.Clear();

            if (canUnload) UnloadPending();
            // Comes after the loads, so that leaves requested in this update already count as
            // loading.
            CompletePreloads();
        }
        if (m_frameCnt % 60 == 0) OvikBVHScenePrefabPool.TryDestroyPrefab(1);
    }

    /// <summary>
    /// The countdown stands still in no-follow mode and while preloads are pending. At 0.02 seconds
    /// a frame, the 5 seconds take about 250 updates, and the one that reaches 0 may already
    /// unload.
    /// </summary>
    private bool UnloadCheck()
    {
        if (m_bNoFollowMode || m_PreLoadingTask.Count > 0) return false;
        if (m_waitTimeAfterPreLoading > 0f)
        {
            m_waitTimeAfterPreLoading -= Time.DeltaTime;
            return m_waitTimeAfterPreLoading <= 0f;
        }
        return true;
    }

    private bool BindCameraUsable(out OvikConstrainedCamera3D? cam)
    {
        cam = null;
        if (IsAbsent(BindCamera)) return false;
        cam = BindCamera.GetComponent<OvikConstrainedCamera3D>();
        if (cam == null || !cam.Enabled) return false;
        return m_bNoFollowMode || IsAlive(cam.GetFollowTarget());
    }

    /// <summary>Breadth first from the root: a box wholly outside any plane drops its subtree; leaves inside go to the set.</summary>
    internal void Cull(ReadOnlySpan<Plane> planes, HashSet<BVHTreeNode> result)
    {
        // Adds to the result without clearing it, so several frusta can share one set.
        var nodes = m_treeNodes;
        if (nodes == null || nodes.Length == 0) return;
        // A view from a place at infinity (a level camera above the ground, a target that is not a number) gives planes
        // of NaN, which every box test would pass: such a view sees nothing, not the whole scene.
        foreach (var p in planes)
            if (!float.IsFinite(p.D) || !Mathf.IsFinite(p.Normal)) return;
        var queue = m_TempArr;
        queue.Clear();
        queue.Add(nodes[0]);
        // The list is a queue read by a moving head, so nothing is shifted on removal. Children
        // are tested only when their parent passes, so a parent's box has to enclose theirs.
        for (int head = 0; head < queue.Count; head++)
        {
            var n = queue[head];
            if (!GeometryUtility.TestPlanesAABB(planes, n.aabb)) continue;
            if (n.IsLeafNode) result.Add(n);
            if (n.child1 != null) queue.Add(n.child1);
            if (n.child2 != null) queue.Add(n.child2);
        }
        queue.Clear();
    }

    /// <summary>
    /// With an interval of 40, one leaf goes at frames 40, 80 and 120, so ten queued leaves take up
    /// to 400 frames.
    /// </summary>
    private void UnloadPending()
    {
        if (UnloadInterval <= 0)
        {
            int count = 0;
            while (m_pendingUnloadQueue.TryPop(out var n))
            {
                UnloadLeaf(n!);
                count++;
            }
            if (count > 0) Log.Info(string.Format(CultureInfo.InvariantCulture, "Unload count={0}", count));
        }
        else if (m_frameCnt % UnloadInterval == 0 && m_pendingUnloadQueue.TryPop(out var n))
        {
            UnloadLeaf(n!);
        }
    }

    private void CompletePreloads()
    {
        if (m_PreLoadingTask.Count == 0) return;
        bool any = false;
        // Only the tasks pending now: a callback that asks again waits for the next frame, rather than being answered
        // again and again within this one.
        foreach (var task in m_PreLoadingTask.ToArray())
        {
            // The leaves are found anew from the task's planes; one still loading holds this task
            // back, not the others.
            var set = new HashSet<BVHTreeNode>();
            Cull(task.Planes, set);
            bool done = true;
            foreach (var n in set)
                if (n.IsLoading) { done = false; break; }
            // Removed before the callback runs, so the callback can ask for a preload again
            // without being refused as a duplicate.
            if (!done || !m_PreLoadingTask.Remove(task)) continue;
            any = true;
            task.Callback(true, "succeed");
        }
        if (any && m_PreLoadingTask.Count == 0) m_waitTimeAfterPreLoading = WAIT_TIME_AFTER_PRE_LOADING;
    }

    internal void LoadLeaf(BVHTreeNode n)
    {
        n.m_curLightMapIndex = RefLightMapIndex;
        if (n.m_loadState != BVHTreeNode.ELoadState.unload || !n.IsLeafNode || m_prefabMgr == null) return;
        n.m_loadState = BVHTreeNode.ELoadState.loading;
        // Ties the answers to this load: a load takes 1, an unload raises the number to 2, the
        // next load takes 3, and a late answer holding 1 no longer matches and is dropped.
        int g = ++n.waitAsyncLoadVer;
        var map = n.prefabPathId2GOLst!;
        // Counts groups still unanswered; it holds the full number before the first request, so an
        // immediate answer cannot end the load early.
        int p = map.Count;
        // A leaf with nothing to place has nothing to wait for.
        if (p == 0)
        {
            n.m_loadState = BVHTreeNode.ELoadState.loaded;
            return;
        }
        foreach (var (id, records) in map)
        {
            m_prefabMgr.AsyncLoad(id, template =>
            {
                if (n.waitAsyncLoadVer != g) return;
                // Counted before the null check, so a missing template does not leave the leaf
                // loading for good and block preloads.
                if (--p <= 0) n.m_loadState = BVHTreeNode.ELoadState.loaded;
                if (template == null)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "错误的Prefab路径 {0}", id));
                    return;
                }
                if (IsDestroyed) return;
                foreach (var record in records) Place(n, record, template);
            });
        }
    }

    private void Place(BVHTreeNode n, BVHTreeNode.GameObjectInfo record, ObjectTemplate template)
    {
        SceneObject go;
        try
        {
            go = template.Instantiate(Transform);
        }
        catch (AssetDocumentException ex)
        {
            Log.Error($"OvikBVHScene: template {template.Name} cannot be placed: {ex.Message}");
            return;
        }
        go.Name = template.Document.Name;
        var fb = record.fbGo;
        go.Transform.Position = new Vector3(fb.Px, fb.Py, fb.Pz);
        go.Transform.Rotation = Rotation.Euler(fb.Rx, fb.Ry, fb.Rz);
        go.Transform.LocalScale = new Vector3(fb.Sx, fb.Sy, fb.Sz);
        record.go = go;

        var renders = new List<Renderer>();
        CollectMeshRenderers(go.Transform, renders);
        record.renders = renders;
        int entries = fb.RenderLightinfoLstLength;
        if (entries != renders.Count && renders.Count > 0)
            Log.Error($"OvikBVHScene: instance of {template.Name} has {renders.Count} mesh renderers but {entries} lightmap entries");
        for (int i = 0; i < renders.Count; i++)
        {
            // The entries run opposite to the collected order: with three of each, renderer 0
            // takes entry 2 and renderer 2 takes entry 0. With only two entries, renderer 0 gets
            // none.
            int e = renders.Count - 1 - i;
            if (e >= entries) continue;
            var info = fb.RenderLightinfoLst(e)!.Value;
            if (!info.Valid) continue;
            renders[i].LightmapIndex = n.m_curLightMapIndex;
            renders[i].LightmapScaleOffset = new Vector4(info.ScaleoffsetX, info.ScaleoffsetY, info.ScaleoffsetZ, info.ScaleoffsetW);
        }
        if (fb.AreaInfoLength > 0)
        {
            record.AutoDitherAlphaAreaInfo = fb.GetAreaInfoArray();
            OvikAutoDitherAlphaMgr.RegisterObject(go, renders, record.AutoDitherAlphaAreaInfo);
        }
    }

    /// <summary>Mesh renderers of a hierarchy, depth first and in child order, inactive objects included, disabled renderers left out.</summary>
    internal static void CollectMeshRenderers(Transform t, List<Renderer> into)
    {
        // The visiting order and the skipped disabled renderers decide which lightmap entry each
        // renderer gets in Place, so changing either shifts them.
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null && r.Enabled) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) CollectMeshRenderers(t.GetChild(i), into);
    }

    internal void UnloadLeaf(BVHTreeNode n)
    {
        if (n.m_loadState == BVHTreeNode.ELoadState.unload || !n.IsLeafNode) return;
        n.m_loadState = BVHTreeNode.ELoadState.unload;
        // Makes answers still on their way for this load fail the version test in LoadLeaf.
        n.waitAsyncLoadVer++;
        // Comes before the objects are destroyed and record.go is cleared, as the registry is
        // keyed by that object.
        UnregisterOccluders(n);
        foreach (var records in n.prefabPathId2GOLst!.Values)
        {
            foreach (var record in records)
            {
                if (record.go == null) continue;
                Destroy(record.go);
                record.go = null;
                record.renders = null;
            }
        }
    }

    /// <summary>
    /// For leaves only, since prefabPathId2GOLst is not filled for inner nodes. The IsRegistered
    /// test passes over outlines that RegisterObject refused, such as one with under three points,
    /// which would otherwise log a warning.
    /// </summary>
    private static void UnregisterOccluders(BVHTreeNode n)
    {
        foreach (var records in n.prefabPathId2GOLst!.Values)
            foreach (var record in records)
                if (record.go != null && record.AutoDitherAlphaAreaInfo != null && OvikAutoDitherAlphaMgr.IsRegistered(record.go))
                    OvikAutoDitherAlphaMgr.UnRegisterObject(record.go);
    }

    private void ReadRefLightMapIndex(bool force)
    {
        // Without force the index is read only until it is 0 or more; with force it is read again
        // each time.
        if (LightMapIndexRefMeshRenderer == null || (!force && RefLightMapIndex >= 0)) return;
        var r = FirstMeshRenderer(LightMapIndexRefMeshRenderer.Transform, true);
        if (r == null) return;
        int previous = RefLightMapIndex;
        RefLightMapIndex = r.LightmapIndex;
        if (RefLightMapIndex == previous || m_treeNodes == null) return;
        foreach (var node in m_treeNodes)
        {
            // Leaves still loading pick the index up from the node in Place; instances already
            // placed get it in the loops below.
            node.m_curLightMapIndex = RefLightMapIndex;
            if (!node.IsLeafNode) continue;
            foreach (var records in node.prefabPathId2GOLst!.Values)
                foreach (var record in records)
                    if (record.renders != null)
                        foreach (var rr in record.renders)
                            if (IsAlive(rr)) rr.LightmapIndex = RefLightMapIndex;
        }
    }

    /// <summary>
    /// Depth first, an object before its children. An inactive child drops its subtree, but the
    /// starting object counts even when inactive; a disabled renderer is accepted.
    /// </summary>
    private static MeshRenderer? FirstMeshRenderer(Transform t, bool isRoot)
    {
        if (!isRoot && !t.SceneObject.ActiveSelf) return null;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { } r) return r;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstMeshRenderer(t.GetChild(i), false) is { } found) return found;
        return null;
    }
}
