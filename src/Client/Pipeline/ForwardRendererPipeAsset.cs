namespace Client.Pipeline;

/// <summary>The pipeline asset under the name older content uses; it adds nothing and drives the pipeline the same way.</summary>
public class ForwardRendererPipeAsset : ZynRenderPipelineAsset
{
}
