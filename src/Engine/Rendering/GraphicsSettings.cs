namespace Engine.Rendering;

public enum ColorSpace
{
    Gamma = 0,
    Linear = 1,
}

/// <summary>The engine's anisotropic filtering mode for every texture.</summary>
public enum AnisotropicFiltering
{
    /// <summary>No texture is filtered anisotropically.</summary>
    Disable = 0,

    /// <summary>Each texture as its own <see cref="Texture.AnisoLevel"/> says.</summary>
    Enable = 1,

    /// <summary>Every texture at least at level 9.</summary>
    ForceEnable = 2,
}

public enum ShadowmaskMode
{
    Shadowmask = 0,
    DistanceShadowmask = 1,
}

/// <summary>Project-wide rendering settings: the render pipeline asset and switches pipelines set.</summary>
public static class GraphicsSettings
{
    /// <summary>
    /// The project's render pipeline asset, or null. Setting it does not make a pipeline: the caller installs
    /// <c>asset.CreatePipeline()</c> as <see cref="RenderPipelineManager.CurrentPipeline"/>.
    /// </summary>
    public static RenderPipelineAsset? RenderPipelineAsset { get; set; }

    /// <summary>Accepted and kept; the GL device has no batcher that it switches.</summary>
    public static bool UseScriptableRenderPipelineBatching { get; set; }

    /// <summary>Kept for pipelines; lights always hand shaders colour times intensity.</summary>
    public static bool LightsUseLinearIntensity { get; set; }

    internal static void Reset()
    {
        RenderPipelineAsset = null;
        UseScriptableRenderPipelineBatching = false;
        LightsUseLinearIntensity = false;
    }
}

/// <summary>Global quality switches the device applies to every texture.</summary>
public static class QualitySettings
{
    /// <summary>
    /// The engine works in gamma space: colours and textures reach shaders as stored and frames are shown as
    /// drawn. Fixed for the project.
    /// </summary>
    public static ColorSpace ActiveColorSpace => ColorSpace.Gamma;

    /// <summary>Mipmapped textures are sampled from this many levels below their full size (0: full size).</summary>
    public static int GlobalTextureMipmapLimit { get; set; }

    public static AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;

    /// <summary>How baked shadow masks blend with realtime shadows; kept for pipelines (the engine bakes nothing).</summary>
    public static ShadowmaskMode ShadowmaskMode { get; set; } = ShadowmaskMode.DistanceShadowmask;

    internal static void Reset()
    {
        GlobalTextureMipmapLimit = 0;
        AnisotropicFiltering = AnisotropicFiltering.Enable;
        ShadowmaskMode = ShadowmaskMode.DistanceShadowmask;
    }
}
