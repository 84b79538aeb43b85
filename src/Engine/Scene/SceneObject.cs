namespace Engine;

/// <summary>
/// An object in a scene: a name, a transform, a layer, a tag, an active flag and its components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    internal bool ActiveInHierarchyCache = true;
    internal bool IsBeingDestroyed;

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, SceneManager.ActiveScene) { }

    /// <summary>Creates an empty object at the root of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>Creates an object and adds the given component types to it.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>The object's transform; adding a special transform (a UI rectangle) replaces it.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to (for a child, its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        var parent = Transform.Parent;
        return _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchyCache);
    }

    public ComponentList Components => new(_components);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("a scene object has exactly one transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object \"{Name}\"");
        if (component is Transform replacement) return ReplaceTransform(replacement);
        component.Attach(this);
        _components.Add(component);
        Lifecycle.OnComponentAdded(component);
        return component;
    }

    private Transform ReplaceTransform(Transform replacement)
    {
        if (replacement.GetType() == Transform.GetType()) return Transform;
        if (Transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"\"{Name}\" already has a {Transform.GetType().Name}");
        replacement.Attach(this);
        replacement.TakePlaceOf(Transform);
        Transform.MarkDestroyed();
        _components[0] = replacement;
        Transform = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components <see cref="GetComponentsInChildren{T}"/> finds to <paramref name="into"/>, making no list of its own.</summary>
    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SceneObject.CollectComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the first component of type <typeparamref name="T"/> at the end of the frame.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        if (c == null || c is Transform) return false;
        Destroy(c);
        return true;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>
    /// Finds an active object by name in every loaded scene, or by path ("root/child/grandchild";
    /// a leading "/" means the first part must be a root object).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            bool rooted = nameOrPath.StartsWith('/');
            var parts = nameOrPath.Trim('/').Split('/');
            foreach (var scene in SceneManager.LoadedScenesWithKept())
            {
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
                if (rooted) continue;
            }
            if (rooted) return null;
            // An unrooted path may start anywhere in the hierarchy.
            foreach (var obj in AllObjects(false))
            {
                if (obj.Name != parts[0]) continue;
                var t = obj.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var obj in AllObjects(false))
            if (obj.Name == nameOrPath) return obj;
        return null;
    }

    /// <summary>Every object with the given tag that is active in the hierarchy.</summary>
    public static List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var obj in AllObjects(false))
            if (obj.Tag == tag) list.Add(obj);
        return list;
    }

    /// <summary>Every live object of every loaded scene, depth first in sibling order.</summary>
    public static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in SceneManager.LoadedScenesWithKept())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var obj in Walk(root, includeInactive)) yield return obj;
            }
        }

        static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
        {
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) yield break;
            yield return obj;
            foreach (var child in obj.Transform.Children.ToArray())
                foreach (var o in Walk(child.SceneObject, includeInactive)) yield return o;
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in AllObjects(includeInactive))
            foreach (var c in obj._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Groups object creation so that every component's awake and enable run after the whole batch exists.</summary>
    public static IDisposable CreationBatch() => Lifecycle.BeginBatch();

    internal override void DestroyNow()
    {
        if (IsDestroyed || IsBeingDestroyed) return;
        Lifecycle.DestroyHierarchy(this);
    }

    /// <summary>Final step of destruction, after the callbacks of the whole hierarchy ran.</summary>
    internal void FinishDestroy()
    {
        foreach (var c in _components.ToArray()) c.MarkDestroyed();
        MarkDestroyed();
    }
}
