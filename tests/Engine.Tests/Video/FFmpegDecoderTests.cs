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
