namespace Engine.Video;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>A path or http(s) URL in <see cref="VideoPlayer.Url"/>.</summary>
    Url = 1,
}
