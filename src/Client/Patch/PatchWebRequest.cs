using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace QelPatcherUpdate;

/// <summary>
/// One HTTP GET of a patch file, run by the platform's HTTP stack in the background and polled
/// by the main thread (<see cref="isDone"/>, <see cref="downloadedBytes"/>, <see cref="error"/>).
/// The body goes either to a <see cref="CustomWebRequest"/> (a resumed transfer that appends) or
/// straight into a file that it replaces. Server certificates are always validated by the
/// standard rules: no validation callback is installed anywhere.
/// </summary>
internal sealed class PatchWebRequest : IDisposable
{
    private static readonly HttpClient s_client = CreateClient();

    /// <summary>The one client every patch fetch goes through, so connections to the server are kept and reused.</summary>
    internal static HttpClient Client => s_client;

    /// <summary>Seconds without a received byte (or without response headers) before the transfer fails.</summary>
    internal static double s_idleTimeoutSeconds = 30;

    private readonly string m_url;
    private readonly long m_rangeFrom;
    private readonly CustomWebRequest? m_handler;
    private readonly string? m_filePath;
    private readonly long m_maxBytes;
    private readonly CancellationTokenSource m_cancel = new();
    private Task? m_task;
    private long m_downloaded;
    private volatile bool m_done;
    private volatile string? m_error;
    private volatile bool m_restartedFromZero;
    private volatile bool m_bodyTooLong;
    private long m_responseCode;

    private PatchWebRequest(string url, long rangeFrom, CustomWebRequest? handler, string? filePath, long maxBytes)
    {
        m_url = url;
        m_rangeFrom = rangeFrom;
        m_handler = handler;
        m_filePath = filePath;
        m_maxBytes = maxBytes;
    }

    /// <summary>
    /// A transfer of the bytes from <paramref name="rangeFrom"/> on, appended through <paramref name="handler"/>; a
    /// body of more than <paramref name="maxBytes"/> bytes is cut off there and fails.
    /// </summary>
    public static PatchWebRequest Ranged(string url, long rangeFrom, CustomWebRequest handler, long maxBytes = long.MaxValue) =>
        new(url, rangeFrom, handler, null, maxBytes);

    /// <summary>A transfer of the whole body into <paramref name="filePath"/>, replacing it; at most <paramref name="maxBytes"/> are written.</summary>
    public static PatchWebRequest ToFile(string url, string filePath, long maxBytes = long.MaxValue) => new(url, 0, null, filePath, maxBytes);

    public bool isDone => m_done;
    public long downloadedBytes => Interlocked.Read(ref m_downloaded);
    public string? error => m_error;
    public long responseCode => Interlocked.Read(ref m_responseCode);

    /// <summary>The server answered a range request with the whole file, which was then written from byte 0.</summary>
    public bool restartedFromZero => m_restartedFromZero;

    /// <summary>The server sent (or declared) more than the bytes asked for; nothing past the limit was written.</summary>
    public bool bodyTooLong => m_bodyTooLong;

    public void Send()
    {
        if (m_task != null) throw new InvalidOperationException("request already sent: " + m_url);
        m_task = Task.Run(RunAsync);
    }

    /// <summary>Stops the transfer and waits until it no longer touches its file.</summary>
    public void Abort()
    {
        if (m_task == null || m_done) return;
        m_cancel.Cancel();
        try { m_task.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    public void Dispose()
    {
        Abort();
        m_cancel.Dispose();
    }

    private async Task RunAsync()
    {
        FileStream? own = null;
        byte[]? pooled = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, m_url);
            if (m_handler != null)
                request.Headers.Range = new RangeHeaderValue(m_rangeFrom, null);

            using var idle = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
            TimeSpan idleSpan = TimeSpan.FromSeconds(s_idleTimeoutSeconds);
            idle.CancelAfter(idleSpan);
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref m_responseCode, (long)response.StatusCode);

            string? statusError = CheckStatus(response);
            if (statusError != null)
            {
                m_error = statusError;
                return;
            }

            // A 200 to a range request is the whole file: the limit then counts from byte 0.
            long limit = m_handler != null && response.StatusCode == HttpStatusCode.OK && m_maxBytes != long.MaxValue
                ? m_maxBytes + m_rangeFrom : m_maxBytes;
            if (response.Content.Headers.ContentLength is long declared && declared > limit)
            {
                m_bodyTooLong = true;
                m_error = "the server declares " + declared.ToString(CultureInfo.InvariantCulture) + " bytes, more than the "
                    + limit.ToString(CultureInfo.InvariantCulture) + " expected";
                return;
            }

            byte[] buffer;
            if (m_handler != null)
            {
                buffer = m_handler.Buffer;
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    m_handler.RestartFromZero();
                    m_restartedFromZero = true;
                }
            }
            else
            {
                // Pooled, and no larger than the file: thousands of small files must not each cost a large buffer.
                pooled = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Clamp(limit, 4096, 256 * 1024));
                buffer = pooled;
                own = new FileStream(m_filePath!, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            }

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            while (true)
            {
                idle.CancelAfter(idleSpan);
                int n = await body.ReadAsync(buffer.AsMemory(), idle.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (n > limit - Interlocked.Read(ref m_downloaded))
                {
                    m_bodyTooLong = true;
                    m_error = "the body is longer than the " + limit.ToString(CultureInfo.InvariantCulture) + " bytes expected";
                    return;
                }
                if (m_handler != null)
                {
                    if (!m_handler.ReceiveData(buffer, n))
                    {
                        m_error = m_handler.m_error ?? "receive stopped";
                        return;
                    }
                }
                else
                {
                    own!.Write(buffer, 0, n);
                }
                Interlocked.Add(ref m_downloaded, n);
            }
            if (m_handler != null)
            {
                m_handler.Flush();
                if (m_handler.m_error != null) m_error = m_handler.m_error;
            }
        }
        catch (OperationCanceledException)
        {
            m_error = m_cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception ex)
        {
            m_error = ex.InnerException != null ? ex.Message + " (" + ex.InnerException.Message + ")" : ex.Message;
        }
        finally
        {
            own?.Dispose();
            if (pooled != null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
            m_done = true;
        }
    }

    /// <summary>Only a full answer (200) or the asked range (206 from the asked byte) is data; everything else is an error.</summary>
    private string? CheckStatus(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        if (response.StatusCode == HttpStatusCode.OK) return null;
        if (response.StatusCode == HttpStatusCode.PartialContent && m_handler != null)
        {
            var range = response.Content.Headers.ContentRange;
            if (range?.From == m_rangeFrom) return null;
            return "HTTP/1.1 206 with Content-Range " + (range?.ToString() ?? "(none)") + " for a range from "
                + m_rangeFrom.ToString(CultureInfo.InvariantCulture);
        }
        return "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 64,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        // The idle timer above bounds each transfer; a whole large file may take longer than any fixed limit.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
