namespace Engine.Timeline;

/// <summary>
/// Per-playback logic of a clip (or a track's mixer). The player calls, in each evaluated frame: <see cref="OnBehaviourPlay"/>
/// when the clip becomes active, <see cref="PrepareFrame"/> for every active clip of every track, then
/// <see cref="ProcessFrame"/> with the track's bound object; <see cref="OnBehaviourPause"/> when the clip is left, the
/// player pauses or stops; <see cref="OnNodeDestroy"/> when the playback is torn down.
/// </summary>
public abstract class TimelineBehaviour
{
    public virtual void OnGraphStart(TimelineNode node) { }
    public virtual void OnGraphStop(TimelineNode node) { }
    public virtual void OnBehaviourPlay(TimelineNode node, FrameInfo info) { }
    public virtual void OnBehaviourPause(TimelineNode node, FrameInfo info) { }
    public virtual void PrepareFrame(TimelineNode node, FrameInfo info) { }
    public virtual void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData) { }
    public virtual void OnNodeDestroy(TimelineNode node) { }

    /// <summary>A shallow copy: each playback starts from the template's values without changing the template.</summary>
    public TimelineBehaviour CloneTemplate() => (TimelineBehaviour)MemberwiseClone();
}
