namespace Engine.Timeline;

/// <summary>A track: an ordered list of clips bound, as a whole, to one object of the scene.</summary>
public class TrackAsset
{
    private readonly List<TimelineClip> _clips = new();
    private bool _enabled;

    public string Name { get; set; } = "";
    public bool Muted { get; set; }
    public TimelineAsset? Timeline { get; internal set; }
    public IReadOnlyList<TimelineClip> Clips => _clips;

    public IEnumerable<TimelineClip> GetClips() => _clips;

    public TimelineClip AddClip(ClipAsset asset, double start, double duration)
    {
        var clip = new TimelineClip(asset, start, duration) { ParentTrack = this };
        _clips.Add(clip);
        return clip;
    }

    /// <summary>The track's mixer for a playback (one input per clip), or null: clips are then processed one by one.</summary>
    public virtual TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => null;

    /// <summary>Called once, when the asset holding the track is ready (after its clips are in place).</summary>
    protected virtual void OnEnable() { }

    internal void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        OnEnable();
    }
}
