using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;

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
            WriteReplacing(writablePath(filePath), tmp => File.WriteAllBytes(tmp, data));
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
            WriteReplacing(writablePath(filePath), tmp => File.WriteAllText(tmp, data ?? "", s_utf8));
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    // Written beside the file and moved over it: a write that fails half-way (a full disk) leaves the old file whole.
    private static void WriteReplacing(string full, Action<string> write)
    {
        string tmp = full + ".writing";
        try
        {
            write(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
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

    /// <summary>The most one unzip may unpack in all, in bytes.</summary>
    internal static long s_unzipMaxTotalBytes = 4L << 30;

    /// <summary>The most an entry may grow when unpacked (unpacked over packed size), for entries above <see cref="UnzipRatioFloorBytes"/>.</summary>
    internal static double s_unzipMaxRatio = 200;

    /// <summary>Small entries may compress as well as they like: the ratio rule starts above this unpacked size.</summary>
    internal const long UnzipRatioFloorBytes = 1 << 20;

    private static IEnumerator doUnZip(string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb)
    {
        ZipArchive? archive = null;
        string target;
        double total = 0;
        try
        {
            // Both forms compare against the normalised folder, so "a/./b/../c" still unpacks into c.
            if (!unZipFullPath) toDir = Path.GetFullPath(toDir);
            target = PersistentFolder.RequireWritable(toDir).TrimEnd('/') + "/";
            archive = ZipFile.OpenRead(zipFilePath);
            long declared = 0;
            foreach (var entry in archive.Entries)
            {
                total += entry.CompressedLength;
                declared += entry.Length;
                CheckRatio(entry);
            }
            if (declared > s_unzipMaxTotalBytes)
                throw new InvalidDataException($"The archive unpacks to {declared} bytes, more than the limit of {s_unzipMaxTotalBytes}.");
            if (!Directory.Exists(target)) Directory.CreateDirectory(target);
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
            long written = 0;
            var mark = Stopwatch.StartNew();
            var entries = archive.Entries.ToList();
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                string? error = null;
                try
                {
                    string name = entry.FullName.Replace('\\', '/');
                    string dest = PersistentFolder.ResolveLinks(target + name);
                    bool isFolder = name.EndsWith('/');
                    if (Path.IsPathRooted(name) || (!dest.StartsWith(target, StringComparison.Ordinal) && !(isFolder && dest + "/" == target)))
                    {
                        // A name that climbs out of the folder, or leads through a link out of it, is left out.
                        Log.Warning("UnZip skips the entry '" + entry.FullName + "': it lies outside the target folder");
                    }
                    else if (isFolder)
                    {
                        if (!Directory.Exists(dest)) Directory.CreateDirectory(dest);
                    }
                    else
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                        written += Extract(entry, dest, s_unzipMaxTotalBytes - written);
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

    private static void CheckRatio(ZipArchiveEntry entry)
    {
        if (entry.Length <= UnzipRatioFloorBytes) return;
        if (entry.CompressedLength <= 0 || entry.Length / (double)entry.CompressedLength > s_unzipMaxRatio)
            throw new InvalidDataException($"The archive entry '{entry.FullName}' unpacks {entry.CompressedLength} bytes to {entry.Length}, "
                + $"more than {s_unzipMaxRatio} times its packed size.");
    }

    // Copies one entry into a new file (an existing one is an error), never more than the entry declares nor than
    // what the unzip has left; a file cut short by a limit is removed again.
    private static long Extract(ZipArchiveEntry entry, string dest, long budget)
    {
        long limit = Math.Min(entry.Length, budget);
        long count = 0;
        try
        {
            using var input = entry.Open();
            using var output = new FileStream(dest, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            byte[] buffer = new byte[81920];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                count += n;
                if (count > limit)
                    throw new InvalidDataException(count > entry.Length
                        ? $"The archive entry '{entry.FullName}' unpacks to more than its declared {entry.Length} bytes."
                        : $"The archive unpacks to more than the limit of {s_unzipMaxTotalBytes} bytes.");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            try { File.Delete(dest); }
            catch (IOException) { }
            throw;
        }
        return count;
    }

    private static string toFullPath(string path) => Path.Combine(persistent, path);

    // A path that a change is made to must lead into the persistent folder; the change is made where it leads.
    private static string writablePath(string path) => PersistentFolder.RequireWritable(toFullPath(path));
}
