/*
 * Exercises the blocking forms of OvikHttpLuaTool against a live NetServer. TimeOutSyncGet returns
 * a bool and puts the body or the error text in its out argument, while TimeOutSyncDownload
 * returns null for success and an error text otherwise. No frames are run and no routine host is
 * set, because the calls hold the test's thread while the server answers on others. Each test gets
 * its own persistent folder through a static property, and the shared server's range queue is
 * emptied first, so SeenRanges tells which requests the current test made to the file endpoints.
 * The resume tests put a file at the save path beforehand and compare the end result byte for
 * byte.
 */
using System.Diagnostics;
using System.Text;
using Client.Host;
using Engine;
using Xunit;

namespace Client.Tests.Net;

public sealed class HttpSyncTests : IClassFixture<NetServerFixture>, IDisposable
{
    private readonly NetServer _server;
    private readonly string _persistent;
    /// <summary>
    /// Captured before the constructor body swaps the static path, so Dispose can restore it.
    /// </summary>
    private readonly string _oldPersistent = Folders.PersistentDataPath;

    public HttpSyncTests(NetServerFixture fixture)
    {
        _server = fixture.Server;
        _persistent = Path.Combine(Path.GetTempPath(), "net-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_persistent);
        Folders.PersistentDataPath = _persistent;
        // The class shares one server, and several tests compare this queue exactly, so entries
        // from an earlier test must go.
        while (_server.SeenRanges.TryDequeue(out _)) { }
    }

    public void Dispose()
    {
        Folders.PersistentDataPath = _oldPersistent;
        Directory.Delete(_persistent, recursive: true);
    }

    private string Save(string name) => Path.Combine(_persistent, name);

    /// <summary>
    /// Full addresses pass unchanged; "no url at all" is joined to the server's address and spoils
    /// its port, which makes it invalid.
    /// </summary>
    private string Url(string path) => path.Contains("://") ? path : _server.Url(path);

    // ---- blocking GET ----

    public static TheoryData<string, byte[]> GoodBodies => new()
    {
        { "/text", "hello"u8.ToArray() },
        // 256 KiB in 1 KiB writes, with and without a length: more than one read can hold.
        { "/big?length=1", NetServer.BigBytes },
        { "/big", NetServer.BigBytes },
    };

    [Theory]
    [MemberData(nameof(GoodBodies))]
    public void Sync_get_returns_the_whole_body(string path, byte[] expected)
    {
        Assert.True(OvikHttpLuaTool.TimeOutSyncGet(5, Url(path), out var ret));
        Assert.Equal(expected, ret);
    }

    /// <summary>
    /// The "/huge-length" endpoint announces 2^40 bytes but sends 10 and stalls. The size error
    /// (8388608 is 8 MiB) must therefore come from the header: waiting for the body would end in a
    /// time-out text instead.
    /// </summary>
    [Theory]
    [InlineData("/status/404", "404")]
    [InlineData("/status/500", "500")]
    [InlineData("/huge-length", "larger than 8388608 bytes")]
    [InlineData("ftp://127.0.0.1/file", "unsupported URL scheme")]
    [InlineData("file:///etc/passwd", "unsupported URL scheme")]
    [InlineData("no url at all", "invalid URL")]
    public void Sync_get_failures_return_false_with_the_error_text(string path, string expectedPart)
    {
        Assert.False(OvikHttpLuaTool.TimeOutSyncGet(5, Url(path), out var ret));
        Assert.Contains(expectedPart, Encoding.UTF8.GetString(ret!));
    }

    [Fact]
    public void Sync_get_of_a_closed_port_fails_with_the_transport_text()
    {
        Assert.False(OvikHttpLuaTool.TimeOutSyncGet(5, "http://127.0.0.1:" + NetServer.ClosedPort() + "/", out var ret));
        Assert.Contains("refused", Encoding.UTF8.GetString(ret!), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The raw server answers each connection with the same bytes, so the GET and the download meet
    /// the same broken reply. The wording of the error is left open; it just has to exist.
    /// </summary>
    [Theory]
    [InlineData(HttpAsyncTests.CutShortReply)]
    [InlineData(HttpAsyncTests.GarbageReply)]
    public void Sync_forms_never_take_a_reply_cut_short_or_malformed_for_success(string reply)
    {
        using var raw = new RawServer(reply);
        Assert.False(OvikHttpLuaTool.TimeOutSyncGet(5, raw.Url("/x"), out var ret));
        Assert.NotEmpty(ret!);

        File.WriteAllBytes(Save("raw.bin"), "good"u8.ToArray());
        Assert.NotNull(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, raw.Url("/x"), Save("raw.bin")));
        Assert.Equal("good"u8.ToArray(), File.ReadAllBytes(Save("raw.bin")));
    }

    [Theory]
    [InlineData("/slow")]
    [InlineData("/stall-body")]
    public void Sync_get_gives_up_after_its_time_out(string path)
    {
        var clock = Stopwatch.StartNew();
        Assert.False(OvikHttpLuaTool.TimeOutSyncGet(1, Url(path), out var ret));
        // The lower bound leaves room for a timer that fires a little early. The upper one is well
        // under the 20 seconds the server would hold the request, so passing means that the
        // 1-second limit ended it.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Equal("Request timeout", Encoding.UTF8.GetString(ret!));
    }

    // ---- blocking download ----

    [Fact]
    public void Sync_download_writes_the_file_and_makes_the_shared_buffer_once()
    {
        // The folders "a" and "a/b" don't exist yet and must be made by the download.
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, Url("/file"), Save("a/b/f.bin")));
        // The buffer is static and may already exist from an earlier test, so what is checked is
        // its size and that the next download keeps the same instance.
        var buffer = OvikHttpLuaTool.sync_download_buffer;
        Assert.Equal(1024 * 1024, buffer!.Length);
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, NetServer.FileBytes.Length, false, Url("/file"), Save("a/b/f.bin")));

        Assert.Same(buffer, OvikHttpLuaTool.sync_download_buffer);
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("a/b/f.bin")));
        Assert.False(File.Exists(Save("a/b/f.bin.tmp")));
    }

    /// <summary>
    /// With 1200 of 5000 bytes on disk the request asks for the rest, 3800 bytes. Were the whole
    /// file from the range-ignoring endpoint appended, the result would be 6200 bytes. A size of 0
    /// means that there is none to compare.
    /// </summary>
    [Theory]
    [InlineData("/file", 5000, "bytes=1200-")]
    [InlineData("/file", 0, "bytes=1200-")]
    // A server that ignores the range sends the whole file: it must replace the partial file, not follow it.
    [InlineData("/file-norange", 5000, "bytes=1200-")]
    [InlineData("/file-norange", 0, "bytes=1200-")]
    public void Resumed_sync_download_ends_with_the_exact_file(string path, long checkSize, string expectedRange)
    {
        File.WriteAllBytes(Save("r.bin"), NetServer.FileBytes[..1200]);

        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, checkSize, true, Url(path), Save("r.bin")));

        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("r.bin")));
        // Also shows that a single request was enough, including when the server ignored the
        // range.
        Assert.Equal([expectedRange], _server.SeenRanges);
    }

    [Fact]
    public void Resumed_sync_download_of_a_complete_file_sends_no_request()
    {
        // These zeros are not the served data, and they must stay: with a matching size,
        // completeness is judged by length and not by content.
        File.WriteAllBytes(Save("c.bin"), new byte[1000]);
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, 1000, true, Url("/file"), Save("c.bin")));
        Assert.Empty(_server.SeenRanges);
        Assert.Equal(new byte[1000], File.ReadAllBytes(Save("c.bin")));
    }

    // Without a size to compare, a whole file is found out by asking for the rest: the server answers
    // that there is none (416), naming the total. A file of that total is complete, not a failure.
    [Fact]
    public void Resumed_sync_download_of_a_whole_file_without_a_size_succeeds()
    {
        File.WriteAllBytes(Save("w.bin"), NetServer.FileBytes);
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, true, Url("/file"), Save("w.bin")));
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("w.bin")));
        // One request from offset 5000, the end of the file, and no second download after the 416.
        Assert.Equal(["bytes=5000-"], _server.SeenRanges);
    }

    /// <summary>
    /// 6000 bytes can't be the start of a 5000-byte file, so the download asks without a range (the
    /// "" in the queue) and replaces the content.
    /// </summary>
    [Fact]
    public void Resumed_sync_download_of_a_file_longer_than_expected_starts_over()
    {
        File.WriteAllBytes(Save("l.bin"), new byte[6000]);
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, 5000, true, Url("/file"), Save("l.bin")));
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("l.bin")));
        Assert.Equal([""], _server.SeenRanges);
    }

    /// <summary>
    /// The served file has 5000 bytes and 4000 are expected. With resume, the 3 bytes on disk plus
    /// the remaining 4997 give the same wrong total, and nothing may have been appended to them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sync_download_of_another_length_returns_length_not_match_and_keeps_the_file(bool resume)
    {
        File.WriteAllBytes(Save("m.bin"), [1, 2, 3]);
        Assert.Equal("length_not_match", OvikHttpLuaTool.TimeOutSyncDownload(5, 4000, resume, Url("/file"), Save("m.bin")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Save("m.bin")));
    }

    /// <summary>
    /// Without a length header the mismatch (262144 against 1000) shows only once the body has been
    /// counted. By then it sits in the temporary file, which must go without becoming the target.
    /// </summary>
    [Fact]
    public void Sync_download_checks_the_length_of_a_body_without_a_length_header_after_writing()
    {
        Assert.Equal("length_not_match", OvikHttpLuaTool.TimeOutSyncDownload(5, 1000, false, Url("/big"), Save("n.bin")));
        Assert.False(File.Exists(Save("n.bin")));
        Assert.False(File.Exists(Save("n.bin.tmp")));
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, NetServer.BigBytes.Length, false, Url("/big"), Save("n.bin")));
        Assert.Equal(NetServer.BigBytes, File.ReadAllBytes(Save("n.bin")));
    }

    /// <summary>
    /// The "/file-badrange" case resumes at byte 100, but its 206 answer starts at 0; appending
    /// that would repeat the first 100 bytes, so the start in Content-Range has to be checked.
    /// </summary>
    public static TheoryData<string, bool, string> FailingDownloads => new()
    {
        { "/status/404", false, "404" },
        { "/status/500", true, "500" },
        { "/file-badrange", true, "Content-Range" },
        { "/slow", false, "Request timeout" },
        { "/stall-body", false, "Request timeout" },
        { "/stall-body", true, "Request timeout" },
        { "ftp://127.0.0.1/f", false, "unsupported URL scheme" },
    };

    [Theory]
    [MemberData(nameof(FailingDownloads))]
    public void A_failed_sync_download_returns_its_error_and_leaves_the_file_there(string path, bool resume, string expectedPart)
    {
        // With resume the file is a partial one of the served data, and may only ever hold a prefix of
        // it; without resume it is a good older file that must survive untouched.
        byte[] before = resume ? NetServer.FileBytes[..100] : "good old file"u8.ToArray();
        File.WriteAllBytes(Save("g.bin"), before);

        string? error = OvikHttpLuaTool.TimeOutSyncDownload(1, 0, resume, Url(path), Save("g.bin"));

        Assert.NotNull(error);
        Assert.Contains(expectedPart, error);
        byte[] after = File.ReadAllBytes(Save("g.bin"));
        // The length is left open because a resumed download may change the partial file:
        // "/stall-body" ignores the range and sends the first 10 bytes again. Whether 10 or 100
        // bytes remain, they must match the start of the served file, or a later resume would
        // build on wrong data.
        if (resume) Assert.Equal(NetServer.FileBytes[..after.Length], after);
        else Assert.Equal(before, after);
        Assert.False(File.Exists(Save("g.bin.tmp")));
    }

    /// <summary>
    /// Includes a path that goes down one folder and up two, and ".", which names the persistent
    /// folder itself and not a file in it.
    /// </summary>
    public static TheoryData<string> OutsidePaths => new()
    {
        "../outside.bin",
        "sub/../../outside.bin",
        Path.Combine(Path.GetTempPath(), "net-outside-" + Guid.NewGuid().ToString("N") + ".bin"),
        "",
        ".",
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void Sync_download_outside_the_persistent_folder_is_refused(string savepath)
    {
        string? error = OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, Url("/file"), savepath);

        Assert.NotNull(error);
        Assert.Empty(_server.SeenRanges);
        // Both relative paths would land here, next to the persistent folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_persistent)!, "outside.bin")));
        if (Path.IsPathRooted(savepath)) Assert.False(File.Exists(savepath));
    }

    [Fact]
    public void Sync_download_of_a_persistent_folder_sibling_with_the_same_prefix_is_refused()
    {
        // The sibling's path starts with the same characters as the persistent folder's, so a
        // comparison that ignores the folder separator would take it for a path inside.
        string sibling = _persistent + "-evil/f.bin";
        Assert.Contains("outside the persistent folder", OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, Url("/file"), sibling));
        Assert.False(File.Exists(sibling));
    }

    [Fact]
    public void Sync_download_to_a_relative_path_lands_in_the_persistent_folder()
    {
        // A relative path is resolved against the persistent folder, not the working directory of
        // the process.
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, Url("/file"), "dl/rel.bin"));
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("dl/rel.bin")));
    }
}
