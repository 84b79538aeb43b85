using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>The decoder's processes leave nothing open behind them.</summary>
[Collection(OpenFilesCollection.Name)]
public sealed class FFmpegDecoderTests : IClassFixture<VideoClipFixture>, IDisposable
{
    private readonly string _streaming = Folders.StreamingAssetsPath, _persistent = Folders.PersistentDataPath;

    public FFmpegDecoderTests(VideoClipFixture clips)
    {
        clips.UseFolders();
    }

    public void Dispose()
    {
        Folders.StreamingAssetsPath = _streaming;
        Folders.PersistentDataPath = _persistent;
    }

    private static void PlayThrough(VideoSourceLocation location)
    {
        using var decoder = new FFmpegDecoder(location);
        var info = decoder.Probe();
        decoder.ReadAudio(22050, 1, 1);
        var picture = new byte[info.FrameBytes];
        for (int i = 0; i < 5; i++) Assert.True(decoder.ReadFrame(picture));
        decoder.Rewind();
        while (decoder.ReadFrame(picture)) { }
    }

    // One process goes round the source: every pass gives the first pass's pictures again, in order and whole, and
    // a plain rewind afterwards ends the going round.
    [Fact]
    public void Going_round_gives_the_first_passes_pictures_again_until_a_plain_rewind()
    {
        using var decoder = new FFmpegDecoder(VideoSourceLocation.Resolve("colours.mp4"));
        var info = decoder.Probe();
        var first = new List<byte[]>();
        var picture = new byte[info.FrameBytes];
        while (decoder.ReadFrame(picture)) first.Add(picture.ToArray());
        Assert.Equal(info.FrameCount, first.Count);

        Assert.True(decoder.RewindEndlessly());
        for (int i = 0; i < 3 * first.Count + 4; i++)
        {
            Assert.True(decoder.ReadFrame(picture), $"picture {i} after going round");
            Assert.True(first[i % first.Count].AsSpan().SequenceEqual(picture), $"picture {i} after going round differs");
        }

        decoder.Rewind();
        int again = 0;
        while (decoder.ReadFrame(picture)) again++;
        Assert.Equal(first.Count, again);
    }

    private static List<byte[]> AllPictures(string url, bool inProcess)
    {
        bool saved = FFmpegDecoder.DecodeInProcess;
        FFmpegDecoder.DecodeInProcess = inProcess;
        try
        {
            using var decoder = new FFmpegDecoder(VideoSourceLocation.Resolve(url));
            var picture = new byte[decoder.Probe().FrameBytes];
            var pictures = new List<byte[]>();
            while (decoder.ReadFrame(picture)) pictures.Add(picture.ToArray());
            return pictures;
        }
        finally { FFmpegDecoder.DecodeInProcess = saved; }
    }

    // H.264 and HEVC decoded in this process give ffmpeg's own pictures, byte for byte and as many.
    [Theory]
    [InlineData("colours.mp4")]
    [InlineData("coded-bt601.mp4")]
    [InlineData("coded-bt709.mp4")]
    [InlineData("hevc.mp4")]
    public void Decoding_in_this_process_gives_the_pictures_ffmpeg_gives(string clip)
    {
        var ours = AllPictures(clip, inProcess: true);
        var theirs = AllPictures(clip, inProcess: false);
        Assert.Equal(theirs.Count, ours.Count);
        Assert.True(ours.Count > 0);
        for (int i = 0; i < ours.Count; i++) Assert.True(ours[i].AsSpan().SequenceEqual(theirs[i]), $"picture {i} differs");
    }

    // A stream whose picture size changes part way: from there ffmpeg decodes it, scaled to the probe's size, and
    // no picture is lost or given twice.
    [Fact]
    public void A_stream_that_changes_its_picture_size_goes_on_through_ffmpeg()
    {
        string dir = Folders.StreamingAssetsPath;
        string red = Path.Combine(dir, "size-a.h264"), green = Path.Combine(dir, "size-b.h264");
        VideoClipFixture.Ffmpeg(["-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-f", "h264", red]);
        VideoClipFixture.Ffmpeg(["-f", "lavfi", "-i", "color=c=lime:s=16x8:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-f", "h264", green]);
        File.WriteAllBytes(Path.Combine(dir, "sizes.h264"), [.. File.ReadAllBytes(red), .. File.ReadAllBytes(green)]);

        var warnings = new List<string>();
        Log.Receiver keep = (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };
        MainThread.Claim();
        Log.MessageReceived += keep;
        List<byte[]> pictures;
        try { pictures = AllPictures("sizes.h264", inProcess: true); }
        finally { Log.MessageReceived -= keep; }

        Assert.Contains(warnings, w => w.StartsWith("video: decoding through ffmpeg instead: the decoder gave a 16x8 picture"));
        Assert.Equal(20, pictures.Count);
        // Centre luma: red codes to about 81, green to about 145.
        int Luma(byte[] p) => p[8 * 32 + 16];
        Assert.All(pictures.Take(10), p => Assert.InRange(Luma(p), 70, 95));
        Assert.All(pictures.Skip(10), p => Assert.InRange(Luma(p), 130, 160));
    }

    [Fact]
    public void Probing_reading_sound_rewinding_and_playing_to_the_end_close_every_pipe()
    {
        if (ResourceSample.CountOpenFiles() < 0) return;
        var location = VideoSourceLocation.Resolve("colours.mp4");
        PlayThrough(location);
        int before = ResourceSample.CountOpenFiles();

        for (int i = 0; i < 4; i++) PlayThrough(location);

        // Each play runs four processes; a pipe left to the finalizer shows as several more open files. Other
        // tests' players may still be winding down on their threads, so a passing rise is given time to go.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int grown = ResourceSample.CountOpenFiles() - before;
        while (grown > 2 && clock.ElapsedMilliseconds < 3000)
        {
            Thread.Sleep(50);
            grown = ResourceSample.CountOpenFiles() - before;
        }
        // Fewer is no fault of the decoder's: a collection during the plays may finalize what other tests left open.
        Assert.True(grown <= 2, $"{grown} more files open after four plays");
    }
}
