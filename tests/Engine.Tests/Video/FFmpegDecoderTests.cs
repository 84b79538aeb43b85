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

    private static void PlayThrough(VideoSourceLocation location, int bands)
    {
        string? folder;
        using (var decoder = new FFmpegDecoder(location) { Bands = bands })
        {
            var info = decoder.Probe();
            decoder.ReadAudio(22050, 1, 1);
            var picture = new byte[info.FrameBytes];
            for (int i = 0; i < 5; i++) Assert.True(decoder.ReadFrame(picture));
            decoder.Rewind();
            while (decoder.ReadFrame(picture)) { }
            folder = decoder.BandFolder;
            Assert.Equal(bands > 1, folder != null);
        }
        Assert.False(folder != null && Directory.Exists(folder), "the bands' pipe folder outlived the decoder");
    }

    private static List<byte[]> ReadAll(string clip, int bands)
    {
        using var decoder = new FFmpegDecoder(VideoSourceLocation.Resolve(clip)) { Bands = bands };
        var info = decoder.Probe();
        var pictures = new List<byte[]>();
        var picture = new byte[info.FrameBytes];
        while (decoder.ReadFrame(picture)) pictures.Add((byte[])picture.Clone());
        return pictures;
    }

    // The odd-sized clip leaves the last band an odd row and a rounded-up chroma row; the 4:4:4 clip comes as RGBA,
    // turned over before it is cut into bands.
    [Theory]
    [InlineData("odd-size.mkv", 2)]
    [InlineData("odd-size.mkv", 3)]
    [InlineData("coded-yuv444.mp4", 3)]
    public void PicturesReadInBandsAreThoseReadThroughOnePipe(string clip, int bands)
    {
        var whole = ReadAll(clip, 1);
        var banded = ReadAll(clip, bands);

        Assert.Equal(whole.Count, banded.Count);
        Assert.True(whole.Count >= 5, $"{whole.Count} pictures");
        for (int i = 0; i < whole.Count; i++) Assert.True(whole[i].AsSpan().SequenceEqual(banded[i]), $"picture {i} differs");
    }

    // One process goes round the source: every pass gives the first pass's pictures again, in order and whole, and
    // a plain rewind afterwards ends the going round; read whole or in bands.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Going_round_gives_the_first_passes_pictures_again_until_a_plain_rewind(int bands)
    {
        using var decoder = new FFmpegDecoder(VideoSourceLocation.Resolve("colours.mp4")) { Bands = bands };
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

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Probing_reading_sound_rewinding_and_playing_to_the_end_close_every_pipe(int bands)
    {
        if (ResourceSample.CountOpenFiles() < 0) return;
        var location = VideoSourceLocation.Resolve("colours.mp4");
        PlayThrough(location, bands);
        int before = ResourceSample.CountOpenFiles();

        for (int i = 0; i < 4; i++) PlayThrough(location, bands);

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
