using Engine;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The effect track: its bound scene object is an effect, started once per playback when a clip is reached.</summary>
internal sealed class EffectPlayTrack : TrackAsset
{
}

internal sealed class EffectPlayableAsset : ClipAsset
{
    internal object? effectPlayBehavior;
    internal float speed = 1f;

    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new EffectPlayableBehaviour { speed = speed };
}

internal sealed class EffectPlayableBehaviour : TimelineBehaviour
{
    internal float speed = 1f;
    internal bool _startPlay;
    internal EffectObject? m_effect;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (_startPlay) return;
        if (playerData is SceneObject obj && EngineObject.IsAlive(obj)) m_effect = OvikEffectManager.PlayEffectInGameObject(obj, speed);
        _startPlay = true;
    }
}
