namespace Engine.Video;

/// <summary>How video players get their decoders. Kept apart from <see cref="VideoPlayer"/>, which scripts reach, so that only the host can change it.</summary>
public static class VideoDecoders
{
    /// <summary>Makes the decoder of a source (tests give a fake one).</summary>
    public static Func<VideoSourceLocation, IVideoDecoder> Factory { get; set; } = location => new FFmpegDecoder(location);

    /// <summary>Sound beyond this many seconds is not played (it is read whole into memory).</summary>
    public static double MaxAudioSeconds { get; set; } = 600;
}
