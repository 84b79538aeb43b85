using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Platform.Android;

namespace Client.Files;

/// <summary>
/// File operations on paths relative to the persistent folder (an absolute path stays as it is), clearing the
/// local cache and unpacking zip archives over several frames.
/// </summary>
public class OvikIO_Mobile : OvikIO_Base
{
    /// <summary>Which unzip form is starting: set just before the routine's first step, which runs within the call.</summary>
    public static bool unZipFullPath;

    private static readonly UTF8Encoding s_utf8 = new(false);

    private static string persistent => Folders.PersistentDataPath;

    public static string PathRela2Full(string filePath) => toFullPath(filePath);

    /// <summary>The part of a path below the persistent folder; a path outside it unchanged.</summary>
    public static string PathFull2Rela(string filePath)
    {
        if (filePath == null) return filePath!;
        string root = persistent;
        if (!filePath.StartsWith(root, StringComparison.Ordinal)) return filePath;
        if (filePath.Length == root.Length) return "";
        char next = filePath[root.Length];
        // A sibling such as "<persistent>2/x" only shares the prefix: it is outside.
        if (next != '/' && next != '\\') return filePath;
        return filePath[(root.Length + 1)..];
    }

    public static string? WriteBytesToFile(string filePath, byte[] data)
    {
        try
        {
            string full = writablePath(filePath);
            File.WriteAllBytes(full, data);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    public static string? WriteTextToFile(string filePath, string data)
    {
        try
        {
            string full = writablePath(filePath);
            File.WriteAllText(full, data ?? "", s_utf8);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    public static byte[]? ReadBytesFromFile(string filePath)
    {
        try
        {
            return File.ReadAllBytes(toFullPath(filePath));
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return null;
        }
    }

    public static string? ReadTextFromFile(string filePath)
    {
        try
        {
            string full = toFullPath(filePath);
            if (!File.Exists(full)) return null;
            return File.ReadAllText(full, s_utf8);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return null;
        }
    }

    public static string? CreateDirectory(string dirpath)
    {
        try
        {
            Directory.CreateDirectory(writablePath(dirpath));
            return null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return ex.Message;
        }
    }

    public static bool DirectoryExists(string path)
    {
        try { return Directory.Exists(toFullPath(path)); }
        catch { return false; }
    }

    public static bool FileExists(string path)
    {
        try { return File.Exists(toFullPath(path)); }
        catch { return false; }
    }

    public static new string? FileDelete(string path)
    {
        try
        {
            string full = writablePath(path);
            if (File.Exists(full)) File.Delete(full);
            return null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return ex.Message;
        }
    }

    public static string? RemoveAllFileInDir(string path)
    {
        string full;
        try
        {
            full = writablePath(path);
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
        if (!Directory.Exists(full)) return "no Dir";
        string? deleted = DeleteDirectory(path, true);
        if (deleted != null) return deleted;
        return CreateDirectory(path);
    }

    public static string? DeleteDirectory(string path, bool recursive)
    {
        try
        {
            Directory.Delete(writablePath(path), recursive);
            return null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return ex.Message;
        }
    }

    public static void ReadAllBytesAsync(int timeOut, string fullPath, Action<byte[]?, string?> callback) =>
        TimeOutReadAllBytes(timeOut, fullPath, callback);

    public static void ReadAllTextAsync(int timeOut, string fullPath, Action<string?, string?> callback) =>
        TimeOutReadAllText(timeOut, fullPath, callback);

    /// <summary>Deletes the whole persistent folder; calls <paramref name="cb"/> with whether it worked, then quits when asked.</summary>
    public static void ClearCache(bool restart, Action<bool>? cb)
    {
        string? failed = DeleteDirectory(".", true);
        if (failed != null) Log.Error("ClearCache DeleteDirectory failed: " + failed);
        // Later writes expect the folder itself to be there.
        try { Directory.CreateDirectory(persistent); }
        catch (Exception ex) { Log.Info(ex.Message); }
        cb?.Invoke(failed == null);
        if (restart) Application.Quit();
    }

    public static void UnZip(Behaviour mb, string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb)
    {
        unZipFullPath = false;
        mb.StartRoutine(doUnZip(zipFilePath, toDir, frameTime, cb));
    }

    public static void UnZipFullPath(Behaviour mb, string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb)
    {
        unZipFullPath = true;
        mb.StartRoutine(doUnZip(zipFilePath, toDir, frameTime, cb));
    }

    private static IEnumerator doUnZip(string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb)
    {
        ZipArchive? archive = null;
        string target;
        double total = 0;
        try
        {
            // Both forms compare against the normalised folder, so "a/./b/../c" still unpacks into c.
            if (!unZipFullPath) toDir = Path.GetFullPath(toDir);
            target = AndroidSandbox.Normalize(toDir) + "/";
            AndroidSandbox.RequireInsideAppFolders(target);
            archive = ZipFile.OpenRead(zipFilePath);
            string? escaping = AndroidSandbox.FindEscapingEntry(archive, target);
            if (escaping != null) throw new InvalidDataException($"The archive entry '{escaping}' lies outside the target folder.");
            if (!Directory.Exists(target)) Directory.CreateDirectory(target);
            foreach (var entry in archive.Entries) total += entry.CompressedLength;
        }
        catch (Exception ex)
        {
            archive?.Dispose();
            cb(false, "Exception:" + ex.Message);
            yield break;
        }

        using (archive)
        {
            yield return null;
            double unpacked = 0;
            var mark = Stopwatch.StartNew();
            var entries = archive.Entries.ToList();
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                string? error = null;
                try
                {
                    string dest = AndroidSandbox.EntryDestination(target, entry.FullName);
                    if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                    {
                        if (!Directory.Exists(dest)) Directory.CreateDirectory(dest);
                    }
                    else
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                        entry.ExtractToFile(dest, overwrite: false);
                    }
                }
                catch (Exception ex)
                {
                    error = ex.Message;
                }
                if (error != null)
                {
                    cb(false, "Exception:" + error);
                    yield break;
                }
                unpacked += entry.CompressedLength;
                if (mark.Elapsed.TotalSeconds > frameTime)
                {
                    cb(true, total > 0 ? unpacked / total : 1.0);
                    yield return null;
                    mark.Restart();
                }
            }
            cb(true, true);
        }
    }

    private static string toFullPath(string path) => Path.Combine(persistent, path);

    // A path that a change is made to must lie inside the game's folders.
    private static string writablePath(string path)
    {
        string full = toFullPath(path);
        AndroidSandbox.RequireInsideAppFolders(full);
        return full;
    }
}
