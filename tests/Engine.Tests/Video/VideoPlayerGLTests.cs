/*
 * Plays short clips through a VideoPlayer in frames of fixed length and checks the pixels, clock,
 * events and sound that result. Make builds a player with its audio source and target,
 * WaitPrepared runs zero-length frames until the player is ready, Step moves time on, and Centre
 * reads a pixel back. The colour clip shows red, green and blue for one second each at 10 frames a
 * second, so the number of 0.1 s steps tells which colour must show. The asset folders and audio
 * output are static state: the constructor replaces them, and Dispose restores the folders and
 * resets the audio system.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>The video player on real clips made with ffmpeg, its pictures read back from the GL target.</summary>
public sealed class VideoPlayerGLTests : GLTestBase, IClassFixture<VideoClipFixture>
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private readonly VideoClipFixture _clips;
    /// <summary>
    /// Field initialisers run before the constructor body calls UseFolders, so these hold the
    /// earlier folders for Dispose to put back.
    /// </summary>
    private readonly string _streaming = Folders.StreamingAssetsPath, _persistent = Folders.PersistentDataPath;

    public VideoPlayerGLTests(GLFixture gl, VideoClipFixture clips) : base(gl)
    {
        _clips = clips;
        clips.UseFolders();
        AudioSystem.UseOutput(new NullAudioOutput());
    }

    public override void Dispose()
    {
        AudioSystem.Reset();
        Folders.StreamingAssetsPath = _streaming;
        Folders.PersistentDataPath = _persistent;
        base.Dispose();
    }

    /// <summary>
    /// The player comes back idle: PlayOnAwake is off, so a test can attach its handlers before it
    /// calls Play and miss no event. The default target has the clip's own size, 32 by 16, so
    /// pictures are not scaled unless a test asks for it.
    /// </summary>
    private (VideoPlayer Player, AudioSource Source, RenderTexture Target) Make(string url, int targetWidth = 32, int targetHeight = 16,
        RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var go = new SceneObject("video");
        var source = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = url;
        player.SetTargetAudioSource(0, source);
        var target = new RenderTexture(targetWidth, targetHeight, 0, format);
        player.TargetTexture = target;
        return (player, source, target);
    }

    /// <summary>
    /// Preparation goes on in real time while the game's clock stands still, because the frames run
    /// here last 0 seconds. A test's step count therefore starts from time 0 however long the
    /// decoder took. The stop callback ends the wait early for sources that will never be prepared.
    /// </summary>
    private void WaitPrepared(VideoPlayer player, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        while (!player.IsPrepared && stop?.Invoke() != true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the video was not prepared in time: " + string.Join(" / ", Logged.Select(l => l.Message)));
            Thread.Sleep(2);
            Frames(1, 0);
        }
    }

    // One frame of dt seconds, once the decoder has caught up (a loaded machine must not make the test drop pictures).
    private void Step(VideoPlayer player, int count = 1, double dt = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            // A player that is paused or has ended skips the wait. After 10 seconds without a
            // picture the frame runs anyway, and the test's own asserts decide.
            var clock = Stopwatch.StartNew();
            while (player.IsPlaying && player.QueuedPictures == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
            Frames(1, dt);
        }
    }

    /// <summary>
    /// Pixel reads from the active render texture, so the target is made active for the read and
    /// released from that role afterwards.
    /// </summary>
    private Color32 Centre(RenderTexture target)
    {
        RenderTexture.Active = target;
        var c = Pixel(target.Width / 2, target.Height / 2);
        RenderTexture.Active = null;
        return c;
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.ARGB2101010)]
    public void PlaysEachSecondsColourIntoTheTargetWithItsSoundAndEndsOnce(RenderTextureFormat format)
    {
        var (player, source, target) = Make("colours.mp4", format: format);
        int prepared = 0, ended = 0;
        player.PrepareCompleted += _ => prepared++;
        player.LoopPointReached += _ => ended++;
        player.Play();
        WaitPrepared(player);

        // 30 frames at 10 a second give the 3.0 seconds checked next.
        Assert.Equal((10f, 30L, 32, 16), (player.FrameRate, player.FrameCount, player.Width, player.Height));
        Assert.Equal(3.0, player.Length, 6);
        Assert.True(player.IsPlaying);
        // 5 steps reach 0.5 s, in the red second; the next two groups of 10 reach 1.5 s (green)
        // and 2.5 s (blue), each in the middle of its second, away from the colour changes.
        Step(player, 5);
        AssertNear(Red, Centre(target), 8);
        Step(player, 10);
        AssertNear(Green, Centre(target), 8);
        Step(player, 10);
        AssertNear(Blue, Centre(target), 8);
        Assert.True(source.IsPlaying);
        Assert.Equal("colours.mp4", source.Clip!.Name);
        Assert.Equal(3.0, source.Clip.Length, 1);

        // This runs to 3.5 s of stepped time, past the end at 3.0 s. The clock must stop at the
        // length and the frame at 29, the last one counting from 0, with the end reported once.
        Step(player, 10);
        Assert.Equal((1, 1), (prepared, ended));
        Assert.False(player.IsPlaying);
        Assert.Equal(29, player.Frame);
        Assert.Equal(3.0, player.Time, 6);
        Assert.Contains(AudioSystem.Mixer.History, r => r.ClipName == "colours.mp4" && r.ClipFramesPlayed > 0);
    }

    [Fact]
    public void ALoopingVideoStartsOverAndReportsEachPass()
    {
        var (player, _, target) = Make("colours.mp4");
        int ended = 0;
        player.LoopPointReached += _ => ended++;
        player.IsLooping = true;
        player.Play();
        WaitPrepared(player);

        // 35 steps make 3.5 s: one whole pass of 3.0 s and 0.5 s of the second, which is red
        // again. The 30 steps further down reach 6.5 s and so cross the second end at 6.0 s.
        Step(player, 35);
        Assert.Equal(1, ended);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 6);
        AssertNear(Red, Centre(target), 8);
        Step(player, 30);
        Assert.Equal(2, ended);
    }

    // Passes of one decoder going round look like passes of a decoder started over: the end once a pass, the clock
    // and the picture count back to 0, the sound started again; looping turned off ends the pass under way.
    [Fact]
    public void EachLoopedPassCountsFromZeroWithItsEndSoundAndColours()
    {
        var (player, source, target) = Make("colours.mp4");
        var ends = new List<(long Frame, double Time)>();
        // The frame and time are taken inside the handler, to show what a listener sees: the count
        // must already be back at 0 when the event is raised.
        player.LoopPointReached += p => ends.Add((p.Frame, p.Time));
        player.IsLooping = true;
        player.Play();
        WaitPrepared(player);

        var highest = new List<long>();
        // Starting below 0 keeps the first picture, frame 0, from being taken for a new pass.
        long last = -1;
        double time = 0;
        // Holds the pass and second pairs already compared, so each colour is read back once a
        // pass.
        var checkedColours = new HashSet<(int Pass, int Second)>();
        while (ends.Count < 4)
        {
            // A pass's end and the next pass's first picture are both there before the frame that crosses them.
            var clock = Stopwatch.StartNew();
            while (player.QueuedPictures < 2 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
            Frames(1, 0.1);
            if (player.Frame < last)
            {
                // A frame number lower than the one before means a new pass, so the previous
                // number was the highest of the old pass. The end event must have come in this
                // same frame, which is why both counts agree.
                highest.Add(last);
                Assert.Equal(highest.Count, ends.Count);
                Assert.InRange(player.Time, 0, 0.1 + 1e-9);
                Assert.True(source.IsPlaying);
            }
            else Assert.Equal(time + 0.1, player.Time, 6);
            (last, time) = (player.Frame, player.Time);
            int second = (int)(player.Frame / 10);
            // Only frames 3 to 7 of each ten are compared, so a picture early or late by a frame
            // or two cannot fall into the neighbouring colour.
            if (player.Frame % 10 is >= 3 and <= 7 && checkedColours.Add((ends.Count, second)))
                AssertNear(second switch { 0 => Red, 1 => Green, _ => Blue }, Centre(target), 8);
        }
        Assert.All(ends, e => Assert.Equal(0, e.Frame));
        // The last picture shown may be 28 or 29, as the step that crosses the end can pass over
        // the final one.
        Assert.All(highest, h => Assert.InRange(h, 28, 29));
        // 4 passes of 3 colours make 12 checks.
        Assert.Equal(12, checkedColours.Count);
        // The fourth end has already started the fifth pass, so the sound has been started 5
        // times.
        Assert.Equal(5, AudioSystem.Mixer.History.Count(r => r.ClipName == "colours.mp4"));

        // The fifth pass is about a second in when looping is turned off. It must still play to
        // its end, report it as the fifth, and stop on the last frame.
        Step(player, 10);
        player.IsLooping = false;
        while (player.IsPlaying) Step(player);
        Assert.Equal((5, 29L, 3.0), (ends.Count, player.Frame, Math.Round(player.Time, 6)));

        // Play on a video that has ended starts it again from the beginning, so after 5 steps the
        // picture is red and no further end has been counted.
        player.Play();
        WaitPrepared(player);
        Step(player, 5);
        AssertNear(Red, Centre(target), 8);
        Assert.InRange(player.Frame, 3, 5);
        Assert.Equal(5, ends.Count);
    }

    [Fact]
    public void PauseHoldsThePictureAndTheClockUntilPlayResumes()
    {
        var (player, source, target) = Make("colours.mp4");
        player.Play();
        WaitPrepared(player);
        Step(player, 5);
        player.Pause();
        long frame = player.Frame;
        // Ten frames of 0.1 s would bring an unpaused player to 1.5 s; here the time must stay at
        // 0.5 s. After Play the same number of steps does reach 1.5 s, which is green.
        Step(player, 10);
        Assert.Equal((frame, 0.5), (player.Frame, Math.Round(player.Time, 6)));
        Assert.False(source.IsPlaying);
        AssertNear(Red, Centre(target), 8);

        player.Play();
        Step(player, 10);
        AssertNear(Green, Centre(target), 8);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void WithoutATargetThePicturesGoToThePlayersOwnTexture()
    {
        var (player, _, target) = Make("colours.mp4");
        // Takes away the target that Make set, so the player has to supply a texture of the clip's
        // size.
        player.TargetTexture = null;
        player.Play();
        WaitPrepared(player);
        Step(player, 15);
        var own = Assert.IsType<RenderTexture>(player.Texture);
        Assert.Equal((32, 16), (own.Width, own.Height));
        AssertNear(Green, Centre(own), 8);
        target.Release();
    }

    [Theory]
    [InlineData(64, 40)]
    [InlineData(8, 4)]
    public void ATargetOfAnotherSizeGetsThePictureScaledToIt(int width, int height)
    {
        var (player, _, target) = Make("colours.mp4", width, height);
        player.Play();
        WaitPrepared(player);
        Step(player, 25);
        RenderTexture.Active = target;
        // Opposite corners and the centre must be blue, so the picture fills the target with no
        // bars, even at 64 by 40, whose shape differs from the clip's 2 to 1.
        foreach (var (x, y) in new[] { (0, 0), (width - 1, height - 1), (width / 2, height / 2) }) AssertNear(Blue, Pixel(x, y), 8);
        RenderTexture.Active = null;
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("broken.mp4", "")]
    [InlineData("empty.mp4", "")]
    [InlineData("cut.mp4", "")]
    [InlineData("../outside/colours.mp4", "outside the application's folders")]
    [InlineData("ftp://example.com/a.mp4", "neither a local file nor http(s)")]
    [InlineData("concat:colours.mp4|colours.mp4", "")]
    public void ASourceThatCannotPlayGivesOneErrorAndStaysUnprepared(string url, string reason)
    {
        var (player, _, _) = Make(url);
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);
        player.Play();
        WaitPrepared(player, () => errors.Count > 0);
        // A few more frames give a repeated error the chance to show up before the single one is
        // asserted.
        Frames(3, 0.1);

        var message = Assert.Single(errors);
        Assert.Contains(reason, message);
        Assert.False(player.IsPrepared || player.IsPlaying);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains(message));
    }

    // Red over green, coded with each matrix and range: decoding with the wrong matrix is 20 off in red.
    [Theory]
    [InlineData("coded-bt601.mp4")]
    [InlineData("coded-bt709.mp4")]
    [InlineData("coded-bt709-full.mp4")]
    [InlineData("coded-yuv444.mp4")]
    public void EachColourCodingGivesItsColoursTheRightWayUp(string clip)
    {
        var (player, _, target) = Make(clip);
        player.Play();
        WaitPrepared(player);
        Step(player, 3);

        RenderTexture.Active = target;
        // Rows read back from the bottom: the lower half of the picture is green.
        AssertNear(Green, Pixel(16, 3), 6);
        // Rows 3 and 12 lie well inside the two 8-row halves, clear of the edge where the colours
        // meet. The tolerance of 6 is far below the error of 20 that a wrong matrix gives.
        AssertNear(Red, Pixel(16, 12), 6);
        RenderTexture.Active = null;
    }

    // A looping panel idles in the town: once the first pass has made the ring's buffers and started the decoder
    // going round, neither a picture nor a pass costs any allocation on the reading and converting threads, nor on
    // the main thread that writes the pictures into the target and raises the pass ends.
    [Theory]
    [InlineData("colours.mp4")]
    [InlineData("coded-yuv444.mp4")]
    public void APictureOrAPassAllocatesNothingOnAnyVideoThread(string clip)
    {
        var (player, _, target) = Make(clip);
        // Without an audio source the measurement covers pictures and passes only.
        player.SetTargetAudioSource(0, null);
        player.IsLooping = true;
        int passes = 0;
        player.LoopPointReached += _ => passes++;
        player.Play();
        WaitPrepared(player);
        Step(player, 3);

        long main = 0;
        for (int i = 0; i < 5; i++)
        {
            while (player.QueuedPictures == 0) Thread.Sleep(1);
            // This counter covers the calling thread alone, so the decoder's threads are measured
            // through WorkerAllocatedBytes. It is read after the wait, so only the frame itself is
            // counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1, 0.1);
            main += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        while (passes < 2) Step(player);
        // The baseline is taken after two pass ends, once the looping decoder is warmed up. The
        // three passes that follow are measured on the main thread and the workers alike.
        long workers = player.WorkerAllocatedBytes;
        while (passes < 5)
        {
            while (player.QueuedPictures == 0) Thread.Sleep(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1, 0.1);
            main += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal((0L, 0L), (main, player.WorkerAllocatedBytes - workers));
        Assert.True(player.Frame >= 0);
        target.Release();
    }
}
