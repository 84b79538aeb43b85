namespace Engine.Video;

/// <summary>
/// Reads one video source. The player calls it on its decoding thread only, never two calls at once; disposing it
/// from another thread must make a blocked read return.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the source and reads its stream facts. Throws <see cref="VideoDecodeException"/> when the source is missing or unreadable.</summary>
    VideoStreamInfo Probe();

    /// <summary>
    /// The whole first audio track as interleaved float samples at <paramref name="sampleRate"/> with
    /// <paramref name="channels"/> channels, at most <paramref name="maxSeconds"/> long; null when there is none.
    /// </summary>
    float[]? ReadAudio(int sampleRate, int channels, double maxSeconds);

    /// <summary>Fills <paramref name="picture"/> (<see cref="VideoStreamInfo.FrameBytes"/> long) with the next picture in the probe's <see cref="VideoStreamInfo.Format"/>; false at the end.</summary>
    bool ReadFrame(Span<byte> picture);

    /// <summary>Starts the pictures again from the first (for the next pass of a looping video).</summary>
    void Rewind();

    /// <summary>
    /// Starts the pictures again from the first and goes round by itself from then on: pass after pass with no end
    /// between them, so the caller marks the ends from the number of pictures in a pass. <see cref="ReadFrame"/>
    /// gives false (or throws) only if the source cannot go round, and <see cref="Rewind"/> ends the going round.
    /// False when the decoder cannot do it; the caller rewinds at each end instead.
    /// </summary>
    bool RewindEndlessly() => false;
}
