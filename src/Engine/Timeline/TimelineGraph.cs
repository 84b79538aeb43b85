namespace Engine.Timeline;

/// <summary>
/// One playback of a timeline asset: a behaviour per clip, made afresh from the clip assets when the playback is built,
/// a mixer per track that has one, and the root node whose speed is the clock rate. Valid until the player stops.
/// </summary>
public sealed class TimelineGraph
{
    internal sealed class TrackRun
    {
        public required TrackAsset Track;
        public TimelineNode? Mixer;
        public readonly List<TimelineNode> Clips = new();
    }

    private readonly TimelineNode _root;
    internal readonly List<TrackRun> Tracks = new();

    internal TimelineGraph(TimelinePlayer player, TimelineAsset asset)
    {
        Player = player;
        Asset = asset;
        IsValid = true;
        _root = new TimelineNode(this, null, null, null);
        foreach (var track in asset.Tracks)
        {
            var run = new TrackRun { Track = track };
            foreach (var clip in track.Clips)
                run.Clips.Add(new TimelineNode(this, clip.Asset.CreateBehaviour(this, clip), clip, track));
            var mixer = track.CreateMixer(this, run.Clips.Count);
            if (mixer != null)
            {
                run.Mixer = new TimelineNode(this, mixer, null, track);
                foreach (var c in run.Clips) run.Mixer.AddInput(c);
            }
            Tracks.Add(run);
        }
    }

    public TimelinePlayer Player { get; }
    public TimelineAsset Asset { get; }
    public bool IsValid { get; private set; }
    /// <summary>Set when the clock ran past the end of a timeline that does not hold or loop.</summary>
    public bool IsDone { get; internal set; }
    public double Duration => Asset.Duration;
    public int RootCount => 1;

    public TimelineNode GetRootNode(int index) =>
        index == 0 ? _root : throw new ArgumentOutOfRangeException(nameof(index), "a playback has one root");

    /// <summary>The exposed-reference table of the playback: the player's.</summary>
    public object? GetReferenceValue(string id) => Player.GetReferenceValue(id);

    /// <summary>The clip nodes of <paramref name="track"/> in its clip order (empty for a track not in this playback).</summary>
    public IReadOnlyList<TimelineNode> ClipNodesOf(TrackAsset track) =>
        Tracks.FirstOrDefault(r => ReferenceEquals(r.Track, track))?.Clips ?? (IReadOnlyList<TimelineNode>)Array.Empty<TimelineNode>();

    internal IEnumerable<TimelineNode> AllNodes()
    {
        foreach (var run in Tracks)
        {
            foreach (var c in run.Clips) yield return c;
            if (run.Mixer != null) yield return run.Mixer;
        }
    }

    internal void Invalidate() => IsValid = false;
}
