using Xunit;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

public sealed class Md5CalcMgrTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "md5-tests", Guid.NewGuid().ToString("N"));
    private readonly Md5CalcMgr m_mgr = new();

    public Md5CalcMgrTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        m_mgr.Dispose();
        Directory.Delete(m_dir, true);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private Md5CalcMgr.ThreadTask_CalcFileSizeMd5 Wait()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var r = m_mgr.PopTaskResult();
            if (r != null) return r;
            Thread.Sleep(1);
        }
        throw new TimeoutException("no digest result");
    }

    public static TheoryData<int> Sizes => new() { 0, 3, 1_500_000 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Digest_is_lower_case_md5_and_counts_every_byte(int size)
    {
        byte[] bytes = PatchTestEnv.Bytes(size, size);
        string path = Write("f.bin", bytes);

        m_mgr.AppendTask("k", size, path, true);
        var r = Wait();

        Assert.Equal(ErrorCode.OK, r.m_errorCode);
        Assert.Null(r.m_exceptionMsg);
        Assert.Equal(PatchTestEnv.Md5(bytes), r.m_fileMd5);
        Assert.Equal(size, m_mgr.m_processedSize);
    }

    [Fact]
    public void Digest_of_abc_matches_the_known_value()
    {
        m_mgr.AppendTask("k", 0, Write("abc", "abc"u8.ToArray()), false);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Wait().m_fileMd5);
    }

    [Theory]
    [InlineData(10, 100, "CheckFileSizeFailed!want=[100] get=[10]")]
    [InlineData(-1, 100, "CheckFileSizeFailed!want=[100] get=[-1]")]
    public void Wrong_or_missing_size_fails_the_size_check_without_a_digest(int actual, long expected, string text)
    {
        string path = actual < 0 ? Path.Combine(m_dir, "missing") : Write("f", new byte[actual]);

        m_mgr.AppendTask("k", expected, path, true);
        var r = Wait();

        Assert.Equal(ErrorCode.CheckFileSizeFailed, r.m_errorCode);
        Assert.Equal(text, r.m_exceptionMsg);
        Assert.Null(r.m_fileMd5);
        Assert.Equal(expected, m_mgr.m_processedSize);
    }

    [Fact]
    public void Expected_size_zero_skips_the_size_check()
    {
        byte[] bytes = PatchTestEnv.Bytes(77, 2);
        m_mgr.AppendTask("k", 0, Write("f", bytes), true);
        var r = Wait();
        Assert.Equal(ErrorCode.OK, r.m_errorCode);
        Assert.Equal(PatchTestEnv.Md5(bytes), r.m_fileMd5);
    }

    [Fact]
    public void Unreadable_file_reports_its_failure_and_no_digest()
    {
        m_mgr.AppendTask("k", 0, Path.Combine(m_dir, "nope.bin"), true);
        var r = Wait();
        Assert.Equal(ErrorCode.OK, r.m_errorCode);
        Assert.Null(r.m_fileMd5);
        Assert.NotNull(r.m_exceptionMsg);
    }

    [Fact]
    public void Results_come_back_in_order_and_only_flagged_jobs_reset_the_count()
    {
        string a = Write("a", new byte[1000]);
        string b = Write("b", new byte[300]);
        string c = Write("c", new byte[50]);

        m_mgr.AppendTask("a", 1000, a, true);
        m_mgr.AppendTask("b", 300, b, false);
        m_mgr.AppendTask("c", 50, c, true);

        Assert.Equal("a", Wait().m_taskKey);
        Assert.Equal("b", Wait().m_taskKey);
        Assert.Equal("c", Wait().m_taskKey);
        Assert.Equal(50, m_mgr.m_processedSize);

        m_mgr.AppendTask("a", 1000, a, false);
        Wait();
        Assert.Equal(1050, m_mgr.m_processedSize);
    }

    [Fact]
    public void FreeBuffer_releases_the_buffer_when_idle_and_the_next_job_allocates_it_again()
    {
        string path = Write("f", new byte[10]);
        m_mgr.AppendTask("k", 10, path, true);
        Wait();
        Assert.True(m_mgr.HasBuffer);

        m_mgr.FreeBuffer();
        Assert.False(m_mgr.HasBuffer);

        m_mgr.AppendTask("k", 10, path, true);
        Assert.NotNull(Wait().m_fileMd5);
        Assert.True(m_mgr.HasBuffer);
    }

    [Fact]
    public void Dispose_of_an_idle_worker_ends_it_promptly()
    {
        var mgr = new Md5CalcMgr();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        mgr.Dispose();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Generation_travels_with_the_job()
    {
        m_mgr.AppendTask("k", 0, Write("f", new byte[1]), true, 42);
        Assert.Equal(42, Wait().m_generation);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(-1, -1)]
    public void GetFileSize_answers_the_length_or_minus_one(int size, long expected)
    {
        string path = size < 0 ? Path.Combine(m_dir, "none") : Write("s", new byte[size]);
        Assert.Equal(expected, Md5CalcMgr.GetFileSize(path));
    }
}
