using System.Numerics;
using Engine;
using Engine.Assets;

namespace Client.World;

/// <summary>
/// Gives scripts their world models: presenters from the per-type queues with a model class added, and the model objects
/// they show, loaded a few per frame (three loads, one instantiation), numbered from 1 upward for the whole life of the
/// manager, and parked in a cache of 10 paths and 100 objects when no model shows them. A cache hit answers inside the
/// request with the number -1. Model classes come from scripts and are accepted only when the component registry has them.
/// </summary>
public class OvikModelManager : OvikAssetManager
{
    public class AsyncLoadModelInfo : AsyncTask
    {
        public Action<SceneObject, int>? action;
        public int asyncLoadNo;

        public AsyncLoadModelInfo(string assetPath) : base(assetPath) { }

        public override void Reset(string assetPath)
        {
            base.Reset(assetPath);
            action = null;
        }
    }

    internal readonly OvikEmptyModelManager m_meptyModelMgr = new();
    internal Transform? m_poolRoot;
    internal readonly OvikLRUCache<string, SceneObject> m_lruCache;
    internal int m_AsyncSpawnTimes;
    internal readonly Dictionary<OvikModelBase, string> m_model2EmptyType = new();

    public OvikModelManager()
    {
        LoadNumInOneframe = 3;
        InstantiateNumInOneframe = 1;
        m_lruCache = new OvikLRUCache<string, SceneObject>(onKick, 10, 100);
    }

    private void onKick(string assetPath, SceneObject go)
    {
        if (!EngineObject.IsAlive(go)) return;
        onAssetObjDestroy(assetPath);
        EngineObject.Destroy(go);
    }

    public void InitEmptyPresenter(string typeName, ObjectTemplate emptyModelAsset, int maxCacheCnt, int count) =>
        m_meptyModelMgr.InitEmptyPresenter(typeName, emptyModelAsset, maxCacheCnt, count);

    /// <summary>A presenter of the type with a new component of <paramref name="modelType"/>, which must be a registered model class.</summary>
    public OvikModelBase Spawn(string emptyModelType, Type modelType)
    {
        if (!typeof(OvikModelBase).IsAssignableFrom(modelType) || !ComponentTypes.IsRegistered(modelType))
            throw new ArgumentException($"OvikModelManager.Spawn: {modelType.Name} is not a registered model class", nameof(modelType));
        var presenter = m_meptyModelMgr.PopEmptyPresenter(emptyModelType)
            ?? throw new InvalidOperationException($"OvikModelManager.Spawn: presenter type \"{emptyModelType}\" is not registered");
        var model = (OvikModelBase)presenter.SceneObject.AddComponent(modelType);
        m_model2EmptyType[model] = emptyModelType;
        model.Mgr = this;
        return model;
    }

    public void DeSpawn(OvikModelBase? model)
    {
        if (model == null || !m_model2EmptyType.Remove(model, out var type)) return;
        var presenter = model.Transform;
        model.OnDespawn();
        EngineObject.Destroy(model);
        m_meptyModelMgr.PushEmptyPresenter(type, presenter);
    }

    public void DumpCache() => Log.Info(m_lruCache.ToString());

    public void ResetCacheKeyNum(int num) => m_lruCache.ResetKeyNum(num);

    internal int AsyncSpawnGameObject(string assetPath, Action<SceneObject, int> callback)
    {
        var cached = m_lruCache.Pop(assetPath);
        if (EngineObject.IsAlive(cached))
        {
            cached.SetActive(true);
            callback(cached, -1);
            return -1;
        }
        m_AsyncSpawnTimes++;
        var task = taskPool.Count > 0 ? (AsyncLoadModelInfo)taskPool.Dequeue() : new AsyncLoadModelInfo(assetPath);
        task.Reset(assetPath);
        task.action = callback;
        task.asyncLoadNo = m_AsyncSpawnTimes;
        AddAsyncLoadTask(task);
        return m_AsyncSpawnTimes;
    }

    protected override void onAssetInstantiate(ObjectTemplate? asset, AsyncTask taskInfo)
    {
        var info = (AsyncLoadModelInfo)taskInfo;
        if (asset == null)
        {
            // A load that gave nothing is never delivered: the model keeps what it shows.
            Log.Warning("OvikModelManager: no model object could be loaded from " + info.AssetPath);
            info.action = null;
            base.onAssetInstantiate(asset, taskInfo);
            return;
        }
        SceneObject go;
        try
        {
            go = asset.Instantiate();
        }
        catch (AssetDocumentException ex)
        {
            // No object came of the load, so none will ever give its hold back: it goes back now, and the load is a
            // failed one, never delivered.
            Log.Warning("OvikModelManager: the model object of " + info.AssetPath + " could not be made: " + ex.Message);
            unloadAsset(info.AssetPath);
            info.action = null;
            base.onAssetInstantiate(asset, taskInfo);
            return;
        }
        onAssetCreate(info.AssetPath);
        var action = info.action;
        info.action = null;
        try
        {
            action?.Invoke(go, info.asyncLoadNo);
        }
        catch (Exception ex)
        {
            // The callback runs script code (attach listeners): its error is the script's, and the frame's other
            // loads and this pooled task must not go with it.
            Log.Exception(ex);
        }
        base.onAssetInstantiate(asset, taskInfo);
    }

    internal void DespawnGameObject(string assetPath, SceneObject go)
    {
        if (!EngineObject.IsAlive(m_poolRoot))
        {
            var root = new SceneObject("cache_root");
            SceneManager.KeepAcrossLoads(root);
            m_poolRoot = root.Transform;
        }
        go.Transform.SetParent(m_poolRoot, false);
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(-1000f, 0f, 0f);
        m_lruCache.Push(assetPath, go);
    }

    public virtual void Reset()
    {
        if (EngineObject.IsAlive(m_poolRoot)) EngineObject.Destroy(m_poolRoot.SceneObject);
        m_poolRoot = null;
        m_lruCache.Clear();
        m_meptyModelMgr.Reset();
    }
}
