using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>
/// Clips made with ffmpeg once for the test run, in a package folder of their own: "colours.mp4" is one second each
/// of red, green and blue at 10 pictures a second (32x16) with a tone; "broken.mp4" is not a video at all,
/// "empty.mp4" has no bytes and "cut.mp4" is the first half of "colours.mp4";
/// "coded-*.mp4" are one second of red over green (32x16), coded losslessly in each colour coding the player
/// meets (<see cref="Codings"/>), tagged with it; "hevc.mp4" is a second of red then one of green in HEVC.
/// </summary>
public sealed class VideoClipFixture : IDisposable
{
    public VideoClipFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "ovik-video-tests-" + Guid.NewGuid().ToString("N"));
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        Outside = Path.Combine(Root, "outside");
        foreach (string d in new[] { Streaming, Persistent, Outside }) Directory.CreateDirectory(d);
        Ffmpeg(["-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1", "-f", "lavfi", "-i", "color=c=lime:s=32x16:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=blue:s=32x16:r=10:d=1", "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
            "-filter_complex", "[0][1][2]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-map", "3:a",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path.Combine(Streaming, "colours.mp4")]);
        File.Copy(Path.Combine(Streaming, "colours.mp4"), Path.Combine(Outside, "colours.mp4"));
        foreach (var (name, pixels, matrix, range, tag) in Codings)
            Ffmpeg(["-f", "lavfi", "-i", "color=c=red:s=32x8:r=10:d=1", "-f", "lavfi", "-i", "color=c=lime:s=32x8:r=10:d=1",
                "-filter_complex", $"[0][1]vstack,scale=out_color_matrix={matrix}:out_range={range},format={pixels}[v]", "-map", "[v]",
                "-c:v", "libx264", "-qp", "0", "-colorspace", tag, "-color_primaries", tag == "bt709" ? "bt709" : "smpte170m",
                "-color_trc", tag == "bt709" ? "bt709" : "smpte170m", "-color_range", range == "full" ? "pc" : "tv", Path.Combine(Streaming, name)]);
        Ffmpeg(["-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1", "-f", "lavfi", "-i", "color=c=lime:s=32x16:r=10:d=1",
            "-filter_complex", "[0][1]concat=n=2[v]", "-map", "[v]", "-c:v", "libx265", "-pix_fmt", "yuv420p",
            "-x265-params", "log-level=error", Path.Combine(Streaming, "hevc.mp4")]);
        File.WriteAllBytes(Path.Combine(Streaming, "broken.mp4"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
        File.WriteAllBytes(Path.Combine(Streaming, "empty.mp4"), []);
        var whole = File.ReadAllBytes(Path.Combine(Streaming, "colours.mp4"));
        File.WriteAllBytes(Path.Combine(Streaming, "cut.mp4"), whole[..(whole.Length / 2)]);
    }

    /// <summary>Clip, ffmpeg pixel format, matrix and range the colours were coded with, and the stream's colour tag.</summary>
    public static readonly (string Name, string Pixels, string Matrix, string Range, string Tag)[] Codings =
    [
        ("coded-bt601.mp4", "yuv420p", "bt601", "tv", "smpte170m"),
        ("coded-bt709.mp4", "yuv420p", "bt709", "tv", "bt709"),
        ("coded-bt709-full.mp4", "yuv420p", "bt709", "full", "bt709"),
        ("coded-yuv444.mp4", "yuv444p", "bt601", "tv", "smpte170m"),
    ];

    public string Root { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public string Outside { get; }

    /// <summary>Points the engine's folders at this fixture's package and persistent folders.</summary>
    public void UseFolders()
    {
        Folders.StreamingAssetsPath = Streaming;
        Folders.PersistentDataPath = Persistent;
    }

    public static void Ffmpeg(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
