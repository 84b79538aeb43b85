/*
 * Feeds made-up series of resource samples to GrowthVerdict.Judge and checks which figures it
 * reports as growing and how Describe words the result. Series builds a steady run, and each test
 * bends one or two figures of it through a callback, so a finding can be traced to that change.
 * The last test takes two real samples instead, to check what sampling and reporting add to the
 * main thread's figure.
 */
namespace Engine.Tests.Diagnostics;

/// <summary>The long-run check's verdict: steady saw-tooths pass, rising floors and counts do not.</summary>
public class GrowthVerdictTests
{
    private const long MB = 1024 * 1024;

    /// <summary>
    /// Builds count samples 1000 frames and 15 seconds apart, then lets shape return a changed copy
    /// of each. The baseline is level but for the two running allocation totals.
    /// </summary>
    private static List<ResourceSample> Series(Func<int, ResourceSample, ResourceSample> shape, int count = 9)
    {
        var list = new List<ResourceSample>();
        for (int i = 0; i < count; i++)
        {
            // The totals grow by 10,000 and 4,000 bytes a sample; over 1000 frames that is 10 B
            // and 4 B a frame, which the "flat" case expects to pass.
            var baseline = new ResourceSample(Frame: (i + 1) * 1000, Seconds: i * 15, ResidentBytes: 180 * MB, ManagedBytes: 4 * MB,
                AllocatedBytes: 100 * MB + i * 1000L * 10, GLObjects: 20, LuaBytes: 250 * 1024, Threads: 40, OpenFiles: 30,
                MainThreadAllocatedBytes: 60 * MB + i * 1000L * 4);
            list.Add(shape(i, baseline));
        }
        return list;
    }

    /// <summary>
    /// Each row holds the shape's name, the names of the growing findings joined by commas, and
    /// whether the whole verdict is steady. An unknown name falls through to the unchanged
    /// baseline, which is how "flat" works.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "flat", "", true },
        { "managed saw-tooth", "", true },
        { "rss floor rises 8 MB", "rss", false },
        { "managed floor rises 3 MB", "managed", false },
        { "one GL object more", "gl", false },
        { "threads wobble by one", "", true },
        { "threads climb by five", "threads", false },
        { "lua rises 1 MB", "lua", false },
        { "3 KB a frame", "alloc/frame", false },
        { "open files climb by six", "files", false },
        { "main thread 100 B a frame of the 3 KB", "alloc/frame,main alloc/frame", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void JudgesEachFigure(string shape, string grows, bool steady)
    {
        // With nine samples i ends at 8. The saw-tooth adds 0, 10, 20 MB and drops back to its 4
        // MB floor at i = 3 and 6, so it passes, while i * MB / 2 lifts the floor itself by 4 MB.
        var samples = Series((i, s) => shape switch
        {
            "managed saw-tooth" => s with { ManagedBytes = s.ManagedBytes + (i % 3) * 10 * MB },
            "rss floor rises 8 MB" => s with { ResidentBytes = s.ResidentBytes + i * MB },
            "managed floor rises 3 MB" => s with { ManagedBytes = s.ManagedBytes + i * MB / 2 },
            "one GL object more" => s with { GLObjects = i < 6 ? 20 : 21 },
            "threads wobble by one" => s with { Threads = 40 + i % 2 },
            "threads climb by five" => s with { Threads = 40 + i },
            "lua rises 1 MB" => s with { LuaBytes = s.LuaBytes + i * 200 * 1024 },
            "3 KB a frame" => s with { AllocatedBytes = i * 1000L * 3000 },
            "open files climb by six" => s with { OpenFiles = 30 + i },
            "main thread 100 B a frame of the 3 KB" => s with { AllocatedBytes = i * 1000L * 3000, MainThreadAllocatedBytes = i * 1000L * 100 },
            _ => s,
        });

        var findings = GrowthVerdict.Judge(samples)!;

        Assert.Equal(steady, findings.All(f => f.Steady));
        // The names are joined in the order Judge returns them, so a case with two growing figures
        // also fixes that order.
        Assert.Equal(grows, string.Join(",", findings.Where(f => !f.Steady).Select(f => f.Name)));
        Assert.StartsWith(steady ? "verdict: steady" : "verdict: grows", GrowthVerdict.Describe(findings));
    }

    [Fact]
    public void TooFewSamplesAndAnAbsentLuaStateAreSaidSo()
    {
        // Two samples give null rather than an empty list, and Describe has its own sentence for
        // null.
        Assert.Null(GrowthVerdict.Judge(Series((_, s) => s, count: 2)));
        Assert.Equal("verdict: too few samples after the warm-up to judge", GrowthVerdict.Describe(null));
        // A figure of -1 stands for one that could not be read: it gets no finding at all, not a
        // steady one.
        var withoutLua = GrowthVerdict.Judge(Series((_, s) => s with { LuaBytes = -1 }))!;
        Assert.DoesNotContain(withoutLua, f => f.Name == "lua");
        var withoutFiles = GrowthVerdict.Judge(Series((_, s) => s with { OpenFiles = -1 }))!;
        Assert.DoesNotContain(withoutFiles, f => f.Name == "files");
        var withoutMain = GrowthVerdict.Judge(Series((_, s) => s with { MainThreadAllocatedBytes = -1 }))!;
        Assert.DoesNotContain(withoutMain, f => f.Name == "main alloc/frame");
    }

    [Fact]
    public void ARoadLeavesItsAllocationUnjudged()
    {
        // The same 3000 B a frame fails in the cases above; here the flag drops both allocation
        // findings, hence the match on the shared ending.
        var busy = Series((i, s) => s with { AllocatedBytes = i * 1000L * 3000 });
        var findings = GrowthVerdict.Judge(busy, judgeAllocation: false)!;
        Assert.DoesNotContain(findings, f => f.Name.EndsWith("alloc/frame", StringComparison.Ordinal));
        Assert.StartsWith("verdict: steady", GrowthVerdict.Describe(findings));
    }

    [Fact]
    public void TheReportIsLeftOutOfTheMainThreadsFigureAsTheSamplingIs()
    {
        // Reading the threads and open files and printing the line allocate tens of kilobytes a sample: counted as
        // the frames' own, they were tens of bytes a frame at a sample every 900 frames.
        var lines = new List<string>();
        // The lambda captures this variable, not its value, so the second report is formatted
        // against the first sample.
        ResourceSample? previous = null;
        Action<ResourceSample> report = s => lines.Add(s.Format(previous));
        var first = ResourceSample.Take(900, 10, null, report);
        previous = first;
        var second = ResourceSample.Take(1800, 20, null, report);

        // Nothing but the report and the sampling ran between the two samples, so the main
        // thread's total must not move.
        Assert.Equal(first.MainThreadAllocatedBytes, second.MainThreadAllocatedBytes);
        Assert.EndsWith(" (main 0 B)", lines[1].Split(" gl=")[0]);
    }
}
