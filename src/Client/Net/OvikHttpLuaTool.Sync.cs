using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Client.Net;

// The blocking forms. They hold the main thread until they finish; they never throw.
public static partial class OvikHttpLuaTool
{
    /// <summary>The largest body the blocking GET takes; it is for small fetches, and a server's length header must not decide how much is allocated.</summary>
    public const int SyncGetMaxBytes = 8 * 1024 * 1024;

    /// <summary>The platform's time-out for blocking requests whose own time-out is 0 or less.</summary>
    public const int SyncDefaultTimeOutSeconds = 100;

    private const int SyncBufferSize = 1024 * 1024;

    /// <summary>The 1 MiB chunk buffer of the blocking download, made on first use and shared by all later ones.</summary>
    internal static byte[]? sync_download_buffer;

    /// <summary>
    /// Blocking GET. Returns true with the whole body in <paramref name="ret"/>, or false with the
    /// failure's text (UTF-8) in it. The body is read to its end, whatever the server sends per read.
    /// </summary>
    public static bool TimeOutSyncGet(int timeOut, string url, out byte[]? ret)
    {
        ret = null;
        if (!OvikHttpClient.TryCheckUrl(url, out var urlError))
        {
            ret = Encoding.UTF8.GetBytes(urlError);
            return false;
        }
        try
        {
            var (ok, bytes) = Task.Run(() => SyncGetAsync(timeOut, url)).GetAwaiter().GetResult();
            ret = bytes;
            return ok;
        }
        catch (Exception ex)
        {
            ret = Encoding.UTF8.GetBytes(SyncErrorText(ex));
            return false;
        }
    }

    private static async Task<(bool, byte[])> SyncGetAsync(int timeOut, string url)
    {
        using var cts = OvikHttpClient.TimeOutSource(timeOut > 0 ? timeOut : SyncDefaultTimeOutSeconds);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = await OvikHttpClient.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (false, Encoding.UTF8.GetBytes(OvikHttpClient.StatusText(response)));
        long? length = response.Content.Headers.ContentLength;
        if (length > SyncGetMaxBytes)
            return (false, Encoding.UTF8.GetBytes(TooLargeText()));

        await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var body = new MemoryStream(length is long l ? (int)l : 0);
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > SyncGetMaxBytes)
                return (false, Encoding.UTF8.GetBytes(TooLargeText()));
            body.Write(chunk, 0, n);
        }
        // The transport already fails a body cut short of its stated length; this guards a server that sends more.
        if (length is long expected && body.Length != expected)
            return (false, Encoding.UTF8.GetBytes("failed to read!"));
        return (true, body.ToArray());
    }

    private static string TooLargeText() =>
        string.Create(CultureInfo.InvariantCulture, $"response body larger than {SyncGetMaxBytes} bytes");

    /// <summary>
    /// Blocking download of <paramref name="url"/> to <paramref name="savepath"/> (confined to the
    /// persistent folder). With <paramref name="enableContinueDownload"/> a partial file there is
    /// continued from its end; with <paramref name="checkSize"/> above 0 the finished file must have
    /// that many bytes. Returns null on success, else the error text.
    /// </summary>
    public static string? TimeOutSyncDownload(int timeOut, long checkSize, bool enableContinueDownload, string url, string savepath)
    {
        sync_download_buffer ??= new byte[SyncBufferSize];
        if (!OvikHttpClient.TryCheckUrl(url, out var urlError)) return urlError;
        if (!OvikHttpClient.TryConfineSavePath(savepath, out var fullPath, out var pathError)) return pathError;

        long existing = 0;
        if (enableContinueDownload && File.Exists(fullPath))
        {
            long length;
            try { length = new FileInfo(fullPath).Length; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
            if (checkSize > 0 && length == checkSize) return null;
            // A file longer than the expected size cannot be a prefix of it: start over.
            existing = checkSize > 0 && length > checkSize ? 0 : length;
        }

        var buffer = sync_download_buffer;
        try
        {
            return Task.Run(() => SyncDownloadAsync(timeOut, checkSize, enableContinueDownload, url, fullPath, existing, buffer)).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            return SyncErrorText(ex);
        }
    }

    private static async Task<string?> SyncDownloadAsync(int timeOut, long checkSize, bool resume, string url, string fullPath, long existing, byte[] buffer)
    {
        using var cts = OvikHttpClient.TimeOutSource(timeOut > 0 ? timeOut : SyncDefaultTimeOutSeconds);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (existing >= 1) request.Headers.Range = new RangeHeaderValue(existing, null);
        using var response = await OvikHttpClient.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        // Asked for the rest of a file that is already whole, the server answers that there is no rest,
        // naming the total: the download is done (a size asked for was compared before any request).
        if (existing >= 1 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
            && response.Content.Headers.ContentRange?.Length == existing && checkSize <= 0)
            return null;
        // An error status must not be written as the file and reported as success.
        if (!response.IsSuccessStatusCode) return OvikHttpClient.StatusText(response);

        long? contentLength = response.Content.Headers.ContentLength;
        long offset;
        long? expectedTotal;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (range?.From is not long from || from != existing)
                return "unexpected Content-Range: " + (range?.ToString() ?? "none");
            offset = existing;
            expectedTotal = range.Length ?? (contentLength is long rest ? existing + rest : null);
        }
        else
        {
            // The server ignored the range (or none was asked): the body is the whole file, so the
            // partial file is started again instead of having the whole body appended to it.
            offset = 0;
            expectedTotal = contentLength;
        }
        if (checkSize > 0 && expectedTotal is long total && total != checkSize) return "length_not_match";

        // Without resume the body goes to a temporary file, so a failure keeps a good file already at
        // the save path. With resume the partial file is the save path itself: its bytes are the point.
        string target = resume ? fullPath : fullPath + ".tmp";
        bool opened = false, done = false;
        try
        {
            string? dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            long finalLength;
            await using (var file = new FileStream(target, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                opened = true;
                if (offset > 0)
                {
                    file.SetLength(offset);
                    file.Seek(offset, SeekOrigin.Begin);
                }
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                int n;
                while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                    await file.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                finalLength = file.Length;
            }
            if (checkSize > 0 && finalLength != checkSize) return "length_not_match";
            if (!resume) File.Move(target, fullPath, overwrite: true);
            done = true;
            return null;
        }
        finally
        {
            // A temporary file that could not be opened may be another download's.
            if (!resume && opened && !done) TryDelete(target);
        }
    }

    private static string SyncErrorText(Exception ex) => ex is OperationCanceledException ? OvikHttpRequest.TimeoutText : OvikHttpClient.ErrorText(ex);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
