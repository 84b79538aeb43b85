/*
 * Runs a real HTTP or HTTPS server inside the test process, so that client code can download
 * pictures over a socket. The constructor maps two routes, starts the host and then reads the
 * bound address, so BaseUrl and Url work as soon as it returns. Handlers run on server threads
 * while a test fills Bodies and reads Hits, hence the concurrent collections. Dispose stops the
 * host and blocks until it is down.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Scripting;

/// <summary>
/// A Kestrel server on 127.0.0.1 answering pictures: "/file/NAME" serves a fixture of tests/Fixtures/rendering,
/// "/bytes/KEY" what a test put in <see cref="Bodies"/> (sent in pieces without a length), anything else 404.
/// </summary>
public sealed class ImageServer : IDisposable
{
    private readonly WebApplication _app;

    public readonly ConcurrentDictionary<string, byte[]> Bodies = new();
    public readonly ConcurrentQueue<string> Hits = new();

    public ImageServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so servers can run side by side.
        if (certificate == null) builder.WebHost.UseUrls("http://127.0.0.1:0");
        else builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        _app = builder.Build();
        _app.MapGet("/file/{name}", (string name) =>
        {
            Hits.Enqueue(name);
            return Results.Bytes(File.ReadAllBytes(FixturePath(name)), "application/octet-stream");
        });
        _app.MapGet("/bytes/{key}", async (HttpContext ctx, string key) =>
        {
            Hits.Enqueue(key);
            var body = Bodies[key];
            // A body of 2500 bytes goes out as 1024, 1024 and 452; an empty one writes nothing.
            for (int i = 0; i < body.Length; i += 1024) await ctx.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(1024, body.Length - i)));
        });
        // Task.Run leaves the caller's synchronization context, so blocking here cannot deadlock
        // on a continuation.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        // Read after the start, because the real port replaces 0 only once the socket is bound.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public static string FixturePath(string name) => Path.Combine(RepoPaths.Root, "tests", "Fixtures", "rendering", name);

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
