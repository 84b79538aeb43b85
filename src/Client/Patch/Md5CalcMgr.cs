using System.Security.Cryptography;

namespace QelPatcherUpdate;

/// <summary>
/// Checks the size and MD5 digest of downloaded files on one worker thread of its own, so that
/// validating a whole patch never stalls a frame. Jobs and results travel through two locked
/// queues; the main thread polls results with <see cref="PopTaskResult"/>.
/// </summary>
public sealed class Md5CalcMgr : IDisposable
{
    /// <summary>One job and, once the worker is done with it, its result.</summary>
    public sealed class ThreadTask_CalcFileSizeMd5
    {
        public string m_taskKey = "";
        public long m_fileSize;
        public string m_filePath = "";
        public string? m_exceptionMsg;
        public ErrorCode m_errorCode = ErrorCode.OK;
        public string? m_fileMd5;
        public bool m_bResetCount;

        /// <summary>The owner's phase number when the job was handed out; results of an older phase are stale.</summary>
        public int m_generation;
    }

    public static int s_Md5ReadLen = 524288;

    private readonly object m_bufferLock = new();
    private int m_bufferOperation;
    private byte[]? m_md5_buffer;
    private long m_processed;

    /// <summary>Bytes processed since the last job that carried the reset flag (64-bit); written only by the worker.</summary>
    public long m_processedSize => Volatile.Read(ref m_processed);

    private readonly Thread m_workThread;
    private readonly AutoResetEvent m_eventWaitTask = new(false);
    private readonly Queue<ThreadTask_CalcFileSizeMd5?> m_queueCalcMd5 = new();
    private readonly object m_queueCalcMd5_locker = new();
    private readonly Queue<ThreadTask_CalcFileSizeMd5> m_queueCalcMd5Result = new();
    private readonly object m_queueCalcMd5Result_locker = new();
    private bool m_disposed;

    public Md5CalcMgr()
    {
        // A background thread: a manager that nobody disposed must not keep the process alive. The
        // stack is small but not tiny: the digest goes through the platform's crypto library, whose
        // calls overflow a 10 KiB stack.
        m_workThread = new Thread(work, 256 * 1024) { IsBackground = true, Name = "Md5CalcMgr" };
        m_workThread.Start();
    }

    /// <summary>True while the read buffer is allocated (for callers that check <see cref="FreeBuffer"/>).</summary>
    internal bool HasBuffer
    {
        get { lock (m_bufferLock) return m_md5_buffer != null; }
    }

    public void AppendTask(string taskKey, long fileSize, string filePath, bool resetCount) =>
        AppendTask(taskKey, fileSize, filePath, resetCount, 0);

    public void AppendTask(string taskKey, long fileSize, string filePath, bool resetCount, int generation)
    {
        var task = new ThreadTask_CalcFileSizeMd5
        {
            m_taskKey = taskKey,
            m_fileSize = fileSize,
            m_filePath = filePath,
            m_bResetCount = resetCount,
            m_generation = generation,
        };
        lock (m_queueCalcMd5_locker) m_queueCalcMd5.Enqueue(task);
        m_eventWaitTask.Set();
    }

    public ThreadTask_CalcFileSizeMd5? PopTaskResult()
    {
        lock (m_queueCalcMd5Result_locker)
            return m_queueCalcMd5Result.Count > 0 ? m_queueCalcMd5Result.Dequeue() : null;
    }

    /// <summary>The file's length, or -1 when it does not exist or cannot be queried.</summary>
    public static long GetFileSize(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>Drops every waiting job and tells the worker to end after the job it is computing.</summary>
    public void StopAllTask()
    {
        lock (m_queueCalcMd5_locker)
        {
            m_queueCalcMd5.Clear();
            m_queueCalcMd5.Enqueue(null);
        }
        m_eventWaitTask.Set();
    }

    /// <summary>Releases the read buffer unless a computation is using it.</summary>
    public void FreeBuffer()
    {
        lock (m_bufferLock)
        {
            if (m_bufferOperation != 0) return;
            m_md5_buffer = null;
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        StopAllTask();
        m_workThread.Join();
        m_eventWaitTask.Dispose();
    }

    private void work()
    {
        while (true)
        {
            bool got;
            ThreadTask_CalcFileSizeMd5? task;
            lock (m_queueCalcMd5_locker)
            {
                got = m_queueCalcMd5.Count > 0;
                task = got ? m_queueCalcMd5.Dequeue() : null;
            }
            if (!got)
            {
                m_eventWaitTask.WaitOne();
                continue;
            }
            if (task == null) return;
            work_calcSizeAndMd5(task);
            lock (m_queueCalcMd5Result_locker) m_queueCalcMd5Result.Enqueue(task);
        }
    }

    private void work_calcSizeAndMd5(ThreadTask_CalcFileSizeMd5 task)
    {
        if (task.m_bResetCount) Volatile.Write(ref m_processed, 0);

        if (task.m_fileSize > 0)
        {
            long found = GetFileSize(task.m_filePath);
            if (found != task.m_fileSize)
            {
                AddProcessed(task.m_fileSize);
                task.m_exceptionMsg = "CheckFileSizeFailed!want=[" + task.m_fileSize.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + "] get=[" + found.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                task.m_errorCode = ErrorCode.CheckFileSizeFailed;
                return;
            }
        }

        FileStream? stream = null;
        try
        {
            // bufferSize 1 turns off the stream's own buffer: every read goes straight into ours.
            stream = new FileStream(task.m_filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            byte[] buffer = allocateAndLockBuffer();
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                AddProcessed(n);
                md5.AppendData(buffer, 0, n);
            }
            task.m_fileMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception ex)
        {
            task.m_exceptionMsg = ex.Message;
        }
        finally
        {
            unlockBuffer();
            stream?.Dispose();
        }
    }

    private byte[] allocateAndLockBuffer()
    {
        lock (m_bufferLock)
        {
            m_md5_buffer ??= new byte[s_Md5ReadLen];
            m_bufferOperation = 1;
            return m_md5_buffer;
        }
    }

    private void unlockBuffer()
    {
        lock (m_bufferLock) m_bufferOperation = 0;
    }

    // Only the worker writes the count, so this read-add-write cannot lose an update; it saturates rather than wraps.
    private void AddProcessed(long bytes)
    {
        long now = m_processed;
        DownloadTask.AddBytes(ref now, bytes);
        Volatile.Write(ref m_processed, now);
    }
}
