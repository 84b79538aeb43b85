using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Sizes of the post effects' targets scaled by a profile factor. Nothing clamps the factors a profile holds, and a
/// device makes no target of no pixels, so a factor that leaves less than one pixel (0, negative, NaN) gives 1 and
/// one past the device's limit gives the limit.
/// </summary>
internal static class PostTargetSize
{
    internal const int MaxSize = 16384;

    public static int Scale(int size, float factor)
    {
        float v = size * factor;
        if (!(v >= 1f)) return 1;
        return v >= MaxSize ? MaxSize : (int)v;
    }

    /// <summary>A single-sampled, stored copy of <paramref name="desc"/> scaled by <paramref name="factor"/>, in <paramref name="format"/>.</summary>
    public static RenderTextureDescriptor Scaled(RenderTextureDescriptor desc, float factor, RenderTextureFormat format)
    {
        desc.MsaaSamples = 1;
        desc.Memoryless = RenderTextureMemoryless.None;
        desc.Width = Scale(desc.Width, factor);
        desc.Height = Scale(desc.Height, factor);
        desc.ColorFormat = format;
        return desc;
    }

    /// <summary><paramref name="size"/> shifted down by <paramref name="shift"/> (kept in 0..15), at least 1.</summary>
    public static int Shift(int size, int shift) => Math.Max(1, size >> Math.Clamp(shift, 0, 15));
}
