/*
 * Exercises the resource file manager against a real local patch server, covering direct
 * downloads, script reads and the patch file table. InitializeAsync serves a temporary folder
 * holding a.txt and starts a host with a small package; a test then queues work and pumps frames
 * through _env until a callback has set a local variable. The manager and the patcher keep static
 * state that outlives a test instance, so DisposeAsync resets the patcher, and tests that change a
 * static setting or leave a download pending clean up themselves.
 */
using Client.Patch;
using Client.Tests.Host;
using Engine;
using PatchServer;

namespace Client.Tests.Files;

public class ResFileManagerTests : IAsyncLifetime
{
    private readonly HostTestEnv _env = new();
    private PatchFileServer _server = null!;
    private string _served = "";

    public async Task InitializeAsync()
    {
        _served = Directory.CreateTempSubdirectory("served").FullName;
        File.WriteAllText(Path.Combine(_served, "a.txt"), "hello");
        _server = await PatchFileServer.StartAsync(_served);
        // The package has to be filled before Start, because the host looks for the preload script
        // while starting and logs an error when there is none.
        _env.WriteStreaming("src/boot/preload.lua", "function main() end");
        _env.WriteStreaming("data/pkg.txt", "from the package");
        _env.Start();
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so a request still in progress does not
        // lose its file midway.
        await _server.DisposeAsync();
        ResFileManager_QelPatcher.ResetForTests();
        _env.Dispose();
        Directory.Delete(_served, true);
    }

    /// <summary>
    /// Resolves the name against the server's base address. An empty name yields the base address
    /// itself, which the patch table tests hand over as the download root.
    /// </summary>
    private string Url(string file) => new Uri(_server.BaseUrl, file).ToString();

    /// <summary>
    /// Backslashes become forward slashes, a run of trailing slashes shrinks to one ("/data/app///"
    /// gives "/data/app/"), and an empty prefix becomes "/". The jar case shows that only the end
    /// is trimmed: the three slashes after "file:" must survive.
    /// </summary>
    [Theory]
    [InlineData(@"C:\games\ovik\", "C:/games/ovik/")]
    [InlineData("/data/app///", "/data/app/")]
    [InlineData("", "/")]
    [InlineData("jar:file:///base.apk!/assets", "jar:file:///base.apk!/assets/")]
    public void URI_prefixes_end_in_exactly_one_forward_slash(string input, string expected) =>
        Assert.Equal(expected, ResFileManager.ProcessURIPrefixDir(input));

    [Fact]
    public void Two_downloads_of_one_path_send_one_request_and_call_both_back_in_order()
    {
        var save = Path.Combine(Folders.PersistentDataPath, "dl/a.txt");
        var calls = new List<string>();
        // No frame runs between the two calls, so the second finds the first still pending and
        // joins it instead of opening its own request. Both callbacks then fire in the order they
        // were registered.
        ResFileManager.AsyncDownload(0, Url("a.txt"), save, ok => calls.Add($"first:{ok}"));
        ResFileManager.AsyncDownload(0, Url("a.txt"), save, ok => calls.Add($"second:{ok}"));
        _env.RunUntil(() => calls.Count == 2);

        Assert.Equal(new[] { "first:True", "second:True" }, calls);
        Assert.Single(_server.Requests, r => r.Path.EndsWith("a.txt", StringComparison.Ordinal));
        Assert.Equal("hello", File.ReadAllText(save));
        Assert.Equal(0, ResFileManager.current_downloading_cnt);
    }

    [Fact]
    public void A_retry_limit_of_two_sends_three_requests_then_answers_false()
    {
        // A hundred faults outlast the three expected requests, so no attempt can succeed by
        // accident.
        _server.AddFault("/a.txt", "status:500", times: 100);
        var save = Path.Combine(Folders.PersistentDataPath, "dl/a.txt");
        bool? result = null;
        ResFileManager.AsyncDownload(2, Url("a.txt"), save, ok => result = ok);
        // Each pass gives the server a real millisecond to answer and advances the game by a 0.3
        // second frame, so waits counted in frame time pass quickly. The cap of 2000 passes keeps
        // a hang from blocking the run; result would then still be null, which Assert.False also
        // rejects.
        for (int i = 0; i < 2000 && result == null; i++)
        {
            Thread.Sleep(1);
            _env.Frames(1, 0.3);
        }
        Assert.False(result);
        Assert.Equal(3, _server.Requests.Count(r => r.Path.EndsWith("a.txt", StringComparison.Ordinal)));
        // Three requests fail but only two warnings are expected: one for each failure that leads
        // to another try, none for the last, which is reported through the callback.
        Assert.Equal(2, _env.Logged.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("Download Failed!", StringComparison.Ordinal)));
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void A_download_whose_server_stops_answering_is_given_up_and_tried_again()
    {
        // The delay is far longer than the 0.3 second idle timeout set below, so the first attempt
        // can only end by timing out. The fault does not hold for the later attempt, which gets
        // the real content.
        _server.AddFault("/a.txt", "delay:600000");
        // The timeout is static, so the old value is put back in the finally block; otherwise a
        // failed assertion would leave later tests with 0.3 seconds.
        double oldIdle = QelPatcherUpdate.PatchWebRequest.s_idleTimeoutSeconds;
        QelPatcherUpdate.PatchWebRequest.s_idleTimeoutSeconds = 0.3;
        try
        {
            var save = Path.Combine(Folders.PersistentDataPath, "dl/a.txt");
            bool? result = null;
            ResFileManager.AsyncDownload(-1, Url("a.txt"), save, ok => result = ok);
            _env.RunUntil(() => result != null, maxFrames: 2000);

            Assert.True(result);
            Assert.Equal("hello", File.ReadAllText(save));
            Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("Download Failed!", StringComparison.Ordinal)
                && l.Message.Contains("timeout", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            QelPatcherUpdate.PatchWebRequest.s_idleTimeoutSeconds = oldIdle;
        }
    }

    [Fact]
    public void Reset_while_downloads_are_pending_calls_nothing_and_zeroes_the_count()
    {
        // The 400 ms delay keeps the download pending while Reset runs.
        _server.AddFault("/a.txt", "delay:400");
        int calls = 0;
        ResFileManager.AsyncDownload(0, Url("a.txt"), Path.Combine(Folders.PersistentDataPath, "dl/a.txt"), _ => calls++);
        Assert.Equal(1, ResFileManager.current_downloading_cnt);
        ResFileManager.Reset();
        Assert.Equal(0, ResFileManager.current_downloading_cnt);
        // Sleeping past the delay lets the server's answer arrive, and the five frames after it
        // give a forgotten callback its chance to run.
        Thread.Sleep(600);
        _env.Frames(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Reads_for_scripts_answer_at_once_from_the_persistent_folder_and_later_from_the_package()
    {
        _env.WriteVerified("data/saved.txt", "saved");
        string? immediate = null;
        ResFileManager.ReadAllBytesAsyncLua("data/saved.txt", (b, e) => immediate = b == null ? "null:" + e : System.Text.Encoding.UTF8.GetString(b));
        // No frame has been pumped, so the callback must have run inside the call itself.
        Assert.Equal("saved", immediate);

        string? later = null;
        ResFileManager.ReadAllBytesAsyncLua("data/pkg.txt", (b, e) => later = b == null ? "null:" + e : System.Text.Encoding.UTF8.GetString(b));
        // A package read completes on a later frame; callers must not expect the result when the
        // call returns.
        Assert.Null(later);
        _env.RunUntil(() => later != null);
        Assert.Equal("from the package", later);
    }

    [Fact]
    public void An_unverified_file_in_the_persistent_folder_is_not_read_for_scripts()
    {
        // The same path exists in the package with different text, so the string that comes back
        // tells which copy was read. Unlike WriteVerified above, this helper leaves the file
        // unverified.
        _env.WritePersistent("data/pkg.txt", "planted");
        string? got = null;
        ResFileManager.ReadAllBytesAsyncLua("data/pkg.txt", (b, _) => got = b == null ? "null" : System.Text.Encoding.UTF8.GetString(b));
        _env.RunUntil(() => got != null);
        Assert.Equal("from the package", got);
    }

    [Fact]
    public void A_missing_package_file_answers_null_and_an_error_text()
    {
        (byte[]? Data, string? Error)? answer = null;
        // The nullable tuple separates "not answered yet" from "answered with null data", which a
        // plain byte array could not do.
        ResFileManager.ReadAllBytesAsync("data/none.txt", (b, e) => answer = (b, e));
        _env.RunUntil(() => answer != null);
        Assert.Null(answer!.Value.Data);
        Assert.False(string.IsNullOrEmpty(answer.Value.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cached_file_that_vanished_answers_an_error_and_is_downloaded_again_at_the_next_read(bool asText)
    {
        string p = Folders.PersistentDataPath;
        ResFileManager_QelPatcher.SetPatchURL(Url(""), p, p + "/qelpatcher/downloading/", p + "/qelpatcher/modify_record.txt");
        // The table is told that a.txt already lies in the outer folder, but no such file is
        // written, which imitates a cached file deleted behind the patcher's back. The size of 5
        // is the length of the served text "hello".
        ResFileManager_QelPatcher.SetFileInfo("a.txt", "5d41402abc4b2a76b9719d911017c592", 5, ResFileManager_QelPatcher.FILE_STATE_OUTER);

        (string? Data, string? Error)? first = null, second = null;
        // Folds the text and the byte variant into one string tuple, so both theory cases share
        // the assertions below.
        void Read(Action<(string?, string?)> answer)
        {
            if (asText) ResFileManager.ReadAllTextAsync("a.txt", (t, e) => answer((t, e)));
            else ResFileManager.ReadAllBytesAsync("a.txt", (b, e) => answer((b == null ? null : System.Text.Encoding.UTF8.GetString(b), e)));
        }

        Read(a => first = a);
        // The failure is answered without any frame being pumped. It also changes how the file is
        // treated, since the second read fetches it from the server instead of failing again.
        Assert.NotNull(first);
        Assert.Null(first!.Value.Data);
        Assert.Contains("a.txt", first.Value.Error);

        Read(a => second = a);
        _env.RunUntil(() => second != null);
        Assert.Equal(("hello", (string?)null), second!.Value);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(p, "a.txt")));
    }

    [Fact]
    public void Records_of_the_patch_file_table_still_buffered_reach_their_file_when_the_game_quits()
    {
        string p = Folders.PersistentDataPath;
        string record = p + "/qelpatcher/modify_record.txt";
        ResFileManager_QelPatcher.SetPatchURL(Url(""), p, p + "/qelpatcher/downloading/", record);
        ResFileManager_QelPatcher.SetFileInfo("a.txt", "5d41402abc4b2a76b9719d911017c592", 5, ResFileManager_QelPatcher.FILE_STATE_OUTER);
        // "hellx" has the same length as the recorded file, so its size alone would not give the
        // damage away.
        _env.WritePersistent("a.txt", "hellx");
        ResFileManager.MarkFileCorrupted(Path.Combine(p, "a.txt"));

        // Nothing before this point forces the buffered record out; quitting has to flush it.
        FrameLoop.Quit();

        // A dropped entry is written as a newline, a minus sign and the path relative to the patch
        // folder, although the full path was passed in.
        Assert.Equal("\n-a.txt", File.ReadAllText(record));
    }

    [Fact]
    public void A_server_answer_longer_than_the_table_says_is_cut_off_and_never_read_as_the_file()
    {
        // The fixed seed yields the same two million bytes on each run. The table below gets their
        // true hash but a size of 1000, so the length is the only thing that can cause the
        // refusal.
        byte[] big = new byte[2_000_000];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(_served, "big.bin"), big);
        string p = Folders.PersistentDataPath;
        ResFileManager_QelPatcher.SetPatchURL(Url(""), p, p + "/qelpatcher/downloading/", p + "/qelpatcher/modify_record.txt");
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(big));
        ResFileManager_QelPatcher.SetFileInfo("big.bin", md5, 1000, ResFileManager_QelPatcher.FILE_STATE_REMOTE);

        byte[]? got = null;
        string? error = null;
        // A null error is stored as an empty string, so that a successful answer would also end
        // the wait and then fail on Assert.Null(got).
        ResFileManager.ReadAllBytesAsync("big.bin", (b, e) => (got, error) = (b, e ?? ""));
        // The first failure warning is enough to stop waiting, because the manager may keep
        // retrying without ever answering the callback.
        _env.RunUntil(() => error != null || _env.Logged.Any(l => l.Message.StartsWith("Download Failed!", StringComparison.Ordinal)));

        Assert.Null(got);
        Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message.Contains("1000 byte limit", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(p, "big.bin")));
        // Drops the download that may still be waiting for a retry, so it cannot run on into
        // another test.
        ResFileManager.Reset();
    }

    [Fact]
    public void The_file_path_mapper_is_refused_and_paths_stay_as_they_are()
    {
        // If the mapping were taken over, "a" would come back as "b" below.
        ResFileManager.SetFilePathMapper(new Dictionary<string, string> { ["a"] = "b" });
        Assert.Contains(_env.Logged, l => l.Type == LogType.Error && l.Message == "SetFilePathMapper NOT SUPPORT!!!");
        Assert.Equal("a", ResFileManager.GetMappedFilePath("a"));
    }
}
