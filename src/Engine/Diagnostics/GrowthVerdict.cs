using System.Globalization;

namespace Engine;

/// <summary>
/// Whether a long run holds steady after its warm-up. Gauges that rise and fall with collections (resident memory,
/// the managed heap, Lua memory) are judged by the highest value of the first third of the samples against the
/// highest of the last third, so a saw-tooth that returns to its level is steady and a rising floor is not; counts
/// (GL objects, threads) the same way with a tolerance of a few. The managed allocation per frame is judged by its
/// mean over the whole window, on all threads and, where the samples have it, on the main thread alone: an idle frame
/// that keeps allocating is what fills the heap between collections.
/// </summary>
public static class GrowthVerdict
{
    public const long ResidentTolerance = 4L * 1024 * 1024;
    public const long ManagedTolerance = 2L * 1024 * 1024;
    public const long LuaTolerance = 256L * 1024;
    public const int GLObjectTolerance = 0;
    public const int ThreadTolerance = 2;
    public const int OpenFileTolerance = 2;
    public const double AllocationPerFrameTolerance = 64;

    /// <summary>One judged figure: its name, its rise over the window (allocation: bytes per frame) and whether that is within tolerance.</summary>
    public readonly record struct Finding(string Name, double Rise, bool Steady);

    /// <summary>
    /// Judges the samples taken after the warm-up; fewer than three cannot be judged (null). A run that does work
    /// between samples (a scripted road) leaves the allocation per frame unjudged.
    /// </summary>
    public static IReadOnlyList<Finding>? Judge(IReadOnlyList<ResourceSample> samples, bool judgeAllocation = true)
    {
        if (samples.Count < 3) return null;
        var findings = new List<Finding>
        {
            Gauge("rss", samples, s => s.ResidentBytes, ResidentTolerance),
            Gauge("managed", samples, s => s.ManagedBytes, ManagedTolerance),
            Gauge("gl", samples, s => s.GLObjects, GLObjectTolerance),
            Gauge("threads", samples, s => s.Threads, ThreadTolerance),
        };
        if (samples.All(s => s.LuaBytes >= 0)) findings.Add(Gauge("lua", samples, s => s.LuaBytes, LuaTolerance));
        if (samples.All(s => s.OpenFiles >= 0)) findings.Add(Gauge("files", samples, s => s.OpenFiles, OpenFileTolerance));
        if (!judgeAllocation) return findings;
        var first = samples[0];
        var last = samples[^1];
        double perFrame = last.Frame > first.Frame ? (last.AllocatedBytes - first.AllocatedBytes) / (double)(last.Frame - first.Frame) : 0;
        findings.Add(new Finding("alloc/frame", perFrame, perFrame <= AllocationPerFrameTolerance));
        if (first.MainThreadAllocatedBytes >= 0 && last.MainThreadAllocatedBytes >= 0 && last.Frame > first.Frame)
        {
            double main = (last.MainThreadAllocatedBytes - first.MainThreadAllocatedBytes) / (double)(last.Frame - first.Frame);
            findings.Add(new Finding("main alloc/frame", main, main <= AllocationPerFrameTolerance));
        }
        return findings;
    }

    private static Finding Gauge(string name, IReadOnlyList<ResourceSample> samples, Func<ResourceSample, long> value, long tolerance)
    {
        int third = Math.Max(1, samples.Count / 3);
        long early = samples.Take(third).Max(value);
        long late = samples.Skip(samples.Count - third).Max(value);
        return new Finding(name, late - early, late - early <= tolerance);
    }

    /// <summary>"steady" or "grows", then each figure with its rise.</summary>
    public static string Describe(IReadOnlyList<Finding>? findings)
    {
        if (findings == null) return "verdict: too few samples after the warm-up to judge";
        bool steady = findings.All(f => f.Steady);
        var parts = findings.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name} {Rise(f)}{(f.Steady ? "" : " (grows)")}"));
        return "verdict: " + (steady ? "steady" : "grows") + "; " + string.Join(", ", parts);
    }

    private static string Rise(Finding f) => f.Name switch
    {
        "alloc/frame" or "main alloc/frame" => f.Rise.ToString("0", CultureInfo.InvariantCulture) + " B",
        "gl" or "threads" or "files" => (f.Rise >= 0 ? "+" : "") + f.Rise.ToString("0", CultureInfo.InvariantCulture),
        _ => (f.Rise >= 0 ? "+" : "") + (f.Rise / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
    };
}
