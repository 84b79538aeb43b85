namespace Engine.Rendering;

/// <summary>Which buffers of a render texture a tile-based GPU may keep out of memory.</summary>
[Flags]
public enum RenderTextureMemoryless
{
    None = 0,
    Color = 1,
    Depth = 2,
    MSAA = 4,
}

/// <summary>Everything needed to make a render texture; temporaries are pooled by equal descriptors.</summary>
public record struct RenderTextureDescriptor
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0, int msaaSamples = 1)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = msaaSamples;
        AutoGenerateMips = true;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public RenderTextureFormat ColorFormat { get; set; }

    /// <summary>0 (none), 16, 24 or 32 (24 bits of depth and 8 of stencil).</summary>
    public int DepthBufferBits { get; set; }

    /// <summary>1 (off), 2, 4 or 8 samples per pixel; sampling or reading a multisampled texture resolves it first.</summary>
    public int MsaaSamples { get; set; }

    public bool UseMipMap { get; set; }
    public bool AutoGenerateMips { get; set; }
    public bool SRGB { get; set; }

    /// <summary>The depth buffer is a texture that shaders can sample (<see cref="RenderTexture.DepthTexture"/>), not a plain buffer.</summary>
    public bool SampleableDepth { get; set; }

    /// <summary>Kept unresolved for shaders that read the samples themselves.</summary>
    public bool BindMS { get; set; }

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool EnableRandomWrite { get; set; }

    /// <summary>Accepted; the GL device keeps every buffer in memory.</summary>
    public RenderTextureMemoryless Memoryless { get; set; }

    /// <summary>Accepted; the engine does not scale targets dynamically.</summary>
    public bool UseDynamicScale { get; set; }

    /// <summary>Problems that make the descriptor unusable, or null.</summary>
    public readonly string? Validate()
    {
        if (Width <= 0 || Height <= 0) return $"size {Width}x{Height} is not positive";
        if (Width > 16384 || Height > 16384) return $"size {Width}x{Height} is larger than 16384";
        if (DepthBufferBits is not (0 or 16 or 24 or 32)) return $"depth bits {DepthBufferBits} is not 0, 16, 24 or 32";
        if (MsaaSamples is not (1 or 2 or 4 or 8)) return $"{MsaaSamples} samples is not 1, 2, 4 or 8";
        return null;
    }
}
