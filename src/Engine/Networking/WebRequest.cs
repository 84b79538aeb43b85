namespace Engine;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// One GET of a URI, finished on the main thread: http and https through the shared HTTP client, "file://" URIs
/// and plain local paths read from disk off the main thread. The answer is polled by the frame loop, so
/// completion (and anything waiting on it) always comes in a later frame.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    private readonly CancellationTokenSource _cancel = new();
    private Task<(WebRequestResult, long, byte[]?, string?)>? _task;

    private WebRequest(string uri) => Uri = uri;

    public string Uri { get; }

    /// <summary>Seconds before the request is abandoned as a connection error; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Seconds without an answer or a received byte before the request fails as a connection error; 0 means no limit.</summary>
    public double IdleTimeoutSeconds { get; set; }

    /// <summary>The largest body taken, in bytes; a longer one ends as a data processing error without being kept. 0 means no limit.</summary>
    public long MaxBodyBytes { get; set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status (200 for a local file that was read, 404 for one that is missing), 0 when there was none.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body on success; null otherwise.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    public static WebRequest Get(string uri) => new(uri);

    /// <summary>Starts the request; the returned operation (this request) is done in a later frame.</summary>
    public WebRequest Send()
    {
        if (_task != null) return this;
        var token = _cancel.Token;
        int timeout = TimeoutSeconds;
        long max = MaxBodyBytes;
        double idle = IdleTimeoutSeconds;
        _task = Task.Run(() => Fetch(Uri, timeout, max, idle, token), token);
        StartPolling();
        return this;
    }

    protected override void Poll()
    {
        if (_task == null || !_task.IsCompleted) return;
        if (_task.IsCompletedSuccessfully)
        {
            (Result, ResponseCode, Data, Error) = _task.Result;
        }
        else
        {
            Result = WebRequestResult.ConnectionError;
            Error = _task.Exception?.GetBaseException().Message ?? "Request aborted";
        }
        SetDone();
    }

    /// <summary>Abandons the request; it will not complete.</summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private static async Task<(WebRequestResult, long, byte[]?, string?)> Fetch(string uri, int timeoutSeconds, long maxBytes, double idleSeconds, CancellationToken token)
    {
        string? local = LocalPath(uri);
        if (local != null)
        {
            if (!File.Exists(local)) return (WebRequestResult.ProtocolError, 404, null, $"File not found: {local}");
            try
            {
                return (WebRequestResult.Success, 200, await File.ReadAllBytesAsync(local, token).ConfigureAwait(false), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (WebRequestResult.ConnectionError, 0, null, ex.Message);
            }
        }
        if (!System.Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || (parsed.Scheme != "http" && parsed.Scheme != "https"))
            return (WebRequestResult.DataProcessingError, 0, null, $"Unsupported URI: {uri}");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeoutSeconds > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        // A connection that goes quiet never completes by itself: the idle limit starts again with every read.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        Action? stillAlive = idleSeconds > 0 ? () => idle.CancelAfter(TimeSpan.FromSeconds(idleSeconds)) : null;
        stillAlive?.Invoke();
        try
        {
            using var response = await s_client.Value.GetAsync(parsed, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (maxBytes > 0 && response.Content.Headers.ContentLength > maxBytes)
                return (WebRequestResult.DataProcessingError, code, null, $"Body of {response.Content.Headers.ContentLength} bytes is over the {maxBytes} byte limit");
            var body = maxBytes > 0 || stillAlive != null
                ? await ReadCapped(response.Content, maxBytes > 0 ? maxBytes : long.MaxValue, idle.Token, stillAlive).ConfigureAwait(false)
                : await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (body == null) return (WebRequestResult.DataProcessingError, code, null, $"Body is over the {maxBytes} byte limit");
            if (!response.IsSuccessStatusCode)
                return (WebRequestResult.ProtocolError, code, null, $"HTTP/1.1 {code} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long expected && expected != body.Length)
                return (WebRequestResult.ConnectionError, code, null, $"Body ended after {body.Length} of {expected} bytes");
            return (WebRequestResult.Success, code, body, null);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return (WebRequestResult.ConnectionError, 0, null, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return (WebRequestResult.ConnectionError, ex.StatusCode is { } s ? (long)s : 0, null, ex.Message);
        }
    }

    /// <summary>The body, or null as soon as it grows past <paramref name="maxBytes"/> (a length header can be missing or wrong).</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken token, Action? beforeRead)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while (true)
        {
            beforeRead?.Invoke();
            if ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) <= 0) break;
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>The local file a "file://" URI or a plain path names, or null for a network URI.</summary>
    internal static string? LocalPath(string uri)
    {
        if (uri.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return System.Uri.TryCreate(uri, UriKind.Absolute, out var u) ? u.LocalPath : uri.Substring("file://".Length);
        }
        if (uri.Contains("://", StringComparison.Ordinal)) return null;
        return uri;
    }

    /// <summary>A "file://" URI for a local folder or file.</summary>
    public static string FileUri(string localPath) => new System.Uri(Path.GetFullPath(localPath)).AbsoluteUri;

}
