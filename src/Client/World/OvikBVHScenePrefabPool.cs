using Engine;
using Engine.Assets;

namespace Client.World;

/// <summary>
/// The process-wide pool of streamed scene pieces: one record per object-template path with its load state, the
/// callbacks waiting for its load and the number of scene template managers that hold it. A template is loaded once per
/// path through the asset-bundle loader and shared by every leaf and scene.
/// </summary>
internal static class OvikBVHScenePrefabPool
{
    internal enum EPrefabState
    {
        EPrefabState_NotLoad = 0,
        EPrefabState_Loading = 1,
        EPrefabState_Loaded = 2,
        EPrefabState_Bad = 3,
    }

    /// <summary>One template path: its state, the loaded template and the answers owed to requesters in request order.</summary>
    internal sealed class PrefabInfo
    {
        internal PrefabInfo(string path) => this.path = path;

        public string path { get; }
        public EPrefabState state { get; internal set; } = EPrefabState.EPrefabState_NotLoad;
        public ObjectTemplate? prefabGO { get; internal set; }
        public float unloadTime { get; set; } = -1f;
        public int refCnt { get; internal set; }
        internal readonly List<Action<ObjectTemplate?>> m_lstPendingActLst = new();

        internal int PendingCount => m_lstPendingActLst.Count;

        internal void AsyncLoadPrefab(Action<ObjectTemplate?> act)
        {
            if (prefabGO != null)
            {
                // A template destroyed elsewhere would leave every later request unanswered; load it again instead.
                if (EngineObject.IsAlive(prefabGO))
                {
                    act(prefabGO);
                    return;
                }
                prefabGO = null;
                state = EPrefabState.EPrefabState_NotLoad;
            }
            if (state == EPrefabState.EPrefabState_Bad)
            {
                act(null);
                return;
            }
            m_lstPendingActLst.Add(act);
            if (state != EPrefabState.EPrefabState_NotLoad) return;
            state = EPrefabState.EPrefabState_Loading;
            Loader(path, OnLoaded);
        }

        private void OnLoaded(EngineObject? asset)
        {
            if (state != EPrefabState.EPrefabState_Loading) return;
            prefabGO = asset as ObjectTemplate;
            if (prefabGO == null)
            {
                Log.Error("Load prefab Faild!path=" + path);
                state = EPrefabState.EPrefabState_Bad;
            }
            else state = EPrefabState.EPrefabState_Loaded;
            // Answers may queue new requests; answer exactly those that waited for this load.
            var waiting = m_lstPendingActLst.ToArray();
            m_lstPendingActLst.Clear();
            foreach (var act in waiting) act(prefabGO);
        }

        internal void Unload()
        {
            if (state == EPrefabState.EPrefabState_NotLoad) return;
            state = EPrefabState.EPrefabState_NotLoad;
            prefabGO = null;
        }

        internal void IncRef() => refCnt++;

        internal int DecRef() => --refCnt;
    }

    internal static readonly Dictionary<string, PrefabInfo> s_path2Prefabs = new(StringComparer.Ordinal);

    /// <summary>Starts an asynchronous template load; the answer is the loaded object or null. Tests put their own loader here.</summary>
    internal static Action<string, Action<EngineObject?>> Loader { get; set; } = LoadThroughBundles;

    private static void LoadThroughBundles(string path, Action<EngineObject?> answer)
    {
        var loader = ABLoader.Instance();
        if (loader == null)
        {
            answer(null);
            return;
        }
        loader.LoadAsync(path, answer);
    }

    internal static PrefabInfo HoldPrefabInfo(string path)
    {
        if (!s_path2Prefabs.TryGetValue(path, out var info))
        {
            info = new PrefabInfo(path);
            s_path2Prefabs[path] = info;
        }
        info.IncRef();
        return info;
    }

    internal static void UnHoldPrefabInfo(string path)
    {
        if (s_path2Prefabs.TryGetValue(path, out var info)) info.DecRef();
    }

    /// <summary>Drops every record; loads still running are then ignored when they answer. The host calls it on a game reset.</summary>
    internal static void Reset()
    {
        Log.Info("JorvBVHScenePrefabPool Reset");
        foreach (var info in s_path2Prefabs.Values)
        {
            info.Unload();
            info.m_lstPendingActLst.Clear();
        }
        s_path2Prefabs.Clear();
    }

    /// <summary>Drops records whose unload time has come, at most <paramref name="maxCount"/> + 1 of them per call.</summary>
    internal static void TryDestroyPrefab(int maxCount)
    {
        float t = Time.TimeSinceStart;
        List<PrefabInfo>? due = null;
        foreach (var info in s_path2Prefabs.Values)
        {
            if (info.unloadTime < 0f || info.unloadTime > t) continue;
            (due ??= new List<PrefabInfo>()).Add(info);
            if (due.Count > maxCount) break;
        }
        if (due == null) return;
        foreach (var info in due)
        {
            info.Unload();
            s_path2Prefabs.Remove(info.path);
        }
    }
}
