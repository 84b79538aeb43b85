/*
 * Tests how OvikVideoPlayer reports preparation and playback end, manages its render texture and
 * releases its script functions. The constructor swaps the global decoder factory for one that
 * looks clips up in a table, then puts an audio source, a player and the panel on one image.
 * Simulated time moves through PlayTo, while Settle waits in frames of no length for the decoding
 * thread. Prepared reports collect in a list, and end reports go through a script function whose
 * calls are counted by Ends. Dispose restores the factory and the audio output, which are shared
 * by the whole process.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Engine.Video;
using Xunit;

namespace Client.Tests.UI;

/// <summary>
/// The UI video panel over the engine's player, fed by a decoder that makes plain pictures at once (30 a second,
/// 300 of them, 16 x 8 unless a test says otherwise), so what is checked is the panel's own bookkeeping.
/// </summary>
public class OvikVideoPlayerTests : IDisposable
{
    /// <summary>
    /// Serves pictures from memory according to the given stream info. With a failure text, Probe
    /// throws instead, which is how a file that cannot be decoded is imitated.
    /// </summary>
    private sealed class FakeDecoder(VideoStreamInfo info, string? failure) : IVideoDecoder
    {
        /// <summary>
        /// Index of the next picture to hand out; it reaches FrameCount at the end of a pass and
        /// goes back to 0 on Rewind, so a looping clip can start again.
        /// </summary>
        private long _next;

        public VideoStreamInfo Probe() => failure == null ? info : throw new VideoDecodeException(failure);
        public float[]? ReadAudio(int sampleRate, int channels, double maxSeconds) => null;
        public bool ReadFrame(Span<byte> picture)
        {
            if (_next >= info.FrameCount) return false;
            // Each picture is filled with one value taken from its index. The remainder keeps it
            // within a byte: picture 199 gives 199 and picture 200 gives 0.
            picture.Fill((byte)(_next++ % 200));
            return true;
        }
        public void Rewind() => _next = 0;
        public void Dispose() { }
    }

    private readonly UIEventTestEnv _env = new();
    /// <summary>
    /// Captured by the field initializer, before the constructor body replaces the factory.
    /// </summary>
    private readonly Func<VideoSourceLocation, IVideoDecoder> _realDecoders = VideoDecoders.Factory;
    private readonly Dictionary<string, VideoStreamInfo> _clips = new();
    private readonly RawImage _image;
    private readonly VideoPlayer _player;
    private readonly OvikVideoPlayer _panel;
    private readonly List<(float Rate, float Count)> _prepared = new();
    /// <summary>
    /// The factory reads this when a decoder is made, so a test can set it after construction as
    /// long as it does so before playing.
    /// </summary>
    private string? _failure;

    public OvikVideoPlayerTests()
    {
        AudioSystem.UseOutput(new NullAudioOutput());
        // At 30 pictures a second this clip lasts 10 seconds; the three others last one second.
        // They differ in width so that texture reuse can be told apart from replacement.
        Clip("clip.mp4", 16, 8, 300);
        Clip("same.mp4", 16, 8, 30);
        Clip("wide.mp4", 32, 8, 30);
        Clip("short.mp4", 16, 8, 30);
        // Clips are found by file name alone, because the player passes on a resolved location
        // rather than the name given to Play2.
        VideoDecoders.Factory = location => new FakeDecoder(_clips[Path.GetFileName(location.Input)], _failure);
        _image = _env.Element<RawImage>("video", null, new Vector2(100, 100), new Vector2(160, 80));
        _image.SceneObject.AddComponent<AudioSource>();
        _player = _image.SceneObject.AddComponent<VideoPlayer>();
        _panel = _image.SceneObject.AddComponent<OvikVideoPlayer>();
        // Lets the new components run a frame before a test starts to play.
        _env.Sandbox.Frames(1);
        _panel.SetOnLoopPointReached(_env.Fn("end"));
    }

    public void Dispose()
    {
        VideoDecoders.Factory = _realDecoders;
        AudioSystem.Reset();
        _env.Dispose();
    }

    private void Clip(string name, int width, int height, long frames)
    {
        _clips[name] = new VideoStreamInfo(width, height, 30, frames, frames / 30.0, HasAudio: false);
        // A one-byte file is enough: it has to exist under the streaming folder, while its
        // contents are made up by the fake decoder.
        File.WriteAllBytes(Path.Combine(_env.Sandbox.Streaming, name), [0]);
    }

    private void Play2(string name, bool loop = false) => _panel.Play2(name, loop, (rate, count) => _prepared.Add((rate, count)));

    /// <summary>
    /// Either sign will do, playing or a prepared report. A test that plays a second clip therefore
    /// clears the list first, or the old report would end the wait at once.
    /// </summary>
    private void RunUntilPrepared() => Settle(() => _player.IsPlaying || _prepared.Count > 0);

    // Frames that take no time until the decoding thread has delivered what `done` waits for.
    private void Settle(Func<bool> done)
    {
        // The limit is real time, since simulated time stands still here. When it runs out the
        // method returns quietly and the assertions that follow decide the outcome.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            _env.Sandbox.Frames(1, 0);
        }
    }

    // Plays on in frames of dt until the player's time reaches `seconds`, letting the decoder catch up with the
    // picture each frame's time calls for.
    private void PlayTo(double seconds, double dt = 0.05)
    {
        // Stops at the wanted time or when the player stops by itself. The small tolerance absorbs
        // rounding in the summed frame times, and the guard bounds the loop if time does not
        // advance.
        for (int guard = 0; guard < 100000 && _player.IsPlaying && _player.Time < seconds - 1e-9; guard++)
        {
            // The last step is shortened to land on the target: from 9.80 to 9.85 with a step of
            // 0.1 it runs 0.05.
            _env.Sandbox.Frames(1, Math.Min(dt, seconds - _player.Time));
            // The picture due is the time multiplied by the rate, rounded down and capped at the
            // last index: 9.99 s at 30 a second is 299.7, so picture 299.
            long due = Math.Min(_player.FrameCount - 1, (long)Math.Floor(_player.Time * _player.FrameRate));
            Settle(() => !_player.IsPlaying || _player.Frame >= due);
        }
    }

    // The end of a pass is news the decoding thread sends after the last picture, so it may come frames later.
    private void SettleEnd() => Settle(() => !_player.IsPlaying);

    /// <summary>
    /// A running total since the test began, because reading the record does not empty it. Other
    /// recorded names are left out of the count.
    /// </summary>
    private int Ends => _env.Seen().Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(s => s == "end");

    [Fact]
    public void Play2_reports_the_prepared_video_once_and_shows_it()
    {
        Play2("clip.mp4");
        RunUntilPrepared();

        Assert.Equal([(30f, 300f)], _prepared);
        var texture = Assert.IsType<RenderTexture>(_image.Texture);
        Assert.Same(_panel.renderTexture, texture);
        Assert.Same(texture, _player.TargetTexture);
        Assert.Equal((16, 8, false, 0), (texture.Width, texture.Height, texture.Descriptor.SRGB, texture.Depth));
        // The ten-bit colour format is expected where the graphics device supports it, with plain
        // 32-bit as the fallback.
        Assert.Equal(Graphics.Capabilities.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010) ? RenderTextureFormat.ARGB2101010 : RenderTextureFormat.ARGB32,
            texture.Descriptor.ColorFormat);
        Assert.True(_player.IsPlaying);
        Assert.Equal(10.0, _panel.GetDuration(), 9);

        // A second completion for the same play must find the callback already used up.
        _panel.OnPrepareCompleted(_player);
        Assert.Single(_prepared);
    }

    [Fact]
    public void A_prepared_video_without_a_texture_calls_back_with_zeros_and_starts_nothing()
    {
        Play2("clip.mp4");
        // Called by hand before any frame has run, so the player has no picture size yet and no
        // texture can be made. The caller still gets an answer, with zeros.
        _panel.OnPrepareCompleted(_player);

        Assert.Equal([(0f, 0f)], _prepared);
        Assert.Null(_image.Texture);
        Assert.False(_player.IsPlaying);
        Assert.Contains(_env.Sandbox.LinesOf(LogType.Error), l => l.Contains("video texture is missing"));
    }

    [Theory]
    // given length, time to pause at, end reports
    [InlineData(-1.0, 9.85, 1)]
    [InlineData(-1.0, 9.5, 0)]
    [InlineData(4.0, 3.85, 1)]
    [InlineData(4.0, 3.5, 0)]
    // Far from the given length but on the last picture.
    [InlineData(100.0, 9.99, 1)]
    public void A_player_found_stopped_near_the_end_reports_it_once_without_the_end_event(double length, double pauseAt, int expected)
    {
        // A negative length stands for none given, and the panel then goes by the player's 10
        // seconds. Stopping 0.15 s before the end counts as finished, 0.5 s does not. With a
        // length of 100 the time is far off, but 9.99 s is already on the last picture.
        if (length > 0) _panel.PlayByLength("clip.mp4", false, length);
        else Play2("clip.mp4");
        RunUntilPrepared();
        PlayTo(pauseAt);
        _player.Pause();
        _env.Sandbox.Frames(3);

        Assert.Equal(expected, Ends);
        Assert.Equal(expected == 1, _env.Sandbox.LoggedLine("InvokePlaybackEnd By Update"));
        // The length doubles as the marker that a report is still due: it becomes -1 once the end
        // is reported and otherwise keeps the given length or 10.
        Assert.Equal(expected == 1 ? -1 : length > 0 ? length : 10.0, _panel.m_videoLength, 9);
    }

    [Fact]
    public void The_end_event_and_the_frame_check_together_report_once()
    {
        Play2("clip.mp4");
        RunUntilPrepared();
        PlayTo(9.9);
        // Pausing 0.1 s before the end makes the per-frame check report first, ahead of the
        // player's own end event.
        _player.Pause();
        _env.Sandbox.Frames(1);
        Assert.Equal(1, Ends);

        _player.Play();
        // The target lies past the 10 second clip, so playing on goes through the real end, which
        // must not add a second report.
        PlayTo(11);
        SettleEnd();
        _env.Sandbox.Frames(3);
        Assert.False(_player.IsPlaying);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void A_looping_video_reports_the_end_of_its_first_pass_only()
    {
        Play2("short.mp4", loop: true);
        RunUntilPrepared();
        PlayTo(0.9);
        // Close to the end but still playing, so the check for a stopped player stays silent here.
        Assert.Equal(0, Ends);
        for (int pass = 0; pass < 3; pass++)
        {
            // From 0.9 the step crosses the one-second end to 1.05, which wraps to about 0.05. The
            // wait that follows is for that drop in time.
            _env.Sandbox.Frames(1, 0.15);
            Settle(() => _player.Time < 0.5);
            Assert.InRange(_player.Time, 0.0, 0.5);
            PlayTo(0.9);
        }
        Assert.True(_player.IsPlaying);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void A_play_stopped_before_it_started_reports_no_end()
    {
        Play2("clip.mp4");
        // Stopped before a frame has run, so neither callback may fire during the frames that
        // follow.
        _player.Stop();
        _env.Sandbox.Frames(10);
        Assert.Equal(0, Ends);
        Assert.Empty(_prepared);
    }

    [Theory]
    [InlineData("clip.mp4", "the file is not a video")]
    [InlineData("../elsewhere.mp4", "outside the application's folders")]
    [InlineData("gopher://example.com/x.mp4", "neither a local file nor http(s)")]
    public void A_failed_video_still_answers_the_prepared_callback_and_the_end_function(string path, string reason)
    {
        // The file really exists, just above the streaming folder, so that path is refused for
        // where it lies and not because it is missing.
        File.WriteAllBytes(Path.Combine(_env.Sandbox.Root, "elsewhere.mp4"), [0]);
        _failure = "the file is not a video";
        Play2(path);
        Settle(() => _prepared.Count > 0);
        _env.Sandbox.Frames(3);

        Assert.Equal([(0f, 0f)], _prepared);
        // A failed video counts as ended too, so a script waiting for the end is not left hanging.
        Assert.Equal(1, Ends);
        Assert.Contains(_env.Sandbox.LinesOf(LogType.Error), l => l.StartsWith("视频播放错误: ", StringComparison.Ordinal) && l.Contains(reason));
        Assert.Null(_image.Texture);
    }

    [Fact]
    public void A_video_of_the_same_size_reuses_the_texture_and_another_size_replaces_it()
    {
        Play2("same.mp4");
        RunUntilPrepared();
        // The two clips differ in length but share 16 by 8, so the size alone decides whether the
        // texture is kept.
        var first = _panel.renderTexture!;
        _prepared.Clear();
        Play2("clip.mp4");
        RunUntilPrepared();
        Assert.Same(first, _panel.renderTexture);

        _prepared.Clear();
        Play2("wide.mp4");
        RunUntilPrepared();
        Assert.NotSame(first, _panel.renderTexture);
        // The replaced texture must be destroyed by the panel, which created it.
        Assert.True(EngineObject.IsAbsent(first));
        Assert.Equal(32, _image.Texture!.Width);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_is_clamped_to_0_to_1(float set, float expected)
    {
        _panel.SetVolume(set);
        Assert.Equal(expected, _panel.GetVolume());
        // Checked on the audio source as well, so the clamped value is what gets applied, not
        // merely what the getter returns.
        Assert.Equal(expected, _image.SceneObject.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void Without_an_audio_source_volume_and_mute_do_nothing_and_read_zero_and_false()
    {
        // Has a player but no audio source: the setters must pass without throwing and the getters
        // fall back to 0 and false.
        var obj = new SceneObject("silent");
        obj.AddComponent<VideoPlayer>();
        var panel = obj.AddComponent<OvikVideoPlayer>();
        panel.SetVolume(0.7f);
        panel.SetMute(true);
        Assert.Equal((0f, false), (panel.GetVolume(), panel.IsMute()));

        _panel.SetMute(true);
        Assert.True(_panel.IsMute());
        // Here even the video player is missing, and the duration reads as 0.
        Assert.Equal(0, new SceneObject("bare").AddComponent<OvikVideoPlayer>().GetDuration());
    }

    [Fact]
    public void A_new_end_function_releases_the_one_before_and_destroy_releases_everything()
    {
        var first = _env.Fn("first");
        _panel.SetOnLoopPointReached(first);
        var second = _env.Fn("second");
        _panel.SetOnLoopPointReached(second);
        // The panel owns the script function it is given, so replacing it disposes the old one.
        Assert.True(first.IsDisposed);

        Play2("clip.mp4");
        RunUntilPrepared();
        var texture = _panel.renderTexture!;
        // Emptied so that the check at the end sees just what arrives after the panel is gone.
        _prepared.Clear();
        // The panel goes but its image and player stay, which lets the test see that it cleared
        // the texture and stopped the player.
        EngineObject.DestroyImmediate(_panel);

        Assert.True(second.IsDisposed);
        Assert.True(EngineObject.IsAbsent(texture));
        Assert.Null(_image.Texture);
        Assert.False(_player.IsPrepared || _player.IsPlaying);
        // Its handlers are gone: a new play on the bare player reaches nothing of the panel.
        _player.Url = "short.mp4";
        _player.Play();
        Settle(() => _player.IsPlaying);
        Assert.Null(_image.Texture);
        Assert.Empty(_prepared);
    }

    [Fact]
    public void Scripts_play_with_a_prepared_function_and_read_the_length()
    {
        // The script bindings have to be registered before the script can call methods on the
        // panel.
        Client.ClientScriptBindings.RegisterAll(_env.Lua);
        _env.Lua.SetGlobal("panel", _panel);
        _env.Lua.DoString("""
            panel:SetOnLoopPointReached(function() seen[#seen + 1] = 'ended' end)
            panel:Play2('short.mp4', false, function(rate, count)
                seen[#seen + 1] = string.format('%g/%g/%.1f', rate, count, panel:GetDuration())
            end)
            """, "=video");
        Settle(() => _env.Seen().Length > 0);
        // Runs past the one-second clip so that its end is reached.
        PlayTo(1.1);
        SettleEnd();
        _env.Sandbox.Frames(2);
        // The duration is read inside the prepared callback and is already 1.0 there. The end
        // report follows as a separate entry.
        Assert.Equal("30/30/1.0 ended", _env.Seen());
    }
}
