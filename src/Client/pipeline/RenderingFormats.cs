namespace Client.Pipeline;

/// <summary>
/// Render-texture formats as the pipeline settings name them (documents store the member name). The
/// engine's rendering module does not declare its own list yet; when it does, the settings take its type
/// and these names carry over.
/// </summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    ARGB32 = 0,
    Depth = 1,
    Shadowmap = 2,
    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf = 3,
    ARGBFloat = 4,
    /// <summary>The platform's default colour format.</summary>
    Default = 5,
    /// <summary>The platform's default HDR colour format.</summary>
    DefaultHDR = 6,
    /// <summary>10 bits per colour channel and 2 bits of alpha.</summary>
    ARGB2101010 = 7,
    /// <summary>Packed RGB of 11-, 11- and 10-bit floats.</summary>
    RGB111110Float = 8,
    RHalf = 9,
    RFloat = 10,
    R8 = 11,
    /// <summary>One 16-bit unsigned normalised channel.</summary>
    R16 = 12,
    RInt = 13,
}

/// <summary>The engine's global anisotropic filtering mode (same caveat as <see cref="RenderTextureFormat"/>).</summary>
public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}
