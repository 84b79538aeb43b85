using System.Globalization;
using Engine;

namespace QelPatcherUpdate;

/// <summary>
/// The patcher script's batch downloader. The script appends file tasks while the manager is
/// <see cref="EnumState.Ready"/>, starts the download or the validation phase and steps it once
/// per frame until <see cref="IsFinished"/>. Progress is published as byte counts. All calls run
/// on the main thread; digests run on the manager's own worker (<see cref="Md5CalcMgr"/>).
/// </summary>
public sealed class DownloadMgr : IDisposable
{
    public enum EnumState
    {
        Ready = 0,
        Download = 1,
        Validate = 2,
    }

    private readonly Dictionary<string, CommonTask> m_mapUrl2Req = new();

    // Two tasks writing one file would interleave their transfers in one partial file: a save path is taken once.
    private readonly HashSet<string> m_savePaths = new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
    private readonly Queue<string> m_urlQueue = new();
    private readonly Queue<string> m_taskUrlQueue = new();
    private readonly Dictionary<string, bool> m_mapDoingUrl = new();
    private readonly Md5CalcMgr m_md5CalcMgr = new();
    private EnumState m_state = EnumState.Ready;
    private bool m_bFirstValideTask;

    // Digest results carry the phase they were asked for; results of a phase ended by Reset are dropped. Reset moves
    // it on, so it also tells a step whether a callback reset the batch.
    private int m_validateGeneration;
    private bool m_phaseResultSeen;

    // Checked files are recorded in memory and written out together: at the end of the phase, at most a second
    // apart while it runs, and on Reset; one write per file would cost a rewrite of the whole record each time.
    private const double RecordFlushSeconds = 1.0;
    private static readonly System.Diagnostics.Stopwatch s_recordWatch = System.Diagnostics.Stopwatch.StartNew();
    private bool m_disposed;

    public long m_nWWWResponseCode;
    public string m_strErrorMsg = "";
    /// <summary>Bytes the running phase has to process (64-bit: sizes come from the server and may be huge).</summary>
    public long m_totalDataSize;

    /// <summary>Bytes processed so far in the running phase; it never runs backwards within a phase.</summary>
    public long m_finishedDataSize;

    private static Action<string>? printLog2LuaDelegate;

    public EnumState State => m_state;

    /// <summary>Adds a file; 0 added, 1 when not ready, 3 for a URL or a save path already added, 6 for a save path outside the persistent folder.</summary>
    public int AppendTask(string url, string savePath, string md5, long size, bool isBackground)
    {
        if (m_state != EnumState.Ready) return (int)ErrorCode.BadState;
        if (m_mapUrl2Req.ContainsKey(url)) return (int)ErrorCode.KeyDuplicate;
        if (!IsSavePathAllowed(savePath))
        {
            Log.Error("DownloadMgr.AppendTask refused a save path outside the persistent folder: " + savePath);
            return (int)ErrorCode.OpenOutputFile;
        }
        string fullPath = Path.GetFullPath(savePath);
        if (!m_savePaths.Add(fullPath)) return (int)ErrorCode.KeyDuplicate;
        m_mapUrl2Req[url] = new CommonTask
        {
            m_url = url,
            m_savePath = fullPath,
            m_md5 = md5 ?? "",
            m_netFileSize = size,
            m_bIsBackground = isBackground,
        };
        m_urlQueue.Enqueue(url);
        return (int)ErrorCode.OK;
    }

    public int StartDownload()
    {
        if (m_state != EnumState.Ready)
        {
            Log.Info("StartDownload Bad state");
            return (int)ErrorCode.BadState;
        }
        m_totalDataSize = 0;
        m_finishedDataSize = 0;
        CopyQueue();
        DownloadTask_Background.OnStartDownload(m_mapUrl2Req);
        foreach (string url in m_urlQueue)
        {
            CommonTask task = m_mapUrl2Req[url];
            task.m_downloadTask = DownloadTask.CreateTask(task);
            DownloadTask.AddBytes(ref m_totalDataSize, task.m_downloadTask.CheckNeedDownloadSize());
        }
        m_state = EnumState.Download;
        return (int)ErrorCode.OK;
    }

    /// <summary>
    /// One step of the download phase. Transfers retry until they succeed; only a background
    /// download that the service gave up on ends without its file, and that is reported through
    /// <paramref name="errorCB"/> with <see cref="ErrorCode.NetworkError"/>.
    /// </summary>
    public int StepDownload(long maxDoingTask, Action<string, int, string>? errorCB)
    {
        if (m_state != EnumState.Download) return (int)ErrorCode.BadState;

        List<string>? done = null;
        foreach (string url in m_mapDoingUrl.Keys)
        {
            CommonTask task = m_mapUrl2Req[url];
            DownloadTask? transfer = task.m_downloadTask;
            if (transfer == null || transfer.Update(ref m_finishedDataSize, ref m_totalDataSize))
                (done ??= new List<string>()).Add(url);
        }
        if (done != null)
        {
            // The callback may reset the batch (and fill it again): what is left of this list belongs to the old one.
            int batch = m_validateGeneration;
            foreach (string url in done)
            {
                if (batch != m_validateGeneration) break;
                CommonTask task = m_mapUrl2Req[url];
                string? failure = task.m_downloadTask?.m_failedError;
                task.m_downloadTask?.Dispose();
                task.m_downloadTask = null;
                m_mapDoingUrl.Remove(url);
                if (failure != null) errorCB?.Invoke(url, (int)ErrorCode.NetworkError, failure);
            }
        }

        while (m_state == EnumState.Download && m_mapDoingUrl.Count < maxDoingTask && m_taskUrlQueue.Count > 0)
        {
            string url = m_taskUrlQueue.Dequeue();
            CommonTask task = m_mapUrl2Req[url];
            if (task.m_downloadTask != null && task.m_downloadTask.RestartDownload(ref m_finishedDataSize, ref m_totalDataSize))
                m_mapDoingUrl[url] = true;
        }
        return (int)ErrorCode.OK;
    }

    public int StartValidate()
    {
        if (m_state != EnumState.Ready) return (int)ErrorCode.BadState;
        CopyQueue();
        m_mapDoingUrl.Clear();
        m_bFirstValideTask = true;
        m_validateGeneration++;
        m_phaseResultSeen = false;
        m_totalDataSize = 0;
        m_finishedDataSize = 0;
        foreach (string url in m_urlQueue)
        {
            CommonTask task = m_mapUrl2Req[url];
            if (!string.IsNullOrEmpty(task.m_md5)) DownloadTask.AddBytes(ref m_totalDataSize, task.m_netFileSize);
        }
        m_state = EnumState.Validate;
        return (int)ErrorCode.OK;
    }

    public int StepValidate(int maxDoingTask, Action<string, int, string>? errorCB)
    {
        if (m_state != EnumState.Validate) return (int)ErrorCode.BadState;

        Md5CalcMgr.ThreadTask_CalcFileSizeMd5? result;
        while ((result = m_md5CalcMgr.PopTaskResult()) != null)
        {
            if (result.m_generation != m_validateGeneration) continue;
            m_phaseResultSeen = true;
            m_mapDoingUrl.Remove(result.m_taskKey);
            if (!m_mapUrl2Req.TryGetValue(result.m_taskKey, out CommonTask? task)) continue;

            string? text = null;
            int code = (int)ErrorCode.OK;
            if (result.m_errorCode != ErrorCode.OK)
            {
                text = "calc md5 failed!! file:" + result.m_filePath + " md5=" + (result.m_fileMd5 ?? "")
                    + " ExceptionMsg=" + result.m_exceptionMsg;
                m_strErrorMsg = text;
                code = (int)result.m_errorCode;
            }
            else if (string.IsNullOrEmpty(task.m_md5))
            {
                continue;
            }
            else if (string.Equals(task.m_md5, result.m_fileMd5, StringComparison.Ordinal))
            {
                RecordVerified(task);
                continue;
            }
            else
            {
                text = task.m_md5 + "!=" + result.m_fileMd5;
                code = (int)ErrorCode.CheckMd5Failed;
            }
            // Deleted before the script hears of it: a callback that fetches the file again must not find the bad copy.
            ForgetVerified(task.m_savePath);
            DeleteFile(task.m_savePath);
            errorCB?.Invoke(task.m_url, code, text);
        }

        // A callback may have reset the batch and started another phase: its queue is not this phase's.
        while (m_state == EnumState.Validate && m_mapDoingUrl.Count < maxDoingTask && m_taskUrlQueue.Count > 0)
        {
            string url = m_taskUrlQueue.Dequeue();
            CommonTask task = m_mapUrl2Req[url];
            if (string.IsNullOrEmpty(task.m_md5))
            {
                CheckSizeOnly(task, errorCB);
                continue;
            }
            m_md5CalcMgr.AppendTask(url, task.m_netFileSize, task.m_savePath, m_bFirstValideTask, m_validateGeneration);
            m_bFirstValideTask = false;
            m_mapDoingUrl[url] = true;
        }
        // The worker's count belongs to this phase once it reached the phase's first job, which resets it.
        if (m_phaseResultSeen) m_finishedDataSize = Math.Max(m_finishedDataSize, m_md5CalcMgr.m_processedSize);
        if (VerifiedDownloads.HasUnsavedChanges && (IsFinished() || s_recordWatch.Elapsed.TotalSeconds >= RecordFlushSeconds))
            FlushVerified();
        return (int)ErrorCode.OK;
    }

    // A file without a digest still has a size to check; it is never taken unchecked.
    private static void CheckSizeOnly(CommonTask task, Action<string, int, string>? errorCB)
    {
        log("StepValidate no md5, size check only! url=" + task.m_url);
        if (task.m_netFileSize <= 0) return;
        long found = Md5CalcMgr.GetFileSize(task.m_savePath);
        if (found == task.m_netFileSize) return;
        ForgetVerified(task.m_savePath);
        DeleteFile(task.m_savePath);
        errorCB?.Invoke(task.m_url, (int)ErrorCode.CheckFileSizeFailed, "CheckFileSizeFailed!want=["
            + task.m_netFileSize.ToString(CultureInfo.InvariantCulture) + "] get=[" + found.ToString(CultureInfo.InvariantCulture) + "]");
    }

    // The host runs a downloaded script only when it is recorded as checked: a file whose digest just matched
    // is recorded, a file found bad is forgotten before it is deleted.
    private static void RecordVerified(CommonTask task)
    {
        long size = Md5CalcMgr.GetFileSize(task.m_savePath);
        if (size < 0) return;
        try
        {
            VerifiedDownloads.Record(task.m_savePath, task.m_md5, size, deferFlush: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("StepValidate could not record the checked file " + task.m_savePath + ": " + ex.Message);
        }
    }

    private static void FlushVerified()
    {
        s_recordWatch.Restart();
        try
        {
            VerifiedDownloads.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("StepValidate could not write the record of checked files: " + ex.Message);
        }
    }

    private static void ForgetVerified(string path)
    {
        try
        {
            VerifiedDownloads.Forget(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("StepValidate could not drop the record of " + path + ": " + ex.Message);
        }
    }

    public bool IsFinished() => m_mapDoingUrl.Count == 0 && m_taskUrlQueue.Count == 0;

    public void Reset()
    {
        foreach (string url in m_mapDoingUrl.Keys)
        {
            if (m_mapUrl2Req.TryGetValue(url, out CommonTask? task))
            {
                task.m_downloadTask?.Dispose();
                task.m_downloadTask = null;
            }
        }
        m_mapUrl2Req.Clear();
        m_savePaths.Clear();
        m_urlQueue.Clear();
        m_taskUrlQueue.Clear();
        m_mapDoingUrl.Clear();
        m_state = EnumState.Ready;
        m_strErrorMsg = "";
        m_nWWWResponseCode = 0;
        m_validateGeneration++;
        if (VerifiedDownloads.HasUnsavedChanges) FlushVerified();
    }

    /// <summary>Stops the batch and the digest worker; the host disposes the old manager before it makes a new one.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Reset();
        m_md5CalcMgr.Dispose();
    }

    public void FreeBuffer() => m_md5CalcMgr.FreeBuffer();

    public void SetBackgroundDownloadPolicy(int policy)
    {
        Log.Info("SetBackgroundDownloadPolicy,count:" + m_taskUrlQueue.Count.ToString(CultureInfo.InvariantCulture));
        foreach (string url in m_taskUrlQueue)
        {
            CommonTask task = m_mapUrl2Req[url];
            Log.Info("SetBackgroundDownloadPolicy,task,m_bIsBackground:" + (task.m_bIsBackground ? "True" : "False"));
            Log.Info("SetBackgroundDownloadPolicy,task,m_downloadTask:" + (task.m_downloadTask?.GetType().Name ?? ""));
            if (task.m_bIsBackground && task.m_downloadTask != null)
            {
                Log.Info("SetBackgroundDownloadPolicy,find:" + url);
                task.m_downloadTask.SetBackgroundDownloadPolicy(policy);
            }
        }
        Log.Info("SetBackgroundDownloadPolicy,done:" + policy.ToString(CultureInfo.InvariantCulture));
    }

    public bool IsBackgroundDownloadingByUrl(string url)
    {
        Log.Info("IsBackgroundDownloadingByUrl,getTask:" + url);
        if (!m_mapUrl2Req.TryGetValue(url, out CommonTask? task) || !task.m_bIsBackground || task.m_downloadTask is not DownloadTask_Background background)
            return false;
        long need = background.PeekNeedDownloadSize();
        Log.Info("IsBackgroundDownloadingByUrl,task,needSize:" + need.ToString(CultureInfo.InvariantCulture));
        return need > 0 && need < task.m_netFileSize;
    }

    public static void SetDownloadFilePostfix(string postfix) => DownloadTask_Http.doloading_file_postfix = postfix;

    public static string GetDownloadFilePostfix() => DownloadTask_Http.doloading_file_postfix;

    public static void SetDownloadBufferSizePerTask(long size) => DownloadTask_Http.s_download_buffer_size_per_task = size;

    public static void SetEnableContinueDownload(bool enable) => DownloadTask.s_enable_continue_download = enable;

    public static void SetEnableUnsafeHttps(bool enable) => DownloadTask_Http.s_enable_unsafe_https = enable;

    public static void SetLogFunction(Action<string>? func) => printLog2LuaDelegate = func;

    public static void log(string text) => printLog2LuaDelegate?.Invoke(text);

    /// <summary>Deletes a file; null on success (also when there was none), else the failure's message.</summary>
    public static string? DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Moves a file, replacing the destination; null on success, else the failure's message.</summary>
    public static string? MoveFile(string source, string destination)
    {
        try
        {
            string? dir = Path.GetDirectoryName(destination);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Move(source, destination, true);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// A save path must name a file inside the persistent folder, written without ".." steps, so
    /// that a server-supplied path can never write elsewhere.
    /// </summary>
    internal static bool IsSavePathAllowed(string savePath)
    {
        if (string.IsNullOrEmpty(savePath) || !Path.IsPathRooted(savePath)) return false;
        if (savePath.IndexOfAny(['\0', '\r', '\n']) >= 0) return false;
        if (savePath.Replace('\\', '/').Split('/').Any(s => s == "..")) return false;
        try
        {
            return !string.IsNullOrEmpty(Client.Files.PersistentFolder.RelativePath(savePath));
        }
        catch (IOException)
        {
            // A path through a link loop leads nowhere: it is refused like any other, not thrown at the script.
            return false;
        }
    }

    private void CopyQueue()
    {
        m_taskUrlQueue.Clear();
        foreach (string url in m_urlQueue) m_taskUrlQueue.Enqueue(url);
    }
}
