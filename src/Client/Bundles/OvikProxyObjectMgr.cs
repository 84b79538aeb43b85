using System.Numerics;
using Client.World;
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>
/// A pool of proxy objects: a spawn answers at once with a handle, cached when one of the path was given back, else a new
/// one on a temporary object whose asset loads over the next frames. Given-back handles are parked under the pool's root
/// and cached by path; what the cache evicts is destroyed and its load given back.
/// </summary>
public abstract class OvikProxyObjectMgr<T> : OvikAssetManager where T : ProxyObject, new()
{
    public class AsyncLoadTask : AsyncTask
    {
        public ProxyObject? pobj;

        public AsyncLoadTask(string assetPath) : base(assetPath) { }

        public override void Reset(string assetPath)
        {
            base.Reset(assetPath);
            pobj = null;
        }
    }

    protected Transform? m_rootTrans;
    protected readonly OvikLRUCache<string, T> m_lruCache;
    protected static Vector3 m_cachePosition = new(10000f, 10000f, 10000f);
    protected readonly List<T> allActiveObjects;
    protected readonly Dictionary<ProxyObject, AsyncLoadTask> m_proxy2LoadTask;
    protected readonly ProxyObject.TmpObjectFactory tmpObjectFactory;
    // Handles sitting in the cache now: a second DeSpawn of one of them must not enter it twice.
    private readonly HashSet<T> m_cached = new(ReferenceEqualityComparer.Instance);

    protected OvikProxyObjectMgr(string rootObjName, int maxKeySize, int maxValueSize, int tmpObjectPoolSize, string tmpObjName)
    {
        allActiveObjects = new List<T>();
        m_proxy2LoadTask = new Dictionary<ProxyObject, AsyncLoadTask>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(rootObjName);
        SceneManager.KeepAcrossLoads(root);
        m_rootTrans = root.Transform;
        tmpObjectFactory = new ProxyObject.TmpObjectFactory(m_rootTrans, tmpObjectPoolSize, tmpObjName);
        m_lruCache = new OvikLRUCache<string, T>(OnKick, maxKeySize, maxValueSize);
        LoadNumInOneframe = 5;
        InstantiateNumInOneframe = 5;
    }

    public IReadOnlyList<T> ActiveObjects => allActiveObjects;

    internal int WaitingForLoadCount => m_proxy2LoadTask.Count;

    public T Spawn(string assetPath) => Spawn(assetPath, null, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public T Spawn(string assetPath, Transform? parent) => Spawn(assetPath, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public T Spawn(string assetPath, float x, float y, float z, float eulerY, float scaleX, float scaleY)
    {
        float s = scaleX == scaleY ? scaleX : 1f;
        return Spawn(assetPath, null, new Vector3(x, y, z), Rotation.Euler(0f, eulerY, 0f), new Vector3(scaleX, scaleY, s));
    }

    internal T Spawn(string assetPath, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        var po = m_lruCache.Pop(assetPath);
        if (po != null)
        {
            m_cached.Remove(po);
            po.Reset(parent);
        }
        else
        {
            po = new T();
            po.Init(tmpObjectFactory, assetPath, parent);
            AsyncLoadTask task;
            if (taskPool.Count > 0)
            {
                task = (AsyncLoadTask)taskPool.Dequeue();
                task.Reset(assetPath);
            }
            else task = new AsyncLoadTask(assetPath);
            m_proxy2LoadTask[po] = task;
            task.pobj = po;
            AddAsyncLoadTask(task);
        }
        po.localPosition = localPosition;
        po.localRotation = localRotation;
        po.localScale = localScale;
        allActiveObjects.Add(po);
        return po;
    }

    protected override void onAssetInstantiate(ObjectTemplate? asset, AsyncTask taskInfo)
    {
        base.onAssetInstantiate(asset, taskInfo);
        var task = (AsyncLoadTask)taskInfo;
        var po = task.pobj;
        if (po == null) return;
        m_proxy2LoadTask.Remove(po);
        if (asset == null)
        {
            // The load failed (the loader said why): the handle stays on its temporary object and nothing is counted.
            return;
        }
        if (po.parent is { } given && EngineObject.IsAbsent(given))
        {
            // The parent the handle was given went (with the temporary object under it) while the load ran: nobody is
            // left to show an instance, so none is made and the load's hold goes back now.
            unloadAsset(po.AssetPath!);
            return;
        }
        SceneObject copy;
        try
        {
            copy = asset.Instantiate(po.parent);
        }
        catch (AssetDocumentException)
        {
            // No instance came of the load, so no destroyed instance will ever give its hold back: give it back now.
            unloadAsset(po.AssetPath!);
            return;
        }
        onAssetCreate(po.AssetPath!);
        po.OnGameobjectCreate(copy);
        if (!po.IsDetached())
        {
            po.Attach();
            return;
        }
        if (EngineObject.IsAlive(copy) && po is T t)
        {
            m_cached.Add(t);
            m_lruCache.Push(po.AssetPath!, t);
            onDespawn(po);
        }
        else
        {
            po.DestroyGameObject();
            onAssetObjDestroy(po.AssetPath!);
        }
    }

    public void DeSpawn(T po)
    {
        // Already in the cache, or already given back before its object came: nothing more to give.
        if (m_cached.Contains(po) || (!po.HaveAttachedGameObject && !po.IsOnTemporaryObject && !m_proxy2LoadTask.ContainsKey(po))) return;
        if (m_proxy2LoadTask.Remove(po, out var task)) task.Cancled = true;
        allActiveObjects.Remove(po);
        po.Detach();
        if (!po.HaveAttachedGameObject)
        {
            // Still on its temporary object: the temporary object goes back to the factory.
            po.DestroyGameObject();
            return;
        }
        if (EngineObject.IsAbsent(po.CurrentTransform))
        {
            // Its object went with a destroyed parent: cached, the dead handle would answer every later spawn of the path.
            if (po.AssetPath != null) onAssetObjDestroy(po.AssetPath);
            po.HaveAttachedGameObject = false;
            return;
        }
        onDespawn(po);
        if (po.AssetPath != null)
        {
            m_cached.Add(po);
            m_lruCache.Push(po.AssetPath, po);
        }
    }

    protected virtual void onDespawn(ProxyObject po)
    {
        po.parent = m_rootTrans;
        po.position = m_cachePosition;
    }

    public void AddToActiveObjects(T po) => allActiveObjects.Add(po);

    public void RemovefromActiveObjects(T po) => allActiveObjects.Remove(po);

    private void OnKick(string path, T po)
    {
        m_cached.Remove(po);
        if (path == null || po == null) return;
        po.DestroyGameObject();
        onAssetObjDestroy(path);
    }

    public virtual void Reset()
    {
        allActiveObjects.Clear();
        m_lruCache.Clear();
        m_cached.Clear();
        if (EngineObject.IsAlive(m_rootTrans)) m_rootTrans = null;
        onClearAssetRecordingNum();
    }
}
