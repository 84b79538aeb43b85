using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The effect layers: "Efx_High" plays only at the top effect quality, "Efx_Low" at every quality, and
/// "Efx_InVisable" holds effects parked for reuse (no camera should draw it). Each missing name gets the last
/// free layer from 31 down, so the layers others name from 6 up keep their numbers whichever is named first.
/// Cameras leave out the effect layers the effect quality does not show.
/// </summary>
internal static class EffectLayers
{
    public const string High = "Efx_High";
    public const string Low = "Efx_Low";
    public const string InVisable = "Efx_InVisable";

    /// <summary>
    /// Keeps the effect layers no camera may draw in step with the effect quality, as the play rule has it:
    /// "Efx_InVisable" never, "Efx_High" only at level 4, "Efx_Low" at levels 1 to 4. Other hidden layers stay.
    /// </summary>
    public static void ApplyQuality(int level)
    {
        int all = Bit(High) | Bit(Low) | Bit(InVisable);
        int hidden = Bit(InVisable);
        if (level != 4) hidden |= Bit(High);
        if (level is < 1 or > 4) hidden |= Bit(Low);
        Camera.HiddenLayers = (Camera.HiddenLayers & ~all) | hidden;
    }

    private static int Bit(string name) => Layers.NameToLayer(name) is var l and >= 0 ? 1 << l : 0;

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
        ApplyQuality(EffectObject.GetQualityLevel());
    }
}
