using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// A video source the player accepts, as the decoder is to open it. Only two kinds pass: an http or https URL, and a
/// local file that, once every link on its path is followed, lies inside the package, persistent or temporary-cache
/// folder. A relative path is taken from the package folder. Anything else (another scheme, a file elsewhere, a
/// missing file) is refused with a message for the error event.
/// </summary>
public sealed record VideoSourceLocation(string Input, string Protocols, bool IsRemote)
{
    internal const string FileProtocols = "file";
    internal const string NetworkProtocols = "http,https,tcp,tls";

    /// <summary>The folders local videos may come from, in the form they are compared in.</summary>
    public static IEnumerable<string> AllowedFolders =>
        [Folders.StreamingAssetsPath, Folders.PersistentDataPath, Folders.TemporaryCachePath];

    /// <summary>The location of <paramref name="url"/>; throws <see cref="VideoDecodeException"/> saying why it is refused.</summary>
    public static VideoSourceLocation Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new VideoDecodeException("no video URL is set");
        if (url.IndexOfAny(['\0', '\n', '\r']) >= 0) throw new VideoDecodeException("the video URL holds control characters");
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !IsDrivePath(url))
        {
            if (uri.Scheme is "http" or "https")
            {
                if (string.IsNullOrEmpty(uri.Host)) throw new VideoDecodeException($"the video URL \"{url}\" names no host");
                return new VideoSourceLocation(uri.AbsoluteUri, NetworkProtocols, IsRemote: true);
            }
            if (uri.Scheme != "file") throw new VideoDecodeException($"the video URL \"{url}\" is neither a local file nor http(s)");
            if (!string.IsNullOrEmpty(uri.Host) && uri.Host != "localhost") throw new VideoDecodeException($"the video URL \"{url}\" names another machine");
            url = uri.LocalPath;
        }
        string full = Path.GetFullPath(Path.IsPathRooted(url) ? url : Path.Combine(Folders.StreamingAssetsPath, url));
        if (!File.Exists(full)) throw new VideoDecodeException($"the video file \"{url}\" does not exist");
        string real = RealPath(full);
        foreach (string folder in AllowedFolders)
        {
            string root = Directory.Exists(folder) ? RealPath(folder) : folder;
            if (IsInside(real, root))
                // The protocol prefix keeps the decoder from reading the name as another protocol ("concat:", "pipe:").
                return new VideoSourceLocation("file:" + real, FileProtocols, IsRemote: false);
        }
        throw new VideoDecodeException($"the video file \"{url}\" lies outside the application's folders");
    }

    private static bool IsDrivePath(string s) => s.Length >= 3 && char.IsAsciiLetter(s[0]) && s[1] == ':' && s[2] is '/' or '\\';

    private static bool IsInside(string path, string folder)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string f = folder.Replace('\\', '/').TrimEnd('/');
        string p = path.Replace('\\', '/');
        return f.Length > 0 && p.Length > f.Length + 1 && p.StartsWith(f, cmp) && p[f.Length] == '/';
    }

    /// <summary>The path with every link on it followed, as the system opens it.</summary>
    private static string RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        nint resolved = realpath(path, 0);
        if (resolved == 0) throw new VideoDecodeException($"the video file \"{path}\" cannot be resolved");
        try { return Marshal.PtrToStringUTF8(resolved)!; }
        finally { free(resolved); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc")]
    private static extern void free(nint pointer);
}
