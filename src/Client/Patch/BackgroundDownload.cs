using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Client.Patch;

public enum BackgroundDownloadStatus
{
    Downloading = 0,
    Done = 1,
    Failed = 2,
}

/// <summary>
/// Desktop stand-in for the platform's background download service. Downloads run on the thread
/// pool, outside the frame, and outlive the run that started them: every download is listed in a
/// small registry file in the persistent folder, and the next run picks the unfinished ones up
/// again (resuming what already reached the disk). A download writes into a hidden file beside
/// its target and moves it into place only when it is complete, so the target never holds a
/// partial file. Paths are relative to the persistent folder.
/// </summary>
public sealed class BackgroundDownload : IDisposable
{
    public const string RegistryFileName = "bgdownloads.registry";
    public const string PartSuffix = ".bgpart";

    private static readonly object s_lock = new();
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    private static List<BackgroundDownload>? s_downloads;
    private static string? s_registryOwner;

    /// <summary>When set, every transfer fails at once with this text (tests of the failure path).</summary>
    internal static string? s_injectedFailure;

    /// <summary>When set, reading <see cref="progress"/> throws (tests of the callers' guard).</summary>
    internal static bool s_injectedProgressFailure;

    private readonly CancellationTokenSource m_cancel = new();
    private Task? m_task;
    private volatile BackgroundDownloadStatus m_status;
    private volatile string m_error = "";
    private long m_received;
    private long m_total = -1;
    private bool m_disposed;

    private BackgroundDownload(Uri url, string filePath, int policy, BackgroundDownloadStatus status, string error)
    {
        this.url = url;
        this.filePath = filePath;
        this.policy = policy;
        m_status = status;
        m_error = error;
    }

    public Uri url { get; }

    /// <summary>The target, relative to the persistent folder.</summary>
    public string filePath { get; }

    /// <summary>The network policy the download was started with; stored and reported, the desktop has one network.</summary>
    public int policy { get; }

    public BackgroundDownloadStatus status => m_status;
    public string error => m_error;

    /// <summary>Fraction done, 0 to 1; 0 while the size is not known yet.</summary>
    public float progress
    {
        get
        {
            if (s_injectedProgressFailure) throw new InvalidOperationException("progress is not available");
            if (m_status == BackgroundDownloadStatus.Done) return 1f;
            long total = Interlocked.Read(ref m_total);
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref m_received) / total), 0f, 1f);
        }
    }

    /// <summary>The downloads the service holds, including those started by an earlier run.</summary>
    public static BackgroundDownload[] backgroundDownloads
    {
        get
        {
            lock (s_lock) return Loaded().ToArray();
        }
    }

    /// <summary>The download registered for <paramref name="filePath"/>, or null.</summary>
    public static BackgroundDownload? Find(string filePath)
    {
        lock (s_lock) return Loaded().FirstOrDefault(d => d.filePath == filePath);
    }

    /// <summary>Starts downloading <paramref name="url"/> to <paramref name="filePath"/> (relative to the persistent folder).</summary>
    public static BackgroundDownload Start(Uri url, string filePath, int policy)
    {
        CheckRelative(filePath);
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https downloads are supported: " + url, nameof(url));
        if (url.OriginalString.IndexOfAny(['\t', '\r', '\n']) >= 0)
            throw new ArgumentException("url holds a control character", nameof(url));
        lock (s_lock)
        {
            var list = Loaded();
            if (list.Any(d => d.filePath == filePath))
                throw new InvalidOperationException("a background download is already registered for " + filePath);
            var download = new BackgroundDownload(url, filePath, policy, BackgroundDownloadStatus.Downloading, "");
            list.Add(download);
            SaveRegistry();
            download.Run();
            return download;
        }
    }

    /// <summary>Stops the download if it runs and forgets it; a finished file stays where it is.</summary>
    public void Dispose()
    {
        lock (s_lock)
        {
            if (m_disposed) return;
            m_disposed = true;
            s_downloads?.Remove(this);
            SaveRegistry();
        }
        StopTransfer();
        // Whoever still holds it (another batch's task) must see it end, not wait for a transfer that no longer runs.
        if (m_status == BackgroundDownloadStatus.Downloading)
        {
            m_error = "the download was disposed before it completed";
            m_status = BackgroundDownloadStatus.Failed;
        }
        try { File.Delete(Client.Files.PersistentFolder.RequireWritable(FullPath(filePath) + PartSuffix)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Forgets the in-memory state without touching the registry, as when the process ends:
    /// the next access reads the registry again and resumes what was unfinished.
    /// </summary>
    internal static void SimulateProcessExit()
    {
        List<BackgroundDownload>? old;
        lock (s_lock)
        {
            old = s_downloads;
            s_downloads = null;
            s_registryOwner = null;
        }
        if (old == null) return;
        foreach (var d in old) d.StopTransfer();
    }

    private static string RegistryPath => Path.Combine(Folders.PersistentDataPath, RegistryFileName);

    private static string FullPath(string relative) => Path.Combine(Folders.PersistentDataPath, relative);

    private static void CheckRelative(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || Path.IsPathRooted(filePath) || filePath.IndexOfAny(['\t', '\r', '\n', '\\']) >= 0
            || filePath.Split('/').Any(s => s == ".."))
            throw new ArgumentException("background download path must stay inside the persistent folder: " + filePath, nameof(filePath));
    }

    // Caller holds s_lock. The registry belongs to one persistent folder; tests switch folders between cases.
    private static List<BackgroundDownload> Loaded()
    {
        string owner = Folders.PersistentDataPath;
        if (s_downloads != null && s_registryOwner == owner) return s_downloads;
        if (s_downloads != null)
            foreach (var d in s_downloads) d.m_cancel.Cancel();
        s_registryOwner = owner;
        s_downloads = new List<BackgroundDownload>();
        string path = RegistryPath;
        if (!File.Exists(path)) return s_downloads;
        foreach (string line in File.ReadAllLines(path, Encoding.UTF8))
        {
            string[] f = line.Split('\t');
            if (f.Length < 5 || !Uri.TryCreate(f[0], UriKind.Absolute, out Uri? uri)) continue;
            if (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int policy)) continue;
            if (!Enum.TryParse(f[3], out BackgroundDownloadStatus status)) continue;
            try { CheckRelative(f[1]); }
            catch (ArgumentException) { continue; }
            var d = new BackgroundDownload(uri, f[1], policy, status, f[4]);
            s_downloads.Add(d);
            if (status == BackgroundDownloadStatus.Downloading) d.Run();
        }
        return s_downloads;
    }

    // Caller holds s_lock.
    private static void SaveRegistry()
    {
        if (s_downloads == null) return;
        var text = new StringBuilder();
        foreach (var d in s_downloads)
        {
            text.Append(d.url.OriginalString).Append('\t').Append(d.filePath).Append('\t')
                .Append(d.policy.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(d.m_status.ToString()).Append('\t')
                .Append(d.m_error.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ')).Append('\n');
        }
        Directory.CreateDirectory(Folders.PersistentDataPath);
        string tmp = RegistryPath + ".tmp";
        File.WriteAllText(tmp, text.ToString(), new UTF8Encoding(false));
        File.Move(tmp, RegistryPath, true);
    }

    private void Run() => m_task = Task.Run(TransferAsync);

    private void StopTransfer()
    {
        m_cancel.Cancel();
        try { m_task?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    private async Task TransferAsync()
    {
        string target = FullPath(filePath);
        string part = target + PartSuffix;
        try
        {
            if (s_injectedFailure != null) throw new IOException(s_injectedFailure);
            // The registry is a file in the persistent folder, so anyone who can write there can add a line: the
            // download is written where its path really leads, links followed, and only inside the folder.
            target = Client.Files.PersistentFolder.RequireWritable(target);
            part = Client.Files.PersistentFolder.RequireWritable(target + PartSuffix);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, m_cancel.Token).ConfigureAwait(false);
            bool resumed = response.StatusCode == HttpStatusCode.PartialContent && have > 0
                && response.Content.Headers.ContentRange?.From == have;
            if (!resumed && response.StatusCode != HttpStatusCode.OK)
                throw new IOException("HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            if (!resumed) have = 0;
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref m_total, length.HasValue ? have + length.Value : -1);
            Interlocked.Exchange(ref m_received, have);
            await using (var file = new FileStream(part, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1))
            await using (var body = await response.Content.ReadAsStreamAsync(m_cancel.Token).ConfigureAwait(false))
            {
                byte[] buffer = new byte[256 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, m_cancel.Token).ConfigureAwait(false)) > 0)
                {
                    file.Write(buffer, 0, n);
                    Interlocked.Add(ref m_received, n);
                }
            }
            File.Move(part, target, true);
            Finish(BackgroundDownloadStatus.Done, "");
        }
        catch (OperationCanceledException) when (m_cancel.IsCancellationRequested)
        {
            // Stopped by dispose or by the end of the process: the registry keeps it as unfinished.
        }
        catch (Exception ex)
        {
            Finish(BackgroundDownloadStatus.Failed, ex.Message);
        }
    }

    private void Finish(BackgroundDownloadStatus status, string error)
    {
        lock (s_lock)
        {
            m_error = error;
            m_status = status;
            if (!m_disposed && s_downloads != null && s_downloads.Contains(this)) SaveRegistry();
        }
    }
}
