namespace Engine.Video;

/// <summary>
/// A horizontal band of a picture that ffmpeg writes through a pipe of its own. One pipe moves about 1.2 GB/s on
/// this kind of machine (the kernel's handling of pipe pages, not the copy, is what costs), less than a 720p
/// decoder makes; bands move in parallel. Rows count in the order pictures are stored (for RGBA, bottom row
/// first) and bands start on even rows, so each holds whole 4:2:0 chroma rows.
/// </summary>
internal readonly record struct VideoBand(int Row, int Rows)
{
    /// <summary>Splits <paramref name="height"/> rows into <paramref name="count"/> bands (fewer when it is too short for them).</summary>
    public static VideoBand[] Split(int height, int count)
    {
        count = Math.Clamp(count, 1, Math.Max(1, height / 2));
        var bands = new VideoBand[count];
        int row = 0;
        for (int i = 0; i < count; i++)
        {
            int end = i == count - 1 ? height : (height * (i + 1) / count) & ~1;
            bands[i] = new VideoBand(row, end - row);
            row = end;
        }
        return bands;
    }

    /// <summary>Runs of the whole picture the band fills, in the order ffmpeg writes them: one for RGBA; luma and the two chroma planes for 4:2:0.</summary>
    public int Parts(VideoStreamInfo info) => info.Format == VideoPictureFormat.Rgba ? 1 : 3;

    /// <summary>Where run <paramref name="part"/> of the band goes in the whole picture (<see cref="VideoStreamInfo.FrameBytes"/> long).</summary>
    public (int Offset, int Length) Part(VideoStreamInfo info, int part)
    {
        int width = info.Width;
        if (info.Format == VideoPictureFormat.Rgba) return (Row * width * 4, Rows * width * 4);
        if (part == 0) return (Row * width, Rows * width);
        int chromaRows = (Rows + 1) / 2;
        int plane = width * info.Height + (part - 1) * info.ChromaWidth * info.ChromaHeight;
        return (plane + Row / 2 * info.ChromaWidth, chromaRows * info.ChromaWidth);
    }

    /// <summary>Bytes of the band as ffmpeg writes it.</summary>
    public int Bytes(VideoStreamInfo info)
    {
        int bytes = 0;
        for (int i = 0; i < Parts(info); i++) bytes += Part(info, i).Length;
        return bytes;
    }
}
