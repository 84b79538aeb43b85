/*
 * Drives a patch server's _control endpoints with plain HTTP requests and checks their effect on a
 * real download. The test has two malformed fault requests turned down, sets a valid fault, lets
 * the inherited download manager fetch the file, then reads the control log. The fault has to be
 * set before the download starts, and the log read before it is cleared, because clearing empties
 * it.
 */
using System.Net;
using System.Net.Http;

namespace Client.Tests.Patch;

/// <summary>The patch server's control endpoints, driven over HTTP as a test outside the process would.</summary>
public sealed class PatchServerControlTests : PatchBatchTest
{
    private static readonly HttpClient s_http = new();

    private async Task<HttpResponseMessage> Post(string pathAndQuery) =>
        await s_http.PostAsync(new Uri(m_env.Server.BaseUrl, pathAndQuery), null);

    private Task<string> ControlLog() => s_http.GetStringAsync(new Uri(m_env.Server.BaseUrl, "_control/log"));

    [Fact]
    public async Task A_fault_set_over_HTTP_hits_the_next_request_and_the_client_recovers_from_it()
    {
        const int size = 300_000;
        string md5 = m_env.ServeFile("a.bin", size);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("_control/fault?path=/a.bin&fault=bogus:1")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("_control/fault?path=/a.bin")).StatusCode);
        var set = await Post("_control/fault?path=/a.bin&fault=drop:100000&times=1");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal("ok\n", await set.Content.ReadAsStringAsync());

        // The task has to be queued before StartDownload; RunDownload then steps the manager until
        // the file is complete in spite of the cut.
        Assert.Equal(0, m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, size, false));
        m_mgr.StartDownload();
        m_env.RunDownload(m_mgr, 2, OnError);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));

        string[] lines = (await ControlLog()).TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        // Tab-separated columns: path, requested range ("-" for none), status, bytes sent, fault.
        // The first request was cut after 100000 of 300000 bytes; the second must ask for a range
        // and get 206, which shows a resume, not a fresh start.
        Assert.Equal(new[] { "/a.bin", "-", "200", "100000", "drop:100000" }, lines[0].Split('\t'));
        string[] resumed = lines[1].Split('\t');
        Assert.Equal("/a.bin", resumed[0]);
        Assert.StartsWith("bytes=", resumed[1]);
        Assert.Equal("206", resumed[2]);

        Assert.Equal(HttpStatusCode.OK, (await Post("_control/clear")).StatusCode);
        Assert.Equal("", await ControlLog());
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(new Uri(m_env.Server.BaseUrl, "_control/fault"))).StatusCode);
    }
}
