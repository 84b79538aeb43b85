namespace Engine.Video;

/// <summary>What a video player does with its sound.</summary>
public enum VideoAudioOutputMode
{
    None = 0,

    /// <summary>Plays it through the audio source set for the track.</summary>
    AudioSource = 1,
}
