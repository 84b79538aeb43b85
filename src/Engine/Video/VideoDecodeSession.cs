using System.Collections.Concurrent;

namespace Engine.Video;

/// <summary>
/// One prepare of one source. A reading thread probes, reads the sound and then reads pictures into a fixed ring
/// of frames, a few ahead of what is shown; converting threads turn 4:2:0 pictures into RGBA (bottom row first)
/// in place. The main thread takes its news (<see cref="TryTakeNews"/>), looks at the next frame in order
/// (<see cref="TryPeek"/>) and hands it back (<see cref="Recycle"/>), which lets the reader fill it again. Once
/// the ring's buffers exist, a picture costs no allocation on any of these threads.
/// </summary>
internal sealed class VideoDecodeSession : IDisposable
{
    internal abstract record News;
    internal sealed record PreparedNews(VideoStreamInfo Info, float[]? Audio) : News;
    internal sealed record ErrorNews(string Message) : News;

    public const int AudioChannels = 2;

    private const int Free = 0, Filled = 1, Converting = 2, Ready = 3;

    private readonly IVideoDecoder _decoder;
    private readonly ConcurrentQueue<News> _news = new();
    private readonly VideoFrame[] _ring;
    private readonly object _gate = new();
    private readonly int _converters;
    private readonly int _audioRate;
    private readonly double _maxAudioSeconds;
    private volatile bool _looping;
    private volatile bool _closed;
    private VideoStreamInfo? _info;
    // Counts of frames filled by the reader and handed back by the main thread; a frame's place in the ring is its
    // count modulo the ring's length.
    private long _written, _read;

    public VideoDecodeSession(IVideoDecoder decoder, bool looping, int picturesAhead, int audioRate, double maxAudioSeconds)
    {
        _decoder = decoder;
        _looping = looping;
        _audioRate = audioRate;
        _maxAudioSeconds = maxAudioSeconds;
        // Two converters keep a 720p video well ahead of its rate; the ring holds what they work on besides the
        // pictures waiting to be shown.
        _converters = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
        _ring = new VideoFrame[picturesAhead + _converters];
        for (int i = 0; i < _ring.Length; i++) _ring[i] = new VideoFrame();
        new Thread(Run) { IsBackground = true, Name = "video decode" }.Start();
    }

    public bool Looping { set => _looping = value; }

    /// <summary>Frames read and not yet handed back that are ready to be shown, in order.</summary>
    public int QueuedPictures
    {
        get
        {
            int n = 0;
            while (n < _ring.Length && Volatile.Read(ref _ring[(_read + n) % _ring.Length].State) == Ready) n++;
            return n;
        }
    }

    /// <summary>Bytes the reading and converting threads allocated for pictures after their first of a pass (tests check it stays 0).</summary>
    internal long WorkerAllocatedBytes => Interlocked.Read(ref _workerAllocated);
    private long _workerAllocated;

    public bool TryTakeNews(out News news) => _news.TryDequeue(out news!);

    /// <summary>The next frame to show (<paramref name="ahead"/> frames after it), when it is ready.</summary>
    public bool TryPeek(out VideoFrame frame, int ahead = 0)
    {
        frame = _ring[(_read + ahead) % _ring.Length];
        if (ahead < _ring.Length && Volatile.Read(ref frame.State) == Ready) return true;
        frame = null!;
        return false;
    }

    /// <summary>Hands the next frame (shown, skipped or an end) back to the reader.</summary>
    public void Recycle()
    {
        var frame = _ring[_read % _ring.Length];
        if (Volatile.Read(ref frame.State) != Ready) return;
        lock (_gate)
        {
            frame.State = Free;
            _read++;
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        // Ends the decoder's processes, so a read blocked on them returns and the thread leaves.
        _decoder.Dispose();
    }

    private void Run()
    {
        try
        {
            var info = _info = _decoder.Probe();
            float[]? audio = null;
            if (info.HasAudio)
            {
                try { audio = _decoder.ReadAudio(_audioRate, AudioChannels, _maxAudioSeconds); }
                catch (VideoDecodeException ex) when (!_closed)
                {
                    Log.Warning($"video: the sound could not be read, playing without it: {ex.Message}");
                }
            }
            _news.Enqueue(new PreparedNews(info, audio));
            if (info.Format == VideoPictureFormat.Yuv420)
                for (int i = 0; i < _converters; i++) new Thread(Convert) { IsBackground = true, Name = "video convert" }.Start();
            Read(info);
        }
        catch (Exception ex)
        {
            if (!_closed)
                _news.Enqueue(new ErrorNews(ex is VideoDecodeException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}"));
        }
    }

    private void Read(VideoStreamInfo info)
    {
        bool planar = info.Format == VideoPictureFormat.Yuv420;
        foreach (var slot in _ring)
        {
            slot.Rgba = new byte[info.Width * info.Height * 4];
            if (planar) slot.Planes = new byte[info.FrameBytes];
        }
        long index = 0;
        long baseline = -1;
        // A looping video's first pass ends where the source does and gives the number of pictures in a pass; then
        // the decoder goes round by itself, with no new process per pass, and each end is put in after that many
        // pictures. A decoder that cannot go round, or stops going round, starts over at every end instead.
        long passLength = -1;
        bool endless = false, endlessFailed = false;
        while (true)
        {
            VideoFrame frame;
            lock (_gate)
            {
                while (!_closed && _ring[_written % _ring.Length].State != Free) Monitor.Wait(_gate);
                if (_closed) return;
                frame = _ring[_written % _ring.Length];
            }
            bool got;
            if (!endless) got = _decoder.ReadFrame(planar ? frame.Planes : frame.Rgba);
            else if (index == passLength) got = false;
            else if (!(got = ReadGoingRound(planar ? frame.Planes : frame.Rgba)))
            {
                endless = false;
                endlessFailed = true;
                // Stopped right at a pass's start: that end is given already, so the pass begins again as before.
                if (index == 0 && !_closed)
                {
                    _decoder.Rewind();
                    continue;
                }
            }
            if (_closed) return;
            if (!got && index == 0) throw new VideoDecodeException("no picture could be decoded");
            // The end takes the place the next picture would have.
            frame.IsEndOfPass = !got;
            frame.Index = index;
            index = got ? index + 1 : 0;
            lock (_gate)
            {
                // Pictures that need no conversion and ends go straight to the main thread, still in order, because
                // it takes frames one place after another.
                frame.State = planar && got ? Filled : Ready;
                _written++;
                Monitor.PulseAll(_gate);
            }
            CountAllocations(ref baseline);
            if (got) continue;
            // A pass cut short by a decoder that stopped going round does not tell the length of a pass.
            if (!endless && !endlessFailed) passLength = frame.Index;
            if (!_looping)
            {
                // What goes round would otherwise wait, blocked on its pipe, until the session closes.
                if (endless) _decoder.Rewind();
                return;
            }
            if (endless) continue;
            endless = !endlessFailed && passLength > 0 && _decoder.RewindEndlessly();
            if (!endless) _decoder.Rewind();
        }
    }

    private bool ReadGoingRound(Span<byte> picture)
    {
        try
        {
            if (_decoder.ReadFrame(picture)) return true;
        }
        catch (VideoDecodeException ex) when (!_closed)
        {
            Log.Warning($"video: the source could not be read again from its start, starting it over at each pass: {ex.Message}");
            return false;
        }
        if (!_closed) Log.Warning("video: the source could not be read again from its start, starting it over at each pass");
        return false;
    }

    private void Convert()
    {
        var info = _info!;
        var coefficients = YuvConverter.Coefficients.For(info.Bt709, info.FullRange);
        long baseline = -1;
        while (true)
        {
            VideoFrame? frame;
            lock (_gate)
            {
                // The oldest picture read and not yet taken by a converter.
                while ((frame = NextToConvert()) == null && !_closed) Monitor.Wait(_gate);
                if (_closed) return;
                frame!.State = Converting;
            }
            YuvConverter.ToRgba(frame.Planes!, frame.Rgba!, info.Width, info.Height, coefficients);
            Volatile.Write(ref frame.State, Ready);
            CountAllocations(ref baseline);
        }
    }

    private VideoFrame? NextToConvert()
    {
        for (int i = 0; i < _ring.Length; i++)
        {
            var frame = _ring[(_read + i) % _ring.Length];
            if (frame.State == Filled) return frame;
        }
        return null;
    }

    // What a worker allocated after its first picture (its buffers come with that one) goes into the shared count.
    private void CountAllocations(ref long baseline)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (baseline >= 0 && now != baseline) Interlocked.Add(ref _workerAllocated, now - baseline);
        baseline = now;
    }
}
