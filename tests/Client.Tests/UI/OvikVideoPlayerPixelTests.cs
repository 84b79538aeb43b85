/*
 * Plays a generated clip through OvikVideoPlayer and checks the colours that reach the screen. The
 * constructor points the streaming folder at a temporary directory and has ffmpeg write the clip
 * there; Dispose puts the global state back before deleting the directory. The test starts the
 * clip by its bare name, waits for the prepared callback, then advances simulated time in tenths
 * of a second. Because decoding runs in real time on another thread, zero-length frames let it
 * catch up without moving the clip on.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Tests.Pipeline;
using Client.UI;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Xunit;

namespace Client.Tests.UI;

/// <summary>
/// A video panel on an overlay canvas drawn through the UI pass, playing a clip made with ffmpeg here (one second
/// each of red, green and blue at 10 pictures a second), read back from the window as it plays.
/// </summary>
[Collection("PipelineGL")]
public class OvikVideoPlayerPixelTests : UIPixelTestBase
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ovik-video-panel").FullName;
    /// <summary>
    /// Remembers the global path before the constructor replaces it, so that Dispose can restore it
    /// for other tests.
    /// </summary>
    private readonly string _streaming = Folders.StreamingAssetsPath;

    public OvikVideoPlayerPixelTests(PipelineGLFixture fixture) : base(fixture)
    {
        Folders.StreamingAssetsPath = _folder;
        AudioSystem.UseOutput(new NullAudioOutput());
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The arguments go in one by one through ArgumentList, so the brackets and any spaces in
        // the folder's path need no quoting.
        foreach (string a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1", "-f", "lavfi", "-i", "color=c=lime:s=32x16:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=blue:s=32x16:r=10:d=1", "-filter_complex", "[0][1][2]concat=n=3:v=1:a=0[v]", "-map", "[v]",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(_folder, "colours.mp4") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error stream is drained before waiting; the other way round, ffmpeg could block on a
        // full pipe and never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
    }

    public override void Dispose()
    {
        AudioSystem.Reset();
        Folders.StreamingAssetsPath = _streaming;
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_panel_shows_each_seconds_colour_as_the_clip_plays()
    {
        var canvas = MakeCanvas();
        var image = MakeElement<RawImage>("video", canvas.Transform, new Vector2(32, 32), new Vector2(40, 20));
        image.SceneObject.AddComponent<AudioSource>();
        var player = image.SceneObject.AddComponent<VideoPlayer>();
        var panel = image.SceneObject.AddComponent<OvikVideoPlayer>();
        var prepared = new List<(float, float)>();
        // Gives the new components a frame of no length before Play2 is called.
        FrameLoop.RunFrame(0);
        panel.Play2("colours.mp4", false, (rate, count) => prepared.Add((rate, count)));

        var clock = Stopwatch.StartNew();
        while (prepared.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) Frame(0);
        // Ten pictures a second over three one-second parts make 30 pictures.
        Assert.Equal([(10f, 30f)], prepared);
        var seen = new List<Color32>();
        for (int tenth = 1; tenth <= 25; tenth++)
        {
            Frame(0.1);
            // The decoder runs ahead on its own thread; give it the moment it needs to have the due picture there.
            while (player.Frame < tenth && player.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(30)) Frame(0);
            // Samples fall at tenths 5, 15 and 25, the middle of each colour's second, well away
            // from the changes where being one picture off would give the wrong colour.
            if (tenth % 10 == 5) seen.Add(Pixel(Draw(), 32, 32));
        }
        AssertNear(Color.Red, seen[0], "half a second in");
        AssertNear(new Color(0, 1, 0, 1), seen[1], "one and a half seconds in");
        AssertNear(Color.Blue, seen[2], "two and a half seconds in");
        Assert.Same(panel.renderTexture, image.Texture);
    }

    private void Frame(double dt)
    {
        // A frame of no length is a wait, so the pause hands the decoding thread some real time
        // instead of spinning.
        if (dt == 0) Thread.Sleep(1);
        Clock += dt;
        FrameLoop.RunFrame(dt);
    }
}
