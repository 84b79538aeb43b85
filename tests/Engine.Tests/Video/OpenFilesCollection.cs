namespace Engine.Tests.Video;

/// <summary>
/// Counts the process's open files alone: other tests opening and closing files (ffmpeg making their clips) at the
/// same time would move the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OpenFilesCollection
{
    public const string Name = "open files";
}
