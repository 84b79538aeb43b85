using System.IO.Compression;

namespace Engine.Platform.Android;

/// <summary>
/// The folders the game may change: the persistent folder and the package (streaming-assets) folder.
/// Paths that scripts hand to write, copy, move, delete or unpack operations must lie inside one of them,
/// and archive entries must stay inside the folder they are unpacked into, whatever ".." or absolute
/// names they carry.
/// </summary>
public static class AndroidSandbox
{
    /// <summary>The absolute form of <paramref name="path"/> with '/' separators and no trailing separator.</summary>
    public static string Normalize(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> itself or lies below it.</summary>
    public static bool IsInside(string path, string folder)
    {
        string p = Normalize(path);
        string f = Normalize(folder);
        if (f == "/") return true;
        return string.Equals(p, f, StringComparison.Ordinal) || p.StartsWith(f + "/", StringComparison.Ordinal);
    }

    public static bool IsInsideAppFolders(string path) =>
        IsInside(path, Folders.PersistentDataPath) || IsInside(path, Folders.StreamingAssetsPath);

    /// <summary>Throws when <paramref name="path"/> lies outside the game's folders; the message names the path.</summary>
    public static void RequireInsideAppFolders(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("The path is empty.", nameof(path));
        if (!IsInsideAppFolders(path))
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: it lies outside the game's folders.");
    }

    /// <summary>The full destination of an archive entry unpacked into <paramref name="targetFolder"/>.</summary>
    public static string EntryDestination(string targetFolder, string entryName) =>
        Path.GetFullPath(Path.Combine(Normalize(targetFolder), entryName.Replace('\\', '/')));

    /// <summary>The first entry (folders included) that would land outside <paramref name="targetFolder"/>, or null.</summary>
    public static string? FindEscapingEntry(ZipArchive archive, string targetFolder)
    {
        foreach (var entry in archive.Entries)
        {
            if (!IsInside(EntryDestination(targetFolder, entry.FullName), targetFolder)) return entry.FullName;
        }
        return null;
    }

    /// <summary>
    /// Unpacks the whole archive into <paramref name="targetFolder"/>, replacing files of the same name. Every
    /// entry is checked first: when one would land outside the folder, nothing is written and the call throws.
    /// </summary>
    public static void ExtractZip(string zipPath, string targetFolder)
    {
        using var archive = ZipFile.OpenRead(zipPath);
        string? bad = FindEscapingEntry(archive, targetFolder);
        if (bad != null) throw new InvalidDataException($"The archive entry '{bad}' lies outside the target folder.");
        Directory.CreateDirectory(targetFolder);
        foreach (var entry in archive.Entries)
        {
            string dest = EntryDestination(targetFolder, entry.FullName);
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(dest);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            entry.ExtractToFile(dest, overwrite: true);
        }
    }
}
