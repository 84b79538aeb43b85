/*
 * Starts the whole client again and again over one persistent folder and checks its log, its files
 * and the requests the server saw. InitializeAsync starts the server; a test then fills the server
 * folder with ServeBuiltPatch, ServeFiles or ServeManifest, writes the client's settings with
 * PointClientAtServer and calls StartClient. StartClient builds a new host, runs frames until a
 * condition holds and returns the log as a Run. What passes from one start to the next is the
 * persistent folder and the preferences file under m_root. The helpers here also serve the other
 * parts of the class.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Host;
using Client.Tests.Host;
using Engine;
using PatchServer;

namespace Client.Tests.Patch;

/// <summary>
/// The real host runs the built-in patcher script of content/src against the real patch server on 127.0.0.1.
/// Each run is a fresh host (a fresh Lua state and patch table) over the same persistent folder, as a restart
/// of the client would be.
/// </summary>
public sealed partial class PatcherScriptTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each has its own folders, server and key.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("patcherscript").FullName;
    private string ServerDir => Path.Combine(m_root, "server");
    private string Persistent => Path.Combine(m_root, "persistent");
    private PatchFileServer m_server = null!;

    // The test's own signing key: the package gets its public half, the served manifests its signatures.
    private readonly ECDsa m_key = ContentBuilder.PatchFolder.NewKey();

    private static string RepoRoot => RepoPaths.Root;

    public async Task InitializeAsync()
    {
        // The served folder has to exist before the server is started on it.
        Directory.CreateDirectory(ServerDir);
        Directory.CreateDirectory(Persistent);
        m_server = await PatchFileServer.StartAsync(ServerDir);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted. The resets in between clear static state
        // that the client's runs may have changed and that the next test would inherit.
        await m_server.DisposeAsync();
        ResFileManager_QelPatcher.ResetForTests();
        OvikMetaCfg.ResetForTests();
        QelPatcherUpdate.DownloadTask.s_enable_continue_download = false;
        m_key.Dispose();
        try { Directory.Delete(m_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Builds the repository's own patch into the server folder, signed with the test's key so that
    /// the client accepts it.
    /// </summary>
    private void ServeBuiltPatch() =>
        ContentBuilder.PatchFolder.Build(Path.Combine(RepoRoot, "content", "patch"), ServerDir, m_key);

    private string ManifestPath => Path.Combine(ServerDir, "patchlist.txt");

    /// <summary>Serves <paramref name="manifest"/> as it stands, signed with the test's key.</summary>
    private void ServeManifest(byte[] manifest)
    {
        // The signature covers exactly these bytes. A test that edits the manifest and still wants
        // it accepted has to come through here again.
        File.WriteAllBytes(ManifestPath, manifest);
        File.WriteAllText(ManifestPath + ".sig", ContentBuilder.PatchFolder.Sign(manifest, m_key) + "\n");
    }

    /// <summary>Serves <paramref name="files"/> and a manifest listing them; <paramref name="extraLines"/> follow the good lines.</summary>
    private void ServeFiles(Dictionary<string, string> files, params string[] extraLines)
    {
        // The manifest is a header line followed by path|md5|size lines; the text "fine" at
        // data/fine.txt gives data/fine.txt|(32 hex digits)|4.
        var manifest = new StringBuilder("qelpatchlist 1\n");
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            string full = Path.Combine(ServerDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            // Digest and size are taken from the same bytes that were written, so every line made
            // here is true until a test replaces the body.
            manifest.Append(path).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        // Appended as they are, with no file written for them; a caller who wants a body for such
        // a line writes it separately.
        foreach (string line in extraLines) manifest.Append(line).Append('\n');
        ServeManifest(Encoding.UTF8.GetBytes(manifest.ToString()));
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Replaces the whole settings file each time. The extra text follows the URL line and has to
    /// bring its own line ends.
    /// </summary>
    private void PointClientAtServer(string extra = "") =>
        File.WriteAllText(Path.Combine(Persistent, "MetaCfg.ini"), "# written by the test\nPatchURL=" + m_server.BaseUrl + "\n" + extra);

    private sealed record Run(List<string> Lines, List<(string Message, LogType Type)> Logged)
    {
        /// <summary>
        /// Matches a complete log message, so "game started" does not match "game started (patch
        /// 2)"; use HasStart for a prefix.
        /// </summary>
        public bool Has(string line) => Lines.Contains(line);
        public bool HasStart(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// One start of the client: the package's scripts, the shared persistent folder, every script class; frames run
    /// until the game module says it started (or <paramref name="until"/> holds). <paramref name="after"/> runs on the
    /// live host before it is torn down.
    /// </summary>
    private Run StartClient(Func<HostTestEnv, bool>? until = null, Action<HostTestEnv>? after = null, int maxFrames = 4000, bool packageKey = true)
    {
        using var env = new HostTestEnv();
        // The folders are redirected before env.Start, so the host boots on the files shared
        // between starts and not on a folder of its own.
        Folders.PersistentDataPath = Persistent;
        // The stored preferences (which hold the trust record's key) survive a restart, as the persistent folder does.
        Folders.PreferencesFile = Path.Combine(m_root, "preferences.json");
        // These are static, so what an earlier start left in memory has to go; otherwise the new
        // start would not depend on the disk alone, as a restarted process does.
        Preferences.Unload();
        OvikMetaCfg.ResetForTests();
        ResFileManager_QelPatcher.ResetForTests();
        OvikGameMain.RegisterScriptClasses = ClientScriptBindings.RegisterAll;
        // Without this file the package has no key to check a manifest with, which is a case of
        // its own.
        if (packageKey) env.WriteStreaming(ContentBuilder.PatchFolder.PublicKeyName, ContentBuilder.PatchFolder.PublicKeyPem(m_key));
        string src = Path.Combine(RepoRoot, "content", "src");
        // The package's scripts are copied afresh from the repository for every start, so a run
        // uses the current content/src.
        foreach (string file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
            env.WriteStreaming(Path.Combine("src", Path.GetRelativePath(src, file)), File.ReadAllText(file));

        // The default matches a prefix and thus any game module, built-in or patched; the caller
        // has to check which one it was.
        until ??= e => e.Logged.Any(l => l.Message.StartsWith("game started", StringComparison.Ordinal));
        env.Start();
        env.RunUntil(() => until(env), maxFrames);
        // The condition is evaluated once more after the loop, so it has to stay true once
        // reached. A failure shows the whole log, as the timeout alone would explain nothing.
        Assert.True(until(env), "the client did not get there; log:\n" + string.Join("\n", env.Logged.Select(l => l.Message)));
        after?.Invoke(env);
        // Copied into lists before the host is disposed at the end of this method, so the result
        // outlives it.
        return new Run(env.Logged.Select(l => l.Message).ToList(), env.Logged.Select(l => (l.Message, l.Type)).ToList());
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so lists can be compared directly on
    /// any platform.
    /// </summary>
    private string[] PersistentFiles() =>
        Directory.GetFiles(Persistent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Persistent, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();

    private string[] RequestedPaths() => m_server.Requests.Select(r => r.Path).ToArray();

    [Fact]
    public void While_a_patch_runs_the_ui_root_shows_a_bar_that_fills_and_goes_away_when_done()
    {
        ServeBuiltPatch();
        PointClientAtServer();
        bool shown = false;
        float fullest = 0f;
        // The condition doubles as a probe: it is called while frames run, notes what the bar
        // shows, and ends the run on the same line as the default.
        StartClient(until: env =>
        {
            var panel = SceneObject.Find("bg_cavas/qelpatcher_progress");
            if (panel != null)
            {
                shown = true;
                var fill = (Engine.UI.RectTransform)panel.Transform.Find("track/fill")!;
                // The fill's right anchor is the share done, from 0 to 1. The maximum is kept
                // because the panel is gone by the time the result is checked.
                fullest = Math.Max(fullest, fill.AnchorMax.X);
            }
            return env.Logged.Any(l => l.Message.StartsWith("game started", StringComparison.Ordinal));
        }, after: _ => Assert.Null(SceneObject.Find("bg_cavas/qelpatcher_progress")));
        Assert.True(shown, "no progress view while the patch ran");
        Assert.Equal(1f, fullest);
    }

    [Fact]
    public void A_fresh_run_patches_the_game_and_the_next_run_finds_nothing_to_download()
    {
        ServeBuiltPatch();
        PointClientAtServer();
        // Counts and paths come from the built manifest, so the test keeps working when files are
        // added to content/patch.
        var served = ContentBuilder.PatchFolder.ReadManifest(File.ReadAllText(Path.Combine(ServerDir, "patchlist.txt")));
        Assert.Contains(served, f => f.path == "src/game/main.lua");

        var first = StartClient();
        Assert.True(first.Has($"[qelpatcher] manifest: {served.Count} files, 0 on disk"));
        Assert.True(first.HasStart("[qelpatcher] download 100% ("));
        Assert.True(first.Has($"[qelpatcher] patch done: {served.Count} files, 0 failed"));
        Assert.True(first.Has("game started (patch 2)"), "the patched game module did not run");
        Assert.True(first.Has("patch notes: Patch 2"), "the patched data file was not read from the patch");
        // An exact match: the built-in module must not have run before or beside the patched one.
        Assert.DoesNotContain("game started", first.Lines);
        foreach (var (path, md5, _) in served)
        {
            string local = Path.Combine(Persistent, path);
            Assert.Equal(md5, Md5(File.ReadAllBytes(local)));
            Assert.True(ResFileManager_QelPatcher.IsVerifiedDownload(local, out string why), path + ": " + why);
        }
        // Nothing more than the served files, the settings file and the trust record; leftover
        // partial files would break the equality.
        string[] expected = served.Select(f => f.path).Append("MetaCfg.ini").Append(VerifiedDownloads.RecordFile)
            .OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, PersistentFiles());

        m_server.ClearRequests();
        var second = StartClient();
        Assert.True(second.Has("[qelpatcher] nothing to download"));
        Assert.True(second.Has("game started (patch 2)"));
        // With everything up to date, the manifest and its signature are the whole traffic, in
        // that order.
        Assert.Equal(new[] { "/patchlist.txt", "/patchlist.txt.sig" }, RequestedPaths());
        Assert.Equal(expected, PersistentFiles());

        // A file changed on disk behind the patcher's back, keeping its size, is found and fetched again alone.
        string notes = Path.Combine(Persistent, "data", "patchnotes.txt");
        byte[] original = File.ReadAllBytes(notes);
        // Every byte becomes "x" while the length stays, so a size check would miss it; the digest
        // gives code 13.
        File.WriteAllBytes(notes, original.Select(b => (byte)'x').ToArray());
        m_server.ClearRequests();
        var third = StartClient();
        Assert.True(third.Has("[qelpatcher] needs download: data/patchnotes.txt (13)"));
        Assert.Equal(new[] { "/patchlist.txt", "/patchlist.txt.sig", "/data/patchnotes.txt" }, RequestedPaths());
        Assert.Equal(original, File.ReadAllBytes(notes));
        Assert.True(third.Has("patch notes: Patch 2"));
    }

    /// <summary>
    /// Three ways to have no URL: no settings file, an empty value and a commented-out line.
    /// </summary>
    public static TheoryData<string?> NoUrl => new() { null, "", "# PatchURL=http://127.0.0.1:1/\n" };

    [Theory]
    [MemberData(nameof(NoUrl))]
    public void Without_a_patch_URL_the_game_starts_at_once_without_the_patch(string? metaCfg)
    {
        ServeBuiltPatch();
        // Null leaves the file out, the empty string becomes a PatchURL line without a value, and
        // the third case is written as it stands.
        if (metaCfg != null) File.WriteAllText(Path.Combine(Persistent, "MetaCfg.ini"), metaCfg.Length == 0 ? "PatchURL=\n" : metaCfg);

        var run = StartClient();
        Assert.True(run.Has("[qelpatcher] no PatchURL in /MetaCfg.ini: no patch, the game starts at once"));
        Assert.True(run.Has("game started"));
        // A patch is ready on the server, so an empty request list shows that the client did not
        // ask for it.
        Assert.Empty(m_server.Requests);
    }

    [Fact]
    public void Files_that_fail_their_check_or_would_leave_the_folder_are_never_installed_nor_read_unchecked()
    {
        const string main = """
            local M = {}
            function M.start() print("game started (custom)") end
            return M
            """;
        // Two listed files, then seven lines to be refused: a path leading upwards, a rooted path,
        // a control character in a name, a digest that is too short, a second entry for a path
        // already listed, and two of the client's own files.
        ServeFiles(
            new() { ["src/game/main.lua"] = main, ["data/bad.txt"] = "what the server really has" },
            "../escape.txt|0123456789abcdef0123456789abcdef|4",
            "/etc/rooted.txt|0123456789abcdef0123456789abcdef|4",
            "data/a\rb.txt|0123456789abcdef0123456789abcdef|4",
            "data/short.txt|abc|4",
            "src/game/main.lua|0123456789abcdef0123456789abcdef|4",
            "qelpatcher/verified.txt|0123456789abcdef0123456789abcdef|4",
            "MetaCfg.ini|0123456789abcdef0123456789abcdef|4");
        // The manifest promises other bytes than the server sends: the digest never matches.
        string manifestPath = Path.Combine(ServerDir, "patchlist.txt");
        string bad = File.ReadAllLines(manifestPath).Single(l => l.StartsWith("data/bad.txt|", StringComparison.Ordinal));
        byte[] promised = Encoding.UTF8.GetBytes("what the manifest says it has");
        // 26 is the length of what the server really sends, not of the promised text (29), so the
        // size check passes and the digest alone fails. ServeManifest signs the edited text again.
        ServeManifest(Encoding.UTF8.GetBytes(File.ReadAllText(manifestPath).Replace(bad, $"data/bad.txt|{Md5(promised)}|26")));
        PointClientAtServer();

        // Starts at a value the read cannot give by chance, so the later null shows that the
        // callback has set it.
        string? readText = "unset";
        string? readError = null;
        var run = StartClient(after: env =>
        {
            bool done = false;
            // The answer comes through a callback while frames run, so the read is made on the
            // live host and frames are pumped until it arrives.
            ResFileManager.ReadAllTextAsync("data/bad.txt", (text, error) => { readText = text; readError = error; done = true; });
            env.RunUntil(() => done, 2000);
            Assert.True(done, "the read of the failed file never answered");
        });

        Assert.True(run.Has("game started (custom)"));
        Assert.Equal(7, run.Lines.Count(l => l.StartsWith("[qelpatcher] refused manifest line ", StringComparison.Ordinal)));
        // Three tries, each ending in code 13, before the file is given up.
        Assert.Equal(3, run.Lines.Count(l => l.StartsWith("[qelpatcher] downloaded file failed its check: data/bad.txt code=13 ", StringComparison.Ordinal)));
        Assert.Contains(run.Logged, l => l.Type == LogType.Error && l.Message == "[qelpatcher] 1 files could not be brought up to date");
        // The seven refused lines are not counted as files.
        Assert.True(run.Has("[qelpatcher] patch done: 2 files, 1 failed"));

        Assert.Null(readText);
        Assert.StartsWith("patch file not verified: data/bad.txt", readError);
        Assert.DoesNotContain("data/bad.txt", PersistentFiles());
        Assert.All(PersistentFiles(), f => Assert.True(
            f is "MetaCfg.ini" or "src/game/main.lua" || f.StartsWith("qelpatcher/", StringComparison.Ordinal), f));
        // From the persistent folder, "../escape.txt" would land directly in the root.
        Assert.False(File.Exists(Path.Combine(m_root, "escape.txt")));
        // No refused path appears, so such lines are dropped before any request is made for them.
        Assert.Equal(new[] { "/data/bad.txt", "/patchlist.txt", "/patchlist.txt.sig", "/src/game/main.lua" },
            RequestedPaths().Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>A downloadable patcher newer than the package's (version 2), taking over only from outside the package.</summary>
    private const string PatcherTwo = """
        local P = { QelPatcherVersion = 2 }
        function P.Init(isInner) return not isInner end
        function P.Start()
            print("patcher 2 started")
            OvikGameMain.GetInstance():OnQelPatcherStartFinished()
        end
        return P
        """;

    [Fact]
    public void A_newer_patcher_in_the_patch_is_kept_where_the_host_looks_and_takes_over_at_the_next_start()
    {
        ServeFiles(new() { ["src/boot/qelpatcher.lua"] = PatcherTwo });
        PointClientAtServer();

        var first = StartClient();
        // The patcher's versions are compared at boot, before this start has downloaded anything,
        // hence -1 for the outside one.
        Assert.True(first.Has("_initLua  inner_qelpatcher_version=1  out_qelpatcher_version=-1"));
        // The manifest calls it src/boot/qelpatcher.lua, but it is stored under
        // qelpatcher/current; the plain path is where a debug copy would lie.
        Assert.True(File.Exists(Path.Combine(Persistent, "qelpatcher", "current", "src", "boot", "qelpatcher.lua")));
        Assert.False(File.Exists(Path.Combine(Persistent, "src", "boot", "qelpatcher.lua")), "a debug copy was written");

        var second = StartClient();
        Assert.True(second.Has("_initLua  inner_qelpatcher_version=1  out_qelpatcher_version=2"));
        Assert.True(second.Has("patcher 2 started"));
        // The patch holds no game module, so the built-in one starts once the new patcher reports
        // that it has finished.
        Assert.True(second.Has("game started"));
    }

    [Fact]
    public void A_client_stopped_mid_download_resumes_from_the_partial_file_at_the_next_start()
    {
        const int size = 3_000_000;
        byte[] big = PatchTestEnv.Bytes(size, 9);
        Directory.CreateDirectory(Path.Combine(ServerDir, "data"));
        File.WriteAllBytes(Path.Combine(ServerDir, "data", "big.bin"), big);
        // The body is written by hand above because ServeFiles takes text, and random bytes would
        // not survive UTF-8 encoding; just the manifest line is passed in.
        ServeFiles(new(), $"data/big.bin|{Md5(big)}|{size}");
        // Slows the body down so that the first start can be stopped partway through.
        m_server.AddFault("/data/big.bin", "throttle:3000000");
        PointClientAtServer();
        string local = Path.Combine(Persistent, "data", "big.bin");

        // Returns at the 30% line, and leaving StartClient tears the host down in the middle of
        // the transfer.
        StartClient(until: e => e.Logged.Any(l => l.Message.StartsWith("[qelpatcher] download 30%", StringComparison.Ordinal)));
        // Measured after the teardown, when the partial file no longer grows, so it can be
        // compared with the next start's range.
        long onDisk = new FileInfo(local + ".dltmp").Length;
        Assert.InRange(onDisk, 1, size - 1);
        Assert.False(File.Exists(local));

        m_server.ClearRequests();
        var second = StartClient();
        var resumed = Assert.Single(m_server.Requests, r => r.Path == "/data/big.bin");
        // With 900000 bytes on disk, for example, the request must say bytes=900000- and the
        // server must send the other 2100000. The whole-file digest below then shows that the two
        // pieces fit together.
        Assert.Equal("bytes=" + onDisk + "-", resumed.Range);
        Assert.Equal(size - onDisk, resumed.BytesSent);
        Assert.Equal(Md5(big), Md5(File.ReadAllBytes(local)));
        Assert.True(second.Has("[qelpatcher] patch done: 1 files, 0 failed"));
    }

    [Fact]
    public void A_download_that_makes_no_progress_is_given_up_and_the_game_still_starts()
    {
        ServeFiles(new() { ["data/gone.txt"] = "the server will not hand this out", ["data/fine.txt"] = "fine" });
        // The fault stays in force for every retry, so this file cannot arrive however often the
        // client asks.
        m_server.AddFault("/data/gone.txt", "status:404", times: -1);
        PointClientAtServer("PatchStallSeconds=2\n");

        var run = StartClient(maxFrames: 20000);
        Assert.True(run.Has("game started"));
        // Three rounds, each ended by the two-second stall limit, before the file counts as
        // failed.
        Assert.Equal(3, run.Lines.Count(l => l == "[qelpatcher] download stalled for 2 seconds; checking what arrived"));
        Assert.True(run.Has("[qelpatcher] patch done: 2 files, 1 failed"));
        // The file that did arrive is kept although its neighbour failed.
        Assert.True(File.Exists(Path.Combine(Persistent, "data", "fine.txt")));
        Assert.False(File.Exists(Path.Combine(Persistent, "data", "gone.txt")));
    }
}
