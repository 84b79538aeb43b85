using System.Globalization;
using Bench;

// Runs the named benchmarks (all of them when none is named) and prints one line per figure:
// "name: value unit". Add a benchmark by writing an IBenchmark class and listing it in Benchmarks.All.
var requested = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.Ordinal);
var unknown = requested.Where(n => Benchmarks.All.All(b => b.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("unknown benchmark(s): " + string.Join(", ", unknown));
    Console.Error.WriteLine("known: " + string.Join(", ", Benchmarks.All.Select(b => b.Name)));
    return 2;
}

Engine.Log.ConsoleEnabled = false;
foreach (var benchmark in Benchmarks.All)
{
    if (requested.Count > 0 && !requested.Contains(benchmark.Name)) continue;
    foreach (var figure in benchmark.Run())
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure.Name}: {figure.Value:0.###} {figure.Unit}"));
}
return 0;
