using System.Numerics;
using Engine;

namespace Client.Bundles;

/// <summary>
/// A handle to a scene object that can be placed, parented, shown and hidden before the asset it stands for has loaded.
/// Until then it sits on an empty temporary object from its factory; every transform operation goes straight to the
/// object it sits on now. When the real object arrives it takes over the temporary object's local placement, active
/// flag and parent, and the temporary object goes back to the factory.
/// </summary>
public class ProxyObject
{
    /// <summary>Empty temporary objects for handles whose real object is still loading, reused first in, first out.</summary>
    public class TmpObjectFactory
    {
        private readonly string name;
        private readonly int maxCount;
        private readonly Transform root;
        private readonly Queue<Transform> pool = new();

        public TmpObjectFactory(Transform root, int maxCount, string name)
        {
            this.root = root;
            this.maxCount = maxCount;
            this.name = name;
        }

        public int Count => pool.Count;

        public Transform Create()
        {
            if (pool.Count > 0)
            {
                var t = pool.Dequeue();
                if (EngineObject.IsAlive(t) && EngineObject.IsAlive(t.SceneObject)) return t;
            }
            return new SceneObject(name).Transform;
        }

        public void Destroy(Transform t)
        {
            if (EngineObject.IsAbsent(t) || EngineObject.IsAbsent(t.SceneObject)) return;
            if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
            if (pool.Count >= maxCount)
            {
                EngineObject.Destroy(t.SceneObject);
                return;
            }
            if (t.Parent != root) t.SetParent(root, true);
            pool.Enqueue(t);
        }
    }

    protected TmpObjectFactory? tmpObjectFactory;
    protected bool m_isDetached;
    protected Transform curentTransform = null!;
    protected bool curentTransformIsTempObj;
    protected string? assetPath;
    public bool HaveAttachedGameObject;
    protected bool gameObjectCreated;

    public bool GameObjectCreated => gameObjectCreated;

    public string? AssetPath => assetPath;

    /// <summary>The object the handle sits on now (the temporary object, or the real one).</summary>
    public Transform CurrentTransform => curentTransform;

    public bool IsOnTemporaryObject => curentTransformIsTempObj;

    internal void Init(TmpObjectFactory factory, string AssetPath, Transform? parent)
    {
        tmpObjectFactory = factory;
        curentTransform = factory.Create();
        curentTransformIsTempObj = true;
        assetPath = AssetPath;
        Reset(parent);
    }

    protected void Init2(SceneObject effectGameObject)
    {
        if (effectGameObject is null) throw new NullReferenceException("Init2 needs an object");
        tmpObjectFactory = null;
        curentTransformIsTempObj = false;
        curentTransform = effectGameObject.Transform;
        assetPath = null;
        HaveAttachedGameObject = EngineObject.IsAlive(effectGameObject);
        gameObjectCreated = true;
        m_isDetached = false;
    }

    public void Reset(Transform? parent)
    {
        if (curentTransform.Parent != parent) curentTransform.Parent = parent;
        m_isDetached = false;
    }

    internal virtual void OnGameobjectCreate(SceneObject obj)
    {
        if (EngineObject.IsAbsent(obj)) throw new NullReferenceException("OnGameobjectCreate needs a live object");
        if (obj.Transform == curentTransform) return;
        gameObjectCreated = true;
        HaveAttachedGameObject = EngineObject.IsAlive(obj);
        var t = obj.Transform;
        t.LocalPosition = curentTransform.LocalPosition;
        t.LocalRotation = curentTransform.LocalRotation;
        t.LocalScale = curentTransform.LocalScale;
        bool active = curentTransform.SceneObject.ActiveSelf;
        if (obj.ActiveSelf != active) obj.SetActive(active);
        // Local values were copied already; keeping them under the new parent is what carries the placement over.
        if (t.Parent != curentTransform.Parent) t.SetParent(curentTransform.Parent, worldPositionStays: false);
        DestroyGameObject();
        curentTransform = t;
    }

    public void DestroyGameObject()
    {
        if (curentTransformIsTempObj)
        {
            curentTransformIsTempObj = false;
            tmpObjectFactory?.Destroy(curentTransform);
            return;
        }
        if (EngineObject.IsAlive(curentTransform)) EngineObject.Destroy(curentTransform.SceneObject);
    }

    public void Attach()
    {
        if (!m_isDetached) onAttach();
    }

    public void Detach()
    {
        onDeAttach();
        m_isDetached = true;
    }

    public bool IsDetached() => m_isDetached;

    protected virtual void onAttach() { }

    protected virtual void onDeAttach() { }

    public void SetDebugName(string v) { }

    // ---- transform operations on the current object ----

    public Vector3 position { get => curentTransform.Position; set => curentTransform.Position = value; }
    public Vector3 localPosition { get => curentTransform.LocalPosition; set => curentTransform.LocalPosition = value; }
    public Quaternion rotation { get => curentTransform.Rotation; set => curentTransform.Rotation = value; }
    public Quaternion localRotation { get => curentTransform.LocalRotation; set => curentTransform.LocalRotation = value; }
    public Vector3 localScale { get => curentTransform.LocalScale; set => curentTransform.LocalScale = value; }
    public Vector3 forward { set => curentTransform.Forward = value; }
    public Transform? parent { get => curentTransform.Parent; set => curentTransform.Parent = value; }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) => curentTransform.SetPositionAndRotation(pos, rot);

    public void SetActive(bool v) => curentTransform.SceneObject.SetActive(v);

    public void SafeSetParent(Transform? parant)
    {
        if (IsCurrentAlive()) curentTransform.Parent = parant;
    }

    public void SafeSetActive(bool value)
    {
        if (IsCurrentAlive() && curentTransform.SceneObject.ActiveSelf != value) curentTransform.SceneObject.SetActive(value);
    }

    public int childCount => curentTransform.ChildCount;

    public Transform GetChild(int idx) => curentTransform.GetChild(idx);

    public bool CompareTag(string tag) => curentTransform.SceneObject.CompareTag(tag);

    public void LookAt(Vector3 pos) => curentTransform.LookAt(pos);

    public T? GetComponentInChildren<T>() where T : class => curentTransform.SceneObject.GetComponentInChildren<T>(false);

    public List<T> GetComponentsInChildren<T>(bool includeInvisable) where T : class => curentTransform.SceneObject.GetComponentsInChildren<T>(includeInvisable);

    private bool IsCurrentAlive() => EngineObject.IsAlive(curentTransform) && EngineObject.IsAlive(curentTransform.SceneObject);
}
