using System.Collections.Concurrent;

namespace Engine.Video;

/// <summary>
/// One prepare of one source: a thread that probes, reads the sound and then decodes pictures a few ahead of what
/// is shown, each turned into RGBA (bottom row first) there. The main thread takes its news (<see cref="TryTakeNews"/>) and pictures (<see cref="Ready"/>) and hands
/// each picture's bytes back (<see cref="Recycle"/>), which lets the thread decode the next one.
/// </summary>
internal sealed class VideoDecodeSession : IDisposable
{
    internal abstract record News;
    internal sealed record PreparedNews(VideoStreamInfo Info, float[]? Audio) : News;
    internal sealed record ErrorNews(string Message) : News;

    private readonly IVideoDecoder _decoder;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<News> _news = new();
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly SemaphoreSlim _slots;
    private readonly int _audioRate;
    private readonly double _maxAudioSeconds;
    private volatile bool _looping;

    public VideoDecodeSession(IVideoDecoder decoder, bool looping, int picturesAhead, int audioRate, double maxAudioSeconds)
    {
        _decoder = decoder;
        _looping = looping;
        _slots = new SemaphoreSlim(picturesAhead, picturesAhead);
        _audioRate = audioRate;
        _maxAudioSeconds = maxAudioSeconds;
        new Thread(Run) { IsBackground = true, Name = "video decode" }.Start();
    }

    public const int AudioChannels = 2;

    private const int ConversionsInFlight = 3;

    /// <summary>Pictures in the order they are to be shown, with an end marker after each pass.</summary>
    public ConcurrentQueue<VideoPicture> Ready { get; } = new();

    public bool Looping { set => _looping = value; }

    public bool TryTakeNews(out News news) => _news.TryDequeue(out news!);

    /// <summary>Gives a shown (or skipped) picture's place back to the decoding thread.</summary>
    public void Recycle(VideoPicture picture)
    {
        if (picture.Data != null) _pool.Add(picture.Data);
        if (!_cancel.IsCancellationRequested) _slots.Release();
    }

    public void Dispose()
    {
        if (_cancel.IsCancellationRequested) return;
        _cancel.Cancel();
        // Ends the decoder's processes, so a read blocked on them returns and the thread leaves.
        _decoder.Dispose();
    }

    private void Run()
    {
        var token = _cancel.Token;
        try
        {
            var info = _decoder.Probe();
            float[]? audio = null;
            if (info.HasAudio)
            {
                try { audio = _decoder.ReadAudio(_audioRate, AudioChannels, _maxAudioSeconds); }
                catch (VideoDecodeException ex) when (!token.IsCancellationRequested)
                {
                    Log.Warning($"video: the sound could not be read, playing without it: {ex.Message}");
                }
            }
            _news.Enqueue(new PreparedNews(info, audio));
            var coefficients = YuvConverter.Coefficients.For(info.Bt709, info.FullRange);
            // Pictures are turned into RGBA on pool threads, a few at once, while the next ones are read; each is
            // queued only after the one before it, so they stay in order.
            var planes = new byte[ConversionsInFlight][];
            var conversions = new Task?[ConversionsInFlight];
            Task? last = null;
            int slot = 0;
            long index = 0;
            while (!token.IsCancellationRequested)
            {
                _slots.Wait(token);
                conversions[slot]?.GetAwaiter().GetResult();
                var yuv = planes[slot] ??= new byte[info.FrameBytes];
                if (_decoder.ReadFrame(yuv))
                {
                    if (!_pool.TryTake(out var rgba)) rgba = new byte[info.Width * info.Height * 4];
                    var before = last;
                    long at = index++;
                    last = conversions[slot] = Task.Run(() =>
                    {
                        YuvConverter.ToRgba(yuv, rgba, info.Width, info.Height, coefficients);
                        before?.GetAwaiter().GetResult();
                        Ready.Enqueue(new VideoPicture(rgba, at));
                    });
                    slot = (slot + 1) % ConversionsInFlight;
                    continue;
                }
                last?.GetAwaiter().GetResult();
                if (token.IsCancellationRequested) break;
                if (index == 0) throw new VideoDecodeException("no picture could be decoded");
                // The end takes the place the next picture would have.
                Ready.Enqueue(new VideoPicture(null, index));
                if (!_looping) break;
                _decoder.Rewind();
                index = 0;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            if (!token.IsCancellationRequested)
                _news.Enqueue(new ErrorNews(ex is VideoDecodeException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}"));
        }
    }
}
