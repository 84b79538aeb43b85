/*
 * Translates the engine's texture formats, depth sizes and wrap modes into the GL enums needed to
 * create textures and framebuffers. The methods are independent, stateless switches that make no
 * GL calls. Unmapped colour formats throw, while depth sizes and wrap modes fall back to a
 * default.
 */
using Silk.NET.OpenGL;

namespace Engine.Rendering;

/// <summary>How engine formats and modes map onto GL.</summary>
internal static class GLFormats
{
    /// <summary>
    /// The three values must stay consistent: the first sets how GL stores texels, the other two
    /// describe the layout of uploaded bytes. RGHalf, for example, is two 16-bit floats, so 4 bytes
    /// per texel. Alpha8 shares R8 storage, so its value arrives in the red channel when sampled,
    /// unless a swizzle is set.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) ForTexture(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        TextureFormat.RG16 => (InternalFormat.RG8, PixelFormat.RG, PixelType.UnsignedByte),
        TextureFormat.RGB24 => (InternalFormat.Rgb8, PixelFormat.Rgb, PixelType.UnsignedByte),
        TextureFormat.RGBA32 => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.RHalf => (InternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        TextureFormat.RGHalf => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        TextureFormat.RGBAHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        TextureFormat.RFloat => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        TextureFormat.RGFloat => (InternalFormat.RG32f, PixelFormat.RG, PixelType.Float),
        TextureFormat.RGBAFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "no GL format for this texture format"),
    };

    /// <summary>
    /// Switches on the resolved format, but the exception reports the one the caller passed. RInt
    /// needs RedInteger because GL rejects a plain Red transfer for integer storage. ARGB2101010
    /// packs a pixel into one 32-bit value, with red in the lowest ten bits.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) ForRenderTexture(RenderTextureFormat format) => TextureFormatInfo.Resolve(format) switch
    {
        RenderTextureFormat.ARGB32 => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.ARGBFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.RGFloat => (InternalFormat.RG32f, PixelFormat.RG, PixelType.Float),
        RenderTextureFormat.RGHalf => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        RenderTextureFormat.RFloat => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        RenderTextureFormat.RHalf => (InternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        RenderTextureFormat.R16 => (InternalFormat.R16, PixelFormat.Red, PixelType.UnsignedShort),
        RenderTextureFormat.RGB111110Float => (InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float),
        RenderTextureFormat.ARGB2101010 => (InternalFormat.Rgb10A2, PixelFormat.Rgba, PixelType.UnsignedInt2101010Rev),
        RenderTextureFormat.RInt => (InternalFormat.R32i, PixelFormat.RedInteger, PixelType.Int),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "no GL colour format for this render texture format"),
    };

    /// <summary>
    /// The attachment point must match the storage, so both are returned together. Only 16 gives a
    /// buffer without stencil; any other number, even 0, gives the packed format, so callers
    /// wanting no depth must not call this.
    /// </summary>
    public static (InternalFormat Internal, FramebufferAttachment Attachment) ForDepth(int bits) => bits switch
    {
        16 => (InternalFormat.DepthComponent16, FramebufferAttachment.DepthAttachment),
        // 24 and 32 bits both mean 24 of depth and 8 of stencil, so stencil states work on any deep buffer.
        _ => (InternalFormat.Depth24Stencil8, FramebufferAttachment.DepthStencilAttachment),
    };

    /// <summary>
    /// Repeat is also the result for any mode not listed, so an unknown value does not throw here.
    /// </summary>
    public static GLEnum ToWrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GLEnum.ClampToEdge,
        TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
        TextureWrapMode.MirrorOnce => GLEnum.MirrorClampToEdge,
        _ => GLEnum.Repeat,
    };
}
