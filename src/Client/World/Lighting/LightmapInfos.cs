using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Gives renderers made at run time back their lightmap index and scale-offset.</summary>
public class LightmapInfos : Behaviour
{
    public List<MeshRenderer?> renderers = new();
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    public bool inited;

    // Stored with the scene, read by nothing here.
    public SceneObject? targetTerrain;
    public bool UpdateLightmapScaleOffest;

    protected override void OnEnable() => SetLightmapForRenders(false);

    public void SetLightmapForRenders(bool forceInit)
    {
        if (inited && !forceInit) return;
        foreach (var r in renderers)
        {
            if (IsAbsent(r)) continue;
            r.LightmapIndex = 0;
            r.LightmapScaleOffset = lightmapScaleOffset;
        }
        inited = true;
    }

    public void RefreshLightMapIndex(int index)
    {
        foreach (var r in renderers)
            if (IsAlive(r)) r.LightmapIndex = index;
    }
}
