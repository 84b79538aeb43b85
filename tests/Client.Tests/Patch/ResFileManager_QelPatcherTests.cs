/*
 * Drives the static patch-file manager against a fake downloader whose transfers end only when a
 * test calls Complete, so the state between a request and its answer can be checked. The
 * constructor points process-wide state (persistent folder, downloader, patch settings, log
 * receiver) at a fresh temporary folder, and Dispose tears that down. A test registers paths with
 * SetFileInfo, requests them singly or through the in-game download calls, and completes transfers
 * under their temporary path. It then checks the answer, the disk, m_log and the record file.
 * Record lines are buffered, so a flush must come before the record is read.
 */
using Xunit;
using Engine;
using static Client.Patch.ResFileManager_QelPatcher;

namespace Client.Tests.Patch;

/// <summary>The patch file table, its validation, the modification record and the in-game download, over a fake downloader.</summary>
public sealed class ResFileManager_QelPatcherTests : IDisposable
{
    /// <summary>Stands in for the resource file manager: downloads wait until the test completes them.</summary>
    private sealed class FakeDownloads : IResFileDownloads
    {
        /// <summary>
        /// Callbacks waiting for a download, keyed by temporary save path. An entry exists only
        /// while its download is in flight, and current_downloading_cnt rises and falls with the
        /// entries.
        /// </summary>
        public readonly Dictionary<string, List<Action<bool>>> Pending = new();
        /// <summary>
        /// Gets one address per started download, not per request, and keeps it after completion,
        /// so its count is the total number of downloads begun.
        /// </summary>
        public readonly List<string> Urls = new();
        public int current_downloading_cnt { get; set; }

        /// <summary>
        /// The retry count and byte limit are ignored, so no test here exercises either of them.
        /// </summary>
        public void AsyncDownload(int maxRetryCount, string downloadURL, string localSavePath, long maxBytes, Action<bool> cb)
        {
            // A second request for a path in flight only adds its callback: no new address and no
            // higher count. Sharing a download therefore shows up as one entry in Urls.
            if (Pending.TryGetValue(localSavePath, out var list))
            {
                list.Add(cb);
                return;
            }
            Pending[localSavePath] = new List<Action<bool>> { cb };
            Urls.Add(downloadURL);
            current_downloading_cnt++;
        }

        public string GetStreamingAssetsUri(string relativePath) => "file:///streaming/" + relativePath;

        public void Complete(string localSavePath, byte[]? body)
        {
            // The entry is removed and the count lowered before the callbacks run, so a callback
            // that requests the same path again starts a new download instead of changing the list
            // being walked.
            var callbacks = Pending[localSavePath];
            Pending.Remove(localSavePath);
            current_downloading_cnt--;
            // A null body means the transfer failed: nothing is written and the callbacks receive
            // false. An empty array would still count as success and leave a zero-byte file.
            if (body != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(localSavePath)!);
                File.WriteAllBytes(localSavePath, body);
            }
            foreach (var cb in callbacks) cb(body != null);
        }
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this captures the folder setting
    /// before it is replaced.
    /// </summary>
    private readonly string m_oldPersistent = Folders.PersistentDataPath;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// with no leftovers from another.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "qel-table", Guid.NewGuid().ToString("N"));
    private readonly FakeDownloads m_downloads = new();
    private readonly List<(string line, LogType type)> m_log = new();
    /// <summary>
    /// Held in a field because Dispose must unsubscribe the same delegate; a second lambda with the
    /// same text would not match it.
    /// </summary>
    private readonly Log.Receiver m_receiver;

    /// <summary>
    /// The reset comes before Downloads and SetPatchURL are set, so it cannot wipe them. The
    /// persistent folder is set first, because the relative patch, temporary and record paths are
    /// resolved inside it.
    /// </summary>
    public ResFileManager_QelPatcherTests()
    {
        Directory.CreateDirectory(m_root);
        Folders.PersistentDataPath = m_root;
        Log.ConsoleEnabled = false;
        MainThread.Claim();
        ResetForTests();
        Downloads = m_downloads;
        SetPatchURL("http://patch.test/v2", "qelpatcher/patcher", "qelpatcher/downloading/", "qelpatcher/igd_record.txt");
        m_receiver = (m, _, t) => m_log.Add((m, t));
        Log.MessageReceived += m_receiver;
    }

    /// <summary>
    /// The folder goes last, once the persistent path no longer points at it.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= m_receiver;
        ResetForTests();
        Folders.PersistentDataPath = m_oldPersistent;
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Must match the record path passed to SetPatchURL in the constructor.
    /// </summary>
    private string Record => Path.Combine(m_root, "qelpatcher", "igd_record.txt");
    private static string Tmp(string rel) => GetTmpLocalSavePath(rel);

    /// <summary>
    /// Returns null when the callback has not run by the time the call returns, which here means a
    /// download is pending. A later answer does not reach the caller, so tests that complete the
    /// download pass their own callback.
    /// </summary>
    private (int loc, string path)? Locate(string rel)
    {
        (int, string)? answer = null;
        AsyncCacheFile2Local_QelPatcher(rel, (loc, path) => answer = (loc, path));
        return answer;
    }

    [Fact]
    public void Unknown_and_packaged_files_resolve_to_the_package_at_once()
    {
        SetFileInfo("a.lua", "x", 1, FILE_STATE_APK);
        // One path is registered as packaged and the other is not registered at all, yet both get
        // the same kind of answer without a download.
        Assert.Equal((LOC_APK, "file:///streaming/a.lua"), Locate("a.lua"));
        Assert.Equal((LOC_APK, "file:///streaming/none.lua"), Locate("none.lua"));
    }

    [Fact]
    public void A_local_file_resolves_to_the_patch_folder_inside_the_persistent_folder()
    {
        // No file is created on disk, so the answer comes from the registered state and not from a
        // check that the file exists.
        SetFileInfo("src/a.lua", "x", 1, FILE_STATE_OUTER);
        Assert.Equal((LOC_CACHED, m_root + "/qelpatcher/patcher/src/a.lua"), Locate("src/a.lua"));
    }

    /// <summary>
    /// A digest, when given, must match exactly, including letter case. Without one only the size
    /// is compared, and a size of 0 accepts any length. The size error gives expected before
    /// actual: 4 registered and 3 received gives "size_not_match:4!=3". Only a digest mismatch sets
    /// downloadFailed, which keeps the file out of later in-game downloads.
    /// </summary>
    public static TheoryData<string?, long, byte[], int, string?, bool> Validations => new()
    {
        // md5, size, body, answer, errStr, downloadFailed
        { PatchTestEnv.Md5([1, 2, 3]), 3, [1, 2, 3], LOC_CACHED, null, false },
        { PatchTestEnv.Md5([1, 2, 3]).ToUpperInvariant(), 3, [1, 2, 3], LOC_INVALID, "md5_not_match", true },
        { PatchTestEnv.Md5([9]), 3, [1, 2, 3], LOC_INVALID, "md5_not_match", true },
        { null, 3, [1, 2, 3], LOC_CACHED, null, false },
        { null, 4, [1, 2, 3], LOC_INVALID, "size_not_match:4!=3", false },
        { null, 0, [1, 2, 3], LOC_CACHED, null, false },
        { "", 3, [1, 2, 3], LOC_CACHED, null, false },
        { "", 5, [1, 2, 3], LOC_INVALID, "size_not_match:5!=3", false },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void A_remote_file_is_downloaded_validated_and_committed_or_refused(string? md5, long size, byte[] body, int loc, string? errStr, bool failed)
    {
        SetFileInfo("b/f.bin", md5, size, FILE_STATE_REMOTE);
        (int loc, string path)? answer = null;
        AsyncCacheFile2Local_QelPatcher("b/f.bin", (l, p) => answer = (l, p));
        Assert.Null(answer);
        Assert.Equal("http://patch.test/v2/b/f.bin", Assert.Single(m_downloads.Urls));

        // Writes the body to the temporary path and runs the callback, which is where validation
        // and the move to the patch folder happen.
        m_downloads.Complete(Tmp("b/f.bin"), body);
        FlushIgdModifyRecord();

        Assert.NotNull(answer);
        Assert.Equal(loc, answer.Value.loc);
        TryGetFileInfo("b/f.bin", out _, out _, out var info);
        Assert.Equal(errStr, info!.errStr);
        Assert.Equal(failed, info.downloadFailed);
        if (loc == LOC_CACHED)
        {
            Assert.Equal(GetLocalSavePath("b/f.bin"), answer.Value.path);
            Assert.Equal(body, File.ReadAllBytes(answer.Value.path));
            // An added file is recorded as newline, plus sign, path, digest and size. A null
            // digest is written as nothing, so size 3 gives "+b/f.bin||3".
            Assert.Equal("\n+b/f.bin|" + (md5 ?? "") + "|" + size, File.ReadAllText(Record));
        }
        else
        {
            // Never the server address: a file that failed its check is not read unchecked instead.
            Assert.DoesNotContain("http://", answer.Value.path);
            Assert.Contains(errStr!, answer.Value.path);
            Assert.False(File.Exists(GetLocalSavePath("b/f.bin")));
            Assert.False(File.Exists(Record));
        }
        if (md5 == "") Assert.Contains(m_log, l => l.line == "[ResFileManager_QelPatcher] no digest, size check only: path=b/f.bin");
    }

    [Fact]
    public void A_failed_download_answers_an_error_and_a_missing_temp_file_says_so()
    {
        // With no digest and size 0 any body would pass, so the error can come only from the
        // failed transfer.
        SetFileInfo("f.bin", "", 0, FILE_STATE_REMOTE);
        var answer = (loc: -1, path: "");
        AsyncCacheFile2Local_QelPatcher("f.bin", (l, p) => answer = (l, p));
        m_downloads.Complete(Tmp("f.bin"), null);
        Assert.Equal(LOC_INVALID, answer.loc);
        Assert.Contains(m_log, l => l.line.StartsWith("[ResFileManager_QelPatcher] fail!path=f.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_callers_of_one_remote_file_share_a_download_and_one_record_line()
    {
        byte[] body = [5, 6, 7];
        SetFileInfo("f.bin", PatchTestEnv.Md5(body), 3, FILE_STATE_REMOTE);
        var answers = new List<int>();
        // Both requests are made before Complete, so both callbacks wait on one transfer. Each is
        // answered, but the commit must be recorded once.
        AsyncCacheFile2Local_QelPatcher("f.bin", (l, _) => answers.Add(l));
        AsyncCacheFile2Local_QelPatcher("f.bin", (l, _) => answers.Add(l));
        Assert.Single(m_downloads.Urls);

        m_downloads.Complete(Tmp("f.bin"), body);
        FlushIgdModifyRecord();

        Assert.Equal(new[] { LOC_CACHED, LOC_CACHED }, answers);
        Assert.Equal("\n+f.bin|" + PatchTestEnv.Md5(body) + "|3", File.ReadAllText(Record));
    }

    /// <summary>
    /// The cases cover climbing out with "..", a rooted path, a backslash, an empty path and an
    /// empty segment. Newline and "|" separate records and fields, so "a\n+evil|x|1" would
    /// otherwise read back as a second added file.
    /// </summary>
    [Theory]
    [InlineData("../x.bin")]
    [InlineData("a/../../x.bin")]
    [InlineData("/abs.bin")]
    [InlineData("a\\b.bin")]
    [InlineData("a\n+evil|x|1")]
    [InlineData("a|b")]
    [InlineData("")]
    [InlineData("a//b")]
    public void Paths_that_leave_the_patch_folder_or_break_the_record_are_refused(string path)
    {
        SetFileInfo(path, "", 1, FILE_STATE_REMOTE);
        Assert.False(TryGetFileInfo(path, out _, out _, out _));
        // The size was given as 1, so a total of 0 shows that the refused path never entered the
        // table.
        PrepareIGD(out long total, out _);
        Assert.Equal(0, total);
        Assert.Contains(m_log, l => l.type == LogType.Error && l.line.StartsWith("[ResFileManager_QelPatcher] SetFileInfo refused path=", StringComparison.Ordinal));
        // The refused path may itself contain a newline, so it has to be escaped for the message
        // to stay on one line.
        Assert.DoesNotContain(m_log, l => l.line.Contains('\n'));
    }

    [Fact]
    public void A_damaged_patch_file_is_deleted_recorded_and_downloaded_again_on_next_access()
    {
        SetFileInfo("d.bin", null, 2, FILE_STATE_OUTER);
        string local = GetLocalSavePath("d.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, [1, 2]);

        // Takes the full path and maps it back to the registered relative one. The entry then
        // counts as remote, which is why Locate below returns null and a download starts.
        MarkFileCorrupted_QelPatcher(local);
        FlushIgdModifyRecord();

        Assert.False(File.Exists(local));
        Assert.Equal("\n-d.bin", File.ReadAllText(Record));
        Assert.Contains(m_log, l => l.line == "[MarkFileCorrupted] path=d.bin cleaned, will re-download on next access");
        Assert.Null(Locate("d.bin"));
        Assert.Single(m_downloads.Urls);
    }

    [Fact]
    public void A_good_download_is_committed_when_the_trust_record_cannot_be_written()
    {
        byte[] body = [1, 2, 3];
        SetFileInfo("g.bin", PatchTestEnv.Md5(body), 3, FILE_STATE_REMOTE);
        // Blocks only the rewrite of the trust record; the download and its move to the patch
        // folder can still succeed.
        Directory.CreateDirectory(Path.Combine(m_root, VerifiedDownloads.RecordFile + ".tmp"));
        (int loc, string path)? answer = null;
        AsyncCacheFile2Local_QelPatcher("g.bin", (l, p) => answer = (l, p));
        m_downloads.Complete(Tmp("g.bin"), body);

        Assert.Equal((LOC_CACHED, GetLocalSavePath("g.bin")), answer);
        Assert.Equal(body, File.ReadAllBytes(GetLocalSavePath("g.bin")));
        Assert.Contains(m_log, l => l.type == LogType.Error && l.line.Contains("g.bin", StringComparison.Ordinal));
        // An immediate second answer shows that the entry was switched to local despite the failed
        // record write.
        Assert.Equal((LOC_CACHED, GetLocalSavePath("g.bin")), Locate("g.bin"));
    }

    [Fact]
    public void A_damaged_file_is_still_deleted_and_marked_when_the_trust_record_cannot_be_written()
    {
        byte[] body = [1, 2];
        string md5 = PatchTestEnv.Md5(body);
        SetFileInfo("d.bin", md5, 2, FILE_STATE_OUTER);
        string local = GetLocalSavePath("d.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, body);
        // Written before the rewrite is blocked, so there is a real trust entry that the deletion
        // has to cancel.
        VerifiedDownloads.Record(local, md5, 2);
        // The record is rewritten beside itself, then moved over: a folder in that place makes every rewrite fail.
        Directory.CreateDirectory(Path.Combine(m_root, VerifiedDownloads.RecordFile + ".tmp"));

        MarkFileCorrupted_QelPatcher(local);

        Assert.False(File.Exists(local));
        Assert.False(VerifiedDownloads.IsVerified(local, out _));
        Assert.Contains(m_log, l => l.type == LogType.Error && l.line.Contains("d.bin", StringComparison.Ordinal));
        Assert.Null(Locate("d.bin"));
        Assert.Single(m_downloads.Urls);
    }

    [Fact]
    public void Unmanaged_files_are_deleted_only_inside_the_patch_folder()
    {
        // Neither file is registered, so location alone decides: the one under the patch folder is
        // deleted, the one directly under the persistent folder stays and a warning is logged.
        string inside = GetLocalSavePath("stray.bin");
        string outside = Path.Combine(m_root, "keep.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllBytes(inside, [1]);
        File.WriteAllBytes(outside, [1]);

        MarkFileCorrupted_QelPatcher(inside);
        MarkFileCorrupted_QelPatcher(outside);
        MarkFileCorrupted_QelPatcher(GetLocalSavePath("../keep.bin"));

        Assert.False(File.Exists(inside));
        Assert.True(File.Exists(outside));
        Assert.Contains(m_log, l => l.type == LogType.Warning && l.line.StartsWith("[MarkFileCorrupted] delete unmanaged file failed: fullPath=" + outside, StringComparison.Ordinal));
    }

    [Fact]
    public void In_game_download_runs_limit_plus_one_at_once_skips_failed_files_and_can_pause()
    {
        for (int i = 0; i < 10; i++) SetFileInfo("f" + i, null, 10, FILE_STATE_REMOTE);
        SetFileInfo("local", null, 5, FILE_STATE_OUTER);
        TryGetFileInfo("f9", out _, out _, out var failed);
        failed!.downloadFailed = true;

        // The total covers ten remote files of 10 plus the local 5, giving 105. The failed f9
        // stays in the total but not in the remaining amount: 9 × 10 = 90.
        PrepareIGD(out long total, out long toDownload);
        Assert.Equal(105, total);
        Assert.Equal(90, toDownload);

        // A new download starts while the running count is not above the limit, so a limit of 2
        // allows three at once.
        StartIGD(2);
        UpdateInGameDownload(0.016f);
        Assert.Equal(3, m_downloads.current_downloading_cnt);

        // Zero pauses scheduling without cancelling: of three running downloads one completes, two
        // go on and none replaces it.
        SetIGDMaxConcurrent(0);
        m_downloads.Complete(Tmp("f0"), new byte[10]);
        UpdateInGameDownload(0.016f);
        Assert.Equal(2, m_downloads.current_downloading_cnt);
        Assert.Contains(m_log, l => l.line == "[IGD] maxConcurrent changed to 0, enable=False");

        // A limit of 1 allows two, and two are still running, so nothing new starts yet.
        SetIGDMaxConcurrent(1);
        UpdateInGameDownload(0.016f);
        Assert.Equal(2, m_downloads.current_downloading_cnt);
        // The update after each completion refills the free slot; without it Pending would run
        // empty with files still unscheduled.
        while (m_downloads.Pending.Count > 0)
        {
            m_downloads.Complete(m_downloads.Pending.Keys.First(), new byte[10]);
            UpdateInGameDownload(0.016f);
        }
        Assert.Equal(9, m_downloads.Urls.Count);
        Assert.DoesNotContain("http://patch.test/v2/f9", m_downloads.Urls);
        Assert.False(IgdEnabled);
        Assert.Contains(m_log, l => l.line == "[IGD] download (schedule) finish!");
        Assert.Contains(m_log, l => l.line == "[IGD] download (download) finish!");
    }

    [Fact]
    public void A_file_being_downloaded_on_demand_is_joined_without_taking_a_slot()
    {
        SetFileInfo("a", null, 1, FILE_STATE_REMOTE);
        SetFileInfo("b", null, 1, FILE_STATE_REMOTE);
        SetFileInfo("c", null, 1, FILE_STATE_REMOTE);
        // Puts "a" in flight before the in-game download starts. Limit 1 allows two running:
        // joining "a" leaves the count at 1, "b" raises it to 2, and "c" has to wait.
        Locate("a");
        PrepareIGD(out _, out _);
        StartIGD(1);
        UpdateInGameDownload(0);
        Assert.Equal(2, m_downloads.current_downloading_cnt);
        Assert.Equal(new[] { "a", "b" }, m_downloads.Urls.Select(u => u[^1..]));
    }

    [Fact]
    public void Records_reach_the_file_after_five_seconds_and_stay_buffered_when_the_write_fails()
    {
        SetFileInfo("d.bin", null, 2, FILE_STATE_OUTER);
        MarkFileCorrupted_QelPatcher(GetLocalSavePath("d.bin"));

        // Elapsed times add up across calls: 4.9 stays below five seconds, and a further 0.2 makes
        // 5.1 and triggers the write.
        FlushIgdModifyRecordIfNeeded(4.9f);
        Assert.False(File.Exists(Record));
        FlushIgdModifyRecordIfNeeded(0.2f);
        Assert.Equal("\n-d.bin", File.ReadAllText(Record));

        // The buffer was emptied by the successful write, so another flush must not append the
        // line twice.
        FlushIgdModifyRecord();
        Assert.Equal("\n-d.bin", File.ReadAllText(Record));

        // A null record path makes the flush fail. The 7 characters kept are the newline plus
        // "-e.bin", and they survive the next SetPatchURL and are appended after the earlier line.
        SetPatchURL("http://patch.test/v2", "qelpatcher/patcher", "qelpatcher/downloading/", null);
        SetFileInfo("e.bin", null, 2, FILE_STATE_OUTER);
        MarkFileCorrupted_QelPatcher(GetLocalSavePath("e.bin"));
        FlushIgdModifyRecord();
        Assert.Contains(m_log, l => l.line == "[FlushIgdModifyRecord] flush failed, buffer length=7");

        SetPatchURL("http://patch.test/v2", "qelpatcher/patcher", "qelpatcher/downloading/", "qelpatcher/igd_record.txt");
        FlushIgdModifyRecord();
        Assert.Equal("\n-d.bin\n-e.bin", File.ReadAllText(Record));
    }

    [Fact]
    public void Folders_a_script_points_outside_the_persistent_folder_are_never_written()
    {
        string outside = Path.Combine(Path.GetTempPath(), "qel-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim.bin");
        File.WriteAllText(victim, "precious");
        try
        {
            // Absolute paths replace the patch, temporary and record locations, so the deletion
            // and the record write must each be refused on their own.
            SetPatchURL("http://patch.test/v2", outside, outside, Path.Combine(outside, "record.txt"));
            SetFileInfo("victim.bin", null, 8, FILE_STATE_OUTER);
            MarkFileCorrupted_QelPatcher(Path.Combine(outside, "victim.bin"));
            FlushIgdModifyRecord();
            Assert.Contains(m_log, l => l.line.StartsWith("[MarkFileCorrupted] delete file failed: relativePath=victim.bin", StringComparison.Ordinal)
                && l.line.Contains("outside the persistent folder", StringComparison.Ordinal));
            Assert.Contains(m_log, l => l.line.StartsWith("[FlushIgdModifyRecord] flush failed", StringComparison.Ordinal));
            // Listing the folder also shows that no record or temporary file was created there.
            Assert.Equal(new[] { "victim.bin" }, Directory.GetFiles(outside).Select(Path.GetFileName));
            Assert.Equal("precious", File.ReadAllText(victim));
        }
        finally
        {
            // This folder lies beside the test root, so Dispose would not remove it.
            Directory.Delete(outside, true);
        }
    }
}
