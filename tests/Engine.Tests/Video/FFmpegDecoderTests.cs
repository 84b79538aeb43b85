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
