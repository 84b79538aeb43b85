using ContentBuilder;

// Builds the game's content folder into the streaming folder the client reads.
// Usage: ContentBuilder --content <content dir> --out <streaming dir>
string? content = null, output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"ContentBuilder: unknown argument \"{args[i]}\"");
            Console.Error.WriteLine("usage: ContentBuilder --content <content dir> --out <streaming dir>");
            return 2;
    }
}
if (content == null || output == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --content <content dir> --out <streaming dir>");
    return 2;
}
try
{
    var report = Builder.Build(Path.GetFullPath(content), Path.GetFullPath(output));
    Console.WriteLine($"ContentBuilder: {report.Written} written, {report.Unchanged} unchanged, {report.Removed} removed -> {output}");
    return 0;
}
catch (ContentException ex)
{
    Console.Error.WriteLine($"ContentBuilder: {ex.Message}");
    return 1;
}
