using Engine;

namespace Client.World;

/// <summary>
/// Scene layers for the scene-light priority rule: a manager whose scene has no layer wins, then one in the
/// active layer, then the rest; a manager with a fixed priority competes with its own number.
/// </summary>
public static class OvikSarnLightCtrl
{
    internal static string? ActiveSceneLayer;
    internal static readonly Dictionary<string, string> sceneName2Layer = new(StringComparer.Ordinal);

    static OvikSarnLightCtrl() => SarnLightManager.PriorityCompareFunc = Compare;

    private static int PriorityOf(SarnLightManager m)
    {
        if (m.isFixPriority) return m.Priority;
        string scene = m.SceneObject.Scene?.Name ?? "";
        if (!sceneName2Layer.TryGetValue(scene, out var layer)) return 0;
        return layer == ActiveSceneLayer ? 1 : 2;
    }

    private static int Compare(SarnLightManager a, SarnLightManager b) => PriorityOf(a).CompareTo(PriorityOf(b));

    public static void SetSceneLayer(string sceneName, string sceneLayer)
    {
        sceneName2Layer[sceneName] = sceneLayer;
        dummyInit();
        SarnLightManager.refreshLightConfig();
    }

    public static void SetActiveSceneLayer(string sceneLayer)
    {
        ActiveSceneLayer = sceneLayer;
        dummyInit();
        SarnLightManager.refreshLightConfig();
    }

    /// <summary>Installs the comparison (using the class does so too); nothing else.</summary>
    internal static void dummyInit() => SarnLightManager.PriorityCompareFunc = Compare;

    internal static void ResetForTests()
    {
        ActiveSceneLayer = null;
        sceneName2Layer.Clear();
    }
}
