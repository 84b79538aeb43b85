namespace Engine.Video;

/// <summary>What a probe of a video found: picture size, rate, length and how its colours are coded.</summary>
public sealed record VideoStreamInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, bool HasAudio)
{
    /// <summary>Colours coded with the HD matrix (BT.709) rather than the SD one (BT.601).</summary>
    public bool Bt709 { get; init; }

    /// <summary>Luma and chroma use the full 0..255 range rather than the studio range.</summary>
    public bool FullRange { get; init; }

    /// <summary>The video's coding as ffprobe names it ("h264", "hevc", ...); empty when unknown.</summary>
    public string Codec { get; init; } = "";

    /// <summary>How the decoder hands over the pictures.</summary>
    public VideoPictureFormat Format { get; init; } = VideoPictureFormat.Yuv420;

    /// <summary>Bytes of one picture: for 4:2:0, the luma plane, then the two chroma planes of half size (rounded up).</summary>
    public int FrameBytes => Format == VideoPictureFormat.Rgba ? Width * Height * 4 : Width * Height + 2 * ChromaWidth * ChromaHeight;

    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;
}
