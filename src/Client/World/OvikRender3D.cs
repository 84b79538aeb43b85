using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>A model that only stands and shows: it idles, reports mount positions and puts its whole model object on a render layer at every attachment.</summary>
public class OvikRender3D : OvikAnimFsmModel3D
{
    internal int m_renderLayer;

    protected override float EventTimeScale => 1f;

    protected override void OnBeforeDestroy() { }

    protected override void OnModelAttached()
    {
        base.OnModelAttached();
        if (EngineObject.IsAlive(m_curModelGO)) setLayerRecursive(m_curModelGO, m_renderLayer);
    }

    protected override void OnModelDetach()
    {
        m_animationComponent.OnModelDetached();
        base.OnModelDetach();
    }

    public ModelAnimationComponent3D GetAnimationComponent() => m_animationComponent;

    public void GetMountPos(int mbType, out float x, out float y, out float z)
    {
        var t = GetMountTransform(mbType);
        (x, y, z) = t != null ? t.Position : Vector3.Zero;
    }

    public void SetRenderresLayer(int layer)
    {
        m_renderLayer = layer;
        if (EngineObject.IsAlive(m_curModelGO)) setLayerRecursive(m_curModelGO, layer);
    }
}
