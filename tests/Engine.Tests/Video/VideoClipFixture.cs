using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>
/// Clips made with ffmpeg once for the test run, in a package folder of their own: "colours.mp4" is one second each
/// of red, green and blue at 10 pictures a second (32x16) with a tone; "broken.mp4" is not a video at all.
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
        File.WriteAllBytes(Path.Combine(Streaming, "broken.mp4"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
    }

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
