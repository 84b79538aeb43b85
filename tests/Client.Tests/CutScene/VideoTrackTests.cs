/*
 * Tests how a video clip in a cut scene fetches its file, holds the clock, fades, and cleans up
 * after a failure, a skip or a timeout. The constructor replaces two static hooks, so the player
 * is a fake and fetches wait in a list until the test answers them. Scene builds a one-clip
 * timeline and puts the time one step before the clip; frames then enter it, the test answers the
 * fetch, and finally calls Prepared with the video's figures. The hooks are shared by the whole
 * process, so Dispose has to put them back.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.CutScene;

public class VideoTrackTests : CutSceneFixture
{
    /// <summary>
    /// Records what it is asked and never prepares by itself: a test calls Prepared when it wants,
    /// late, or not at all.
    /// </summary>
    private sealed class FakePlayer : IVideoPanelPlayer
    {
        public bool Exists { get; set; } = true;
        public string? Played;
        public Action<float, float>? Prepared;
        public bool Stopped;
        public void Play2(string path, bool isLoop, Action<float, float> prepared) { Played = path; Prepared = prepared; }
        public double GetDuration() => 0;
        public void Stop() => Stopped = true;
    }

    /// <summary>
    /// Carries the fade routines. Tests that need a working fade add it to the root, and the
    /// NoRoutineHost case relies on it being absent.
    /// </summary>
    private sealed class Host : Behaviour { }

    private readonly FakePlayer _video = new();
    /// <summary>
    /// Keeps each callback unanswered, so the test can advance frames, stop the scene or destroy
    /// the panel while the download is still open.
    /// </summary>
    private readonly List<(string Path, Action<ResFileManager.eFileLoc, string> Answer)> _fetches = new();
    private readonly Camera _camera;
    private readonly SceneObject _root, _panel;
    private readonly RawImage _raw;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two fields hold the hooks as
    /// they were before the replacement.
    /// </summary>
    private readonly Func<Engine.SceneObject, IVideoPanelPlayer?> _savedFind = VideoPanelPlayers.Find;
    private readonly Action<string, Action<ResFileManager.eFileLoc, string>> _savedFetch = VideoPlayableBehaviour.FetchFile;
    private VideoPlayClip _clip = null!;

    public VideoTrackTests()
    {
        VideoPanelPlayers.Find = _ => _video;
        VideoPlayableBehaviour.FetchFile = (p, a) => _fetches.Add((p, a));
        _camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Any mask but zero would do: the tests read 0 as camera off and 0x7 as camera restored.
        _camera.CullingMask = 0x7;
        _root = new SceneObject("video_root");
        _panel = new SceneObject("video");
        _panel.Transform.SetParent(_root.Transform, false);
        _raw = _panel.AddComponent<RawImage>();
        _raw.Color = new Color(1, 1, 1, 1);
        _panel.SetActive(false);
    }

    public override void Dispose()
    {
        VideoPanelPlayers.Find = _savedFind;
        VideoPlayableBehaviour.FetchFile = _savedFetch;
        base.Dispose();
    }

    /// <summary>
    /// The clip is 2 s long until a prepared video changes it. The time is set to clipStart less
    /// one step, so the next frames cross the clip's start.
    /// </summary>
    private void Scene(double clipStart = 1, bool needFade = false, double duration = 60, string path = "video/intro.mp4")
    {
        var track = Track(new VideoPlayTrack { Name = "video" });
        _clip = new VideoPlayClip { videoPath = path, needFade = needFade };
        track.AddClip(_clip, clipStart, 2);
        Director(duration);
        Player.SetGenericBinding(track, _root);
        Ctrl.Play();
        Player.Time = clipStart - Dt;
    }

    [Fact]
    public void The_clock_stands_while_the_file_is_fetched_and_a_prepared_video_sets_the_clip_length_warning_when_it_runs_past_the_end()
    {
        Scene(clipStart: 50);
        Frames(2);
        Assert.Equal(0, Speed);
        // With the fetch open, further frames may neither move the time nor ask for the file
        // again.
        double held = Player.Time;
        Frames(5);
        Assert.Equal(held, Player.Time);
        Assert.Equal("video/intro.mp4", Assert.Single(_fetches).Path);

        _fetches[0].Answer(ResFileManager.eFileLoc.apk, "/pkg/video/intro.mp4");
        Assert.Equal("/pkg/video/intro.mp4", _video.Played);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0, _camera.CullingMask);
        // The length is the second figure divided by the first: 900 / 30 = 30 s. From a start at
        // 50 the video ends at 80, past the 60 s timeline, hence the warning.
        _video.Prepared!(30f, 900f);
        Assert.Equal(1, Speed);
        Assert.Equal(30, Asset.Tracks[0].Clips[0].Duration);
        Assert.Contains("VideoPlayableBehaviour video exceeds timeline duration. videoEnd=80.00, timelineDuration=60.00", LinesOf(LogType.Warning));
        Assert.Equal(["play"], States);

        // Going back to 49 leaves the clip, which starts at 50, so the panel and camera must
        // return to their earlier state.
        Player.Time = 49;
        Frames(1);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(0x7, _camera.CullingMask);
    }

    public enum Fault { EmptyPath, FailedCheck, NotVerified, PanelGone, NoRoutineHost }

    [Theory]
    [InlineData(Fault.EmptyPath, "VideoPlayableBehaviour playvideo fail 1! no fullPath!fst=apk")]
    [InlineData(Fault.FailedCheck, "VideoPlayableBehaviour playvideo fail 1! no fullPath!fst=cdn")]
    [InlineData(Fault.NotVerified, "VideoPlayableBehaviour playvideo fail 1! no fullPath!fst=invalid")]
    [InlineData(Fault.PanelGone, "VideoPlayableBehaviour playvideo fail 2! videoPanel=null videoPlayer = ok")]
    [InlineData(Fault.NoRoutineHost, "VideoPlayableBehaviour playvideo coroutineHost is null")]
    public void Every_failure_after_the_clock_stopped_starts_it_again(Fault fault, string warning)
    {
        // The root has no Host in this test, so asking for a fade is what leads to the missing
        // host; the other cases leave it off to reach their own failure.
        Scene(needFade: fault == Fault.NoRoutineHost);
        Frames(2);
        Assert.Equal(0, Speed);
        if (fault == Fault.PanelGone) EngineObject.DestroyImmediate(_panel);
        var loc = fault switch
        {
            Fault.FailedCheck => ResFileManager.eFileLoc.cdn,
            Fault.NotVerified => ResFileManager.eFileLoc.invalid,
            _ => ResFileManager.eFileLoc.apk,
        };
        // FailedCheck and PanelGone send the same path, yet apk gets as far as the panel check
        // while cdn is turned down first: the location decides, not the text.
        _fetches[0].Answer(loc, fault switch
        {
            Fault.EmptyPath => "",
            Fault.NotVerified => "patch file not verified: video/intro.mp4 err=md5",
            _ => "https://cdn.example/video/intro.mp4",
        });
        Assert.Equal(1, Speed);
        Assert.Contains(warning, LinesOf(LogType.Warning));
        Assert.Null(_video.Played);
        Assert.Equal(0x7, _camera.CullingMask);
    }

    [Fact]
    public void An_empty_video_path_logs_once_and_never_stops_the_clock()
    {
        Scene(path: "");
        Frames(4);
        Assert.Equal(1, Speed);
        Assert.Single(Logged, l => l.Message == "VideoPlayableBehaviour playvideo videoPath is null");
        Assert.Empty(_fetches);
    }

    [Fact]
    public void Skipping_during_the_download_leaves_the_late_answer_nothing_to_do()
    {
        Scene();
        Frames(2);
        // The list still holds the callback after the stop, so it can be answered late and must
        // change nothing.
        Ctrl.Stop();
        _fetches[0].Answer(ResFileManager.eFileLoc.cached, "/cache/video/intro.mp4");
        Assert.Null(_video.Played);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(0x7, _camera.CullingMask);
        Assert.Equal(["play", "stop"], States);
    }

    [Fact]
    public void A_video_that_never_prepares_gives_the_clock_back_and_resets_the_panel_after_the_timeout()
    {
        Scene();
        Frames(2);
        _fetches[0].Answer(ResFileManager.eFileLoc.apk, "/pkg/video/broken.mp4");
        Assert.Equal(0, _camera.CullingMask);
        // Seconds become frames; the cast drops a fraction, and two more frames make sure the
        // limit has been passed.
        Frames((int)(VideoPlayableBehaviour.PrepareTimeout / Dt) + 2);
        Assert.Equal(1, Speed);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(0x7, _camera.CullingMask);
        Assert.True(_video.Stopped);
        // Preparing after the timeout must not touch the clip, so its length stays 2 and does not
        // become 30.
        _video.Prepared!(30f, 900f);
        Assert.Equal(2, Asset.Tracks[0].Clips[0].Duration);
    }

    [Fact]
    public void Leaving_the_clip_mid_fade_stops_the_fade_and_restores_the_camera_and_the_picture_for_good()
    {
        _root.AddComponent<Host>();
        Scene(needFade: true);
        Frames(2);
        _fetches[0].Answer(ResFileManager.eFileLoc.apk, "/pkg/video/intro.mp4");
        Frames(20);                                  // 2.5 s: faded to black, camera off, video asked for
        Assert.Equal(0, _camera.CullingMask);
        _video.Prepared!(30f, 900f);
        Frames(4);
        Ctrl.Stop();
        // A fade that was still running would alter the colour or the camera during these frames.
        Frames(40);
        Assert.Equal(0x7, _camera.CullingMask);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(new Color(1, 1, 1, 1), _raw.Color);
    }

    [Theory]
    [InlineData(30f, 22.0)]
    [InlineData(6f, 0.0)]
    public void A_faded_video_holds_full_view_for_its_length_less_four_fades(float seconds, double hold)
    {
        _root.AddComponent<Host>();
        Scene(needFade: true, duration: 100);
        _clip.fadeTime = 2f;
        // Scene has already started play with the old fade time, so play starts afresh, and the
        // latest fetch is the one answered below.
        Player.Stop();
        Ctrl.Play();
        Player.Time = 1 - Dt;
        Frames(2);
        _fetches[^1].Answer(ResFileManager.eFileLoc.apk, "/pkg/video/intro.mp4");
        Frames(17);                                   // faded to black: the video is asked for
        _video.Prepared!(30f, seconds * 30f);
        Assert.Equal(seconds, Asset.Tracks[0].Clips[0].Duration);
        int visible = 0;
        // Running 8 s past the video's length covers the fades and the end of the clip, so the
        // last checks see the restored state.
        for (int i = 0; i < (int)((seconds + 8) / Dt); i++)
        {
            Frames(1);
            if (_raw.Color == new Color(1, 1, 1, 1) && _panel.ActiveSelf) visible++;
        }
        Assert.InRange(visible * Dt, hold, hold + 2 * Dt);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(0x7, _camera.CullingMask);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_length_sets_its_colour_at_once(float duration)
    {
        var fade = VideoPlayableBehaviour.FadeRawImageColor(_raw, Color.White, new Color(0, 0, 0, 1), duration);
        // The first step must already report the end, which shows that no frame is spent on such a
        // fade.
        Assert.False(fade.MoveNext());
        Assert.Equal(new Color(0, 0, 0, 1), _raw.Color);
    }
}
