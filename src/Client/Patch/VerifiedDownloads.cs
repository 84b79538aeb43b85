using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Client.Patch;

/// <summary>
/// The record of downloaded files whose digest was checked when they were committed, kept in
/// "qelpatcher/verified.txt" under the persistent folder (one "path|md5|size" line per file, the path relative
/// to the persistent folder). Code read from the persistent folder runs only when it is listed here and its
/// digest still matches what is on disk, so a file changed or planted outside the patcher is never run.
/// </summary>
public static class VerifiedDownloads
{
    public const string RecordFile = "qelpatcher/verified.txt";

    private static string RecordPath => Path.Combine(Folders.PersistentDataPath, RecordFile);

    /// <summary>Records <paramref name="fullPath"/> as a checked download with the given digest and size, replacing an older line.</summary>
    public static void Record(string fullPath, string md5, long size)
    {
        if (string.IsNullOrEmpty(md5)) throw new ArgumentException("a verified download needs its digest", nameof(md5));
        string? key = KeyOf(fullPath);
        if (key == null) throw new ArgumentException($"\"{fullPath}\" is outside the persistent folder", nameof(fullPath));
        var lines = ReadLines().Where(l => l.Key != key).Select(l => $"{l.Key}|{l.Md5}|{l.Size.ToString(CultureInfo.InvariantCulture)}").ToList();
        lines.Add($"{key}|{md5.ToLowerInvariant()}|{size.ToString(CultureInfo.InvariantCulture)}");
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        string tmp = RecordPath + ".tmp";
        File.WriteAllLines(tmp, lines);
        File.Move(tmp, RecordPath, overwrite: true);
    }

    /// <summary>Drops the line of <paramref name="fullPath"/> (a file deleted or found damaged).</summary>
    public static void Forget(string fullPath)
    {
        string? key = KeyOf(fullPath);
        if (key == null || !File.Exists(RecordPath)) return;
        var kept = ReadLines().Where(l => l.Key != key).Select(l => $"{l.Key}|{l.Md5}|{l.Size.ToString(CultureInfo.InvariantCulture)}").ToList();
        File.WriteAllLines(RecordPath, kept);
    }

    /// <summary>True when the file is recorded and its size and MD5 on disk match the record; otherwise the reason.</summary>
    public static bool IsVerified(string fullPath, out string reason)
    {
        string? key = KeyOf(fullPath);
        if (key == null) { reason = "outside the persistent folder"; return false; }
        var entry = ReadLines().LastOrDefault(l => l.Key == key);
        if (entry.Key == null) { reason = "not recorded as a verified download"; return false; }
        var info = new FileInfo(Path.Combine(Folders.PersistentDataPath, key));
        if (!info.Exists) { reason = "file is missing"; return false; }
        if (info.Length != entry.Size) { reason = $"size {info.Length} differs from the recorded {entry.Size}"; return false; }
        string actual;
        using (var stream = info.OpenRead()) actual = Convert.ToHexStringLower(MD5.HashData(stream));
        if (actual != entry.Md5) { reason = $"md5 {actual} differs from the recorded {entry.Md5}"; return false; }
        reason = "";
        return true;
    }

    private static string? KeyOf(string fullPath)
    {
        string root = Path.GetFullPath(Folders.PersistentDataPath).TrimEnd('/') + "/";
        string full = Path.GetFullPath(fullPath);
        return full.StartsWith(root, StringComparison.Ordinal) ? full.Substring(root.Length) : null;
    }

    private static IEnumerable<(string Key, string Md5, long Size)> ReadLines()
    {
        if (!File.Exists(RecordPath)) yield break;
        foreach (var line in File.ReadAllLines(RecordPath))
        {
            var parts = line.Split('|');
            if (parts.Length != 3 || !long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long size)) continue;
            yield return (parts[0], parts[1], size);
        }
    }
}
