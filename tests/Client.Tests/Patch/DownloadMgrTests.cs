/*
 * Runs DownloadMgr batches over files in a test folder and checks return codes, error reports and
 * what is left on disk. A batch is filled with AppendTask while Ready, started with StartDownload
 * or StartValidate, then stepped until IsFinished; Reset brings it back to Ready. Work finishes
 * between steps, so tests step in a loop or use the RunValidate and RunDownload helpers. OnError
 * collects failures in m_errors, where code 12 is a size failure and 13 a digest mismatch.
 */
using Xunit;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

/// <summary>The batch's states, codes and validation phase, over files written straight to disk.</summary>
public sealed class DownloadMgrTests : PatchBatchTest
{

    /// <summary>
    /// Puts a file where a task would save it and returns its path, so a test can begin with the
    /// file already present.
    /// </summary>
    private string Local(string name, byte[] bytes) => PatchTestEnv.WriteFile(m_env.SavePath(name), bytes);

    [Fact]
    public void Codes_follow_the_state()
    {
        string save = m_env.SavePath("a");
        Assert.Equal(0, m_mgr.AppendTask("u1", save, "", 1, false));
        // The URL is the key: "u1" again gives 3 although the save path differs.
        Assert.Equal(3, m_mgr.AppendTask("u1", m_env.SavePath("b"), "", 1, false));
        // Code 1 means the call does not fit the current state; a step needs its own phase to be
        // running.
        Assert.Equal(1, m_mgr.StepDownload(1, null));
        Assert.Equal(1, m_mgr.StepValidate(1, null));

        Assert.Equal(0, m_mgr.StartDownload());
        Assert.Equal(1, m_mgr.AppendTask("u2", m_env.SavePath("c"), "", 1, false));
        Assert.Equal(1, m_mgr.StartDownload());
        Assert.Equal(1, m_mgr.StartValidate());
        Assert.Equal(1, m_mgr.StepValidate(1, null));

        m_mgr.Reset();
        Assert.Equal(DownloadMgr.EnumState.Ready, m_mgr.State);
        Assert.Equal(0, m_mgr.AppendTask("u2", m_env.SavePath("c"), "", 1, false));
        Assert.Equal(0, m_mgr.StartValidate());
        Assert.Equal(1, m_mgr.StepDownload(1, null));
        // A running validation closes the batch to new tasks just as a running download does.
        Assert.Equal(1, m_mgr.AppendTask("u3", m_env.SavePath("d"), "", 1, false));
    }

    /// <summary>
    /// {p} stands for the persistent folder, filled in by the test because static data cannot reach
    /// m_env. The fourth path resolves to {p}/src/boot/preload.lua, still inside, and is refused
    /// for climbing. "{p}2" begins with the same characters as the folder but is its sibling, so a
    /// bare prefix comparison would let it through.
    /// </summary>
    public static TheoryData<string> RefusedSavePaths => new()
    {
        "relative/file.bin",
        "/etc/passwd",
        "{p}/../outside.bin",
        "{p}/qelpatcher/patcher/../../src/boot/preload.lua",
        "{p}",
        "{p}2/sibling.bin",
        "{p}/loop/file.bin",
    };

    [Theory]
    [MemberData(nameof(RefusedSavePaths))]
    public void Save_paths_that_leave_the_persistent_folder_or_climb_are_refused(string template)
    {
        // A link to itself: a path through it leads nowhere.
        File.CreateSymbolicLink(Path.Combine(m_env.Persistent, "loop"), "loop");
        string path = template.Replace("{p}", m_env.Persistent);
        Assert.Equal((int)ErrorCode.OpenOutputFile, m_mgr.AppendTask("u", path, "", 1, false));
        // A refused task leaves the batch usable but empty: it starts, and the size of 1 passed
        // above is not in the total.
        Assert.Equal(0, m_mgr.StartDownload());
        Assert.Equal(0f, m_mgr.m_totalDataSize);
    }

    [Fact]
    public void A_batch_that_is_complete_already_costs_nothing()
    {
        byte[] a = PatchTestEnv.Bytes(100, 1);
        Local("a", a);
        m_mgr.AppendTask(m_env.Url("a"), m_env.SavePath("a"), PatchTestEnv.Md5(a), 100, false);

        Assert.Equal(0, m_mgr.StartDownload());
        // Size and digest already match, so the file's 100 bytes are not counted and no request
        // reaches the server.
        Assert.Equal(0f, m_mgr.m_totalDataSize);
        m_mgr.StepDownload(4, OnError);

        Assert.True(m_mgr.IsFinished());
        Assert.Empty(m_env.Server.Requests);
    }

    [Fact]
    public void Validation_reports_bad_files_once_deletes_them_and_keeps_good_ones()
    {
        byte[] good = PatchTestEnv.Bytes(2000, 1);
        byte[] bad = PatchTestEnv.Bytes(1000, 2);
        byte[] upper = PatchTestEnv.Bytes(500, 3);
        string goodPath = Local("good", good);
        string badPath = Local("bad", bad);
        string upperPath = Local("upper", upper);
        string nodigest = Local("nodigest", new byte[7]);
        string missing = m_env.SavePath("missing");
        // A well-formed digest of other content, so "bad" fails on the comparison and not on the
        // digest's format.
        string wrongMd5 = PatchTestEnv.Md5(good);

        m_mgr.AppendTask("good", goodPath, PatchTestEnv.Md5(good), good.Length, false);
        m_mgr.AppendTask("bad", badPath, wrongMd5, bad.Length, false);
        // Digests are compared with case: the right digest in upper case still gives code 13 and
        // the file is deleted.
        m_mgr.AppendTask("upper", upperPath, PatchTestEnv.Md5(upper).ToUpperInvariant(), upper.Length, false);
        // With no digest the size decides: 7 bytes against the 99 expected gives code 12.
        m_mgr.AppendTask("nodigest", nodigest, "", 99, false);
        m_mgr.AppendTask("sized", Local("sized", new byte[5]), "", 5, false);
        m_mgr.AppendTask("missing", missing, wrongMd5, 1234, false);

        Assert.Equal(0, m_mgr.StartValidate());
        // Tasks without a digest add nothing to the total: 2000 + 1000 + 500 + 1234 = 4734,
        // without the 99 and the 5.
        Assert.Equal(2000f + 1000 + 500 + 1234, m_mgr.m_totalDataSize);
        m_env.RunValidate(m_mgr, 2, OnError);

        Assert.Equal(4, m_errors.Count);
        var byUrl = m_errors.ToDictionary(e => e.url);
        Assert.Equal((12, "CheckFileSizeFailed!want=[99] get=[7]"), (byUrl["nodigest"].code, byUrl["nodigest"].text));
        Assert.Contains("StepValidate no md5, size check only! url=nodigest", m_env.Lines);
        Assert.Equal(13, byUrl["bad"].code);
        Assert.Equal(wrongMd5 + "!=" + PatchTestEnv.Md5(bad), byUrl["bad"].text);
        Assert.Equal(13, byUrl["upper"].code);
        Assert.Equal(12, byUrl["missing"].code);
        // A missing file is reported with length -1, which keeps it apart from an empty one.
        Assert.Contains("want=[1234] get=[-1]", byUrl["missing"].text);
        Assert.StartsWith("calc md5 failed!! file:" + missing + " md5= ExceptionMsg=", byUrl["missing"].text);
        // The manager keeps an error text of its own; here it ends up as that of "missing", the
        // task appended last.
        Assert.Equal(byUrl["missing"].text, m_mgr.m_strErrorMsg);

        Assert.True(File.Exists(goodPath));
        Assert.False(File.Exists(nodigest));
        Assert.True(File.Exists(m_env.SavePath("sized")));
        Assert.False(File.Exists(badPath));
        Assert.False(File.Exists(upperPath));
        // Failed files count as finished too, otherwise progress would stop short of the total.
        Assert.Equal(m_mgr.m_totalDataSize, m_mgr.m_finishedDataSize);
    }

    [Fact]
    public void Validation_records_files_whose_digest_matched_and_forgets_the_ones_it_deletes()
    {
        byte[] good = PatchTestEnv.Bytes(3000, 1);
        byte[] fresh = PatchTestEnv.Bytes(400, 2);
        byte[] stale = PatchTestEnv.Bytes(400, 3);
        string goodPath = Local("src/game/good.lua", good);
        string stalePath = Local("src/game/stale.lua", stale);
        string sizedPath = Local("src/game/sized.lua", new byte[9]);
        // The stale file passed an earlier check as another version; its digest no longer matches the batch's.
        VerifiedDownloads.Record(stalePath, PatchTestEnv.Md5(stale), stale.Length);

        m_mgr.AppendTask("good", goodPath, PatchTestEnv.Md5(good), good.Length, false);
        // Both versions are 400 bytes long, so the size check passes and the digest has to find
        // the difference.
        m_mgr.AppendTask("stale", stalePath, PatchTestEnv.Md5(fresh), fresh.Length, false);
        m_mgr.AppendTask("sized", sizedPath, "", 9, false);
        m_mgr.StartValidate();
        m_env.RunValidate(m_mgr, 2, OnError);

        Assert.Equal("stale", Assert.Single(m_errors).url);
        Assert.True(VerifiedDownloads.IsVerified(goodPath, out string why), why);
        Assert.False(File.Exists(stalePath));
        // Putting the same bytes back shows that the record itself is gone; without this,
        // IsVerified could be false just because the file is missing.
        File.WriteAllBytes(stalePath, stale);
        Assert.False(VerifiedDownloads.IsVerified(stalePath, out _));
        Assert.True(File.Exists(sizedPath));
        // A file checked by size alone is kept but not recorded as verified, since no digest
        // vouches for its content.
        Assert.False(VerifiedDownloads.IsVerified(sizedPath, out _));
    }

    [Fact]
    public void Validation_keeps_at_most_the_limit_of_jobs_in_flight()
    {
        for (int i = 0; i < 6; i++)
        {
            byte[] b = PatchTestEnv.Bytes(100, i);
            m_mgr.AppendTask("f" + i, Local("f" + i, b), PatchTestEnv.Md5(b), 100, false);
        }
        m_mgr.StartValidate();
        int most = 0;
        while (!m_mgr.IsFinished())
        {
            m_mgr.StepValidate(2, OnError);
            // Sampled after each step, when new jobs have been handed out. The peak must equal 2,
            // so the limit is both reached and kept.
            most = Math.Max(most, InFlight(m_mgr));
            Thread.Sleep(1);
        }
        Assert.Equal(2, most);
        Assert.Empty(m_errors);
        Assert.Equal(600f, m_mgr.m_finishedDataSize);
    }

    /// <summary>
    /// Reads a private field by name, so renaming m_mapDoingUrl in DownloadMgr breaks this at run
    /// time, not at compile time.
    /// </summary>
    private static int InFlight(DownloadMgr mgr)
    {
        var field = typeof(DownloadMgr).GetField("m_mapDoingUrl", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Dictionary<string, bool>)field.GetValue(mgr)!).Count;
    }

    [Fact]
    public void A_result_from_before_Reset_never_reaches_the_next_phase()
    {
        byte[] oldBytes = PatchTestEnv.Bytes(300_000, 5);
        byte[] newBytes = PatchTestEnv.Bytes(300_000, 6);
        string path = Local("f", oldBytes);
        string md5 = PatchTestEnv.Md5(newBytes);

        // The same URL, path and digest are used again after Reset, so a leftover mismatch would
        // fit the new task and cost it its good file.
        m_mgr.AppendTask("f", path, md5, newBytes.Length, false);
        m_mgr.StartValidate();
        m_mgr.StepValidate(1, OnError);
        // Let the worker finish the old job so its mismatch waits in the result queue.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (m_mgr_processed() < oldBytes.Length && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // The byte count shows that the data was read, not that the result is queued yet; the
        // short wait covers that gap.
        Thread.Sleep(20);

        m_mgr.Reset();
        File.WriteAllBytes(path, newBytes);
        m_mgr.AppendTask("f", path, md5, newBytes.Length, false);
        m_mgr.StartValidate();
        m_env.RunValidate(m_mgr, 1, OnError);

        Assert.Empty(m_errors);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Bytes hashed so far, read from the private digest worker by field name; a rename shows up
    /// only at run time.
    /// </summary>
    private float m_mgr_processed()
    {
        var field = typeof(DownloadMgr).GetField("m_md5CalcMgr", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Md5CalcMgr)field.GetValue(m_mgr)!).m_processedSize;
    }

    [Fact]
    public void A_validation_callback_that_downloads_the_bad_file_again_gets_it()
    {
        string md5 = m_env.ServeFile("a", 1000, 1);
        // Right size but other content than the served file, so validation fails on the digest and
        // calls back.
        Local("a", PatchTestEnv.Bytes(1000, 99));
        m_mgr.AppendTask(m_env.Url("a"), m_env.SavePath("a"), md5, 1000, false);
        m_mgr.StartValidate();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The loop ends through the callback, which moves the manager from Validate to downloading
        // while StepValidate is still running.
        while (m_mgr.State == DownloadMgr.EnumState.Validate)
        {
            Assert.True(DateTime.UtcNow < deadline);
            // The bad file is fetched again at once; the batch must not count the bad copy as the file.
            m_mgr.StepValidate(1, (url, _, _) =>
            {
                // Reset has to come first: outside Ready, AppendTask and StartDownload would just
                // return 1.
                m_mgr.Reset();
                m_mgr.AppendTask(url, m_env.SavePath("a"), md5, 1000, false);
                m_mgr.StartDownload();
            });
            Thread.Sleep(1);
        }
        m_env.RunDownload(m_mgr, 1, OnError);

        Assert.Equal(md5, PatchTestEnv.FileMd5(m_env.SavePath("a")));
    }

    [Fact]
    public void Static_settings_round_trip_and_log_reaches_the_script_only_when_set()
    {
        DownloadMgr.SetDownloadFilePostfix(".part");
        Assert.Equal(".part", DownloadMgr.GetDownloadFilePostfix());
        // The postfix is static and outlives this test, so it is set back for the tests that
        // follow.
        DownloadMgr.SetDownloadFilePostfix(".dltmp");

        DownloadMgr.log("hello");
        Assert.Contains("hello", m_env.Lines);
        // With no log function set, log drops the line and must not throw.
        DownloadMgr.SetLogFunction(null);
        DownloadMgr.log("dropped");
        Assert.DoesNotContain("dropped", m_env.Lines);
    }

    /// <summary>
    /// expectMessage only tells success (null) from failure; the text of the message is not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "missing")]
    public void MoveFile_and_DeleteFile_answer_null_or_a_message(bool sourceExists, string? expectMessage)
    {
        string src = m_env.SavePath("src");
        if (sourceExists) Local("src", new byte[3]);
        // The test does not create "sub" itself, so the move has to succeed without that
        // preparation.
        string? moved = DownloadMgr.MoveFile(src, m_env.SavePath("sub/dst"));
        if (expectMessage == null)
        {
            Assert.Null(moved);
            Assert.True(File.Exists(m_env.SavePath("sub/dst")));
            Assert.Null(DownloadMgr.DeleteFile(m_env.SavePath("sub/dst")));
            Assert.False(File.Exists(m_env.SavePath("sub/dst")));
        }
        else
        {
            Assert.NotNull(moved);
        }
    }
}
