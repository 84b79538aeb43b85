namespace Engine.Rendering;

public enum GraphicsDeviceType
{
    Null = 4,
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
    public bool SupportsInstancing { get; init; } = true;
    public bool SupportsMultisampledTextures { get; init; } = true;
    public int MaxTextureSize { get; init; } = 16384;
    public int MaxRenderTextureSamples { get; init; } = 8;
    public int MaxColorAttachments { get; init; } = 8;

    public IReadOnlySet<RenderTextureFormat> RenderTextureFormats { get; init; } = AllRenderTextureFormats;
    public IReadOnlySet<TextureFormat> TextureFormats { get; init; } = AllTextureFormats;

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => RenderTextureFormats.Contains(TextureFormatInfo.Resolve(format));

    public bool SupportsTextureFormat(TextureFormat format) => TextureFormats.Contains(format);

    public static readonly IReadOnlySet<RenderTextureFormat> AllRenderTextureFormats =
        new HashSet<RenderTextureFormat>(Enum.GetValues<RenderTextureFormat>().Where(f => f is not (RenderTextureFormat.Default or RenderTextureFormat.DefaultHDR)));

    public static readonly IReadOnlySet<TextureFormat> AllTextureFormats = new HashSet<TextureFormat>(Enum.GetValues<TextureFormat>());
}
