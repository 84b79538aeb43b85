using Engine;

namespace Client.Files;

/// <summary>
/// The one folder scripts may change. A path is judged by where it really leads: every symbolic link on it is
/// followed (as the system would when the file is opened), ".." steps are taken after the link before them,
/// and only then is the result compared with the persistent folder, itself resolved the same way. So neither
/// "a/../../x" nor a link planted inside the folder can carry a write elsewhere, and the package folder, whose
/// scripts run unchecked, is never written.
/// </summary>
internal static class PersistentFolder
{
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The path that <paramref name="path"/> leads to once every link on it is followed; a relative path is taken
    /// from the persistent folder. Parts that do not exist yet are kept as written.
    /// </summary>
    public static string ResolveLinks(string path)
    {
        string start = Path.IsPathRooted(path) ? path : Path.Combine(Folders.PersistentDataPath, path);
        // A patch checks thousands of files in a few folders: a folder resolved a moment ago is taken as it was.
        string? dir = Path.GetDirectoryName(start);
        string name = Path.GetFileName(start);
        if (dir != null && name is not ("" or "." or "..") && !HasDotParts(dir))
        {
            string next = Path.Combine(ResolveFolder(dir), name);
            if (LinkTarget(next) == null) return next;
        }
        return Walk(start, path);
    }

    private static readonly Dictionary<string, (string Real, long At)> s_folders = new(StringComparer.Ordinal);
    private static readonly long s_folderTicks = System.Diagnostics.Stopwatch.Frequency / 2;

    private static string ResolveFolder(string dir)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (s_folders)
        {
            if (s_folders.TryGetValue(dir, out var hit) && now - hit.At < s_folderTicks && (hit.Real == dir) == (LinkTarget(dir) == null))
                return hit.Real;
        }
        string real = Walk(dir, dir);
        lock (s_folders)
        {
            if (s_folders.Count > 1024) s_folders.Clear();
            s_folders[dir] = (real, now);
        }
        return real;
    }

    private static bool HasDotParts(string path)
    {
        foreach (string part in Split(path))
            if (part is "." or "..") return true;
        return false;
    }

    private static string Walk(string start, string path)
    {
        string root = Path.GetPathRoot(start) ?? "/";
        var pending = new Stack<string>(Split(start[root.Length..]).Reverse());
        string current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = LinkTarget(next);
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException($"Too many levels of symbolic links in '{path}'.");
            // The link's own text is read from the folder that holds it, like the system does.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "/";
                target = target[current.Length..];
            }
            foreach (string p in Split(target).Reverse()) pending.Push(p);
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/> leads into the persistent folder (the folder itself included).</summary>
    public static bool Contains(string path) => RelativePath(path) != null;

    /// <summary>
    /// Where <paramref name="path"/> leads below the persistent folder, links followed ("" for the folder itself), or
    /// null when it leads elsewhere.
    /// </summary>
    public static string? RelativePath(string path)
    {
        string real = ResolveLinks(path);
        string folder = ResolveFolder(Folders.PersistentDataPath);
        if (string.Equals(real, folder, StringComparison.Ordinal)) return "";
        string prefix = folder.Length > 1 ? folder + "/" : folder;
        return real.StartsWith(prefix, StringComparison.Ordinal) ? real[prefix.Length..] : null;
    }

    /// <summary>The resolved path when it leads into the persistent folder; otherwise throws with a message naming the path.</summary>
    public static string RequireWritable(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("The path is empty.", nameof(path));
        if (!Contains(path))
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: it lies outside the persistent folder.");
        return ResolveLinks(path);
    }

    private static string[] Split(string path) => path.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
