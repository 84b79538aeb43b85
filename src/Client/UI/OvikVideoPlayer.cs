/*
 * Drives one video play through a chain of events on components found on the same object. Start
 * configures the player and attaches the handlers; each play request resets the per-play state and
 * asks the player to prepare. The prepared event fits the render texture to the video, connects it
 * to player and raw image, and only then starts playback. The player's end event, its error event
 * and the per-frame check all meet in InvokePlaybackEnd, where one flag lets the first through.
 * Destruction releases the texture and script function and detaches the handlers.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Engine.Video;

namespace Client.UI;

/// <summary>
/// Shows a video inside the UI: the engine's video player on the same object decodes it into a render texture of
/// this component's own, sized to the video, that the raw image shows; the sound goes through the object's audio
/// source. Reports the prepared video once per play (frame rate, frame count) and its end at most once per play,
/// from the player's end event or, should that not come, from a check each frame.
/// </summary>
public class OvikVideoPlayer : Behaviour
{
    /// <summary>
    /// Seconds before the end at which a stopped player counts as finished: a 10 s video passes
    /// from 9.8 s on.
    /// </summary>
    internal const double EndTimeTolerance = 0.2;

    /// <summary>
    /// Tells whether the format below has been worked out, since the enum value alone cannot show
    /// that; both are shared by all players.
    /// </summary>
    internal static bool s_hasCachedVideoRenderTextureFormat;
    internal static RenderTextureFormat s_cachedVideoRenderTextureFormat;

    internal RawImage? rawImage;
    internal VideoPlayer? videoPlayer;
    internal AudioSource? audioSource;
    internal RenderTexture? renderTexture;
    internal ScriptFunction? m_onLoopPointReached;
    internal Action<float, float>? m_prepareCompletedCb;
    /// <summary>
    /// Set only for a play that does not loop; without it the per-frame check does nothing.
    /// </summary>
    internal bool m_waitingForPlaybackEnd;
    /// <summary>
    /// Set once Update has seen the player running, so a player still preparing, which is not
    /// playing either, is not taken for a finished one.
    /// </summary>
    internal bool m_hasPlaybackStarted;
    internal bool m_hasEndedCallbackInvoked;
    /// <summary>
    /// Length in seconds used by the end check; zero or less means unknown, and Update then asks
    /// the player.
    /// </summary>
    internal double m_videoLength = -1;

    protected override void Awake()
    {
        m_videoLength = -1;
        rawImage = GetComponent<RawImage>();
        videoPlayer = GetComponent<VideoPlayer>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (!IsAlive(videoPlayer)) return;
        videoPlayer.PlayOnAwake = false;
        videoPlayer.RenderMode = VideoRenderMode.RenderTexture;
        videoPlayer.Source = VideoSource.Url;
        videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        if (IsAlive(audioSource)) videoPlayer.SetTargetAudioSource(0, audioSource);
        videoPlayer.LoopPointReached += OnLoopPointReached;
        videoPlayer.PrepareCompleted += OnPrepareCompleted;
        videoPlayer.ErrorReceived += OnErrorReceived;
    }

    // ---- script interface ----

    public void Play(string path, bool isLoop) => PlayInternal(path, isLoop, null, -1);

    public void Play2(string path, bool isLoop, Action<float, float>? prepareCompletedCb) => PlayInternal(path, isLoop, prepareCompletedCb, -1);

    /// <summary>
    /// The given length replaces the player's own in the per-frame end check; zero or less falls
    /// back to the player's.
    /// </summary>
    public void PlayByLength(string path, bool isLoop, double videoLength) => PlayInternal(path, isLoop, null, videoLength);

    /// <summary>
    /// The component owns the function it is given: it disposes it on replacement and on
    /// destruction.
    /// </summary>
    public void SetOnLoopPointReached(ScriptFunction? onLoopPointReached)
    {
        m_onLoopPointReached?.Dispose();
        m_onLoopPointReached = onLoopPointReached;
    }

    public void SetVolume(float volume)
    {
        if (FindAudioSource() is { } source) source.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public float GetVolume() => FindAudioSource()?.Volume ?? 0f;

    public void SetMute(bool mute)
    {
        if (FindAudioSource() is { } source) source.Mute = mute;
    }

    public bool IsMute() => FindAudioSource()?.Mute ?? false;

    public double GetDuration() => IsAlive(videoPlayer) ? videoPlayer.Length : 0;

    /// <summary>The playback time in seconds (the name notwithstanding).</summary>
    public double GetVideoLength() => IsAlive(videoPlayer) ? videoPlayer.Time : 0;

    // ---- playing ----

    internal void PlayInternal(string path, bool isLoop, Action<float, float>? prepareCompletedCb, double videoLength)
    {
        // The state is reset before the player is touched, so whatever the player raises from the
        // calls below already meets the new play's values. A prepared callback still pending from
        // the previous play is dropped uncalled.
        m_prepareCompletedCb = prepareCompletedCb;
        m_waitingForPlaybackEnd = !isLoop;
        m_hasPlaybackStarted = false;
        m_hasEndedCallbackInvoked = false;
        m_videoLength = videoLength;
        if (!IsAlive(videoPlayer)) return;
        // A new play starts over even with the same path.
        videoPlayer.Stop();
        videoPlayer.Url = path;
        videoPlayer.IsLooping = isLoop;
        videoPlayer.Prepare();
    }

    /// <summary>
    /// Looks the source up again when it is missing or destroyed, and turns a destroyed one into
    /// null so that callers can rely on a plain null test.
    /// </summary>
    private AudioSource? FindAudioSource()
    {
        if (!IsAlive(audioSource)) audioSource = GetComponent<AudioSource>();
        return IsAlive(audioSource) ? audioSource : null;
    }

    internal void OnPrepareCompleted(VideoPlayer source)
    {
        var texture = source.Texture;
        if (texture == null)
        {
            Log.Error("OvikVideoPlayer: prepare completed but the video texture is missing");
            TakePreparedCallback()?.Invoke(0f, 0f);
            return;
        }
        int width = texture.Width, height = texture.Height;
        // In linear colour space the texture must be marked sRGB so that sampling converts its
        // colours to linear.
        bool useSRGB = QualitySettings.ActiveColorSpace == ColorSpace.Linear;
        // The texture is kept between plays while size and colour handling match; going from
        // 1920×1080 to 1280×720 rebuilds it.
        if (!IsAlive(renderTexture) || renderTexture.Width != width || renderTexture.Height != height || renderTexture.Descriptor.SRGB != useSRGB)
            RecreateRenderTexture(width, height, useSRGB);
        if (IsAlive(rawImage)) rawImage.Texture = renderTexture;
        source.TargetTexture = renderTexture;
        source.Play();
        TakePreparedCallback()?.Invoke(source.FrameRate, (float)source.FrameCount);
    }

    /// <summary>
    /// Empties the field before the caller invokes the result, so a callback runs at most once and
    /// may itself start a play whose new callback is not wiped.
    /// </summary>
    private Action<float, float>? TakePreparedCallback()
    {
        var cb = m_prepareCompletedCb;
        m_prepareCompletedCb = null;
        return cb;
    }

    internal static RenderTextureFormat VideoRenderTextureFormat()
    {
        if (!s_hasCachedVideoRenderTextureFormat)
        {
            s_cachedVideoRenderTextureFormat = Graphics.Capabilities.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010)
                ? RenderTextureFormat.ARGB2101010
                : RenderTextureFormat.ARGB32;
            s_hasCachedVideoRenderTextureFormat = true;
        }
        return s_cachedVideoRenderTextureFormat;
    }

    private void RecreateRenderTexture(int width, int height, bool useSRGB)
    {
        ReleaseRenderTexture();
        var desc = new RenderTextureDescriptor(width, height, VideoRenderTextureFormat(), 0, 1)
        {
            SRGB = useSRGB,
            UseMipMap = false,
            AutoGenerateMips = false,
        };
        renderTexture = new RenderTexture(desc) { Name = "OvikVideoPlayer", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        renderTexture.Create();
    }

    internal void ReleaseRenderTexture()
    {
        if (IsAlive(videoPlayer)) videoPlayer.TargetTexture = null;
        // The raw image is cleared only while it still shows this texture; a picture set by other
        // code stays.
        if (IsAlive(rawImage) && renderTexture != null && ReferenceEquals(rawImage.Texture, renderTexture)) rawImage.Texture = null;
        if (renderTexture != null)
        {
            renderTexture.Release();
            DestroyImmediate(renderTexture);
            renderTexture = null;
        }
    }

    private void OnLoopPointReached(VideoPlayer source) => InvokePlaybackEnd();

    internal void InvokePlaybackEnd()
    {
        if (m_hasEndedCallbackInvoked) return;
        // The state is settled before the script function runs: a nested end report returns at
        // once, and a play started from the function keeps its fresh flags because nothing is
        // written afterwards.
        m_hasEndedCallbackInvoked = true;
        m_waitingForPlaybackEnd = false;
        m_videoLength = -1;
        m_onLoopPointReached?.Call();
    }

    protected override void Update()
    {
        if (!m_waitingForPlaybackEnd || m_hasEndedCallbackInvoked || !IsAlive(videoPlayer)) return;
        if (videoPlayer.IsPlaying)
        {
            m_hasPlaybackStarted = true;
            return;
        }
        if (!m_hasPlaybackStarted || !videoPlayer.IsPrepared) return;
        if (m_videoLength <= 0) m_videoLength = videoPlayer.Length;
        // A paused player is not playing either, so the position decides: a 10 s video halted at 4
        // s is not reported, at 9.85 s it is. For videos shorter than the tolerance the threshold
        // is held at 0.
        bool nearEnd = m_videoLength > 0 && videoPlayer.Time >= Math.Max(0, m_videoLength - EndTimeTolerance);
        // Frames count from 0, so a 240-frame video ends on frame 239; this also catches the end
        // when no length is known.
        bool atLastFrame = videoPlayer.FrameCount > 0 && videoPlayer.Frame >= videoPlayer.FrameCount - 1;
        if (nearEnd || atLastFrame)
        {
            Log.Info("InvokePlaybackEnd By Update");
            InvokePlaybackEnd();
        }
    }

    /// <summary>
    /// A failed video would otherwise leave a caller waiting forever on its prepared callback or its end: the
    /// pending callback gets (0, 0), as for a video without a picture, and the end of this play is reported.
    /// </summary>
    internal void OnErrorReceived(VideoPlayer source, string message)
    {
        Log.Error("视频播放错误: " + message);
        TakePreparedCallback()?.Invoke(0f, 0f);
        InvokePlaybackEnd();
    }

    protected override void OnDestroy()
    {
        m_prepareCompletedCb = null;
        m_waitingForPlaybackEnd = m_hasPlaybackStarted = m_hasEndedCallbackInvoked = false;
        m_videoLength = -1;
        m_onLoopPointReached?.Dispose();
        m_onLoopPointReached = null;
        ReleaseRenderTexture();
        if (IsAlive(videoPlayer))
        {
            videoPlayer.Stop();
            // The player is a separate component and would otherwise go on calling into this
            // destroyed one.
            videoPlayer.LoopPointReached -= OnLoopPointReached;
            videoPlayer.PrepareCompleted -= OnPrepareCompleted;
            videoPlayer.ErrorReceived -= OnErrorReceived;
        }
    }
}
