using Engine;
using Engine.Rendering;

namespace Client.Scripting;

/// <summary>Small scene helpers for host code and scripts: destroying, finding children, adding and removing components.</summary>
public static class OvikExtend
{
    /// <summary>Destroys an engine object at the end of the frame (the client always runs the game, so never at once).</summary>
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    public static void SafeDestroy(EngineObject? obj)
    {
        if (!EngineObject.IsAbsent(obj)) Destroy(obj);
    }

    public static void AssertInEditor(bool cond, string msg) { }

    private static Camera? s_cacheCameraMain;

    /// <summary>The main camera, looked up again when the cached one is gone.</summary>
    public static Camera? GetCameraMain()
    {
        if (EngineObject.IsAbsent(s_cacheCameraMain)) s_cacheCameraMain = Camera.Main;
        return s_cacheCameraMain;
    }

    public static void ResetCamera() => s_cacheCameraMain = null;

    /// <summary>The enabled mesh renderers under <paramref name="root"/>, depth first; inactive subtrees are skipped unless asked for.</summary>
    public static List<MeshRenderer> CollectAllRenderers(Transform root, bool includeInactive)
    {
        var list = new List<MeshRenderer>();
        if (!EngineObject.IsAbsent(root)) collect(root, includeInactive, list);
        return list;
    }

    private static void collect(Transform t, bool includeInactive, List<MeshRenderer> list)
    {
        if (t.IsDestroyed) return;
        if (!includeInactive && !t.SceneObject.ActiveInHierarchy) return;
        var renderer = t.SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Enabled) list.Add(renderer);
        foreach (var child in t.Children) collect(child, includeInactive, list);
    }

    /// <summary>Breadth-first search from <paramref name="parent"/> itself for a transform named exactly <paramref name="name"/>.</summary>
    public static Transform? FindDeepChild(Transform parent, string name)
    {
        if (EngineObject.IsAbsent(parent)) return null;
        var queue = new Queue<Transform>();
        queue.Enqueue(parent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.IsDestroyed) continue;
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            foreach (var child in t.Children) queue.Enqueue(child);
        }
        return null;
    }

    public static Component GetOrAddComponent(SceneObject obj, Type type) => obj.GetComponent(type) ?? obj.AddComponent(type);

    public static T GetOrAddComponent<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Destroys the component of <paramref name="type"/> on <paramref name="obj"/> at the end of the frame, if there is one.</summary>
    public static void RemoveComponent(SceneObject obj, Type type)
    {
        var c = obj.GetComponent(type);
        if (c != null && c is not Transform) EngineObject.Destroy(c);
    }

    public static void RemoveComponent<T>(SceneObject obj) where T : Component => RemoveComponent(obj, typeof(T));

    public static void RemoveComponentImmediate<T>(SceneObject obj) where T : Component
    {
        var c = obj.GetComponent<T>();
        if (c != null && c is not Transform) EngineObject.DestroyImmediate(c);
    }
}
