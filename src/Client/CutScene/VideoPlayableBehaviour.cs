/*
 * Plays one video per clip while the timeline waits for it. The first ProcessFrame calls
 * playvideo, which stops the root clock and fetches the file; the answer starts the video directly
 * or through the VideoWithFade routine. When the player reports that it is prepared, the clip's
 * length is set and the clock runs again. Failure, timeout and leaving the clip also release the
 * clock. Callbacks and routines outlive the call that started them, so they compare their captured
 * entry number with _entry before they act.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;

namespace Client.CutScene;

/// <summary>
/// A video clip in a playback: holds the timeline's clock while the file is fetched and the video prepared, sets the
/// clip's length to the video's, hides the 3D scene (main camera culling mask 0) behind the panel, optionally fading
/// through black, and puts everything back when the clip is left.
/// </summary>
internal sealed class VideoPlayableBehaviour : TimelineBehaviour
{
    /// <summary>
    /// Seconds by which the video's end may pass the timeline's before a warning is logged.
    /// </summary>
    internal const double EndTimeTolerance = 0.05;
    /// <summary>Real seconds a video may take to prepare before the clip gives up on it, so a broken file cannot hold the cut-scene.</summary>
    internal static float PrepareTimeout = 10f;
    /// <summary>Makes the file local (downloading it if needed) and answers with its location and path.</summary>
    internal static Action<string, Action<ResFileManager.eFileLoc, string>> FetchFile = ResFileManager.AsyncCacheFile2LocalForce;

    internal TimelinePlayer? director;
    internal string videoPath = "";
    internal bool needFade;
    internal float fadeTime = 2f;
    internal string? asaa;
    internal bool _startPlay;
    internal SceneObject? _openedVideoPanel;
    internal RawImage? _openedVideoRawImage;
    internal Color _openedVideoRawImageColor = Color.White;
    internal Camera? _mainCamera;
    internal int _mainCameraOriginalCullingMask;
    internal bool _mainCameraRenderDisabled;
    internal bool _timelinePausedForVideo;
    internal double _timelinePausedAtTime;
    internal TimelineClip? mTC;

    // Each entry into the clip gets a new number; answers for an entry that has ended are dropped, so a skip during the
    // download or the preparation cannot switch the camera off after the cut-scene.
    private int _entry;
    private bool _inClip;
    /// <summary>
    /// Raised by ApplyPreparedVideoDuration; it ends the waiting loop in VideoWithFade and keeps
    /// Timeout from giving up.
    /// </summary>
    private bool _videoStarted;
    private Routine? _fadeRoutine;
    private Behaviour? _fadeHost;
    private Routine? _timeoutRoutine;
    private Behaviour? _timeoutHost;
    private IVideoPanelPlayer? _player;

    internal void SetTrackObj(VideoPlayTrack track, TimelineClip clip) => mTC = clip;

    public override void OnBehaviourPlay(TimelineNode node, FrameInfo info)
    {
        _inClip = true;
        _entry++;
    }

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (_startPlay) return;
        director = node.Graph.Player;
        playvideo(CutSceneObjects.AsSceneObject(playerData));
        // Set even when playvideo returned early, so an empty path or a missing panel is tried and
        // logged once, not on each frame.
        _startPlay = true;
    }

    private void playvideo(SceneObject? bound)
    {
        if (bound == null) return;
        if (string.IsNullOrEmpty(videoPath))
        {
            Log.Info("VideoPlayableBehaviour playvideo videoPath is null");
            return;
        }
        var panel = CutSceneObjects.Child(bound, "video");
        if (panel == null)
        {
            Log.Warning("VideoPlayableBehaviour playvideo videoPanel is null");
            return;
        }
        var player = VideoPanelPlayers.Find(panel);
        var raw = panel.GetComponent<RawImage>();
        if (player == null || !player.Exists)
        {
            Log.Warning("VideoPlayableBehaviour playvideo videoPlayer is null");
            return;
        }
        _player = player;
        _openedVideoPanel = panel;
        _openedVideoRawImage = raw;
        // Remembered before any fade touches the image; it is both the colour the fade brings the
        // video up to and the one ResetPanel puts back.
        if (raw != null) _openedVideoRawImageColor = raw.Color;
        // The clock must stop before the fetch is asked for. ResumeTimelineForVideo does nothing
        // unless the pause is recorded, so an answer given at once would otherwise come before the
        // pause and leave the clock held.
        PauseTimelineForVideo();
        int entry = _entry;
        FetchFile(videoPath, (loc, fullPath) =>
        {
            if (entry != _entry || !_inClip) return;
            if (string.IsNullOrEmpty(fullPath) || loc is ResFileManager.eFileLoc.cdn or ResFileManager.eFileLoc.invalid)
            {
                // A file that could not be fetched or failed its check (its answer is then an error text, not a path)
                // is not played, nor streamed unchecked from the network.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "VideoPlayableBehaviour playvideo fail 1! no fullPath!fst={0}", loc));
                ResumeTimelineForVideo();
                return;
            }
            if (EngineObject.IsAbsent(panel) || !player.Exists)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "VideoPlayableBehaviour playvideo fail 2! videoPanel={0} videoPlayer = {1}",
                    EngineObject.IsAlive(panel) ? panel.Name : "null", player.Exists ? "ok" : "null"));
                ResumeTimelineForVideo();
                return;
            }
            if (needFade && raw != null)
            {
                // The fade needs a behaviour on the bound object to run its routine; without one
                // the video is skipped and the clock released.
                var host = bound.Components.OfType<Behaviour>().FirstOrDefault();
                if (host == null)
                {
                    Log.Warning("VideoPlayableBehaviour playvideo coroutineHost is null");
                    ResumeTimelineForVideo();
                    return;
                }
                _fadeHost = host;
                _fadeRoutine = host.StartRoutine(VideoWithFade(panel, raw, player, fullPath, fadeTime, entry));
                return;
            }
            if (needFade) Log.Warning("VideoPlayableBehaviour playvideo needFade is true but RawImage is missing");
            if (raw != null) raw.Color = _openedVideoRawImageColor;
            DisableMainCameraRender();
            panel.SetActive(true);
            // Started before Play2, so that even an immediate answer finds a timeout to stop.
            StartPrepareTimeout(bound, entry);
            player.Play2(fullPath, false, (rate, count) =>
            {
                if (entry != _entry || !_inClip) return;
                StopPrepareTimeout();
                // Must come before the resume, which zeroes the paused time that the check against
                // the timeline's end uses.
                ApplyPreparedVideoDuration(GetPreparedVideoDuration(player, rate, count));
                ResumeTimelineForVideo();
            });
        });
    }

    internal void PauseTimelineForVideo()
    {
        // A second call while paused changes nothing, so the time saved by the first one stays.
        if (_timelinePausedForVideo || director == null) return;
        var graph = director.Graph;
        if (graph == null || !graph.IsValid || graph.RootCount == 0) return;
        var root = graph.GetRootNode(0);
        if (!root.IsValid) return;
        _timelinePausedAtTime = director.Time;
        root.Speed = 0;
        _timelinePausedForVideo = true;
    }

    internal void ResumeTimelineForVideo()
    {
        // Acts only on a pause made here, so the several exits that call it can do so without
        // checking.
        if (!_timelinePausedForVideo || director == null) return;
        var graph = director.Graph;
        if (graph != null && graph.IsValid && graph.RootCount > 0 && graph.GetRootNode(0).IsValid) graph.GetRootNode(0).Speed = 1;
        _timelinePausedForVideo = false;
        _timelinePausedAtTime = 0;
    }

    internal static double GetPreparedVideoDuration(IVideoPanelPlayer? player, float frameRate, float frameCount)
    {
        // 250 frames at 25 per second give 10 seconds. If either number is not positive the player
        // is asked instead, and 0 means the length is unknown.
        if (frameRate > 0 && frameCount > 0) return frameCount / frameRate;
        return player != null && player.Exists ? player.GetDuration() : 0;
    }

    internal void ApplyPreparedVideoDuration(double length)
    {
        // Raised before the length is checked: a video of unknown length has still started, and
        // must end the wait even though the clip keeps its duration.
        _videoStarted = true;
        if (length <= 0 || mTC == null) return;
        mTC.Duration = length;
        // Paused at 5 s, a 20 s video ends at 25 s: a timeline of 24.97 s is within tolerance, one
        // of 24 s is logged. The clip's new length stands either way.
        if (director != null && director.Duration > 0 && _timelinePausedAtTime + length > director.Duration + EndTimeTolerance)
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "VideoPlayableBehaviour video exceeds timeline duration. videoEnd={0:F2}, timelineDuration={1:F2}",
                _timelinePausedAtTime + length, director.Duration));
    }

    internal void DisableMainCameraRender()
    {
        // A second call would save the mask already set to 0 as the original, and the scene would
        // stay hidden after the restore.
        if (_mainCameraRenderDisabled) return;
        var camera = Camera.Main;
        if (camera == null) return;
        _mainCamera = camera;
        _mainCameraOriginalCullingMask = camera.CullingMask;
        camera.CullingMask = 0;
        _mainCameraRenderDisabled = true;
    }

    internal void RestoreMainCameraRender()
    {
        if (!_mainCameraRenderDisabled) return;
        if (_mainCamera != null && EngineObject.IsAlive(_mainCamera)) _mainCamera.CullingMask = _mainCameraOriginalCullingMask;
        _mainCamera = null;
        _mainCameraOriginalCullingMask = 0;
        _mainCameraRenderDisabled = false;
    }

    private IEnumerator VideoWithFade(SceneObject panel, RawImage rawImage, IVideoPanelPlayer player, string fullPath, float fadeDuration, int entry)
    {
        var black = new Color(0, 0, 0, 1);
        var clear = new Color(0, 0, 0, 0);
        var visible = _openedVideoRawImageColor;
        panel.SetActive(true);
        rawImage.Color = clear;
        yield return FadeRawImageColor(rawImage, clear, black, fadeDuration);
        // The camera goes off only once the image is fully black, so the scene does not vanish in
        // view.
        DisableMainCameraRender();
        double length = 0;
        float waited = 0f;
        player.Play2(fullPath, false, (rate, count) =>
        {
            if (entry != _entry || !_inClip) return;
            length = GetPreparedVideoDuration(player, rate, count);
            ApplyPreparedVideoDuration(length);
            ResumeTimelineForVideo();
        });
        while (!_videoStarted)
        {
            // Unscaled time keeps the limit in real seconds whatever the time scale. This path
            // counts here and does not use StartPrepareTimeout.
            waited += Engine.Time.UnscaledDeltaTime;
            if (waited >= PrepareTimeout)
            {
                GiveUpOnVideo();
                // GiveUpOnVideo does not stop this routine, so it has to end itself.
                yield break;
            }
            yield return null;
        }
        yield return FadeRawImageColor(rawImage, black, visible, fadeDuration);
        // The fades after the start take 1 + 1 + 2 fade times. A 20 s video with a fade of 2 s is
        // held for 12 s, so 2 + 12 + 2 + 4 fills its length; a video shorter than four fades gets
        // no hold.
        double hold = Math.Max(0, length - 4 * fadeDuration);
        if (hold > 0) yield return new WaitForSeconds((float)hold);
        yield return FadeRawImageColor(rawImage, visible, black, fadeDuration);
        yield return FadeRawImageColor(rawImage, black, clear, 2 * fadeDuration);
        ResetPanel();
    }

    internal static IEnumerator FadeRawImageColor(RawImage rawImage, Color from, Color to, float duration)
    {
        // Sets the end colour at once, which also keeps a zero duration out of the division below.
        if (duration <= 0)
        {
            rawImage.Color = to;
            yield break;
        }
        float elapsed = 0f;
        while (true)
        {
            elapsed += Engine.Time.DeltaTime;
            if (elapsed >= duration)
            {
                // Writes the exact end colour, as the last step seldom falls just on the duration.
                rawImage.Color = to;
                yield break;
            }
            rawImage.Color = Color.Lerp(from, to, Math.Clamp(elapsed / duration, 0f, 1f));
            yield return null;
        }
    }

    private void StartPrepareTimeout(SceneObject bound, int entry)
    {
        // The bound object's first behaviour runs the timeout; the player stands in when it has
        // none.
        _timeoutHost = bound.Components.OfType<Behaviour>().FirstOrDefault() ?? (Behaviour?)director;
        _timeoutRoutine = _timeoutHost?.StartRoutine(Timeout(entry));
    }

    private IEnumerator Timeout(int entry)
    {
        yield return new WaitForSecondsRealtime(PrepareTimeout);
        if (entry == _entry && _inClip && !_videoStarted) GiveUpOnVideo();
    }

    private void StopPrepareTimeout()
    {
        if (_timeoutHost != null && EngineObject.IsAlive(_timeoutHost)) _timeoutHost.StopRoutine(_timeoutRoutine);
        _timeoutRoutine = null;
        _timeoutHost = null;
    }

    private void GiveUpOnVideo()
    {
        // The new number comes first, so a prepare answer arriving late, or during Stop, is
        // dropped and cannot change the clip's length.
        _entry++;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "VideoPlayableBehaviour video did not prepare in {0} s: {1}", PrepareTimeout, videoPath));
        _player?.Stop();
        ResumeTimelineForVideo();
        ResetPanel();
    }

    public override void OnBehaviourPause(TimelineNode node, FrameInfo info)
    {
        _inClip = false;
        _entry++;
        // The routines stop before the panel is reset, since a fade still running would write its
        // own colour over the restored one.
        StopFade();
        StopPrepareTimeout();
        ResumeTimelineForVideo();
        ResetPanel();
    }

    public override void OnNodeDestroy(TimelineNode node)
    {
        _inClip = false;
        _entry++;
        StopFade();
        StopPrepareTimeout();
        // Gives the mask back when the node goes without a pause first; after a pause it finds
        // nothing to restore.
        RestoreMainCameraRender();
    }

    private void StopFade()
    {
        if (_fadeHost != null && EngineObject.IsAlive(_fadeHost)) _fadeHost.StopRoutine(_fadeRoutine);
        _fadeRoutine = null;
        _fadeHost = null;
    }

    private void ResetPanel()
    {
        if (_openedVideoPanel != null && EngineObject.IsAlive(_openedVideoPanel)) _openedVideoPanel.SetActive(false);
        if (_openedVideoRawImage != null && EngineObject.IsAlive(_openedVideoRawImage)) _openedVideoRawImage.Color = _openedVideoRawImageColor;
        RestoreMainCameraRender();
    }
}
