namespace Client.Patch;

/// <summary>
/// What the patch file table needs of the resource file manager: its de-duplicated whole-file
/// downloads, their running count and the streaming-assets address of a packaged file. The
/// resource file manager serves it; tests serve it with a fake.
/// </summary>
public interface IResFileDownloads
{
    /// <summary>Whole-file downloads in flight now (it rises inside <see cref="AsyncDownload"/>).</summary>
    int current_downloading_cnt { get; }

    /// <summary>
    /// Downloads <paramref name="downloadURL"/> to <paramref name="localSavePath"/>, joining a download already pending for that
    /// path; an answer of more than <paramref name="maxBytes"/> bytes (0: no limit) fails the attempt.
    /// </summary>
    void AsyncDownload(int maxRetryCount, string downloadURL, string localSavePath, long maxBytes, Action<bool> cb);

    /// <summary>The address of <paramref name="relativePath"/> inside the application package.</summary>
    string GetStreamingAssetsUri(string relativePath);
}
