using Xunit;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

/// <summary>Whole batches against the real patch server with injected faults: download, then validate.</summary>
public sealed class PatchBatchTests : IAsyncLifetime
{
    private PatchTestEnv m_env = null!;
    private readonly List<(string url, int code, string text)> m_errors = new();

    public async Task InitializeAsync() => m_env = await PatchTestEnv.StartAsync();

    public async Task DisposeAsync() => await m_env.DisposeAsync();

    private void OnError(string url, int code, string text)
    {
        lock (m_errors) m_errors.Add((url, code, text));
    }

    private void StepDownloadUntil(DownloadMgr mgr, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline);
            mgr.StepDownload(1, OnError);
            Thread.Sleep(5);
        }
    }

    private sealed record Entry(string Name, string Md5, long Size);

    public static TheoryData<string, string> Faults => new()
    {
        { "drop:70000", "" },
        { "drop:50000", "norange" },
        { "wronglength:1000", "" },
        { "delay:400", "" },
        { "status:404", "status:500" },
        { "throttle:400000", "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_batch_ends_with_good_files_in_place_and_bad_ones_reported_and_deleted(string first, string second)
    {
        PatchWebRequest.s_idleTimeoutSeconds = first.StartsWith("delay", StringComparison.Ordinal) ? 0.2 : 30;
        var good = new List<Entry>();
        for (int i = 0; i < 4; i++)
        {
            string name = "dir" + (i % 2) + "/file" + i + ".bin";
            good.Add(new Entry(name, m_env.ServeFile(name, 150_000 + i * 1000, i + 1), 150_000 + i * 1000));
        }
        string corruptMd5 = m_env.ServeFile("corrupt.bin", 5000, 50);
        File.WriteAllBytes(Path.Combine(m_env.ServerDir, "corrupt.bin"), PatchTestEnv.Bytes(5000, 51));
        string resizedMd5 = m_env.ServeFile("resized.bin", 5000, 60);

        string faulty = good[1].Name;
        m_env.Server.AddFault("/" + faulty, first);
        if (second.Length > 0) m_env.Server.AddFault("/" + faulty, second);

        using var mgr = new DownloadMgr();
        foreach (Entry e in good)
            Assert.Equal(0, mgr.AppendTask(m_env.Url(e.Name), m_env.SavePath(e.Name), e.Md5, e.Size, false));
        mgr.AppendTask(m_env.Url("corrupt.bin"), m_env.SavePath("corrupt.bin"), corruptMd5, 5000, false);
        mgr.AppendTask(m_env.Url("resized.bin"), m_env.SavePath("resized.bin"), resizedMd5, 5100, false);
        Assert.Equal(6, mgr.AppendTask(m_env.Url("x"), m_env.SavePath("../../escape.bin"), "", 1, false));

        Assert.Equal(0, mgr.StartDownload());
        m_env.RunDownload(mgr, 3, OnError);
        Assert.Empty(m_errors);
        Assert.Equal(mgr.m_totalDataSize, mgr.m_finishedDataSize);

        mgr.Reset();
        foreach (Entry e in good) mgr.AppendTask(m_env.Url(e.Name), m_env.SavePath(e.Name), e.Md5, e.Size, false);
        mgr.AppendTask(m_env.Url("corrupt.bin"), m_env.SavePath("corrupt.bin"), corruptMd5, 5000, false);
        mgr.AppendTask(m_env.Url("resized.bin"), m_env.SavePath("resized.bin"), resizedMd5, 5100, false);
        Assert.Equal(0, mgr.StartValidate());
        m_env.RunValidate(mgr, 2, OnError);

        foreach (Entry e in good) Assert.Equal(e.Md5, PatchTestEnv.FileMd5(m_env.SavePath(e.Name)));
        Assert.Equal(2, m_errors.Count);
        Assert.Equal(13, m_errors.Single(x => x.url.EndsWith("corrupt.bin", StringComparison.Ordinal)).code);
        Assert.Equal(12, m_errors.Single(x => x.url.EndsWith("resized.bin", StringComparison.Ordinal)).code);
        Assert.False(File.Exists(m_env.SavePath("corrupt.bin")));
        Assert.False(File.Exists(m_env.SavePath("resized.bin")));

        Assert.All(m_env.PersistentFiles(), f => Assert.True(f.StartsWith("qelpatcher/patcher/", StringComparison.Ordinal) || f == VerifiedDownloads.RecordFile, f));
        foreach (Entry e in good) Assert.True(VerifiedDownloads.IsVerified(m_env.SavePath(e.Name), out string why), e.Name + ": " + why);
        Assert.Equal(good.Count, File.ReadAllLines(Path.Combine(m_env.Persistent, VerifiedDownloads.RecordFile)).Length);
        Assert.DoesNotContain(m_env.PersistentFiles(), f => f.EndsWith(".dltmp", StringComparison.Ordinal));
        Assert.Equal(new[] { "persistent", "server" }, Directory.GetDirectories(m_env.Root).Select(Path.GetFileName).Order());

        // Bytes that reached the disk are not asked for again: a retry asks for the rest only, from a
        // point no later than what the server had sent (some of it may have died with the connection).
        var requests = m_env.Server.Requests.Where(r => r.Path == "/" + faulty).ToList();
        long offered = 0;
        foreach (var r in requests)
        {
            if (r.Range != null)
            {
                long from = long.Parse(r.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(from, 1, offered);
                if (r.Status == 206) offered = from;
            }
            if (r.Status is 200 or 206) offered = (r.Status == 200 ? 0 : offered) + r.BytesSent;
        }
        if (first.StartsWith("drop", StringComparison.Ordinal) || first.StartsWith("wronglength", StringComparison.Ordinal))
            Assert.NotNull(requests[1].Range);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(false, "/./")]
    public void A_second_task_for_a_save_path_already_in_the_batch_is_refused_and_the_first_file_arrives_whole(bool background, string step)
    {
        const int size = 400_000;
        string md5 = m_env.ServeFile("a.bin", size, 1);
        m_env.ServeFile("b.bin", size, 2);
        m_env.Server.AddFault("/a.bin", "throttle:4000000");
        m_env.Server.AddFault("/b.bin", "throttle:4000000");
        string save = m_env.SavePath("same.bin");

        using var mgr = new DownloadMgr();
        Assert.Equal(0, mgr.AppendTask(m_env.Url("a.bin"), save, md5, size, background));
        string again = save.Replace("/qelpatcher/", "/qelpatcher" + (step.Length > 0 ? step : "/"), StringComparison.Ordinal);
        Assert.Equal((int)ErrorCode.KeyDuplicate, mgr.AppendTask(m_env.Url("b.bin"), again, md5, size, background));
        Assert.Equal(0, mgr.StartDownload());
        m_env.RunDownload(mgr, 4, OnError);
        mgr.Reset();
        mgr.AppendTask(m_env.Url("a.bin"), save, md5, size, background);
        mgr.AppendTask(m_env.Url("b.bin"), again, md5, size, background);
        Assert.Equal(0, mgr.StartValidate());
        m_env.RunValidate(mgr, 4, OnError);

        Assert.Empty(m_errors);
        Assert.Equal(md5, PatchTestEnv.FileMd5(save));
        Assert.DoesNotContain(m_env.Server.Requests, r => r.Path == "/b.bin");
    }

    [Fact]
    public void A_client_killed_mid_download_resumes_from_the_partial_file_with_the_right_digest()
    {
        const int size = 3_000_000;
        string md5 = m_env.ServeFile("big.bin", size, 7);
        string save = m_env.SavePath("big.bin");
        m_env.Server.AddFault("/big.bin", "throttle:3000000");
        DownloadMgr.SetEnableContinueDownload(true);

        var first = new DownloadMgr();
        first.AppendTask(m_env.Url("big.bin"), save, md5, size, false);
        first.StartDownload();
        StepDownloadUntil(first, () => first.m_finishedDataSize >= size / 4);
        first.Dispose();
        long onDisk = new FileInfo(save + ".dltmp").Length;
        Assert.InRange(onDisk, 1, size - 1);
        Assert.False(File.Exists(save));

        using var second = new DownloadMgr();
        second.AppendTask(m_env.Url("big.bin"), save, md5, size, false);
        second.StartDownload();
        Assert.Equal((float)(size - onDisk), second.m_totalDataSize);
        m_env.RunDownload(second, 1, OnError);

        var resumed = m_env.Server.Requests[^1];
        Assert.Equal("bytes=" + onDisk + "-", resumed.Range);
        Assert.Equal(size - onDisk, resumed.BytesSent);
        Assert.Equal(md5, PatchTestEnv.FileMd5(save));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void Background_files_arrive_through_the_service()
    {
        string md5 = m_env.ServeFile("bg.bin", 200_000, 3);
        using var mgr = new DownloadMgr();
        mgr.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, 200_000, true);
        mgr.StartDownload();
        Assert.Equal(200_000f, mgr.m_totalDataSize);
        m_env.RunDownload(mgr, 2, OnError);

        Assert.Empty(m_errors);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("bg.bin")));
        Assert.Equal(200_000f, mgr.m_finishedDataSize);
        Assert.Empty(BackgroundDownload.backgroundDownloads);
    }

    [Fact]
    public void Asking_whether_a_background_file_is_downloading_changes_neither_the_progress_nor_the_download()
    {
        const int size = 2_000_000;
        string md5 = m_env.ServeFile("bg.bin", size, 3);
        m_env.Server.AddFault("/bg.bin", "throttle:4000000");
        string url = m_env.Url("bg.bin");
        using var mgr = new DownloadMgr();
        mgr.AppendTask(url, m_env.SavePath("bg.bin"), md5, size, true);
        mgr.StartDownload();
        StepDownloadUntil(mgr, () => mgr.m_finishedDataSize >= size / 4);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Assert.True(mgr.IsBackgroundDownloadingByUrl(url));
        long counted = mgr.m_finishedDataSize;
        // The service finishes between two steps; the question comes before the batch has seen it.
        while (BackgroundDownload.Find("qelpatcher/patcher/bg.bin")?.status != BackgroundDownloadStatus.Done)
        {
            Assert.True(DateTime.UtcNow < deadline);
            Thread.Sleep(5);
        }
        Assert.False(mgr.IsBackgroundDownloadingByUrl(url));
        Assert.Equal(counted, mgr.m_finishedDataSize);
        m_env.RunDownload(mgr, 1, OnError);

        Assert.Empty(m_errors);
        Assert.Equal(size, mgr.m_finishedDataSize);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("bg.bin")));
    }

    [Theory]
    [InlineData("status:404", null)]
    [InlineData("", "injected failure")]
    public void A_failed_background_download_is_reported_as_a_failure(string fault, string? injected)
    {
        string md5 = m_env.ServeFile("bg.bin", 1000, 3);
        if (fault.Length > 0) m_env.Server.AddFault("/bg.bin", fault);
        BackgroundDownload.s_injectedFailure = injected;
        using var mgr = new DownloadMgr();
        mgr.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, 1000, true);
        mgr.StartDownload();
        m_env.RunDownload(mgr, 2, OnError);

        var error = Assert.Single(m_errors);
        Assert.Equal((int)ErrorCode.NetworkError, error.code);
        Assert.Contains(injected ?? "404", error.text);
        Assert.False(File.Exists(m_env.SavePath("bg.bin")));
        Assert.Contains(m_env.Lines, l => l.StartsWith("Update download failed!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_callback_that_resets_the_batch_ends_the_step_and_a_batch_filled_again_gets_every_file(bool refill)
    {
        var md5 = Enumerable.Range(0, 3).Select(i => m_env.ServeFile("f" + i + ".bin", 1000 + i, i)).ToArray();
        BackgroundDownload.s_injectedFailure = "injected failure";
        using var mgr = new DownloadMgr();
        for (int i = 0; i < 3; i++)
            mgr.AppendTask(m_env.Url("f" + i + ".bin"), m_env.SavePath("f" + i + ".bin"), md5[i], 1000 + i, true);
        mgr.StartDownload();
        var calls = new List<string>();
        void OnFailure(string url, int code, string text)
        {
            calls.Add(url);
            mgr.Reset();
            if (!refill) return;
            for (int i = 0; i < 3; i++)
                mgr.AppendTask(m_env.Url("f" + i + ".bin"), m_env.SavePath("f" + i + ".bin"), md5[i], 1000 + i, false);
            mgr.StartDownload();
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (calls.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline);
            mgr.StepDownload(3, OnFailure);
            Thread.Sleep(5);
        }
        if (refill) m_env.RunDownload(mgr, 3, OnError);

        Assert.Single(calls);
        Assert.True(mgr.IsFinished());
        Assert.Empty(m_errors);
        for (int i = 0; i < 3; i++)
            Assert.Equal(refill, File.Exists(m_env.SavePath("f" + i + ".bin")));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.bin")]
    [InlineData("not a url")]
    public void A_background_task_whose_url_the_service_refuses_fails_once_instead_of_retrying_every_step(string url)
    {
        using var mgr = new DownloadMgr();
        Assert.Equal(0, mgr.AppendTask(url, m_env.SavePath("a.bin"), "", 10, true));
        mgr.StartDownload();
        m_env.RunDownload(mgr, 1, OnError, seconds: 5);

        Assert.Equal((int)ErrorCode.NetworkError, Assert.Single(m_errors).code);
        Assert.Single(m_env.Lines, l => l.StartsWith("RestartDownload Exception=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1000, 1100, "", "ended with 1000 bytes, not the 1100 expected", 1000)]
    [InlineData(4_000_000, 1000, "throttle:2000000", "more than the 1000 bytes expected", 2_000_000)]
    public void A_background_answer_of_the_wrong_size_fails_the_task_once_and_is_not_fetched_again(int served, int expected, string fault, string why, int maxSent)
    {
        string md5 = m_env.ServeFile("bg.bin", served, 3);
        if (fault.Length > 0) m_env.Server.AddFault("/bg.bin", fault);
        using var mgr = new DownloadMgr();
        mgr.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, expected, true);
        mgr.StartDownload();
        m_env.RunDownload(mgr, 1, OnError, seconds: 10);

        var error = Assert.Single(m_errors);
        Assert.Equal((int)ErrorCode.NetworkError, error.code);
        Assert.Contains(why, error.text);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (m_env.Server.Requests.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.InRange(Assert.Single(m_env.Server.Requests).BytesSent, 1, maxSent);
        Assert.DoesNotContain(m_env.PersistentFiles(), f => f.StartsWith("qelpatcher/patcher/bg.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void A_batch_whose_background_download_another_batch_disposed_ends_with_a_failure_instead_of_waiting_for_ever()
    {
        const int size = 2_000_000;
        string md5 = m_env.ServeFile("bg.bin", size, 3);
        m_env.Server.AddFault("/bg.bin", "throttle:2000000");
        using var first = new DownloadMgr();
        first.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, size, true);
        first.StartDownload();
        StepDownloadUntil(first, () => first.m_finishedDataSize > 0);

        // With continuing off, starting a batch disposes the service's downloads it finds, the first batch's among them.
        using var second = new DownloadMgr();
        second.StartDownload();
        m_env.RunDownload(first, 1, OnError, seconds: 10);

        Assert.Equal((int)ErrorCode.NetworkError, Assert.Single(m_errors).code);
        Assert.False(File.Exists(m_env.SavePath("bg.bin")));
    }

    [Fact]
    public void A_planted_registry_line_cannot_make_the_service_write_through_a_link_out_of_the_persistent_folder()
    {
        m_env.ServeFile("evil.bin", 1000, 3);
        string outside = Directory.CreateDirectory(Path.Combine(m_env.Root, "elsewhere")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(m_env.Persistent, "link"), outside);
        File.WriteAllText(Path.Combine(m_env.Persistent, BackgroundDownload.RegistryFileName),
            m_env.Url("evil.bin") + "\tlink/evil.bin\t2\tDownloading\t\n");

        var held = Assert.Single(BackgroundDownload.backgroundDownloads);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (held.status == BackgroundDownloadStatus.Downloading && DateTime.UtcNow < deadline) Thread.Sleep(5);

        Assert.Equal(BackgroundDownloadStatus.Failed, held.status);
        Assert.Contains("outside the persistent folder", held.error);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Empty(m_env.Server.Requests);
    }

    [Fact]
    public void A_background_download_survives_a_restart_and_is_picked_up_by_the_next_batch()
    {
        const int size = 2_000_000;
        string md5 = m_env.ServeFile("bg.bin", size, 4);
        m_env.Server.AddFault("/bg.bin", "throttle:2000000");
        DownloadMgr.SetEnableContinueDownload(true);
        string relative = "qelpatcher/patcher/bg.bin";

        var started = BackgroundDownload.Start(new Uri(m_env.Url("bg.bin")), relative, 1);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (started.progress < 0.2f) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(5); }
        BackgroundDownload.SimulateProcessExit();
        Assert.True(File.Exists(Path.Combine(m_env.Persistent, BackgroundDownload.RegistryFileName)));

        using var mgr = new DownloadMgr();
        mgr.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, size, true);
        mgr.StartDownload();
        var held = Assert.Single(BackgroundDownload.backgroundDownloads);
        Assert.Equal(relative, held.filePath);
        Assert.Equal(1, held.policy);
        m_env.RunDownload(mgr, 1, OnError);

        Assert.Empty(m_errors);
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("bg.bin")));
        Assert.Contains(m_env.Server.Requests, r => r.Range != null && r.Range.StartsWith("bytes=", StringComparison.Ordinal));
        Assert.Contains(m_env.Lines, l => l == "DownloadTask_Background OnStartDownload find origin url=" + m_env.Url("bg.bin"));
    }

    [Fact]
    public void Background_downloads_that_no_task_wants_are_disposed_at_start()
    {
        m_env.ServeFile("orphan.bin", 10, 3);
        m_env.Server.AddFault("/orphan.bin", "delay:5000");
        BackgroundDownload.Start(new Uri(m_env.Url("orphan.bin")), "qelpatcher/patcher/orphan.bin", 2);
        DownloadMgr.SetEnableContinueDownload(true);

        using var mgr = new DownloadMgr();
        mgr.StartDownload();

        Assert.Empty(BackgroundDownload.backgroundDownloads);
        Assert.Contains(m_env.Lines, l => l == "DownloadTask_Background OnStartDownload notask! url=" + m_env.Url("orphan.bin"));
    }

    [Fact]
    public void A_progress_read_that_fails_is_logged_and_the_task_goes_on()
    {
        string md5 = m_env.ServeFile("bg.bin", 300_000, 3);
        m_env.Server.AddFault("/bg.bin", "throttle:1000000");
        using var mgr = new DownloadMgr();
        mgr.AppendTask(m_env.Url("bg.bin"), m_env.SavePath("bg.bin"), md5, 300_000, true);
        mgr.StartDownload();
        BackgroundDownload.s_injectedProgressFailure = true;
        m_env.RunDownload(mgr, 1, OnError);

        Assert.Empty(m_errors);
        Assert.Contains(m_env.Lines, l => l.StartsWith("Update m_backgroundDownload.progress! Exception=", StringComparison.Ordinal));
        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("bg.bin")));
    }
}
