namespace Engine.Rendering;

public enum GraphicsDeviceType
{
    Direct3D11 = 2,
    Direct3D12 = 18,
    Null = 4,
    OpenGLES2 = 8,
    OpenGLES3 = 11,
    Metal = 16,
    OpenGLCore = 17,
    Vulkan = 21,
}

/// <summary>
/// What the graphics device can do. One object, handed out by <see cref="Graphics.Capabilities"/>, so that
/// code which branches on the platform can be tested on every branch by installing a changed copy
/// (<c>Graphics.OverrideCapabilities(caps with { UsesReversedZBuffer = true })</c>).
/// </summary>
public sealed record DeviceCapabilities
{
    public GraphicsDeviceType DeviceType { get; init; } = GraphicsDeviceType.Null;
    public string DeviceName { get; init; } = "Null Device";
    public string DeviceVersion { get; init; } = "";

    /// <summary>Depth runs from 1 at the near plane to 0 at the far plane.</summary>
    public bool UsesReversedZBuffer { get; init; }

    /// <summary>Texture v = 0 is the top row (false on GL: row 0 is the bottom).</summary>
    public bool UVStartsAtTop { get; init; }

    /// <summary>The GPU removes hidden surfaces itself, so front-to-back sorting of opaque objects buys nothing.</summary>
    public bool HasHiddenSurfaceRemovalOnGPU { get; init; }

    public bool IsMobilePlatform { get; init; }
    public bool SupportsComputeShaders { get; init; }

    /// <summary>
    /// Fragment shaders can take derivatives between a pixel and its own row or column neighbour ("fine"
    /// derivatives); shaders see ENGINE_FINE_DERIVATIVES defined and may call dFdxFine and dFdyFine.
    /// </summary>
    public bool SupportsFineDerivatives { get; init; }
    public bool SupportsInstancing { get; init; } = true;
    public bool SupportsMultisampledTextures { get; init; } = true;
    public int MaxTextureSize { get; init; } = 16384;
    public int MaxRenderTextureSamples { get; init; } = 8;
    public int MaxColorAttachments { get; init; } = 8;

    public IReadOnlySet<RenderTextureFormat> RenderTextureFormats { get; init; } = AllRenderTextureFormats;
    public IReadOnlySet<TextureFormat> TextureFormats { get; init; } = AllTextureFormats;

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => RenderTextureFormats.Contains(TextureFormatInfo.Resolve(format));

    public bool SupportsTextureFormat(TextureFormat format) => TextureFormats.Contains(format);

    public IReadOnlySet<GraphicsFormat> GraphicsFormats { get; init; } = AllGraphicsFormats;

    /// <summary>
    /// Whether the device takes the format for the use: sampling, filtering, blending, reading back and, for colour and
    /// depth formats, rendering; integer formats are neither filtered nor blended; multisampling up to
    /// <see cref="MaxRenderTextureSamples"/>; image writes only with compute shaders.
    /// </summary>
    public bool SupportsGraphicsFormat(GraphicsFormat format, FormatUsage usage)
    {
        if (format == GraphicsFormat.None || !GraphicsFormats.Contains(format)) return false;
        bool integer = format == GraphicsFormat.R32_SInt;
        bool depth = format is GraphicsFormat.D16_UNorm or GraphicsFormat.D24_UNorm_S8_UInt or GraphicsFormat.D32_SFloat;
        return usage switch
        {
            FormatUsage.Linear or FormatUsage.Blend => !integer && !depth,
            FormatUsage.MSAA2x => MaxRenderTextureSamples >= 2,
            FormatUsage.MSAA4x => MaxRenderTextureSamples >= 4,
            FormatUsage.MSAA8x => MaxRenderTextureSamples >= 8,
            FormatUsage.LoadStore => SupportsComputeShaders && !depth,
            _ => true,
        };
    }

    public static readonly IReadOnlySet<GraphicsFormat> AllGraphicsFormats =
        new HashSet<GraphicsFormat>(Enum.GetValues<GraphicsFormat>().Where(f => f != GraphicsFormat.None));

    public static readonly IReadOnlySet<RenderTextureFormat> AllRenderTextureFormats =
        new HashSet<RenderTextureFormat>(Enum.GetValues<RenderTextureFormat>().Where(f => f is not (RenderTextureFormat.Default or RenderTextureFormat.DefaultHDR)));

    public static readonly IReadOnlySet<TextureFormat> AllTextureFormats = new HashSet<TextureFormat>(Enum.GetValues<TextureFormat>());
}
