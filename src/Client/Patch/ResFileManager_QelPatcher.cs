using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Client.Patch;

/// <summary>
/// The table of patch files that decides where each resource file is read from, and the
/// in-game download ("[IGD]") that brings the remaining server-only files into the local patch
/// folder a few at a time while the game runs. Every change of a file's state is appended to the
/// modification record, so the patcher script can bring its own list up to date at the next
/// start. Relative folders are taken inside the persistent folder. Main thread only.
/// </summary>
public static class ResFileManager_QelPatcher
{
    public const int FILE_STATE_APK = 1;
    public const int FILE_STATE_OUTER = 2;
    public const int FILE_STATE_REMOTE = 3;

    /// <summary>The values of the resource file manager's location answer (<c>eFileLoc</c>).</summary>
    public const int LOC_INVALID = 0;
    public const int LOC_APK = 1;
    public const int LOC_CDN = 2;
    public const int LOC_CACHED = 3;

    public const float IGD_FLUSH_INTERVAL = 5.0f;

    public sealed class FileInfo
    {
        public string relativePath = "";
        public int state;

        /// <summary>Expected digest; null: the size is compared instead; empty: only the size is checked.</summary>
        public string? md5;

        public long size;
        public bool downloadFailed;
        public string? errStr;
    }

    private static readonly OrderedDictionary<string, FileInfo> s_mapFilePath2Info = new(StringComparer.Ordinal);
    private static string s_patchURL = "";
    private static string s_localPathDir = "qelpatcher/patcher/";
    private static string s_tmpLocalPathDir = "qelpatcher/downloading/";
    private static string? s_igdModifyRecordPath;
    private static readonly StringBuilder s_igdModifyBuffer = new();
    private static float s_igdFlushTimer;
    private static bool s_igdEnable;
    private static int s_igdMaxConcurrent;
    private static readonly Queue<FileInfo> s_igdPendingQueue = new();

    /// <summary>The resource file manager's downloads; it plugs itself in when it starts.</summary>
    internal static IResFileDownloads? Downloads { get; set; }

    public static bool IgdEnabled => s_igdEnable;
    public static int IgdMaxConcurrent => s_igdMaxConcurrent;
    public static int IgdPendingCount => s_igdPendingQueue.Count;

    public static void SetPatchURL(string url, string localPathDir, string tmpLocalPathDir, string? igdModifyRecordPath)
    {
        FlushIgdModifyRecord();
        s_patchURL = ProcessURIPrefixDir(url);
        s_localPathDir = ProcessURIPrefixDir(localPathDir);
        s_tmpLocalPathDir = ProcessURIPrefixDir(tmpLocalPathDir);
        s_igdModifyRecordPath = igdModifyRecordPath;
    }

    public static void SetFileInfo(string relativePath, string? md5, long size, int state)
    {
        if (!IsSafeRelativePath(relativePath))
        {
            Log.Error("[ResFileManager_QelPatcher] SetFileInfo refused path=" + Printable(relativePath));
            return;
        }
        if (!s_mapFilePath2Info.TryGetValue(relativePath, out FileInfo? info))
        {
            info = new FileInfo { relativePath = relativePath };
            s_mapFilePath2Info[relativePath] = info;
        }
        info.md5 = md5;
        info.state = state;
        info.size = size;
        info.errStr = null;
        info.downloadFailed = false;
    }

    public static void ClearFileInfoMap()
    {
        FlushIgdModifyRecord();
        s_mapFilePath2Info.Clear();
        ResetInGameDownloadState();
    }

    public static bool TryGetFileInfo(string relativePath, out string? localSavePath, out string? downloadURL, out FileInfo? fileInfo)
    {
        localSavePath = null;
        downloadURL = null;
        if (!s_mapFilePath2Info.TryGetValue(relativePath, out fileInfo)) return false;
        switch (fileInfo.state)
        {
            case FILE_STATE_OUTER:
                localSavePath = GetLocalSavePath(relativePath);
                return true;
            case FILE_STATE_REMOTE:
                downloadURL = s_patchURL + relativePath;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Answers where <paramref name="relativePath"/> is read from. A server-only file is
    /// downloaded, validated and moved into the patch folder first; when that fails the answer is
    /// <see cref="LOC_INVALID"/> with an error text as the path, never the server address, so a
    /// file that failed its check is never read unchecked.
    /// </summary>
    public static void AsyncCacheFile2Local_QelPatcher(string relativePath, Action<int, string> cb)
    {
        if (!TryGetFileInfo(relativePath, out string? localSavePath, out string? downloadURL, out FileInfo? fileInfo))
        {
            cb(LOC_APK, RequireDownloads().GetStreamingAssetsUri(relativePath));
            return;
        }
        if (localSavePath != null)
        {
            cb(LOC_CACHED, localSavePath);
            return;
        }
        if (downloadURL != null && fileInfo != null)
        {
            string tmp = GetTmpLocalSavePath(relativePath);
            // The file is held in memory on its way: a server must not make it larger than the table says it is.
            RequireDownloads().AsyncDownload(-1, downloadURL, tmp, Math.Max(0, fileInfo.size), succ =>
            {
                if (succ && CommitDownloadedFile(fileInfo, tmp, "AsyncCache"))
                {
                    cb(LOC_CACHED, GetLocalSavePath(relativePath));
                    return;
                }
                Log.Info("[ResFileManager_QelPatcher] fail!path={0} err={1} state={2}", relativePath, fileInfo.errStr, fileInfo.state);
                cb(LOC_INVALID, "patch file not verified: " + relativePath + " err=" + (fileInfo.errStr ?? "download_failed"));
            });
            return;
        }
        Log.Error("不可能！");
    }

    public static void MarkFileCorrupted_QelPatcher(string fullPath)
    {
        string relativePath = GetRelativePathOfCacheFile(fullPath);
        if (s_mapFilePath2Info.TryGetValue(relativePath, out FileInfo? info))
        {
            if (info.state == FILE_STATE_OUTER)
            {
                UpdateTrustRecord(() => VerifiedDownloads.Forget(GetLocalSavePath(relativePath)), relativePath);
                string? err = TryDelete(GetLocalSavePath(relativePath));
                if (err != null)
                    Log.Warning("[MarkFileCorrupted] delete file failed: relativePath=" + relativePath + " fullPath=" + fullPath + " err=" + err);
                info.errStr = null;
                info.state = FILE_STATE_REMOTE;
                info.downloadFailed = false;
                AppendIgdModifyRecord("-" + relativePath);
                Log.Info("[MarkFileCorrupted] path=" + relativePath + " cleaned, will re-download on next access");
            }
            else
            {
                Log.Info("[MarkFileCorrupted] skip, state={0} (not OUTER): path={1}", info.state, relativePath);
            }
            return;
        }

        Log.Info("[MarkFileCorrupted] unmanaged file, try delete: relativePath=" + relativePath);
        // Only files of the patch folder are ours to delete; a script cannot aim this anywhere else.
        string? failure = IsInside(fullPath, ResolveDir(s_localPathDir)) ? TryDelete(fullPath) : "outside the patch folder";
        if (failure != null)
            Log.Warning("[MarkFileCorrupted] delete unmanaged file failed: fullPath=" + fullPath + " err=" + failure);
    }

    /// <summary>Whether the file at <paramref name="fullPath"/> is a download whose digest was checked and still matches.</summary>
    public static bool IsVerifiedDownload(string fullPath, out string reason) => VerifiedDownloads.IsVerified(fullPath, out reason);

    /// <summary>The bytes of a verified download, read once and checked (null and the reason otherwise).</summary>
    internal static byte[]? ReadVerifiedDownload(string fullPath, out string reason) => VerifiedDownloads.ReadVerified(fullPath, out reason);

    public static void FlushIgdModifyRecord()
    {
        if (s_igdModifyBuffer.Length == 0) return;
        try
        {
            if (string.IsNullOrEmpty(s_igdModifyRecordPath)) throw new InvalidOperationException("no modification record path is set");
            // The script names the record's path: like every script write it must lead into the persistent folder.
            string path = Client.Files.PersistentFolder.RequireWritable(ResolveFile(s_igdModifyRecordPath));
            prepareForSaveFile(path, false);
            File.AppendAllText(path, s_igdModifyBuffer.ToString(), new UTF8Encoding(false));
            s_igdModifyBuffer.Clear();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Error("[FlushIgdModifyRecord] flush failed, buffer length={0}", s_igdModifyBuffer.Length);
        }
        finally
        {
            s_igdFlushTimer = 0;
        }
    }

    public static void FlushIgdModifyRecordIfNeeded(float deltaTime)
    {
        s_igdFlushTimer += deltaTime;
        if (s_igdFlushTimer >= IGD_FLUSH_INTERVAL) FlushIgdModifyRecord();
    }

    public static void PrepareIGD(out long totalSize, out long totalDownloadSize)
    {
        totalSize = 0;
        totalDownloadSize = 0;
        s_igdEnable = false;
        s_igdPendingQueue.Clear();
        foreach (FileInfo info in s_mapFilePath2Info.Values)
        {
            totalSize += info.size;
            if (NeedInGameDownload(info))
            {
                totalDownloadSize += info.size;
                s_igdPendingQueue.Enqueue(info);
            }
        }
    }

    public static void StartIGD(int maxConcurrent)
    {
        s_igdMaxConcurrent = Math.Max(0, maxConcurrent);
        s_igdEnable = s_igdMaxConcurrent > 0;
        Log.Info("[IGD] download start!maxConcurrent={0} fileCount={1}", maxConcurrent, s_igdPendingQueue.Count);
    }

    public static void SetIGDMaxConcurrent(int maxConcurrent)
    {
        int limit = Math.Max(0, maxConcurrent);
        if (limit == s_igdMaxConcurrent) return;
        s_igdMaxConcurrent = limit;
        s_igdEnable = limit > 0;
        Log.Info("[IGD] maxConcurrent changed to {0}, enable={1}", limit, s_igdEnable ? "True" : "False");
    }

    public static void UpdateInGameDownload(float deltaTime)
    {
        FlushIgdModifyRecordIfNeeded(deltaTime);
        if (!s_igdEnable) return;
        IResFileDownloads downloads = RequireDownloads();
        // At most limit + 1 run at once: the count is compared before each start, not after.
        while (s_igdPendingQueue.Count > 0 && downloads.current_downloading_cnt <= s_igdMaxConcurrent)
        {
            FileInfo info = s_igdPendingQueue.Dequeue();
            if (!NeedInGameDownload(info)) continue;
            AsyncCacheFile2Local_QelPatcher(info.relativePath, (loc, path) => OnInGameDownloadDone(info, loc));
        }
        if (s_igdPendingQueue.Count == 0)
        {
            Log.Info("[IGD] download (schedule) finish!");
            s_igdEnable = false;
        }
    }

    /// <summary>Forgets the table, the folders and the in-game download (between tests and on a fresh start).</summary>
    internal static void ResetForTests()
    {
        s_mapFilePath2Info.Clear();
        s_patchURL = "";
        s_localPathDir = "qelpatcher/patcher/";
        s_tmpLocalPathDir = "qelpatcher/downloading/";
        s_igdModifyRecordPath = null;
        s_igdModifyBuffer.Clear();
        s_igdFlushTimer = 0;
        s_igdMaxConcurrent = 0;
        ResetInGameDownloadState();
        Downloads = null;
    }

    internal static string GetLocalSavePath(string relativePath) => ResolveDir(s_localPathDir) + relativePath;

    internal static string GetTmpLocalSavePath(string relativePath) => ResolveDir(s_tmpLocalPathDir) + relativePath;

    internal static string GetRelativePathOfCacheFile(string fullPath)
    {
        string prefix = ResolveDir(s_localPathDir);
        string path = fullPath.Replace('\\', '/');
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : fullPath;
    }

    /// <summary>
    /// A path from the patch list may only name a file below the patch folder: no root, no "..",
    /// no backslash, and nothing that could break a line of the modification record.
    /// </summary>
    internal static bool IsSafeRelativePath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return false;
        if (relativePath[0] == '/' || Path.IsPathRooted(relativePath) || relativePath.Contains('\\') || relativePath.Contains('|')) return false;
        foreach (char c in relativePath)
            if (char.IsControl(c)) return false;
        foreach (string segment in relativePath.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    private static void OnInGameDownloadDone(FileInfo info, int loc)
    {
        if (!s_igdEnable && RequireDownloads().current_downloading_cnt == 0) Log.Info("[IGD] download (download) finish!");
        if (loc == LOC_CACHED) return;
        Log.Warning("[IGD] download failed !path={0} loc={1} state={2} errStr={3}", info.relativePath, LocName(loc), info.state, info.errStr);
    }

    private static bool CommitDownloadedFile(FileInfo fileInfo, string tempPath, string where)
    {
        if (fileInfo.state == FILE_STATE_OUTER)
        {
            try { TryDeleteTempFile(tempPath); }
            catch (Exception ex) { Log.Exception(ex); }
            return true;
        }
        string? reason = ValidateDownloadedFile(fileInfo, tempPath);
        if (reason != null)
        {
            fileInfo.errStr = reason;
            Log.Warning("[" + where + "] validate downloaded file failed path=" + fileInfo.relativePath + " error=" + reason);
            if (reason == "md5_not_match") fileInfo.downloadFailed = true;
            return false;
        }
        try
        {
            string local = Client.Files.PersistentFolder.RequireWritable(GetLocalSavePath(fileInfo.relativePath));
            prepareForSaveFile(local, true);
            File.Move(tempPath, local);
            AppendIgdModifyRecord(string.Format(CultureInfo.InvariantCulture, "+{0}|{1}|{2}", fileInfo.relativePath, fileInfo.md5 ?? "", fileInfo.size));
            fileInfo.errStr = null;
            fileInfo.downloadFailed = false;
            fileInfo.state = FILE_STATE_OUTER;
            if (!string.IsNullOrEmpty(fileInfo.md5))
            {
                string md5 = fileInfo.md5;
                UpdateTrustRecord(() => VerifiedDownloads.Record(local, md5, new System.IO.FileInfo(local).Length), fileInfo.relativePath);
            }
            return true;
        }
        catch (Exception ex)
        {
            fileInfo.errStr = ex.Message;
            Log.Exception(ex);
            return false;
        }
    }

    // The record of checked files only decides what may run: when it cannot be written (a full disk, say) the file is
    // still committed or cleaned; a file missing from the record is merely not run from the persistent folder.
    private static void UpdateTrustRecord(Action change, string relativePath)
    {
        try
        {
            change();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ResFileManager_QelPatcher] could not write the record of checked files for " + relativePath + ": " + ex.Message);
        }
    }

    /// <summary>Null when the file is good, else the reason.</summary>
    private static string? ValidateDownloadedFile(FileInfo fileInfo, string tempPath)
    {
        if (!File.Exists(tempPath)) return "temp_not_found";
        if (!string.IsNullOrEmpty(fileInfo.md5))
            return string.Equals(fileInfo.md5, FileMd5(tempPath), StringComparison.Ordinal) ? null : "md5_not_match";
        if (fileInfo.md5 != null)
            Log.Warning("[ResFileManager_QelPatcher] no digest, size check only: path=" + fileInfo.relativePath);
        if (fileInfo.size < 1) return null;
        long length = new System.IO.FileInfo(tempPath).Length;
        return length == fileInfo.size
            ? null
            : string.Format(CultureInfo.InvariantCulture, "size_not_match:{0}!={1}", fileInfo.size, length);
    }

    private static void prepareForSaveFile(string localPath, bool deleteOldFile)
    {
        if (string.IsNullOrEmpty(localPath))
        {
            Log.Error("[prepareForSaveFile] localPath is null or empty");
            return;
        }
        if (!File.Exists(localPath))
        {
            string? dir = Path.GetDirectoryName(localPath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
        else if (deleteOldFile)
        {
            File.Delete(localPath);
        }
    }

    private static void AppendIgdModifyRecord(string line) => s_igdModifyBuffer.Append('\n').Append(line);

    private static void TryDeleteTempFile(string tempPath)
    {
        string real = Client.Files.PersistentFolder.RequireWritable(tempPath);
        if (File.Exists(real)) File.Delete(real);
    }

    private static void ResetInGameDownloadState()
    {
        s_igdEnable = false;
        s_igdPendingQueue.Clear();
    }

    private static bool NeedInGameDownload(FileInfo info) => info.state == FILE_STATE_REMOTE && !info.downloadFailed;

    private static string? FileMd5(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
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

    private static string? TryDelete(string path)
    {
        try
        {
            string real = Client.Files.PersistentFolder.RequireWritable(path);
            if (File.Exists(real)) File.Delete(real);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Forward slashes, no trailing slashes, then exactly one (an empty text gives "/").</summary>
    private static string ProcessURIPrefixDir(string uriPrefix) => uriPrefix.Replace('\\', '/').TrimEnd('/') + "/";

    private static string ResolveDir(string dir) =>
        Path.IsPathRooted(dir) ? dir : Folders.PersistentDataPath + "/" + dir;

    private static string ResolveFile(string path) =>
        Path.IsPathRooted(path) ? path : Path.Combine(Folders.PersistentDataPath, path);

    private static bool IsInside(string path, string dirWithSlash)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        string dir = Path.GetFullPath(dirWithSlash).Replace('\\', '/');
        if (!dir.EndsWith('/')) dir += "/";
        return full.StartsWith(dir, StringComparison.Ordinal);
    }

    private static string LocName(int loc) => loc switch
    {
        LOC_APK => "apk",
        LOC_CDN => "cdn",
        LOC_CACHED => "cached",
        _ => "invalid",
    };

    private static string Printable(string? text)
    {
        if (text == null) return "(null)";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    private static IResFileDownloads RequireDownloads() => Downloads ?? ResFileManager.Downloads;
}
