namespace Engine.Timeline;

/// <summary>One output of a timeline: the stream name (the track's name) and its source, the track.</summary>
public readonly record struct TimelineOutput(string StreamName, TrackAsset SourceObject);

/// <summary>A timeline: its tracks in order and its duration (fixed when authored, else the end of its last clip when made).</summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TrackAsset> _tracks = new();
    private double? _fixedDuration;
    private double _duration;

    public TimelineAsset(string name = "timeline") { Name = name; }

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public IEnumerable<TimelineOutput> Outputs => _tracks.Select(t => new TimelineOutput(t.Name, t));

    /// <summary>
    /// The length of a playback. Set while clips are added, it stays put when a clip's duration changes during a playback,
    /// so a clip may run past it.
    /// </summary>
    public double Duration => _duration;

    public double? FixedDuration
    {
        get => _fixedDuration;
        set { _fixedDuration = value; Recompute(); }
    }

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        track.Timeline = this;
        _tracks.Add(track);
        Recompute();
        return track;
    }

    /// <summary>Measures the duration again from the clips and tells every track it is ready.</summary>
    public void Ready()
    {
        Recompute();
        foreach (var t in _tracks) t.Enable();
    }

    private void Recompute()
    {
        double end = 0;
        foreach (var t in _tracks)
            foreach (var c in t.Clips) end = Math.Max(end, c.End);
        _duration = _fixedDuration ?? end;
    }
}
