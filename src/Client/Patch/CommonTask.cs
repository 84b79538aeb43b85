namespace QelPatcherUpdate;

/// <summary>One file of a patch batch, keyed by its URL.</summary>
public sealed class CommonTask
{
    public string m_url = "";

    /// <summary>Full local path; always inside the persistent folder.</summary>
    public string m_savePath = "";

    /// <summary>Expected digest in lower-case hexadecimal; empty skips the digest check.</summary>
    public string m_md5 = "";

    public long m_netFileSize;
    public bool m_bIsBackground;

    /// <summary>The transfer while the download phase needs it.</summary>
    public DownloadTask? m_downloadTask;
}
