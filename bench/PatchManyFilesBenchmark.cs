namespace Bench;

/// <summary>The many-small-files patch figures; <see cref="PatchManyFilesBench"/> prints its own lines.</summary>
public sealed class PatchManyFilesBenchmark : IBenchmark
{
    public string Name => "patch_many";

    public IEnumerable<Figure> Run()
    {
        PatchManyFilesBench.Run();
        yield break;
    }
}
