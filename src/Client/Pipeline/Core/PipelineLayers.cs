using Engine;

namespace Client.Pipeline;

/// <summary>
/// The layers the pipeline's passes tell apart ("UI", "UIBlur", "HUD", "Particle", "Ground"). The project's
/// layer table gets each one it lacks, in the first free layer from 6 up, before the pipeline's layer masks
/// are made.
/// </summary>
public static class PipelineLayers
{
    public static readonly string[] Names = { "UI", "UIBlur", "HUD", "Particle", "Ground" };

    /// <summary>Names the missing layers; true when every name has a layer afterwards.</summary>
    public static bool Define()
    {
        foreach (var name in Names)
        {
            if (Layers.NameToLayer(name) >= 0) continue;
            int free = -1;
            for (int layer = 6; layer < 32 && free < 0; layer++)
                if (Layers.LayerToName(layer).Length == 0) free = layer;
            if (free < 0)
            {
                Log.Error($"Layer \"{name}\" has no free layer in the layer table; the pipeline's masks will not tell it apart");
                continue;
            }
            Layers.SetName(free, name);
        }
        return Array.TrueForAll(Names, n => Layers.NameToLayer(n) >= 0);
    }
}
