using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Engine.Video;

namespace Bench;

/// <summary>
/// Decoding a 1280x720 H.264 clip (10 s at 30 pictures a second, made with ffmpeg here) into a GL render texture
/// through the engine's video player, as fast as pictures come (each frame advances the clock by one picture and
/// shows it), against what a user would otherwise run: <c>ffmpeg -f null</c> decoding the same clip. Medians of
/// alternating runs; prints both rates and their ratio. Needs a display (run under xvfb-run -a) and ffmpeg.
/// </summary>
public sealed class VideoDecodeBenchmark : IBenchmark
{
    private const int Width = 1280, Height = 720, Rate = 30, Seconds = 10, Rounds = 5;

    public string Name => "video_decode";

    public IEnumerable<Figure> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("video_decode: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        if (!FFmpegDecoder.ToolsAvailable)
        {
            Console.Error.WriteLine("video_decode: needs ffmpeg and ffprobe (scripts/setup installs them)");
            yield break;
        }
        string folder = Directory.CreateTempSubdirectory("ovik-video-bench").FullName;
        string streaming = Folders.StreamingAssetsPath;
        var ours = new List<double>();
        var theirs = new List<double>();
        Window.Open(Width, Height, "video benchmark", hidden: true);
        try
        {
            string clip = Path.Combine(folder, "clip720.mp4");
            Ffmpeg(["-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}:duration={Seconds}",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", clip]);
            Folders.StreamingAssetsPath = folder;
            for (int round = 0; round < Rounds; round++)
            {
                theirs.Add(Rate * Seconds / Timed(() => Ffmpeg(["-i", clip, "-map", "0:v:0", "-an", "-f", "null", "-"])));
                ours.Add(OurRate("clip720.mp4"));
            }
        }
        finally
        {
            Folders.StreamingAssetsPath = streaming;
            FrameLoop.ResetAll();
            Window.Close();
            Directory.Delete(folder, recursive: true);
        }
        double oursFps = Benchmarks.Median(ours), theirsFps = Benchmarks.Median(theirs);
        yield return new Figure("video_decode_to_texture_720p", oursFps, "frames/s");
        yield return new Figure("ffmpeg_null_decode_720p", theirsFps, "frames/s");
        yield return new Figure("video_decode_ratio", oursFps / theirsFps, "x (goal >= 0.8)");
    }

    // Pictures per second from the prepared event to the end event, all of them shown in the target and the GPU finished.
    private static double OurRate(string url)
    {
        FrameLoop.ResetAll();
        double clock = 0;
        Time.UseClock(() => clock);
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        var target = new RenderTexture(Width, Height, 0);
        player.TargetTexture = target;
        player.Url = url;
        bool ended = false;
        string? error = null;
        player.LoopPointReached += _ => ended = true;
        Stopwatch? watch = null;
        // From the probe's answer on: the decoding, not the probe, is what is compared.
        player.PrepareCompleted += _ => watch = Stopwatch.StartNew();
        player.ErrorReceived += (_, m) => error = m;
        player.Play();
        var limit = Stopwatch.StartNew();
        long shown = 0;
        while (!ended && error == null && limit.Elapsed < TimeSpan.FromMinutes(2))
        {
            // A frame moves the clock only when the next picture is there, so none is skipped.
            if (player.IsPlaying && player.QueuedPictures == 0)
            {
                // Waits without holding a core: ffmpeg's decoding threads need every one the machine has.
                Thread.Yield();
                continue;
            }
            double dt = player.IsPlaying && player.Frame >= 0 ? 1.0 / Rate : 0;
            clock += dt;
            long before = player.Frame;
            FrameLoop.RunFrame(dt);
            if (player.Frame != before) shown++;
        }
        Graphics.Finish();
        double seconds = watch?.Elapsed.TotalSeconds ?? double.NaN;
        if (error != null) throw new InvalidOperationException("video_decode: " + error);
        if (shown < Rate * Seconds) throw new InvalidOperationException($"video_decode: only {shown} pictures were shown");
        EngineObject.DestroyImmediate(player.SceneObject);
        EngineObject.DestroyImmediate(target);
        return shown / seconds;
    }

    private static double Timed(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static void Ffmpeg(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }
}
