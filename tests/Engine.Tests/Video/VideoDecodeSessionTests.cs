using System.Diagnostics;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>
/// The decoding session's passes over a decoder that makes numbered pictures at once, which can go round its
/// source by itself and be told to stop doing so partway, as ffmpeg does with a source it cannot read again.
/// </summary>
public sealed class VideoDecodeSessionTests
{
    private const int Pictures = 20;

    private sealed class RoundDecoder(bool canGoRound, int failPass = -1, int failPicture = 0, bool throws = false) : IVideoDecoder
    {
        private readonly VideoStreamInfo _info = new(4, 2, 10, Pictures, Pictures / 10.0, false) { Format = VideoPictureFormat.Rgba };
        private int _next, _pass;
        private bool _endless;
        public int Rewinds, EndlessRewinds;

        public VideoStreamInfo Probe() => _info;
        public float[]? ReadAudio(int sampleRate, int channels, double maxSeconds) => null;

        public bool ReadFrame(Span<byte> picture)
        {
            if (_endless)
            {
                if (_next == Pictures) (_next, _pass) = (0, _pass + 1);
                if (_pass == failPass && _next == failPicture)
                    return throws ? throw new VideoDecodeException("seeking to the start failed") : false;
            }
            else if (_next == Pictures) return false;
            picture[0] = (byte)_next++;
            return true;
        }

        public void Rewind()
        {
            (_next, _endless) = (0, false);
            Interlocked.Increment(ref Rewinds);
        }

        public bool RewindEndlessly()
        {
            if (!canGoRound) return false;
            (_next, _pass, _endless) = (0, 0, true);
            Interlocked.Increment(ref EndlessRewinds);
            return true;
        }

        public void Dispose() { }
    }

    /// <summary>The frames the main thread would take, up to the end of the given number of passes: (end, index, picture).</summary>
    private static List<(bool End, long Index, int Picture)> Take(VideoDecodeSession session, int passes)
    {
        var seen = new List<(bool, long, int)>();
        var clock = Stopwatch.StartNew();
        for (int ends = 0; ends < passes;)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"only {ends} passes came");
            if (!session.TryPeek(out var frame))
            {
                Thread.Sleep(1);
                continue;
            }
            seen.Add((frame.IsEndOfPass, frame.Index, frame.IsEndOfPass ? -1 : frame.Rgba![0]));
            if (frame.IsEndOfPass) ends++;
            session.Recycle();
        }
        return seen;
    }

    private static List<long> PassLengths(List<(bool End, long Index, int Picture)> frames)
    {
        var lengths = new List<long>();
        long next = 0;
        foreach (var (end, index, picture) in frames)
        {
            if (end)
            {
                Assert.Equal(next, index);
                lengths.Add(index);
                next = 0;
                continue;
            }
            // Every pass counts from 0 and shows the source's pictures from its first.
            Assert.Equal((next, (int)next), (index, picture));
            next++;
        }
        return lengths;
    }

    // failPass counts the passes of the going round (0 is the video's second pass).
    [Theory]
    [InlineData(true, -1, 0, false, "20 20 20 20 20 20")]
    [InlineData(false, -1, 0, false, "20 20 20 20 20 20")]
    [InlineData(true, 0, 0, true, "20 20 20 20 20 20")]
    [InlineData(true, 2, 0, false, "20 20 20 20 20 20")]
    [InlineData(true, 1, 7, false, "20 20 7 20 20 20")]
    [InlineData(true, 1, 7, true, "20 20 7 20 20 20")]
    public void EveryPassEndsAfterThePicturesOfTheFirstWhetherTheDecoderGoesRoundOrStartsOver(
        bool canGoRound, int failPass, int failPicture, bool throws, string lengths)
    {
        var decoder = new RoundDecoder(canGoRound, failPass, failPicture, throws);
        using var session = new VideoDecodeSession(decoder, looping: true, picturesAhead: 4, audioRate: 48000, maxAudioSeconds: 1);

        var frames = Take(session, 6);

        Assert.Equal(lengths, string.Join(" ", PassLengths(frames)));
        if (!canGoRound) Assert.True(decoder.Rewinds >= 5);
        else if (failPass < 0)
        {
            // One decoder start serves every pass after the first, and a pass end costs nothing on the reader.
            Assert.Equal((1, 0, 0L), (decoder.EndlessRewinds, decoder.Rewinds, session.WorkerAllocatedBytes));
        }
        else
        {
            // Stopped going round: started over at each end from then on, never asked to go round again.
            Assert.Equal(1, decoder.EndlessRewinds);
            Assert.True(decoder.Rewinds >= 2);
        }
    }

    [Fact]
    public void LoopingTurnedOffWhileGoingRoundEndsThatPassAndStopsTheDecoder()
    {
        var decoder = new RoundDecoder(canGoRound: true);
        using var session = new VideoDecodeSession(decoder, looping: true, picturesAhead: 4, audioRate: 48000, maxAudioSeconds: 1);
        Take(session, 2);
        VideoFrame? first;
        while (!session.TryPeek(out first)) Thread.Sleep(1);
        Assert.Equal((false, 0L), (first.IsEndOfPass, first.Index));

        session.Looping = false;
        var rest = Take(session, 1);

        Assert.Equal("20", string.Join(" ", PassLengths(rest)));
        Thread.Sleep(50);
        Assert.False(session.TryPeek(out _));
        Assert.Equal((1, 1), (decoder.EndlessRewinds, decoder.Rewinds));
    }
}
