
namespace QelPatcherUpdate;

/// <summary>
/// Hands one file to the platform's background download service and follows its progress. The
/// service's downloads outlive the run that started them; a later batch picks them up by path.
/// </summary>
public sealed class DownloadTask_Background : DownloadTask
{
    public BackgroundDownload? m_backgroundDownload;
    public string m_bgtaskSavePath = "";
    public float m_lastProgress;

    protected override void Init()
    {
        m_tempPath = m_savePath;
        m_bgtaskSavePath = RelativeToPersistent(m_savePath) ?? "";
    }

    /// <summary>
    /// Lets the service's downloads from earlier runs be picked up by this batch's tasks and
    /// disposes those that failed or that no background task of the batch wants.
    /// </summary>
    public static void OnStartDownload(IReadOnlyDictionary<string, CommonTask> url2task)
    {
        foreach (BackgroundDownload bg in BackgroundDownload.backgroundDownloads)
        {
            string url = bg.url.OriginalString;
            DownloadMgr.log("DownloadTask_Background OnStartDownload find origin url=" + url);
            if (bg.status == BackgroundDownloadStatus.Failed)
            {
                DownloadMgr.log("DownloadTask_Background OnStartDownload bgdownload.error=" + bg.error);
                bg.Dispose();
            }
            else if (!s_enable_continue_download)
            {
                DownloadMgr.log("DownloadTask_Background s_enable_continue_download!dispose url=" + url);
                bg.Dispose();
            }
            else if (!url2task.TryGetValue(url, out CommonTask? task))
            {
                DownloadMgr.log("DownloadTask_Background OnStartDownload notask! url=" + url);
                bg.Dispose();
            }
            else if (!task.m_bIsBackground)
            {
                DownloadMgr.log("DownloadTask_Background OnStartDownload not background task! url=" + url);
                bg.Dispose();
            }
        }
    }

    public override long CheckNeedDownloadSize()
    {
        m_needDownload = true;
        m_lastProgress = 0;

        if (File.Exists(m_savePath))
        {
            if (Md5CalcMgr.GetFileSize(m_savePath) == m_netFileSize)
            {
                m_needDownload = false;
                return 0;
            }
            DownloadMgr.DeleteFile(m_savePath);
            DownloadMgr.log("DownloadTask_Background filesizenotmatch_1 url=" + m_url);
        }

        BackgroundDownload? bg = BackgroundDownload.Find(m_bgtaskSavePath);
        if (bg != null)
        {
            switch (bg.status)
            {
                case BackgroundDownloadStatus.Failed:
                    DownloadMgr.log("DownloadTask_Background CheckNeedDownloadSize bgTask.error=" + bg.error);
                    Forget(bg);
                    break;
                case BackgroundDownloadStatus.Done:
                    if (CheckFileSize())
                    {
                        Forget(bg);
                        m_needDownload = false;
                        return 0;
                    }
                    DownloadMgr.log("DownloadTask_Background filesizenotmatch_2 url=" + m_url);
                    DownloadMgr.DeleteFile(m_savePath);
                    Forget(bg);
                    break;
                default:
                    try { m_lastProgress = bg.progress; }
                    catch (Exception ex) { DownloadMgr.log("GetProgress Exception=" + ex.Message); }
                    break;
            }
        }
        return m_netFileSize - Bytes(m_lastProgress);
    }

    /// <summary>
    /// The bytes still to come, as <see cref="CheckNeedDownloadSize"/> counts them, but read only: a status query must not
    /// reset the task's progress, delete files or drop the service's download.
    /// </summary>
    internal long PeekNeedDownloadSize()
    {
        if (Md5CalcMgr.GetFileSize(m_savePath) == m_netFileSize) return 0;
        BackgroundDownload? bg = m_backgroundDownload ?? BackgroundDownload.Find(m_bgtaskSavePath);
        if (bg == null || bg.status != BackgroundDownloadStatus.Downloading) return m_netFileSize;
        try { return m_netFileSize - Bytes(bg.progress); }
        catch (Exception) { return m_netFileSize - Bytes(m_lastProgress); }
    }

    public override bool RestartDownload(ref long downloadedSize, ref long totalSize)
    {
        CleanUp();
        if (!m_needDownload) return false;
        try
        {
            m_backgroundDownload = BackgroundDownload.Find(m_bgtaskSavePath)
                ?? BackgroundDownload.Start(new Uri(m_url), m_bgtaskSavePath, m_backgroundDownloadPolicy);
        }
        catch (Exception ex)
        {
            // The service refuses this download (a URL it cannot take, a path it will not write): asking again
            // every step would give the same answer, so the task ends without its file and the batch reports it.
            DownloadMgr.log("RestartDownload Exception=" + ex.Message);
            m_failedError = ex.Message;
        }
        return true;
    }

    public override bool Update(ref long downloadedSize, ref long totalSize)
    {
        if (m_failedError != null) return true;
        BackgroundDownload? bg = m_backgroundDownload;
        if (bg != null && bg.status == BackgroundDownloadStatus.Failed)
        {
            DownloadMgr.log("Update download failed!" + bg.error);
            m_failedError = bg.error;
            return true;
        }
        if (bg != null && bg.status == BackgroundDownloadStatus.Downloading)
        {
            // A server that sends more than the file holds would fill the disk: the task ends there, and disposing
            // the download stops it and drops what it wrote.
            if (m_netFileSize >= 0 && Md5CalcMgr.GetFileSize(m_savePath + BackgroundDownload.PartSuffix) > m_netFileSize)
            {
                m_failedError = "the background download holds more than the "
                    + m_netFileSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes expected";
                DownloadMgr.log("Update download failed!" + m_failedError);
                return true;
            }
            try
            {
                float p = bg.progress;
                if (p > m_lastProgress)
                {
                    AddBytes(ref downloadedSize, Bytes(p) - Bytes(m_lastProgress));
                    m_lastProgress = p;
                }
            }
            catch (Exception ex)
            {
                DownloadMgr.log("Update m_backgroundDownload.progress! Exception=" + ex.Message);
            }
            return false;
        }
        if (bg != null)
        {
            if (CheckFileSize())
            {
                AddBytes(ref downloadedSize, m_netFileSize - Bytes(m_lastProgress));
                return true;
            }
            DownloadMgr.log("Update download failed! file size not match!!!");
            // The server gives this answer every time: fetching it again would repeat the whole transfer for ever.
            // The task ends without the file and the batch reports it, as for a download the service gave up on.
            long found = Md5CalcMgr.GetFileSize(m_savePath);
            m_failedError = "the background download ended with " + found.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " bytes, not the " + m_netFileSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " expected";
            DownloadMgr.DeleteFile(m_savePath);
            return true;
        }
        RestartDownload(ref downloadedSize, ref totalSize);
        return false;
    }

    public override void CleanUp()
    {
        m_backgroundDownload?.Dispose();
        m_backgroundDownload = null;
    }

    private long Bytes(float progress) => (long)(m_netFileSize * (double)progress);

    private void Forget(BackgroundDownload bg)
    {
        if (ReferenceEquals(bg, m_backgroundDownload)) m_backgroundDownload = null;
        bg.Dispose();
    }

    /// <summary>The save path relative to the persistent folder, or null when it lies outside.</summary>
    internal static string? RelativeToPersistent(string savePath)
    {
        string root = Engine.Folders.PersistentDataPath.TrimEnd('/') + "/";
        string full = Path.GetFullPath(savePath).Replace('\\', '/');
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full[root.Length..] : null;
    }
}
