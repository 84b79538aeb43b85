using Engine;
using Engine.Video;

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

/// <summary>How the video track finds the player of a panel: the game's <see cref="OvikVideoPlayer"/>, unless a test puts another.</summary>
internal static class VideoPanelPlayers
{
    internal static Func<SceneObject, IVideoPanelPlayer?> Find { get; set; } = FindOvikVideoPlayer;

    private static IVideoPanelPlayer? FindOvikVideoPlayer(SceneObject panel) =>
        panel.GetComponent<OvikVideoPlayer>() is { } p ? new OvikPanel(p) : null;

    private sealed class OvikPanel : IVideoPanelPlayer
    {
        private readonly OvikVideoPlayer _player;

        public OvikPanel(OvikVideoPlayer player) { _player = player; }

        public bool Exists => EngineObject.IsAlive(_player);
        public void Play2(string path, bool isLoop, Action<float, float> prepared) => _player.Play2(path, isLoop, prepared);
        public double GetDuration() => _player.GetDuration();

        public void Stop()
        {
            if (Exists && _player.GetComponent<VideoPlayer>() is { } engine && EngineObject.IsAlive(engine)) engine.Stop();
        }
    }
}
