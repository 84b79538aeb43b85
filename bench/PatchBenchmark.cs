namespace Bench;

/// <summary>The patch download figures; <see cref="PatchBench"/> prints its own lines.</summary>
public sealed class PatchBenchmark : IBenchmark
{
    public string Name => "patch";

    public IEnumerable<Figure> Run()
    {
        PatchBench.Run();
        yield break;
    }
}
