using Engine;

namespace Client.World;

/// <summary>
/// The effect layers: "Efx_High" plays only at the top effect quality, "Efx_Low" at every quality, and
/// "Efx_InVisable" holds effects parked for reuse (no camera should draw it). Each missing name gets the last
/// free layer from 31 down, so the layers others name from 6 up keep their numbers whichever is named first.
/// </summary>
internal static class EffectLayers
{
    public const string High = "Efx_High";
    public const string Low = "Efx_Low";
    public const string InVisable = "Efx_InVisable";

    public static void Define()
    {
        foreach (var name in new[] { High, Low, InVisable })
        {
            if (Layers.NameToLayer(name) >= 0) continue;
            for (int layer = 31; layer >= 6; layer--)
            {
                if (Layers.LayerToName(layer).Length != 0) continue;
                Layers.SetName(layer, name);
                break;
            }
        }
    }
}
