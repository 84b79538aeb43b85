using Engine;

namespace Client.CutScene;

/// <summary>What the video track needs of the panel's video player.</summary>
internal interface IVideoPanelPlayer
{
    bool Exists { get; }
    /// <summary>Prepares and plays <paramref name="path"/>; <paramref name="prepared"/> gets the frame rate and count once it is ready.</summary>
    void Play2(string path, bool isLoop, Action<float, float> prepared);
    double GetDuration();
    void Stop();
}

/// <summary>How the video track finds the player of a panel; the game's video player is plugged in here.</summary>
internal static class VideoPanelPlayers
{
    internal static Func<SceneObject, IVideoPanelPlayer?> Find { get; set; } = _ => null;
}
