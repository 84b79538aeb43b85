using System.Diagnostics;

namespace Bench;

/// <summary>One figure a benchmark measured.</summary>
public readonly record struct Figure(string Name, double Value, string Unit);

/// <summary>A benchmark: one class each, listed in <see cref="Benchmarks.All"/>.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line; usually also the name of its first figure.</summary>
    string Name { get; }

    IEnumerable<Figure> Run();
}

public static class Benchmarks
{
    public static readonly IReadOnlyList<IBenchmark> All =
    [
        new Scripting.LuaCallBenchmark(),
        new PatchBenchmark(),
        new PatchManyFilesBenchmark(),
        new BundleBench(),
        new PipelineBenchmark(),
        new WorldFrameBenchmark(),
        new ShadowBenchmark(),
        new PostChainBenchmark(),
        new ClusteredLightBenchmark(),
        new LabelsBenchmark(),
        new SkinnedCharactersBenchmark(),
        new TransformSyncBenchmark(),
        new BVHCullBenchmark(),
        new NavPathBenchmark(),
        new NameBoardBenchmark(),
        new EffectPoolBenchmark(),
        new ParticleBenchmark(),
        new VideoDecodeBenchmark(),
    ];

    /// <summary>
    /// Runs <paramref name="round"/> (which does <paramref name="operations"/> operations) a few times
    /// after warming up and gives the median time per operation in nanoseconds.
    /// </summary>
    public static double MedianNanosecondsPerOperation(Action round, int operations, int warmups = 3, int rounds = 7)
    {
        for (int i = 0; i < warmups; i++) round();
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            round();
            times[i] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / operations;
        }
        return Median(times);
    }

    /// <summary>The time of one run of <paramref name="round"/> divided by its <paramref name="operations"/>, in nanoseconds.</summary>
    public static double NanosecondsPerOperation(Action round, int operations)
    {
        long start = Stopwatch.GetTimestamp();
        round();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / operations;
    }

    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
