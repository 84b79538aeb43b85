/*
 * Records the layer of each transform when the object attaches, then can move them all to one
 * layer and write the recorded ones back. A layer set before the object exists is only stored, and
 * OnCreate applies it on arrival. In m_layer, -1 stands for the authored layers, and detaching
 * returns to it.
 */
using Engine;

namespace Client.World;

/// <summary>Puts a whole effect on one layer and back on the layers it was authored with.</summary>
public class LayerFeature : EffectObjectFeature
{
    private readonly Dictionary<Transform, int> m_childlayerMap = new();
    private int m_layer = -1;
    private List<Transform>? m_allChildern;

    public int GetLayer() => m_layer;

    internal override void OnCreate()
    {
        m_childlayerMap.Clear();
        m_allChildern = m_owner.CurrentTransform.SceneObject.GetComponentsInChildren<Transform>(true);
        foreach (var t in m_allChildern) m_childlayerMap[t] = t.SceneObject.Layer;
        // With no layer chosen, or with the parking layer still set, the manager's spawn layer is
        // used; if that is negative too, the authored layers stay.
        if (m_layer < 0 || m_layer == EffectObjPlayFeature.Layer_Effect_InVisable) m_layer = OvikEffectManager.Current.GetLyerOnSpawn();
        if (m_layer >= 0) PutAllOn(m_layer);
    }

    internal override void OnDeAttach()
    {
        RecoverToOriginLayer();
        m_layer = -1;
    }

    public void SetLayer(int layer)
    {
        if (layer == m_layer) return;
        m_layer = layer;
        if (!m_hasGameObject) return;
        if (layer == -1) Restore();
        else PutAllOn(layer);
    }

    public void RecoverToOriginLayer()
    {
        if (!m_hasGameObject)
        {
            m_layer = -1;
            return;
        }
        Restore();
    }

    private void Restore()
    {
        foreach (var (t, layer) in m_childlayerMap)
            if (EngineObject.IsAlive(t)) t.SceneObject.Layer = layer;
    }

    private void PutAllOn(int layer)
    {
        foreach (var t in m_childlayerMap.Keys)
            if (EngineObject.IsAlive(t)) t.SceneObject.Layer = layer;
    }
}
