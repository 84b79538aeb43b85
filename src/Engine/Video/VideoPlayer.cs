using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a video from a path or http(s) URL. <see cref="Prepare"/> opens it on a decoding thread; pictures are
/// decoded and turned into RGBA off the main thread, a few ahead, and written on the main thread, in <see cref="Update"/>, into
/// <see cref="TargetTexture"/> (or the player's own <see cref="Texture"/>). The clock is real time from
/// <see cref="Play"/>; a picture is shown once its time has come, late ones are skipped. The sound, read whole when
/// preparing, plays through the audio source set for track 0. Events come on the main thread: prepared, the end of
/// each pass (<see cref="LoopPointReached"/>) and errors, after which the player is stopped.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Sample rate of the sound handed to the audio source.</summary>
    public const int AudioSampleRate = 48000;

    private const int PicturesAhead = 4;

    private string _url = "";
    private bool _looping;
    private VideoDecodeSession? _session;
    private VideoStreamInfo? _info;
    private bool _playWhenPrepared;
    private bool _ended;
    private string? _refusal;
    private AudioSource? _audioSource;
    private AudioClip? _audio;
    private RenderTexture? _picture;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The path or URL; a new one stops what played.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            Stop();
            _url = value;
        }
    }

    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_session != null) _session.Looping = value;
        }
    }

    /// <summary>Plays as soon as the component wakes (with a URL set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public VideoSource Source { get; set; } = VideoSource.Url;
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;

    /// <summary>Where pictures go in <see cref="VideoRenderMode.RenderTexture"/> mode, scaled to its size.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex == 0 && IsAlive(_audioSource) ? _audioSource : null;

    /// <summary>The source that plays track <paramref name="trackIndex"/>; only the first track is played.</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source)
    {
        if (trackIndex != 0) return;
        if (_audioSource != null && _audioSource != source && IsAlive(_audioSource) && _audioSource.Clip == _audio) _audioSource.Stop();
        _audioSource = source;
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Whether a prepare is under way and not yet done.</summary>
    public bool IsPreparing => _session != null && !IsPrepared;

    /// <summary>The player's own picture at the video's size, once prepared; it receives the pictures while no target texture takes them.</summary>
    public Texture? Texture => IsPrepared && IsAlive(_picture) ? _picture : null;

    /// <summary>Pictures decoded and waiting to be shown (tests wait on it).</summary>
    internal int QueuedPictures => _session?.QueuedPictures ?? 0;

    /// <summary>What the decoding threads allocated per picture (tests check it stays 0).</summary>
    internal long WorkerAllocatedBytes => _session?.WorkerAllocatedBytes ?? 0;

    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public float FrameRate => (float)(_info?.FrameRate ?? 0);
    public long FrameCount => _info?.FrameCount ?? 0;

    /// <summary>The index of the picture shown, -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Seconds into the current pass.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of one pass: frame count over frame rate (or the container's length without a count).</summary>
    public double Length => _info?.Length ?? 0;

    protected internal override void Awake()
    {
        if (PlayOnAwake && _url.Length > 0) Play();
    }

    /// <summary>Opens the video and reads its first facts; <see cref="PrepareCompleted"/> follows. Nothing when preparing or prepared already.</summary>
    public void Prepare()
    {
        if (_session != null) return;
        _ended = false;
        try
        {
            var location = VideoSourceLocation.Resolve(_url);
            _session = new VideoDecodeSession(VideoDecoders.Factory(location), _looping, PicturesAhead, AudioSampleRate, VideoDecoders.MaxAudioSeconds);
        }
        catch (VideoDecodeException ex)
        {
            // Reported from the next update, like every other failure, so a caller subscribing after this call hears it.
            _refusal = ex.Message;
        }
    }

    /// <summary>Starts or resumes; prepares first when needed, and starts over after the end of a video that does not loop.</summary>
    public void Play()
    {
        if (_ended) Stop();
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        if (IsPaused)
        {
            IsPaused = false;
            if (OwnsSound(out var source)) source.UnPause();
            return;
        }
        StartSound();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        if (OwnsSound(out var source)) source.Pause();
    }

    /// <summary>Stops and closes the video: the next play prepares it again from the start.</summary>
    public void Stop()
    {
        _session?.Dispose();
        _session = null;
        IsPrepared = IsPlaying = IsPaused = _playWhenPrepared = _ended = false;
        _refusal = null;
        Time = 0;
        Frame = -1;
        if (OwnsSound(out var source)) source.Stop();
        if (_audio != null) DestroyImmediate(_audio);
        _audio = null;
    }

    protected internal override void Update()
    {
        if (_refusal is { } refusal)
        {
            _refusal = null;
            Fail(refusal);
            return;
        }
        var session = _session;
        while (session != null && session == _session && session.TryTakeNews(out var news))
        {
            switch (news)
            {
                case VideoDecodeSession.PreparedNews p: OnPrepared(p); break;
                case VideoDecodeSession.ErrorNews e: Fail(e.Message); break;
            }
        }
        if (IsPlaying && _session != null) Advance(_session, Engine.Time.UnscaledDeltaTime);
    }

    private void OnPrepared(VideoDecodeSession.PreparedNews news)
    {
        _info = news.Info;
        EnsureTextures(news.Info);
        if (news.Audio is { Length: > 0 } samples)
            _audio = new AudioClip(System.IO.Path.GetFileName(_url), samples, VideoDecodeSession.AudioChannels, AudioSampleRate);
        IsPrepared = true;
        Frame = -1;
        Time = 0;
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared && IsPrepared && !IsPlaying)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Fail(string message)
    {
        Stop();
        Log.Error($"VideoPlayer: \"{_url}\": {message}");
        ErrorReceived?.Invoke(this, message);
    }

    private void Advance(VideoDecodeSession session, double delta)
    {
        Time += Math.Max(0, delta);
        double rate = _info!.FrameRate;
        int passesEnded = 0;
        bool stopped = false;
        while (session.TryPeek(out var next))
        {
            if (next.IsEndOfPass)
            {
                double passEnd = next.Index / rate;
                if (Time < passEnd) break;
                session.Recycle();
                passesEnded++;
                if (!_looping)
                {
                    Time = passEnd;
                    stopped = true;
                    break;
                }
                Time -= passEnd;
                StartSound();
                continue;
            }
            if (next.Index / rate > Time) break;
            Frame = next.Index;
            // A picture whose successor is due as well is late: only the latest due one is written.
            if (!(session.TryPeek(out var after, 1) && !after.IsEndOfPass && after.Index / rate <= Time)) Present(next.Rgba!);
            session.Recycle();
        }
        if (stopped)
        {
            IsPlaying = false;
            _ended = true;
        }
        for (int i = 0; i < passesEnded && session == _session; i++) LoopPointReached?.Invoke(this);
    }

    private bool OwnsSound(out AudioSource source)
    {
        source = _audioSource!;
        return _audio != null && IsAlive(_audioSource) && _audioSource.Clip == _audio;
    }

    private void StartSound()
    {
        if (AudioOutputMode != VideoAudioOutputMode.AudioSource || _audio == null || !IsAlive(_audioSource)) return;
        _audioSource.Clip = _audio;
        _audioSource.Loop = false;
        _audioSource.Play();
    }

    // ---- pictures ----

    private void EnsureTextures(VideoStreamInfo info)
    {
        if (IsAlive(_picture) && _picture.Width == info.Width && _picture.Height == info.Height) return;
        DestroyTextures();
        _picture = new RenderTexture(new RenderTextureDescriptor(info.Width, info.Height, RenderTextureFormat.ARGB32))
        {
            Name = "VideoTexture",
            FilterMode = FilterMode.Bilinear,
        };
    }

    // A target of the video's size takes the picture as it is; another size gets it drawn scaled from the player's own.
    private void Present(byte[] rgba)
    {
        var target = RenderMode == VideoRenderMode.RenderTexture && IsAlive(TargetTexture) ? TargetTexture : _picture!;
        if (target.Width == Width && target.Height == Height && target.AntiAliasing <= 1)
        {
            Graphics.Device.WritePixels(target, rgba);
            return;
        }
        Graphics.Device.WritePixels(_picture!, rgba);
        var previous = Graphics.ActiveRenderTarget;
        Graphics.Blit(_picture!, target);
        Graphics.SetRenderTarget(previous);
    }

    private void DestroyTextures()
    {
        if (_picture != null) DestroyImmediate(_picture);
        _picture = null;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        DestroyTextures();
    }
}
