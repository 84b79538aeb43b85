namespace Engine.Timeline;

/// <summary>The data of one clip, authored in the timeline document; it makes the clip's behaviour for each playback.</summary>
public abstract class ClipAsset
{
    public virtual ClipCaps Caps => ClipCaps.None;

    /// <summary>The behaviour for this clip in a new playback, or null for a clip that only carries data.</summary>
    public abstract TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip);
}

/// <summary>A clip asset whose playback behaviour is a copy of its <c>template</c>.</summary>
public abstract class TemplateClipAsset<T> : ClipAsset where T : TimelineBehaviour, new()
{
    public T template = new();

    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => template.CloneTemplate();
}
