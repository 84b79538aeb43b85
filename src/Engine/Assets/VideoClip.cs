namespace Engine.Assets;

/// <summary>A video file from a bundle, kept as its bytes; the video player decodes it.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, string originalPath, byte[] bytes)
    {
        Name = name;
        OriginalPath = originalPath;
        Bytes = bytes;
    }

    /// <summary>The asset path the clip was packed under (its extension tells the container format).</summary>
    public string OriginalPath { get; }

    public byte[] Bytes { get; }
}
