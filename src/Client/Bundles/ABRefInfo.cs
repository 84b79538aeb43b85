using Client.Pipeline;
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>
/// One bundle that somebody holds: its load state, the fetch (started once, joined by later requests), and the assets
/// loaded from it with their own counts. The loader keeps <see cref="refCnt"/>; the rest is kept here.
/// </summary>
public sealed class ABRefInfo
{
    public enum ELoadState
    {
        Init = 0,
        Loading = 1,
        LoadSucceed = 2,
        LoadFail = 3,
    }

    /// <summary>One asset of the bundle with its holds and the request in flight for it.</summary>
    public sealed class ResObjRefInfo
    {
        public int refCnt = 1;
        public EngineObject? resObj;
        public bool isRequesting;
        public List<Action<EngineObject?, bool>>? pendingReqLst;
        public bool canceled;
        public bool unloadResourceOnComplete;
    }

    public const string ResPath = "Assets/Res/";

    public ELoadState loadState = ELoadState.Init;
    public int refCnt = 1;
    public int loadBatchNo = -1;
    public IAssetBundleHandle? ab;
    public bool isValid = true;
    public int pendingResReqCnt;
    public bool unloadABWhenIdle;
    public readonly Dictionary<string, ResObjRefInfo> resPath2RefInfo = new(StringComparer.Ordinal);
    public List<Action<bool>>? pengingCBList;
    // Requests per resource path still waiting for the bundles, before they have an entry: releasing one of them early
    // is a release of a hold it has.
    private readonly Dictionary<string, int> m_waitingForBundles = new(StringComparer.Ordinal);

    /// <summary>True when a fetch was started or joined (the callback comes later); false when the caller answers itself.</summary>
    internal bool TryAsyncLoadAB(IABLoader loader, int curLoadBatchNo, string abFilePath, Action<bool> cb)
    {
        switch (loadState)
        {
            case ELoadState.LoadSucceed:
            case ELoadState.LoadFail:
                return false;
            case ELoadState.Loading:
                (pengingCBList ??= new List<Action<bool>>()).Add(cb);
                return true;
        }
        loadState = ELoadState.Loading;
        loadBatchNo = curLoadBatchNo;
        int startedBatch = curLoadBatchNo;
        ABLoaderHelper.LoadABWithCache(loader, abFilePath, handle =>
        {
            if (isValid && loadState == ELoadState.Loading && loadBatchNo == startedBatch)
            {
                ab = handle;
                bool ok = handle != null && handle.IsValid;
                loadState = ok ? ELoadState.LoadSucceed : ELoadState.LoadFail;
                NotifyABLoadCallbacks(cb, ok);
            }
            else
            {
                handle?.Unload(true);
                NotifyABLoadCallbacks(cb, false);
            }
        });
        return true;
    }

    private void NotifyABLoadCallbacks(Action<bool> cb, bool succeed)
    {
        var joined = pengingCBList;
        pengingCBList = null;
        cb(succeed);
        if (joined == null) return;
        foreach (var c in joined) c(succeed);
    }

    internal void Invalidate(IABLoader loader, bool unloadLoadedAB)
    {
        loadState = ELoadState.LoadFail;
        isValid = false;
        loadBatchNo = -1;
        foreach (var entry in resPath2RefInfo.Values)
        {
            entry.canceled = true;
            entry.unloadResourceOnComplete |= unloadLoadedAB;
        }
        if (unloadLoadedAB) TryUnloadAB(loader);
    }

    internal void TryUnloadAB(IABLoader loader)
    {
        if (pendingResReqCnt > 0)
        {
            unloadABWhenIdle = true;
            return;
        }
        var bundle = ab;
        ab = null;
        unloadABWhenIdle = false;
        bundle?.Unload(true);
    }

    private bool CanLoadRes()
    {
        if (loadState is ELoadState.Init or ELoadState.Loading)
        {
            Log.Warning("AsyncGetOrLoadRes bad state!{0}", loadState.ToString());
            return false;
        }
        return ab != null;
    }

    private ResObjRefInfo GetOrAddResInfo(string resPath)
    {
        if (resPath2RefInfo.TryGetValue(resPath, out var entry))
        {
            entry.refCnt++;
            return entry;
        }
        entry = new ResObjRefInfo();
        resPath2RefInfo[resPath] = entry;
        return entry;
    }

    /// <summary>
    /// Delivers the asset of <paramref name="resPath"/> as <typeparamref name="T"/>. The hold on the asset is taken before
    /// the asset is there. A requester answered with null gives that hold back here, and the flag it receives says
    /// whether its other holds (on the bundles) are still its own to give back: false only when somebody released the
    /// asset to 0 while the request was in flight, which gave them back already.
    /// </summary>
    internal void AsyncGetOrLoadRes<T>(IABLoader loader, string resPath, Action<EngineObject?, bool> action) where T : EngineObject
    {
        if (!CanLoadRes())
        {
            action(null, true);
            return;
        }
        var entry = GetOrAddResInfo(resPath);
        if (EngineObject.IsAlive(entry.resObj))
        {
            action(entry.resObj, false);
            return;
        }
        if (entry.isRequesting)
        {
            (entry.pendingReqLst ??= ListPool<Action<EngineObject?, bool>>.Get()).Add(action);
            return;
        }
        entry.isRequesting = true;
        pendingResReqCnt++;
        ab!.LoadAssetAsync<T>(ResPath + resPath, asset => CompleteAssetRequest(loader, resPath, entry, action, asset));
    }

    private void CompleteAssetRequest(IABLoader loader, string resPath, ResObjRefInfo entry, Action<EngineObject?, bool> action, EngineObject? asset)
    {
        pendingResReqCnt--;
        entry.isRequesting = false;
        bool accepted = isValid && !entry.canceled && resPath2RefInfo.TryGetValue(resPath, out var current) && current == entry;
        EngineObject? delivered = accepted ? asset : null;
        if (delivered != null) entry.resObj = delivered;
        Deliver(resPath, entry, action, delivered);
        NotifyPendingAssetRequests(resPath, entry, delivered);
        if (!accepted && asset != null && entry.unloadResourceOnComplete) AssetBundle.UnloadAsset(asset);
        if (unloadABWhenIdle) TryUnloadAB(loader);
    }

    private void Deliver(string resPath, ResObjRefInfo entry, Action<EngineObject?, bool> action, EngineObject? delivered)
    {
        if (delivered != null)
        {
            action(delivered, false);
            return;
        }
        bool stillHeld = resPath2RefInfo.TryGetValue(resPath, out var current) && current == entry;
        if (stillHeld) UnloadRes(resPath, false);
        action(null, stillHeld);
    }

    private void NotifyPendingAssetRequests(string resPath, ResObjRefInfo entry, EngineObject? delivered)
    {
        var pending = entry.pendingReqLst;
        entry.pendingReqLst = null;
        if (pending == null) return;
        foreach (var cb in pending) Deliver(resPath, entry, cb, delivered);
        ListPool<Action<EngineObject?, bool>>.Release(pending);
    }

    internal void BeginWaitForBundles(string resPath) => m_waitingForBundles[resPath] = m_waitingForBundles.GetValueOrDefault(resPath) + 1;

    internal void EndWaitForBundles(string resPath)
    {
        int n = m_waitingForBundles.GetValueOrDefault(resPath) - 1;
        if (n > 0) m_waitingForBundles[resPath] = n;
        else m_waitingForBundles.Remove(resPath);
    }

    /// <summary>Whether <paramref name="resPath"/> holds this bundle: an entry, or a request still waiting for the bundles.</summary>
    internal bool IsHeldBy(string resPath) => resPath2RefInfo.ContainsKey(resPath) || m_waitingForBundles.ContainsKey(resPath);

    /// <summary>Takes one hold on <paramref name="resPath"/> without loading it (a delivered scene), so that its release finds it.</summary>
    internal void HoldRes(string resPath) => GetOrAddResInfo(resPath);

    internal bool UnloadRes(string resPath, bool doResourceUnload)
    {
        if (!resPath2RefInfo.TryGetValue(resPath, out var entry)) return false;
        entry.refCnt--;
        if (entry.refCnt >= 1) return true;
        resPath2RefInfo.Remove(resPath);
        entry.canceled = true;
        entry.unloadResourceOnComplete |= doResourceUnload;
        if (entry.resObj != null && doResourceUnload) AssetBundle.UnloadAsset(entry.resObj);
        return true;
    }
}
