using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>
/// Base of the managers that turn bundle assets into scene objects over several frames: a load queue and an instantiate
/// queue drained a few requests per frame, pooled request objects, and live-instance counts per asset path. Every
/// instance stands for one load, so each destroyed instance gives one load back.
/// </summary>
public abstract class OvikAssetManager
{
    /// <summary>One request: the path to load, the loaded asset, and the owner's cancel mark.</summary>
    public class AsyncTask
    {
        public string AssetPath;
        public EngineObject? Asset;
        public bool Cancled;

        public AsyncTask(string assetPath) => AssetPath = assetPath;

        public virtual void Reset(string assetPath)
        {
            AssetPath = assetPath;
            Asset = null;
            Cancled = false;
        }
    }

    protected readonly Dictionary<string, int> m_assetNum = new(StringComparer.Ordinal);
    protected readonly Queue<AsyncTask> taskPool = new();
    protected readonly Queue<AsyncTask> asyncLoadQueue = new();
    protected readonly Queue<AsyncTask> asyncInstantiateQueue = new();

    protected OvikAssetManager() { }

    public int LoadNumInOneframe { get; set; }

    public int InstantiateNumInOneframe { get; set; }

    internal int PooledTaskCount => taskPool.Count;
    internal int QueuedLoadCount => asyncLoadQueue.Count;
    internal int QueuedInstantiateCount => asyncInstantiateQueue.Count;

    /// <summary>Live instances made from <paramref name="assetPath"/> (0 when none).</summary>
    public int GetAssetNum(string assetPath) => m_assetNum.TryGetValue(assetPath, out int n) ? n : 0;

    protected void AddAsyncLoadTask(AsyncTask task) => asyncLoadQueue.Enqueue(task);

    protected virtual void onAssetCreate(string assetPath) => m_assetNum[assetPath] = GetAssetNum(assetPath) + 1;

    protected virtual void onAssetInstantiate(ObjectTemplate? asset, AsyncTask taskInfo) => taskPool.Enqueue(taskInfo);

    /// <summary>One instance of the path is gone: its load is given back; the count drops, and the entry goes with the last one.</summary>
    protected void onAssetObjDestroy(string assetPath)
    {
        if (!m_assetNum.TryGetValue(assetPath, out int n)) return;
        unloadAsset(assetPath);
        if (n <= 1) m_assetNum.Remove(assetPath);
        else m_assetNum[assetPath] = n - 1;
    }

    protected void unloadAsset(string assetPath) => ABLoader.Instance()?.UnLoadAsset(assetPath);

    protected void onClearAssetRecordingNum() => m_assetNum.Clear();

    public virtual void Update()
    {
        for (int i = 0; i < LoadNumInOneframe && asyncLoadQueue.Count > 0; i++)
        {
            var task = asyncLoadQueue.Dequeue();
            if (task.Cancled) continue;
            var loader = ABLoader.Instance();
            if (EngineObject.IsAbsent(loader))
            {
                Log.Error("OvikAssetManager: no asset-bundle loader for " + task.AssetPath);
                task.Asset = null;
                asyncInstantiateQueue.Enqueue(task);
                continue;
            }
            loader.LoadAsync(task.AssetPath, asset =>
            {
                task.Asset = asset;
                asyncInstantiateQueue.Enqueue(task);
            });
        }

        for (int i = 0; i < InstantiateNumInOneframe && asyncInstantiateQueue.Count > 0; i++)
        {
            var task = asyncInstantiateQueue.Dequeue();
            // An asset that died while it waited for its turn went with a loader reset, and its hold with the old
            // records: it is a failed load now, and nothing is given back for it (that would take a newer hold).
            if (task.Asset != null && EngineObject.IsAbsent(task.Asset)) task.Asset = null;
            if (task.Cancled)
            {
                // A load answered with nothing holds nothing: only a delivered asset has a load to give back.
                if (task.Asset != null) unloadAsset(task.AssetPath);
                continue;
            }
            var template = task.Asset as ObjectTemplate;
            if (template == null && task.Asset != null)
            {
                // Only templates become instances: what else the path loaded is handed on as a failed load, so its
                // hold, which no instance will ever give back, goes back now.
                Log.Warning("OvikAssetManager: " + task.AssetPath + " is not an object template");
                unloadAsset(task.AssetPath);
            }
            onAssetInstantiate(template, task);
        }
    }
}
