using System.Globalization;

namespace QelPatcherUpdate;

/// <summary>
/// A foreground HTTP transfer into a partial file beside the target (the save path plus
/// <see cref="doloading_file_postfix"/>). An interrupted transfer resumes with a range request;
/// failures are retried for ever with a growing pause; the partial file is moved into place
/// once it is complete.
/// </summary>
public sealed class DownloadTask_Http : DownloadTask
{
    public static string doloading_file_postfix = ".dltmp";
    public static long s_download_buffer_size_per_task = 524288;

    /// <summary>Stored for scripts; certificates are validated by the standard rules whatever its value.</summary>
    public static bool s_enable_unsafe_https;

    private PatchWebRequest? m_www;
    private FileStream? m_fs;
    private byte[]? m_downloadBuffer;
    public long m_startDownloadPos;
    public int m_errorCount;
    public float m_nextRestartTime;

    // The partial file already holds every byte: the next update moves it instead of asking for an empty range.
    private bool m_completeOnDisk;
    private string? m_lastException;

    protected override void Init() => m_tempPath = m_savePath + doloading_file_postfix;

    public override long CheckNeedDownloadSize()
    {
        m_startDownloadPos = 0;
        m_needDownload = true;
        m_downloadedPos = 0;

        if (File.Exists(m_savePath))
        {
            if (Md5CalcMgr.GetFileSize(m_savePath) == m_netFileSize)
            {
                m_needDownload = false;
                return 0;
            }
            DownloadMgr.DeleteFile(m_savePath);
        }

        // An old version at the save path says nothing about the partial file: it gets the same
        // treatment as when the target is absent, so a disabled continue never resumes an old run.
        if (s_enable_continue_download && File.Exists(m_tempPath))
        {
            long size = Md5CalcMgr.GetFileSize(m_tempPath);
            if (size == m_netFileSize)
            {
                if (DownloadMgr.MoveFile(m_tempPath, m_savePath) == null)
                {
                    m_needDownload = false;
                    return 0;
                }
                DownloadMgr.DeleteFile(m_tempPath);
            }
            else if (size < m_netFileSize)
            {
                m_startDownloadPos = size;
            }
            else
            {
                DownloadMgr.DeleteFile(m_tempPath);
            }
        }
        else if (!s_enable_continue_download)
        {
            DownloadMgr.DeleteFile(m_tempPath);
        }

        m_downloadedPos = m_startDownloadPos;
        return m_needDownload ? m_netFileSize - m_startDownloadPos : 0;
    }

    public override bool RestartDownload(ref long downloadedSize, ref long totalSize)
    {
        if (!m_needDownload) return false;
        if (Now < m_nextRestartTime) return true;

        CleanUp();
        PatchWebRequest? request = null;
        try
        {
            string? dir = Path.GetDirectoryName(m_tempPath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);

            if (File.Exists(m_tempPath))
            {
                long size = Md5CalcMgr.GetFileSize(m_tempPath);
                if (m_netFileSize > 0 && size == m_netFileSize)
                {
                    m_startDownloadPos = size;
                    m_completeOnDisk = true;
                    return true;
                }
                if (size > 0 && size <= m_netFileSize)
                {
                    m_fs = new FileStream(m_tempPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                    m_downloadBuffer = new byte[BufferSize()];
                    m_startDownloadPos = size;
                    m_fs.Seek(0, SeekOrigin.End);
                    request = PatchWebRequest.Ranged(m_url, m_startDownloadPos, new CustomWebRequest(m_downloadBuffer, m_fs), BodyLimit(m_startDownloadPos));
                }
                else
                {
                    DownloadMgr.log("no need continue download! bad file size=" + size.ToString(CultureInfo.InvariantCulture));
                    m_startDownloadPos = 0;
                }
            }
            request ??= PatchWebRequest.ToFile(m_url, m_tempPath, BodyLimit(0));
            m_www = request;
            request.Send();
        }
        catch (Exception ex)
        {
            request?.Dispose();
            m_www = null;
            m_fs?.Dispose();
            m_fs = null;
            // A failure that would come back at once (a path the system refuses) waits like a failed transfer, and
            // is logged once per file, not once per step.
            m_errorCount++;
            m_nextRestartTime = Now + Math.Min(10f, 3f * m_errorCount);
            if (ex.Message != m_lastException)
            {
                m_lastException = ex.Message;
                DownloadMgr.log("DownloadTask_Http exception = " + ex.Message);
            }
        }
        return true;
    }

    // The body may hold no more than the bytes the file still lacks; a server that sends more is cut off there.
    private long BodyLimit(long from) => m_netFileSize >= 0 ? Math.Max(0, m_netFileSize - from) : long.MaxValue;

    public override bool Update(ref long downloadedSize, ref long totalSize)
    {
        if (m_www != null && !m_www.isDone)
        {
            long progress = (m_www.restartedFromZero ? 0 : m_startDownloadPos) + m_www.downloadedBytes;
            if (progress > m_downloadedPos)
            {
                AddBytes(ref downloadedSize, progress - m_downloadedPos);
                m_downloadedPos = progress;
            }
            return false;
        }

        bool transferEnded = false;
        string? error = null;
        if (m_www != null)
        {
            error = m_www.error;
            if (m_www.restartedFromZero) m_startDownloadPos = 0;
            // What arrived cannot be trusted to be a prefix of the file, and a range the server refuses (the partial file
            // is as long as its file or longer) would be refused again for ever: either way it is fetched again whole.
            bool dropPartial = m_www.bodyTooLong || m_www.responseCode == (long)System.Net.HttpStatusCode.RequestedRangeNotSatisfiable;
            CleanUp();
            if (dropPartial)
            {
                // After the clean-up, which closes the partial file: an open file cannot be deleted everywhere.
                DownloadMgr.DeleteFile(m_tempPath);
                m_startDownloadPos = 0;
            }
            transferEnded = true;
        }
        else if (m_completeOnDisk)
        {
            m_completeOnDisk = false;
            transferEnded = true;
        }

        if (transferEnded)
        {
            if (error == null)
            {
                // A complete answer goes into place whatever its size: fetching it again would give the
                // same bytes, and the validation phase reports a file of the wrong size.
                error = DownloadMgr.MoveFile(m_tempPath, m_savePath);
                if (error == null)
                {
                    AddBytes(ref downloadedSize, m_netFileSize - m_downloadedPos);
                    m_downloadedPos = m_netFileSize;
                    return true;
                }
            }
            m_errorCount++;
            m_nextRestartTime = Now + Math.Min(10f, 3f * m_errorCount);
            DownloadMgr.log("DownloadTask_Http Error=" + error + " m_downloadedPos=" + m_downloadedPos.ToString(CultureInfo.InvariantCulture)
                + " errorCont=" + m_errorCount.ToString(CultureInfo.InvariantCulture) + " URL=" + m_url);
        }

        RestartDownload(ref downloadedSize, ref totalSize);
        return false;
    }

    public override void CleanUp()
    {
        m_www?.Dispose();
        m_www = null;
        m_fs?.Dispose();
        m_fs = null;
        m_downloadBuffer = null;
        m_completeOnDisk = false;
    }

    // Only the lower 32 bits count; a size that makes no usable buffer is brought into a sane range.
    private static int BufferSize() => Math.Clamp(unchecked((int)s_download_buffer_size_per_task), 4096, 16 * 1024 * 1024);
}
