namespace Client.Pipeline;

/// <summary>An effect profile under the name older content uses; it adds nothing.</summary>
public class PostProcessingAsset : ZynPipelineEffectProfile
{
}
