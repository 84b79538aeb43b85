using Xunit;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

/// <summary>Foreground transfers against the real patch server: resume, restart, back-off.</summary>
public sealed class DownloadTaskHttpTests : PatchBatchTest
{

    private void WritePartial(string name, byte[] bytes) => PatchTestEnv.WriteFile(m_env.SavePath(name) + ".dltmp", bytes);

    private byte[] ServerBytes(string name) => File.ReadAllBytes(Path.Combine(m_env.ServerDir, name));

    [Fact]
    public void Continuing_resumes_a_partial_file_with_an_open_range()
    {
        string md5 = m_env.ServeFile("a.bin", 1000);
        WritePartial("a.bin", ServerBytes("a.bin")[..400]);
        DownloadMgr.SetEnableContinueDownload(true);

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, 1000, false);
        m_mgr.StartDownload();
        Assert.Equal(600f, m_mgr.m_totalDataSize);
        m_env.RunDownload(m_mgr, 2, OnError);

        var request = Assert.Single(m_env.Server.Requests);
        Assert.Equal("bytes=400-", request.Range);
        Assert.Equal(600, request.BytesSent);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));
        Assert.Equal(600f, m_mgr.m_finishedDataSize);
        Assert.False(File.Exists(m_env.SavePath("a.bin") + ".dltmp"));
    }

    [Theory]
    [InlineData(true, 1200)]
    [InlineData(false, 400)]
    public void A_partial_file_that_cannot_be_resumed_is_fetched_whole(bool continuing, int partialSize)
    {
        string md5 = m_env.ServeFile("a.bin", 1000);
        WritePartial("a.bin", PatchTestEnv.Bytes(partialSize, 9));
        // An older version at the save path must not make a disabled continue resume the old partial file.
        Directory.CreateDirectory(Path.GetDirectoryName(m_env.SavePath("a.bin"))!);
        File.WriteAllBytes(m_env.SavePath("a.bin"), new byte[10]);
        DownloadMgr.SetEnableContinueDownload(continuing);

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, 1000, false);
        m_mgr.StartDownload();
        Assert.Equal(1000f, m_mgr.m_totalDataSize);
        m_env.RunDownload(m_mgr, 2, OnError);

        Assert.Null(Assert.Single(m_env.Server.Requests).Range);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));
    }

    [Fact]
    public void A_partial_file_longer_than_the_server_file_is_dropped_when_the_range_is_refused()
    {
        m_env.ServeFile("a.bin", 900);
        WritePartial("a.bin", PatchTestEnv.Bytes(950, 9));
        DownloadMgr.SetEnableContinueDownload(true);

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), "", 1000, false);
        m_mgr.StartDownload();
        m_env.RunDownload(m_mgr, 2, OnError, seconds: 10);

        Assert.Equal(new[] { 416, 200 }, m_env.Server.Requests.Select(r => r.Status));
        Assert.Null(m_env.Server.Requests[1].Range);
        Assert.Equal(ServerBytes("a.bin"), File.ReadAllBytes(m_env.SavePath("a.bin")));
    }

    [Fact]
    public void A_complete_file_costs_no_request()
    {
        string md5 = m_env.ServeFile("a.bin", 1000);
        Directory.CreateDirectory(Path.GetDirectoryName(m_env.SavePath("a.bin"))!);
        File.WriteAllBytes(m_env.SavePath("a.bin"), ServerBytes("a.bin"));

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, 1000, false);
        m_mgr.StartDownload();
        m_env.RunDownload(m_mgr, 2, OnError);

        Assert.Equal(0f, m_mgr.m_totalDataSize);
        Assert.Empty(m_env.Server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partial_file_already_at_full_size_goes_into_place_without_a_range_request(bool beforeStart)
    {
        string md5 = m_env.ServeFile("a.bin", 1000);
        DownloadMgr.SetEnableContinueDownload(beforeStart);
        if (beforeStart) WritePartial("a.bin", ServerBytes("a.bin"));

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, 1000, false);
        m_mgr.StartDownload();
        // A transfer that dropped after its last byte, or a move that failed, leaves this behind mid-run.
        if (!beforeStart) WritePartial("a.bin", ServerBytes("a.bin"));
        m_env.RunDownload(m_mgr, 2, OnError);

        Assert.Empty(m_env.Server.Requests);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending()
    {
        string md5 = m_env.ServeFile("a.bin", 1000);
        WritePartial("a.bin", ServerBytes("a.bin")[..400]);
        DownloadMgr.SetEnableContinueDownload(true);
        m_env.Server.AddFault("/a.bin", "norange");

        m_mgr.AppendTask(m_env.Url("a.bin"), m_env.SavePath("a.bin"), md5, 1000, false);
        m_mgr.StartDownload();
        m_env.RunDownload(m_mgr, 2, OnError);

        var request = Assert.Single(m_env.Server.Requests);
        Assert.Equal(200, request.Status);
        Assert.Equal(1000, new FileInfo(m_env.SavePath("a.bin")).Length);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));
        Assert.True(m_mgr.m_finishedDataSize <= m_mgr.m_totalDataSize);
    }

    [Fact]
    public void Failures_pause_three_six_nine_then_ten_seconds_and_never_give_up()
    {
        string md5 = m_env.ServeFile("a.bin", 100);
        m_env.Server.AddFault("/a.bin", "status:500", 5);
        var task = (DownloadTask_Http)DownloadTask.CreateTask(new CommonTask
        {
            m_url = m_env.Url("a.bin"), m_savePath = m_env.SavePath("a.bin"), m_md5 = md5, m_netFileSize = 100,
        });
        long done = 0, total = task.CheckNeedDownloadSize();
        Assert.True(task.RestartDownload(ref done, ref total));

        var pauses = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.Update(ref done, ref total))
        {
            Assert.True(DateTime.UtcNow < deadline, "transfer never finished");
            if (task.m_errorCount > pauses.Count)
            {
                pauses.Add(task.m_nextRestartTime - m_env.Time);
                int before = m_env.Server.Requests.Count;
                m_env.Time += pauses[^1] - 0.01f;
                task.Update(ref done, ref total);
                Assert.Equal(before, m_env.Server.Requests.Count);
                m_env.Time += 0.02f;
            }
            Thread.Sleep(1);
        }
        task.Dispose();

        Assert.Equal(new[] { 3f, 6f, 9f, 10f, 10f }, pauses.Select(p => MathF.Round(p, 2)));
        Assert.Equal(6, m_env.Server.Requests.Count);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a.bin")));
        Assert.Contains(m_env.Lines, l => l.StartsWith("DownloadTask_Http Error=HTTP/1.1 500", StringComparison.Ordinal) && l.Contains("errorCont=5"));
    }
}
