using Engine;

namespace Client.Host;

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
