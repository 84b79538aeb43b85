using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine;

namespace Client.Net;

/// <summary>How a request ended.</summary>
public enum HttpRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the connection failed, dropped, or the time-out ran out.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError = 3,
    /// <summary>Anything else that is not a success: an aborted request, a refused URL or path, a failed file write, a status that is neither success nor error.</summary>
    OtherError = 4,
}

/// <summary>
/// One HTTP request sent on the thread pool and finished on the main thread: its outcome, status,
/// headers and body become visible (and <see cref="IsDone"/> true) only when the frame drains
/// <see cref="MainThreadDispatcher"/>, so routines that poll it never see a half-written result.
/// A request with a file target writes the body to a temporary file beside the target and moves it
/// into place only on success, so a failure never replaces a good file already there.
/// </summary>
public sealed class OvikHttpRequest
{
    internal const string TimeoutText = "Request timeout";
    internal const string AbortedText = "Request aborted";

    private readonly HttpMethod _method;
    private readonly byte[]? _content;
    private readonly string _contentType;
    private readonly int _timeOut;
    private readonly CancellationTokenSource _abort = new();
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private bool _started;
    private volatile bool _aborted;

    private OvikHttpRequest(HttpMethod method, string url, byte[]? content, string? contentType, int timeOut, string? filePath)
    {
        _method = method;
        Url = url;
        _content = content;
        _contentType = contentType ?? "";
        _timeOut = timeOut;
        FilePath = filePath;
    }

    public string Url { get; }

    /// <summary>The full path the body is saved to, or null for a request that keeps the body in memory.</summary>
    public string? FilePath { get; }

    public bool IsDone { get; private set; }
    public HttpRequestResult Result { get; private set; }
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body of an in-memory request that succeeded; empty otherwise.</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>Body bytes received (written to the file for a file target).</summary>
    public long BytesReceived { get; private set; }

    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    public static OvikHttpRequest Get(string url, int timeOut) => new(HttpMethod.Get, url, null, null, timeOut, null);
    public static OvikHttpRequest Head(string url, int timeOut) => new(HttpMethod.Head, url, null, null, timeOut, null);
    public static OvikHttpRequest Post(string url, byte[]? content, string? contentType, int timeOut) =>
        new(HttpMethod.Post, url, content ?? [], contentType, timeOut, null);
    public static OvikHttpRequest Put(string url, byte[]? content, int timeOut) =>
        new(HttpMethod.Put, url, content ?? [], null, timeOut, null);

    /// <summary>A GET whose body goes to <paramref name="fullPath"/>, which the caller has already confined.</summary>
    public static OvikHttpRequest Download(string url, string fullPath, int timeOut) =>
        new(HttpMethod.Get, url, null, null, timeOut, fullPath);

    /// <summary>A request that is finished before it starts: refused input, reported like any other failure.</summary>
    internal static OvikHttpRequest Refused(string url, string error)
    {
        var r = new OvikHttpRequest(HttpMethod.Get, url, null, null, 0, null) { _started = true };
        r.Finish(HttpRequestResult.OtherError, error, 0, null, [], 0);
        return r;
    }

    /// <summary>Sends the request. Its outcome arrives on the main thread through the dispatcher.</summary>
    public void Send()
    {
        if (_started) throw new InvalidOperationException("The request was already sent.");
        _started = true;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Aborts a running request; it then ends as a failure with the text "Request aborted". No effect once done.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        _abort.Cancel();
    }

    private async Task RunAsync()
    {
        using var timeout = OvikHttpClient.TimeOutSource(_timeOut);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var token = linked.Token;
        long status = 0;
        Dictionary<string, string>? headers = null;
        string? tempPath = null;
        long received = 0;
        try
        {
            using var request = new HttpRequestMessage(_method, Url);
            if (_content != null)
            {
                request.Content = new ByteArrayContent(_content);
                // An empty content type means none at all, not the transport's default.
                if (_contentType.Length > 0) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            }
            using var response = await OvikHttpClient.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            headers = CollectHeaders(response);
            if (!response.IsSuccessStatusCode)
            {
                var kind = status >= 400 ? HttpRequestResult.ProtocolError : HttpRequestResult.OtherError;
                Complete(kind, OvikHttpClient.StatusText(response), status, headers, [], 0);
                return;
            }

            byte[] body = [];
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (FilePath == null)
            {
                using var memory = new MemoryStream();
                await stream.CopyToAsync(memory, token).ConfigureAwait(false);
                body = memory.ToArray();
                received = body.Length;
            }
            else
            {
                // The temporary file is this request's to delete only once it has opened it: another
                // download of the same file may be writing it.
                string temp = FilePath + ".tmp";
                await using (var file = FileStep(() => OpenTarget(temp)))
                {
                    tempPath = temp;
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        try { await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new FileWriteException(ex); }
                        received += n;
                    }
                }
                FileStep(() => { File.Move(tempPath, FilePath, overwrite: true); return 0; });
                tempPath = null;
            }
            Complete(HttpRequestResult.Success, "", status, headers, body, received);
        }
        catch (Exception ex)
        {
            var (kind, text) = ex switch
            {
                _ when _aborted => (HttpRequestResult.OtherError, AbortedText),
                OperationCanceledException when timeout.IsCancellationRequested => (HttpRequestResult.ConnectionError, TimeoutText),
                FileWriteException fw => (HttpRequestResult.OtherError, OvikHttpClient.ErrorText(fw.InnerException!)),
                HttpRequestException or IOException => (HttpRequestResult.ConnectionError, OvikHttpClient.ErrorText(ex)),
                _ => (HttpRequestResult.OtherError, OvikHttpClient.ErrorText(ex)),
            };
            Complete(kind, text, status, headers, [], received);
        }
        finally
        {
            if (tempPath != null) TryDelete(tempPath);
        }
    }

    private static FileStream OpenTarget(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
    }

    // File failures (disk full, locked or read-only target) are not network failures; they are kept apart here.
    private static T FileStep<T>(Func<T> step)
    {
        try { return step(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new FileWriteException(ex); }
    }

    private sealed class FileWriteException(Exception inner) : Exception(inner.Message, inner);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        // HEAD answers carry the length of the body a GET would get; the content headers hold it.
        if (!headers.ContainsKey("Content-Length") && response.Content.Headers.ContentLength is long len)
            headers["Content-Length"] = len.ToString(CultureInfo.InvariantCulture);
        return headers;
    }

    private void Complete(HttpRequestResult result, string error, long status, Dictionary<string, string>? headers, byte[] body, long received) =>
        MainThreadDispatcher.Post(() => Finish(result, error, status, headers, body, received));

    private void Finish(HttpRequestResult result, string error, long status, Dictionary<string, string>? headers, byte[] body, long received)
    {
        Result = result;
        Error = error;
        ResponseCode = status;
        _headers = headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Body = body;
        BytesReceived = received;
        IsDone = true;
    }
}

/// <summary>The one HTTP client of the script services, with the platform's certificate checks and no time-out of its own.</summary>
internal static class OvikHttpClient
{
    // Time-outs belong to each request (0 means none), so the client's own 100-second default is off.
    public static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    // The longest delay a timer holds (about 49.7 days); a longer time-out is as good as none.
    private const long MaxTimerSeconds = (uint.MaxValue - 1L) / 1000;

    /// <summary>A source cancelled after <paramref name="seconds"/>; never for 0 or less, or for more than a timer can hold.</summary>
    public static CancellationTokenSource TimeOutSource(int seconds) =>
        seconds > 0 && seconds <= MaxTimerSeconds ? new CancellationTokenSource(TimeSpan.FromSeconds(seconds)) : new CancellationTokenSource();

    public static string StatusText(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}");
    }

    public static string ErrorText(Exception ex)
    {
        // The outermost message of HttpClient is generic ("An error occurred while sending the request.");
        // the innermost one names what went wrong ("Connection refused (127.0.0.1:80)").
        var e = ex;
        while (e.InnerException != null) e = e.InnerException;
        return e == ex ? ex.Message : ex.Message + " " + e.Message;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https URL; the only kinds fetched.</summary>
    public static bool TryCheckUrl(string? url, out string error)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = "invalid URL: " + (url ?? "");
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "unsupported URL scheme: " + uri.Scheme;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Resolves a save path from a script and confines it to the persistent folder: scripts are
    /// downloaded code and must not create or replace files anywhere else. Relative paths count from
    /// the persistent folder.
    /// </summary>
    public static bool TryConfineSavePath(string? savepath, out string fullPath, out string error)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(savepath))
        {
            error = "empty save path";
            return false;
        }
        string root = Path.GetFullPath(Folders.PersistentDataPath).TrimEnd('/', '\\');
        string full;
        try { full = Path.GetFullPath(savepath, root); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "invalid save path: " + savepath;
            return false;
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.EndsInDirectorySeparator(full))
        {
            error = "save path outside the persistent folder: " + savepath;
            return false;
        }
        fullPath = full;
        error = "";
        return true;
    }
}
