namespace Engine.Rendering;

/// <summary>Pixel layouts of textures made on the CPU side.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    R8 = 63,
    RG16 = 62,
    RHalf = 15,
    RGHalf = 16,
    RGBAHalf = 17,
    RFloat = 18,
    RGFloat = 19,
    RGBAFloat = 20,
}

/// <summary>Pixel layouts of render targets.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Shadowmap = 3,
    Default = 7,

    /// <summary>10 bits per colour channel and 2 of alpha.</summary>
    ARGB2101010 = 8,
    DefaultHDR = 9,
    ARGBFloat = 11,
    RGFloat = 12,
    RGHalf = 13,
    RFloat = 14,
    RHalf = 15,
    R8 = 16,

    /// <summary>One signed 32-bit integer channel (not filtered, not blended).</summary>
    RInt = 19,

    /// <summary>Packed RGB of 11-, 11- and 10-bit floats.</summary>
    RGB111110Float = 22,
    R16 = 28,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}

public static class TextureFormatInfo
{
    /// <summary>Bytes one pixel takes in the CPU copy of a texture of this format.</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RG16 or TextureFormat.RHalf => 2,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.RGHalf or TextureFormat.RFloat => 4,
        TextureFormat.RGBAHalf or TextureFormat.RGFloat => 8,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>Resolves <see cref="RenderTextureFormat.Default"/> and <see cref="RenderTextureFormat.DefaultHDR"/>.</summary>
    public static RenderTextureFormat Resolve(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Default => RenderTextureFormat.ARGB32,
        RenderTextureFormat.DefaultHDR => RenderTextureFormat.ARGBHalf,
        _ => format,
    };

    public static bool IsDepthOnly(RenderTextureFormat format) => format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap;
}
