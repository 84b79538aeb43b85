using Client.Pipeline;
using Engine;

namespace Client.World;

/// <summary>Holds the blur post-effect profile a scene switches to while a blurred screen is up.</summary>
public class GetBlurAsset : Behaviour
{
    public ZynPipelineEffectProfile? pipelineAsset;

    public ZynPipelineEffectProfile? GetBlurPipelineAsset() => pipelineAsset;
}
