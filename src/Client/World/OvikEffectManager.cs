using Engine;

namespace Client.World;

/// <summary>
/// Hands out effect objects and keeps the active ones: late in each frame it runs their late-update features,
/// and bulk operations reach every active effect. Created, ticked and reset by the host; the last one made is
/// the one effects report to. Spawning pooled effects by asset path is not built yet.
/// </summary>
public class OvikEffectManager
{
    private static OvikEffectManager? s_current;

    private readonly List<EffectObject> m_activeObjects = new();
    private int m_layer = -1;

    public OvikEffectManager()
    {
        s_current = this;
        EffectLayers.Define();
    }

    internal static OvikEffectManager Current => s_current ??= new OvikEffectManager();

    internal IReadOnlyList<EffectObject> ActiveObjects => m_activeObjects;

    /// <summary>Wraps an existing object in a new effect (not pooled, not active), reads it and plays it.</summary>
    public static EffectObject PlayEffectInGameObject(SceneObject obj, float playRate)
    {
        var effect = new EffectObject();
        effect.PlayEffectInGameObject(obj, playRate);
        return effect;
    }

    public static void SetLayerOnSpawn(int layer) => Current.m_layer = layer;
    public static int GetLyerOnSpawn() => Current.m_layer;

    internal static void AddToActiveObjects(EffectObject effect)
    {
        var list = Current.m_activeObjects;
        if (!list.Contains(effect)) list.Add(effect);
    }

    internal static void RemoveFromActiveObjects(EffectObject effect) => Current.m_activeObjects.Remove(effect);

    public void RecoverAllActiveEffectLayer()
    {
        foreach (var e in m_activeObjects.ToArray()) e.RecoverToOriginLayer();
    }

    public void RevertDoroviviLocalTimeScale()
    {
        foreach (var e in m_activeObjects.ToArray()) e.SetDorOviviIgnoreTimeScale(false);
    }

    public void Update() { }

    public void LateUpdate()
    {
        // A feature may give its effect back meanwhile: walk a copy.
        foreach (var e in m_activeObjects.ToArray()) e.LateUpdate();
    }

    public void Reset() => m_activeObjects.Clear();
}
