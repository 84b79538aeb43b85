namespace Engine.Video;

/// <summary>What a probe of a video found: picture size, rate, length and how its colours are coded.</summary>
public sealed record VideoStreamInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, bool HasAudio)
{
    /// <summary>Colours coded with the HD matrix (BT.709) rather than the SD one (BT.601).</summary>
    public bool Bt709 { get; init; }

    /// <summary>Luma and chroma use the full 0..255 range rather than the studio range.</summary>
    public bool FullRange { get; init; }

    /// <summary>Bytes of one 4:2:0 picture: the luma plane, then the two chroma planes of half size (rounded up).</summary>
    public int FrameBytes => Width * Height + 2 * ChromaWidth * ChromaHeight;

    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;
}
