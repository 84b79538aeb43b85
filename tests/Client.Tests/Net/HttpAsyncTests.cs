/*
 * Exercises the callback forms of OvikHttpLuaTool against a live NetServer and checks what each
 * request reports and what it leaves on disk. A test starts a request with Into(list) as its
 * callback, then Await runs frames until a report lands in the list, and AssertFailure checks the
 * shape of a failed one. The constructor points static state (frame loop, dispatcher, main thread,
 * log, persistent folder, routine runner) at the current test, and Dispose puts it back, so these
 * tests must not overlap with others that use the same statics. The server is shared by the whole
 * class, which is why its range queue is emptied before each test.
 */
using System.Text;
using Client.Host;
using Engine;

namespace Client.Tests.Net;

public sealed class HttpAsyncTests : IClassFixture<NetServerFixture>, IDisposable
{
    /// <summary>
    /// Empty on purpose: it gives the requests a component on the host object to run on, so
    /// destroying that object can end them.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }

    /// <summary>
    /// The flags and the code are kept as object so that a test can tell null, which a success
    /// passes, from the false or 0 of a failure. OnMainThread and Frame are sampled inside the
    /// callback, so they describe the moment of the report and not the moment the test looks at it.
    /// </summary>
    private sealed record Report(bool Ok, object? Value, object? IsConnectionError, object? IsProtocolError, object? Code, bool OnMainThread, int Frame);

    private readonly NetServer _server;
    private readonly string _persistent;
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body, so it holds the folder
    /// as it was before the constructor replaces it.
    /// </summary>
    private readonly string _oldPersistent = Folders.PersistentDataPath;
    private readonly SceneObject _hostObject;
    /// <summary>
    /// Filled by the subscription made in the constructor; lets a test show that a request logged
    /// no error.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _logged = new();

    public HttpAsyncTests(NetServerFixture fixture)
    {
        _server = fixture.Server;
        FrameLoop.ResetAll();
        MainThreadDispatcher.Clear();
        // xUnit promises no fixed thread for a class, so each test claims the one it is set up on;
        // the frames it pumps drain the dispatcher, which refuses any other thread.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, _, t) => _logged.Add((m, t));
        _persistent = Path.Combine(Path.GetTempPath(), "net-async-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_persistent);
        Folders.PersistentDataPath = _persistent;
        // The server outlives the single test, so range headers left by an earlier one would break
        // the checks that no request arrived.
        while (_server.SeenRanges.TryDequeue(out _)) { }

        _hostObject = new SceneObject("host");
        // Must be set before a request starts: without a runner the call throws, as the test
        // without a host shows.
        OvikHttpLuaTool.RoutineRunner = _hostObject.AddComponent<RoutineHost>();
    }

    /// <summary>
    /// Undoes the constructor's static changes. The old folder path goes back before the temporary
    /// folder is deleted, so the static does not name a folder that is gone.
    /// </summary>
    public void Dispose()
    {
        OvikHttpLuaTool.RoutineRunner = null;
        FrameLoop.ResetAll();
        MainThreadDispatcher.Clear();
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
        Folders.PersistentDataPath = _oldPersistent;
        Directory.Delete(_persistent, recursive: true);
    }

    /// <summary>
    /// Gives an absolute path inside this test's persistent folder, so most downloads here pass a
    /// rooted path that is still allowed.
    /// </summary>
    private string Save(string name) => Path.Combine(_persistent, name);

    /// <summary>
    /// Leaves a full address alone and puts the server's address before anything else. The case
    /// "::not a url::" has no "://", so it becomes the base address followed by that text, which is
    /// invalid because the port no longer parses.
    /// </summary>
    private string Url(string path) => path.Contains("://") ? path : _server.Url(path);

    /// <summary>
    /// Builds a callback that appends to the list without a lock, which holds as long as reports
    /// come on the thread that pumps the frames.
    /// </summary>
    private static OvikHttpCallback Into(List<Report> reports) =>
        (ok, value, conn, proto, code) => reports.Add(new Report(ok, value, conn, proto, code, MainThread.IsCurrent, Time.FrameCount));

    /// <summary>
    /// Waits by running frames on the test's own thread; a plain blocking wait would stop the
    /// frames that deliver the report. Fails when the limit passes without a report or when more
    /// than one arrives.
    /// </summary>
    private static Report Await(List<Report> reports, double seconds = 10)
    {
        Assert.True(Frames.PumpUntil(() => reports.Count > 0, seconds), "no report");
        // One more stretch of frames shows that no second report follows.
        Frames.PumpFor(0.1);
        return Assert.Single(reports);
    }

    /// <summary>
    /// An empty textPart matches any string, for cases where just the presence of a message
    /// matters. The flags and the code must be real values: a null in any of them fails the
    /// comparison, so a failure has to fill all three.
    /// </summary>
    private static void AssertFailure(Report r, string textPart, bool connection, bool protocol, long code)
    {
        Assert.False(r.Ok);
        Assert.Contains(textPart, Assert.IsType<string>(r.Value), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(connection, r.IsConnectionError);
        Assert.Equal(protocol, r.IsProtocolError);
        Assert.Equal(code, r.Code);
    }

    // ---- body reports ----

    public static TheoryData<string, byte[]> GoodBodies => new()
    {
        { "/text", "hello"u8.ToArray() },
        { "/big", NetServer.BigBytes },
        { "/big?length=1", NetServer.BigBytes },
    };

    /// <summary>
    /// Covers a short body and a 256 KiB one with and without a length header. The three extra
    /// callback arguments must stay null on success.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodBodies))]
    public void Get_reports_true_and_the_body_in_a_later_frame_on_the_main_thread(string path, byte[] expected)
    {
        var reports = new List<Report>();
        int frame = Time.FrameCount;
        OvikHttpLuaTool.Get(Url(path), Into(reports));
        // Even a quick answer must not call back from inside Get; the list is checked before any
        // frame has run.
        Assert.Empty(reports);

        var r = Await(reports);
        Assert.True(r.Ok);
        Assert.Equal(expected, r.Value);
        Assert.Null(r.IsConnectionError);
        Assert.Null(r.IsProtocolError);
        Assert.Null(r.Code);
        Assert.True(r.OnMainThread);
        Assert.True(r.Frame > frame);
    }

    /// <summary>
    /// Shows the three kinds of failure. An error status sets the protocol flag and gives its
    /// number as the code; a server that can't be reached sets the connection flag with code 0; an
    /// address refused beforehand sets neither flag and also gives 0.
    /// </summary>
    public static TheoryData<string, string, bool, bool, long> FailedGets => new()
    {
        { "/status/404", "404 Not Found", false, true, 404 },
        { "/status/500", "500 Internal Server Error", false, true, 500 },
        { "http://127.0.0.1:" + NetServer.ClosedPort() + "/x", "refused", true, false, 0 },
        { "ftp://127.0.0.1/x", "unsupported URL scheme", false, false, 0 },
        { "::not a url::", "invalid URL", false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(FailedGets))]
    public void Get_failures_report_text_flags_and_code(string path, string text, bool connection, bool protocol, long code)
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.Get(Url(path), Into(reports));
        var r = Await(reports);
        AssertFailure(r, text, connection, protocol, code);
        Assert.True(r.OnMainThread);
    }

    /// <summary>
    /// Announces 100 body bytes but carries 15 and closes. The headers are complete, so the failure
    /// still reports code 200, together with the connection flag.
    /// </summary>
    public const string CutShortReply = "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly part of it";
    /// <summary>
    /// Has no status line to read a code from, so the failure reports 0.
    /// </summary>
    public const string GarbageReply = "THIS IS NOT HTTP\r\n\r\n";

    /// <summary>
    /// Runs a GET and a download side by side, each with its own list, because frames pumped for
    /// the first may deliver the second as well. The file already at the save path must keep its
    /// old content.
    /// </summary>
    [Theory]
    [InlineData(CutShortReply, 200L)]
    [InlineData(GarbageReply, 0L)]
    public void A_reply_cut_short_or_malformed_is_never_a_success(string reply, long code)
    {
        using var raw = new RawServer(reply);
        File.WriteAllBytes(Save("raw.bin"), "good"u8.ToArray());
        var got = new List<Report>();
        var downloaded = new List<Report>();
        OvikHttpLuaTool.Get(raw.Url("/x"), Into(got));
        OvikHttpLuaTool.Download(raw.Url("/x"), Save("raw.bin"), Into(downloaded));

        AssertFailure(Await(got), "", true, false, code);
        AssertFailure(Await(downloaded), "", true, false, code);
        Assert.Equal("good"u8.ToArray(), File.ReadAllBytes(Save("raw.bin")));
    }

    /// <summary>
    /// The endpoint holds its answer for 20 seconds, far beyond this test, so silence from the
    /// unlimited request means that it is still waiting.
    /// </summary>
    [Fact]
    public void A_time_out_is_a_connection_error_and_zero_means_none()
    {
        var limited = new List<Report>();
        var unlimited = new List<Report>();
        OvikHttpLuaTool.TimeOutGet(0, Url("/slow"), Into(unlimited));
        OvikHttpLuaTool.TimeOutGet(1, Url("/slow"), Into(limited));

        AssertFailure(Await(limited, 5), "Request timeout", true, false, 0);
        // The unlimited request was started first, so it has already outlived the 1-second limit;
        // this adds half a second more before the check that it has reported nothing.
        Frames.PumpFor(0.5);
        Assert.Empty(unlimited);
    }

    // A time-out longer than a timer can hold (about 49 days) means "practically none", not a request that never reports.
    [Theory]
    [InlineData(5_000_000)]
    [InlineData(int.MaxValue)]
    public void A_time_out_too_long_for_a_timer_still_gets_the_answer(int timeOut)
    {
        // Time-outs are in seconds: 5,000,000 is about 58 days, past the 49 that a timer can hold,
        // and int.MaxValue is far beyond that. The callback and the blocking forms are both
        // checked.
        var got = new List<Report>();
        var downloaded = new List<Report>();
        OvikHttpLuaTool.TimeOutGet(timeOut, Url("/text"), Into(got));
        OvikHttpLuaTool.TimeOutDownload(timeOut, Url("/file"), Save("long.bin"), Into(downloaded));

        var r = Await(got);
        Assert.True(r.Ok);
        Assert.Equal("hello"u8.ToArray(), r.Value);
        var d = Await(downloaded);
        Assert.True(d.Ok);
        Assert.Equal(5000L, d.Value);

        // Arguments are evaluated left to right, so ret is already set when the message is built;
        // on failure it holds the error text, which then appears in the test result.
        Assert.True(OvikHttpLuaTool.TimeOutSyncGet(timeOut, Url("/text"), out var ret), Encoding.UTF8.GetString(ret ?? []));
        Assert.Equal("hello"u8.ToArray(), ret);
        Assert.Null(OvikHttpLuaTool.TimeOutSyncDownload(timeOut, 5000, false, Url("/file"), Save("long-sync.bin")));
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("long-sync.bin")));
    }

    /// <summary>
    /// The endpoint sends its headers and 10 of 5000 bytes, then stalls. The limit must cover the
    /// body too, and because the headers did arrive the code is 200, not the 0 of a request that
    /// got no answer.
    /// </summary>
    [Fact]
    public void A_body_that_stalls_after_the_headers_times_out_too()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.TimeOutGet(1, Url("/stall-body"), Into(reports));
        AssertFailure(Await(reports, 5), "Request timeout", true, false, 200);
    }

    /// <summary>
    /// The echo endpoint returns the method, the content type and then the raw body, with "(none)"
    /// for a missing header. An empty content type must therefore send no header at all, and PUT
    /// has no parameter for one.
    /// </summary>
    [Theory]
    [InlineData("POST", "application/json", "POST\napplication/json\n")]
    [InlineData("POST", "text/plain; charset=utf-8", "POST\ntext/plain; charset=utf-8\n")]
    [InlineData("POST", "", "POST\n(none)\n")]
    [InlineData("PUT", null, "PUT\n(none)\n")]
    public void Post_and_put_send_the_raw_body_and_the_content_type_given(string method, string? contentType, string expectedHead)
    {
        var reports = new List<Report>();
        // Holds zero bytes and 255, which is not valid UTF-8, so any trip through text on the way
        // would change the body.
        byte[] content = [0, 1, 2, 255, 0x7B, 0];
        if (method == "POST") OvikHttpLuaTool.Post(Url("/echo"), content, contentType, Into(reports));
        else OvikHttpLuaTool.Put(Url("/echo"), content, Into(reports));

        var r = Await(reports);
        Assert.True(r.Ok);
        Assert.Equal(Encoding.UTF8.GetBytes(expectedHead).Concat(content), (byte[])r.Value!);
    }

    [Fact]
    public void Post_failures_use_the_body_report()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.TimeOutPost(3, Url("/status/500"), [1], "application/octet-stream", Into(reports));
        AssertFailure(Await(reports), "500", false, true, 500);
    }

    // ---- length reports ----

    [Theory]
    [InlineData("/file", 5000L)]
    [InlineData("/big?length=1", 262144L)]
    public void Get_download_file_size_reports_the_content_length(string path, long expected)
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.GetDownloadFileSize(Url(path), Into(reports));
        var r = Await(reports);
        Assert.True(r.Ok);
        Assert.Equal(expected, r.Value);
    }

    /// <summary>
    /// Without the "length" query the endpoint sends no length header. The answer itself is a plain
    /// 200, so the failure carries that code and neither flag.
    /// </summary>
    [Fact]
    public void Get_download_file_size_without_a_length_still_reports_a_failure()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.TimeOutGetDownloadFileSize(3, Url("/big"), Into(reports));
        AssertFailure(Await(reports), "Content-Length", false, false, 200);
    }

    [Fact]
    public void Get_download_file_size_of_a_missing_file_is_a_protocol_error()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.GetDownloadFileSize(Url("/status/404"), Into(reports));
        AssertFailure(Await(reports), "404", false, true, 404);
    }

    // ---- downloads ----

    [Theory]
    [InlineData("/file", "d/f.bin", 5000L)]
    // Without a length header the download reports what it wrote.
    [InlineData("/big", "big.bin", 262144L)]
    public void Download_writes_the_file_and_reports_its_length(string path, string name, long expected)
    {
        // The folder "d" does not exist yet in the first case, so the download has to create it.
        var reports = new List<Report>();
        var handle = OvikHttpLuaTool.Download(Url(path), Save(name), Into(reports));
        var r = Await(reports);

        Assert.True(r.Ok);
        Assert.Equal(expected, r.Value);
        Assert.Equal(path == "/file" ? NetServer.FileBytes : NetServer.BigBytes, File.ReadAllBytes(Save(name)));
        // The body is collected in a ".tmp" file beside the target, which must be gone once the
        // download has succeeded.
        Assert.False(File.Exists(Save(name) + ".tmp"));
        // The handle of a finished request still counts as a request: aborting it does nothing
        // harmful and returns null, not the fixed text.
        Assert.Null(OvikHttpLuaTool.AbortRequest(handle));
    }

    /// <summary>
    /// One case fails by its status, the other after 10 body bytes have arrived. In both the
    /// earlier file must survive and no temporary file may stay behind.
    /// </summary>
    [Theory]
    [InlineData("/status/404", "404", false, true, 404)]
    [InlineData("/stall-body", "Request timeout", true, false, 200)]
    public void A_failed_download_keeps_the_good_file_at_the_save_path(string path, string text, bool connection, bool protocol, long code)
    {
        File.WriteAllBytes(Save("keep.bin"), "good file"u8.ToArray());
        var reports = new List<Report>();
        OvikHttpLuaTool.TimeOutDownload(1, Url(path), Save("keep.bin"), Into(reports));

        AssertFailure(Await(reports, 5), text, connection, protocol, code);
        Assert.Equal("good file"u8.ToArray(), File.ReadAllBytes(Save("keep.bin")));
        Assert.False(File.Exists(Save("keep.bin") + ".tmp"));
    }

    [Fact]
    public void An_aborted_download_reports_once_and_keeps_the_old_file()
    {
        File.WriteAllBytes(Save("abort.bin"), "old"u8.ToArray());
        var reports = new List<Report>();
        var handle = OvikHttpLuaTool.Download(Url("/stall-body"), Save("abort.bin"), Into(reports));
        // Waits until the temporary file exists, which shows that the headers are in and writing
        // has begun. An abort before that point could report another code than the 200 expected
        // below.
        Assert.True(Frames.PumpUntil(() => File.Exists(Save("abort.bin") + ".tmp")));

        Assert.Null(OvikHttpLuaTool.AbortRequest(handle));
        // An abort is neither a connection nor a protocol error, so both flags are false.
        AssertFailure(Await(reports), "aborted", false, false, 200);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Save("abort.bin")));
        Assert.False(File.Exists(Save("abort.bin") + ".tmp"));
    }

    // A second download to the same file, made while the first is still writing, must not cost the first its file.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_download_to_a_busy_save_path_fails_alone(bool secondIsBlocking)
    {
        var first = new List<Report>();
        // This endpoint sends 10 bytes at once and the rest after 800 ms, which leaves the first
        // download open while the second one is tried.
        OvikHttpLuaTool.Download(Url("/late-file?ms=800"), Save("same.bin"), Into(first));
        Assert.True(Frames.PumpUntil(() => File.Exists(Save("same.bin") + ".tmp")));

        if (secondIsBlocking)
        {
            Assert.NotNull(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, Url("/file"), Save("same.bin")));
        }
        else
        {
            var second = new List<Report>();
            OvikHttpLuaTool.Download(Url("/file"), Save("same.bin"), Into(second));
            // Code 200 with neither flag: the server did answer the second request, and the
            // failure lies in the busy save path, not in the network.
            AssertFailure(Await(second), "", false, false, 200);
        }

        var r = Await(first);
        Assert.True(r.Ok, r.Value as string);
        Assert.Equal(NetServer.FileBytes, File.ReadAllBytes(Save("same.bin")));
    }

    /// <summary>
    /// A relative path that climbs out, a rooted path elsewhere, and an empty one. The GUID keeps a
    /// file from another run from failing the check that nothing was written.
    /// </summary>
    public static TheoryData<string> OutsidePaths => new()
    {
        "../escape.bin",
        Path.Combine(Path.GetTempPath(), "net-escape-" + Guid.NewGuid().ToString("N") + ".bin"),
        "",
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_download_outside_the_persistent_folder_is_refused_without_a_request(string savepath)
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.Download(Url("/file"), savepath, Into(reports));

        AssertFailure(Await(reports), "save path", false, false, 0);
        // The "/file" endpoint queues an entry for each request, even "" when no range is sent, so
        // an empty queue proves that none arrived.
        Assert.Empty(_server.SeenRanges);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_persistent)!, "escape.bin")));
        if (Path.IsPathRooted(savepath)) Assert.False(File.Exists(savepath));
    }

    [Fact]
    public void A_download_of_a_non_http_url_is_refused()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.Download("file:///etc/hostname", Save("h.bin"), Into(reports));
        AssertFailure(Await(reports), "unsupported URL scheme", false, false, 0);
        Assert.False(File.Exists(Save("h.bin")));
    }

    /// <summary>
    /// The handle is passed as a plain object, so a script can hand in anything, null included; the
    /// answer is a fixed text and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("a string")]
    [InlineData(42L)]
    public void Abort_request_of_anything_but_a_request_returns_the_fixed_text(object? handle)
    {
        Assert.Equal(OvikHttpLuaTool.NotARequestText, OvikHttpLuaTool.AbortRequest(handle));
    }

    // ---- host and callbacks ----

    [Fact]
    public void Without_a_callback_the_request_runs_and_nothing_is_reported()
    {
        OvikHttpLuaTool.Download(Url("/file"), Save("quiet.bin"), null);
        OvikHttpLuaTool.Get(Url("/status/404"), null);
        Assert.True(Frames.PumpUntil(() => File.Exists(Save("quiet.bin"))));
        // The file's arrival says nothing about the 404 request, so more frames give that one time
        // to end before the log is checked.
        Frames.PumpFor(0.2);
        Assert.DoesNotContain(_logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The host is destroyed before any frame has run, so the report can't have been delivered yet.
    /// Half a second of frames is ample for this quick endpoint and would show a late callback.
    /// </summary>
    [Fact]
    public void A_destroyed_host_ends_its_requests_without_calling_back()
    {
        var reports = new List<Report>();
        OvikHttpLuaTool.Get(Url("/text"), Into(reports));
        EngineObject.DestroyImmediate(_hostObject);
        Frames.PumpFor(0.5);
        Assert.Empty(reports);
    }

    /// <summary>
    /// The error is thrown by the call itself and not sent to a callback, so it reaches a caller
    /// that passed none.
    /// </summary>
    [Fact]
    public void A_request_without_a_host_is_an_error_naming_the_url()
    {
        OvikHttpLuaTool.RoutineRunner = null;
        var ex = Assert.Throws<InvalidOperationException>(() => OvikHttpLuaTool.Get(Url("/text"), null));
        Assert.Contains("/text", ex.Message);
    }

    // ---- text conversions and certificates ----

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("中文 и ünïcødé 🎮")]
    public void Xf_encode_and_encode_to_string_round_trip_utf8(string text)
    {
        byte[] bytes = OvikHttpLuaTool.XFEncode(text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), bytes);
        Assert.Equal(text, OvikHttpLuaTool.EncodeToString(bytes));
    }

    [Fact]
    public void Encode_to_string_of_nil_is_empty()
    {
        Assert.Equal("", OvikHttpLuaTool.EncodeToString(null));
    }

    /// <summary>
    /// The call returns true to the script but must not switch checking off: a self-signed
    /// certificate is still refused by the callback GET, both blocking forms and the WebSocket.
    /// </summary>
    [Fact]
    public void Certificates_are_checked_whatever_the_scripts_ask()
    {
        Assert.True(OvikHttpLuaTool.SetServerCertificateValidationCB());
        using var tls = new NetServer(NetServer.SelfSignedCertificate());

        var reports = new List<Report>();
        OvikHttpLuaTool.Get(tls.Url("/text"), Into(reports));
        AssertFailure(Await(reports), "SSL", true, false, 0);

        Assert.False(OvikHttpLuaTool.TimeOutSyncGet(5, tls.Url("/text"), out var ret));
        Assert.Contains("SSL", Encoding.UTF8.GetString(ret!));
        Assert.NotNull(OvikHttpLuaTool.TimeOutSyncDownload(5, 0, false, tls.Url("/file"), Save("tls.bin")));
        Assert.False(File.Exists(Save("tls.bin")));

        var sock = new WebSock();
        var states = new List<int>();
        // Connect returns true before the outcome is known; what follows arrives as states while
        // frames run, here exactly 3 and then 2.
        Assert.True(sock.Connect(tls.WsUrl + "/ws", (s, _, _) => states.Add(s)));
        Assert.True(Frames.PumpUntil(() => states.Count >= 2));
        Assert.Equal([3, 2], states);
    }
}
