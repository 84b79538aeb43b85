/*
 * Switches a scene object on or off in each processed frame, by the weights of the track's clips.
 * The clips make no behaviour of their own, so the mixer does all the work in ProcessFrame and
 * restores the object in OnNodeDestroy.
 */
namespace Engine.Timeline;

/// <summary>Shows its bound scene object while one of its clips plays and hides it otherwise; the playback's end puts back what it found.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public override TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => new ActivationMixer();
}

public sealed class ActivationClip : ClipAsset
{
    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => null;
}

internal sealed class ActivationMixer : TimelineBehaviour
{
    private SceneObject? _bound;
    private bool _wasActive;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        var obj = playerData switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
        if (EngineObject.IsAbsent(obj)) return;
        // The state is saved before SetActive below can change it, so the restore gets the true
        // earlier value.
        if (!ReferenceEquals(obj, _bound))
        {
            _bound = obj;
            _wasActive = obj.ActiveSelf;
        }
        bool any = false;
        // One weight above 0 is enough to show the object; no inputs hide it.
        for (int i = 0; i < node.InputCount; i++) any |= node.GetInputWeight(i) > 0f;
        if (obj.ActiveSelf != any) obj.SetActive(any);
    }

    public override void OnNodeDestroy(TimelineNode node)
    {
        if (EngineObject.IsAlive(_bound)) _bound.SetActive(_wasActive);
        _bound = null;
    }
}
