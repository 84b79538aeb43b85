namespace Client.Pipeline;

public enum TonemapMode
{
    ACES = 0,
    Neutral = 1,
    None = 2,
}

/// <summary>Multisampling of the camera targets; the value is the sample count.</summary>
public enum MsaaQuality
{
    Disabled = 1,
    _2x = 2,
    _4x = 4,
    _8x = 8,
}

public enum DepthBufferBits
{
    _0 = 0,
    _24 = 24,
    _32 = 32,
}

public enum LightRenderingMode
{
    Disabled = 0,
    PerPixel = 1,
}

public enum AdditionalLightsShadowResolutionTier
{
    Custom = -1,
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>How the cloud pass draws the home-made clouds.</summary>
public enum DrawDiyCloudMode
{
    None = 0,
    SetFarClipMatrix = 1,
    SetCameraFarClipAndDraw = 2,
}

/// <summary>Which shader passes the character shadow draws; <c>Disabled</c> switches it off.</summary>
public enum CharacterShadowShaderTagMode
{
    Disabled = 0,
    CharacterShadowCast = 1,
    ShadowCastAndCharacterShadowCast = 2,
}

/// <summary>SMAA quality preset.</summary>
public enum AntialiasingQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}
