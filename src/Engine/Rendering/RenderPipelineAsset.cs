namespace Engine.Rendering;

/// <summary>
/// A render pipeline's settings asset: the engine keeps one as <see cref="GraphicsSettings.RenderPipelineAsset"/>
/// and asks it for the pipeline that draws the frames.
/// </summary>
public abstract class RenderPipelineAsset : EngineObject
{
    /// <summary>Makes a pipeline that draws with these settings.</summary>
    public abstract RenderPipeline CreatePipeline();

    /// <summary>The shader new materials of this pipeline start from, or null.</summary>
    public virtual Shader? DefaultShader => null;

    /// <summary>Called when the asset is loaded or enabled again.</summary>
    public virtual void OnEnable() { }

    public virtual void OnDisable() { }
}
