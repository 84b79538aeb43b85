using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Files;
using Engine;

namespace Client.Patch;

/// <summary>
/// The record of downloaded files whose digest was checked when they were committed, kept in
/// "qelpatcher/verified.txt" under the persistent folder: one "path|md5|size|mac" line per file, the path
/// relative to the persistent folder, the mac an HMAC-SHA-256 of "path|md5|size" under a key made once per
/// install and kept in the stored preferences (outside the persistent folder, out of scripts' reach). Code read
/// from the persistent folder runs only when its line is here, verifies under the key, and its digest still
/// matches what is on disk: writing lines into the file, or changing a file, never makes anything run.
/// The lines live in memory and are written out by <see cref="Flush"/>: new lines are appended (a later line
/// for a path replaces an earlier one), and the file is written anew when a line is dropped or too many lines
/// are out of date. It is read again whenever it changed on disk.
/// </summary>
public static class VerifiedDownloads
{
    public const string RecordFile = "qelpatcher/verified.txt";

    /// <summary>The stored preference that holds the record's key; scripts can neither read nor write it.</summary>
    public const string KeyPreference = "qelpatcher.trust_key";

    private static readonly Dictionary<string, (string Md5, long Size)> s_entries = new(StringComparer.Ordinal);
    private static readonly StringBuilder s_toAppend = new();
    private static (string Path, DateTime Written, long Length)? s_loadedStamp;
    private static bool s_dirty;
    private static bool s_rewrite;
    private static int s_linesOnDisk;
    private static byte[]? s_key;
    private static string? s_keyFrom;

    private static string RecordPath => Path.Combine(Folders.PersistentDataPath, RecordFile);

    /// <summary>Whether lines were recorded or dropped since the file was last written.</summary>
    public static bool HasUnsavedChanges => s_dirty;

    /// <summary>Records <paramref name="fullPath"/> as a checked download with the given digest and size and writes the file.</summary>
    public static void Record(string fullPath, string md5, long size)
    {
        Record(fullPath, md5, size, deferFlush: false);
    }

    /// <summary>Records a checked download; with <paramref name="deferFlush"/> the file is written by a later <see cref="Flush"/>.</summary>
    public static void Record(string fullPath, string md5, long size, bool deferFlush)
    {
        if (string.IsNullOrEmpty(md5)) throw new ArgumentException("a verified download needs its digest", nameof(md5));
        string? key = KeyOf(fullPath);
        if (key == null) throw new ArgumentException($"\"{fullPath}\" is outside the persistent folder", nameof(fullPath));
        if (key.Contains('|') || key.Any(char.IsControl)) throw new ArgumentException($"\"{fullPath}\" cannot be recorded", nameof(fullPath));
        Load();
        var entry = (md5.ToLowerInvariant(), size);
        if (s_entries.TryGetValue(key, out var old) && old == entry) return;
        s_entries[key] = entry;
        s_toAppend.Append(Line(key, entry.Item1, size)).Append('\n');
        s_dirty = true;
        if (!deferFlush) Flush();
    }

    /// <summary>Drops the line of <paramref name="fullPath"/> (a file deleted or found damaged) and writes the file.</summary>
    public static void Forget(string fullPath)
    {
        string? key = KeyOf(fullPath);
        if (key == null) return;
        Load();
        if (!s_entries.Remove(key)) return;
        s_dirty = true;
        s_rewrite = true;
        Flush();
    }

    /// <summary>
    /// Writes out what changed: the new lines appended, or, after a line was dropped (or when most lines on disk are
    /// out of date), the whole record as a new file moved over the old one.
    /// </summary>
    public static void Flush()
    {
        if (!s_dirty) return;
        string path = PersistentFolder.RequireWritable(RecordPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int appended = s_toAppend.Length == 0 ? 0 : s_toAppend.ToString().Count(c => c == '\n');
        if (s_rewrite || !File.Exists(path) || s_linesOnDisk + appended > 2 * s_entries.Count + 64)
        {
            var text = new StringBuilder();
            foreach (var (key, (md5, size)) in s_entries) text.Append(Line(key, md5, size)).Append('\n');
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text.ToString(), new UTF8Encoding(false));
            File.Move(tmp, path, overwrite: true);
            s_linesOnDisk = s_entries.Count;
        }
        else
        {
            File.AppendAllText(path, s_toAppend.ToString(), new UTF8Encoding(false));
            s_linesOnDisk += appended;
        }
        s_toAppend.Clear();
        s_dirty = false;
        s_rewrite = false;
        s_loadedStamp = Stamp(RecordPath);
    }

    private static string Line(string key, string md5, long size)
    {
        string body = key + "|" + md5 + "|" + size.ToString(CultureInfo.InvariantCulture);
        return body + "|" + Mac(body);
    }

    /// <summary>True when the file is recorded and its size and MD5 on disk match the record; otherwise the reason.</summary>
    public static bool IsVerified(string fullPath, out string reason) => Check(fullPath, keep: false, out _, out reason);

    /// <summary>
    /// The bytes of a recorded file when they match the record, else null and the reason. Code is run from these
    /// bytes, never from a second read: the file could be changed between a check and a read.
    /// </summary>
    internal static byte[]? ReadVerified(string fullPath, out string reason) =>
        Check(fullPath, keep: true, out byte[]? bytes, out reason) ? bytes : null;

    /// <summary>Called with the path after a file passed its check (tests change the file there).</summary>
    internal static Action<string>? AfterCheckForTests { get; set; }

    private static bool Check(string fullPath, bool keep, out byte[]? bytes, out string reason)
    {
        bytes = null;
        string? key = KeyOf(fullPath);
        if (key == null) { reason = "outside the persistent folder"; return false; }
        Load();
        if (!s_entries.TryGetValue(key, out var entry)) { reason = "not recorded as a verified download"; return false; }
        var info = new FileInfo(PersistentFolder.ResolveLinks(fullPath));
        if (!info.Exists) { reason = "file is missing"; return false; }
        if (info.Length != entry.Size) { reason = $"size {info.Length} differs from the recorded {entry.Size}"; return false; }
        string actual;
        if (keep)
        {
            bytes = File.ReadAllBytes(info.FullName);
            if (bytes.LongLength != entry.Size) { reason = $"size {bytes.LongLength} differs from the recorded {entry.Size}"; bytes = null; return false; }
            actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        else
        {
            using var stream = info.OpenRead();
            actual = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        if (actual != entry.Md5) { reason = $"md5 {actual} differs from the recorded {entry.Md5}"; bytes = null; return false; }
        reason = "";
        AfterCheckForTests?.Invoke(fullPath);
        return true;
    }

    /// <summary>Forgets what was read and the key (tests point the folders elsewhere).</summary>
    internal static void ResetForTests()
    {
        s_entries.Clear();
        s_toAppend.Clear();
        s_loadedStamp = null;
        s_dirty = false;
        s_rewrite = false;
        s_linesOnDisk = 0;
        s_key = null;
        s_keyFrom = null;
    }

    // The path below the persistent folder that the file really is, links followed; null when it is not inside.
    private static string? KeyOf(string fullPath)
    {
        string? key = PersistentFolder.RelativePath(fullPath);
        return string.IsNullOrEmpty(key) ? null : key;
    }

    private static (string, DateTime, long)? Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (path, info.LastWriteTimeUtc, info.Length) : (path, DateTime.MinValue, -1);
    }

    // Reads the file again when it is not the one last read or written; lines that do not verify are left out.
    private static void Load()
    {
        // Changes not yet written are newer than the file: it is read again only once they are out.
        if (s_dirty && s_loadedStamp?.Path == RecordPath && s_keyFrom == Folders.PreferencesFile) return;
        var stamp = Stamp(RecordPath);
        if (s_loadedStamp == stamp && s_keyFrom == Folders.PreferencesFile) return;
        if (s_dirty && s_loadedStamp?.Path == RecordPath) return;
        s_entries.Clear();
        s_toAppend.Clear();
        s_dirty = false;
        s_rewrite = false;
        s_linesOnDisk = 0;
        s_loadedStamp = stamp;
        if (!File.Exists(RecordPath)) return;
        Key();
        int rejected = 0;
        string? firstRejected = null;
        foreach (string raw in File.ReadAllLines(RecordPath))
        {
            if (raw.Length == 0) continue;
            s_linesOnDisk++;
            int last = raw.LastIndexOf('|');
            string body = last < 0 ? raw : raw[..last];
            string[] parts = body.Split('|');
            bool good = last >= 0 && parts.Length == 3
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && MacMatches(body, raw[(last + 1)..]);
            if (!good)
            {
                rejected++;
                firstRejected ??= parts[0];
                continue;
            }
            s_entries[parts[0]] = (parts[1], long.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture));
        }
        // The next write drops them.
        if (rejected > 0) s_rewrite = true;
        if (rejected > 0)
            Log.Warning("[VerifiedDownloads] " + rejected.ToString(CultureInfo.InvariantCulture) + " lines of " + RecordFile
                + " do not verify and are ignored (first: " + Shorten(firstRejected!) + ")");
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    private static string Mac(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes(body)));

    private static bool MacMatches(string body, string macHex)
    {
        if (macHex.Length != 64) return false;
        byte[] given;
        try { given = Convert.FromHexString(macHex); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes(body)));
    }

    // Made on first use and stored at once, so records written now still verify after a crash.
    private static byte[] Key()
    {
        if (s_key != null && s_keyFrom == Folders.PreferencesFile) return s_key;
        s_keyFrom = Folders.PreferencesFile;
        byte[]? key = null;
        try { key = Convert.FromBase64String(Preferences.GetString(KeyPreference, "")); }
        catch (FormatException) { }
        if (key == null || key.Length != 32)
        {
            key = RandomNumberGenerator.GetBytes(32);
            Preferences.SetString(KeyPreference, Convert.ToBase64String(key));
            Preferences.Save();
        }
        s_key = key;
        return key;
    }
}
