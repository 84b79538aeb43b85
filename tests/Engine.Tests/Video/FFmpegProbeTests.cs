/*
 * Feeds hand-written ffprobe-style JSON to FFmpegDecoder.ParseProbe and checks the stream facts it
 * returns or the error it throws, so no process or clip is needed. The cases pin the order of
 * fallbacks for rate, count and length, then the colour matrix, range and picture format.
 * FrameBytes is checked against plane sizes worked out by hand, since callers size their picture
 * buffers by it.
 */
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Reading the stream facts out of a probe's answer.</summary>
public sealed class FFmpegProbeTests
{
    /// <summary>
    /// The audio stream comes first, so the parser must pick the video stream by its type and not
    /// its position. The container's 4 seconds is the last fallback for length.
    /// </summary>
    private static string Probe(string videoStream) =>
        """{"streams": [{"codec_type": "audio"}, """ + videoStream + """], "format": {"duration": "4.000000"}}""";

    /// <summary>
    /// In the last case the average rate 0/0 is unusable, so 24000/1001 is taken: 4 s * 23.976 =
    /// 95.9, rounded to 96 pictures. The length is then 96 / 23.976 = 4.004 s, not the container's
    /// 4, so count, rate and length agree.
    /// </summary>
    [Theory]
    [InlineData("\"avg_frame_rate\": \"30/1\", \"nb_frames\": \"300\", \"duration\": \"10.0\"", 30.0, 300L, 10.0)]
    // No count in the container (webm): the count comes from the length.
    [InlineData("\"avg_frame_rate\": \"25/1\", \"duration\": \"2.0\"", 25.0, 50L, 2.0)]
    // No stream length either: the container's.
    [InlineData("\"avg_frame_rate\": \"0/0\", \"r_frame_rate\": \"24000/1001\"", 24000.0 / 1001, 96L, 96 / (24000.0 / 1001))]
    public void RateCountAndLengthComeFromTheBestFactAtHand(string facts, double rate, long frames, double length)
    {
        var info = FFmpegDecoder.ParseProbe(Probe($$"""{"codec_type": "video", "width": 64, "height": 48, {{facts}}}"""));
        Assert.Equal((64, 48, frames, true), (info.Width, info.Height, info.FrameCount, info.HasAudio));
        Assert.Equal(rate, info.FrameRate, 9);
        Assert.Equal(length, info.Length, 9);
        // With no pix_fmt given the picture counts as 4:2:0: 3072 luma bytes plus two 32x24 chroma
        // planes, 4608 in all.
        Assert.Equal(64 * 48 + 2 * 32 * 24, info.FrameBytes);
    }

    [Theory]
    [InlineData("""{"streams": [{"codec_type": "audio"}], "format": {}}""", "no video stream")]
    [InlineData("""{"streams": [{"codec_type": "video", "width": 0, "height": 48, "avg_frame_rate": "30/1"}]}""", "no picture size")]
    [InlineData("""{"streams": [{"codec_type": "video", "width": 8, "height": 8, "avg_frame_rate": "0/0", "r_frame_rate": "0/0"}]}""", "no usable frame rate")]
    public void AProbeWithoutAPlayablePictureIsAnError(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<VideoDecodeException>(() => FFmpegDecoder.ParseProbe(json)).Message);

    /// <summary>
    /// Empty tags leave the choice to the size, 720 rows giving BT.709 and 360 not. A tag wins over
    /// the size both ways, as the last two cases show.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "", "", true, false)]
    [InlineData(640, 360, "", "", false, false)]
    [InlineData(640, 360, "bt709", "pc", true, true)]
    [InlineData(1920, 1080, "smpte170m", "tv", false, false)]
    public void TheColourMatrixFollowsTheTagOrTheSize(int width, int height, string space, string range, bool bt709, bool full)
    {
        var info = FFmpegDecoder.ParseProbe($$"""{"streams": [{"codec_type": "video", "width": {{width}}, "height": {{height}}, "avg_frame_rate": "30/1", "nb_frames": "3", "color_space": "{{space}}", "color_range": "{{range}}"}]}""");
        Assert.Equal((bt709, full, false), (info.Bt709, info.FullRange, info.HasAudio));
    }

    /// <summary>
    /// The yuvj420p case has no range tag, so full range must come from the pixel format's name
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("yuv420p", "tv", VideoPictureFormat.Yuv420, false)]
    [InlineData("yuvj420p", "", VideoPictureFormat.Yuv420, true)]
    [InlineData("", "", VideoPictureFormat.Yuv420, false)]
    // Codings the player does not convert itself come as RGBA from ffmpeg.
    [InlineData("yuv444p", "tv", VideoPictureFormat.Rgba, false)]
    [InlineData("yuv420p10le", "tv", VideoPictureFormat.Rgba, false)]
    [InlineData("rgb24", "pc", VideoPictureFormat.Rgba, true)]
    public void ThePictureFormatFollowsTheStreamsCoding(string pixels, string range, VideoPictureFormat format, bool full)
    {
        var info = FFmpegDecoder.ParseProbe($$"""{"streams": [{"codec_type": "video", "width": 6, "height": 4, "avg_frame_rate": "30/1", "nb_frames": "3", "pix_fmt": "{{pixels}}", "color_range": "{{range}}"}]}""");
        Assert.Equal((format, full), (info.Format, info.FullRange));
        // For 6x4, RGBA takes 96 bytes and 4:2:0 takes 24 + 2 * 6 = 36.
        Assert.Equal(format == VideoPictureFormat.Rgba ? 6 * 4 * 4 : 6 * 4 + 2 * 3 * 2, info.FrameBytes);
    }
}
