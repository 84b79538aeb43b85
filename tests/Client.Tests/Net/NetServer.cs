using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Net;

/// <summary>
/// A real Kestrel server on 127.0.0.1 (free port) with the endpoints the network tests need:
/// plain and echoing answers, error statuses, a stall, bodies larger than one read with and without
/// a length, a file with and without range support, and WebSocket endpoints.
/// </summary>
public sealed class NetServer : IDisposable
{
    /// <summary>The file the download endpoints serve: 5000 bytes that differ from position to position.</summary>
    public static readonly byte[] FileBytes = MakeBytes(5000, 7);

    /// <summary>The large body: 256 KiB, written in 1 KiB pieces so no single read can hold it.</summary>
    public static readonly byte[] BigBytes = MakeBytes(256 * 1024, 3);

    /// <summary>The size of the one message the "huge" WebSocket mode sends: more than a client takes.</summary>
    public const int HugeMessageBytes = 17 * 1024 * 1024;

    private readonly WebApplication _app;
    private int _socketsAccepted;

    public int SocketsAccepted => Volatile.Read(ref _socketsAccepted);

    /// <summary>Close codes the WebSocket endpoints received from the client, in arrival order.</summary>
    public readonly ConcurrentQueue<int> ClientCloseCodes = new();

    /// <summary>Range headers seen by the file endpoints ("" for none).</summary>
    public readonly ConcurrentQueue<string> SeenRanges = new();

    /// <summary>What "/body/KEY" answers (in 1 KiB pieces, without a length).</summary>
    public readonly ConcurrentDictionary<string, byte[]> Bodies = new();

    /// <summary>The names and keys "/fixture/NAME" and "/body/KEY" were asked for, in arrival order.</summary>
    public readonly ConcurrentQueue<string> Hits = new();

    /// <param name="certificate">When given, the server speaks only HTTPS (and wss) with this certificate.</param>
    public NetServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (certificate == null) builder.WebHost.UseUrls("http://127.0.0.1:0");
        else builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        _app = builder.Build();
        _app.UseWebSockets();
        // WebSocket requests are served on any path, so an address without a path (host and port only) works too.
        _app.Use(async (ctx, next) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                await next(ctx);
                return;
            }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            Interlocked.Increment(ref _socketsAccepted);
            await ServeSocket(ws, ctx.Request.Query["mode"].ToString(), ctx.RequestAborted);
        });
        Map(_app);
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        BaseUrl = address.TrimEnd('/');
        WsUrl = "ws" + BaseUrl["http".Length..];
        IsTls = certificate != null;
        Port = new Uri(BaseUrl).Port;
    }

    public string BaseUrl { get; }
    public bool IsTls { get; }
    public string WsUrl { get; }
    public int Port { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>A certificate for 127.0.0.1 signed by itself, which no platform trusts.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public static string RenderingFixture(string name) => Path.Combine(RepoPaths.Root, "tests", "Fixtures", "rendering", name);

    public static byte[] MakeBytes(int count, int seed)
    {
        var bytes = new byte[count];
        for (int i = 0; i < count; i++) bytes[i] = (byte)((i * seed + i / 251) & 0xFF);
        return bytes;
    }

    private void Map(WebApplication app)
    {
        app.MapGet("/text", () => "hello");

        // A file of tests/Fixtures/rendering, and a body a test put in Bodies.
        app.MapGet("/fixture/{name}", (string name) =>
        {
            Hits.Enqueue(name);
            return Results.Bytes(File.ReadAllBytes(RenderingFixture(name)), "application/octet-stream");
        });
        app.MapGet("/body/{key}", async (HttpContext ctx, string key) =>
        {
            Hits.Enqueue(key);
            var body = Bodies[key];
            for (int i = 0; i < body.Length; i += 1024) await ctx.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(1024, body.Length - i)));
        });

        // Echoes what arrived, so a test can see method, content type, a custom header and the body.
        app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext ctx) =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            string head = $"{ctx.Request.Method}\n{(ctx.Request.Headers.ContainsKey("Content-Type") ? ctx.Request.ContentType : "(none)")}\n";
            var bytes = Encoding.UTF8.GetBytes(head).Concat(body.ToArray()).ToArray();
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        });

        app.MapMethods("/status/{code:int}", ["GET", "POST", "PUT", "HEAD"], (int code) => Results.Text("error page " + code, statusCode: code));

        app.MapMethods("/slow", ["GET", "HEAD"], async (HttpContext ctx) =>
        {
            try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });

        // The file's first bytes at once, the rest never: a body that stalls after its headers.
        app.MapGet("/stall-body", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = FileBytes.Length;
            await ctx.Response.Body.WriteAsync(FileBytes.AsMemory(0, 10));
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });

        // The file's first bytes at once and the rest after "ms" milliseconds: a download still running for a while.
        app.MapGet("/late-file", async (HttpContext ctx, int ms) =>
        {
            ctx.Response.ContentLength = FileBytes.Length;
            await ctx.Response.Body.WriteAsync(FileBytes.AsMemory(0, 10));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(ms, ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(FileBytes.AsMemory(10));
        });

        app.MapMethods("/big", ["GET", "HEAD"], async (HttpContext ctx) =>
        {
            if (ctx.Request.Query.ContainsKey("length")) ctx.Response.ContentLength = BigBytes.Length;
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            for (int i = 0; i < BigBytes.Length; i += 1024)
            {
                await ctx.Response.Body.WriteAsync(BigBytes.AsMemory(i, Math.Min(1024, BigBytes.Length - i)));
                await ctx.Response.Body.FlushAsync();
            }
        });

        // Announces a terabyte; headers go out at once so the client sees the length before any body.
        app.MapGet("/huge-length", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1L << 40;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });

        app.MapMethods("/file", ["GET", "HEAD"], (HttpContext ctx) =>
        {
            SeenRanges.Enqueue(ctx.Request.Headers.Range.ToString());
            return Results.Bytes(FileBytes, "application/octet-stream", enableRangeProcessing: true);
        });

        app.MapGet("/file-norange", (HttpContext ctx) =>
        {
            SeenRanges.Enqueue(ctx.Request.Headers.Range.ToString());
            return Results.Bytes(FileBytes, "application/octet-stream");
        });

        // Answers a range request with 206 but from the wrong start.
        app.MapGet("/file-badrange", (HttpContext ctx) =>
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes 0-{FileBytes.Length - 1}/{FileBytes.Length}";
            ctx.Response.ContentLength = FileBytes.Length;
            return ctx.Response.Body.WriteAsync(FileBytes).AsTask();
        });

    }

    private async Task ServeSocket(WebSocket ws, string mode, CancellationToken aborted)
    {
        try
        {
            if (mode.StartsWith("push", StringComparison.Ordinal))
            {
                // Sends "one", a text frame, then "two" as binary, then waits for the client.
                await ws.SendAsync("one"u8.ToArray(), WebSocketMessageType.Text, true, aborted);
                await ws.SendAsync("two"u8.ToArray(), WebSocketMessageType.Binary, true, aborted);
            }
            if (mode == "huge")
            {
                // One binary message of HugeMessageBytes, in 1 MiB fragments.
                var piece = new byte[1024 * 1024];
                for (int sent = 0; sent < HugeMessageBytes; sent += piece.Length)
                    await ws.SendAsync(piece.AsMemory(0, Math.Min(piece.Length, HugeMessageBytes - sent)), WebSocketMessageType.Binary,
                        sent + piece.Length >= HugeMessageBytes, aborted);
            }
            if (mode.EndsWith("close4001", StringComparison.Ordinal))
            {
                await ws.CloseAsync((WebSocketCloseStatus)4001, "bye", aborted);
                return;
            }
            var buffer = new byte[64 * 1024];
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await ws.ReceiveAsync(buffer, aborted);
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    ClientCloseCodes.Enqueue((int?)ws.CloseStatus ?? 1005);
                    await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", aborted);
                    return;
                }
                // Echo mode: every message goes back as binary, so order and bytes can be checked.
                await ws.SendAsync(message.ToArray(), WebSocketMessageType.Binary, true, aborted);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException) { }
    }

    /// <summary>A port on 127.0.0.1 where nothing listens.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(limit.Token);
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }
}

/// <summary>A TCP server that accepts connections, reads what comes and never answers: a handshake or request that hangs.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public int Accepted { get { lock (_clients) return _clients.Count; } }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
    }
}

/// <summary>A TCP server that answers every request with the same raw bytes and closes: for malformed and cut-short replies.</summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _reply;

    public RawServer(string reply)
    {
        _reply = Encoding.ASCII.GetBytes(reply);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => Answer(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var seen = new List<byte>();
                var buffer = new byte[4096];
                while (!EndsWithBlankLine(seen))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    seen.AddRange(buffer.AsSpan(0, n).ToArray());
                }
                await stream.WriteAsync(_reply, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException) { }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
