/*
 * Runs a small Kestrel server over one folder and can spoil chosen responses on purpose.
 * StartAsync builds the app, maps the control endpoints and sends other requests to ServeAsync.
 * That method picks a fault through TakeFault, maps the path to a file with Resolve, works out the
 * byte span with TryParseRange and streams it, cutting or slowing the body as the fault asks.
 * Requests run concurrently, so the rule list is used under its own lock, while the request log is
 * a concurrent queue. Each request that reaches ServeAsync leaves one log record when it ends.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PatchServer;

/// <summary>One request as the server saw it.</summary>
public sealed record RequestRecord(string Path, string? Range, int Status, long BytesSent, string Fault);

/// <summary>
/// Serves one folder over HTTP with range requests (Kestrel), for the patcher and its tests.
/// Faults are injected per request, either by the query string ("?fault=drop:1000") or by rules
/// set through <see cref="AddFault"/> or the control endpoint
/// ("POST /_control/fault?path=/a.bin&amp;fault=norange&amp;times=1"), so one server serves every case.
/// </summary>
public sealed class PatchFileServer : IAsyncDisposable
{
    /// <summary>
    /// Path is held in normalised form with a leading slash, as TakeFault compares it exactly. Text
    /// keeps the fault as it was written, for the log.
    /// </summary>
    private sealed class Rule
    {
        public required string Path;
        public required FaultSpec Spec;
        public required string Text;
        /// <summary>
        /// Uses left: counts down to 0, where the rule stops matching but stays in the list until
        /// ClearFaults. A negative value is never counted down. Read and changed under the m_rules
        /// lock.
        /// </summary>
        public int Times;
    }

    private readonly WebApplication m_app;
    private readonly string m_root;
    private readonly List<Rule> m_rules = new();
    private readonly ConcurrentQueue<RequestRecord> m_requests = new();

    private PatchFileServer(WebApplication app, string root)
    {
        m_app = app;
        m_root = root;
    }

    /// <summary>The server's address, ending with a slash (a file's URL is this plus its relative path).</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    public string Root => m_root;

    /// <summary>Every request served so far, in arrival order.</summary>
    public IReadOnlyList<RequestRecord> Requests => m_requests.ToArray();

    public void ClearRequests() => m_requests.Clear();

    /// <summary>Applies <paramref name="fault"/> to the next <paramref name="times"/> requests of <paramref name="path"/> (-1: all).</summary>
    public void AddFault(string path, string fault, int times = 1)
    {
        // Parsing comes before the lock, so a malformed fault throws FormatException and adds no
        // rule. "a.bin" and "/a.bin" give the same rule path.
        var rule = new Rule { Path = NormalizeRequestPath(path), Spec = FaultSpec.Parse(fault), Text = fault, Times = times };
        lock (m_rules) m_rules.Add(rule);
    }

    public void ClearFaults()
    {
        lock (m_rules) m_rules.Clear();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so BaseUrl holds the real address only once this
    /// method has returned. The host must be an IP address, not a name, because it goes through
    /// IPAddress.Parse.
    /// </summary>
    public static async Task<PatchFileServer> StartAsync(string root, string host = "127.0.0.1", int port = 0)
    {
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException("patch folder not found: " + fullRoot);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Parse(host), port);
            // Kestrel normally drops connections whose response drains too slowly; without this a
            // heavily throttled download could be cut by the server itself.
            o.Limits.MinResponseDataRate = null;
        });
        WebApplication app = builder.Build();
        // The routes need the instance and the instance needs the built app, so it is created
        // between Build and the mappings.
        var server = new PatchFileServer(app, fullRoot);
        app.MapPost("/_control/fault", (HttpContext c) => server.ControlFault(c));
        app.MapPost("/_control/clear", () =>
        {
            server.ClearFaults();
            server.ClearRequests();
            return Results.Text("ok\n");
        });
        app.MapGet("/_control/log", () => Results.Text(server.LogText()));
        // Files are the fallback, so that the control endpoints above are matched first; a terminal handler
        // in the pipeline would take every request before routing reached them.
        app.MapFallback("{**path}", server.ServeAsync);
        await app.StartAsync().ConfigureAwait(false);

        // The bound port is known only after the start, so the address is read back from the
        // server here.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }

    private IResult ControlFault(HttpContext c)
    {
        string path = c.Request.Query["path"].ToString();
        string fault = c.Request.Query["fault"].ToString();
        string timesText = c.Request.Query["times"].ToString();
        // A request without times gets a single use; a given value overwrites this through the out
        // argument.
        int times = 1;
        if (path.Length == 0 || fault.Length == 0
            || (timesText.Length > 0 && !int.TryParse(timesText, NumberStyles.Integer, CultureInfo.InvariantCulture, out times)))
            return Results.BadRequest("need path, fault and an integer times\n");
        try
        {
            AddFault(path, fault, times);
        }
        catch (FormatException ex)
        {
            return Results.BadRequest(ex.Message + "\n");
        }
        return Results.Text("ok\n");
    }

    /// <summary>
    /// One line per request with tab-separated fields: path, range or "-", status, bytes sent,
    /// fault text.
    /// </summary>
    private string LogText()
    {
        var text = new StringBuilder();
        foreach (RequestRecord r in m_requests)
            text.Append(r.Path).Append('\t').Append(r.Range ?? "-").Append('\t')
                .Append(r.Status.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(r.BytesSent.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(r.Fault).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Picks the fault for one request and uses up one count of the rule it came from. Rules for
    /// the same path apply in the order they were added: with two single-use rules, the first
    /// request gets the first and the next request the second.
    /// </summary>
    private (FaultSpec spec, string text) TakeFault(string path, string? query)
    {
        // A fault in the query wins over the rules and leaves their counts alone.
        if (!string.IsNullOrEmpty(query)) return (FaultSpec.Parse(query), query);
        lock (m_rules)
        {
            Rule? rule = m_rules.FirstOrDefault(r => r.Path == path && r.Times != 0);
            if (rule == null) return (FaultSpec.None, "");
            if (rule.Times > 0) rule.Times--;
            return (rule.Spec, rule.Text);
        }
    }

    private async Task ServeAsync(HttpContext c)
    {
        string path = NormalizeRequestPath(Uri.UnescapeDataString(c.Request.Path.Value ?? "/"));
        string? rangeHeader = c.Request.Headers.Range.Count > 0 ? c.Request.Headers.Range.ToString() : null;
        long sent = 0;
        string faultText = "";
        try
        {
            if (!HttpMethods.IsGet(c.Request.Method) && !HttpMethods.IsHead(c.Request.Method))
            {
                // Answered before TakeFault, so a request with another method does not use up a
                // rule.
                c.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            FaultSpec fault;
            try
            {
                (fault, faultText) = TakeFault(path, c.Request.Query["fault"].ToString());
            }
            catch (FormatException ex)
            {
                c.Response.StatusCode = StatusCodes.Status400BadRequest;
                await c.Response.WriteAsync(ex.Message + "\n").ConfigureAwait(false);
                return;
            }
            // The delay comes before the status check, so "delay:500,status:503" waits and then
            // answers 503.
            if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, c.RequestAborted).ConfigureAwait(false);
            // Checked before the file is looked up, so a status can be injected for a path that
            // names no file.
            if (fault.Status > 0)
            {
                c.Response.StatusCode = fault.Status;
                await c.Response.WriteAsync("injected status\n").ConfigureAwait(false);
                return;
            }

            string? file = Resolve(path);
            if (file == null)
            {
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            long length = new FileInfo(file).Length;
            long from = 0;
            long to = length - 1;
            c.Response.Headers.AcceptRanges = "bytes";
            // With IgnoreRange the header is skipped: the span stays the whole file and the status
            // stays 200.
            if (rangeHeader != null && !fault.IgnoreRange)
            {
                if (!TryParseRange(rangeHeader, length, out from, out to))
                {
                    c.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    c.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                c.Response.StatusCode = StatusCodes.Status206PartialContent;
                c.Response.Headers.ContentRange = "bytes " + from.ToString(CultureInfo.InvariantCulture) + "-"
                    + to.ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);
            }
            // Both ends are inclusive, so bytes 0-99 make 100. An empty file has to = -1 and gives
            // 0.
            long count = to - from + 1;
            c.Response.ContentLength = count;
            c.Response.ContentType = "application/octet-stream";
            // HEAD gets the same headers as GET, including the length, but no body; it is logged
            // with 0 bytes sent.
            if (HttpMethods.IsHead(c.Request.Method)) return;

            // count is what the headers promise and limit is what is really sent. For 100 bytes,
            // "wronglength:64" gives 36; adding "drop:10" lowers that to 10.
            long limit = count;
            if (fault.ShortBy > 0) limit = Math.Max(0, count - fault.ShortBy);
            if (fault.DropAfter >= 0) limit = Math.Min(limit, fault.DropAfter);

            // A buffer size of 1 turns off FileStream's own buffering, as the loop already reads
            // in large blocks.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            stream.Position = from;
            // A throttled body goes out in about twenty pieces a second: at 65536 bytes per second
            // each is 3276 bytes, followed by a wait of about 50 ms.
            int bufferSize = fault.ThrottleBytesPerSecond > 0 ? (int)Math.Clamp(fault.ThrottleBytesPerSecond / 20, 1, 256 * 1024) : 256 * 1024;
            bufferSize = (int)Math.Clamp(limit, 1, bufferSize);
            byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(bufferSize);
            try
            {
                // The pool may hand out a larger array than asked for; the slice keeps the piece
                // size chosen above.
                var buffer = rented.AsMemory(0, bufferSize);
                while (sent < limit)
                {
                    int want = (int)Math.Min(buffer.Length, limit - sent);
                    int n = await stream.ReadAsync(buffer[..want], c.RequestAborted).ConfigureAwait(false);
                    // The file ended sooner than its measured length; sent stays below count, so
                    // the connection is aborted below.
                    if (n == 0) break;
                    await c.Response.Body.WriteAsync(buffer[..n], c.RequestAborted).ConfigureAwait(false);
                    sent += n;
                    if (fault.ThrottleBytesPerSecond > 0)
                    {
                        // Flushing pushes each piece out before the wait.
                        await c.Response.Body.FlushAsync(c.RequestAborted).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds((double)n / fault.ThrottleBytesPerSecond), c.RequestAborted).ConfigureAwait(false);
                    }
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
            // The promised length was not reached, so the response cannot end normally. The flush
            // also sends the headers when no body byte was written, as with "drop:0".
            if (sent < count)
            {
                await c.Response.Body.FlushAsync(c.RequestAborted).ConfigureAwait(false);
                // An abort resets the connection, and a reset throws away what the client has not read yet:
                // give it a moment, so a drop means "these bytes arrived, then the line died".
                await Task.Delay(500, c.RequestAborted).ConfigureAwait(false);
                c.Abort();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs on every way out, including errors and client disconnects, so records are
            // queued in the order requests finish. BytesSent counts file bytes only, not the text
            // of error replies.
            m_requests.Enqueue(new RequestRecord(path, rangeHeader, c.Response.StatusCode, sent, faultText));
        }
    }

    /// <summary>The file under the root that <paramref name="path"/> names, or null (missing, or outside the root).</summary>
    private string? Resolve(string path)
    {
        string relative = path.TrimStart('/');
        // Refuses empty, "." and ".." segments and backslashes, so "/a//b" and the bare "/" both
        // end as 404.
        if (relative.Length == 0 || relative.Split('/').Any(s => s is ".." or "." || s.Length == 0) || relative.Contains('\\'))
            return null;
        string full = Path.GetFullPath(Path.Combine(m_root, relative));
        // The separator matters in the prefix test: without it, a root of "/data/patch" would also
        // accept "/data/patch2/x".
        string rootWithSep = m_root.EndsWith(Path.DirectorySeparatorChar) ? m_root : m_root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static string NormalizeRequestPath(string path) => path.StartsWith('/') ? path : "/" + path;

    /// <summary>One range "bytes=a-b", "bytes=a-" or "bytes=-n"; false when it cannot be satisfied.</summary>
    internal static bool TryParseRange(string header, long length, out long from, out long to)
    {
        // Defaults cover the whole file; the open-ended and suffix forms rely on to already being
        // the last byte.
        from = 0;
        to = length - 1;
        // Several ranges in one header are refused, and ServeAsync answers any false result with
        // 416.
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        string spec = header[6..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        string a = spec[..dash];
        string b = spec[(dash + 1)..];
        var inv = CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            // Suffix form, the last n bytes: for length 1000, "-200" gives 800-999, and "-5000" is
            // held to the whole file. NumberStyles.None accepts digits only, without signs or
            // spaces.
            if (!long.TryParse(b, NumberStyles.None, inv, out long suffix) || suffix == 0 || length == 0) return false;
            from = Math.Max(0, length - suffix);
            return true;
        }
        // A start at or past the end fails, so an empty file satisfies no range.
        if (!long.TryParse(a, NumberStyles.None, inv, out from) || from >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, inv, out long end) || end < from) return false;
            // An end beyond the file is shortened: "900-2000" of 1000 bytes becomes 900-999.
            to = Math.Min(end, length - 1);
        }
        return true;
    }
}
