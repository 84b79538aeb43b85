namespace Engine.Video;

/// <summary>
/// A place in a decoding session's ring: a picture in RGBA (bottom row first) with the 4:2:0 planes it was
/// converted from, or the end of a pass of <see cref="Index"/> pictures. Its buffers live as long as the session.
/// </summary>
internal sealed class VideoFrame
{
    public byte[]? Planes;
    public byte[]? Rgba;

    /// <summary>The picture's place in its pass; for an end, the number of pictures the pass had.</summary>
    public long Index;

    public bool IsEndOfPass;

    /// <summary>Whose turn it is (free for the reader, filled, converting, ready for the main thread); changed under the session's lock.</summary>
    public int State;
}
