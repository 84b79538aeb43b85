using ContentBuilder;

// Builds the game's content folder into the streaming folder the client reads.
// Usage: ContentBuilder --content <content dir> --out <streaming dir> [--patch-out <patch server dir>]
string? content = null, output = null, patchOut = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--patch-out" when i + 1 < args.Length: patchOut = args[++i]; break;
        default:
            Console.Error.WriteLine($"ContentBuilder: unknown argument \"{args[i]}\"");
            Console.Error.WriteLine("usage: ContentBuilder --content <content dir> --out <streaming dir> [--patch-out <patch server dir>]");
            return 2;
    }
}
if (content == null || output == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --content <content dir> --out <streaming dir> [--patch-out <patch server dir>]");
    return 2;
}
try
{
    var report = Builder.Build(Path.GetFullPath(content), Path.GetFullPath(output));
    Console.WriteLine($"ContentBuilder: {report.Written} written, {report.Unchanged} unchanged, {report.Removed} removed -> {output}");
    if (patchOut != null)
    {
        var patch = PatchFolder.Build(Path.Combine(Path.GetFullPath(content), "patch"), Path.GetFullPath(patchOut));
        Console.WriteLine($"ContentBuilder: patch folder {patch.Written} written, {patch.Unchanged} unchanged, {patch.Removed} removed -> {patchOut}");
    }
    return 0;
}
catch (ContentException ex)
{
    Console.Error.WriteLine($"ContentBuilder: {ex.Message}");
    return 1;
}
