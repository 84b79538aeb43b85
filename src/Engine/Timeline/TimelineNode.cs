namespace Engine.Timeline;

/// <summary>
/// A node of a playback: the root (whose <see cref="Speed"/> is the playback's clock rate), a track's mixer, or a clip.
/// A clip node's <see cref="Time"/> is the clip-local time; a mixer's inputs are the track's clip nodes with their weights.
/// </summary>
public sealed class TimelineNode
{
    private readonly List<TimelineNode> _inputs = new();
    private readonly List<float> _weights = new();

    internal TimelineNode(TimelineGraph graph, TimelineBehaviour? behaviour, TimelineClip? clip, TrackAsset? track)
    {
        Graph = graph;
        Behaviour = behaviour;
        Clip = clip;
        Track = track;
    }

    public TimelineGraph Graph { get; }
    public TimelineBehaviour? Behaviour { get; }
    public TimelineClip? Clip { get; }
    public TrackAsset? Track { get; }
    public bool IsValid => Graph.IsValid;
    /// <summary>Meaningful on the root: 0 holds the clock, 1 is normal speed.</summary>
    public double Speed { get; set; } = 1;
    public double Time { get; internal set; }
    public double Duration => Clip?.Duration ?? Graph.Duration;
    /// <summary>A clip node between its clip's enter and exit.</summary>
    public bool IsActive { get; internal set; }
    /// <summary>A clip node's weight in its track at the last evaluation.</summary>
    public float Weight { get; internal set; }

    public int InputCount => _inputs.Count;
    public TimelineNode GetInput(int index) => _inputs[index];
    public float GetInputWeight(int index) => _weights[index];
    public T? GetBehaviour<T>() where T : TimelineBehaviour => Behaviour as T;

    internal void AddInput(TimelineNode node)
    {
        _inputs.Add(node);
        _weights.Add(0f);
    }

    internal void SetInputWeight(int index, float weight) => _weights[index] = weight;
}
