using Engine;

namespace Client.CutScene;

/// <summary>How the cut-scene tracks read their bound objects and find the parts of a bound object.</summary>
internal static class CutSceneObjects
{
    /// <summary>A bound scene object, or the object of a bound component; null when absent.</summary>
    internal static SceneObject? AsSceneObject(object? bound) => bound switch
    {
        SceneObject o when EngineObject.IsAlive(o) => o,
        Component c when EngineObject.IsAlive(c) => c.SceneObject,
        _ => null,
    };

    /// <summary>The direct child named <paramref name="name"/>, shown or hidden.</summary>
    internal static SceneObject? Child(SceneObject parent, string name)
    {
        foreach (var t in parent.Transform.Children)
            if (t.SceneObject.Name == name && EngineObject.IsAlive(t.SceneObject)) return t.SceneObject;
        return null;
    }
}
