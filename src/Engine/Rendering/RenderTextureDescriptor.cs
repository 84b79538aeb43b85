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

/// <summary>The shape of a render texture: a plain 2D image, or a volume of <see cref="RenderTextureDescriptor.VolumeDepth"/> slices.</summary>
public enum TextureDimension
{
    Tex2D = 2,
    Tex3D = 3,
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
        Dimension = TextureDimension.Tex2D;
        VolumeDepth = 1;
    }

    /// <summary>A 3D texture is only written and read by compute kernels (as an image3D); it cannot be drawn into.</summary>
    public TextureDimension Dimension { get; set; }

    /// <summary>Slices of a 3D texture; 1 for a 2D one.</summary>
    public int VolumeDepth { get; set; }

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
        if (Dimension == TextureDimension.Tex3D && (VolumeDepth < 1 || VolumeDepth > 2048)) return $"volume depth {VolumeDepth} is not 1 to 2048";
        if (Dimension == TextureDimension.Tex3D && (DepthBufferBits != 0 || MsaaSamples != 1 || TextureFormatInfo.IsDepthOnly(ColorFormat)))
            return "a 3D texture has one sample, no depth buffer and a colour format";
        return null;
    }
}
