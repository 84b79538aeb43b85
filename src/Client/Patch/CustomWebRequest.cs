namespace QelPatcherUpdate;

/// <summary>
/// Receive handler of a resumed transfer: appends each received chunk to the partial file's open
/// stream, so no body is ever held in memory. A write failure is kept in <see cref="m_error"/> and
/// stops the transfer, which the task then retries.
/// </summary>
public sealed class CustomWebRequest
{
    private readonly byte[] m_buffer;
    private readonly FileStream m_fs;
    private readonly long m_startPos;

    public string? m_error;

    public CustomWebRequest(byte[] buffer, FileStream fs)
    {
        m_buffer = buffer;
        m_fs = fs;
        m_startPos = fs.Position;
    }

    /// <summary>The preallocated buffer the transfer receives into.</summary>
    public byte[] Buffer => m_buffer;

    /// <summary>Takes one chunk; false stops the transfer.</summary>
    public bool ReceiveData(byte[]? data, int dataLength)
    {
        if (data == null || dataLength <= 0)
        {
            DownloadMgr.log("CustomWebRequest :: ReceiveData - received a null/empty buffer");
            return false;
        }
        if (m_error != null) return true;
        try
        {
            m_fs.Write(data, 0, dataLength);
            return true;
        }
        catch (Exception ex)
        {
            m_error = ex.Message;
            DownloadMgr.log("CustomWebRequest :: ReceiveData exception=" + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The server ignored the range and is sending the whole file: what is on disk would be
    /// followed by a second copy of the start, so the partial file starts again from byte 0.
    /// </summary>
    public void RestartFromZero()
    {
        m_fs.Position = 0;
        m_fs.SetLength(0);
    }

    internal long StartPosition => m_startPos;

    internal void Flush() => m_fs.Flush();
}
