using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// What the quality settings change beyond themselves: the pipeline's environment check (formats, level of
/// detail, mipmap limit, anisotropy, the ground-blend keyword) and the engine's global graphics values that
/// some setters apply at once. The pipeline installs the real one; tests install a recorder.
/// </summary>
public interface IPipelineEnvironment
{
    /// <summary>Applies the asset's global settings again, after a quality level change.</summary>
    void EnvironmentCheck();

    void SetGlobalMaximumShaderLOD(int lod);

    void SetGlobalMipmapLimit(int limit);

    void SetAnisotropicFiltering(AnisotropicFiltering mode);
}
