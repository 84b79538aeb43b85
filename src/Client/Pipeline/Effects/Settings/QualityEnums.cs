namespace Client.Pipeline;

public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}

public enum AASetting
{
    Disabled = 0,
    FXAA = 1,
    SMAA = 2,
    FXAA3_HIGH = 3,
}

/// <summary>The post effects, one bit each; a quality preset allows a set of them.</summary>
[Flags]
public enum PostEffectFlags : uint
{
    Bloom = 1,
    DepthOfField = 2,
    Distortion = 4,
    SunShaft = 8,
    SSAO = 16,
    ColorGrading = 32,
    PlaneSSR = 64,
    Blur = 128,
    RadialBlur = 256,
    Ripple = 512,
    Vignette = 1024,
}

/// <summary>Shadow map sizes in texels.</summary>
public enum ShadowResolution
{
    _32 = 32,
    _64 = 64,
    _128 = 128,
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}

/// <summary>Number of main-light shadow cascades.</summary>
public enum ShadowCascadeMode
{
    NoCascade = 1,
    TwoCascades = 2,
    FourCascades = 4,
}

/// <summary>Global maximum shader level of detail.</summary>
public enum ShaderLOD
{
    Low = 100,
    Medium = 500,
    High = 900,
    Default = 100000,
}

/// <summary>Global texture mipmap limit: how many top mip levels are skipped.</summary>
public enum MapmapLimitResolution
{
    FullResolution = 0,
    HalfResolution = 1,
    QuarterResolution = 2,
    EighthResolution = 3,
}
