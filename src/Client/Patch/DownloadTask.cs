namespace QelPatcherUpdate;

/// <summary>
/// Moves one file of a batch from its URL to its save path. The batch calls these operations
/// once per step on the main thread; each task adds the bytes it received to the batch's
/// finished count (the two counts are passed by reference).
/// </summary>
public abstract class DownloadTask : IDisposable
{
    /// <summary>Whether partial and background files of an earlier run survive and are continued.</summary>
    public static bool s_enable_continue_download;

    /// <summary>Game time in seconds; tests replace it to step the retry pauses exactly.</summary>
    internal static Func<float> s_gameTime = () => Engine.Time.TimeSinceStart;

    public string m_url = "";
    public string m_savePath = "";
    public string m_md5 = "";
    public long m_netFileSize;
    public string m_tempPath = "";
    public int m_backgroundDownloadPolicy = 2;
    public bool m_needDownload = true;
    public long m_downloadedPos;

    /// <summary>Set when the task ended for good without its file; the batch reports it to the script.</summary>
    public string? m_failedError;

    public static DownloadTask CreateTask(CommonTask commonTask)
    {
        DownloadTask task = commonTask.m_bIsBackground ? new DownloadTask_Background() : new DownloadTask_Http();
        task.m_url = commonTask.m_url;
        task.m_savePath = commonTask.m_savePath;
        task.m_md5 = commonTask.m_md5;
        task.m_netFileSize = commonTask.m_netFileSize;
        task.Init();
        return task;
    }

    protected virtual void Init() { }

    public abstract long CheckNeedDownloadSize();

    public abstract bool RestartDownload(ref long downloadedSize, ref long totalSize);

    public abstract bool Update(ref long downloadedSize, ref long totalSize);

    public abstract void CleanUp();

    public void Dispose()
    {
        CleanUp();
        GC.SuppressFinalize(this);
    }

    public void SetBackgroundDownloadPolicy(int policy) => m_backgroundDownloadPolicy = policy;

    public bool CheckFileSize() => Md5CalcMgr.GetFileSize(m_savePath) == m_netFileSize;

    protected static float Now => s_gameTime();

    /// <summary>Adds to a byte count, stopping at the largest 64-bit value instead of wrapping (sizes come from the server).</summary>
    public static void AddBytes(ref long counter, long bytes)
    {
        if (bytes > 0 && counter > long.MaxValue - bytes) counter = long.MaxValue;
        else counter += bytes;
    }
}
