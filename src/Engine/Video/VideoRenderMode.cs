namespace Engine.Video;

/// <summary>Where a video player puts its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/> (or, without one, only its own <see cref="VideoPlayer.Texture"/>).</summary>
    RenderTexture = 2,

    /// <summary>Only into its own <see cref="VideoPlayer.Texture"/>.</summary>
    APIOnly = 4,
}
